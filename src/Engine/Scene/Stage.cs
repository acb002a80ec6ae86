namespace Engine;

/// <summary>
/// The one stage: every live object hangs from its top-level list. Game "scenes" are groups of objects
/// instantiated under persistent roots, so objects at the top level survive every scene switch.
/// </summary>
public static class Stage
{
    private sealed class State
    {
        public readonly List<SceneObject> Roots = new();
        public int StructureVersion;
    }

    private static State S => EngineContext.Of<State>();

    internal static List<SceneObject> RootList => S.Roots;

    public static IReadOnlyList<SceneObject> Roots => RootList;
    public static int RootCount => RootList.Count;

    /// <summary>Bumps on any change of tree shape, order, names, components or activity (caches key on it).</summary>
    public static int StructureVersion => S.StructureVersion;

    internal static void TouchStructure() => S.StructureVersion++;

    /// <summary>Finds an object by a path of names from the top level, e.g. "UiRoot/Panel/Ok".</summary>
    public static SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var slash = path.IndexOf('/');
        var head = slash < 0 ? path : path[..slash];
        var (name, index) = SceneObject.ParsePathSegment(head);
        var seen = 0;
        foreach (var r in RootList)
        {
            if (r.Name != name) continue;
            if (seen++ != index) continue;
            return slash < 0 ? r : r.Find(path[(slash + 1)..]);
        }
        return null;
    }

    /// <summary>The first active object with this name, depth first over the top level.</summary>
    public static SceneObject? FindActive(string name)
    {
        foreach (var r in RootList)
        {
            var f = FindActiveIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindActiveIn(SceneObject o, string name)
    {
        if (!o.ActiveInTree) return null;
        if (o.Name == name) return o;
        foreach (var c in o.ChildList)
        {
            var f = FindActiveIn(c, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The first active object with this tag.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var r in RootList)
        {
            var f = FindTag(r, tag);
            if (f != null) return f;
        }
        return null;
    }

    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in RootList) Collect(r);
        return list;
        void Collect(SceneObject o)
        {
            if (!o.ActiveInTree) return;
            if (o.Tag == tag) list.Add(o);
            foreach (var c in o.ChildList) Collect(c);
        }
    }

    private static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.ActiveInTree) return null;
        if (o.Tag == tag) return o;
        foreach (var c in o.ChildList)
        {
            var f = FindTag(c, tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>All live components of a kind on active objects, in tree order.</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        foreach (var root in RootList) r.AddRange(root.FindAllInTree<T>(includeInactive));
        return r;
    }

    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in RootList)
        {
            var f = root.FindInTree<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Destroys every object: at the end of a run and at shutdown.</summary>
    internal static void DestroyAll()
    {
        var roots = RootList;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            if (i < roots.Count) Lifecycle.Destroy(roots[i]);
        }
        roots.Clear();
    }
}
