/*
 * Checks that ColliderNavObstacle cuts a collider's shape out of a NavArea's walkable ground. The
 * first class builds a 10 × 10 room in code, puts a collider and the obstacle on a child object,
 * and asks IsWalkable or sends an agent across; the second builds a like scene from template text.
 * A collider that is moved or switched off later counts only after Rebuild. A sink gathers the
 * log, where obstacles without a usable collider are reported.
 */
using System.Numerics;
using Roomlight.Engine.Tests.Content;

namespace Roomlight.Engine.Tests.Navigation;

public sealed class ColliderObstacleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<LogEntry> _log = new();
    private readonly IDisposable _sink;

    public ColliderObstacleTests() => _sink = Log.AddSink(_log.Add);

    public void Dispose()
    {
        _sink.Dispose();
        _host.Dispose();
    }

    /// <summary>A room 10 × 10 (world x 0..10, y 0..10).</summary>
    private static NavArea Room()
    {
        var a = SceneObject.Create("Room").Add<NavArea>();
        a.Polygons.Add(new NavPolygon { Points = [new(0, 0), new(10, 0), new(10, 10), new(0, 10)] });
        return a;
    }

    /// <summary>A collider of the given kind about 2 × 3 around (5, 5), turned a little, under the room.</summary>
    private static Collider2D Block(NavArea room, string kind)
    {
        var o = SceneObject.Create("Block", room.Owner);
        o.Transform.LocalPosition = new Vector3(5, 5, 0);
        o.Transform.LocalRotationZ = 20;
        Collider2D c = kind switch
        {
            "box" => o.Add<BoxCollider>(),
            "circle" => o.Add<CircleCollider>(),
            _ => o.Add<PolygonCollider>(),
        };
        switch (c)
        {
            // The offset moves the box's centre off the object's own position, so tests ask for
            // WorldCenter.
            case BoxCollider b: b.Size = new Vector2(2, 3); b.Offset = new Vector2(0.2f, 0); break;
            case CircleCollider r: r.Radius = 1.5f; break;
            // The point (0.2, 0) makes a notch in the right side, so this shape is concave.
            case PolygonCollider p: p.Points = [new(-1, -1.5f), new(1, -1.5f), new(0.2f, 0), new(1, 1.5f), new(-1, 1.5f)]; break;
        }
        // Added once the collider has its shape; the room then treats the ground as blocked
        // without the test calling Rebuild.
        o.Add<ColliderNavObstacle>();
        return c;
    }

    /// <summary>Inside the collider with room to spare: a point on its edge, where walks bend, does not count.</summary>
    private static bool DeepInside(Collider2D c, Vector2 p)
    {
        // Probes p and four points 0.02 to each side; all five must overlap. A walker on a
        // straight edge has at least one probe outside and passes.
        const float e = 0.02f;
        return c.OverlapPoint(p) && c.OverlapPoint(p + new Vector2(e, 0)) && c.OverlapPoint(p - new Vector2(e, 0))
            && c.OverlapPoint(p + new Vector2(0, e)) && c.OverlapPoint(p - new Vector2(0, e));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("circle")]
    [InlineData("polygon")]
    public void An_agent_walks_around_the_collider_and_arrives(string kind)
    {
        var room = Room();
        var block = Block(room, kind);
        var agentObject = SceneObject.Create("Walker");
        agentObject.Transform.Position = new Vector3(1, 5, 0);
        var agent = agentObject.Add<NavAgent>();
        agent.Area = room;
        agent.MaxSpeed = 3;
        // Null while walking, so the loop can tell no answer from a failed walk; the final assert
        // fails on either.
        bool? arrived = null;

        agent.WalkTo(new Vector2(9, 5.2f), r => arrived = r);

        Assert.True(agent.Path.Count >= 2, "the walk should bend around the block");
        Assert.False(room.IsWalkable(new Vector2(5, 5)));
        var last = new Vector2(1, 5);
        // 600 frames are about 10 s at 60 a second, ample for 8 units at speed 3, which take under
        // 3 s in a straight line.
        for (var frame = 0; frame < 600 && arrived == null; frame++)
        {
            _host.Step();
            var p = new Vector2(agent.Transform.Position.X, agent.Transform.Position.Y);
            // Samples five points along the frame's movement, so a step that cuts a corner of the
            // block is noticed too.
            for (var k = 0; k <= 4; k++)
            {
                var q = Vector2.Lerp(last, p, k / 4f);
                Assert.False(DeepInside(block, q), $"frame {frame}: {q} is inside the {kind}");
            }
            last = p;
        }
        Assert.True(arrived);
        Assert.True(Vector2.Distance(new Vector2(9, 5.2f), last) <= NavAgent.ArrivalDistance, $"ended at {last}");
        Assert.Empty(_log.FindAll(l => l.Level >= LogLevel.Warn));
    }

    [Fact]
    public void The_map_follows_the_collider_when_rebuilt_and_skips_it_while_disabled()
    {
        var room = Room();
        var block = (BoxCollider)Block(room, "box");
        var adapter = block.Owner.Get<ColliderNavObstacle>()!;
        // Keeps the first centre; it stays put while the block moves to (2, 2), so old and new
        // ground can both be asked about.
        var centre = block.WorldCenter;
        Assert.False(room.IsWalkable(centre));

        block.Owner.Transform.LocalPosition = new Vector3(2, 2, 0);
        Assert.False(room.IsWalkable(centre)); // read at rebuilds only
        room.Rebuild();
        Assert.True(room.IsWalkable(centre));
        Assert.False(room.IsWalkable(block.WorldCenter));

        // Either switch alone has to open the ground: first the collider is off with the obstacle
        // on, then the other way round.
        block.Enabled = false;
        room.Rebuild();
        Assert.True(room.IsWalkable(block.WorldCenter));
        block.Enabled = true;
        adapter.Enabled = false;
        room.Rebuild();
        Assert.True(room.IsWalkable(block.WorldCenter));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_named_collider_is_used_and_an_object_without_one_is_reported()
    {
        var room = Room();
        var o = SceneObject.Create("Crate", room.Owner);
        o.Transform.LocalPosition = new Vector3(3, 3, 0);
        var solid = o.Add<CircleCollider>();
        var wide = o.Add<BoxCollider>();
        wide.Size = new Vector2(4, 4);
        // Two colliders share the object; naming the circle must keep the 4 × 4 box out of the
        // map.
        o.Add<ColliderNavObstacle>().Collider = solid;
        var empty = SceneObject.Create("Sign", room.Owner);
        empty.Add<ColliderNavObstacle>();
        var edge = SceneObject.Create("Rail", room.Owner);
        // An edge collider is only a line, so even a named one gives no area to cut and is
        // reported.
        edge.Add<ColliderNavObstacle>().Collider = edge.Add<EdgeCollider>();

        room.Rebuild();

        Assert.False(room.IsWalkable(new Vector2(3, 3)));
        Assert.True(room.IsWalkable(new Vector2(4.7f, 3))); // inside the box, outside the circle
        Assert.Single(_log, l => l.Level == LogLevel.Error && l.Message.StartsWith("Room/Sign: Collider: no box, circle or polygon collider"));
        Assert.Single(_log, l => l.Level == LogLevel.Error && l.Message.StartsWith("Room/Rail: Collider: EdgeCollider encloses no ground"));
    }
}

public sealed class ColliderObstacleContentTests
{
    [Fact]
    public void Comes_from_a_template_next_to_its_collider()
    {
        using var f = new ContentFixture();
        f.Template("world/Yard", """
            { "name": "Yard", "components": [ { "$type": "NavArea", "polygons": [ { "points": [[0, 0], [10, 0], [10, 10], [0, 10]] } ] } ],
              "children": [ { "name": "Well", "transform": { "pos": [5, 5] },
                "components": [ { "$type": "CircleCollider", "radius": 1 }, { "$type": "ColliderNavObstacle" } ] } ] }
            """);
        var root = Templates.Instantiate(f.Load<Template>("world/Yard"));
        Assert.Empty(f.Errors());
        var area = root.Get<NavArea>()!;
        // The circle of radius 1 around (5, 5) reaches x = 6, so 5.9 is blocked and 6.2 is free.
        Assert.False(area.IsWalkable(new Vector2(5.9f, 5)));
        Assert.True(area.IsWalkable(new Vector2(6.2f, 5)));
    }
}
