using System.Numerics;

namespace Engine;

/// <summary>
/// Cuts a box, circle or polygon collider's shape out of the navigation maps it falls under, so the thing a player
/// taps is also the thing characters walk around. Opt-in rather than built into colliders: most colliders (floors,
/// hot spots, triggers) must not block walking. A circle becomes a polygon drawn around it, so walks never clip it.
/// The map reads the shape when it rebuilds; a disabled collider cuts nothing.
/// </summary>
public sealed class ColliderNavObstacle : Component, INavObstacleShape
{
    /// <summary>Sides of the polygon that stands in for a circle.</summary>
    public const int CircleSides = 16;

    /// <summary>The collider to cut out; the first box, circle or polygon collider on this object when unset.</summary>
    public Collider2D? Collider { get; set; }

    public string OutlineField => nameof(Collider);

    public bool GetWorldOutline(List<Vector2> points)
    {
        var c = Collider ?? Owner.Get<BoxCollider>() ?? Owner.Get<CircleCollider>() ?? (Collider2D?)Owner.Get<PolygonCollider>();
        if (c == null || !c.IsAlive)
        {
            Log.ErrorOnce("nav-collider|" + Owner.Path, $"{Owner.Path}: {nameof(Collider)}: no box, circle or polygon collider to walk around");
            return false;
        }
        if (!c.IsActiveAndEnabled) return false;
        switch (c)
        {
            case BoxCollider box:
            {
                Span<Vector2> corners = stackalloc Vector2[4];
                box.GetWorldCorners(corners);
                foreach (var p in corners) points.Add(p);
                return true;
            }
            case CircleCollider circle:
            {
                // The polygon's edges touch the circle, its corners lie outside it.
                var r = circle.WorldRadius / MathF.Cos(MathF.PI / CircleSides);
                var centre = circle.WorldCenter;
                for (var i = 0; i < CircleSides; i++)
                {
                    var a = i * MathF.Tau / CircleSides;
                    points.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
                }
                return true;
            }
            case PolygonCollider polygon:
            {
                var m = polygon.Transform.WorldMatrix;
                foreach (var p in polygon.Points) points.Add(Vector2.Transform(polygon.Offset + p, m));
                return true;
            }
            default:
                Log.ErrorOnce("nav-collider|" + Owner.Path, $"{Owner.Path}: {nameof(Collider)}: {c.GetType().Name} encloses no ground; use a box, circle or polygon collider");
                return false;
        }
    }
}
