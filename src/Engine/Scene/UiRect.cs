/*
 * Places a rectangle inside a parent rectangle from anchors, a pivot, a size delta and an anchored
 * position. Size and local position are computed from these on each read, so they follow the
 * parent's current size without being stored. Writes end in Changed, which invalidates the
 * transform and then raises RectChanged. LocalPosition links this model to the base transform:
 * reading adds the anchored position to AnchorReference, and writing subtracts it again. RectF
 * carries the resulting rectangles and their hit and overlap arithmetic.
 */
using System.Numerics;

namespace Engine;

/// <summary>A rectangle in a parent rectangle: the transform of UI objects.</summary>
public sealed class UiRect : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    /// <summary>
    /// Depth plays no part in the layout; it is kept only so that LocalPosition can return the Z it
    /// was given.
    /// </summary>
    private float _z;

    /// <summary>
    /// Writing an equal value returns early, so a RectChanged handler that sets the same value
    /// again does not start another round of events.
    /// </summary>
    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; Changed(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition == value) return; _anchoredPosition = value; Changed(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; Changed(); } }

    /// <summary>Raised when this rect's size or placement in its parent changes (layouts listen).</summary>
    public event Action<UiRect>? RectChanged;

    private UiRect? ParentRect => Parent as UiRect;

    public Vector2 ParentSize => ParentRect?.Size ?? Vector2.Zero;

    /// <summary>The rect's actual size: the anchor span of the parent plus the size delta.</summary>
    public Vector2 Size
    {
        get
        {
            var pr = ParentRect;
            if (pr == null) return _sizeDelta;
            // With anchors 0 to 1 in a parent 960 wide, a delta of -132 gives 828; with equal
            // anchors the span is zero and the delta is the whole size.
            return pr.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        // Inverts Size: asking for 800 across a full span of 960 stores -160. Without a parent
        // rect ParentSize is zero, so the size is stored as it is.
        SizeDelta = size - ParentSize * (_anchorMax - _anchorMin);
    }

    /// <summary>The rect in its own local space: its corner at -pivot × size.</summary>
    public RectF Rect
    {
        get
        {
            var s = Size;
            return new RectF(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>
    /// Offset of the minimum corner from the lower anchor. Setting it leaves the maximum corner in
    /// place.
    /// </summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            // Taken before either field changes, because the getter reads both. With pivot 0.5 and
            // zero fields, setting X to 132 makes the delta -132 and the position 66: the minimum
            // is 66 + 66 = 132 and the maximum stays 66 - 66 = 0.
            var d = value - OffsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Changed();
        }
    }

    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Changed();
        }
    }

    /// <summary>Stretches the rect to fill its parent with the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        // The fields are written directly to avoid an event for each. The two offset setters below
        // still raise one each, and at the first the right and top margins are not yet applied.
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        OffsetMin = new Vector2(left, bottom);
        // OffsetMax grows outwards from the upper anchor, so inward margins are negated.
        OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>
    /// The point, in the parent's local space, from which the anchored position is measured: the
    /// pivot's place between the two anchors. In a parent 200 wide with pivot 0.5 and both anchors
    /// at 1, X is -100 + 200 × 1 = 100.
    /// </summary>
    private Vector2 AnchorReference
    {
        get
        {
            var pr = ParentRect;
            if (pr == null) return Vector2.Zero;
            var r = pr.Rect;
            var a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
            return new Vector2(r.X + r.Width * a.X, r.Y + r.Height * a.Y);
        }
    }

    public override Vector3 LocalPosition
    {
        get { var p = AnchorReference + _anchoredPosition; return new Vector3(p.X, p.Y, _z); }
        set
        {
            // Only the offset from the current anchors is stored, so changing anchors, pivot or
            // parent afterwards moves the rect.
            var ap = new Vector2(value.X, value.Y) - AnchorReference;
            if (ap == _anchoredPosition && value.Z == _z) return;
            _anchoredPosition = ap;
            _z = value.Z;
            Changed();
        }
    }

    protected override Vector3 EffectiveLocalPosition => LocalPosition;

    protected override void LocalPositionFromWorld(Vector3 local) => LocalPosition = local;

    /// <summary>World corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        // The span must hold at least four elements. Corner names refer to the unrotated local
        // rect.
        var r = Rect;
        var m = WorldMatrix;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    public Vector2[] WorldCorners
    {
        get { var c = new Vector2[4]; GetWorldCorners(c); return c; }
    }

    /// <summary>True when a world point lies inside this rect (rotation and scale included).</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        // Testing in local space keeps the check axis-aligned however the rect is turned.
        var l = InverseTransformPoint(world);
        return Rect.Contains(l);
    }

    /// <summary>
    /// Size and position derive from the parent, so they can change here without any field being
    /// written.
    /// </summary>
    protected override void OnParentChanged() => RectChanged?.Invoke(this);

    private void Changed()
    {
        Invalidate();
        RectChanged?.Invoke(this);
    }
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);
    /// <summary>
    /// All four edges count as inside, unlike Overlaps, where rects that only share an edge do not
    /// overlap.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
    public bool Overlaps(RectF o) => o.X < XMax && o.XMax > X && o.Y < YMax && o.YMax > Y;
    public RectF Intersect(RectF o)
    {
        var x0 = Math.Max(X, o.X); var y0 = Math.Max(Y, o.Y);
        var x1 = Math.Min(XMax, o.XMax); var y1 = Math.Min(YMax, o.YMax);
        // Disjoint rects give a zero extent rather than a negative one: 0 to 10 against 20 to 30
        // yields X 20, width 0.
        return new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}
