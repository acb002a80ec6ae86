using System.Numerics;

namespace Engine;

/// <summary>
/// Overlap and ray tests on the cached world shapes. Shapes come in three kinds: circles, filled regions (boxes
/// and polygons, convex or not) and open lines with an optional thickness. Every pair is tested the same general
/// way (outlines crossing or near, else one inside the other), which handles concave outlines without splitting
/// them. Touching counts as overlapping.
/// </summary>
internal static class ShapeMath
{
    /// <summary>Squared distance below which two outlines count as touching.</summary>
    private const float TouchSq = 1e-9f;

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // ---- points ----

    /// <summary>Even-odd test; points on the outline count as inside.</summary>
    public static bool PolygonContains(Vector2[] pts, int n, Vector2 p)
    {
        if (n < 3) return false;
        var inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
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

    public static float SegmentPointDistanceSq(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(a + ab * t, p);
    }

    public static float PolylineDistanceSq(Vector2[] pts, int n, Vector2 p)
    {
        if (n == 0) return float.PositiveInfinity;
        if (n == 1) return Vector2.DistanceSquared(pts[0], p);
        var best = float.PositiveInfinity;
        for (var i = 0; i + 1 < n; i++) best = MathF.Min(best, SegmentPointDistanceSq(pts[i], pts[i + 1], p));
        return best;
    }

    /// <summary>Squared distance between two segments; 0 when they cross.</summary>
    public static float SegmentDistanceSq(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var ab = b - a;
        var cd = d - c;
        var d1 = Cross(ab, c - a);
        var d2 = Cross(ab, d - a);
        var d3 = Cross(cd, a - c);
        var d4 = Cross(cd, b - c);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return 0f;
        // Touching and collinear cases end up here with an end point at (nearly) zero distance.
        return MathF.Min(
            MathF.Min(SegmentPointDistanceSq(a, b, c), SegmentPointDistanceSq(a, b, d)),
            MathF.Min(SegmentPointDistanceSq(c, d, a), SegmentPointDistanceSq(c, d, b)));
    }

    /// <summary>Whether two segments cross or touch; cheaper than the distance when they are plainly apart.</summary>
    public static bool SegmentsMeet(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var ab = b - a;
        var cd = d - c;
        var d1 = Cross(ab, c - a);
        var d2 = Cross(ab, d - a);
        var d3 = Cross(cd, a - c);
        var d4 = Cross(cd, b - c);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        // Both ends of one segment clearly on one side of the other's line: apart.
        if (Apart(d1, d2, ab) || Apart(d3, d4, cd)) return false;
        return SegmentDistanceSq(a, b, c, d) <= TouchSq;

        static bool Apart(float e1, float e2, Vector2 along)
        {
            if ((e1 > 0) != (e2 > 0)) return false;
            var limit = TouchSq * along.LengthSquared(); // squared distance to the line is e² / |along|²
            return e1 * e1 > limit && e2 * e2 > limit;
        }
    }

    // ---- shape pairs ----

    public static bool Overlaps(Collider2D a, Collider2D b)
    {
        if (a.WorldCount == 0 || b.WorldCount == 0) return false;
        if (a.Kind > b.Kind) (a, b) = (b, a); // Circle < Region < Line
        return (a.Kind, b.Kind) switch
        {
            (Collider2D.ShapeKind.Circle, Collider2D.ShapeKind.Circle) => Near(Vector2.DistanceSquared(a.World[0], b.World[0]), a.ShapeRadius + b.ShapeRadius),
            (Collider2D.ShapeKind.Circle, Collider2D.ShapeKind.Region) => RegionCircle(b, a.World[0], a.ShapeRadius),
            (Collider2D.ShapeKind.Circle, Collider2D.ShapeKind.Line) => Near(PolylineDistanceSq(b.World, b.WorldCount, a.World[0]), a.ShapeRadius + b.ShapeRadius),
            (Collider2D.ShapeKind.Region, Collider2D.ShapeKind.Region) => RegionRegion(a, b),
            (Collider2D.ShapeKind.Region, Collider2D.ShapeKind.Line) => RegionLine(a, b),
            _ => LineLine(a, b),
        };
    }

    private static bool Near(float distanceSq, float reach) => distanceSq <= reach * reach + TouchSq;

    private static bool RegionCircle(Collider2D region, Vector2 centre, float r)
    {
        if (PolygonContains(region.World, region.WorldCount, centre)) return true;
        var pts = region.World;
        var n = region.WorldCount;
        for (int i = 0, j = n - 1; i < n; j = i++)
            if (Near(SegmentPointDistanceSq(pts[j], pts[i], centre), r)) return true;
        return false;
    }

    private static bool RegionRegion(Collider2D a, Collider2D b)
    {
        Vector2[] pa = a.World, pb = b.World;
        int na = a.WorldCount, nb = b.WorldCount;
        // A corner inside the other settles most overlapping pairs at once; otherwise the outlines must meet.
        if (PolygonContains(pb, nb, pa[0]) || PolygonContains(pa, na, pb[0])) return true;
        for (int i = 0, j = na - 1; i < na; j = i++)
        for (int k = 0, l = nb - 1; k < nb; l = k++)
            if (SegmentsMeet(pa[j], pa[i], pb[l], pb[k])) return true;
        return false;
    }

    private static bool RegionLine(Collider2D region, Collider2D line)
    {
        Vector2[] pr = region.World, pl = line.World;
        int nr = region.WorldCount, nl = line.WorldCount;
        var r = line.ShapeRadius;
        var segs = Math.Max(1, nl - 1);
        for (var s = 0; s < segs; s++)
        {
            Vector2 c = pl[s], d = pl[Math.Min(s + 1, nl - 1)];
            for (int i = 0, j = nr - 1; i < nr; j = i++)
                if (Near(SegmentDistanceSq(pr[j], pr[i], c, d), r)) return true;
        }
        return PolygonContains(pr, nr, pl[0]);
    }

    private static bool LineLine(Collider2D a, Collider2D b)
    {
        Vector2[] pa = a.World, pb = b.World;
        int na = a.WorldCount, nb = b.WorldCount;
        var reach = a.ShapeRadius + b.ShapeRadius;
        int sa = Math.Max(1, na - 1), sb = Math.Max(1, nb - 1);
        for (var i = 0; i < sa; i++)
        for (var k = 0; k < sb; k++)
            if (Near(SegmentDistanceSq(pa[i], pa[Math.Min(i + 1, na - 1)], pb[k], pb[Math.Min(k + 1, nb - 1)]), reach)) return true;
        return false;
    }

    // ---- rays (direction of unit length) ----

    /// <summary>
    /// Where a ray first meets the shape. A ray starting inside (or on) the shape meets it at distance 0 with the
    /// normal facing back along the ray; otherwise the normal is that of the surface hit, facing the ray.
    /// </summary>
    public static bool Ray(Collider2D c, Vector2 o, Vector2 d, float max, out float t, out Vector2 normal)
    {
        t = float.PositiveInfinity;
        normal = default;
        var n = c.WorldCount;
        if (n == 0) return false;
        var pts = c.World;
        switch (c.Kind)
        {
            case Collider2D.ShapeKind.Circle:
                return RayCircle(o, d, pts[0], c.ShapeRadius, max, out t, out normal);
            case Collider2D.ShapeKind.Region:
                if (PolygonContains(pts, n, o)) return Inside(d, out t, out normal);
                for (int i = 0, j = n - 1; i < n; j = i++) RaySegment(o, d, pts[j], pts[i], ref t, ref normal);
                break;
            default:
            {
                var r = c.ShapeRadius;
                if (r > 0 && PolylineDistanceSq(pts, n, o) <= r * r) return Inside(d, out t, out normal);
                var segs = Math.Max(1, n - 1);
                for (var s = 0; s < segs; s++)
                {
                    Vector2 a = pts[s], b = pts[Math.Min(s + 1, n - 1)];
                    if (r <= 0) { RaySegment(o, d, a, b, ref t, ref normal); continue; }
                    // A thick line is a row of capsules: two rounded ends and the two sides.
                    if (RayCircle(o, d, a, r, t, out var ta, out var na)) { t = ta; normal = na; }
                    if (RayCircle(o, d, b, r, t, out var tb, out var nb)) { t = tb; normal = nb; }
                    var e = b - a;
                    if (e.LengthSquared() == 0) continue;
                    var side = Vector2.Normalize(new Vector2(-e.Y, e.X)) * r;
                    RaySegment(o, d, a + side, b + side, ref t, ref normal);
                    RaySegment(o, d, a - side, b - side, ref t, ref normal);
                }
                break;
            }
        }
        return t <= max;
    }

    private static bool Inside(Vector2 d, out float t, out Vector2 normal)
    {
        t = 0;
        normal = -d;
        return true;
    }

    private static bool RayCircle(Vector2 o, Vector2 d, Vector2 centre, float r, float max, out float t, out Vector2 normal)
    {
        t = float.PositiveInfinity;
        normal = default;
        var m = o - centre;
        var c = m.LengthSquared() - r * r;
        if (c <= 0) return Inside(d, out t, out normal);
        var b = Vector2.Dot(m, d);
        if (b > 0) return false;
        var disc = b * b - c;
        if (disc < 0) return false;
        var hit = -b - MathF.Sqrt(disc);
        if (hit > max) return false;
        t = MathF.Max(0, hit);
        var toHit = o + d * t - centre;
        normal = toHit.LengthSquared() > 0 ? Vector2.Normalize(toHit) : -d;
        return true;
    }

    /// <summary>Keeps the nearer of the current best and this segment's crossing.</summary>
    private static void RaySegment(Vector2 o, Vector2 d, Vector2 a, Vector2 b, ref float best, ref Vector2 normal)
    {
        var e = b - a;
        var ao = a - o;
        var denom = Cross(d, e);
        var len = e.Length();
        if (MathF.Abs(denom) <= 1e-9f * MathF.Max(1f, len))
        {
            // Parallel: only a ray running along the segment meets it, at its nearer end (or at once).
            if (MathF.Abs(Cross(ao, d)) > 1e-6f * MathF.Max(1f, len)) return;
            float t0 = Vector2.Dot(ao, d), t1 = Vector2.Dot(b - o, d);
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t1 < 0) return;
            var along = MathF.Max(0, t0);
            if (along < best) { best = along; normal = -d; }
            return;
        }
        var t = Cross(ao, e) / denom;
        var u = Cross(ao, d) / denom;
        const float slack = 1e-6f;
        if (t < 0 || u < -slack || u > 1 + slack || t >= best) return;
        best = t;
        var nrm = Vector2.Normalize(new Vector2(-e.Y, e.X));
        normal = Vector2.Dot(nrm, d) > 0 ? -nrm : nrm;
    }
}
