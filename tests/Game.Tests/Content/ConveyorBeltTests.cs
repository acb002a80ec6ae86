using System.Numerics;
using System.Text.Json;
using R3;
using Roomlight.Game.Tests.Level;

namespace Roomlight.Game.Tests.Content;

/// <summary>
/// Belts in a small level world (a hall and a study with a door between them, one walk map) walked by the shipped
/// level player, whose trigger collider and "Player" tag the belts look for. The belts are laid in the hall by
/// each test: <see cref="Belt"/> places one with its trigger box.
/// </summary>
public sealed class ConveyorBeltTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "roomlight-belts-" + Guid.NewGuid().ToString("N"));
    private readonly LevelKit _kit = new();
    private readonly LevelRootScript _root;

    public ConveyorBeltTests()
    {
        _kit.Settings.PlayerMoveSpeed = 3f;
        SaveHandler.LoadTempData(1);
        // The shipped player first, while the shipped content is the root; then the test's world.
        var player = Foundation.ContentKit.Load<Template>(_kit.Host, "game/levels/LevelPlayer");
        WriteWorld();
        var world = Foundation.ContentKit.Load<Template>(_kit.Host, "w/world");
        PuzzleLevelInfo.currentLevel = new PuzzleLevelInfo { levelTemplate = world, playerTemplate = player };
        SceneObject.Create("Overlay");
        _root = SceneObject.Create("Level").Add<LevelRootScript>();
        Assert.True(_kit.Host.Engine.StepUntil(() => _root.NeedEnterLevelDialog is { value: false } && !Agent.IsWalking, 600),
            "the player did not walk in");
    }

    public void Dispose()
    {
        _kit.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private PlayerMovementController Player => _root._playerMovementController!;
    private NavAgent Agent => Player._agent!;
    private SceneObject Hall => _root.roomDic[2].Owner;
    // The world root fits itself to the screen, so the tests speak in the hall's own coordinates.
    private Vector2 At => Hall.Transform.InverseTransformPoint(new Vector2(Player.Transform.Position.X, Player.Transform.Position.Y));
    private Vector2 World(Vector2 inHall) => Hall.Transform.TransformPoint(inHall);

    private static Dictionary<string, object> Node(string name, (float x, float y) at, object[]? components = null, bool active = true, params object[] children) => new()
    {
        ["name"] = name,
        ["active"] = active,
        ["transform"] = new Dictionary<string, object> { ["pos"] = new[] { at.x, at.y } },
        ["components"] = components ?? [],
        ["children"] = children,
    };

    private static Dictionary<string, object> Comp(string type, params (string, object)[] fields)
    {
        var d = new Dictionary<string, object> { ["$type"] = type };
        foreach (var (k, v) in fields) d[k] = v;
        return d;
    }

    private static Dictionary<string, object> Ref(string path) => new() { ["$ref"] = path };

    private static Dictionary<string, object> Door(string room, string name, (float x, float y) at, uint inRoom, uint joins) =>
        Node(name, at, [Comp("EntranceController", ("RoomIn", inRoom), ("ConnectedRoom", joins),
            ("point_in", Ref($"{room}/{name}/In")), ("point_out", Ref($"{room}/{name}/Out")))], true,
            Node("In", (0f, -0.8f)), Node("Out", (0f, 0f)));

    private void WriteWorld()
    {
        var world = Node("World", (0f, 0f), [Comp("NavArea", ("polygons", new[] { new Dictionary<string, object>
            { ["points"] = new[] { new[] { -6.3f, -5f }, new[] { 6.3f, -5f }, new[] { 6.3f, 0.75f }, new[] { -6.3f, 0.75f } } } }))], true,
            Node("Hall", (0f, 0f), [Comp("RoomController", ("roomTag", 2))], true,
                Door("Hall", "FromOutside", (-5f, 0.5f), 2, 3),
                Door("Hall", "DoorToStudy", (5f, 0.5f), 2, 6)),
            Node("Study", (0f, 0f), [Comp("RoomController", ("roomTag", 4))], false,
                Door("Study", "DoorToHall", (-5f, 0.5f), 4, 6)));
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "w_world.json"), JsonSerializer.Serialize(new Dictionary<string, object>
            { ["$kind"] = "template", ["key"] = "w/world", ["root"] = world }));
        File.WriteAllText(Path.Combine(_dir, "catalog.json"), JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["w/world"] = new Dictionary<string, string> { ["kind"] = "template", ["file"] = "w_world.json" },
        }));
        ContentPaths.Root = _dir;
    }

    /// <summary>A belt in the hall with a trigger box, and where its ride ends when no belt follows.</summary>
    private 传送带逻辑 Belt(string name, Vector2 at, Vector2 size, bool vertical, Vector2? leave = null)
    {
        var o = SceneObject.Create(name, Hall);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        var box = o.Add<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        var belt = o.Add<传送带逻辑>();
        belt.vertical = vertical;
        if (leave is { } l)
        {
            var end = SceneObject.Create(name + "End", Hall);
            end.Transform.LocalPosition = new Vector3(l, 0f);
            belt.leavePos = end.Transform;
        }
        return belt;
    }

    private void WalkTo(Vector2 p) => _root.MovePlayer(World(p), false, null).Subscribe();

    private bool Settled(int frames = 1200) => _kit.Host.Engine.StepUntil(() => !传送带逻辑.working && !_root.PlayerActing && !Agent.IsWalking, frames);

    [Fact]
    public void ThePlayerIsWalkedOntoTheBeltAndCarriedBeltAfterBeltToTheEndAndIntoTheNextRoom()
    {
        var across = Belt("Across", new Vector2(-2f, -2f), new Vector2(1.2f, 1.2f), vertical: false);
        var down = Belt("Down", new Vector2(1f, -2f), new Vector2(1f, 1f), vertical: true, leave: new Vector2(1f, -4f));
        across.next = down;
        down.enterRoomTag = 4;
        _kit.Step(2);

        // Walking down through the belt: it takes over and puts the player on its line first.
        WalkTo(new Vector2(-2f, -0.5f));
        Assert.True(Settled());
        WalkTo(new Vector2(-2f, -4f));
        Assert.True(_kit.Host.Engine.StepUntil(() => across.Riding, 600), "the first belt never carried the player");
        Assert.True(传送带逻辑.working);
        Assert.Equal(-2f, At.Y, 2);
        Assert.Equal((int)PlayerMovementController.MoveType.Side, Player.moveType.Value);
        Assert.True(Player.facingRight.Value);
        Assert.True(_root.PlayerActing);
        // Walk orders are refused while riding.
        WalkTo(new Vector2(-4f, -1f));
        _kit.Step(30);
        Assert.True(across.Riding);
        Assert.True(At.X > -2f);

        // 3 units at 0.85 a second, then the next belt downwards.
        Assert.True(_kit.Host.Engine.StepUntil(() => down.Riding, 300));
        // Handed over at the next belt (it may have carried the player one frame on).
        Assert.True(Vector2.Distance(At, new Vector2(1f, -2f)) < 0.03f, $"at {At}");
        Assert.Equal((int)PlayerMovementController.MoveType.Down, Player.moveType.Value);
        Assert.False(across.Riding);

        Assert.True(Settled(), "the ride did not end");
        Assert.Equal(4u, _root.playerCurrentRoom!.value);
        Assert.True(_root.roomDic[4].Owner.ActiveSelf);
        Assert.Empty(_kit.Host.Errors);
    }

    [Fact]
    public void OnlyThePlayerStartsARideAndABeltEnteredDuringARideDoesNothing()
    {
        var belt = Belt("Belt", new Vector2(-3f, -2f), new Vector2(1f, 1f), vertical: false, leave: new Vector2(2f, -2f));
        var onTheWay = Belt("OnTheWay", new Vector2(0f, -2f), new Vector2(1f, 1f), vertical: true, leave: new Vector2(0f, -4.5f));
        var crate = SceneObject.Create("Crate", Hall);
        crate.Transform.LocalPosition = new Vector3(-3f, -4f, 0f);
        crate.Add<CircleCollider>().IsTrigger = true;
        _kit.Step(2);

        crate.Transform.LocalPosition = new Vector3(-3f, -2f, 0f);
        _kit.Step(3);
        Assert.False(传送带逻辑.working);
        Assert.False(belt.Riding);

        WalkTo(new Vector2(-3f, -4f));
        Assert.True(_kit.Host.Engine.StepUntil(() => belt.Riding, 600));
        Assert.True(Settled());
        // Carried straight through the other belt to the end point, which that belt never took over.
        Assert.True(Vector2.Distance(At, new Vector2(2f, -2f)) < 0.01f);
        Assert.False(onTheWay.Riding);
        Assert.Equal(2u, _root.playerCurrentRoom!.value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWalkOntoTheBeltThatIsRefusedOrCutShortLeavesEveryBeltFree(bool refused)
    {
        var first = Belt("First", new Vector2(-3f, -2f), new Vector2(1.5f, 1.5f), vertical: false, leave: new Vector2(-1f, -2f));
        var second = Belt("Second", new Vector2(3f, -3f), new Vector2(1f, 1f), vertical: true, leave: new Vector2(3f, -4.5f));
        _kit.Step(2);

        if (refused) _root.LockPlayerMovement(true, 777);
        // Put inside the first belt off its line: the walk onto the line is refused, or stopped before it arrives.
        Agent.Teleport(World(new Vector2(-3f, -2.6f)));
        _kit.Step(2);
        if (!refused)
        {
            Assert.True(Agent.IsWalking);
            _root.StopPlayer();
        }
        _kit.Step(2);
        Assert.False(first.Riding);
        Assert.False(传送带逻辑.working);

        _root.LockPlayerMovement(false, 777);
        WalkTo(new Vector2(3f, -3f));
        Assert.True(_kit.Host.Engine.StepUntil(() => second.Riding, 900), "the other belt stayed dead");
        Assert.True(Settled());
        Assert.True(Vector2.Distance(At, new Vector2(3f, -4.5f)) < 0.01f);
    }

    [Fact]
    public void ABeltTakenAwayMidRideLetsThePlayerGo()
    {
        var belt = Belt("Belt", new Vector2(-3f, -2f), new Vector2(1f, 1f), vertical: false, leave: new Vector2(3f, -2f));
        _kit.Step(2);
        WalkTo(new Vector2(-3f, -4f));
        Assert.True(_kit.Host.Engine.StepUntil(() => belt.Riding, 600));
        _kit.Step(30);
        belt.Owner.Destroy();
        _kit.Step();
        Assert.False(传送带逻辑.working);
        Assert.False(_root.PlayerActing);
        WalkTo(new Vector2(0f, -4f));
        Assert.True(_kit.Host.Engine.StepUntil(() => !Agent.IsWalking && Vector2.Distance(At, new Vector2(0f, -4f)) < 0.05f, 600));
        Assert.Empty(_kit.Host.Errors);
    }
}
