using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A growable list of values owned by one entity (see <see cref="EntityStore.AddList{T}"/>). Editing its items
/// is not a structural change, so it may be done while a query runs.
/// </summary>
public sealed class EntityList<T> where T : struct
{
    private T[] _items;
    private int _count;

    internal EntityList(int capacity = 4) => _items = capacity == 0 ? [] : new T[capacity];

    public int Count => _count;

    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"list holds {_count} items");
            return ref _items[index];
        }
    }

    public void Add(T item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
        _items[_count++] = item;
    }

    /// <summary>Removes the item at an index; the following items move up by one.</summary>
    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"list holds {_count} items");
        _count--;
        if (index < _count) Array.Copy(_items, index + 1, _items, index, _count - index);
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>()) _items[_count] = default;
    }

    public void Clear()
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>()) Array.Clear(_items, 0, _count);
        _count = 0;
    }

    public int IndexOf(T item)
    {
        var cmp = EqualityComparer<T>.Default;
        for (var i = 0; i < _count; i++) if (cmp.Equals(_items[i], item)) return i;
        return -1;
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    public Span<T> AsSpan() => _items.AsSpan(0, _count);
}
