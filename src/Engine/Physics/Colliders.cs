using System.Numerics;
using R3;

namespace Engine;

/// <summary>
/// A 2D shape in its object's local space, moved by an offset. Its world shape follows the object's position,
/// z rotation and scale. No body is needed: colliders are hit by the pointer, found by queries and paired as triggers.
/// </summary>
public abstract class Collider2D : Component
{
    /// <summary>The world position of the mean of local outline points (the offset alone when there are none).</summary>
    protected Vector2 WorldCenterOfPoints(Vector2[] points)
    {
        if (points.Length == 0) return Transform.TransformPoint(Offset);
        var sum = Vector2.Zero;
        foreach (var p in points) sum += p;
        return Transform.TransformPoint(Offset + sum / points.Length);
    }

    private static int _nextId;
    private Vector2 _offset;

    internal readonly int PhysicsId = Interlocked.Increment(ref _nextId);

    public Vector2 Offset { get => _offset; set { if (_offset == value) return; _offset = value; ShapeChanged(); } }
    /// <summary>A trigger pairs with every collider it overlaps; two solid colliders never pair.</summary>
    public bool IsTrigger { get; set; }
    /// <summary>Layer bits this collider belongs to; queries and pairs match on any shared bit.</summary>
    public int Layers { get; set; } = ~0;

    /// <summary>Whether the world point lies in the shape (edges included). A disabled collider or inactive object contains nothing.</summary>
    public bool OverlapPoint(Vector2 world) => IsActiveAndEnabled && ContainsWorld(world);

    /// <summary>The shape's centre in world space.</summary>
    public abstract Vector2 WorldCenter { get; }

    protected abstract bool ContainsWorld(Vector2 world);

    /// <summary>Maps a world point into the shape's space (local, minus the offset); false when the transform is degenerate.</summary>
    protected bool ToShapeSpace(Vector2 world, out Vector2 local)
    {
        var m = Transform.WorldMatrix;
        if (MathF.Abs(m.GetDeterminant()) < 1e-12f) { local = default; return false; }
        local = Transform.InverseTransformPoint(world) - Offset;
        return true;
    }

    // ---- world shape, cached until the transform or the shape changes ----

    internal enum ShapeKind : byte { Circle, Region, Line }

    internal ShapeKind Kind;
    /// <summary>Region outline, line points, or the circle's centre at [0].</summary>
    internal Vector2[] World = new Vector2[4];
    internal int WorldCount;
    /// <summary>Circle radius, or a line's thickness on either side.</summary>
    internal float ShapeRadius;
    internal float MinX, MinY, MaxX, MaxY;

    private int _shapeVersion;
    private int _syncedShape = -1;
    private int _syncedTransform = -1;

    // Broad-phase bookkeeping, owned by the physics step.
    internal int SweepStamp;
    internal bool InSweep;

    internal TriggerStreams? Streams;

    /// <summary>Call from shape setters so the cached world shape is rebuilt.</summary>
    protected void ShapeChanged() => _shapeVersion++;

    /// <summary>Brings the cached world shape and bounds up to date.</summary>
    internal void SyncWorld()
    {
        BeforeSync();
        var t = Transform;
        var m = t.WorldMatrix; // cleans the chain before its version is read
        if (_syncedTransform == t.Version && _syncedShape == _shapeVersion) return;
        BuildWorld(m);
        _syncedTransform = t.Version;
        _syncedShape = _shapeVersion;
        ComputeBounds();
    }

    private protected virtual void BeforeSync() { }

    private protected abstract void BuildWorld(Matrix3x2 m);

    private protected void EnsureWorldCapacity(int n)
    {
        if (World.Length < n) World = new Vector2[Math.Max(n, World.Length * 2)];
        WorldCount = n;
    }

    private protected static float MaxAxisScale(Matrix3x2 m)
    {
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        return MathF.Max(sx, sy);
    }

    private void ComputeBounds()
    {
        if (WorldCount == 0) { MinX = MinY = float.PositiveInfinity; MaxX = MaxY = float.NegativeInfinity; return; }
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        for (var i = 0; i < WorldCount; i++)
        {
            var p = World[i];
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.Y > maxY) maxY = p.Y;
        }
        var r = Kind == ShapeKind.Region ? 0f : ShapeRadius;
        MinX = minX - r; MinY = minY - r; MaxX = maxX + r; MaxY = maxY + r;
    }
}

public sealed class BoxCollider : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size { get => _size; set { if (_size == value) return; _size = value; ShapeChanged(); } }

    /// <summary>Keeps <see cref="Size"/> equal to the size of the object's <see cref="UiRect"/>, re-read at every
    /// physics step and query, so a collider added to a widget at run time covers it as layouts change. The offset
    /// stays as set (the box is centred on the pivot).</summary>
    public bool FitToRect { get; set; }

    public override Vector2 WorldCenter => Transform.TransformPoint(Offset);

    protected override bool ContainsWorld(Vector2 world)
    {
        ApplyFit();
        if (!ToShapeSpace(world, out var p)) return false;
        var h = Size * 0.5f;
        return MathF.Abs(p.X) <= h.X && MathF.Abs(p.Y) <= h.Y;
    }

    /// <summary>World corners: bottom-left, top-left, top-right, bottom-right (in local terms).</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        ApplyFit();
        var h = Size * 0.5f;
        var m = Transform.WorldMatrix;
        corners[0] = Vector2.Transform(Offset + new Vector2(-h.X, -h.Y), m);
        corners[1] = Vector2.Transform(Offset + new Vector2(-h.X, h.Y), m);
        corners[2] = Vector2.Transform(Offset + new Vector2(h.X, h.Y), m);
        corners[3] = Vector2.Transform(Offset + new Vector2(h.X, -h.Y), m);
    }

    public Vector2[] WorldCorners
    {
        get { var c = new Vector2[4]; GetWorldCorners(c); return c; }
    }

    private void ApplyFit()
    {
        if (FitToRect && Owner?.Transform is UiRect r) Size = r.Size;
    }

    private protected override void BeforeSync() => ApplyFit();

    private protected override void BuildWorld(Matrix3x2 m)
    {
        Kind = ShapeKind.Region;
        EnsureWorldCapacity(4);
        GetWorldCorners(World);
    }
}

/// <summary>A circle that stays round: its radius scales by the larger of the object's world axis scales.</summary>
public sealed class CircleCollider : Collider2D
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }

    public override Vector2 WorldCenter => Transform.TransformPoint(Offset);

    public float WorldRadius => Radius * MaxAxisScale(Transform.WorldMatrix);

    protected override bool ContainsWorld(Vector2 world)
    {
        var r = WorldRadius;
        return Vector2.DistanceSquared(world, WorldCenter) <= r * r;
    }

    private protected override void BuildWorld(Matrix3x2 m)
    {
        Kind = ShapeKind.Circle;
        EnsureWorldCapacity(1);
        World[0] = Vector2.Transform(Offset, m);
        ShapeRadius = Radius * MaxAxisScale(m);
    }
}

/// <summary>A simple polygon (convex or not) given by its outline in order. Assign a new array to change the outline.</summary>
public sealed class PolygonCollider : Collider2D
{
    private Vector2[] _points = { new(-0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f) };

    public Vector2[] Points { get => _points; set { _points = value ?? Array.Empty<Vector2>(); ShapeChanged(); } }

    public override Vector2 WorldCenter => WorldCenterOfPoints(Points);

    protected override bool ContainsWorld(Vector2 world)
    {
        var pts = Points;
        if (pts.Length < 3 || !ToShapeSpace(world, out var p)) return false;
        return ShapeMath.PolygonContains(pts, pts.Length, p);
    }

    private protected override void BuildWorld(Matrix3x2 m)
    {
        Kind = ShapeKind.Region;
        var pts = Points;
        // Fewer than three points enclose nothing: no world shape, so no pairs and no ray hits.
        var n = pts.Length < 3 ? 0 : pts.Length;
        EnsureWorldCapacity(n);
        for (var i = 0; i < n; i++) World[i] = Vector2.Transform(Offset + pts[i], m);
    }
}

/// <summary>
/// An open polyline, optionally thickened by <see cref="EdgeRadius"/> on each side (scaled like a circle's radius).
/// A bare line contains no point, so taps and point queries pass through it, but rays and triggers meet it.
/// Assign a new array to change the points.
/// </summary>
public sealed class EdgeCollider : Collider2D
{
    private Vector2[] _points = { new(-0.5f, 0), new(0.5f, 0) };
    private float _edgeRadius;

    public Vector2[] Points { get => _points; set { _points = value ?? Array.Empty<Vector2>(); ShapeChanged(); } }
    public float EdgeRadius { get => _edgeRadius; set { if (_edgeRadius == value) return; _edgeRadius = value; ShapeChanged(); } }

    public override Vector2 WorldCenter => WorldCenterOfPoints(Points);

    protected override bool ContainsWorld(Vector2 world)
    {
        if (EdgeRadius <= 0) return false;
        SyncWorld();
        return WorldCount > 0 && ShapeMath.PolylineDistanceSq(World, WorldCount, world) <= ShapeRadius * ShapeRadius;
    }

    private protected override void BuildWorld(Matrix3x2 m)
    {
        Kind = ShapeKind.Line;
        var pts = Points;
        EnsureWorldCapacity(pts.Length);
        for (var i = 0; i < pts.Length; i++) World[i] = Vector2.Transform(Offset + pts[i], m);
        ShapeRadius = MathF.Max(0, EdgeRadius) * MaxAxisScale(m);
    }
}

/// <summary>The trigger streams of one collider, made on first request.</summary>
internal sealed class TriggerStreams
{
    public Subject<Collider2D>? Entered, Stayed, Exited;

    public void Complete()
    {
        Close(ref Entered);
        Close(ref Stayed);
        Close(ref Exited);
        static void Close(ref Subject<Collider2D>? s)
        {
            if (s == null) return;
            s.OnCompleted();
            s.Dispose();
            s = null;
        }
    }
}
