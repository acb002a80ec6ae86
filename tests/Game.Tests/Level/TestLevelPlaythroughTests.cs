using System.Numerics;
using Roomlight.Game.Tests.Foundation;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// The shipped test level played as a player would: taps on the floor, the props and the doors, a drag of the
/// lever, the code plate, the rug's trigger, from the hall through the study to the vault, until the level clears.
/// </summary>
public sealed class TestLevelPlaythroughTests : IDisposable
{
    private readonly LevelKit _kit;
    private readonly LevelTitleInfo _level = new()
    {
        // The preview scene loads the slot of its own level id, so the entered level must own that slot.
        name = "TestLevel", ID = "TestLevel", Key = "TestLevel", Type = LevelTitleInfo.LevelType.NormalLevel,
        LevelScene = new SceneInfo { name = "Scene_TestLevel" },
    };
    private LevelRootScript _root = null!;

    public TestLevelPlaythroughTests()
    {
        _kit = new LevelKit(_level);
        _kit.Settings.PlayerMoveSpeed = 4.5f;
        _kit.Build(LevelKit.Catalogue(_level));
        _kit.EnterAndStart(_level);
    }

    public void Dispose() => _kit.Dispose();

    private HeadlessHost Engine => _kit.Host.Engine;

    private void Boot()
    {
        ContentKit.Instantiate(_kit.Host, "game/levels/TestLevel");
        _root = LevelRootScript.Instance!;
        // A rebuilt world may already stand still; its deferred set-ups still need their frame.
        _kit.Step(2);
        Assert.True(Engine.StepUntil(() => _root.NeedEnterLevelDialog is { value: false } && Idle, 900), "the level did not settle");
    }

    /// <summary>Tears the scene down and builds it again, as a reset or a re-entry does.</summary>
    private void Rebuild()
    {
        _root.Owner.Root.Destroy();
        _kit.Step();
        Boot();
    }

    private SceneObject Find(string path) => _root.roomDic[2].Owner.Parent!.Find(path)
        ?? throw new InvalidOperationException("no " + path);

    private static Vector2 At(SceneObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);

    private static bool Idle =>
        !CommandHandler.ActionQueueDic.TryGetValue(0, out var q) || q.ActionQueue.Count == 0;

    private uint Room => _root.playerCurrentRoom!.value;
    private Vector2 PlayerAt => At(_root._playerMovementController!.Owner);

    private void Settle(string what) => Assert.True(Engine.StepUntil(() => Idle && !_root._playerMovementController!._agent!.IsWalking, 1200), what);

    private void Tap(string path)
    {
        Assert.True(Engine.TapObject(Find(path)), path);
        _kit.Step(2);
        Settle("after tapping " + path);
    }

    private void WalkTo(Vector2 world)
    {
        Engine.TapWorld(world);
        _kit.Step(2);
        Settle($"walking to {world}");
        Assert.True(Vector2.Distance(world, PlayerAt) < 0.1f, $"the player stopped at {PlayerAt}, not {world}");
    }

    private void DragLever(string toMark)
    {
        Assert.True(HeadlessHost.ScreenPointOf(Find("Study/Lever"), out var from));
        var to = Camera.Main!.WorldToScreen(At(Find(toMark)));
        Engine.Drag(from, to, 12);
        _kit.Step(3);
        Settle("after the lever drag");
    }

    private string Digit => Find("Study/CodePlate/Digit").Get<Text>()!.Value;

    private static bool Shows(SceneObject door, string sprite) =>
        door.Get<SpriteView>()!.Sprite is { } s && s.ToString()!.Contains(sprite);

    [Fact]
    public void TheLevelPlaysToItsClearAndAResetMidwayKeepsWhatWasDone()
    {
        Boot();
        Assert.Equal(2u, Room);
        var lampLight = Find("Hall/Lamp/Light");
        var hint = Find("Hall/Lamp/Hint");
        Assert.False(hint.ActiveSelf);

        // The lamp is dead until the rug has pointed it out.
        Tap("Hall/Lamp");
        Assert.False(lampLight.ActiveSelf);
        Tap("Hall/DoorToStudy");
        Assert.Equal(2u, Room);

        // Behind the table first, then round it to the rug by the outer door.
        var table = Find("Hall/Table").Get<BoxCollider>()!;
        WalkTo(At(table.Owner) + new Vector2(0f, 1.6f));
        var rug = At(Find("Hall/Welcome"));
        var crossed = false;
        Engine.TapWorld(rug);
        Assert.True(Engine.StepUntil(() =>
        {
            crossed |= table.OverlapPoint(PlayerAt);
            return !_root._playerMovementController!._agent!.IsWalking;
        }, 1200));
        Assert.False(crossed, "the player walked through the table");
        Settle("on the rug");
        Assert.True(hint.ActiveSelf, "the rug did not point at the lamp");

        Tap("Hall/Lamp");
        Assert.True(lampLight.ActiveSelf);
        Assert.False(hint.ActiveSelf);
        Assert.True(Shows(Find("Hall/DoorToStudy/Closed"), "door_open"));

        Tap("Hall/DoorToStudy");
        Assert.Equal(4u, Room);

        Tap("Study/Key");
        Assert.False(Find("Study/Key").ActiveSelf);

        // Pulled with the plate on the wrong digit, the lever springs back and the vault door stays shut.
        var lever = Find("Study/Lever");
        var start = At(lever);
        DragLever("Study/LeverMax");
        Assert.True(Vector2.Distance(start, At(lever)) < 0.05f, "the lever stayed pulled");
        Assert.True(Shows(Find("Study/DoorToVault/Closed"), "door_closed"));
        Tap("Study/CodePlate");
        Tap("Study/CodePlate");
        Assert.Equal("3", Digit);
        DragLever("Study/LeverMax");
        var end = At(Find("Study/LeverMax"));
        Assert.True(Vector2.Distance(end, At(lever)) < 0.3f, $"the lever is at {At(lever)}");
        Assert.True(Shows(Find("Study/DoorToVault/Closed"), "door_open"));

        // A reset midway: the scene is built anew from its template and what was done comes back.
        LevelManager.LevelReset(false);
        Rebuild();
        Assert.Equal(4u, Room);
        Assert.True(_root.roomDic[4].Owner.ActiveSelf);
        Assert.False(Find("Study/Key").ActiveSelf);
        Assert.True(Vector2.Distance(end, At(Find("Study/Lever"))) < 0.3f, "the lever came back unpulled");
        Assert.True(Shows(Find("Study/DoorToVault/Closed"), "door_open"));
        Assert.True(Shows(Find("Hall/DoorToStudy/Closed"), "door_open"));
        Assert.True(Find("Hall/Lamp/Light").ActiveSelf);
        Assert.Equal("3", Digit);

        Tap("Study/DoorToVault");
        Assert.Equal(8u, Room);
        var gem = Find("Vault/Gem");

        // The chest holds until the dial stands upside down.
        Tap("Vault/Chest");
        Assert.False(gem.ActiveSelf);
        Tap("Vault/Dial");
        _kit.StepSeconds(0.4);
        Tap("Vault/Chest");
        Assert.False(gem.ActiveSelf);
        Tap("Vault/Dial");
        _kit.StepSeconds(0.4);
        Tap("Vault/Chest");
        Assert.True(gem.ActiveSelf, "the chest did not open");

        Assert.Equal(0, _kit.Count(EventMessage.EventType.LevelClear));
        Tap("Vault/Gem");
        _kit.StepSeconds(1);
        Assert.False(gem.ActiveSelf);
        Assert.True(Find("Vault/Cleared").ActiveSelf);
        Assert.Equal(1, _kit.Count(EventMessage.EventType.LevelClear));
        Assert.Equal(1, _kit.Count(PanelMessage.PanelType.LevelFinishPanel));
        Assert.Empty(_kit.Host.Errors);
    }
}
