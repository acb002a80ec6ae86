using System.Numerics;
using R3;

namespace Engine;

public enum ScrollMovement
{
    /// <summary>The content may go anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges and springs back when let go.</summary>
    Elastic,
    /// <summary>The content stays within its edges.</summary>
    Clamped,
}

/// <summary>
/// Moves a content rect inside a viewport rect by dragging, with inertia after release and edges that clamp or
/// spring back. Time is unscaled, so scrolling works while the game is paused. Clip the viewport with a
/// <see cref="RectClip"/> to hide the content outside it.
/// </summary>
public sealed class ScrollView : Component, IDragPrepareHandler, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _lastFramePosition;
    private Vector2 _lastReported = new(float.NaN);
    private Subject<Vector2>? _changes;

    /// <summary>The moved rect, normally a child of the viewport.</summary>
    public UiRect? Content { get; set; }
    /// <summary>The visible window; this object's rect when unset.</summary>
    public UiRect? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;
    /// <summary>Time, in seconds, an elastic edge takes to pull the content back (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Content speed in units per second of its parent's space.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool Dragging => _dragging;

    /// <summary>Lets owners such as lists switch dragging off without touching the axes.</summary>
    internal bool AcceptsDrag = true;

    /// <summary>Set while an owner animates the content, so inertia and edge springs keep out of its way.</summary>
    internal bool Held;

    /// <summary>Raised whenever the content moved (synchronously, on the main thread).</summary>
    internal event Action? Moved;
    internal event Action? DragBegan;
    internal event Action? DragEnded;

    /// <summary>Emits the normalised position whenever the content moved; completes when the view is destroyed.</summary>
    public Observable<Vector2> ValueChanged => Destroyed ? Observable.Empty<Vector2>() : (_changes ??= new Subject<Vector2>());

    private UiRect? View => Viewport ?? Rect;

    /// <summary>
    /// Scroll position per axis in 0..1: x 0 shows the content's left edge, 1 its right; y 0 its bottom, 1 its top.
    /// An axis whose content fits in the viewport reads 0.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content)) return Vector2.Zero;
            return new Vector2(Normalized(view.X, view.Width, content.X, content.Width), Normalized(view.Y, view.Height, content.Y, content.Height));
        }
        set
        {
            if (Content is not { } c || !Bounds(out var view, out var content)) return;
            var pos = c.AnchoredPosition;
            var roomX = content.Width - view.Width;
            var roomY = content.Height - view.Height;
            if (roomX > 0) pos.X += view.X - roomX * Math.Clamp(value.X, 0f, 1f) - content.X;
            if (roomY > 0) pos.Y += view.Y - roomY * Math.Clamp(value.Y, 0f, 1f) - content.Y;
            SetContentPosition(pos);
        }
    }

    public void StopMovement()
    {
        _velocity = Vector2.Zero;
    }

    private static float Normalized(float viewMin, float viewSize, float contentMin, float contentSize)
    {
        var room = contentSize - viewSize;
        return room <= 0 ? 0f : Math.Clamp((viewMin - contentMin) / room, 0f, 1f);
    }

    /// <summary>Moves the content (its anchored position) and reports the move.</summary>
    public void SetContentPosition(Vector2 anchored)
    {
        if (Content is not { } c) return;
        c.AnchoredPosition = anchored;
        Report();
    }

    private void Report()
    {
        if (Content is not { } c) return;
        var p = c.AnchoredPosition;
        if (p == _lastReported) return;
        _lastReported = p;
        try { Moved?.Invoke(); }
        catch (Exception e) { Log.Error($"{Owner.Path}: scroll listener failed", e); }
        if (_changes == null) return;
        try { _changes.OnNext(NormalizedPosition); }
        catch (Exception e) { Log.Error($"{Owner.Path}: ScrollView.ValueChanged subscriber failed", e); }
    }

    /// <summary>Viewport and content boxes in the content's parent space.</summary>
    private bool Bounds(out RectF view, out RectF content)
    {
        view = content = default;
        if (Content is not { } c || View is not { } v) return false;
        var space = c.Parent;
        content = BoxIn(c, space, c.Rect);
        view = BoxIn(v, space, v.Rect);
        return true;
    }

    private static RectF BoxIn(Transform from, Transform? space, RectF r)
    {
        var m = from.WorldMatrix;
        if (space != null) m *= space.WorldToLocalMatrix;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        return RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>How far the content must move to sit within its edges (content shorter than the view keeps its top left in place).</summary>
    private Vector2 EdgeOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovement.Unrestricted || !Bounds(out var view, out var content)) return Vector2.Zero;
        content = content with { X = content.X + delta.X, Y = content.Y + delta.Y };
        var o = Vector2.Zero;
        if (Horizontal) o.X = Axis(view.X, view.XMax, content.X, content.XMax, true);
        if (Vertical) o.Y = Axis(view.Y, view.YMax, content.Y, content.YMax, false);
        // The boxes come through world space; ignore the rounding that leaves behind.
        if (MathF.Abs(o.X) < EdgeSlack) o.X = 0;
        if (MathF.Abs(o.Y) < EdgeSlack) o.Y = 0;
        return o;

        static float Axis(float vMin, float vMax, float cMin, float cMax, bool leadingIsMin)
        {
            if (cMax - cMin <= vMax - vMin) return leadingIsMin ? vMin - cMin : vMax - cMax;
            if (cMin > vMin) return vMin - cMin;
            if (cMax < vMax) return vMax - cMax;
            return 0f;
        }
    }

    private const float EdgeSlack = 0.01f;

    private static float Rubber(float overStretch, float viewSize) =>
        viewSize <= 0 ? 0 : (1f - 1f / (Math.Abs(overStretch) * 0.55f / viewSize + 1f)) * viewSize * Math.Sign(overStretch);

    private bool CanDrag => AcceptsDrag && IsActiveAndEnabled && Content != null;

    void IDragPrepareHandler.OnDragPrepare(PointerEvent e)
    {
        if (CanDrag) _velocity = Vector2.Zero;
    }

    void IDragBeginHandler.OnDragBegin(PointerEvent e)
    {
        if (!CanDrag || Content?.Parent is not { } space) return;
        _dragging = true;
        StopMovement();
        _pointerStart = UiSpace.ScreenToLocal(space, e.ScreenPos);
        _contentStart = Content.AnchoredPosition;
        _lastFramePosition = _contentStart;
        Raise(DragBegan);
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (!_dragging || !CanDrag || Content?.Parent is not { } space) return;
        var delta = UiSpace.ScreenToLocal(space, e.ScreenPos) - _pointerStart;
        var target = _contentStart + delta;
        var current = Content.AnchoredPosition;
        if (!Horizontal) target.X = current.X;
        if (!Vertical) target.Y = current.Y;
        var offset = EdgeOffset(target - current);
        if (MovementType == ScrollMovement.Clamped) target += offset;
        else if (MovementType == ScrollMovement.Elastic && Bounds(out var view, out _))
        {
            if (offset.X != 0) target.X += offset.X - Rubber(offset.X, view.Width);
            if (offset.Y != 0) target.Y += offset.Y - Rubber(offset.Y, view.Height);
        }
        SetContentPosition(target);
    }

    void IDragEndHandler.OnDragEnd(PointerEvent e)
    {
        if (!_dragging) return;
        _dragging = false;
        Raise(DragEnded);
    }

    private void Raise(Action? a)
    {
        try { a?.Invoke(); }
        catch (Exception ex) { Log.Error($"{Owner.Path}: scroll listener failed", ex); }
    }

    protected internal override void OnLateUpdate()
    {
        if (Content is not { } c) return;
        var dt = Time.RealDelta;
        var pos = c.AnchoredPosition;
        if (dt > 0)
        {
            if (_dragging)
            {
                // Smoothed so the release speed reflects the last few frames rather than the very last one.
                var frameVelocity = (pos - _lastFramePosition) / dt;
                _velocity = Vector2.Lerp(_velocity, frameVelocity, Math.Min(1f, dt * 10f));
            }
            else if (!Held) Coast(ref pos, dt);
        }
        _lastFramePosition = pos;
        SetContentPosition(pos);
    }

    private void Coast(ref Vector2 pos, float dt)
    {
        var offset = EdgeOffset(Vector2.Zero);
        for (var axis = 0; axis < 2; axis++)
        {
            var o = axis == 0 ? offset.X : offset.Y;
            var v = axis == 0 ? _velocity.X : _velocity.Y;
            var p = axis == 0 ? pos.X : pos.Y;
            if (MovementType == ScrollMovement.Elastic && o != 0)
            {
                // Speed carried past an edge feeds the spring, which brings the content back.
                p = SmoothDamp(p, p + o, ref v, Math.Max(0.0001f, Elasticity), dt);
                if (MathF.Abs(o) < 0.05f) { p += o; v = 0; }
            }
            else if (Inertia)
            {
                v *= MathF.Pow(DecelerationRate, dt);
                if (MathF.Abs(v) < 1f) v = 0;
                p += v * dt;
            }
            else v = 0;
            if (axis == 0) { pos.X = p; _velocity.X = v; }
            else { pos.Y = p; _velocity.Y = v; }
        }
        if (MovementType == ScrollMovement.Clamped)
        {
            var c = EdgeOffset(pos - (Content?.AnchoredPosition ?? pos));
            if (c.X != 0) _velocity.X = 0;
            if (c.Y != 0) _velocity.Y = 0;
            pos += c;
        }
    }

    /// <summary>A critically damped spring towards a target, reaching it in about <paramref name="smoothTime"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        if ((target - current > 0) == (result > target))
        {
            result = target;
            velocity = 0;
        }
        return result;
    }

    protected internal override void OnDisabled()
    {
        _dragging = false;
        StopMovement();
    }

    protected internal override void OnDestroyed() => WidgetStreams.Complete(ref _changes);
}
