using System.Numerics;

namespace Engine;

/// <summary>Plane geometry shared by the navigation map and its validation.</summary>
internal static class NavGeometry
{
    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Even-odd containment; a point exactly on an edge may land on either side.</summary>
    public static bool InRing(Vector2[] ring, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
        {
            Vector2 a = ring[i], b = ring[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    public static float SignedArea(IReadOnlyList<Vector2> ring)
    {
        var s = 0f;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++) s += Cross(ring[j], ring[i]);
        return s * 0.5f;
    }

    public static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 <= 0) return a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static float DistanceToSegmentSquared(Vector2 p, Vector2 a, Vector2 b) =>
        Vector2.DistanceSquared(p, ClosestOnSegment(p, a, b));

    /// <summary>Whether two closed segments share a point, within a distance tolerance.</summary>
    public static bool SegmentsTouch(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float eps)
    {
        var e2 = eps * eps;
        if (DistanceToSegmentSquared(a, c, d) <= e2 || DistanceToSegmentSquared(b, c, d) <= e2
            || DistanceToSegmentSquared(c, a, b) <= e2 || DistanceToSegmentSquared(d, a, b) <= e2) return true;
        float o1 = Cross(b - a, c - a), o2 = Cross(b - a, d - a), o3 = Cross(d - c, a - c), o4 = Cross(d - c, b - c);
        return ((o1 > 0 && o2 < 0) || (o1 < 0 && o2 > 0)) && ((o3 > 0 && o4 < 0) || (o3 < 0 && o4 > 0));
    }

    /// <summary>Whether a ring has two non-neighbouring edges that touch, or a repeated point.</summary>
    public static bool SelfIntersects(IReadOnlyList<Vector2> ring, float eps)
    {
        var n = ring.Count;
        for (var i = 0; i < n; i++)
        {
            Vector2 a = ring[i], b = ring[(i + 1) % n];
            if (Vector2.DistanceSquared(a, b) <= eps * eps) return true;
            for (var j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1) continue; // the closing edge neighbours the first
                if (SegmentsTouch(a, b, ring[j], ring[(j + 1) % n], eps)) return true;
            }
        }
        return false;
    }
}
