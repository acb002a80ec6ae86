/*
 * Tests how event setups turn published messages into evaluations of their node. A test builds
 * nodes in a NodeKit, adds setups, steps once to set them up, publishes, and steps again so that
 * queued matches are handled. Results are read from the kit's Runs, where "+N" and "-N" start a
 * passing or failing evaluation and "N+" and "N-" end it. The restriction end setup differs: its
 * evaluation is over when Publish returns.
 */
using T = EventMessage.EventType;

namespace Roomlight.Game.Tests.Level;

public sealed class EventSetupTests : IDisposable
{
    private readonly NodeKit _kit = new();
    public void Dispose() => _kit.Dispose();

    private static void Send(T type, string? name = null, object? sender = null, int number = 0, bool flag = false) =>
        MessageBus.Publish(new EventMessage(type, name, sender) { passingInt = number, passingBool = flag });

    /// <summary>
    /// Counts start entries alone, so an evaluation counts once whether its checks pass or fail and
    /// whether or not it has ended.
    /// </summary>
    private int Evaluations(string node) => _kit.Runs.Count(r => r == "+" + node || r == "-" + node);

    /// <summary>
    /// Without startWith the names must be equal, case included, and null equals null but not "".
    /// With it, an empty target accepts any name that is there, yet a message without a name still
    /// fails.
    /// </summary>
    [Theory]
    [InlineData("Door", false, "Door", true)]
    [InlineData("Door", false, "door", false)]
    [InlineData("Door", false, "Door2", false)]
    [InlineData("Door", true, "Door2", true)]
    [InlineData("", true, "Any", true)]
    [InlineData("", true, null, false)]
    [InlineData(null, false, null, true)]
    [InlineData("", false, null, false)]
    public void ByNameMatchesTheNameOrItsStart(string? target, bool startWith, string? sent, bool matches)
    {
        var n = _kit.Node("N");
        var s = n.Owner.Add<EventMessageSetupByName>();
        s.targetName = target;
        s.startWith = startWith;
        _kit.Step();
        Send(T.PointerClick, sent);
        Send(T.PointerDown, sent); // another type never matches
        _kit.Step();
        Assert.Equal(matches ? 1 : 0, Evaluations("N"));
    }

    [Fact]
    public void ByTypeAndByReferenceMatch()
    {
        var byType = _kit.Node("T");
        byType.Owner.Add<EventMessageSetupByActionType>().targetType = T.LevelStart;
        var button = _kit.Object("Button");
        var holder = button.Add<SceneObjectEntityHolder>();
        var byRef = _kit.Node("R");
        byRef.Owner.Add<EventMessageSetupByReference>().target = button;
        _kit.Step();

        Send(T.LevelStart);
        Send(T.PointerClick, "Button", button);
        Send(T.PointerClick, "Other", new object());
        MessageBus.Publish(new EventMessage(T.PointerClick) { senderEntity = holder.Entity }); // known by its entity
        Send(T.PointerDown, "Button", button);
        _kit.Step();
        Assert.Equal(1, Evaluations("T"));
        // Two of the four clicks and presses count: the click sent by the button and the one that
        // carries just its entity. A matching name from another sender is not enough, nor is a
        // PointerDown from the right one.
        Assert.Equal(2, Evaluations("R"));
    }

    [Fact]
    public void ByReferenceWithoutATargetSaysSoAndNeverTriggers()
    {
        var n = _kit.Node("N");
        n.Owner.Add<EventMessageSetupByReference>();
        _kit.Step();
        Send(T.PointerClick, "X", new object());
        _kit.Step();
        Assert.Equal(0, Evaluations("N"));
        Assert.Contains(_kit.Errors, e => e.Contains("Level/N") && e.Contains("no target"));
    }

    [Fact]
    public void AMatchIsHandledOnTheMainThreadAtTheNextDrainInPublishingOrder()
    {
        var n = _kit.Node("N");
        n.Owner.Add<EventMessageSetupByActionType>().targetType = T.TimerFinish;
        var check = n.Owner.Add<LastEventIntCheck>();
        // Of the numbers 1, 2 and 3 sent below, 2 alone passes, so the expected results are fail,
        // pass, fail.
        check.targetInt = 2;
        var seen = new List<(int, bool)>();
        n.Owner.Add<ProbeAction>().Work = () => seen.Add((n.Owner.Get<EventMessageSetup>()!.lastEvent.passingInt, MainThread.IsCurrent));
        _kit.Step();

        var worker = new Thread(() => { for (var i = 1; i <= 3; i++) Send(T.TimerFinish, "t", number: i); });
        worker.Start();
        // Joining before the step puts all three matches in the queue before the main thread
        // drains it.
        worker.Join();
        Assert.Empty(_kit.Runs); // nothing touched the game on the worker
        _kit.Step();
        // One evaluation per match, each deciding on its own event; the third waits in the queue for the second.
        Assert.Equal(["-N", "N-", "+N"], _kit.Runs);
        _kit.Step(2);
        Assert.Equal(["-N", "N-", "+N", "N+", "-N", "N-"], _kit.Runs);
        // The action runs for event 2, the one that passed, yet reads 3, because lastEvent has
        // moved on by then.
        Assert.Equal([(3, true)], seen); // an action reads the last event when it works, a frame later
    }

    [Fact]
    public void LastEventChecksTestTheTriggeringEvent()
    {
        var n = _kit.Node("N", n => n.NeedAllComplete = true);
        n.Owner.Add<EventMessageSetupByName>().targetName = "Lever";
        n.Owner.Add<LastEventBoolCheck>();
        n.Owner.Add<LastEventIntCheck>().targetInt = 0; // before any event it compares with 0
        _kit.Step();
        // The int check already holds against 0, so it is the bool check that keeps the node
        // incomplete here.
        Assert.False(n.IsComplete);
        Send(T.PointerClick, "Lever", flag: true);
        // The flag passes again but 4 is not 0, and NeedAllComplete lets one failing check fail
        // the node.
        Send(T.PointerClick, "Lever", flag: true, number: 4);
        _kit.Step();
        Assert.Equal(["+N", "N+", "-N", "N-"], _kit.Runs);
    }

    [Fact]
    public void ADestroyedSetupStopsListeningAndDropsMatchesOnTheirWay()
    {
        var n = _kit.Node("N");
        n.Owner.Add<EventMessageSetupByActionType>().targetType = T.Custom;
        _kit.Step();
        Send(T.Custom, "x");
        // The first message is already matched but not yet handled, so destroying the owner must
        // drop it; the second one, sent later, must find no listener.
        n.Owner.Destroy();
        _kit.Step();
        Send(T.Custom, "x");
        _kit.Step();
        Assert.Empty(_kit.Runs);
    }

    [Fact]
    public void ABrokenSetupIsLoggedAndTheOthersStillWork()
    {
        var n = _kit.Node("N", n => n.FireOnStart = true);
        n.Owner.Add<BrokenSetup>();
        n.Owner.Add<EventMessageSetupByName>().targetName = "Go";
        _kit.Step();
        Assert.Equal(["+N", "N+"], _kit.Runs);
        Send(T.PointerClick, "Go");
        _kit.Step();
        // Two entries come from the run at start and two from "Go", so the working setup listens
        // despite the exception beside it.
        Assert.Equal(4, _kit.Runs.Count);
        Assert.Contains(_kit.Errors, e => e.Contains("BrokenSetup"));
    }

    [Fact]
    public void RestrictionEndEvaluatesAtOnce()
    {
        var n = _kit.Node("N");
        n.Owner.Add<LevelRestrictionEndSetup>();
        _kit.Step();
        Send(T.Custom, "LevelRestrictionEnd");
        // No step lies between Publish and this check, so the evaluation must run inside the call
        // instead of waiting in the queue.
        Assert.Equal(["+N", "N+"], _kit.Runs);
        Send(T.Custom, "Other");
        Assert.Equal(2, _kit.Runs.Count);
    }

    private sealed class BrokenSetup : NodeSetup
    {
        public override void Init(NodeController node) => throw new InvalidOperationException("setup broke");
    }
}
