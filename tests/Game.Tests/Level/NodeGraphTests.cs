/*
 * Builds small node graphs in code and checks how nodes decide, run and queue. A test creates
 * nodes through the kit, sets their fields and adds components, then steps one frame so that they
 * set themselves up, and mostly starts a run with CheckCompletion. The results are read from the
 * kit's Runs, where a sign before the name is a start and a sign after it a finish, plus for
 * complete and minus for incomplete. Configuration therefore has to come before the first Step.
 */
namespace Roomlight.Game.Tests.Level;

public sealed class NodeGraphTests : IDisposable
{
    private readonly NodeKit _kit = new();
    /// <summary>
    /// Worked is static and outlives a test, so it is emptied before each one; otherwise the checks
    /// that it is empty would see another test's work.
    /// </summary>
    public NodeGraphTests() => ProbeAction.Worked.Clear();
    public void Dispose() => _kit.Dispose();

    // checks: "" none, else one letter per check: p passes, f fails.
    [Theory]
    [InlineData("", false, false, true)]
    [InlineData("", true, false, true)]
    [InlineData("", false, true, false)]
    [InlineData("pp", true, false, true)]
    [InlineData("pf", true, false, false)]
    [InlineData("pf", true, true, true)]
    [InlineData("pp", true, true, false)]
    [InlineData("fp", false, false, true)]
    [InlineData("ff", false, false, false)]
    [InlineData("ff", false, true, true)]
    [InlineData("fp", false, true, false)]
    public void DecisionCombinesTheChecks(string checks, bool needAll, bool invert, bool complete)
    {
        // NeedAllComplete asks for every check to pass, otherwise one is enough, and Invert flips
        // the result last: "pf" with both set gives false, then true. No checks count as complete
        // in either mode, so Invert alone makes a bare node incomplete.
        var n = _kit.Node("N", n => { n.NeedAllComplete = needAll; n.Invert = invert; });
        foreach (var c in checks) n.Owner.Add<FlagCheck>().Pass = c == 'p';
        _kit.Step();
        Assert.Equal(complete, n.IsComplete);
    }

    [Theory]
    [InlineData(true, "fpp", 1)]
    [InlineData(false, "fpp", 2)]
    public void DecisionStopsAtTheFirstCheckThatSettlesIt(bool needAll, string checks, int calls)
    {
        var n = _kit.Node("N", n => n.NeedAllComplete = needAll);
        var all = checks.Select(c => { var k = n.Owner.Add<FlagCheck>(); k.Pass = c == 'p'; return k; }).ToList();
        _kit.Step();
        // Reading the property is what calls the checks, and it is read once so the counts belong
        // to one decision. With "fpp", needing all stops at the first f after 1 call; needing any
        // passes over f and stops at the first p after 2.
        _ = n.IsComplete;
        Assert.Equal(calls, all.Sum(c => c.Calls));
    }

    [Fact]
    public void SetUpDropsMissingAndRepeatedEntriesAndGathersChecksAndActions()
    {
        var child = _kit.Node("Child");
        var n = _kit.Node("N", n =>
        {
            n.CompleteChildNodes = [child, null!, child];
            n.ParallelActingNodes = [new() { Controller = null }, new() { Controller = child }];
        });
        n.Owner.Add<FlagCheck>();
        // A disabled action is still gathered: it is the one entry expected in CompleteActions
        // below.
        n.Owner.Add<ProbeAction>().Enabled = false;
        n.Owner.Add<FlagCheck>();
        _kit.Step();
        Assert.Equal([child], n.CompleteChildNodes);
        Assert.Single(n.ParallelActingNodes);
        Assert.Equal(2, n.NodeCompletionChecks.Count);
        Assert.Single(n.CompleteActions);
    }

    [Fact]
    public void AnEmptyNodeStartsAndFinishesAsSoonAsItsQueueStartsIt()
    {
        var n = _kit.Node("N");
        _kit.Step();
        // With no actions or children to wait for, the whole run fits inside this call, so no
        // frame is stepped before the checks and queue 0 is already empty.
        n.CheckCompletion();
        Assert.Equal(["+N", "N+"], _kit.Runs);
        Assert.Equal(0, NodeKit.Waiting());
    }

    [Fact]
    public void CompleteRunPlaysActionsAndParallelsThenChildrenDecidedAfterTheActions()
    {
        // Filled by the configure callback, which Node calls before it returns, so it is set by
        // the time the action's work uses it.
        var childCheck = (FlagCheck)null!;
        var child = _kit.Node("Child", c => childCheck = c.Owner.Add<FlagCheck>());
        var side = _kit.Node("Side");
        var skipped = _kit.Node("OnlyIncomplete");
        var n = _kit.Node("N", n =>
        {
            n.ParallelActingNodes = [new() { Controller = side }, new() { Controller = skipped, ActingOnComplete = false }];
            n.CompleteChildNodes = [child];
        });
        var act = n.Owner.Add<ProbeAction>();
        act.Frames = 3;
        act.Work = () => childCheck.Pass = true; // the child's state after the actions decides it
        _kit.Step();

        n.CheckCompletion();
        // The parallel node has already finished while N's three-frame action still holds back the
        // child.
        Assert.Equal(["+N", "+Side", "Side+"], _kit.Runs);
        _kit.Step(6);
        // The child's check starts out failing, so "+Child" rather than "-Child" shows it was
        // decided after the action set Pass. N finishes last because its run includes its
        // children.
        Assert.Equal(["+N", "+Side", "Side+", "+Child", "Child+", "N+"], _kit.Runs);
    }

    [Fact]
    public void IncompleteRunSkipsOwnActionsAndPlaysItsOwnBranch()
    {
        var yes = _kit.Node("Yes");
        var no = _kit.Node("No");
        var onlyComplete = _kit.Node("OnlyComplete");
        var n = _kit.Node("N", n =>
        {
            // A node without checks is complete, so inverting it is the short way to get an
            // incomplete run.
            n.Invert = true;
            n.CompleteChildNodes = [yes];
            n.IncompleteChildNodes = [no];
            n.ParallelActingNodes = [new() { Controller = onlyComplete, ActingOnIncomplete = false }];
        });
        n.Owner.Add<ProbeAction>();
        _kit.Step();
        n.CheckCompletion();
        _kit.Step(2);
        Assert.Equal(["-N", "+No", "No+", "N-"], _kit.Runs); // the child decides for itself
        Assert.Empty(ProbeAction.Worked);
    }

    [Fact]
    public void RunEventsNameTheNodeAndCarryItsEntity()
    {
        var n = _kit.Node("N");
        n.Owner.Add<SceneObjectEntityHolder>();
        _kit.Step();
        var seen = new List<EventMessage>();
        // This declares a real variable named _, not a discard, so the subscription lasts until
        // the test ends. Subscribing after set-up leaves the run's start and finish as the two
        // expected messages.
        using var _ = MessageBus.Receive<EventMessage>().Subscribe(seen.Add);
        n.CheckCompletion();
        Assert.Equal(2, seen.Count);
        Assert.All(seen, e =>
        {
            Assert.Equal("N", e.senderName);
            Assert.Same(n.Owner, e.sender);
            Assert.True(e.passingBool);
            Assert.Equal(n.Owner.Get<SceneObjectEntityHolder>()!.Entity, e.senderEntity);
            // Without this, two null entities would satisfy the comparison above.
            Assert.False(e.senderEntity.IsNull);
        });
    }

    [Fact]
    public void AnActionFinishingInItsWorkEndsOneFrameAfterItsRunStarts()
    {
        var n = _kit.Node("N");
        n.Owner.Add<ProbeAction>();
        _kit.Step();
        n.CheckCompletion();
        // Even an action that finishes within its work does not begin it in the call that starts
        // the run, unlike a node with no actions, which is done at once.
        Assert.Equal(["+N"], _kit.Runs);
        Assert.Empty(ProbeAction.Worked);
        _kit.Step();
        Assert.Equal(["+N", "N+"], _kit.Runs);
    }

    [Fact]
    public void StartDelayIsGameTime()
    {
        var n = _kit.Node("N");
        n.Owner.Add<ProbeAction>().StartDelay = 0.5f;
        _kit.Step();
        n.CheckCompletion();
        // 0.45 s falls short of the 0.5 s delay and the next 0.1 s brings it to 0.55 s, leaving
        // 0.05 s on either side for frame steps.
        _kit.Game.StepSeconds(0.45);
        Assert.Empty(ProbeAction.Worked);
        _kit.Game.StepSeconds(0.1);
        Assert.Equal(["+N", "N+"], _kit.Runs);
    }

    [Fact]
    public void RunsGoToTheNodesQueueUnderItsTitle()
    {
        var n = _kit.Node("Door", n => n.ExecuteQueueIndex = 3);
        // Two frames of work keep each run in its queue while it is counted; a running command
        // still counts there, and an instant one would already be gone.
        n.Owner.Add<ProbeAction>().Frames = 2;
        var plain = _kit.Node("Plain");
        plain.Owner.Add<ProbeAction>().Frames = 2;
        _kit.Step();
        Assert.Equal("NA-Door", n.CommandTitle);
        n.CheckCompletion();
        plain.CheckCompletion();
        Assert.Equal(1, NodeKit.Waiting(3));
        Assert.Equal(1, NodeKit.Waiting(0));
    }

    /// <summary>
    /// The second request comes while the first run is still busy. AddToQueue starts it afterwards,
    /// NotExecuteWhenActionExist drops it, and FreeAction starts it alongside, hence one or two
    /// starts at once and one or two runs in all.
    /// </summary>
    [Theory]
    [InlineData(CommandHandler.ExecuteType.AddToQueue, new[] { "+N" }, 2)]
    [InlineData(CommandHandler.ExecuteType.NotExecuteWhenActionExist, new[] { "+N" }, 1)]
    [InlineData(CommandHandler.ExecuteType.FreeAction, new[] { "+N", "+N" }, 2)]
    public void TwoQuickEvaluationsFollowTheExecuteType(CommandHandler.ExecuteType type, string[] startedAtOnce, int runsInAll)
    {
        var n = _kit.Node("N", n => n.ExecuteType = type);
        var act = n.Owner.Add<ProbeAction>();
        act.Frames = 3;
        _kit.Step();
        n.CheckCompletion();
        n.CheckCompletion();
        Assert.Equal(startedAtOnce, _kit.Runs);
        _kit.Step(20);
        Assert.Equal(runsInAll, act.Runs);
        Assert.Equal(runsInAll, _kit.Runs.Count(r => r == "N+"));
    }

    [Fact]
    public void ANodeRunInQueueZeroHoldsBackWhatWaitsThere()
    {
        var n = _kit.Node("N");
        n.Owner.Add<ProbeAction>().Frames = 3;
        _kit.Step();
        n.CheckCompletion();
        var walked = false;
        // Defer runs its body on subscription, so walked marks a command starting, not being
        // handed over. Both commands set the same flag, so false below means neither has started.
        CommandHandler.ExecuteCommand(Observable.Defer(() => { walked = true; return Observable.Empty<Unit>(); }),
            CommandHandler.ExecuteType.NotExecuteWhenActionExist, "MovePlayer", 0);
        CommandHandler.ExecuteCommand(Observable.Defer(() => { walked = true; return Observable.Empty<Unit>(); }),
            CommandHandler.ExecuteType.AddToQueue, "MovePlayer", 0);
        Assert.False(walked);
        _kit.Step(6);
        Assert.True(walked);
    }

    [Fact]
    public void WaitingForAnotherNodeCountsOnlyLaterFinishes()
    {
        var other = _kit.Node("Other");
        var n = _kit.Node("N");
        n.Owner.Add<WaitingOtherNCCompleteAction>().otherNC = other;
        var lost = _kit.Node("Lost");
        lost.Owner.Add<WaitingOtherNCCompleteAction>();
        _kit.Step();
        // This node is empty and finishes within the call, so its finish is already past when n
        // begins to wait.
        other.CheckCompletion(); // before the wait began
        n.CheckCompletion();
        _kit.Step(3);
        Assert.DoesNotContain("N+", _kit.Runs);
        other.Invert = true; // an incomplete run counts too
        // Started free in queue 1 because n's waiting run still holds queue 0, where
        // CheckCompletion would send this node; the finish n needs would then be stuck behind n
        // itself.
        CommandHandler.ExecuteCommand(other.GetObservable(), CommandHandler.ExecuteType.FreeAction, "x", 1);
        _kit.Step();
        Assert.Contains("N+", _kit.Runs);

        // Shares queue 0 with n, so n has to be finished before this run can start.
        lost.CheckCompletion(); // nothing to wait for: said, and not held
        _kit.Step(2);
        Assert.Contains("Lost+", _kit.Runs);
        Assert.Contains(_kit.Errors, e => e.Contains("Level/Lost") && e.Contains("no node"));
    }

    [Fact]
    public void LastEventNumberPicksEveryListedNode()
    {
        var (a, b, c) = (_kit.Node("A"), _kit.Node("B"), _kit.Node("C"));
        var n = _kit.Node("N");
        n.Owner.Add<EventMessageSetupByName>().targetName = "Dial";
        n.Owner.Add<LastEventCheckAction>().eventIntAndNodes =
            [new() { eventInt = 2, node = a }, new() { eventInt = 3, node = b }, new() { eventInt = 2, node = c }];
        _kit.Step();
        // The message itself starts N, with no CheckCompletion call. Its passingInt of 2 picks A
        // and C in list order and passes over B, which is listed under 3.
        MessageBus.Publish(new EventMessage(EventMessage.EventType.PointerClick, "Dial") { passingInt = 2 });
        _kit.Step(3);
        Assert.Equal(["+N", "N+", "+A", "A+", "+C", "C+"], _kit.Runs); // queued behind the node that asked
    }
}
