/*
 * Runs the test level's world without a screen and checks how the player moves in it: walks by
 * tap, primary walks, doors, teleports, locks and speed. Boot builds the level and waits for the
 * spawn walk to end, so most tests start with the player free in the hall. Walks by tap and by
 * door run as commands on queue 0 of the static CommandHandler, where a command that does not end
 * holds back those behind it. Many tests therefore finish by checking that the queue is empty, or
 * that a new command on it starts at once.
 */
using System.Numerics;
using R3;
using Roomlight.Game.Tests.Foundation;

namespace Roomlight.Game.Tests.Level;

/// <summary>The shipped test level: hall (room 2), study (4) and vault (8), doors between them, furniture in the way.</summary>
public sealed class LevelWorldTests : IDisposable
{
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds the level and returns its root once the opening restriction has ended. The pattern
    /// also fails to match while the restriction value is null, so the wait covers that state too.
    /// </summary>
    private LevelRootScript Boot()
    {
        ContentKit.Instantiate(_host, "game/levels/TestLevel");
        var root = LevelRootScript.Instance!;
        Assert.NotNull(root);
        // The spawn walk in through the hall's outer door ends the opening restriction.
        Assert.True(_host.Engine.StepUntil(() => root.NeedEnterLevelDialog is { value: false }, 600), "the spawn walk did not end");
        return root;
    }

    private static PlayerMovementController Player(LevelRootScript root) => root._playerMovementController!;
    /// <summary>
    /// Before anything has been queued there may be no queue 0, which reads here as an empty one.
    /// </summary>
    private static IReadOnlyList<Observable<Unit>> Queue0 => CommandHandler.ActionQueueDic.TryGetValue(0, out var q) ? q.ActionQueue : Array.Empty<Observable<Unit>>();
    /// <summary>
    /// Drops the depth, so distances are measured in the plane the player walks in.
    /// </summary>
    private static Vector2 At(SceneObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);

    private void TapWorld(Vector2 world) => _host.Engine.TapWorld(world);

    [Fact]
    public void FirstEntryShowsTheHallSpawnsAtTheOuterDoorAndWalksIn()
    {
        // The subscription has to come before Boot, because the message is sent while the spawn
        // walk ends there.
        var restrictionEnds = 0;
        MessageBus.Receive<EventMessage>().Where(m => m.type == EventMessage.EventType.Custom && m.senderName == "LevelRestrictionEnd")
            .Subscribe(_ => restrictionEnds++);
        var root = Boot();

        Assert.Equal(2u, root.playerCurrentRoom!.value);
        Assert.True(root.roomDic[2].Owner.ActiveSelf);
        Assert.False(root.roomDic[4].Owner.ActiveSelf);
        Assert.False(root.roomDic[8].Owner.ActiveSelf);
        var door = root.findEntrance(2, 3)!;
        Assert.Equal("FromOutside", door.Owner.Name);
        Assert.True(Vector2.Distance(door.InPos, At(Player(root).Owner)) < 0.05f);
        Assert.Equal(1, restrictionEnds);
        Assert.EndsWith("_idle", Player(root).animFullMoveName.Value);
    }

    [Fact]
    public void DoorsAreFoundByBothRoomTagsAndAFailedPairLogs()
    {
        var root = Boot();
        // A door is found by the room it stands in and the sum of the two rooms it joins: 2 and 4
        // give 6, so hall and study each have their own door under that tag. Hall and vault would
        // give 10, and there is no such door.
        Assert.Equal("DoorToStudy", root.findEntrance(2, 6)!.Owner.Name);
        Assert.Equal("DoorToHall", root.findEntrance(4, 6)!.Owner.Name);
        Assert.Null(root.findEntrance(2, 10));

        var done = false;
        // The second callback is R3's completion, so the flag means the entry has ended, not that
        // it succeeded. With no door from hall to vault it ends at once, logs an error and leaves
        // the player's room unchanged.
        root.EnterRoom(8, null, null, false).Subscribe(_ => { }, _ => done = true);
        Assert.True(done);
        Assert.Contains(_host.Errors, e => e.StartsWith("Out:"));
        Assert.Equal(2u, root.playerCurrentRoom!.value);
    }

    [Fact]
    public void EnteringRoomsWalksThroughTheDoorsAndReEntryReturnsToTheSavedRoom()
    {
        var root = Boot();
        var done = false;
        root.EnterRoom(4, null, null, false).Subscribe(_ => { }, _ => done = true);
        Assert.True(_host.Engine.StepUntil(() => done, 900), "the walk to the study did not end");
        Assert.Equal(4u, root.playerCurrentRoom!.value);
        Assert.Equal(2u, root.playerLastRoom!.value);
        Assert.False(root.roomDic[2].Owner.ActiveSelf);
        Assert.True(root.roomDic[4].Owner.ActiveSelf);
        // The player ends at the study's own side of the door, the one found from room 4.
        Assert.True(Vector2.Distance(root.findEntrance(4, 6)!.InPos, At(Player(root).Owner)) < 0.05f);

        // A room entry with saveIgnore moves the player but keeps the saved room.
        done = false;
        // The last argument is saveIgnore. The vault is shown, but the saved room remains the
        // study, and that is where the rebuilt world puts the player later.
        root.EnterRoom(8, null, null, true).Subscribe(_ => { }, _ => done = true);
        Assert.True(_host.Engine.StepUntil(() => done, 900));
        Assert.True(root.roomDic[8].Owner.ActiveSelf);
        Assert.Equal(4u, SaveHandler.GetTempData(GameSetting.Main!.SaveTitle.CurrentRoomTitle, 0u));

        // Entering the room the player is in is over at once.
        done = false;
        root.EnterRoom(8, null, null, false).Subscribe(_ => { }, _ => done = true);
        Assert.True(done);

        // Built anew, the world puts the player at the study's door facing the hall.
        root.Owner.Root.Destroy();
        // Gives the destroyed tree a step before the level is built a second time.
        _host.Step();
        var again = Boot();
        Assert.Equal(4u, again.playerCurrentRoom!.value);
        Assert.True(again.roomDic[4].Owner.ActiveSelf);
        Assert.True(_host.Engine.StepUntil(() => Vector2.Distance(again.findEntrance(4, 6)!.InPos, At(Player(again).Owner)) < 0.05f, 600));
    }

    [Fact]
    public void ATapWalksAroundTheTableAndReleasesQueueZeroOnArrival()
    {
        var root = Boot();
        var player = Player(root);
        var table = root.roomDic[2].Owner.Find("Table")!;
        var tableBox = table.Get<BoxCollider>()!;
        // From the left of the table to its right, on the table's height: the straight line crosses it.
        var start = At(table) + new Vector2(-3.0f, 0.3f);
        var goal = At(table) + new Vector2(3.0f, 0.3f);
        player._agent!.Teleport(start);
        TapWorld(goal);
        Assert.True(player._agent.IsWalking, string.Join("\n", _host.Logged.Select(l => l.Message)));
        var crossed = false;
        Assert.True(_host.Engine.StepUntil(() =>
        {
            // The condition runs at each step, so it also samples the player's position; the flag
            // stays set once any sample lies inside the table.
            crossed |= tableBox.OverlapPoint(At(player.Owner));
            return !player._agent.IsWalking;
        }, 900));
        Assert.False(crossed, "the player walked through the table");
        Assert.True(Vector2.Distance(goal, At(player.Owner)) < 0.05f);

        // The arrived walk has left the queue, so a node run on queue 0 starts without another tap.
        _host.Step();
        Assert.Empty(Queue0);
        var ran = false;
        // Defer runs its body on subscription, so the flag turns true just when the command
        // starts. No step follows, so anything still queued ahead would leave it false.
        CommandHandler.ExecuteCommand(Observable.Defer(() => { ran = true; return Observable.Return(Unit.Default); }),
            CommandHandler.ExecuteType.AddToQueue, "NA-Test", 0);
        Assert.True(ran);
    }

    [Fact]
    public void ATapOnTheFloorWhileThePlayerIsHiddenWalksNobodyAndLeavesQueueZeroFree()
    {
        var root = Boot();
        var player = Player(root);
        _host.Step();
        Assert.Empty(Queue0);
        root.HidePlayer();
        var at = At(player.Owner);
        TapWorld(at + new Vector2(2.0f, 0.3f));
        _host.StepSeconds(2);
        // A walk of a hidden player never arrives: queued, it would hold back every node run after it.
        Assert.Empty(Queue0);
        var ran = false;
        CommandHandler.ExecuteCommand(Observable.Defer(() => { ran = true; return Observable.Return(Unit.Default); }),
            CommandHandler.ExecuteType.AddToQueue, "NA-Test", 0);
        Assert.True(ran);

        root.ShowPlayer();
        // The same tap now starts a walk, which shows that it was refused for the hidden player
        // and not for the spot.
        TapWorld(at + new Vector2(2.0f, 0.3f));
        Assert.True(player._agent!.IsWalking);
    }

    [Fact]
    public void ASecondTapEndsTheFirstWalksCommandAndWalksToTheNewPoint()
    {
        var root = Boot();
        var player = Player(root);
        var hallFloor = At(root.Owner) + new Vector2(0f, -2.4f);
        TapWorld(hallFloor + new Vector2(-2f, 0f));
        _host.Step(5);
        Assert.Single(Queue0);
        TapWorld(hallFloor + new Vector2(2f, -0.5f));
        // Still one command and not two: the second tap ended the first walk's command before its
        // own was queued.
        Assert.Single(Queue0);
        Assert.True(_host.Engine.StepUntil(() => !player._agent!.IsWalking, 900));
        Assert.True(Vector2.Distance(hallFloor + new Vector2(2f, -0.5f), At(player.Owner)) < 0.05f);
        _host.Step();
        Assert.Empty(Queue0);
    }

    [Fact]
    public void MovementLocksRefuseTapsUntilEveryKeyIsReleased()
    {
        var root = Boot();
        var player = Player(root);
        var target = At(root.Owner) + new Vector2(1.5f, -2.5f);
        // Locks are held by key, and taps work again when no key is left. Two keys are taken here
        // so that releasing one can be told apart from releasing all.
        root.LockPlayerMovement(true, "a".StableStringHash());
        root.LockPlayerMovement(true, "b".StableStringHash());
        TapWorld(target);
        Assert.False(player._agent!.IsWalking);

        // Releasing a key that was not taken must not open the lock held by the other two.
        root.LockPlayerMovement(false, "never".StableStringHash());
        root.LockPlayerMovement(false, "a".StableStringHash());
        TapWorld(target);
        Assert.False(player._agent.IsWalking);
        Assert.Empty(Queue0);

        root.LockPlayerMovement(false, "b".StableStringHash());
        TapWorld(target);
        Assert.True(player._agent.IsWalking);
    }

    [Fact]
    public void APrimaryWalkWithoutCallbackOrArrivalStillReleasesTaps()
    {
        var root = Boot();
        var player = Player(root);
        // The walk has no arrival callback, yet its end must clear the primary target, since taps
        // are refused while one is set.
        Assert.True(player.SetPrimaryDestination(At(root.Owner) + new Vector2(2f, -2.5f), null));
        Assert.True(player.hasPrimaryTarget);
        Assert.True(_host.Engine.StepUntil(() => !player._agent!.IsWalking, 900));
        Assert.False(player.hasPrimaryTarget);

        // A scripted primary walk cut short (no arrival) releases as well.
        var ended = false;
        root.MovePlayer(At(root.Owner) + new Vector2(-2f, -2.5f), true, null).Subscribe(_ => { }, _ => ended = true);
        _host.Step(3);
        root.StopPlayer();
        // Stopping the player completes the walk's observable within the call, although the goal
        // was not reached.
        Assert.True(ended);
        Assert.False(player.hasPrimaryTarget);
        TapWorld(At(root.Owner) + new Vector2(1f, -3f));
        Assert.True(player._agent!.IsWalking);
    }

    [Fact]
    public void ADoorWalkRefusedDuringAPrimaryWalkEndsAndHoldsNothing()
    {
        var root = Boot();
        var player = Player(root);
        var primaryEnded = false;
        root.MovePlayer(At(root.Owner) + new Vector2(-2f, -3f), true, null).Subscribe(_ => { }, _ => primaryEnded = true);
        var doorEnded = false;
        // The primary walk has precedence, so the door command is refused. It must still complete
        // at once, leave queue 0 and put no speed lock on the player, while the primary walk goes
        // on to its own end.
        CommandHandler.ExecuteCommand(root.PassDoor(root.findEntrance(2, 6)!, false).Do(onCompleted: _ => doorEnded = true),
            CommandHandler.ExecuteType.AddToQueue, "NA-Door", 0);
        Assert.True(doorEnded);
        Assert.Empty(Queue0);
        Assert.Empty(player.speedLocker);
        Assert.True(_host.Engine.StepUntil(() => primaryEnded, 900));
        Assert.False(player.hasPrimaryTarget);
    }

    [Fact]
    public void AReachActionRunsUnderTheRootsLockAndThenEndsTheWalk()
    {
        var root = Boot();
        var reachStarted = false;
        // The test holds this subject open, so the reach action lasts exactly until OnCompleted is
        // called below. Until then the root reports the player as acting and the walk's observable
        // stays open.
        var reach = new Subject<Unit>();
        var ended = false;
        root.MovePlayer(At(root.Owner) + new Vector2(1f, -2.5f), true,
            Observable.Defer(() => { reachStarted = true; return reach.AsObservable(); })).Subscribe(_ => { }, _ => ended = true);
        Assert.True(_host.Engine.StepUntil(() => reachStarted, 900));
        Assert.True(root.PlayerActing);
        Assert.False(ended);
        reach.OnCompleted();
        Assert.True(ended);
        Assert.False(root.PlayerActing);
        Assert.False(Player(root).hasPrimaryTarget);
    }

    /// <summary>
    /// Down, right and down, left, and up each have their own animation number. Of these four the
    /// one with a rightward part is mirrored.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, "01", false)]
    [InlineData(1f, -1f, "02", true)]
    [InlineData(-1f, 0f, "03", false)]
    [InlineData(0f, 1f, "05", false)]
    public void WalkingDirectionPicksTheAnimationAndMirror(float dx, float dy, string anim, bool mirrored)
    {
        var root = Boot();
        var player = Player(root);
        // Clear of the hall's furniture, so the walk is straight.
        var from = At(root.Owner) + new Vector2(2.5f, -3f);
        player._agent!.Teleport(from);
        player._agent.WalkTo(from + new Vector2(dx, dy) * 1.2f);
        _host.Step(3);
        Assert.Equal(anim, player.animFullMoveName.Value);
        Assert.Equal(mirrored, player.facingRight.Value);
        Assert.True(_host.Engine.StepUntil(() => !player._agent.IsWalking, 600));
        _host.Step();
        // The idle animation keeps the number of the last walk, so the player goes on facing the
        // way he came.
        Assert.Equal(anim + "_idle", player.animFullMoveName.Value);
    }

    [Fact]
    public void DoorWalksGoAtHalfSpeedAndFastMovementAtOneAndAHalf()
    {
        var root = Boot();
        var player = Player(root);
        var baseSpeed = GameSetting.Main!.PlayerMoveSpeed;
        player.setSpeed(false);
        Assert.Equal(baseSpeed, player._agent!.MaxSpeed);
        player.setSpeed(true);
        Assert.Equal(baseSpeed * 1.5f, player._agent.MaxSpeed);
        // A speed lock halves the current speed, so fast movement at 1.5 times the base drops to
        // 0.75: a base of 4 gives 6, then 3 while the lock is held. Releasing the same key
        // restores the full value.
        player.AddSpeedLocker(7, true);
        Assert.Equal(baseSpeed * 0.75f, player._agent.MaxSpeed, 3);
        player.AddSpeedLocker(7, false);
        Assert.Equal(baseSpeed * 1.5f, player._agent.MaxSpeed);
    }

    /// <summary>
    /// Each row puts the player in another state before the teleport. "standing" has no case in the
    /// switch, so no walk is started for it.
    /// </summary>
    [Theory]
    [InlineData("standing")]
    [InlineData("tap")]
    [InlineData("primary")]
    [InlineData("door")]
    public void ATeleportEndsTheWalkUnderWayAndLeavesThePlayerFree(string walk)
    {
        var root = Boot();
        var player = Player(root);
        var floor = At(root.Owner) + new Vector2(-2f, -2.5f);
        var walkEnded = false;
        switch (walk)
        {
            case "tap":
                TapWorld(floor);
                break;
            case "primary":
                root.MovePlayer(floor, true, null).Subscribe(_ => { }, _ => walkEnded = true);
                break;
            case "door":
                CommandHandler.ExecuteCommand(root.PassDoor(root.findEntrance(2, 6)!, false).Do(onCompleted: _ => walkEnded = true),
                    CommandHandler.ExecuteType.AddToQueue, "NA-Door", 0);
                break;
        }
        _host.Step(3);
        // Makes sure the walk is really under way, or the teleport would have nothing to cut
        // short.
        Assert.Equal(walk != "standing", player._agent!.IsWalking);

        root.TeleportToRoom(4);
        Assert.Equal(4u, root.playerCurrentRoom!.value);
        // A walk by tap gives the test no observable to watch, so its end is checked through queue
        // 0 below.
        if (walk is "primary" or "door") Assert.True(walkEnded, "the walk cut short by the teleport never ended");
        // The walk's command has left queue 0, so a node run there starts without waiting for a tap.
        var ran = false;
        CommandHandler.ExecuteCommand(Observable.Defer(() => { ran = true; return Observable.Return(Unit.Default); }),
            CommandHandler.ExecuteType.AddToQueue, "NA-Test", 0);
        Assert.True(ran, "a node run on queue 0 waits behind the walk the teleport cut short");

        // The teleport walks the player in through the study's door, and then the player takes taps again.
        var door = root.findEntrance(4, 6)!;
        Assert.True(_host.Engine.StepUntil(() => !player._agent.IsWalking, 900));
        Assert.True(Vector2.Distance(door.InPos, At(player.Owner)) < 0.05f);
        Assert.False(player.hasPrimaryTarget);
        Assert.Empty(player.speedLocker);
        TapWorld(door.InPos + new Vector2(0.8f, -0.8f));
        Assert.True(player._agent.IsWalking, "taps are refused after the teleport");
    }

    [Fact]
    public void TheRestrictionHoldsRoomEntryUntilItEnds()
    {
        // Boot is not used here, because it waits until the restriction is over and this test
        // needs it in force.
        ContentKit.Instantiate(_host, "game/levels/TestLevel");
        var root = LevelRootScript.Instance!;
        var overlay = LevelSubRootScript.Instance!;
        // Each refused move shows the restriction dialog; the overlay is put back to idle between the two.
        root.EnterRoom(4, null, null, false).Subscribe();
        Assert.True(overlay.ShowingDialog);
        // The dialog has to be gone before the second attempt, or the check after the teleport
        // would pass on the dialog left by the first.
        overlay.ResetStatus();
        Assert.False(overlay.ShowingDialog);
        root.TeleportToRoom(4);
        Assert.True(overlay.ShowingDialog);
        Assert.Equal(2u, root.playerCurrentRoom!.value);
    }
}
