/*
 * Checks ray casts against each collider shape, and the choice of the top collider at a point. The
 * tests place shapes with At, cast through Physics2D, and compare order, distance, point and
 * normal, using Near where rounding would upset an exact match. Hits come nearest first, with
 * equal distances in tree order, so the order in which a test creates its objects is part of what
 * it expects. Only the last test needs a camera and a host step, because it compares the physics
 * answer with the pointer's.
 */
using System.Numerics;
using static Roomlight.Engine.Tests.Rendering.SceneKit;

namespace Roomlight.Engine.Tests.Physics;

public sealed class RayTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns the new collider so that a caller can set its size, radius or layers in the same
    /// statement; rot is in degrees.
    /// </summary>
    private static T At<T>(string name, float x, float y, float rot = 0) where T : Collider2D, new()
    {
        var o = SceneObject.Create(name);
        o.Transform.Position = new Vector3(x, y, 0);
        o.Transform.RotationZ = rot;
        return o.Add<T>();
    }

    private static void Near(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void RayAllListsEveryHitNearestFirstWithinReachAndLayers()
    {
        // Made out of distance order on purpose; all along the +x axis from the origin unless noted.
        At<BoxCollider>("Box", 6, 0).Size = new Vector2(2, 2);                // enters at 5
        At<CircleCollider>("Circle", 3, 0).Radius = 0.5f;                     // at 2.5
        var wall = At<EdgeCollider>("Wall", 8, 0);                            // at 8
        wall.Points = new Vector2[] { new(0, -1), new(0, 1) };
        At<CircleCollider>("Trigger", 4, 0.4f).IsTrigger = true;              // triggers are hit too
        At<CircleCollider>("Above", 4, 2);                                    // off the ray
        At<CircleCollider>("Far", 120, 0);                                    // beyond the reach of 100
        At<CircleCollider>("OtherLayer", 7, 0).Layers = 1 << 5;
        At<CircleCollider>("Off", 7.5f, 0).Enabled = false;
        At<CircleCollider>("Behind", -3, 0);
        At<BoxCollider>("Twin", 6, 0).Size = new Vector2(2, 2);               // same distance as Box: tree order

        // The direction has length 5, yet the distances below are in world units, so its length
        // must not scale them or the reach. The mask leaves out only bit 5.
        var hits = Physics2D.RayAll(Vector2.Zero, new Vector2(5, 0), 100, ~(1 << 5));
        Assert.Equal(new[] { "Circle", "Trigger", "Box", "Twin", "Wall" }, hits.Select(h => h.Object.Name));
        Assert.Equal(2.5f, hits[0].Distance, 4);
        // The ray passes 0.4 below the centre of a circle of radius 0.5, so it enters half a chord
        // before x 4: √(0.25 - 0.16) = 0.3, which gives 3.7.
        Assert.Equal(4 - MathF.Sqrt(0.25f - 0.16f), hits[1].Distance, 4);
        Assert.Equal(5f, hits[2].Distance, 4);
        Assert.Equal(8f, hits[4].Distance, 4);
        Near(new Vector2(5, 0), hits[2].Point, "box point");

        // A reach of 4 still takes in the trigger at 3.7 but stops short of the boxes at 5.
        Assert.Equal(new[] { "Circle", "Trigger" }, Physics2D.RayAll(Vector2.Zero, Vector2.UnitX, 4).Select(h => h.Object.Name));
        Assert.Contains("OtherLayer", Physics2D.RayAll(Vector2.Zero, Vector2.UnitX, 100).Select(h => h.Object.Name));
        Assert.Equal("Circle", Physics2D.Ray(Vector2.Zero, Vector2.UnitX, 100)!.Value.Object.Name);
        Assert.Null(Physics2D.Ray(Vector2.Zero, Vector2.UnitX, 2));
        // A zero direction points nowhere, so the result is empty, with no exception.
        Assert.Empty(Physics2D.RayAll(Vector2.Zero, Vector2.Zero, 100));
    }

    [Fact]
    public void ARayStartingInsideAShapeHitsItAtDistanceZero()
    {
        var box = At<BoxCollider>("Box", 0, 0, 30);
        box.Size = new Vector2(4, 4);
        var ring = At<CircleCollider>("Circle", 0.4f, 0);
        // Moved by (-1.5, -1.5), the U has its notch at x -0.5..0.5 above y -0.5, so the origin is
        // in the gap and the notch floor is 0.5 below it.
        var u = At<PolygonCollider>("U", -1.5f, -1.5f);
        u.Points = new Vector2[] { new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3) };
        var line = At<EdgeCollider>("Thick", 0, 0.05f);
        line.EdgeRadius = 0.1f;
        var bare = At<EdgeCollider>("Bare", 0, 0.5f); // a bare line only meets the ray where it crosses it

        // The origin is inside the box, the circle and the thick line, but in the U's notch.
        var hits = Physics2D.RayAll(Vector2.Zero, new Vector2(0, -1), 100);
        Assert.Equal(new[] { "Box", "Circle", "Thick", "U" }, hits.Select(h => h.Object.Name));
        // With no surface crossed at the start, the point is the ray's origin and the normal is
        // the reverse of its direction. The three tie at distance 0 and so keep tree order.
        foreach (var h in hits.Take(3))
        {
            Assert.Equal(0f, h.Distance);
            Assert.Equal(Vector2.Zero, h.Point);
            Assert.Equal(new Vector2(0, 1), h.Normal);
        }
        Assert.Equal(0.5f, hits[3].Distance, 4); // the notch floor
        Near(new Vector2(0, 1), hits[3].Normal, "notch floor normal");
        // Going up, the ray leaves the U through its open top, so the bare line is the one hit
        // that is not at distance 0.
        Assert.Equal("Bare", Physics2D.RayAll(Vector2.Zero, Vector2.UnitY, 100).Single(h => h.Distance > 0).Object.Name);
        _ = box; _ = ring; _ = bare;
    }

    /// <summary>
    /// Directions are unit vectors, because the test finds the expected point as origin + direction
    /// * distance. For the box turned 45, the outline at y 0.3 is at x -(√2 - 0.3), so the distance
    /// from x -5 is 5.3 - √2 ≈ 3.89. The two bare edge rows hit the same line from opposite sides
    /// and expect opposite normals.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float, float> Normals => new()
    {
        // shape, ray origin, ray direction, expected normal, expected distance
        { "box", -5, 0, 1, 0, -1, 0, 4 },
        { "box", 0, 5, 0, -1, 0, 1, 4 },
        { "box turned 45", -5, 0.3f, 1, 0, -0.7071f, 0.7071f, 5.3f - MathF.Sqrt(2) },
        { "circle", -5, 0.5f, 1, 0, -MathF.Sqrt(0.75f), 0.5f, 5 - MathF.Sqrt(0.75f) },
        { "edge from below", 0.2f, -5, 0, 1, 0, -1, 5 },
        { "edge from above", 0.2f, 5, 0, -1, 0, 1, 5 },
        { "thick edge side", 0.2f, 5, 0, -1, 0, 1, 4.75f },
        { "thick edge end", 5, 0, -1, 0, 1, 0, 3.75f },
        { "polygon notch wall", 1.5f, 2, -1, 0, 1, 0, 0.5f },
    };

    [Theory, MemberData(nameof(Normals))]
    public void NormalsFaceTheRay(string shape, float ox, float oy, float dx, float dy, float nx, float ny, float distance)
    {
        switch (shape)
        {
            case "box": At<BoxCollider>("S", 0, 0).Size = new Vector2(2, 2); break;
            case "box turned 45": At<BoxCollider>("S", 0, 0, 45).Size = new Vector2(2, 2); break;
            case "circle": At<CircleCollider>("S", 0, 0).Radius = 1; break;
            case "polygon notch wall":
                At<PolygonCollider>("S", 0, 0).Points = new Vector2[] { new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3) };
                break;
            // Takes every edge case; names that start with "thick" also get a radius, which brings
            // the side to y 0.25 and the end to x 1.25.
            default:
            {
                var e = At<EdgeCollider>("S", 0, 0);
                e.Points = new Vector2[] { new(-1, 0), new(1, 0) };
                if (shape.StartsWith("thick")) e.EdgeRadius = 0.25f;
                break;
            }
        }
        var hit = Physics2D.Ray(new Vector2(ox, oy), new Vector2(dx, dy), 100);
        Assert.NotNull(hit);
        Assert.Equal(distance, hit.Value.Distance, 3);
        Near(new Vector2(nx, ny), hit.Value.Normal, "normal");
        Near(new Vector2(ox, oy) + new Vector2(dx, dy) * distance, hit.Value.Point, "point");
    }

    [Fact]
    public void OverlapPointPicksTheTopColliderAsThePointerDoes()
    {
        Camera();
        SceneObject Crate(string name, int? order)
        {
            var o = SceneObject.Create(name);
            o.Add<BoxCollider>().Size = new Vector2(3, 3);
            if (order != null) o.Add<SpriteView>().Order = order.Value;
            return o;
        }
        // The orders are mixed with creation order, so a query that used the tree alone would pick
        // the wrong crate. Crates with a sprite come first, by higher order, then those without,
        // the later in the tree on top.
        Crate("Low", 5);
        Crate("Bare", null);
        Crate("High", 9);
        Crate("Later", null);
        var line = SceneObject.Create("Line");
        line.Add<EdgeCollider>().Points = new Vector2[] { new(-1, 0), new(1, 0) };

        // Puts the pointer over the world origin as the main camera shows it; the step comes
        // before the raycast so that input works with this position.
        _host.Pointer.Position = View.Of(global::Engine.Camera.Main).WorldToScreenPoint(Vector2.Zero);
        _host.Step();
        var pointerOrder = global::Engine.Input.RaycastAll().Select(h => h.Object!.Name).ToArray();
        Assert.Equal(new[] { "High", "Low", "Later", "Bare" }, pointerOrder);
        Assert.Equal("High", Physics2D.OverlapPoint(Vector2.Zero)!.Name);
        // The list of all overlaps stays in tree order, unlike the single pick. Line is missing
        // because a bare edge contains no point.
        Assert.Equal(new[] { "Low", "Bare", "High", "Later" }, Physics2D.OverlapPointAll(Vector2.Zero).Select(c => c.Name));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(5, 5)));
        // Takes out both crates with sprites in different ways, one by activity and one by layer
        // mask, which leaves Later above Bare.
        Stage.Find("High")!.SetActive(false);
        Stage.Find("Low")!.Get<BoxCollider>()!.Layers = 1 << 3;
        Assert.Equal("Later", Physics2D.OverlapPoint(Vector2.Zero, ~(1 << 3))!.Name);
    }
}
