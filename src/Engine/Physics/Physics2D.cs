using System.Numerics;

namespace Engine;

/// <summary>Where a ray met a collider: the point, the distance along the ray and the surface normal facing the ray.</summary>
public readonly record struct RayHit(Collider2D Collider, Vector2 Point, float Distance, Vector2 Normal)
{
    public SceneObject Object => Collider.Owner;
}

/// <summary>Queries over the enabled colliders of active objects, triggers included.</summary>
public static class Physics2D
{
    /// <summary>Every collider containing the point whose layers share a bit with the mask, in tree order.</summary>
    public static List<Collider2D> OverlapPointAll(Vector2 point, int layers = ~0)
    {
        var r = new List<Collider2D>();
        OverlapPointAll(point, r, layers);
        return r;
    }

    /// <summary>As above, into a caller's list (cleared first); returns the count.</summary>
    public static int OverlapPointAll(Vector2 point, List<Collider2D> results, int layers = ~0)
    {
        results.Clear();
        var all = PhysicsRuntime.Colliders;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if ((c.Layers & layers) != 0 && c.OverlapPoint(point)) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>
    /// The top collider at the point, in the order the pointer hits colliders: by the sorting layer and order of a
    /// sprite on the same object (the default layer without one), the later in tree order on ties.
    /// </summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layers = ~0)
    {
        var all = PhysicsRuntime.Colliders;
        Collider2D? top = null;
        ulong topKey = 0;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if ((c.Layers & layers) == 0 || !c.OverlapPoint(point)) continue;
            var key = PhysicsRuntime.PointerKey(c, i);
            if (top == null || key >= topKey) { top = c; topKey = key; }
        }
        return top;
    }

    /// <summary>Every collider the ray meets within the distance, nearest first (tree order on ties), one hit each.
    /// A ray starting inside a shape meets it at distance 0. A zero direction meets nothing.</summary>
    public static List<RayHit> RayAll(Vector2 origin, Vector2 direction, float maxDistance = float.PositiveInfinity, int layers = ~0)
    {
        var r = new List<RayHit>();
        RayAll(origin, direction, r, maxDistance, layers);
        return r;
    }

    /// <summary>As above, into a caller's list (cleared first); returns the count.</summary>
    public static int RayAll(Vector2 origin, Vector2 direction, List<RayHit> results, float maxDistance = float.PositiveInfinity, int layers = ~0)
    {
        results.Clear();
        if (!Normalise(direction, maxDistance, out var d)) return 0;
        var all = PhysicsRuntime.Colliders;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!Hit(c, origin, d, maxDistance, layers, out var hit)) continue;
            // Insertion keeps equal distances in tree order.
            var at = results.Count;
            while (at > 0 && results[at - 1].Distance > hit.Distance) at--;
            results.Insert(at, hit);
        }
        return results.Count;
    }

    /// <summary>The nearest collider the ray meets within the distance, or null.</summary>
    public static RayHit? Ray(Vector2 origin, Vector2 direction, float maxDistance = float.PositiveInfinity, int layers = ~0)
    {
        if (!Normalise(direction, maxDistance, out var d)) return null;
        var all = PhysicsRuntime.Colliders;
        RayHit? best = null;
        for (var i = 0; i < all.Count; i++)
        {
            if (!Hit(all[i], origin, d, maxDistance, layers, out var hit)) continue;
            if (best == null || hit.Distance < best.Value.Distance) best = hit;
        }
        return best;
    }

    private static bool Normalise(Vector2 direction, float maxDistance, out Vector2 d)
    {
        var len = direction.Length();
        d = len > 0 ? direction / len : default;
        return len > 0 && maxDistance >= 0 && !float.IsNaN(len);
    }

    private static bool Hit(Collider2D c, Vector2 origin, Vector2 d, float max, int layers, out RayHit hit)
    {
        hit = default;
        if ((c.Layers & layers) == 0 || !c.IsActiveAndEnabled) return false;
        c.SyncWorld();
        if (!ShapeMath.Ray(c, origin, d, max, out var t, out var normal)) return false;
        hit = new RayHit(c, origin + d * t, t, normal);
        return true;
    }
}

internal static partial class PhysicsRuntime
{
    private sealed class State
    {
        // Every live collider in tree order, rebuilt when the stage's structure moves on.
        public readonly List<Collider2D> All = new(64);
        public int BuiltVersion = -1;
        public bool Dirty = true;

        // Active colliders sorted by the left edge of their bounds, kept from step to step so the sort is nearly free.
        public Collider2D[] Sweep = new Collider2D[64];
        public int SweepCount;

        public Pair[] Pairs = new Pair[64];
        public int PairCount;
        public readonly Dictionary<ulong, int> PairIndex = new(64);

        public readonly List<TriggerEvent> Events = new(64);
        public readonly List<TriggerEvent> Exits = new(16);
        public int Stamp;
        public bool Stepping;
    }

    private static State S => EngineContext.Of<State>();

    /// <summary>Every live collider on the stage in tree order, enabled or not; rebuilt when the tree changes.</summary>
    internal static List<Collider2D> Colliders
    {
        get
        {
            var s = S;
            if (s.Dirty || s.BuiltVersion != Stage.StructureVersion) Rebuild(s);
            return s.All;
        }
    }

    /// <summary>The pointer's ordering key for a collider at a tree index; larger is nearer the top.</summary>
    internal static ulong PointerKey(Collider2D c, int treeIndex)
    {
        var sv = c.Owner.Get<SpriteView>();
        return sv != null
            ? SortKey.Make(sv.LayerIndex, sv.Order, treeIndex)
            : SortKey.Make(SortingLayers.IndexOf(SortingLayers.Default), 0, treeIndex);
    }

    private static void Rebuild(State s)
    {
        s.All.Clear();
        var roots = Stage.RootList;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i], s.All);
        s.BuiltVersion = Stage.StructureVersion;
        s.Dirty = false;
    }

    private static void Collect(SceneObject o, List<Collider2D> all)
    {
        if (!o.IsAlive) return;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c && !c.Destroyed) all.Add(c);
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) Collect(children[i], all);
    }

    internal static void OnObjectDestroyed(SceneObject o)
    {
        S.Dirty = true;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c) CloseStreams(c);
    }

    internal static void OnComponentDestroyed(Component c)
    {
        if (c is not Collider2D col) return;
        S.Dirty = true;
        CloseStreams(col);
    }

    private static void CloseStreams(Collider2D c)
    {
        var s = c.Streams;
        if (s == null) return;
        c.Streams = null;
        try { s.Complete(); }
        catch (Exception e) { Log.Error($"{c.Owner?.Path}: trigger stream subscriber failed on completion", e); }
    }
}
