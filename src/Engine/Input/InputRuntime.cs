using System.Numerics;

namespace Roomlight.Engine;

/// <summary>
/// Phase 4: hit testing and routing of press, release, click, enter, exit and drag events.
/// Hits are only computed when something needs them (a press, a held pointer, a query), so an idle frame costs nothing.
/// </summary>
internal static partial class InputRuntime
{
    private static readonly List<PointerHit> Hits = new(32);
    private static long _hitsFrame = -1;
    private static Vector2 _hitsPos;

    private static ulong[] _colliderKeys = new ulong[16];
    private static int[] _colliderIdx = new int[16];

    private static bool _pressActive;
    private static bool _dragging;
    private static SceneObject? _pressTarget;
    private static SceneObject? _clickTarget;
    private static SceneObject? _dragTarget;
    private static SceneObject? _hover;
    private static PointerHit _pressHit;
    private static Vector2 _pressScreen;

    internal static void Snapshot()
    {
        Pointer.Sample(PointerDevice.Source);
        Canvas.SyncAll();
    }

    internal static void Process()
    {
        if (!InputRouter.Enabled)
        {
            CancelPress();
            return;
        }
        if (Pointer.PressedThisFrame) BeginPress();
        else if (_pressActive && Pointer.Held) Hold();
        if (Pointer.ReleasedThisFrame && _pressActive) EndPress();
    }

    private static void BeginPress()
    {
        var pos = Pointer.Position;
        var top = TopHit(pos);
        _pressActive = true;
        _dragging = false;
        _pressHit = top;
        _pressScreen = pos;
        var obj = top.Object;
        _pressTarget = FindUp<IPressHandler>(obj) ?? FindUp<IClickHandler>(obj);
        _clickTarget = FindUp<IClickHandler>(obj);
        _dragTarget = FindUpDrag(obj);
        _hover = obj;
        var e = MakeEvent(top);
        Deliver<IEnterHandler>(FindUp<IEnterHandler>(obj), e, static (h, ev) => h.OnEnter(ev));
        Deliver<IPressHandler>(_pressTarget, e, static (h, ev) => h.OnPress(ev));
        Deliver<IDragPrepareHandler>(_dragTarget, e, static (h, ev) => h.OnDragPrepare(ev));
    }

    private static void Hold()
    {
        var pos = Pointer.Position;
        var top = TopHit(pos);
        PointerEvent? e = null;
        if (!ReferenceEquals(top.Object, _hover))
        {
            e = MakeEvent(top);
            var old = _hover;
            _hover = top.Object;
            var oldExit = FindUp<IExitHandler>(old);
            if (!ReferenceEquals(oldExit, FindUp<IExitHandler>(_hover))) Deliver<IExitHandler>(oldExit, e, static (h, ev) => h.OnExit(ev));
            var newEnter = FindUp<IEnterHandler>(_hover);
            if (!ReferenceEquals(newEnter, FindUp<IEnterHandler>(old))) Deliver<IEnterHandler>(newEnter, e, static (h, ev) => h.OnEnter(ev));
        }
        if (_dragTarget == null || !_dragTarget.IsAlive) return;
        if (!_dragging)
        {
            var threshold = InputRouter.DragThreshold * Screen.Height / Canvas.DefaultReferenceResolution.Y;
            if (Vector2.DistanceSquared(pos, _pressScreen) < threshold * threshold) return;
            _dragging = true;
            e ??= MakeEvent(top);
            Deliver<IDragBeginHandler>(_dragTarget, e, static (h, ev) => h.OnDragBegin(ev));
        }
        if (pos != Pointer.LastPosition)
        {
            e ??= MakeEvent(top);
            Deliver<IDragHandler>(_dragTarget, e, static (h, ev) => h.OnDrag(ev));
        }
    }

    private static void EndPress()
    {
        var top = TopHit(Pointer.Position);
        var e = MakeEvent(top);
        var pressTarget = _pressTarget;
        var clickTarget = _clickTarget;
        var dragTarget = _dragTarget;
        var dragged = _dragging;
        var hover = _hover;
        ClearPress();
        Deliver<IReleaseHandler>(pressTarget, e, static (h, ev) => h.OnRelease(ev));
        if (!dragged && clickTarget != null && ReferenceEquals(FindUp<IClickHandler>(top.Object), clickTarget))
            Deliver<IClickHandler>(clickTarget, e, static (h, ev) => h.OnClick(ev));
        if (dragged) Deliver<IDragEndHandler>(dragTarget, e, static (h, ev) => h.OnDragEnd(ev));
        Deliver<IExitHandler>(FindUp<IExitHandler>(hover), e, static (h, ev) => h.OnExit(ev));
    }

    /// <summary>Input went off mid-press: close the press with its release and any drag end, once.</summary>
    private static void CancelPress()
    {
        if (!_pressActive) return;
        var e = MakeEvent(Nothing(Pointer.Position));
        var pressTarget = _pressTarget;
        var dragTarget = _dragTarget;
        var dragged = _dragging;
        ClearPress();
        Deliver<IReleaseHandler>(pressTarget, e, static (h, ev) => h.OnRelease(ev));
        if (dragged) Deliver<IDragEndHandler>(dragTarget, e, static (h, ev) => h.OnDragEnd(ev));
    }

    private static void ClearPress()
    {
        _pressActive = false;
        _dragging = false;
        _pressTarget = _clickTarget = _dragTarget = _hover = null;
    }

    private static PointerEvent MakeEvent(in PointerHit current) => new()
    {
        ScreenPos = Pointer.Position,
        PressScreenPos = _pressScreen,
        Delta = Pointer.Position - Pointer.LastPosition,
        Current = current,
        PressHit = _pressHit,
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
            try { call(h, e); }
            catch (Exception ex) { Log.Error($"{target.Path}: {c.GetType().Name} failed handling {typeof(T).Name}", ex); }
        }
    }

    // ---- hit testing ----

    internal static IReadOnlyList<PointerHit> HitsNow()
    {
        if (_hitsFrame != Time.FrameCount || _hitsPos != Pointer.Position) ComputeHits(Pointer.Position);
        return Hits;
    }

    private static PointerHit TopHit(Vector2 screen)
    {
        ComputeHits(screen);
        return Hits.Count > 0 ? Hits[0] : Nothing(screen);
    }

    private static PointerHit Nothing(Vector2 screen)
    {
        var w = View.Of(Camera.Main).ScreenToWorld(screen);
        return new PointerHit(null, null, new Vector3(w, 0f), screen);
    }

    private static void ComputeHits(Vector2 screen)
    {
        _hitsFrame = Time.FrameCount;
        _hitsPos = screen;
        Hits.Clear();
        Canvas.SyncAll();
        var order = RenderRuntime.DrawOrder;
        for (var i = 0; i < order.Length; i++)
        {
            if (order[i] is not Canvas cv || !cv.IsActiveAndEnabled || !cv.HitTesting) continue;
            var world = View.Of(cv.RootCanvas.ViewCamera).ScreenToWorld(screen);
            var blocks = cv.Owner.Parent == null || UiGroup.BlocksInputAt(cv.Owner.Parent);
            CollectUi(cv.Owner, world, screen, blocks, true);
        }
        Hits.Reverse();
        CollectColliders(screen);
    }

    private static void CollectUi(SceneObject o, Vector2 world, Vector2 screen, bool blocks, bool start)
    {
        if (!o.ActiveInTree) return;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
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
                Hits.Add(new PointerHit(o, gr, new Vector3(world, gr.Transform.Position.Z), screen));
            }
        }
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) CollectUi(children[i], world, screen, blocks, false);
    }

    /// <summary>Colliders under the point, top first: by the sort key of a sprite on the same object, else the default layer.</summary>
    private static void CollectColliders(Vector2 screen)
    {
        var world = View.Of(Camera.Main).ScreenToWorld(screen);
        var all = PhysicsRuntime.Colliders;
        var n = 0;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.OverlapPoint(world)) continue;
            if (n == _colliderKeys.Length)
            {
                Array.Resize(ref _colliderKeys, n * 2);
                Array.Resize(ref _colliderIdx, n * 2);
            }
            var sv = c.Owner.Get<SpriteView>();
            var key = sv != null
                ? SortKey.Make(sv.LayerIndex, sv.Order, i)
                : SortKey.Make(SortingLayers.IndexOf(SortingLayers.Default), 0, i);
            _colliderKeys[n] = ~key; // descending: top first
            _colliderIdx[n] = i;
            n++;
        }
        _colliderKeys.AsSpan(0, n).Sort(_colliderIdx.AsSpan(0, n));
        for (var k = 0; k < n; k++)
        {
            var c = all[_colliderIdx[k]];
            Hits.Add(new PointerHit(c.Owner, c, new Vector3(world, c.Transform.Position.Z), screen));
        }
    }

    internal static void OnObjectDestroyed(SceneObject o)
    {
        if (ReferenceEquals(_pressTarget, o)) _pressTarget = null;
        if (ReferenceEquals(_clickTarget, o)) _clickTarget = null;
        if (ReferenceEquals(_dragTarget, o)) _dragTarget = null;
        if (ReferenceEquals(_hover, o)) _hover = null;
    }

    internal static void Reset()
    {
        Pointer.Reset();
        InputRouter.Enabled = true;
        ClearPress();
        _pressHit = default;
        _pressScreen = default;
        Hits.Clear();
        _hitsFrame = -1;
    }
}
