/*
 * Checks how node runs start, overlap and end when an action throws, its object is destroyed,
 * nodes form a cycle or a one-time node is evaluated again. Each test builds nodes through the
 * kit, steps once so they are set up, calls CheckCompletion and then steps frames by hand. The
 * outcome is read from the kit's Runs log, where "+N" is a start and "N+" a completed end, and
 * "-N" and "N-" mark an incomplete run, and from its errors and waiting count.
 */
namespace Roomlight.Game.Tests.Level;

/// <summary>Overlapping runs, one-time nodes, failing actions and cycles.</summary>
public sealed class NodeRunFaultTests : IDisposable
{
    private readonly NodeKit _kit = new();
    /// <summary>
    /// Worked belongs to the type and outlives a test, while xUnit makes a new instance of this
    /// class per test, so it is emptied here.
    /// </summary>
    public NodeRunFaultTests() => ProbeAction.Worked.Clear();
    public void Dispose() => _kit.Dispose();

    /// <summary>Finishes each run when the test says, through the shared flag, oldest run first.</summary>
    private sealed class FlagAction : NodeCompleteAction
    {
        /// <summary>
        /// Counts starts only: OnComplete never raises FinishActing, so a run stays open until the
        /// test does.
        /// </summary>
        public int Started;
        public override void OnComplete() => Started++;
    }

    [Fact]
    public void OverlappingRunsOfOneActionEachEndOnTheirOwn()
    {
        var n = _kit.Node("N", n => n.ExecuteType = CommandHandler.ExecuteType.FreeAction);
        var slow = n.Owner.Add<ProbeAction>();
        slow.Frames = 10;
        _kit.Step();
        n.CheckCompletion();
        _kit.Step(5);
        n.CheckCompletion(); // a second run starts while the first waits
        // The first run is now 5 + 6 = 11 frames old, past its 10, and the second only 6. Five
        // more steps bring the second to 11 too.
        _kit.Step(6);
        Assert.Equal(1, _kit.Runs.Count(r => r == "N+"));
        Assert.Equal(1, slow.RunningCount);
        _kit.Step(5);
        Assert.Equal(2, _kit.Runs.Count(r => r == "N+"));
        Assert.Equal(0, slow.RunningCount);
    }

    [Fact]
    public void FinishingFromOutsideTheWorkEndsTheOldestWorkingRun()
    {
        var n = _kit.Node("N", n => n.ExecuteType = CommandHandler.ExecuteType.FreeAction);
        var act = n.Owner.Add<FlagAction>();
        _kit.Step();
        n.CheckCompletion();
        _kit.Step();
        n.CheckCompletion();
        _kit.Step(2);
        Assert.Equal(2, act.Started);
        Assert.False(act.FinishActing);

        act.FinishActing = true;
        _kit.Step();
        Assert.Equal(1, act.RunningCount);
        Assert.False(act.FinishActing); // the second run has its own flag
        act.FinishActing = true;
        _kit.Step();
        Assert.Equal(0, act.RunningCount);
        Assert.Equal(2, _kit.Runs.Count(r => r == "N+"));
    }

    [Fact]
    public void AFailingActionEndsItsRunWithTheFinishPublishedAndFreesTheQueue()
    {
        // The child is there to be missing from the log: a run whose action threw publishes its
        // end but does not go on to its complete children.
        var child = _kit.Node("Child");
        var n = _kit.Node("N", n => n.CompleteChildNodes = [child]);
        n.Owner.Add<ProbeAction>().Throw = true;
        var next = _kit.Node("Next");
        _kit.Step();
        n.CheckCompletion();
        next.CheckCompletion();
        _kit.Step(2);
        Assert.Equal(["+N", "N+", "+Next", "Next+"], _kit.Runs);
        Assert.Single(_kit.Errors, e => e.Contains("Level/N") && e.Contains("action broke"));
        Assert.Single(_kit.Errors);
        Assert.Equal(0, NodeKit.Waiting());
    }

    [Fact]
    public void AnActionOfADestroyedObjectEndsItsRun()
    {
        var n = _kit.Node("N");
        // Nobody raises this action's flag, so only the destruction can end the run; it is still
        // waiting after three frames.
        var actionObject = n.Owner;
        n.Owner.Add<FlagAction>();
        _kit.Step();
        n.CheckCompletion();
        _kit.Step(3);
        Assert.Equal(1, NodeKit.Waiting());
        actionObject.Destroy();
        _kit.Step();
        Assert.Equal(0, NodeKit.Waiting());
    }

    [Fact]
    public void ACycleIsReportedAndNotFollowed()
    {
        // Two loops are built, A to B to A through complete children and A to itself through its
        // parallel nodes. Each is reported once, hence two errors, and A is not entered again.
        var a = _kit.Node("A");
        var b = _kit.Node("B", b => b.CompleteChildNodes = [a]);
        a.CompleteChildNodes = [b];
        a.ParallelActingNodes = [new() { Controller = a }];
        _kit.Step();
        a.CheckCompletion();
        Assert.Equal(["+A", "+B", "B+", "A+"], _kit.Runs);
        Assert.Equal(2, _kit.Errors.Count(e => e.Contains("cycle")));
        Assert.Contains(_kit.Errors, e => e.Contains("A > B > A"));
    }

    [Fact]
    public void ANodeReachedTwiceWithoutACycleRunsTwice()
    {
        // The paths Top > L > Leaf and Top > R > Leaf hold no node twice, so a cycle is judged by
        // the path taken, not by an earlier visit.
        var leaf = _kit.Node("Leaf");
        var left = _kit.Node("L", n => n.CompleteChildNodes = [leaf]);
        var right = _kit.Node("R", n => n.CompleteChildNodes = [leaf]);
        var top = _kit.Node("Top", n => n.CompleteChildNodes = [left, right]);
        _kit.Step();
        top.CheckCompletion();
        Assert.Equal(2, _kit.Runs.Count(r => r == "Leaf+"));
        Assert.DoesNotContain(_kit.Errors, e => e.Contains("cycle"));
    }

    [Fact]
    public void AOneTimeNodeCompletesOnceAndKeepsItsFlag()
    {
        var n = _kit.Node<NodeController_OneTime>("Once", n => { n.key = "once"; n.saveImmediately = true; });
        var act = n.Owner.Add<ProbeAction>();
        act.Frames = 2;
        _kit.Step();
        n.CheckCompletion();
        Assert.False(n.Fired); // only when the run has ended
        _kit.Step(5);
        Assert.True(n.Fired);
        n.CheckCompletion();
        _kit.Step(5);
        Assert.Equal(1, act.Runs);
        Assert.True(SaveHandler.GetTempData("once", false));
    }

    [Theory]
    [InlineData(CommandHandler.ExecuteType.AddToQueue)]
    [InlineData(CommandHandler.ExecuteType.FreeAction)]
    public void AOneTimeNodeEvaluatedAgainBeforeItsRunEndsStillPlaysOnce(CommandHandler.ExecuteType type)
    {
        var n = _kit.Node<NodeController_OneTime>("Once", n => { n.key = "once"; n.ExecuteType = type; });
        var act = n.Owner.Add<ProbeAction>();
        act.Frames = 3;
        _kit.Step();
        // Both evaluations come before the three-frame action can end and set the flag, so the
        // flag alone could not hold back the second, queued or free.
        n.CheckCompletion();
        n.CheckCompletion();
        _kit.Step(10);
        Assert.Equal(1, act.Runs);
        Assert.Equal(1, _kit.Runs.Count(r => r == "+Once"));
        Assert.Equal(0, NodeKit.Waiting());
    }

    [Fact]
    public void AOneTimeNodesIncompleteRunsRepeatAndLeaveTheFlag()
    {
        // Assigned inside the configuring lambda below; the null only satisfies definite
        // assignment.
        var check = (FlagCheck)null!;
        var n = _kit.Node<NodeController_OneTime>("Once", n => { n.key = "once"; check = n.Owner.Add<FlagCheck>(); });
        _kit.Step();
        n.CheckCompletion();
        n.CheckCompletion();
        Assert.Equal(["-Once", "Once-", "-Once", "Once-"], _kit.Runs);
        Assert.False(n.Fired);
        check.Pass = true;
        n.CheckCompletion();
        Assert.True(n.Fired);
        // Assert.Same holds because R3 hands out one shared empty stream per type, which a fired
        // node returns.
        Assert.Same(Observable.Empty<Unit>(), n.GetObservable());
    }

    [Fact]
    public void AOneTimeNodeWhoseActionFailedMayBeTriedAgain()
    {
        var n = _kit.Node<NodeController_OneTime>("Once", n => n.key = "once");
        var act = n.Owner.Add<ProbeAction>();
        act.Throw = true;
        _kit.Step();
        n.CheckCompletion();
        _kit.Step(2);
        // A failed run ends without setting the flag, so the next evaluation runs the action
        // again.
        Assert.False(n.Fired);
        act.Throw = false;
        n.CheckCompletion();
        _kit.Step(2);
        Assert.True(n.Fired);
    }

    [Fact]
    public void AFiredOneTimeChildStillPlaysInsideItsParent()
    {
        var child = _kit.Node<NodeController_OneTime>("Once", n => n.key = "once");
        var parent = _kit.Node("P", n => n.CompleteChildNodes = [child]);
        _kit.Step();
        // Sets the child's flag; the log is then cleared to compare the parent's run alone. The
        // flag stops the child's own evaluation, not a run started by a parent.
        child.CheckCompletion();
        Assert.True(child.Fired);
        _kit.Runs.Clear();
        parent.CheckCompletion();
        Assert.Equal(["+P", "+Once", "Once+", "P+"], _kit.Runs);
    }

    [Fact]
    public void TheFlagIsSavedAsAuthored()
    {
        var n = _kit.Node<NodeController_OneTime>("Once", n => { n.key = "sysonce"; n.isSystemData = true; n.saveImmediately = true; });
        _kit.Step();
        n.CheckCompletion();
        Assert.True(SaveHandler.GetSystemData("sysonce", false));
        // The flag belongs to the key, not the node: this second node reads it from the system
        // data and its action does not run.
        var again = _kit.Node<NodeController_OneTime>("Again", n => { n.key = "sysonce"; n.isSystemData = true; });
        var act = again.Owner.Add<ProbeAction>();
        _kit.Step();
        again.CheckCompletion();
        _kit.Step(2);
        Assert.True(again.Fired);
        Assert.Equal(0, act.Runs);
    }
}
