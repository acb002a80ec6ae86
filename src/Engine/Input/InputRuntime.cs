/*
 * Turns the sampled pointer into events on scene components. Snapshot takes the sample, and
 * Process compares it with the press kept in State to run BeginPress, Hold, EndPress or
 * CancelPress. The first three take a fresh top hit, climb from it to the nearest object with a
 * fitting handler, and send events through Deliver. Snapshot must run before Process in a frame,
 * since the press and release edges come from it.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Phase 4: hit testing and routing of press, release, click, enter, exit and drag events.
/// Hits are only computed when something needs them (a press, a held pointer, a query), so an idle frame costs nothing.
/// </summary>
internal static partial class InputRuntime
{
    private sealed class State
    {
        // Hit buffers, reused from frame to frame.
        public readonly List<PointerHit> Hits = new(32);
        public long HitsFrame = -1;
        public Vector2 HitsPos;
        public ulong[] ColliderKeys = new ulong[16];
        public int[] ColliderIdx = new int[16];

        // The press under way.
        public bool PressActive;
        public bool Dragging;
        public SceneObject? PressTarget;
        public SceneObject? ClickTarget;
        public SceneObject? DragTarget;
        public SceneObject? Hover;
        public PointerHit PressHit;
        public Vector2 PressScreen;
    }

    private static State S => EngineContext.Of<State>();

    /// <summary>
    /// Call it once per frame: a second sample with the pointer still held would find it already
    /// held and wipe PressedThisFrame before Process could read it.
    /// </summary>
    internal static void Snapshot()
    {
        Pointer.Sample(PointerDevice.Source);
        Canvas.SyncAll();
    }

    /// <summary>
    /// With input off the press edge passes unseen, so a pointer still held when input returns does
    /// nothing until it is pressed anew.
    /// </summary>
    internal static void Process()
    {
        var s = S;
        if (!InputRouter.Enabled)
        {
            CancelPress(s);
            return;
        }
        if (Pointer.PressedThisFrame) BeginPress(s);
        else if (s.PressActive && Pointer.Held) Hold(s);
        if (Pointer.ReleasedThisFrame && s.PressActive) EndPress(s);
    }

    private static void BeginPress(State s)
    {
        var pos = Pointer.Position;
        var top = TopHit(s, pos);
        s.PressActive = true;
        s.Dragging = false;
        s.PressHit = top;
        s.PressScreen = pos;
        var obj = top.Object;
        // A press handler anywhere up the chain wins over a nearer click handler: a click-only
        // button inside a panel that handles presses gives the panel as press target and the
        // button as click target.
        s.PressTarget = FindUp<IPressHandler>(obj) ?? FindUp<IClickHandler>(obj);
        s.ClickTarget = FindUp<IClickHandler>(obj);
        s.DragTarget = FindUpDrag(obj);
        s.Hover = obj;
        var e = MakeEvent(s, top);
        Deliver<IEnterHandler>(FindUp<IEnterHandler>(obj), e, static (h, ev) => h.OnEnter(ev));
        Deliver<IPressHandler>(s.PressTarget, e, static (h, ev) => h.OnPress(ev));
        Deliver<IDragPrepareHandler>(s.DragTarget, e, static (h, ev) => h.OnDragPrepare(ev));
    }

    private static void Hold(State s)
    {
        var pos = Pointer.Position;
        var top = TopHit(s, pos);
        PointerEvent? e = null;
        if (!ReferenceEquals(top.Object, s.Hover))
        {
            e = MakeEvent(s, top);
            var old = s.Hover;
            s.Hover = top.Object;
            // Handler objects are compared, not hit objects: moving between two plain children of
            // one button changes Hover but finds the same handler object, so no exit or enter is
            // sent.
            var oldExit = FindUp<IExitHandler>(old);
            if (!ReferenceEquals(oldExit, FindUp<IExitHandler>(s.Hover))) Deliver<IExitHandler>(oldExit, e, static (h, ev) => h.OnExit(ev));
            var newEnter = FindUp<IEnterHandler>(s.Hover);
            if (!ReferenceEquals(newEnter, FindUp<IEnterHandler>(old))) Deliver<IEnterHandler>(newEnter, e, static (h, ev) => h.OnEnter(ev));
        }
        if (s.DragTarget == null || !s.DragTarget.IsAlive) return;
        if (!s.Dragging)
        {
            // Scales the threshold to the screen: with a reference height of 1920, a screen 960
            // pixels high gives 10 * 960 / 1920 = 5 pixels. Squared lengths are compared, and a
            // move of exactly 5 starts the drag.
            var threshold = InputRouter.DragThreshold * Screen.Height / Canvas.DefaultReferenceResolution.Y;
            if (Vector2.DistanceSquared(pos, s.PressScreen) < threshold * threshold) return;
            s.Dragging = true;
            e ??= MakeEvent(s, top);
            Deliver<IDragBeginHandler>(s.DragTarget, e, static (h, ev) => h.OnDragBegin(ev));
        }
        if (pos != Pointer.LastPosition)
        {
            e ??= MakeEvent(s, top);
            Deliver<IDragHandler>(s.DragTarget, e, static (h, ev) => h.OnDrag(ev));
        }
    }

    private static void EndPress(State s)
    {
        var top = TopHit(s, Pointer.Position);
        var e = MakeEvent(s, top);
        var pressTarget = s.PressTarget;
        var clickTarget = s.ClickTarget;
        var dragTarget = s.DragTarget;
        var dragged = s.Dragging;
        var hover = s.Hover;
        // State is cleared before the handlers run, with the targets kept in locals, so a handler
        // that switches input off cannot make the next Process close this press again.
        ClearPress(s);
        Deliver<IReleaseHandler>(pressTarget, e, static (h, ev) => h.OnRelease(ev));
        // Compares click targets rather than hits, so a release over another child of the same
        // button still clicks.
        if (!dragged && clickTarget != null && ReferenceEquals(FindUp<IClickHandler>(top.Object), clickTarget))
            Deliver<IClickHandler>(clickTarget, e, static (h, ev) => h.OnClick(ev));
        if (dragged) Deliver<IDragEndHandler>(dragTarget, e, static (h, ev) => h.OnDragEnd(ev));
        Deliver<IExitHandler>(FindUp<IExitHandler>(hover), e, static (h, ev) => h.OnExit(ev));
    }

    /// <summary>Input went off mid-press: close the press with its release and any drag end, once.</summary>
    private static void CancelPress(State s)
    {
        if (!s.PressActive) return;
        // The event's current hit has no object, and neither a click nor an exit is sent for a
        // cancelled press.
        var e = MakeEvent(s, Nothing(Pointer.Position));
        var pressTarget = s.PressTarget;
        var dragTarget = s.DragTarget;
        var dragged = s.Dragging;
        ClearPress(s);
        Deliver<IReleaseHandler>(pressTarget, e, static (h, ev) => h.OnRelease(ev));
        if (dragged) Deliver<IDragEndHandler>(dragTarget, e, static (h, ev) => h.OnDragEnd(ev));
    }

    private static void ClearPress(State s)
    {
        s.PressActive = false;
        s.Dragging = false;
        s.PressTarget = s.ClickTarget = s.DragTarget = s.Hover = null;
    }

    private static PointerEvent MakeEvent(State s, in PointerHit current) => new()
    {
        ScreenPos = Pointer.Position,
        PressScreenPos = s.PressScreen,
        Delta = Pointer.Position - Pointer.LastPosition,
        Current = current,
        PressHit = s.PressHit,
        Camera = Camera.Main,
    };

    // ---- receivers ----

    private static SceneObject? FindUp<T>(SceneObject? from) where T : class
    {
        for (var o = from; o != null; o = o.Parent)
            if (HasHandler<T>(o)) return o;
        return null;
    }

    private static SceneObject? FindUpDrag(SceneObject? from)
    {
        for (var o = from; o != null; o = o.Parent)
        {
            var comps = o.ComponentList;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                // The or-patterns all belong to the "is", so the enabled check covers all four
                // drag interfaces; any one of them makes the object the drag target.
                if (c.IsActiveAndEnabled && c is IDragPrepareHandler or IDragBeginHandler or IDragHandler or IDragEndHandler) return o;
            }
        }
        return null;
    }

    private static bool HasHandler<T>(SceneObject o) where T : class
    {
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    private static void Deliver<T>(SceneObject? target, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        if (target == null || !target.IsAlive) return;
        var comps = target.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            // A throwing handler is logged and the loop goes on, so the object's other components
            // still get the event.
            try { call(h, e); }
            catch (Exception ex) { Log.Error($"{target.Path}: {c.GetType().Name} failed handling {typeof(T).Name}", ex); }
        }
    }

    // ---- hit testing ----

    internal static IReadOnlyList<PointerHit> HitsNow()
    {
        var s = S;
        // Repeated queries at one position in a frame share a result; scene changes made in
        // between show only once the position or frame changes, or TopHit recomputes.
        if (s.HitsFrame != Time.FrameCount || s.HitsPos != Pointer.Position) ComputeHits(s, Pointer.Position);
        return s.Hits;
    }

    private static PointerHit TopHit(State s, Vector2 screen)
    {
        ComputeHits(s, screen);
        return s.Hits.Count > 0 ? s.Hits[0] : Nothing(screen);
    }

    private static PointerHit Nothing(Vector2 screen)
    {
        var w = View.Of(Camera.Main).ScreenToWorld(screen);
        return new PointerHit(null, null, new Vector3(w, 0f), screen);
    }

    private static void ComputeHits(State s, Vector2 screen)
    {
        s.HitsFrame = Time.FrameCount;
        s.HitsPos = screen;
        var hits = s.Hits;
        hits.Clear();
        Canvas.SyncAll();
        var order = RenderRuntime.DrawOrder;
        for (var i = 0; i < order.Length; i++)
        {
            if (order[i] is not Canvas cv || !cv.IsActiveAndEnabled || !cv.HitTesting) continue;
            var world = View.Of(cv.RootCanvas.ViewCamera).ScreenToWorld(screen);
            var blocks = cv.Owner.Parent == null || UiGroup.BlocksInputAt(cv.Owner.Parent);
            CollectUi(hits, cv.Owner, world, screen, blocks, true);
        }
        // Graphics were gathered in draw order, bottom first. Reversing before the colliders are
        // added puts the topmost graphic at index 0 and keeps UI hits ahead of colliders.
        hits.Reverse();
        CollectColliders(s, screen);
    }

    private static void CollectUi(List<PointerHit> hits, SceneObject o, Vector2 world, Vector2 screen, bool blocks, bool start)
    {
        if (!o.ActiveInTree) return;
        var comps = o.ComponentList;
        // Groups and clips are read before any graphic is tested, so their place among the
        // graphics does not matter. A failed clip drops the object and its whole subtree.
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // An enabled canvas with its own sorting is left to a walk of its own from
            // ComputeHits; start keeps that walk from stopping at its own canvas.
            if (!start && c is Canvas nested && nested.Enabled && nested.OverrideSorting) return;
            if (c is UiGroup g && g.Enabled) blocks = g.IgnoreParents ? g.BlocksInput : blocks && g.BlocksInput;
            if (c is IHitClip clip && c.IsActiveAndEnabled && !clip.ContainsWorldPoint(world)) return;
        }
        if (blocks)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic gr || !gr.RaycastTarget || !gr.IsActiveAndEnabled) continue;
                // A graphic scaled to nothing covers no point; its matrix has no inverse to map one into it.
                if (gr.Transform.WorldMatrix.GetDeterminant() == 0f) continue;
                if (!gr.HitLocal(gr.Transform.InverseTransformPoint(world))) continue;
                if (gr is Image { HitFilter: { } filter } && !filter.IsHit(world)) continue;
                hits.Add(new PointerHit(o, gr, new Vector3(world, gr.Transform.Position.Z), screen));
            }
        }
        var children = o.ChildList;
        // Children are visited even when blocks is false, since a group below that ignores its
        // parents may turn it on again.
        for (var i = 0; i < children.Count; i++) CollectUi(hits, children[i], world, screen, blocks, false);
    }

    /// <summary>Colliders under the point, top first: by the sort key of a sprite on the same object, else the default layer.</summary>
    private static void CollectColliders(State s, Vector2 screen)
    {
        var world = View.Of(Camera.Main).ScreenToWorld(screen);
        var all = PhysicsRuntime.Colliders;
        var keys = s.ColliderKeys;
        var idx = s.ColliderIdx;
        var n = 0;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.OverlapPoint(world)) continue;
            if (n == keys.Length)
            {
                // With 16 slots, the 17th hit grows both arrays to 32. Resize puts new arrays in
                // the fields, so the locals must be read again.
                Array.Resize(ref s.ColliderKeys, n * 2);
                Array.Resize(ref s.ColliderIdx, n * 2);
                keys = s.ColliderKeys;
                idx = s.ColliderIdx;
            }
            var sv = c.Owner.Get<SpriteView>();
            var key = sv != null
                ? SortKey.Make(sv.LayerIndex, sv.Order, i)
                : SortKey.Make(SortingLayers.IndexOf(SortingLayers.Default), 0, i);
            keys[n] = ~key; // descending: top first
            idx[n] = i;
            n++;
        }
        // Only the first n entries belong to this call; the rest may be left from earlier ones. Of
        // keys 5 and 9, the inverted 9 is smaller and comes first, and idx moves along with the
        // keys.
        keys.AsSpan(0, n).Sort(idx.AsSpan(0, n));
        for (var k = 0; k < n; k++)
        {
            var c = all[idx[k]];
            s.Hits.Add(new PointerHit(c.Owner, c, new Vector3(world, c.Transform.Position.Z), screen));
        }
    }

    internal static void OnObjectDestroyed(SceneObject o)
    {
        var s = S;
        // PressActive and Dragging stay as they are, so the press still runs to its release for
        // the remaining targets, and a drag whose target is gone still rules out a click.
        if (ReferenceEquals(s.PressTarget, o)) s.PressTarget = null;
        if (ReferenceEquals(s.ClickTarget, o)) s.ClickTarget = null;
        if (ReferenceEquals(s.DragTarget, o)) s.DragTarget = null;
        if (ReferenceEquals(s.Hover, o)) s.Hover = null;
    }
}
