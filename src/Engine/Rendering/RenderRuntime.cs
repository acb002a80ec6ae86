/*
 * Turns the scene tree into a flat back-to-front list of drawables and writes their geometry to a
 * render list in screen pixels. Build and BuildView both go through EmitView, which first calls
 * EnsureOrder: Collect rewalks the tree if its structure changed, stale sort keys are recomputed,
 * and Flatten rewrites the leaf array if anything moved. Sprites and other sorted drawables then
 * emit themselves, while a canvas leaf is walked recursively by EmitUi. The cached units, scopes
 * and leaves live in one State taken from EngineContext, so both entry points share the same
 * order.
 */
using System.Numerics;

namespace Engine;

/// <summary>How a camera (or the default view when there is none) maps the world to screen pixels.</summary>
internal readonly struct View
{
    /// <summary>Half view height used when no camera exists, matching a fresh camera.</summary>
    private const float FallbackOrthoSize = 9.6f;

    public readonly Vector2 Center;
    public readonly float UnitsPerPixel;
    public readonly float Width;
    public readonly float Height;

    private View(Vector2 center, float unitsPerPixel)
    {
        Center = center;
        UnitsPerPixel = unitsPerPixel;
        Width = Screen.Width;
        Height = Screen.Height;
    }

    private View(Vector2 center, float unitsPerPixel, float width, float height)
    {
        Center = center;
        UnitsPerPixel = unitsPerPixel;
        Width = width;
        Height = height;
    }

    /// <summary>A camera's view over a picture of the given size (a render target) instead of the screen.</summary>
    public static View Of(Camera camera, int width, int height)
    {
        var p = camera.Transform.Position;
        return new View(new Vector2(p.X, p.Y), camera.OrthoSize * 2f / Math.Max(1, height), width, height);
    }

    public static View Of(Camera? camera)
    {
        // Without a camera the view is centred on the origin and 19.2 units high, so a 960-pixel
        // screen gives 0.02 units per pixel. Math.Max avoids dividing by a zero height.
        if (camera == null) return new View(Vector2.Zero, FallbackOrthoSize * 2f / Math.Max(1, Screen.Height));
        var p = camera.Transform.Position;
        return new View(new Vector2(p.X, p.Y), camera.UnitsPerPixel);
    }

    public Matrix3x2 WorldToScreen
    {
        get
        {
            var ppu = 1f / UnitsPerPixel;
            // The negative ppu flips y, and the translation puts Center in the middle of the
            // picture. With 800x600 pixels, ppu 50 and Center (1, 2), the translation is (350,
            // 400), so world (1, 2) lands on (400, 300).
            return new Matrix3x2(ppu, 0, 0, -ppu, Width * 0.5f - Center.X * ppu, Height * 0.5f + Center.Y * ppu);
        }
    }

    /// <summary>
    /// Must stay the same mapping as WorldToScreen, and ScreenToWorld must stay its inverse.
    /// </summary>
    public Vector2 WorldToScreenPoint(Vector2 w) =>
        new(Width * 0.5f + (w.X - Center.X) / UnitsPerPixel, Height * 0.5f - (w.Y - Center.Y) / UnitsPerPixel);

    public Vector2 ScreenToWorld(Vector2 s) =>
        new(Center.X + (s.X - Width * 0.5f) * UnitsPerPixel, Center.Y - (s.Y - Height * 0.5f) * UnitsPerPixel);
}

/// <summary>
/// Builds the frame's render list: collects sprite views and canvases, sorts them by (layer, order, tree index)
/// with sort groups as nested units, and emits screen-space geometry. The collected tree is cached on the stage's
/// structure version and each scope is re-sorted only when one of its keys changed, so a steady frame only walks
/// arrays.
/// </summary>
internal static partial class RenderRuntime
{
    private enum UnitKind : byte { Sprite, Canvas, Group }

    private struct Unit
    {
        public UnitKind Kind;
        public Component Comp;
        public int TreeIndex;
        /// <summary>
        /// Index into State.Scopes of a group's members; -1 for units that are drawn directly.
        /// </summary>
        public int ChildScope;
    }

    /// <summary>
    /// One independently sorted list. Units holds indices into State.Units and Keys runs parallel
    /// to it, so a sort has to move both together.
    /// </summary>
    private sealed class Scope
    {
        public int[] Units = new int[8];
        public ulong[] Keys = new ulong[8];
        public int Count;

        public void Add(int unit)
        {
            if (Count == Units.Length)
            {
                Array.Resize(ref Units, Count * 2);
                Array.Resize(ref Keys, Count * 2);
            }
            Units[Count] = unit;
            Keys[Count] = ulong.MaxValue; // forces the first sort
            Count++;
        }
    }

    private sealed class State
    {
        // The collected tree and the flattened draw order, reused from frame to frame.
        public Unit[] Units = new Unit[256];
        public int UnitCount;
        public readonly List<Scope> Scopes = new();
        public int ScopeCount;
        public int TreeCounter;
        public int BuiltVersion = -1;
        public bool StructureDirty = true;
        /// <summary>
        /// Makes EnsureOrder flatten again even when no key differs, for example after a collection
        /// that found nothing, where the old leaves must still be dropped.
        /// </summary>
        public bool OrderDirty = true;

        public Component[] Leaves = new Component[256];
        public int LeafCount;
    }

    private static State S => EngineContext.Of<State>();

    /// <summary>Sort groups and canvases call this when they start or stop forming units.</summary>
    internal static void MarkStructureDirty() => S.StructureDirty = true;

    /// <summary>Drawables in draw order (back to front): sprite views and canvases.</summary>
    internal static ReadOnlySpan<Component> DrawOrder
    {
        get
        {
            var s = S;
            EnsureOrder(s);
            // The span looks into the cached array, which a later reorder overwrites, so use it at
            // once rather than keeping it.
            return s.Leaves.AsSpan(0, s.LeafCount);
        }
    }

    internal static void Build(RenderList list)
    {
        list.Clear();
        var cam = Camera.Main;
        list.ClearColor = cam?.ClearColor ?? Color.Black;
        Canvas.SyncAll();
        EmitView(list, View.Of(cam).WorldToScreen, true);
        EffectsRuntime.AfterBuild(list);
    }

    /// <summary>What a camera sees over a picture of the given size, without canvases (a render target pass).</summary>
    internal static void BuildView(RenderList list, Camera camera, int width, int height)
    {
        // Appends only: unlike Build, it neither clears the list nor sets its clear colour.
        EmitView(list, View.Of(camera, width, height).WorldToScreen, false);
    }

    private static void EmitView(RenderList list, in Matrix3x2 worldToScreen, bool canvases)
    {
        var s = S;
        EnsureOrder(s);
        var masks = MaskRuntime.Current;
        for (var i = 0; i < s.LeafCount; i++)
        {
            var c = s.Leaves[i];
            // Walk collects sprites without looking at Enabled, so the cached order can hold
            // disabled ones and they are filtered here.
            if (!c.IsActiveAndEnabled) continue;
            if (!MaskRuntime.Before(masks, c, list, worldToScreen)) continue;
            if (c is SpriteView sv) sv.Emit(list, worldToScreen);
            else if (c is Canvas cv) { if (canvases) EmitCanvas(cv, list); }
            else if (c is ISortedDrawable d) d.Emit(list, worldToScreen);
        }
        MaskRuntime.Finish(masks, list, worldToScreen);
    }
    private static void EmitCanvas(Canvas canvas, RenderList list)
    {
        var root = canvas.RootCanvas;
        // A canvas is placed by its root's ViewCamera, not by the matrix EmitView was given.
        var w2s = View.Of(root.ViewCamera).WorldToScreen;
        var rm = root.Transform.WorldMatrix * w2s;
        // Length of the canvas's local x axis once mapped to pixels, which stays right under
        // rotation: M11 = 3 and M12 = 4 give 5.
        var scale = MathF.Sqrt(rm.M11 * rm.M11 + rm.M12 * rm.M12);
        // EmitUi starts at the canvas's own object, so the alpha of groups above it has to be
        // fetched here. A group on the object itself is applied by EmitUi.
        var alpha = canvas.Owner.Parent == null ? 1f : UiGroup.AlphaAt(canvas.Owner.Parent);
        EmitUi(canvas.Owner, alpha, w2s, scale, list, true);
    }

    private static void EmitUi(SceneObject o, float alpha, in Matrix3x2 w2s, float scale, RenderList list, bool start)
    {
        if (!o.ActiveInTree) return;
        var comps = o.ComponentList;
        RectClip? clip = null;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // An overriding nested canvas has its own leaf in the draw order, so drawing it here
            // would draw it twice. The start flag exempts the canvas being emitted, and returning
            // before PushClip keeps clips balanced.
            if (!start && c is Canvas nested && nested.Enabled && nested.OverrideSorting) return;
            // Alpha is passed by value, so the change reaches this object's graphics and its
            // subtree but not its siblings. Groups of 0.5 inside 0.5 give 0.25, unless the inner
            // one ignores its parents.
            if (c is UiGroup g && g.Enabled) alpha = g.IgnoreParents ? g.Alpha : alpha * g.Alpha;
            if (c is RectClip rc && rc.Enabled && !rc.Destroyed) clip ??= rc;
        }
        // Pushed before the object's own graphics, so the clip applies to them as well as to the
        // children.
        if (clip != null) list.PushClip(clip.ScreenRect(w2s));
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.IsActiveAndEnabled) continue;
            // Catching per graphic lets the rest of the canvas draw and the matching PopClip run.
            // Whatever the graphic appended before throwing stays in the list.
            try { gr.Emit(new UiEmitContext(gr.Transform.WorldMatrix * w2s, alpha, scale), list); }
            catch (Exception e) { Log.ErrorOnce("emit:" + o.Id, $"{o.Path}: {gr.GetType().Name} failed to draw: {e}"); }
        }
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) EmitUi(children[i], alpha, w2s, scale, list, false);
        if (clip != null) list.PopClip();
    }

    // ---- collection and sorting ----

    private static void EnsureOrder(State s)
    {
        if (s.StructureDirty || s.BuiltVersion != Stage.StructureVersion) Collect(s);
        var changed = s.OrderDirty;
        // Read only after Collect, because AddUnit may replace the array when it grows.
        var units = s.Units;
        for (var si = 0; si < s.ScopeCount; si++)
        {
            var scope = s.Scopes[si];
            var keysChanged = 0;
            for (var i = 0; i < scope.Count; i++)
            {
                var k = KeyOf(in units[scope.Units[i]]);
                if (k == scope.Keys[i]) continue;
                scope.Keys[i] = k;
                keysChanged++;
            }
            if (keysChanged == 0) continue;
            // A few moved keys (the usual per-frame order rewrite) leave the list nearly sorted.
            if (keysChanged <= 16) InsertionSort(scope.Keys, scope.Units, scope.Count);
            else scope.Keys.AsSpan(0, scope.Count).Sort(scope.Units.AsSpan(0, scope.Count));
            changed = true;
        }
        if (!changed) return;
        s.LeafCount = 0;
        if (s.ScopeCount > 0) Flatten(s, 0);
        s.OrderDirty = false;
    }
    /// <summary>
    /// Sorts ascending and carries items along with their keys; equal keys keep their relative
    /// order. For 10, 30, 20 the 30 shifts right and 20 drops into its place.
    /// </summary>
    private static void InsertionSort(ulong[] keys, int[] items, int count)
    {
        for (var i = 1; i < count; i++)
        {
            var k = keys[i];
            if (keys[i - 1] <= k) continue;
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && keys[j] > k)
            {
                keys[j + 1] = keys[j];
                items[j + 1] = items[j];
                j--;
            }
            keys[j + 1] = k;
            items[j + 1] = item;
        }
    }

    /// <summary>
    /// Layer outweighs order, and order outweighs tree position. Components on one object share a
    /// TreeIndex, so equal layer and order there give equal keys.
    /// </summary>
    private static ulong KeyOf(in Unit u) => u.Comp switch
    {
        SpriteView sv => SortKey.Make(sv.LayerIndex, sv.Order, u.TreeIndex),
        Canvas cv => SortKey.Make(cv.LayerIndex, cv.Order, u.TreeIndex),
        SortGroup g => SortKey.Make(g.LayerIndex, g.Order, u.TreeIndex),
        ISortedDrawable d => SortKey.Make(d.LayerIndex, d.Order, u.TreeIndex),
        _ => ulong.MaxValue,
    };

    private static void Flatten(State s, int scopeIndex)
    {
        var scope = s.Scopes[scopeIndex];
        for (var i = 0; i < scope.Count; i++)
        {
            ref var u = ref s.Units[scope.Units[i]];
            // Members are written where the group stands, so nothing from the outer scope can fall
            // between them.
            if (u.Kind == UnitKind.Group) { Flatten(s, u.ChildScope); continue; }
            if (s.LeafCount == s.Leaves.Length) Array.Resize(ref s.Leaves, s.Leaves.Length * 2);
            s.Leaves[s.LeafCount++] = u.Comp;
        }
    }

    private static void Collect(State s)
    {
        // Drops the old component references, so entries past a smaller new count don't keep
        // removed objects alive.
        Array.Clear(s.Units, 0, s.UnitCount);
        s.UnitCount = 0;
        s.ScopeCount = 0;
        s.TreeCounter = 0;
        // Has to be the first scope made, since EnsureOrder starts flattening at index 0.
        var root = NewScope(s);
        var roots = Stage.RootList;
        for (var i = 0; i < roots.Count; i++) Walk(s, roots[i], root, false);
        s.BuiltVersion = Stage.StructureVersion;
        s.StructureDirty = false;
        s.OrderDirty = true;
    }

    private static int NewScope(State s)
    {
        // Scopes are reused by position with their arrays intact; only Count is reset.
        if (s.ScopeCount == s.Scopes.Count) s.Scopes.Add(new Scope());
        s.Scopes[s.ScopeCount].Count = 0;
        return s.ScopeCount++;
    }

    private static void Walk(State s, SceneObject o, int scope, bool inCanvas)
    {
        if (!o.ActiveInTree) return;
        // Numbered parent before children and in child order, so at equal layer and order a child
        // draws over its parent.
        var tree = s.TreeCounter++;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not SortGroup g || !g.Enabled || g.Destroyed) continue;
            var inner = NewScope(s);
            AddUnit(s, scope, UnitKind.Group, g, tree, inner);
            // The group's unit sits in the outer scope, while this object's own drawables and its
            // whole subtree go to the inner one. Only the first enabled group on an object counts.
            scope = inner;
            break;
        }
        var canvasSeen = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed) continue;
            if (c is SpriteView or ISortedDrawable) AddUnit(s, scope, UnitKind.Sprite, c, tree, -1);
            else if (c is Canvas cv && cv.Enabled && !canvasSeen)
            {
                canvasSeen = true;
                // A nested canvas that does not override sorting gets no unit, because EmitUi
                // reaches it while walking the enclosing canvas.
                if (!inCanvas || cv.OverrideSorting) AddUnit(s, scope, UnitKind.Canvas, cv, tree, -1);
                inCanvas = true;
            }
        }
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) Walk(s, children[i], scope, inCanvas);
    }

    private static void AddUnit(State s, int scope, UnitKind kind, Component c, int tree, int childScope)
    {
        if (s.UnitCount == s.Units.Length) Array.Resize(ref s.Units, s.Units.Length * 2);
        s.Units[s.UnitCount] = new Unit { Kind = kind, Comp = c, TreeIndex = tree, ChildScope = childScope };
        // UnitCount is still the new unit's index here, so it must be incremented afterwards.
        s.Scopes[scope].Add(s.UnitCount);
        s.UnitCount++;
    }
}
