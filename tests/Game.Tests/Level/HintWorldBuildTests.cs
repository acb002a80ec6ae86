/*
 * Checks which hint points the world root collects, and in what order, when it builds a level from
 * templates. The test writes a world and a player template as JSON with a catalogue into a
 * temporary folder, points ContentPaths.Root at it and loads both. They go into the current level
 * record before LevelRootScript is added, because adding it builds the world at once.
 */
using System.Text.Json;

namespace Roomlight.Game.Tests.Level;

/// <summary>The world root gathers the level's hint points when it builds the world.</summary>
public sealed class HintWorldBuildTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so runs side by side do not overwrite
    /// one another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "roomlight-hints-" + Guid.NewGuid().ToString("N"));
    private readonly LevelKit _kit = new();

    public void Dispose()
    {
        _kit.Dispose();
        // The kit is disposed first. A folder that is locked or was never made raises an
        // IOException, which is swallowed so that tidying up cannot fail a test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Children come last as params, so a caller that passes some must also spell out components
    /// and active, as in Node("World", null, true, ...).
    /// </summary>
    private static Dictionary<string, object> Node(string name, object[]? components = null, bool active = true, params object[] children) => new()
    {
        ["name"] = name,
        ["active"] = active,
        ["components"] = components ?? [],
        ["children"] = children,
    };

    /// <summary>
    /// The fields sit beside "$type" in one flat object, with names matching the component's
    /// members, such as "RoomTag" or "id".
    /// </summary>
    private static Dictionary<string, object> Comp(string type, params (string, object)[] fields)
    {
        var d = new Dictionary<string, object> { ["$type"] = type };
        foreach (var (k, v) in fields) d[k] = v;
        return d;
    }

    private void Write(string key, Dictionary<string, object> root)
    {
        Directory.CreateDirectory(_dir);
        // "w/world" becomes w_world.json; the catalogue below names its files by the same rule, so
        // the two must change together.
        var file = key.Replace('/', '_') + ".json";
        File.WriteAllText(Path.Combine(_dir, file), JsonSerializer.Serialize(new Dictionary<string, object> { ["$kind"] = "template", ["key"] = key, ["root"] = root }));
    }

    [Fact]
    public void HintPointsAreGatheredInSceneOrderActiveOrNot()
    {
        // Deeper lies inside Spot and the Study is inactive: the first tests nesting, the second
        // that inactive rooms are searched too.
        Write("w/world", Node("World", null, true,
            Node("Hall", [Comp("RoomController", ("roomTag", 2))], true,
                Node("Door", [Comp("EntranceController", ("RoomIn", 2), ("ConnectedRoom", 3))]),
                Node("Spot", [Comp("TipControl_MainSceneAction", ("id", "spot"), ("RoomTag", 2))], true,
                    Node("Deeper", [Comp("TipControl_MainSceneAction", ("id", "deeper"), ("RoomTag", 2))])),
                Node("Point", [Comp("TipControl_MainScene", ("ID", "point"), ("RoomTag", 2))])),
            Node("Study", [Comp("RoomController", ("roomTag", 4))], false,
                Node("Spot2", [Comp("TipControl_MainSceneAction", ("id", "spot2"), ("RoomTag", 4))]),
                Node("Point2", [Comp("TipControl_MainScene", ("ID", "point2"), ("RoomTag", 4))]))));
        Write("w/player", Node("Player"));
        File.WriteAllText(Path.Combine(_dir, "catalog.json"), JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["w/world"] = new Dictionary<string, string> { ["kind"] = "template", ["file"] = "w_world.json" },
            ["w/player"] = new Dictionary<string, string> { ["kind"] = "template", ["file"] = "w_player.json" },
        }));
        ContentPaths.Root = _dir;
        var world = Roomlight.Game.Tests.Foundation.ContentKit.Load<Template>(_kit.Host, "w/world");
        var player = Roomlight.Game.Tests.Foundation.ContentKit.Load<Template>(_kit.Host, "w/player");
        PuzzleLevelInfo.currentLevel = new PuzzleLevelInfo { levelTemplate = world, playerTemplate = player };

        var root = SceneObject.Create("Level").Add<LevelRootScript>();
        // A parent comes before its child and the Hall before the Study, which gives spot, deeper,
        // spot2.
        Assert.Equal(["spot", "deeper", "spot2"], root.tipActionPoints.Select(a => a.id));
        Assert.Equal(["point", "point2"], root.tipPoints.Select(p => p.ID));
    }
}
