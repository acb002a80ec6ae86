using System.Runtime.CompilerServices;

namespace Engine;

public delegate void EntityRefAction<T>(Entity entity, ref T component);
public delegate void EntityRefAction<T1, T2>(Entity entity, ref T1 first, ref T2 second);

/// <summary>
/// Entities holding every "with" type and none of the "without" types, in creation order. Build it once (the
/// builder methods change this query and return it) and walk it every frame: walking allocates nothing.
/// While a walk is open the store refuses structural changes; record them in a <see cref="CommandBuffer"/>.
/// </summary>
public sealed class EntityQuery
{
    private readonly EntityStore _store;
    private int[] _with = [];
    private int[] _without = [];
    private Entity[] _gathered = [];
    private bool _jobRunning;

    internal EntityQuery(EntityStore store) => _store = store;

    public EntityStore Store => _store;

    /// <summary>Requires a value component, marker or object reference of type T.</summary>
    public EntityQuery With<T>() => Append(ref _with, TypeId<T>.Value);

    public EntityQuery WithList<T>() where T : struct => Append(ref _with, TypeId<EntityList<T>>.Value);

    public EntityQuery Without<T>() => Append(ref _without, TypeId<T>.Value);

    public EntityQuery WithoutList<T>() where T : struct => Append(ref _without, TypeId<EntityList<T>>.Value);

    private EntityQuery Append(ref int[] ids, int id)
    {
        if (Array.IndexOf(ids, id) >= 0) return this;
        Array.Resize(ref ids, ids.Length + 1);
        ids[^1] = id;
        return this;
    }

    public Enumerator GetEnumerator() => new(this);

    public bool IsEmpty
    {
        get
        {
            foreach (var _ in this) return false;
            return true;
        }
    }

    public int Count()
    {
        var n = 0;
        foreach (var _ in this) n++;
        return n;
    }

    /// <summary>The earliest created match, or <see cref="Entity.Null"/>.</summary>
    public Entity First()
    {
        foreach (var e in this) return e;
        return Entity.Null;
    }

    /// <summary>Calls the action for every match that also holds T, with T by reference.</summary>
    public void ForEach<T>(EntityRefAction<T> action)
    {
        if (_store.PoolOrNull<T>() is not { } pool) return;
        foreach (var e in this)
        {
            var slot = pool.SlotOf(e.Index);
            if (slot >= 0) action(e, ref pool.Values[slot]);
        }
    }

    public void ForEach<T1, T2>(EntityRefAction<T1, T2> action)
    {
        if (_store.PoolOrNull<T1>() is not { } p1 || _store.PoolOrNull<T2>() is not { } p2) return;
        foreach (var e in this)
        {
            var s1 = p1.SlotOf(e.Index);
            var s2 = p2.SlotOf(e.Index);
            if (s1 >= 0 && s2 >= 0) action(e, ref p1.Values[s1], ref p2.Values[s2]);
        }
    }

    // ---- jobs ----

    /// <summary>Runs the job for every match on the calling thread; the sort key is the match's position.</summary>
    public void Run<TJob>(ref TJob job) where TJob : struct, IEntityJob
    {
        var key = 0;
        foreach (var e in this) job.Execute(e, key++);
    }

    /// <summary>Runs the job for every match that also holds T, with T by reference, on the calling thread.</summary>
    public void Run<TJob, T>(ref TJob job) where TJob : struct, IEntityJob<T>
    {
        if (_store.PoolOrNull<T>() is not { } pool) return;
        var key = 0;
        foreach (var e in this)
        {
            var slot = pool.SlotOf(e.Index);
            if (slot >= 0) job.Execute(e, key, ref pool.Values[slot]);
            key++;
        }
    }

    /// <summary>
    /// Runs the job for every match on worker threads, in chunks, and returns when all are done. Each chunk works
    /// on its own copy of the job. Workers may read and write existing components; structural changes go through
    /// a <see cref="CommandBuffer.ParallelWriter"/>, keyed by the sort key so playback order does not depend on
    /// thread timing.
    /// </summary>
    public void RunParallel<TJob>(TJob job, int chunkSize = 64) where TJob : struct, IEntityJob
    {
        var n = BeginJob();
        try
        {
            var items = _gathered;
            Parallel.For(0, ChunkCount(n, chunkSize), c =>
            {
                var local = job;
                var end = Math.Min(n, (c + 1) * chunkSize);
                for (var i = c * chunkSize; i < end; i++) local.Execute(items[i], i);
            });
        }
        finally { EndJob(); }
    }

    public void RunParallel<TJob, T>(TJob job, int chunkSize = 64) where TJob : struct, IEntityJob<T>
    {
        if (_store.PoolOrNull<T>() is not { } pool) return;
        var n = BeginJob();
        try
        {
            var items = _gathered;
            Parallel.For(0, ChunkCount(n, chunkSize), c =>
            {
                var local = job;
                var end = Math.Min(n, (c + 1) * chunkSize);
                for (var i = c * chunkSize; i < end; i++)
                {
                    var slot = pool.SlotOf(items[i].Index);
                    if (slot >= 0) local.Execute(items[i], i, ref pool.Values[slot]);
                }
            });
        }
        finally { EndJob(); }
    }

    private static int ChunkCount(int n, int chunkSize)
    {
        if (chunkSize < 1) throw new ArgumentOutOfRangeException(nameof(chunkSize));
        return (n + chunkSize - 1) / chunkSize;
    }

    private int BeginJob()
    {
        if (_jobRunning) throw new InvalidOperationException("This query is already running a job");
        var n = 0;
        foreach (var e in this)
        {
            if (n == _gathered.Length) Array.Resize(ref _gathered, Math.Max(16, n * 2));
            _gathered[n++] = e;
        }
        _jobRunning = true;
        _store.IterationDepth++;
        return n;
    }

    private void EndJob()
    {
        _store.IterationDepth--;
        _jobRunning = false;
    }

    /// <summary>Walks the smallest required pool (all pools are in creation order) and tests the others.</summary>
    public struct Enumerator : IDisposable
    {
        private readonly EntityStore _store;
        private readonly int[] _with;
        private readonly int[] _without;
        private readonly int[]? _dense;
        private readonly int _used;
        private int _pos;
        private bool _open;

        internal Enumerator(EntityQuery q)
        {
            _store = q._store;
            _with = q._with;
            _without = q._without;
            _pos = -1;
            SparseSet? driver = _with.Length == 0 ? _store.AliveSet : null;
            for (var i = 0; i < _with.Length; i++)
            {
                var pool = _store.PoolAt(_with[i]);
                if (pool == null) { driver = null; break; }
                if (driver == null || pool.Count < driver.Count) driver = pool;
            }
            _dense = driver?.Dense;
            _used = driver?.Used ?? 0;
            Current = default;
            _open = true;
            _store.IterationDepth++;
        }

        public Entity Current { get; private set; }

        public bool MoveNext()
        {
            if (_dense == null) return false;
            while (++_pos < _used)
            {
                var index = _dense[_pos];
                if (index == 0 || !Matches(index)) continue;
                Current = _store.EntityAt(index);
                return true;
            }
            return false;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly bool Matches(int index)
        {
            for (var i = 0; i < _with.Length; i++)
                if (!_store.PoolAt(_with[i])!.Has(index)) return false;
            for (var i = 0; i < _without.Length; i++)
                if (_store.PoolAt(_without[i]) is { } p && p.Has(index)) return false;
            return true;
        }

        public void Dispose()
        {
            if (!_open) return;
            _open = false;
            _store.IterationDepth--;
        }
    }
}

/// <summary>A per-entity pass run by <see cref="EntityQuery.Run{TJob}"/> or <see cref="EntityQuery.RunParallel{TJob}"/>.</summary>
public interface IEntityJob
{
    void Execute(Entity entity, int sortKey);
}

/// <summary>A per-entity pass that receives one component by reference.</summary>
public interface IEntityJob<T>
{
    void Execute(Entity entity, int sortKey, ref T component);
}
