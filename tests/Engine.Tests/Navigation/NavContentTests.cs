using System.Numerics;
using Roomlight.Engine.Tests.Content;

namespace Roomlight.Engine.Tests.Navigation;

public sealed class NavContentTests : IDisposable
{
    private readonly ContentFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_map_its_obstacles_and_an_agent_come_from_a_template()
    {
        _f.Template("world/Room", """
            { "name": "Room", "transform": { "pos": [100, 0] },
              "components": [ { "$type": "NavArea", "useSubtreeObstacles": false,
                "polygons": [
                  { "points": [[0, 0], [10, 0], [10, 10], [0, 10]] },
                  { "points": [[1, 1], [2, 1]] },
                  { "points": [[4, 3], [6, 3], [6, 8], [4, 8]], "hole": true } ],
                "obstacles": [ { "$ref": "Crate", "$comp": "NavObstacle" } ] } ],
              "children": [
                { "name": "Crate", "transform": { "pos": [8, 8] },
                  "components": [ { "$type": "NavObstacle", "points": [[-1, -1], [1, -1], [1, 1], [-1, 1]] } ] },
                { "name": "Walker", "transform": { "pos": [2, 5] },
                  "components": [ { "$type": "NavAgent", "maxSpeed": 5, "area": { "$ref": "", "$comp": "NavArea" } } ] } ] }
            """);
        var root = Templates.Instantiate(_f.Load<Template>("world/Room"));
        Assert.Empty(_f.Errors());
        var agent = root.FindChild("Walker")!.Get<NavAgent>()!;
        var area = root.Get<NavArea>()!;

        Assert.Same(area, agent.Area);
        Assert.Equal(5f, agent.MaxSpeed);
        Assert.False(area.IsWalkable(new Vector2(108, 8))); // the crate
        agent.WalkTo(new Vector2(108, 5));
        Assert.Equal(3, agent.Path.Count);
        Assert.True(Vector2.Distance(new Vector2(104, 3), agent.Path[0]) < 1e-3f, $"{agent.Path[0]}");
        Assert.Single(_f.LoggedErrors, m => m.StartsWith("Room(Clone): Polygons[1].Points:"));
        Assert.True(_f.Host.StepUntil(() => !agent.IsWalking));
    }
}
