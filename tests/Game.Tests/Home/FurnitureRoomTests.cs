/*
 * Two walkers exist here, the home's and the attic's, and static hooks on HomeScene_MainScript
 * point to one of them at a time. Opening the attic through a panel message hands it the hooks,
 * and closing it gives them back. The tests send walks through the hooks, through taps and through
 * a talking point, then check which player moved. Ground walks share queue 0, where an entry stays
 * after arrival until another walk replaces it.
 */
using System.Numerics;
using R3;

namespace Roomlight.Game.Tests.Home;

/// <summary>The attic (the furniture room panel) over the shipped house: who the walk hooks drive, and queue 0.</summary>
public sealed class FurnitureRoomTests : IDisposable
{
    private readonly HomeKit _home = new();
    private HomeScene_FurnitureScene _room = null!;
    public void Dispose() => _home.Dispose();

    /// <summary>
    /// Must run before anything that uses _room or RoomPlayer. The house starts first, then the
    /// attic is added and given two frames, after which it is initialised but hidden.
    /// </summary>
    private HomeScene_FurnitureScene Build()
    {
        _home.Start();
        var o = Foundation.ContentKit.Instantiate(_home.Host, "game/home/FurnitureRoom");
        _room = o.Get<HomeScene_FurnitureScene>()!;
        _home.Host.Step(2);
        Assert.True(_room.IsInitialized);
        Assert.False(o.ActiveSelf);
        return _room;
    }

    private PlayerMovementController RoomPlayer => _room._playerMovementController!;
    private void Open(bool open) => MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.HomeScene_Funitrue, close: !open));

    /// <summary>
    /// A tap on bare ground: it hits no object and carries just the world position.
    /// </summary>
    private static PointerEvent TapAt(Vector2 world) => new() { Current = new PointerHit(null, null, new Vector3(world, 0f), Vector2.Zero) };

    [Fact]
    public void TheHooksDriveTheAtticsPlayerOnlyWhileItIsOpen()
    {
        Build();
        // Made with the scene and hidden: the home's walker keeps the hooks.
        Assert.Same(_home.Player, HomeScene_MainScript.PlayerMovementCtrl);
        Open(true);
        _home.Host.Step();
        Assert.Same(RoomPlayer, HomeScene_MainScript.PlayerMovementCtrl);
        var start = RoomPlayer.Transform.Position;
        HomeScene_MainScript.CurrentWalker!.movePlayerNormalEvent(new Vector2(start.X + 2f, start.Y), null).Subscribe();
        Assert.True(RoomPlayer._agent!.IsWalking);
        Assert.False(_home.Agent.IsWalking);

        Open(false);
        _home.Host.Step();
        Assert.Same(_home.Player, HomeScene_MainScript.PlayerMovementCtrl);
        // Closing the attic also stops the walk its player was still making.
        Assert.False(RoomPlayer._agent.IsWalking);
        HomeScene_MainScript.CurrentWalker!.movePlayerNormalEvent(new Vector2(0.2f, -4.7f), null).Subscribe();
        Assert.True(_home.Agent.IsWalking);
        // With the hooks back at the home, this hides the home's player and leaves the attic's own
        // active flag untouched.
        HomeScene_MainScript.CurrentWalker!.SetPlayerVisible(false);
        Assert.False(_home.Player.Owner.ActiveSelf);
        Assert.True(RoomPlayer.Owner.ActiveSelf);
    }

    [Fact]
    public void EachWalkerEndsTheOthersPendingGroundWalkSoItsOwnTapsAreNotDropped()
    {
        Build();
        // The home's ground walk waits in queue 0 after arriving.
        _home.TapWorld(new Vector2(0.2f, -4.7f));
        _home.UntilStill();
        // The walk has arrived but its entry remains, which is the state that could block the
        // attic's tap.
        Assert.Single(HomeKit.Queue0);

        Open(true);
        _home.Host.Step();
        var start = RoomPlayer.Transform.Position;
        _room.OnClick(TapAt(new Vector2(start.X + 1.5f, start.Y)));
        Assert.True(RoomPlayer._agent!.IsWalking, "the attic's tap was dropped behind the home's pending walk");
        Assert.True(_home.Host.Engine.StepUntil(() => !RoomPlayer._agent.IsWalking, 300));
        // Still one entry: the attic's walk took the place of the home's instead of queueing
        // behind it.
        Assert.Single(HomeKit.Queue0);

        Open(false);
        _home.Host.Step();
        // The same in the other direction, now with the attic's finished walk left in the queue.
        _home.TapWorld(new Vector2(-1.0f, -5.0f));
        _home.Host.Step();
        Assert.True(_home.Agent.IsWalking, "the home's tap was dropped behind the attic's pending walk");
    }

    [Fact]
    public void TheAtticsTalkingPointWalksTheAtticsPlayerAndTalksFromTheSharedTable()
    {
        Build();
        Open(true);
        _home.Host.Step();
        var trunk = _room.Owner.Find("Room/Trunk")!.Get<MainScenePointEvents.MainScenePointEvent>()!;
        // Taken before the event so that the later comparison shows the home's player stood still
        // while the attic's walked.
        var home = _home.PlayerAt;
        trunk.DoEvent();
        Assert.True(RoomPlayer._agent!.IsWalking);
        Assert.True(_home.Host.Engine.StepUntil(() => trunk.isArrived, 600), "the attic's player never reached the trunk");
        Assert.Equal(home, _home.PlayerAt);
        // Its lines come from the attic's talk table, bound while the attic is open.
        Assert.Same(_room.talkingTable, HomeScene_MainScript.Talkingtable);
        Assert.NotNull(_room.talkingTable);
        Assert.Empty(_home.Host.Errors);
    }
}
