/*
 * Recording appends a small untyped Command to one array, while component values go into a typed
 * lane that the command refers to by lane id and slot. Playback sorts the commands if a parallel
 * writer was requested, maps placeholders to the entities it creates as it goes, and sends each
 * command to the store directly or through its lane. Clear then resets the counters and lanes but
 * keeps the arrays for reuse. Recording methods change the shared state under one lock; the
 * playback loop itself runs outside it.
 */
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Structural changes recorded now and applied later by <see cref="Playback"/>, in recording order. Entities it
/// creates are placeholders until playback; later commands of the same buffer may target them.
/// Recording is thread-safe; work from jobs goes through <see cref="AsParallelWriter"/>, whose commands are
/// played back ordered by sort key, so the result does not depend on which worker ran first.
/// </summary>
public sealed class CommandBuffer
{
    private enum Kind : byte { Create, Destroy, Add, Set, Remove, AddList, RemoveList, AddObject }

    private struct Command
    {
        public Kind Kind;
        /// <summary>
        /// Index into _lanes, or -1 for Create and Destroy, which carry no component type.
        /// </summary>
        public int Lane;
        /// <summary>
        /// For Create, the placeholder number; for Add, Set and AddObject, the position of the
        /// value in its lane. Other kinds leave it 0.
        /// </summary>
        public int Slot;
        public Entity Target;
        public int Segment;
        public int SortKey;
        public long Seq;
    }

    private readonly object _gate = new();
    private readonly List<Lane> _usedLanes = new();
    private Command[] _commands = new Command[16];
    /// <summary>
    /// Indexed by TypeId, so it can have gaps; _usedLanes lists the filled entries for Clear. Lanes
    /// outlive a Clear and are reused by later recordings.
    /// </summary>
    private Lane?[] _lanes = new Lane?[16];
    /// <summary>
    /// Real entities by placeholder number, filled during playback. A null entry means that the
    /// Create has not been played or has failed.
    /// </summary>
    private Entity[] _created = new Entity[8];
    private int _count;
    private int _placeholders;
    private long _seq;
    private int _segment;
    /// <summary>
    /// Segment of the latest parallel writer, or -1 if there is none since the last Clear.
    /// MainSegment compares against it to see whether a new segment is due.
    /// </summary>
    private int _writerSegment = -1;
    private bool _keyed;

    public CommandBuffer(EntityStore store) => Store = store;

    public EntityStore Store { get; }

    public int Count { get { lock (_gate) return _count; } }

    /// <summary>Records the creation of an entity; returns a placeholder for use in later commands.</summary>
    public Entity Create() => RecordCreate(MainSegment(), 0);

    public void Destroy(Entity e) => Record(Kind.Destroy, -1, 0, e, MainSegment(), 0);

    /// <summary>Records an add; as with <see cref="EntityStore.Add{T}"/>, an existing component gets the value.</summary>
    public void Add<T>(Entity e, T value = default) where T : struct => RecordValue(Kind.Add, e, value, MainSegment(), 0);

    public void Set<T>(Entity e, T value) where T : struct => RecordValue(Kind.Set, e, value, MainSegment(), 0);

    public void Remove<T>(Entity e) where T : struct => Record(Kind.Remove, LaneId<ValueLane<T>, T>(), 0, e, MainSegment(), 0);

    public void AddList<T>(Entity e) where T : struct => Record(Kind.AddList, LaneId<ListLane<T>, EntityList<T>>(), 0, e, MainSegment(), 0);

    public void RemoveList<T>(Entity e) where T : struct => Record(Kind.RemoveList, LaneId<ListLane<T>, EntityList<T>>(), 0, e, MainSegment(), 0);

    public void AddObject<T>(Entity e, T obj) where T : class
    {
        // Checked here so that a null fails at the recording call, not later inside playback,
        // where exceptions are only logged.
        ArgumentNullException.ThrowIfNull(obj);
        RecordValue(Kind.AddObject, e, obj, MainSegment(), 0);
    }

    /// <summary>
    /// A writer for one parallel pass. Its commands keep their place after what was recorded before this call and
    /// before what is recorded on the buffer after it; among themselves they play back by sort key, then in the
    /// order one thread recorded them.
    /// </summary>
    public ParallelWriter AsParallelWriter()
    {
        lock (_gate)
        {
            // Each writer gets its own segment. Commands recorded before the first writer have
            // segment 0, the writer's have 1, and the next main command moves on to 2.
            _segment++;
            _writerSegment = _segment;
            _keyed = true;
            return new ParallelWriter(this, _segment);
        }
    }

    /// <summary>Applies every command to the store, then empties the buffer. Must not run during a query walk.</summary>
    public void Playback()
    {
        // Thrown before anything is touched, so the recorded commands are kept for a later
        // playback.
        if (Store.IterationDepth > 0)
            throw new InvalidOperationException("Command buffer playback while a query is being walked");
        Command[] commands;
        int count;
        lock (_gate)
        {
            commands = _commands;
            count = _count;
            // Without a writer the array is already in recording order and needs no sort. Span
            // sorting is not stable, so the unique Seq breaks ties and keeps each thread's own
            // order within one sort key.
            if (_keyed) commands.AsSpan(0, count).Sort(static (a, b) =>
            {
                if (a.Segment != b.Segment) return a.Segment.CompareTo(b.Segment);
                if (a.SortKey != b.SortKey) return a.SortKey.CompareTo(b.SortKey);
                return a.Seq.CompareTo(b.Seq);
            });
            if (_created.Length < _placeholders) _created = new Entity[Math.Max(_placeholders, _created.Length * 2)];
            // Entries left from an earlier playback would otherwise make a placeholder resolve to
            // an old entity before its Create has run.
            Array.Clear(_created, 0, _placeholders);
        }
        for (var i = 0; i < count; i++)
        {
            ref var c = ref commands[i];
            // A failing command is logged and the rest still run, so one bad target does not
            // discard the whole buffer.
            try { Apply(ref c); }
            catch (Exception ex) { Log.Error($"Command buffer: {c.Kind} on {c.Target} failed", ex); }
        }
        Clear();
    }

    /// <summary>Drops every recorded command.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _count = 0;
            _placeholders = 0;
            _seq = 0;
            _segment = 0;
            _writerSegment = -1;
            _keyed = false;
            foreach (var lane in _usedLanes) lane.Clear();
        }
    }

    private void Apply(ref Command c)
    {
        if (c.Kind == Kind.Create)
        {
            _created[c.Slot] = Store.Create();
            return;
        }
        var target = Resolve(c.Target);
        if (c.Kind == Kind.Destroy) Store.Destroy(target);
        else _lanes[c.Lane]!.Apply(c.Kind, Store, target, c.Slot);
    }

    private Entity Resolve(Entity e)
    {
        if (!e.IsPlaceholder) return e;
        // Reverses the numbering of RecordCreate: index -1 is placeholder 0 and index -3 is
        // placeholder 2.
        var n = -e.Index - 1;
        // Playback order decides, not recording order. If one writer records Create with sort key
        // 5 and an Add on that placeholder with key 3, the Add plays first, finds a null entry and
        // goes on with Entity.Null.
        if (n < _placeholders && !_created[n].IsNull) return _created[n];
        Log.WarnOnce("ecs.cb.placeholder", $"A command targets {e}, which this buffer did not create before it");
        return Entity.Null;
    }

    // ---- recording ----

    private int MainSegment()
    {
        lock (_gate)
        {
            // The first main-thread command after a parallel pass starts a new segment, so it plays after the pass.
            if (_segment == _writerSegment) _segment++;
            return _segment;
        }
    }

    private Entity RecordCreate(int segment, int sortKey)
    {
        lock (_gate)
        {
            var n = _placeholders++;
            Push(Kind.Create, -1, n, default, segment, sortKey);
            // The added 1 keeps placeholder 0 away from index 0, which belongs to Entity.Null; a
            // negative index is what marks a placeholder.
            return new Entity(-(n + 1), 0);
        }
    }

    private void RecordValue<T>(Kind kind, Entity e, T value, int segment, int sortKey)
    {
        lock (_gate)
        {
            // Storing the value and pushing its command share one lock, so no Clear can come
            // between them and leave the slot pointing at a dropped value.
            var lane = GetLane<ValueLane<T>, T>();
            Push(kind, TypeId<T>.Value, lane.Push(value), e, segment, sortKey);
        }
    }

    private void Record(Kind kind, int lane, int slot, Entity e, int segment, int sortKey)
    {
        lock (_gate) Push(kind, lane, slot, e, segment, sortKey);
    }

    /// <summary>
    /// The caller must hold _gate, because the count, the array and the sequence number change
    /// together.
    /// </summary>
    private void Push(Kind kind, int lane, int slot, Entity e, int segment, int sortKey)
    {
        if (_count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[_count++] = new Command { Kind = kind, Lane = lane, Slot = slot, Target = e, Segment = segment, SortKey = sortKey, Seq = _seq++ };
    }

    /// <summary>
    /// Creates the lane even though no value is stored, since Apply expects one for every command
    /// with a lane id. The lock is released before the caller records, which is fine for the id
    /// because Clear never removes lanes.
    /// </summary>
    private int LaneId<TLane, T>() where TLane : Lane, new()
    {
        lock (_gate) GetLane<TLane, T>();
        return TypeId<T>.Value;
    }

    private TLane GetLane<TLane, T>() where TLane : Lane, new()
    {
        var id = TypeId<T>.Value;
        if (id >= _lanes.Length) Array.Resize(ref _lanes, Math.Max(id + 1, _lanes.Length * 2));
        if (_lanes[id] is TLane lane) return lane;
        // List lanes are keyed by EntityList<T>, so int values and int lists do not clash. The
        // clash arises when EntityList<int> itself is recorded as an object and also through
        // AddList<int>.
        if (_lanes[id] != null) throw new InvalidOperationException($"{typeof(T).Name} is used both as a list and as a value");
        lane = new TLane();
        _lanes[id] = lane;
        _usedLanes.Add(lane);
        return lane;
    }

    private abstract class Lane
    {
        public abstract void Apply(Kind kind, EntityStore store, Entity e, int slot);
        /// <summary>
        /// Empty by default because a list lane stores no values to drop.
        /// </summary>
        public virtual void Clear() { }
    }

    private sealed class ValueLane<T> : Lane
    {
        private T[] _values = new T[8];
        private int _count;

        public int Push(T value)
        {
            if (_count == _values.Length) Array.Resize(ref _values, _count * 2);
            _values[_count] = value;
            return _count++;
        }

        public override void Apply(Kind kind, EntityStore store, Entity e, int slot)
        {
            switch (kind)
            {
                case Kind.Add: store.AddRaw(e, _values[slot], "Add"); break;
                case Kind.AddObject: store.AddRaw(e, _values[slot], "AddObject"); break;
                case Kind.Set: store.SetRaw(e, _values[slot]); break;
                // Needs no slot: the lane serves only to bring back the type T that the untyped
                // command lost.
                case Kind.Remove: store.RemoveRaw<T>(e, "Remove"); break;
            }
        }

        public override void Clear()
        {
            // Clears references so that the kept array does not hold objects alive; for plain
            // values resetting the count is enough.
            if (RuntimeHelpers.IsReferenceOrContainsReferences<T>()) Array.Clear(_values, 0, _count);
            _count = 0;
        }
    }

    private sealed class ListLane<T> : Lane where T : struct
    {
        public override void Apply(Kind kind, EntityStore store, Entity e, int slot)
        {
            if (kind == Kind.AddList) store.AddList<T>(e);
            else store.RemoveList<T>(e);
        }
    }

    /// <summary>Records into a <see cref="CommandBuffer"/> from worker threads; see <see cref="AsParallelWriter"/>.</summary>
    public readonly struct ParallelWriter
    {
        private readonly CommandBuffer _buffer;
        /// <summary>
        /// Fixed when the writer is made, so its commands keep their place even if the buffer has
        /// since moved on to later segments.
        /// </summary>
        private readonly int _segment;

        internal ParallelWriter(CommandBuffer buffer, int segment)
        {
            _buffer = buffer;
            _segment = segment;
        }

        public Entity Create(int sortKey) => _buffer.RecordCreate(_segment, sortKey);

        public void Destroy(int sortKey, Entity e) => _buffer.Record(Kind.Destroy, -1, 0, e, _segment, sortKey);

        public void Add<T>(int sortKey, Entity e, T value = default) where T : struct => _buffer.RecordValue(Kind.Add, e, value, _segment, sortKey);

        public void Set<T>(int sortKey, Entity e, T value) where T : struct => _buffer.RecordValue(Kind.Set, e, value, _segment, sortKey);

        public void Remove<T>(int sortKey, Entity e) where T : struct =>
            _buffer.Record(Kind.Remove, _buffer.LaneId<ValueLane<T>, T>(), 0, e, _segment, sortKey);

        public void AddList<T>(int sortKey, Entity e) where T : struct =>
            _buffer.Record(Kind.AddList, _buffer.LaneId<ListLane<T>, EntityList<T>>(), 0, e, _segment, sortKey);

        public void RemoveList<T>(int sortKey, Entity e) where T : struct =>
            _buffer.Record(Kind.RemoveList, _buffer.LaneId<ListLane<T>, EntityList<T>>(), 0, e, _segment, sortKey);

        public void AddObject<T>(int sortKey, Entity e, T obj) where T : class
        {
            ArgumentNullException.ThrowIfNull(obj);
            _buffer.RecordValue(Kind.AddObject, e, obj, _segment, sortKey);
        }
    }
}
