using System.Numerics;

namespace Roomlight.Engine;

/// <summary>
/// A 2D shape in its object's local space, moved by an offset. Its world shape follows the object's position,
/// z rotation and scale. No body is needed: colliders are hit by the pointer and found by queries.
/// </summary>
public abstract class Collider2D : Component
{
    public Vector2 Offset { get; set; }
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
}

public sealed class BoxCollider : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override Vector2 WorldCenter => Transform.TransformPoint(Offset);

    protected override bool ContainsWorld(Vector2 world)
    {
        if (!ToShapeSpace(world, out var p)) return false;
        var h = Size * 0.5f;
        return MathF.Abs(p.X) <= h.X && MathF.Abs(p.Y) <= h.Y;
    }

    /// <summary>World corners: bottom-left, top-left, top-right, bottom-right (in local terms).</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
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
}

/// <summary>A circle that stays round: its radius scales by the larger of the object's world axis scales.</summary>
public sealed class CircleCollider : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public override Vector2 WorldCenter => Transform.TransformPoint(Offset);

    public float WorldRadius
    {
        get
        {
            var m = Transform.WorldMatrix;
            var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
            var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            return Radius * MathF.Max(sx, sy);
        }
    }

    protected override bool ContainsWorld(Vector2 world)
    {
        var r = WorldRadius;
        return Vector2.DistanceSquared(world, WorldCenter) <= r * r;
    }
}

/// <summary>A simple polygon (convex or not) given by its outline in order.</summary>
public sealed class PolygonCollider : Collider2D
{
    public Vector2[] Points { get; set; } = { new(-0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f) };

    public override Vector2 WorldCenter
    {
        get
        {
            var pts = Points;
            if (pts.Length == 0) return Transform.TransformPoint(Offset);
            var sum = Vector2.Zero;
            foreach (var p in pts) sum += p;
            return Transform.TransformPoint(Offset + sum / pts.Length);
        }
    }

    protected override bool ContainsWorld(Vector2 world)
    {
        var pts = Points;
        if (pts.Length < 3 || !ToShapeSpace(world, out var p)) return false;
        var inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            Vector2 a = pts[i], b = pts[j];
            if (OnSegment(p, a, b)) return true;
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static bool OnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var ap = p - a;
        var cross = ab.X * ap.Y - ab.Y * ap.X;
        if (MathF.Abs(cross) > 1e-6f * MathF.Max(1f, ab.LengthSquared())) return false;
        var dot = Vector2.Dot(ap, ab);
        return dot >= 0 && dot <= ab.LengthSquared();
    }
}
