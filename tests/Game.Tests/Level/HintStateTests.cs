/*
 * Checks the rules that decide whether a hint is unlocked or passed, and what of that is saved.
 * Hints are made under one feature, get their conditions, and register by id in their type's
 * static IdDic during the two frames stepped next; lookups and Pass belong after that. Pass writes
 * a flag through SaveHandler, while skip conditions and check nodes are worked out when Passed is
 * read. Close-up hints and action hints keep separate dictionaries and settle duplicate ids
 * differently.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Level;

/// <summary>When a hint point is open, passed or locked, and what survives a rebuild of the level.</summary>
public sealed class HintStateTests : IDisposable
{
    private readonly HintKit _h = new();
    private readonly SceneObject _feature;

    /// <summary>
    /// The box is added to the overlay's featureList, where the showTip test later opens it by
    /// index 0.
    /// </summary>
    public HintStateTests() => _feature = _h.Feature("Box");

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Splitting an empty string gives one empty entry, not none, so the empty case is handled
    /// apart to get a list without conditions.
    /// </summary>
    private static List<string> Ids(string list) => list.Length == 0 ? new() : list.Split(',').ToList();

    /// <summary>"a" passed, "b" open, "ghost" never registered.</summary>
    private TipControl_SubScene Target(Action<TipControl_SubScene> configure)
    {
        _h.Sub("a", _feature);
        _h.Sub("b", _feature);
        var t = _h.Sub("t", _feature);
        // The conditions are set before the frames are stepped, and "a" is passed after them,
        // because it is not in IdDic until it has started.
        configure(t);
        _h.Step(2);
        TipControl_SubScene.IdDic["a"].Pass();
        return t;
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("a", true)]
    [InlineData("ghost", true)]     // ids not registered are ignored
    [InlineData("a,ghost", true)]
    [InlineData("a,b", false)]
    [InlineData("b,ghost", false)]
    public void PreconditionsUnlockWhenEveryRegisteredOneIsPassed(string preconditions, bool unlocked)
    {
        var t = Target(t => t.preconditions = Ids(preconditions));
        Assert.Equal(unlocked, t.Unlock);
        // Preconditions just open a hint; even with all of them met it still has to be passed
        // itself.
        Assert.False(t.Passed);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("a", true)]
    [InlineData("ghost", true)]     // all of none counts as passed
    [InlineData("a,ghost", true)]
    [InlineData("a,b", false)]
    public void SkipConditionsPassAHintWhoseRegisteredOnesAreAllPassed(string skip, bool passed)
    {
        // An empty list does not fall under "all of none": if it did, a hint without skip
        // conditions would count as passed from the start.
        var t = Target(t => t.skipConditions = Ids(skip));
        Assert.Equal(passed, t.Passed);
        // Skipped is not saved: it follows the hints it names.
        Assert.False(SaveHandler.GetTempData("t", false));
    }

    [Fact]
    public void ASkippedHintIsNeverShownAndHintsThatSkipEachOtherDoNotLoop()
    {
        var x = _h.Sub("x", _feature);
        x.skipConditions.Add("y");
        var y = _h.Sub("y", _feature);
        y.skipConditions.Add("x");
        var z = _h.Sub("z", _feature);
        z.skipConditions.Add("done");
        var done = _h.Sub("done", _feature);
        _h.Sub("w", _feature);
        _h.Step(2);
        done.Pass();
        // x asks y and y asks x; the circle ends in false for both instead of recursing without
        // end.
        Assert.False(x.Passed);
        Assert.False(y.Passed);
        Assert.True(z.Passed);
        _h.Overlay.currentFeatureIndex = 0;
        x.Pass();
        y.Pass();
        // x, y and done were passed outright and z counts as passed through done, so w is the one
        // left to show.
        Assert.True(_h.Overlay.showTip(out var id));
        Assert.Equal("w", id);
    }

    [Fact]
    public void APassedFlagIsSavedUnderTheTrimmedIdAndReadBackAfterARebuild()
    {
        var t = _h.Sub("  lid ", _feature);
        _h.Step(2);
        Assert.Equal("lid", t.ID);
        Assert.Same(t, TipControl_SubScene.IdDic["lid"]);
        t.Pass();
        Assert.True(SaveHandler.GetTempData("lid", false));

        // Destroying the hint takes its id out of IdDic after a frame, but the saved flag stays,
        // and the new hint with that id picks it up.
        t.Owner.Destroy();
        _h.Step();
        Assert.False(TipControl_SubScene.IdDic.ContainsKey("lid"));
        var again = _h.Sub("lid", _feature);
        _h.Step(2);
        Assert.True(again.Passed);
        again.Undo();
        Assert.False(again.Passed);
        // The fallback is true here, so reading false shows that Undo stored a false and did not
        // leave the old flag standing.
        Assert.False(SaveHandler.GetTempData("lid", true));
    }

    [Fact]
    public void TheCompleteBranchOfItsNodePassesTheHintAndTheIncompleteOneDoesNot()
    {
        var node = SceneObject.Create("Node", _h.World.Owner).Add<NodeController>();
        var check = node.Add<FlagCheck>();
        var t = _h.Sub("watch", _feature);
        t.completeNode = node;
        // With no complete node set, the node on the hint's own object is watched.
        var own = _h.Sub("own", _feature);
        var ownNode = own.Owner.Add<NodeController>();
        var action = _h.Action("act", 2, Vector2.Zero);
        action.completeNode = node;
        _h.Step(2);

        // The check's Pass is still false, so this run takes the incomplete branch.
        node.CheckCompletion();
        _h.Step();
        Assert.False(t.Passed);
        check.Pass = true;
        node.CheckCompletion();
        Assert.True(t.Passed);
        Assert.True(action.Passed);
        Assert.True(SaveHandler.GetTempData("watch", false));
        Assert.False(own.Passed);
        // This node has no checks, so it completes at once and passes the hint on the same object.
        ownNode.CheckCompletion();
        _h.Step();
        Assert.True(own.Passed);
    }

    [Fact]
    public void ACheckNodeThatHoldsCountsAsPassedWhileItHolds()
    {
        var node = SceneObject.Create("Check", _h.World.Owner).Add<NodeController>();
        var check = node.Add<FlagCheck>();
        var t = _h.Sub("c", _feature);
        t.checkNode = node;
        // Both hints are called "c" without a clash, since the ids of the two kinds live in
        // separate dictionaries.
        var a = _h.Action("c", 2, Vector2.Zero);
        a.checkNode = node;
        _h.Step(2);
        Assert.False(t.Passed);
        Assert.False(a.Passed);
        // CheckCompletion is not called: unlike completeNode, a checkNode is evaluated when Passed
        // is read, so the flag shows at once.
        check.Pass = true;
        Assert.True(t.Passed);
        Assert.True(a.Passed);
    }

    [Fact]
    public void DuplicateIdsAreReportedASubSceneHintTakesTheIdOverAnActionHintDoesNot()
    {
        var first = _h.Sub("same", _feature);
        var firstAction = _h.Action("same", 2, Vector2.Zero);
        _h.Step(2);
        var second = _h.Sub("same", _feature);
        var secondAction = _h.Action("same", 2, Vector2.Zero);
        _h.Step(2);
        Assert.Same(second, TipControl_SubScene.IdDic["same"]);
        Assert.Same(firstAction, TipControl_MainSceneAction.IdDic["same"]);
        Assert.Contains(_h.Errors, e => e.StartsWith("Key值冲突\nSub_same\n"));
        Assert.Contains(_h.Errors, e => e.Contains("action hint id \"same\" is taken"));
        // The replaced hint going away leaves the newer one registered.
        first.Owner.Destroy();
        _h.Step();
        Assert.Same(second, TipControl_SubScene.IdDic["same"]);
    }

    [Fact]
    public void ActionPreconditionsLookOnlyAtActionHints()
    {
        _h.Sub("sub", _feature);
        var a = _h.Action("a", 2, Vector2.Zero, "sub", "b");
        var b = _h.Action("b", 4, Vector2.Zero);
        _h.Step(2);
        // "sub" is no action hint, so it is ignored like an unregistered id even though it is not
        // passed; "b" alone holds the hint back, from another room.
        Assert.False(a.Unlock);
        b.Pass();
        Assert.True(a.Unlock);
    }
}
