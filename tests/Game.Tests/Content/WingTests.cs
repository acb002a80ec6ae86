/*
 * Checks a puzzle of two wings, each a list of poses of which one is shown, solved when both show
 * their answer. Wings builds the poses, the node and the controller and steps the scene twice, so
 * a test starts with a controller that has settled. Tests then tap with click, true for the left
 * wing and false for the right, or ask for the hint, and read the shown pose, the node's runs and
 * the tips left out of 20.
 */
namespace Roomlight.Game.Tests.Content;

/// <summary>The wings: stepping back and forth along the poses, the answer, and the hint that sets both wings.</summary>
public sealed class WingTests : IDisposable
{
    private readonly SequenceKit _k = new();

    public void Dispose() => _k.Dispose();

    private List<Transform?> Poses(string side, int count, int shown)
    {
        var parent = SceneObject.Create(side, _k.View);
        return Enumerable.Range(0, count).Select(i =>
        {
            var p = SceneObject.Create(side + i, parent);
            // Shows one pose only; shown has to be below count, or the side starts with none and
            // Shown fails.
            p.SetActive(i == shown);
            return (Transform?)p.Transform;
        }).ToList();
    }

    private WingController Wings(int startL = 0, int startR = 0, int passL = 2, int passR = 1, int poses = 4)
    {
        var left = Poses("L", poses, startL);
        var right = Poses("R", poses, startR);
        var node = _k.Node("Flown");
        var w = _k.Place<WingController>("Wings", w =>
        {
            w.LeftWings = left;
            w.RightWings = right;
            (w.indexLPass, w.indexRPass) = (passL, passR);
            w.finishNode = node;
        });
        _k.Step(2);
        return w;
    }

    /// <summary>
    /// Also a check: it fails unless one pose alone is active, so a step that forgets to hide the
    /// old pose is caught here.
    /// </summary>
    private static int Shown(List<Transform?> poses) => Assert.Single(poses, p => p!.Owner.ActiveSelf) is { } p ? poses.IndexOf(p) : -1;

    [Fact]
    public void ATapStepsTheWingUpToTheLastPoseAndBackDownAndAgain()
    {
        // The right wing stays at 0, short of its answer 3, so the left wing's stop at 3 does not
        // solve the puzzle and the taps go on.
        var w = Wings(passL: 3, passR: 3);
        var seen = new List<int>();
        for (var i = 0; i < 7; i++)
        {
            w.click(true);
            seen.Add(Shown(w.LeftWings));
        }
        Assert.Equal([1, 2, 3, 2, 1, 0, 1], seen);
        Assert.Equal(0, Shown(w.RightWings));
    }

    [Fact]
    public void BothWingsAtTheAnswersCompleteTheNodeOnceAndTakeNoMoreTaps()
    {
        var w = Wings(passL: 2, passR: 1);
        w.click(false);
        // Right is now at its answer 1, but left is at 1 of 2, so the node must not run yet.
        w.click(true);
        _k.Step(3);
        Assert.Empty(_k.Runs);
        w.click(true);
        _k.Step(3);
        Assert.True(w.isOk);
        Assert.Equal(["+Flown"], _k.Runs);
        w.click(true);
        Assert.Equal(2, Shown(w.LeftWings));
    }

    [Fact]
    public void WingsAuthoredAtTheAnswersCountAsSolvedWithoutAskingTheNode()
    {
        var w = Wings(startL: 2, startR: 1);
        _k.Step(3);
        Assert.True(w.isOk);
        Assert.Empty(_k.Runs);
    }

    [Fact]
    public void TheHintJumpsBothWingsToTheAnswersAndCompletesTheNodeAndTheButtonIsBackAtOnce()
    {
        var w = Wings(startL: 3, startR: 0);
        _k.K.Hint(w.clickTip);
        _k.Step(2);
        _k.K.H.Tap();
        // Read before any further step, so the tap itself must have set poses, indexes and button;
        // the node is given three more steps.
        Assert.Equal((2, 1), (Shown(w.LeftWings), Shown(w.RightWings)));
        Assert.Equal((2, 1), (w.indexL, w.indexR));
        Assert.True(_k.K.H.Overlay.canClick);
        Assert.Equal(19, StatsManager.TipCount);
        _k.Step(3);
        Assert.Equal(["+Flown"], _k.Runs);
    }

    [Fact]
    public void AHintOnWingsAuthoredAtTheAnswersAsksTheNodeTheyNeverAskedAndIsCharged()
    {
        Wings(startL: 2, startR: 1);
        var w = _k.View.Find("Wings")!.Get<WingController>()!;
        // isOk is already true here, yet the node has not run; the hint still has that to do, so
        // it costs one tip, 20 to 19.
        _k.K.Hint(w.clickTip);
        _k.Step(2);
        _k.K.H.Tap();
        _k.Step(3);
        Assert.Equal(["+Flown"], _k.Runs);
        Assert.Equal(19, StatsManager.TipCount);
    }

    [Fact]
    public void AHintOnWingsAlreadySolvedByTapsIsFree()
    {
        var w = Wings(passL: 1, passR: 1);
        w.click(true);
        w.click(false);
        _k.K.Hint(w.clickTip);
        _k.Step(2);
        _k.K.H.Tap();
        Assert.Equal(20, StatsManager.TipCount);
        Assert.True(_k.K.H.Overlay.canClick);
        Assert.Equal(0, _k.K.H.LevelTipCounter);
    }

    [Fact]
    public void ASideWithTooFewPosesOrAnAnswerOutsideItIsNamedTakesNoTapsAndItsHintIsFree()
    {
        // One pose a side leaves index 0 alone, so answer 5 is outside the left list. Both faults
        // must come in a single error, and the right wing refuses taps too.
        var w = Wings(passL: 5, passR: 0, poses: 1);
        var error = Assert.Single(_k.Errors);
        Assert.Contains("LockView/Wings", error);
        Assert.Contains("LeftWings has 1 poses, needs at least 2", error);
        Assert.Contains("indexLPass = 5 is outside LeftWings", error);
        w.click(false);
        Assert.Equal(0, Shown(w.RightWings));
        _k.K.Hint(w.clickTip);
        _k.Step(2);
        _k.K.H.Tap();
        Assert.Equal(20, StatsManager.TipCount);
    }
}
