using System.Numerics;

namespace Roomlight.Engine;

/// <summary>Queries over the enabled colliders of active objects.</summary>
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
}

internal static partial class PhysicsRuntime
{
    private static readonly List<Collider2D> All = new(64);
    private static int _builtVersion = -1;
    private static bool _dirty = true;

    /// <summary>Every live collider on the stage in tree order, enabled or not; rebuilt when the tree changes.</summary>
    internal static List<Collider2D> Colliders
    {
        get
        {
            if (_dirty || _builtVersion != Stage.StructureVersion) Rebuild();
            return All;
        }
    }

    internal static void Step() { }

    private static void Rebuild()
    {
        All.Clear();
        var roots = Stage.RootList;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i]);
        _builtVersion = Stage.StructureVersion;
        _dirty = false;
    }

    private static void Collect(SceneObject o)
    {
        if (!o.IsAlive) return;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c && !c.Destroyed) All.Add(c);
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
    }

    internal static void OnObjectDestroyed(SceneObject o) => _dirty = true;

    internal static void OnComponentDestroyed(Component c)
    {
        if (c is Collider2D) _dirty = true;
    }

    internal static void Reset()
    {
        All.Clear();
        _builtVersion = -1;
        _dirty = true;
    }
}
