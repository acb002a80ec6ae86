/*
 * Holds the tree links, component list and active flags of one stage object, and offers path and
 * type searches over them. An object starts either live, linked to a parent or the stage's top
 * level at once, or detached with Constructing set, in which case its components' hooks wait for
 * Lifecycle.Place. ActiveSelf is the object's own wish, while ActiveInTree is a stored result that
 * also needs active ancestors and is kept up to date through Lifecycle. Changes to shape, names or
 * components call Stage.TouchStructure so that caches can notice them.
 */
using System.Text;

namespace Engine;

/// <summary>A node of the stage: name, tag, active flag, transform, components and children.</summary>
public sealed class SceneObject
{
    /// <summary>
    /// One counter for the whole process, raised atomically, so ids start at 1 and objects created
    /// on different threads do not share one.
    /// </summary>
    private static int _nextId;

    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private string _name;

    public const string CloneSuffix = "(Clone)";
    public const string Untagged = "Untagged";

    public int Id { get; }
    /// <summary>
    /// Null is stored as an empty name. The structure version goes up even when the same name is
    /// set again.
    /// </summary>
    public string Name { get => _name; set { _name = value ?? ""; Stage.TouchStructure(); } }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }
    public UiRect? Rect => Transform as UiRect;
    public bool ActiveSelf { get; private set; } = true;
    /// <summary>
    /// False until the object is created live or placed, which is why the tree searches also test
    /// Constructing.
    /// </summary>
    public bool ActiveInTree { get; internal set; }
    public bool IsAlive { get; internal set; } = true;

    /// <summary>True while a template instance is being built: hooks are held back until it is placed.</summary>
    internal bool Constructing { get; set; }

    /// <summary>Draw and hit layer for colliders and sprites that do not name their own.</summary>
    public int Layer { get; set; }

    internal SceneObject(string name, bool ui, bool constructing)
    {
        Id = Interlocked.Increment(ref _nextId);
        _name = name ?? "";
        Transform = ui ? new UiRect() : new Transform();
        // The transform finds its parent and children through Owner, so this link must exist
        // before any world value is read.
        Transform.Owner = this;
        Constructing = constructing;
    }

    /// <summary>Creates a live object under a parent, or at the top level of the stage.</summary>
    public static SceneObject Create(string name, SceneObject? parent = null) => CreateLive(name, false, parent);

    /// <summary>Creates a live UI object (with a <see cref="UiRect"/>).</summary>
    public static SceneObject CreateUi(string name, SceneObject? parent = null) => CreateLive(name, true, parent);

    private static SceneObject CreateLive(string name, bool ui, SceneObject? parent)
    {
        var o = new SceneObject(name, ui, false);
        if (parent != null && !parent.IsAlive) throw new InvalidOperationException($"Cannot create '{name}' under destroyed '{parent.Name}'");
        o.AttachTo(parent, int.MaxValue);
        // Written directly rather than through PropagateActive, since a new object has no
        // components or children to notify.
        o.ActiveInTree = parent == null ? o.ActiveSelf : parent.ActiveInTree && o.ActiveSelf;
        return o;
    }

    /// <summary>Creates an object outside the stage whose hooks wait for <see cref="Lifecycle.Place"/>.</summary>
    public static SceneObject CreateDetached(string name, bool ui = false) => new(name, ui, true);

    public SceneObject? Parent => _parent;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The first direct child with this name.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names; "" is this object.</summary>
    public SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        var cur = this;
        // Each step takes one matching child and does not go back: if the first "Row" has no
        // "Icon", "Row/Icon" gives null even when a second "Row" has one. Empty parts are skipped,
        // so "/A//B" equals "A/B".
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            var (name, index) = ParsePathSegment(part);
            SceneObject? next = null;
            var seen = 0;
            foreach (var c in cur._children)
            {
                if (c.Name != name) continue;
                // Counts only children with the right name, so for "Row[1]" the first "Row" is
                // passed at 0 and the second is taken.
                if (seen++ == index) { next = c; break; }
            }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>"Name[2]" picks the third child of that name.</summary>
    internal static (string name, int index) ParsePathSegment(string part)
    {
        if (part.EndsWith(']'))
        {
            var open = part.LastIndexOf('[');
            // For "Slot[2]", open is 4 and the one character between the brackets parses to 2,
            // giving ("Slot", 2). When the brackets hold no valid index, as in "Slot[x]", or
            // nothing precedes them, as in "[2]", the whole text is taken as a plain name with
            // index 0.
            if (open > 0 && int.TryParse(part.AsSpan(open + 1, part.Length - open - 2), out var idx) && idx >= 0)
                return (part[..open], idx);
        }
        return (part, 0);
    }

    /// <summary>
    /// Recurses to the top first, so names come out root to leaf. No index is written for siblings
    /// with equal names, so looking the path up again finds the first of them.
    /// </summary>
    public string Path
    {
        get
        {
            var sb = new StringBuilder();
            Build(this, sb);
            return sb.ToString();
            static void Build(SceneObject o, StringBuilder sb)
            {
                if (o._parent != null) { Build(o._parent, sb); sb.Append('/'); }
                sb.Append(o._name);
            }
        }
    }

    public int SiblingIndex
    {
        get
        {
            // A detached object without a parent is in no list, so the getter gives -1.
            var list = _parent?._children ?? Stage.RootList;
            return list.IndexOf(this);
        }
        set
        {
            var list = _parent?._children ?? Stage.RootList;
            var cur = list.IndexOf(this);
            // Also protects the Clamp below, which would throw on an empty list because its upper
            // bound would be -1.
            if (cur < 0) return;
            var target = Math.Clamp(value, 0, list.Count - 1);
            if (target == cur) return;
            list.RemoveAt(cur);
            // The target is the final index, counted after removal: moving A to 2 in A B C D
            // leaves B C D, then gives B C A D. Large values such as int.MaxValue are clamped to
            // the last place.
            list.Insert(target, this);
            Stage.TouchStructure();
        }
    }

    public void SetActive(bool value)
    {
        if (ActiveSelf == value) return;
        ActiveSelf = value;
        // While building, only the own flag changes; Lifecycle.Place later works out ActiveInTree
        // and runs the hooks.
        if (Constructing) return;
        var parentActive = _parent == null || _parent.ActiveInTree;
        // Under an inactive parent the result is false either way, so PropagateActive finds no
        // change and no hook runs.
        Lifecycle.PropagateActive(this, parentActive && value);
        Stage.TouchStructure();
    }

    /// <summary>Sets the own flag without hooks; used while building detached objects.</summary>
    internal void SetActiveSilently(bool value) => ActiveSelf = value;

    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        if (!IsAlive) return;
        // Starts at the new parent itself, so parenting an object to itself is refused too. The
        // check comes before any change, so the tree is intact when it throws.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant");
        // Read before Detach, since these values are worked out through the old parent chain.
        var worldPos = Transform.Position;
        var worldRot = Transform.RotationZ;
        var worldScale = Transform.LossyScale;
        Detach();
        AttachTo(parent, int.MaxValue);
        Transform.ForceInvalidate();
        if (keepWorld && Transform is not UiRect)
        {
            Transform.Position = worldPos;
            Transform.RotationZ = worldRot;
            var ps = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            // Divides by the new parent's world scale: a world scale of 2 under a parent scaled 4
            // becomes 0.5 locally. An axis where the parent's scale is 0 keeps the world value
            // undivided.
            Transform.LocalScale = new System.Numerics.Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        else if (keepWorld)
        {
            Transform.Position = worldPos;
        }
        if (!Constructing)
        {
            var parentActive = parent == null || parent.ActiveInTree;
            // Hooks run only if the move changes the effective state, for instance from an
            // inactive parent to an active one.
            Lifecycle.PropagateActive(this, parentActive && ActiveSelf);
        }
        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    /// <summary>
    /// Does not unlink the object from an earlier parent or update ActiveInTree; callers handle
    /// both. A detached object with no parent joins no list, an index past the end appends, and a
    /// negative one inserts at the front.
    /// </summary>
    internal void AttachTo(SceneObject? parent, int index)
    {
        _parent = parent;
        var list = parent?._children ?? (Constructing ? null : Stage.RootList);
        if (list != null)
        {
            if (index >= list.Count) list.Add(this); else list.Insert(Math.Max(0, index), this);
        }
        Transform.ForceInvalidate();
        Stage.TouchStructure();
    }

    /// <summary>Adds a detached child while building a template instance.</summary>
    internal void AddChildConstructing(SceneObject child)
    {
        // Skips the structure bump and transform invalidation that AttachTo does; placing the
        // finished tree's root does both.
        child._parent = this;
        _children.Add(child);
    }

    /// <summary>
    /// Leaves ActiveInTree as it was, so the caller must settle it: SetParent does so after
    /// attaching, and Lifecycle.Destroy before detaching.
    /// </summary>
    internal void Detach()
    {
        if (_parent != null) _parent._children.Remove(this);
        else Stage.RootList.Remove(this);
        _parent = null;
        Stage.TouchStructure();
    }

    // ---- components ----

    public T Add<T>() where T : Component, new() => (T)Add(new T());

    public Component Add(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component");
        // The type needs a public parameterless constructor and must not be abstract, or
        // CreateInstance throws.
        return Add((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component; on a live object its created and enabled hooks run at once.</summary>
    public Component Add(Component c)
    {
        if (c.Owner != null) throw new InvalidOperationException($"{c.GetType().Name} already belongs to {c.Owner.Name}");
        c.Owner = this;
        // Listed before the hooks run, so a created hook can already find its own component
        // through Get.
        _components.Add(c);
        Stage.TouchStructure();
        if (!Constructing && IsAlive) Lifecycle.CreateAndEnable(c);
        return c;
    }

    public T GetOrAdd<T>() where T : Component, new() => Get<T>() ?? Add<T>();

    /// <summary>
    /// T may be an interface as well as a component class. The first match in listed order wins,
    /// and components marked destroyed but still listed are passed over.
    /// </summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public bool TryGet<T>(out T value) where T : class
    {
        // The value is null when the method returns false, despite its non-nullable type.
        value = Get<T>()!;
        return value != null;
    }

    /// <summary>All components of a kind in listed order, disabled ones included.</summary>
    public List<T> GetAll<T>() where T : class
    {
        var r = new List<T>();
        foreach (var c in _components) if (c is T t && !c.Destroyed) r.Add(t);
        return r;
    }

    /// <summary>Depth-first search, this object before its children.</summary>
    public T? FindInTree<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, since nothing below it can be
        // active. Trees still being built are searched in full, because their ActiveInTree is not
        // yet set.
        if (!includeInactive && !ActiveInTree && !Constructing) return null;
        var own = Get<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var f = c.FindInTree<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public List<T> FindAllInTree<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        Collect(this, r, includeInactive);
        return r;
        static void Collect(SceneObject o, List<T> r, bool inc)
        {
            if (!inc && !o.ActiveInTree && !o.Constructing) return;
            foreach (var c in o._components) if (c is T t && !c.Destroyed) r.Add(t);
            foreach (var ch in o._children) Collect(ch, r, inc);
        }
    }

    /// <summary>The first component of a kind on the direct children.</summary>
    public T? FindInChildren<T>() where T : class
    {
        // Looks one level down only, ignores whether the children are active, and leaves out this
        // object's own components.
        foreach (var ch in _children)
        {
            var f = ch.Get<T>();
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// Only unlinks and runs no hooks; Lifecycle.DestroyComponent calls it after the disabled and
    /// destroyed hooks.
    /// </summary>
    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        Stage.TouchStructure();
    }

    /// <summary>
    /// The live lists, not copies, so Lifecycle's loops see what hooks add or remove while they
    /// run.
    /// </summary>
    internal List<Component> ComponentList => _components;
    internal List<SceneObject> ChildList => _children;

    public void Destroy() => Lifecycle.Destroy(this);

    /// <summary>Destroys the object after a delay in game time.</summary>
    public void DestroyAfter(float seconds) => Scheduler.AfterGameTime(seconds, () => { if (IsAlive) Destroy(); });

    public bool IsDescendantOf(SceneObject other)
    {
        // Starts at the parent, so an object is not its own descendant.
        for (var p = _parent; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    public SceneObject Root
    {
        get { var o = this; while (o._parent != null) o = o._parent; return o; }
    }

    public override string ToString() => $"{Name} (SceneObject)";
}
