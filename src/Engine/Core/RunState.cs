using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The mutable state of one run of a layer. Every module keeps what it changes while the game runs in one class
/// of its own, made here on first use. A new run is a new <see cref="RunState"/>, so nothing carries over from
/// the run before and no module needs a reset of its own. States that hold something beyond plain fields (a
/// subscription, a device, an open file) implement <see cref="IDisposable"/>; ending the run disposes them,
/// newest first.
/// </summary>
public sealed class RunState : IDisposable
{
    private readonly object _gate = new();
    private readonly List<IDisposable> _owned = new();
    private object?[] _slots = new object?[RunStateSlots.Count + 16];
    private bool _ended;

    public RunState(string name) => Name = name;

    /// <summary>Which layer's run this is, for messages.</summary>
    public string Name { get; }

    /// <summary>True once <see cref="Dispose"/> has run.</summary>
    public bool Ended => _ended;

    /// <summary>The state of type <typeparamref name="T"/> of this run, made on first use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Get<T>() where T : class, new()
    {
        var i = RunStateSlots.Of<T>.Index;
        var slots = Volatile.Read(ref _slots);
        if ((uint)i < (uint)slots.Length && slots[i] is { } s) return Unsafe.As<T>(s);
        return Create<T>(i);
    }

    /// <summary>Whether the state of type <typeparamref name="T"/> was made in this run.</summary>
    public bool Has<T>() where T : class, new()
    {
        var i = RunStateSlots.Of<T>.Index;
        var slots = Volatile.Read(ref _slots);
        return (uint)i < (uint)slots.Length && slots[i] != null;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private T Create<T>(int i) where T : class, new()
    {
        lock (_gate)
        {
            if (i < _slots.Length && _slots[i] is { } raced) return Unsafe.As<T>(raced);
            // Made under the lock: a state whose constructor reads another state gets it from this run too.
            var made = new T();
            // That constructor may have made other states and grown the slots meanwhile.
            var slots = _slots;
            if (i >= slots.Length)
            {
                var grown = new object?[Math.Max(i + 1, slots.Length * 2)];
                Array.Copy(slots, grown, slots.Length);
                slots = grown;
            }
            slots[i] = made;
            Volatile.Write(ref _slots, slots);
            // A state made after the end belongs to nobody's run; it is dropped with this object.
            if (made is IDisposable d && !_ended) _owned.Add(d);
            return made;
        }
    }

    /// <summary>Ends the run: its disposable states are disposed, newest first. A failing one is logged.</summary>
    public void Dispose()
    {
        IDisposable[] owned;
        lock (_gate)
        {
            if (_ended) return;
            _ended = true;
            owned = _owned.ToArray();
            _owned.Clear();
        }
        for (var i = owned.Length - 1; i >= 0; i--)
        {
            try { owned[i].Dispose(); }
            catch (Exception e) { Log.Error($"Ending the {Name} run: {owned[i].GetType().Name} failed to close", e); }
        }
    }
}

/// <summary>Slot numbers of state types: fixed for the process, the same in every run.</summary>
internal static class RunStateSlots
{
    private static int _count;

    internal static int Count => Volatile.Read(ref _count);

    internal static class Of<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref _count) - 1;
    }
}
