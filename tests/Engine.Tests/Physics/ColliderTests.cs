/*
 * Checks the geometry of single colliders and the point queries over the whole scene. Make builds
 * a shape and its transform from a case name, and the Points table feeds that name with a world
 * point to OverlapPoint, so each name must match a label in Make exactly. The corner test takes
 * one of those shapes and turns it further. No test steps the host: the answers must follow the
 * current transforms, enabled flags, layers and tree order at once.
 */
using System.Numerics;

namespace Roomlight.Engine.Tests.Physics;

public sealed class ColliderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own host,
    /// which Dispose ends.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Collider2D Make(string shape)
    {
        var o = SceneObject.Create(shape);
        switch (shape)
        {
            case "box rotated 45":
                o.Transform.Position = new Vector3(2, 0, 0);
                o.Transform.RotationZ = 45;
                // The "is var" pattern matches whatever Add returns, so it only names the
                // collider, and the null branch is never taken.
                return o.Add<BoxCollider>() is var b ? Set(b, new Vector2(2, 2)) : null!;
            case "box scaled with offset":
            {
                o.Transform.LocalScale = new Vector3(2, 1, 1);
                var box = Set(o.Add<BoxCollider>(), Vector2.One);
                // The offset is in local units, so the x scale of 2 puts the centre at (2, 0) and
                // the box covers x 1..3 and y -0.5..0.5.
                box.Offset = new Vector2(1, 0);
                return box;
            }
            case "box under a scaled, turned parent":
            {
                var parent = SceneObject.Create("Parent");
                parent.Transform.LocalScale = new Vector3(2, 2, 1);
                parent.Transform.RotationZ = 90;
                o.SetParent(parent, false);
                o.Transform.LocalPosition = new Vector3(1, 0, 0); // world (0, 2)
                return Set(o.Add<BoxCollider>(), new Vector2(1, 0.5f)); // world 1 wide, 2 tall after the turn
            }
            case "circle scaled unevenly stays round":
            {
                o.Transform.LocalScale = new Vector3(3, 1, 1);
                return o.Add<CircleCollider>(); // radius 0.5 → 1.5
            }
            case "concave polygon":
            {
                var p = o.Add<PolygonCollider>();
                // A U: the notch between x 1..2 above y 1 is outside.
                p.Points = new Vector2[] { new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3) };
                return p;
            }
            case "bare edge":
                o.Add<EdgeCollider>().Points = new Vector2[] { new(-1, 0), new(1, 0) };
                return o.Get<EdgeCollider>()!;
            case "thick edge scaled":
            {
                o.Transform.LocalScale = new Vector3(2, 2, 1);
                var e = o.Add<EdgeCollider>();
                e.Points = new Vector2[] { new(-1, 0), new(1, 0) };
                e.EdgeRadius = 0.25f; // half a unit in the world
                return e;
            }
        }
        throw new ArgumentException(shape);

        static BoxCollider Set(BoxCollider b, Vector2 size) { b.Size = size; return b; }
    }

    /// <summary>
    /// Most points lie just inside or outside an outline. The turned box has its right corner at 2
    /// + √2 ≈ 3.41, so x 3.35 is in and 3.5 is out, while (2.9, 0.9) would be inside only if the
    /// box were not turned. The thick edge has round ends: (2.3, 0.3) is about 0.42 from the end
    /// point (2, 0), within the radius of 0.5. A point on the polygon's outline, (0, 1.5), counts
    /// as inside, but a bare edge does not contain a point on its own line.
    /// </summary>
    public static TheoryData<string, float, float, bool> Points => new()
    {
        { "box rotated 45", 2, 0, true },
        { "box rotated 45", 3.35f, 0, true },
        { "box rotated 45", 3.5f, 0, false },
        { "box rotated 45", 2.9f, 0.9f, false },
        { "box scaled with offset", 2.95f, 0, true },
        { "box scaled with offset", 3.05f, 0, false },
        { "box scaled with offset", 1.05f, 0.45f, true },
        { "box scaled with offset", 2, 0.55f, false },
        { "box under a scaled, turned parent", 0.45f, 2.95f, true },
        { "box under a scaled, turned parent", 0.55f, 2, false },
        { "box under a scaled, turned parent", 0, 3.05f, false },
        { "circle scaled unevenly stays round", 0, 1.45f, true },
        { "circle scaled unevenly stays round", 1.45f, 0, true },
        { "circle scaled unevenly stays round", 1.1f, 1.1f, false },
        { "concave polygon", 0.5f, 2, true },
        { "concave polygon", 1.5f, 2, false },
        { "concave polygon", 1.5f, 0.5f, true },
        { "concave polygon", 2.5f, 2.5f, true },
        { "concave polygon", 0, 1.5f, true },
        { "concave polygon", 3.2f, 1.5f, false },
        { "bare edge", 0, 0, false },
        { "thick edge scaled", 0, 0.45f, true },
        { "thick edge scaled", 2.3f, 0.3f, true },
        { "thick edge scaled", 2, 0.55f, false },
    };

    [Theory, MemberData(nameof(Points))]
    public void OverlapPoint(string shape, float x, float y, bool inside)
    {
        var c = Make(shape);
        Assert.Equal(inside, c.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void BoxWorldCornersFollowTheTransform()
    {
        var box = (BoxCollider)Make("box scaled with offset");
        box.Transform.RotationZ = 90;
        // The order matters as well as the places: in the box's own axes the corners run bottom
        // left, top left, top right, bottom right. The first is local (0.5, -0.5), scaled to (1,
        // -0.5) and turned to (0.5, 1).
        var corners = box.WorldCorners;
        // Offset (1, 0) scaled to (2, 0), turned to (0, 2); the 2×1 box turns to 1×2.
        var expected = new Vector2[] { new(0.5f, 1), new(-0.5f, 1), new(-0.5f, 3), new(0.5f, 3) };
        for (var i = 0; i < 4; i++) Assert.True(Vector2.Distance(expected[i], corners[i]) < 1e-5f, $"corner {i}: {corners[i]}");
    }

    [Fact]
    public void QueriesSeeOnlyEnabledCollidersOnActiveObjectsInTreeOrderAndByLayer()
    {
        SceneObject Circle(string name, SceneObject? parent = null)
        {
            var o = SceneObject.Create(name, parent);
            o.Add<CircleCollider>();
            return o;
        }
        var a = Circle("A");
        var b = Circle("B");
        var bChild = Circle("BChild", b);
        var off = Circle("Off");
        off.Get<CircleCollider>()!.Enabled = false;
        var hidden = Circle("Hidden");
        hidden.SetActive(false);
        // Moves A behind B among the roots, so creation order and tree order differ and the query
        // has to follow the tree, with a child right after its parent.
        a.SiblingIndex = 1;

        string Names(int mask = ~0) => string.Join(" ", Physics2D.OverlapPointAll(Vector2.Zero, mask).Select(c => c.Owner.Name));
        Assert.Equal("B BChild A", Names());
        Assert.False(off.Get<CircleCollider>()!.OverlapPoint(Vector2.Zero));

        a.Get<CircleCollider>()!.Layers = 1;
        // B is on bits 0 and 2. One shared bit with the mask is enough, so B answers both mask 1
        // and the mask of bits 2 and 3.
        b.Get<CircleCollider>()!.Layers = 1 | 1 << 2;
        bChild.Get<CircleCollider>()!.Layers = 1 << 3;
        Assert.Equal("BChild", Names(1 << 3));
        Assert.Equal("B A", Names(1));
        Assert.Equal("B BChild", Names(1 << 2 | 1 << 3));

        hidden.SetActive(true);
        // Destroying B takes its child out of the results too, and Hidden, active again, appears
        // at its place in the tree.
        b.Destroy();
        Assert.Equal("A Hidden", Names());
    }
}
