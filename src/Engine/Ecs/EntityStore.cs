using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Entities and their components. Value components (and empty marker structs), per-entity lists and object
/// references each live in a dense pool per type. Main thread only, except that jobs may read and write the
/// values of existing components from workers.
/// </summary>
public sealed class EntityStore
{
    private readonly SparseSet _alive = new();
    private readonly List<SparseSet> _poolList = new();
    private SparseSet?[] _pools = new SparseSet?[16];
    private int[] _versions = new int[16];
    private long[] _seqOf = new long[16];
    private int[] _free = new int[16];
    private int _freeCount;
    private int _nextIndex = 1;
    private long _nextSeq;

    /// <summary>Open query walks; structural changes are refused while it is above zero.</summary>
    internal int IterationDepth;

    /// <summary>Live entities.</summary>
    public int Count => _alive.Count;

    internal SparseSet AliveSet => _alive;

    // ---- entities ----

    public Entity Create()
    {
        CheckStructural("Create");
        int index;
        if (_freeCount > 0) index = _free[--_freeCount];
        else
        {
            index = _nextIndex++;
            if (index >= _versions.Length)
            {
                Array.Resize(ref _versions, _versions.Length * 2);
                Array.Resize(ref _seqOf, _versions.Length);
            }
            _versions[index] = 1;
        }
        var seq = _nextSeq++;
        _seqOf[index] = seq;
        _alive.Insert(index, seq);
        return new Entity(index, _versions[index]);
    }

    /// <summary>Destroys an entity and everything it holds; its index comes back later with a new version.</summary>
    public bool Destroy(Entity e)
    {
        CheckStructural("Destroy");
        if (!Exists(e)) return false;
        var index = e.Index;
        for (var i = 0; i < _poolList.Count; i++) _poolList[i].Remove(index);
        _alive.Remove(index);
        var v = _versions[index] + 1;
        _versions[index] = v <= 0 ? 1 : v;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = index;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Exists(Entity e) =>
        (uint)e.Index < (uint)_nextIndex && e.Index != 0 && _versions[e.Index] == e.Version && _alive.Has(e.Index);

    internal Entity EntityAt(int index) => new(index, _versions[index]);

    // ---- value components ----

    /// <summary>Adds a component; on an entity that already has one, the value is replaced and false returned.</summary>
    public bool Add<T>(Entity e, T value = default) where T : struct => AddRaw(e, value, "Add");

    public bool Remove<T>(Entity e) where T : struct => RemoveRaw<T>(e, "Remove");

    public bool Has<T>(Entity e) where T : struct => HasRaw<T>(e);

    /// <summary>
    /// The component by reference. A missing component is logged once and a throw-away value is handed back,
    /// so a caller that forgot a <see cref="Has{T}"/> check does not crash the frame.
    /// </summary>
    public ref T Get<T>(Entity e) where T : struct
    {
        if (Exists(e) && PoolOrNull<T>() is { } pool)
        {
            var slot = pool.SlotOf(e.Index);
            if (slot >= 0) return ref pool.Values[slot];
        }
        Log.ErrorOnce("ecs.get." + typeof(T).FullName, $"{e} has no {typeof(T).Name}; check Has<{typeof(T).Name}> first");
        var missing = EngineContext.Of<Missing<T>>();
        missing.Value = default;
        return ref missing.Value;
    }

    /// <summary>Replaces the value of an existing component; false (logged once) when the entity lacks it.</summary>
    public bool Set<T>(Entity e, T value) where T : struct => SetRaw(e, value);

    // ---- per-entity lists ----

    /// <summary>Gives the entity an empty list of T; an existing list is kept and returned.</summary>
    public EntityList<T>? AddList<T>(Entity e) where T : struct
    {
        CheckStructural("AddList");
        if (!Alive(e, "AddList", typeof(T))) return null;
        var pool = PoolFor<EntityList<T>>();
        var slot = pool.SlotOf(e.Index);
        if (slot >= 0) return pool.Values[slot];
        var list = new EntityList<T>();
        slot = pool.Insert(e.Index, _seqOf[e.Index]);
        pool.Values[slot] = list;
        return list;
    }

    /// <summary>The entity's list of T, or null (logged once) when it has none.</summary>
    public EntityList<T>? GetList<T>(Entity e) where T : struct
    {
        var list = TryGetRaw<EntityList<T>>(e);
        if (list == null) Log.WarnOnce("ecs.getlist." + typeof(T).FullName, $"{e} has no list of {typeof(T).Name}");
        return list;
    }

    public bool HasList<T>(Entity e) where T : struct => HasRaw<EntityList<T>>(e);

    public bool RemoveList<T>(Entity e) where T : struct => RemoveRaw<EntityList<T>>(e, "RemoveList");

    // ---- object references ----

    /// <summary>Attaches a class reference (a scene object, a transform, a renderer); replaces an existing one.</summary>
    public bool AddObject<T>(Entity e, T obj) where T : class
    {
        ArgumentNullException.ThrowIfNull(obj);
        return AddRaw(e, obj, "AddObject");
    }

    /// <summary>The attached reference, or null (logged once) when there is none.</summary>
    public T? GetObject<T>(Entity e) where T : class
    {
        var obj = TryGetRaw<T>(e);
        if (obj == null) Log.WarnOnce("ecs.getobject." + typeof(T).FullName, $"{e} holds no {typeof(T).Name}");
        return obj;
    }

    public bool HasObject<T>(Entity e) where T : class => HasRaw<T>(e);

    public bool RemoveObject<T>(Entity e) where T : class => RemoveRaw<T>(e, "RemoveObject");

    // ---- queries ----

    /// <summary>Starts a query; build it once and keep it, walking it allocates nothing.</summary>
    public EntityQuery Query() => new(this);

    // ---- internals shared with queries and command buffers ----

    internal bool AddRaw<T>(Entity e, T value, string op)
    {
        CheckStructural(op);
        if (!Alive(e, op, typeof(T))) return false;
        var pool = PoolFor<T>();
        var slot = pool.SlotOf(e.Index);
        if (slot >= 0)
        {
            pool.Values[slot] = value;
            return false;
        }
        slot = pool.Insert(e.Index, _seqOf[e.Index]);
        pool.Values[slot] = value;
        return true;
    }

    internal bool SetRaw<T>(Entity e, T value)
    {
        if (Exists(e) && PoolOrNull<T>() is { } pool)
        {
            var slot = pool.SlotOf(e.Index);
            if (slot >= 0)
            {
                pool.Values[slot] = value;
                return true;
            }
        }
        Log.WarnOnce("ecs.set." + typeof(T).FullName, $"Set<{typeof(T).Name}> on {e}, which does not have it");
        return false;
    }

    internal bool RemoveRaw<T>(Entity e, string op)
    {
        CheckStructural(op);
        if (!Exists(e)) return false;
        return PoolOrNull<T>() is { } pool && pool.Remove(e.Index);
    }

    internal bool HasRaw<T>(Entity e) => Exists(e) && PoolOrNull<T>() is { } pool && pool.Has(e.Index);

    internal T? TryGetRaw<T>(Entity e) where T : class
    {
        if (!Exists(e) || PoolOrNull<T>() is not { } pool) return null;
        var slot = pool.SlotOf(e.Index);
        return slot >= 0 ? pool.Values[slot] : null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal SparseSet? PoolAt(int typeId) => (uint)typeId < (uint)_pools.Length ? _pools[typeId] : null;

    internal Pool<T>? PoolOrNull<T>() => Unsafe.As<Pool<T>?>(PoolAt(TypeId<T>.Value));

    private Pool<T> PoolFor<T>()
    {
        var id = TypeId<T>.Value;
        if (id >= _pools.Length) Array.Resize(ref _pools, Math.Max(id + 1, _pools.Length * 2));
        if (_pools[id] is Pool<T> existing) return existing;
        var pool = new Pool<T>();
        _pools[id] = pool;
        _poolList.Add(pool);
        return pool;
    }

    private bool Alive(Entity e, string op, Type type)
    {
        if (Exists(e)) return true;
        Log.WarnOnce($"ecs.dead.{op}.{type.FullName}", $"{op}<{type.Name}> on {e}, which does not exist");
        return false;
    }

    private void CheckStructural(string op)
    {
        if (IterationDepth > 0)
            throw new InvalidOperationException($"{op} while a query is being walked; record it in a CommandBuffer instead");
    }

    // The throw-away value a missing component reads as, one per component type and run.
    private sealed class Missing<T>
    {
        internal T Value = default!;
    }
}
