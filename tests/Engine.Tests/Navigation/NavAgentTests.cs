using System.Numerics;

namespace Roomlight.Engine.Tests.Navigation;

public sealed class NavAgentTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<LogEntry> _log = new();
    private readonly IDisposable _sink;

    public NavAgentTests() => _sink = Log.AddSink(_log.Add);

    public void Dispose()
    {
        _sink.Dispose();
        _host.Dispose();
    }

    // ---- fixtures ----

    private static NavPolygon Ring(bool hole, params float[] xy)
    {
        var p = new NavPolygon { Hole = hole };
        for (var i = 0; i < xy.Length; i += 2) p.Points.Add(new Vector2(xy[i], xy[i + 1]));
        return p;
    }

    private static NavPolygon Rect(float x0, float y0, float x1, float y1, bool hole = false) =>
        Ring(hole, x0, y0, x1, y0, x1, y1, x0, y1);

    private static NavArea Area(params NavPolygon[] polygons)
    {
        var o = SceneObject.Create("Map");
        var a = o.Add<NavArea>();
        a.Polygons.AddRange(polygons);
        return a;
    }

    /// <summary>A unit square obstacle under the area, placed and stretched by its own transform.</summary>
    private static NavObstacle Obstacle(NavArea area, Vector2 at, Vector2 scale, string name = "Block")
    {
        var o = SceneObject.Create(name, area.Owner);
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.Transform.LocalScale = new Vector3(scale, 1);
        var ob = o.Add<NavObstacle>();
        ob.Points.AddRange([new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)]);
        return ob;
    }

    private static NavAgent Agent(NavArea area, Vector2 at, float speed = 4f)
    {
        var o = SceneObject.Create("Walker");
        o.Transform.Position = new Vector3(at, 0.5f);
        var a = o.Add<NavAgent>();
        a.Area = area;
        a.MaxSpeed = speed;
        return a;
    }

    private static Vector2 Pos(NavAgent a) => new(a.Transform.Position.X, a.Transform.Position.Y);

    private static void Near(Vector2 expected, Vector2 actual, float tol = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    private static void SameCorners(IReadOnlyList<Vector2> expected, IReadOnlyList<Vector2> actual)
    {
        Assert.True(expected.Count == actual.Count, $"expected [{string.Join(" ", expected)}], got [{string.Join(" ", actual)}]");
        for (var i = 0; i < expected.Count; i++) Near(expected[i], actual[i]);
    }

    private static float Length(Vector2 from, IReadOnlyList<Vector2> corners)
    {
        var d = 0f;
        foreach (var c in corners) { d += Vector2.Distance(from, c); from = c; }
        return d;
    }

    private sealed class Ends
    {
        public readonly List<bool> Calls = new();
        public void On(bool reached) => Calls.Add(reached);
    }

    // ---- paths ----

    /// <summary>A room 10 × 10 in which a block stands at x 4..6, y 3..8; going below it is shorter.</summary>
    public static TheoryData<string> Blocked => new()
    {
        "hole", "obstacle", "obstacle listed from outside the subtree", "two overlapping obstacles", "hole and obstacle overlapping",
    };

    [Theory]
    [MemberData(nameof(Blocked))]
    public void Walks_around_a_block_on_the_shortest_path_through_its_corners(string kind)
    {
        var area = Area(Rect(0, 0, 10, 10));
        switch (kind)
        {
            case "hole": area.Polygons.Add(Rect(4, 3, 6, 8, hole: true)); break;
            case "obstacle": Obstacle(area, new Vector2(5, 5.5f), new Vector2(2, 5)); break;
            case "two overlapping obstacles":
                Obstacle(area, new Vector2(5, 4.5f), new Vector2(2, 3)); // y 3..6
                Obstacle(area, new Vector2(5, 6.5f), new Vector2(2, 3)); // y 5..8
                break;
            case "hole and obstacle overlapping":
                area.Polygons.Add(Rect(4, 3, 6, 7, hole: true));
                Obstacle(area, new Vector2(5, 6), new Vector2(2, 4)); // y 4..8
                break;
            default:
            {
                area.UseSubtreeObstacles = false;
                var elsewhere = SceneObject.Create("Elsewhere");
                var ob = Obstacle(area, new Vector2(5, 5.5f), new Vector2(2, 5));
                ob.Owner.SetParent(elsewhere, keepWorld: true);
                area.Obstacles.Add(ob);
                break;
            }
        }
        var agent = Agent(area, new Vector2(2, 5));
        var ends = new Ends();

        agent.WalkTo(new Vector2(8, 5), ends.On);

        SameCorners([new(4, 3), new(6, 3), new(8, 5)], agent.Path);
        Assert.Equal(2 * MathF.Sqrt(8) + 2, agent.RemainingDistance, 3);
        Assert.True(agent.HasPath);
        Near(new Vector2(4, 3), agent.NextCorner);
        Assert.True(_host.StepUntil(() => !agent.IsWalking));
        Assert.Equal([true], ends.Calls);
        Near(new Vector2(8, 5), Pos(agent), NavAgent.ArrivalDistance);
        Assert.Equal(0.5f, agent.Transform.Position.Z);
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
    }

    [Fact]
    public void Turns_at_the_inner_corner_of_an_L_shaped_room_and_goes_straight_when_it_can()
    {
        var area = Area(Ring(false, 0, 0, 10, 0, 10, 2, 2, 2, 2, 10, 0, 10));
        var agent = Agent(area, new Vector2(1, 9));

        agent.WalkTo(new Vector2(9, 1));
        SameCorners([new(2, 2), new(9, 1)], agent.Path);

        agent.WalkTo(new Vector2(1, 1));
        SameCorners([new(1, 1)], agent.Path);
    }

    /// <summary>Frames at 1/60 s: distance / (speed / 60), the last step landing within 0.01 counting as arrived.</summary>
    [Theory]
    [InlineData(1f, 2f, 30)]
    [InlineData(3f, 1.5f, 120)]
    [InlineData(0.5f, 6f, 5)]
    [InlineData(1.005f, 1f, 60)] // 0.005 short after 60 frames: close enough
    public void Arrives_after_distance_over_speed(float distance, float speed, int frames)
    {
        var area = Area(Rect(0, 0, 10, 10));
        var agent = Agent(area, new Vector2(1, 1), speed);
        var ends = new Ends();
        agent.WalkTo(new Vector2(1 + distance, 1), ends.On);

        _host.Step(frames - 1);
        Assert.Empty(ends.Calls);
        Assert.True(agent.IsWalking);
        Assert.Equal(distance - (frames - 1) * speed / 60f, agent.RemainingDistance, 3);

        _host.Step();
        Assert.Equal([true], ends.Calls);
        Assert.Equal(new Vector2(1 + distance, 1), Pos(agent));
        _host.Step(5);
        Assert.Single(ends.Calls);
    }

    /// <summary>Room 0..10 with a hole at x 4..6, y 3..8.</summary>
    [Theory]
    [InlineData(2, 5, 15, 5, 10, 5)]        // past the right wall
    [InlineData(2, 5, 5.5f, 5, 6, 5)]       // inside the hole: its nearest edge
    [InlineData(2, 5, -3, -4, 0, 0)]        // beyond a corner
    [InlineData(-0.05f, 1, 9, 1, 9, 1)]     // starting just outside: steps on, then walks
    public void Off_map_targets_and_starts_are_clamped_and_the_walk_reports_arrival(float sx, float sy, float tx, float ty, float ex, float ey)
    {
        var area = Area(Rect(0, 0, 10, 10), Rect(4, 3, 6, 8, hole: true));
        var agent = Agent(area, new Vector2(sx, sy));
        var ends = new Ends();

        agent.WalkTo(new Vector2(tx, ty), ends.On);

        Near(new Vector2(ex, ey), agent.Path[^1]);
        Assert.True(_host.StepUntil(() => !agent.IsWalking));
        Assert.Equal([true], ends.Calls);
        Near(new Vector2(ex, ey), Pos(agent), NavAgent.ArrivalDistance);
    }

    [Theory]
    [InlineData("separate island")]
    [InlineData("wall across the room")]
    public void An_unreachable_target_ends_the_walk_at_the_nearest_reachable_point(string layout)
    {
        var area = layout == "separate island"
            ? Area(Rect(0, 0, 4, 10), Rect(6, 0, 10, 10))
            : Area(Rect(0, 0, 10, 10));
        if (layout != "separate island") Obstacle(area, new Vector2(5, 5), new Vector2(2, 12)); // sticks out of the room
        var agent = Agent(area, new Vector2(1, 2));
        var ends = new Ends();

        agent.WalkTo(new Vector2(8, 6), ends.On);

        Assert.True(_host.StepUntil(() => !agent.IsWalking));
        Assert.Equal([true], ends.Calls);
        Near(new Vector2(4, 6), Pos(agent), NavAgent.ArrivalDistance);
    }

    [Fact]
    public void Queries_answer_in_world_space_for_holes_obstacles_and_edges()
    {
        var area = Area(Rect(0, 0, 10, 10), Rect(4, 3, 6, 8, hole: true));
        Obstacle(area, new Vector2(8, 1), new Vector2(2, 2)); // x 7..9, y 0..2, touching the bottom wall

        Assert.True(area.IsWalkable(new Vector2(1, 1)));
        Assert.True(area.IsWalkable(new Vector2(4, 5)));   // on the hole's edge
        Assert.True(area.IsWalkable(new Vector2(10, 10))); // a corner of the room
        Assert.False(area.IsWalkable(new Vector2(5, 5)));  // in the hole
        Assert.False(area.IsWalkable(new Vector2(8, 1)));  // in the obstacle
        Assert.False(area.IsWalkable(new Vector2(8, -1))); // outside

        Near(new Vector2(3, 3), area.ClosestPoint(new Vector2(3, 3)));
        Near(new Vector2(4, 4), area.ClosestPoint(new Vector2(4.2f, 4)));
        Near(new Vector2(8, 2), area.ClosestPoint(new Vector2(8, 1.5f)));
        Near(new Vector2(9, 0), area.ClosestPoint(new Vector2(8.5f, -1))); // where the obstacle meets the wall
    }

    // ---- walk endings ----

    [Theory]
    [InlineData("new walk")]
    [InlineData("stop")]
    [InlineData("new walk from inside the callback")]
    public void Cutting_a_walk_short_reports_false_exactly_once(string how)
    {
        var area = Area(Rect(0, 0, 10, 10));
        var agent = Agent(area, new Vector2(1, 1));
        var first = new Ends();
        var second = new Ends();
        Action<bool> firstEnd = how == "new walk from inside the callback"
            ? r => { first.On(r); agent.WalkTo(new Vector2(1, 9), second.On); }
            : first.On;
        agent.WalkTo(new Vector2(9, 1), firstEnd);
        _host.Step(10);
        var stoppedAt = Pos(agent);

        if (how == "new walk") agent.WalkTo(new Vector2(1, 9), second.On);
        else agent.Stop();

        Assert.Equal([false], first.Calls);
        _host.Step(300);
        Assert.Equal([false], first.Calls);
        if (how == "stop")
        {
            Assert.False(agent.IsWalking);
            Assert.Equal(stoppedAt, Pos(agent));
            agent.Stop(); // nothing left to end
            Assert.Equal([false], first.Calls);
        }
        else
        {
            Assert.Equal([true], second.Calls);
            Near(new Vector2(1, 9), Pos(agent), NavAgent.ArrivalDistance);
        }
    }

    [Fact]
    public void Teleport_drops_the_walk_without_a_callback()
    {
        var area = Area(Rect(0, 0, 10, 10));
        var agent = Agent(area, new Vector2(1, 1));
        var ends = new Ends();
        agent.WalkTo(new Vector2(9, 1), ends.On);
        _host.Step(5);

        agent.Teleport(new Vector2(5, 5));

        Assert.False(agent.IsWalking);
        Assert.False(agent.HasPath);
        Assert.Empty(agent.Path);
        Assert.Equal(new Vector3(5, 5, 0.5f), agent.Transform.Position);
        _host.Step(120);
        Assert.Empty(ends.Calls);
        Assert.Equal(new Vector3(5, 5, 0.5f), agent.Transform.Position);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_agent_goes_on()
    {
        var area = Area(Rect(0, 0, 10, 10));
        var agent = Agent(area, new Vector2(1, 1));
        agent.WalkTo(new Vector2(2, 1), _ => throw new InvalidOperationException("boom"));
        _host.StepUntil(() => !agent.IsWalking);

        Assert.Contains(_log, e => e.Level == LogLevel.Error && e.Message.Contains("Walker") && e.Message.Contains("boom"));
        var ends = new Ends();
        agent.WalkTo(new Vector2(3, 1), ends.On);
        Assert.True(_host.StepUntil(() => !agent.IsWalking));
        Assert.Equal([true], ends.Calls);
    }

    // ---- a map that changes ----

    [Fact]
    public void A_moved_and_stretched_map_carries_its_holes_and_obstacles_and_measures_in_world_space()
    {
        var area = Area(Rect(0, 0, 10, 10), Rect(2, 2, 6, 6, hole: true));
        Obstacle(area, new Vector2(8.5f, 1), Vector2.One); // x 8..9, y 0.5..1.5
        area.Transform.LocalPosition = new Vector3(100, 50, 0);
        area.Transform.LocalScale = new Vector3(3, 1, 1);
        Vector2 W(float x, float y) => area.Transform.TransformPoint(new Vector2(x, y));
        var agent = Agent(area, W(1, 1), speed: 10);

        agent.WalkTo(W(9, 9.5f));

        // Unstretched, passing the hole's top-left corner would be shorter; stretched threefold across, the
        // bottom-right one is.
        Assert.True(Length(new(1, 1), [new(2, 6), new(9, 9.5f)]) < Length(new(1, 1), [new(6, 2), new(9, 9.5f)]));
        SameCorners([W(6, 2), W(9, 9.5f)], agent.Path);
        Assert.Equal(Length(W(1, 1), [W(6, 2), W(9, 9.5f)]), agent.RemainingDistance, 3);

        Assert.False(area.IsWalkable(W(8.5f, 1)));
        Assert.False(area.IsWalkable(W(4, 4)));
        Assert.True(area.IsWalkable(W(9.5f, 1)));
        Near(W(10, 5), area.ClosestPoint(W(12, 5)));
        Assert.True(_host.StepUntil(() => !agent.IsWalking));
        Near(W(9, 9.5f), Pos(agent), NavAgent.ArrivalDistance);
    }

    [Fact]
    public void A_map_panned_under_a_walking_agent_is_planned_again_from_where_it_stands()
    {
        var area = Area(Rect(0, 0, 10, 10), Rect(4, 3, 6, 8, hole: true));
        var agent = Agent(area, new Vector2(2, 1), speed: 2);
        var ends = new Ends();
        agent.WalkTo(new Vector2(8, 1), ends.On);
        SameCorners([new(8, 1)], agent.Path);
        _host.Step(10);

        area.Transform.LocalPosition = new Vector3(0, -2.5f, 0); // the hole now spans y 0.5..5.5, across the line
        var hole = new Vector2(5, 3);
        var frames = 0;
        while (agent.IsWalking && frames++ < 600)
        {
            _host.Step();
            Assert.True(area.IsWalkable(Pos(agent)), $"stepped off the map at {Pos(agent)}");
            Assert.False(MathF.Abs(Pos(agent).X - hole.X) < 0.99f && MathF.Abs(Pos(agent).Y - hole.Y) < 2.49f, $"walked through the hole at {Pos(agent)}");
        }
        Assert.Equal([true], ends.Calls);
        Near(new Vector2(8, 1), Pos(agent), NavAgent.ArrivalDistance);
    }

    [Fact]
    public void A_map_rebuilt_after_an_obstacle_is_switched_off_opens_the_way_even_mid_walk()
    {
        var area = Area(Rect(0, 0, 10, 10));
        var wall = Obstacle(area, new Vector2(5, 5), new Vector2(2, 12), "Door");
        var agent = Agent(area, new Vector2(1, 5));
        var ends = new Ends();

        agent.WalkTo(new Vector2(8, 5), ends.On);
        Near(new Vector2(4, 5), agent.Path[^1]);
        _host.Step(10);

        wall.Owner.SetActive(false);
        _host.Step();
        Near(new Vector2(4, 5), agent.Path[^1]); // obstacles are read at rebuild only

        area.Rebuild();
        Assert.True(_host.StepUntil(() => !agent.IsWalking));
        Assert.Equal([true], ends.Calls);
        Near(new Vector2(8, 5), Pos(agent), NavAgent.ArrivalDistance);

        wall.Owner.SetActive(true);
        area.Rebuild();
        agent.WalkTo(new Vector2(1, 5));
        Near(new Vector2(6, 5), agent.Path[^1]);
    }

    [Fact]
    public void Each_step_starts_from_where_game_code_put_the_object()
    {
        var area = Area(Rect(0, 0, 10, 10));
        var agent = Agent(area, new Vector2(1, 1), speed: 3);
        var ends = new Ends();
        agent.WalkTo(new Vector2(9, 1), ends.On);
        _host.Step(10);

        agent.Transform.Position += new Vector3(0, 3, 0); // a conveyor push
        _host.Step();
        var p = Pos(agent);
        Assert.True(p.Y < 4 && p.Y > 3.9f, $"the step did not start from the pushed spot: {p}");

        Assert.True(_host.StepUntil(() => !agent.IsWalking));
        Assert.Equal([true], ends.Calls);
        Near(new Vector2(9, 1), Pos(agent), NavAgent.ArrivalDistance);
    }

    // ---- bad maps ----

    [Fact]
    public void A_broken_map_logs_one_error_per_bad_ring_and_the_rest_still_works()
    {
        var area = Area(
            Rect(0, 0, 10, 10),
            Ring(false, 0, 0, 1, 1),                    // too few points
            Ring(false, 20, 0, 22, 2, 22, 0, 20, 2),    // a bow tie
            Rect(30, 30, 31, 31, hole: true));          // a hole in nothing
        var bad = Obstacle(area, new Vector2(5, 5), Vector2.One, "Bad");
        bad.Points.RemoveRange(0, 2);
        var agent = Agent(area, new Vector2(1, 1));

        agent.WalkTo(new Vector2(9, 9));
        area.Rebuild(); // the same problems are not logged again

        var errors = _log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 4, string.Join("\n", errors));
        Assert.Contains(errors, m => m.StartsWith("Map: Polygons[1].Points:") && m.Contains("at least 3 points"));
        Assert.Contains(errors, m => m.StartsWith("Map: Polygons[2].Points:") && m.Contains("crosses itself"));
        Assert.Contains(errors, m => m.StartsWith("Map: Polygons[3]:") && m.Contains("outside every walkable ring"));
        Assert.Contains(errors, m => m.StartsWith("Map/Bad: Points:") && m.Contains("at least 3 points"));
        SameCorners([new(9, 9)], agent.Path);
        Assert.True(_host.StepUntil(() => !agent.IsWalking));
    }

    [Fact]
    public void Walking_without_a_map_reports_false_at_once()
    {
        var agent = Agent(null!, new Vector2(1, 1));
        var ends = new Ends();
        agent.WalkTo(new Vector2(2, 2), ends.On);
        Assert.Equal([false], ends.Calls);
        Assert.False(agent.IsWalking);
        Assert.Contains(_log, e => e.Level == LogLevel.Error && e.Message.StartsWith("Walker: Area:"));
    }
}
