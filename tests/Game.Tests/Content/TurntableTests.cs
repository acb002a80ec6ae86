/*
 * Plays the 转盘控制 puzzle in a CodeLockKit close-up, by clicks on its images and by hints through
 * the overlay's button. Its answers are 270°, 180° and 180°, and a click lowers an angle by 90°,
 * so each test picks starting angles a known number of turns away. A turn takes time and shuts out
 * clicks while it runs, which is why the tests step the clock between actions. Solving runs the
 * success node once, and a used hint takes one from a tip count of 20.
 */
namespace Roomlight.Game.Tests.Content;

/// <summary>The turntable of three images: quarter turns kept exact, its test and its hint.</summary>
public sealed class TurntableTests : IDisposable
{
    private readonly CodeLockKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>Opens the close-up again, as a player would once the level's opening talk is over.</summary>
    private void Reopen()
    {
        _k.H.World.NeedEnterLevelDialog?.SetValue(false, true);
        _k.H.Overlay.OpenFeature(0).Subscribe();
        _k.H.StepSeconds(0.5);
        Assert.True(_k.View.ActiveSelf);
    }

    /// <summary>
    /// The starting angles are set before the first frames are played, so the table starts from
    /// them and finds any image that cannot reach its answer.
    /// </summary>
    private 转盘控制 Table(params float[] authored)
    {
        var t = SceneObject.Create("Turntable", _k.View).Add<转盘控制>();
        t.clickImgs = authored.Select((a, i) =>
        {
            var image = _k.Image("Disc" + i, i);
            image.Transform.LocalRotationZ = a;
            return (Image?)image;
        }).ToArray();
        t.successNode = SceneObject.Create("Opened", _k.View).Add<NodeController>();
        _k.Step(2);
        return t;
    }

    private static float Angle(转盘控制 t, int i) => t.clickImgs[i]!.Transform.LocalRotationZ;

    /// <summary>
    /// Each click is followed by 0.35 seconds, longer than a turn. Without that wait, repeated
    /// clicks would fall into the running turn and be ignored.
    /// </summary>
    private void Tap(转盘控制 t, int i, int times = 1)
    {
        for (var n = 0; n < times; n++)
        {
            CodeLockKit.Click(t.clickImgs[i]!);
            _k.H.StepSeconds(0.35);
        }
    }

    [Fact]
    public void ATapTurnsAnImageAQuarterClockwiseExactlyFourBringItBackAndTheLastRightOneOpensIt()
    {
        var t = Table(0f, 90f, 270f);
        Tap(t, 0);
        Assert.Equal(270f, Angle(t, 0));
        // Four quarters from 270° pass 180°, 90° and 0° and must end on exactly 270° again,
        // without drift.
        Tap(t, 0, 4);
        Assert.Equal(270f, Angle(t, 0));
        CodeLockKit.Click(t.clickImgs[1]!);
        _k.H.StepSeconds(0.15);
        Assert.InRange(Angle(t, 1), 1f, 89f);
        // Both clicks come while image 1 is still turning from 90° to 0°, so neither counts, not
        // even the one on another image.
        CodeLockKit.Click(t.clickImgs[1]!);
        CodeLockKit.Click(t.clickImgs[2]!);
        _k.H.StepSeconds(0.2);
        Assert.Equal(0f, Angle(t, 1));
        Assert.Equal(270f, Angle(t, 2));
        // From 0° two turns go through 270° to 180°, the answer. Image 2 is still at 270°, so
        // nothing has opened yet.
        Tap(t, 1, 2);
        Assert.Equal(180f, Angle(t, 1));
        _k.Step(3);
        Assert.Empty(_k.Runs);
        Tap(t, 2);
        _k.Step(3);
        Assert.Equal(["+Opened"], _k.Runs);
        Assert.False(t.canClick);
        Tap(t, 2);
        Assert.Equal(180f, Angle(t, 2));
    }

    [Fact]
    public void TheHintTurnsAnImageStraightToItsAnswerAndTheButtonIsBackWhenItHasTurned()
    {
        var t = Table(90f, 90f, 180f);
        _k.Hint(() => t.RotateImg(1));
        _k.Step(2);
        _k.H.Tap();
        // The hint was accepted, so one of the 20 tips is gone.
        Assert.Equal(19, StatsManager.TipCount);
        _k.H.StepSeconds(0.15);
        // The short way: up from 90 to 180, not three quarters down.
        Assert.InRange(Angle(t, 1), 91f, 179f);
        _k.H.StepSeconds(0.2);
        Assert.Equal(180f, Angle(t, 1));
        Assert.Equal(90f, Angle(t, 0));
        Assert.True(_k.H.Overlay.canClick);
        Assert.True(t.canClick);
        // Counted from its start, the hinted image goes on in exact quarters.
        Tap(t, 1, 4);
        Assert.Equal(180f, Angle(t, 1));
        // From 90° the image goes to 0° and then to 270°, which solves the table on the second
        // tap; the third finds it solved and does nothing.
        Tap(t, 0, 3);
        _k.Step(3);
        Assert.Equal(["+Opened"], _k.Runs);
    }

    [Theory]
    [InlineData(1)]   // the image turning
    [InlineData(2)]   // another one
    public void AHintDuringATurnWaitsItOutThenTurnsItsImageToItsExactAnswerHoldingTheButtonMeanwhile(int hinted)
    {
        var t = Table(0f, 90f, 0f);
        _k.Hint(() => t.RotateImg(hinted));
        _k.Step(2);
        CodeLockKit.Click(t.clickImgs[1]!);
        _k.H.StepSeconds(0.1);
        _k.H.Tap();
        Assert.Equal(19, StatsManager.TipCount);
        // Together with the 0.1 seconds before, this is 0.35 since the click: past the end of the
        // tapped turn, inside the hint's own.
        _k.H.StepSeconds(0.25);
        // The tapped turn has ended and the hint's has begun: the gate is closed again.
        CodeLockKit.Click(t.clickImgs[1]!);
        Assert.False(_k.H.Overlay.canClick);
        _k.H.StepSeconds(0.5);
        // With image 1 hinted, it first finishes its tapped turn at 0° and then goes on to 180°;
        // image 2 goes there straight from 0°.
        Assert.Equal(180f, Angle(t, hinted));
        // The tapped turn ended where it was going, the other image where it stood.
        Assert.Equal(0f, Angle(t, 3 - hinted));
        Assert.True(_k.H.Overlay.canClick);
        Assert.True(t.canClick);
        // Image 0 still stands at 0° instead of 270°, so the table is unsolved and goes on taking
        // clicks.
        Tap(t, hinted, 4);
        Assert.Equal(180f, Angle(t, hinted));
        Assert.Empty(_k.H.Errors);
    }

    [Fact]
    public void AHintWaitingOnATurnCutOffByItsImageGoingGivesTheButtonBack()
    {
        var t = Table(0f, 90f, 0f);
        _k.Hint(() => t.RotateImg(2));
        _k.Step(2);
        CodeLockKit.Click(t.clickImgs[1]!);
        _k.H.StepSeconds(0.1);
        _k.H.Tap();
        // The turn the hint is waiting for never ends by itself now. The hint has to be dropped,
        // leaving image 2 at 0°, or the button would stay held.
        t.clickImgs[1]!.Owner.Destroy();
        _k.H.StepSeconds(1);
        Assert.True(_k.H.Overlay.canClick);
        Assert.Equal(0f, Angle(t, 2));
    }

    public static TheoryData<string> NothingToTurn => new() { "solved", "image right", "no such image", "hint waiting" };

    [Theory]
    [MemberData(nameof(NothingToTurn))]
    public void AHintWithNothingToTurnIsDeclinedFreeAndTheButtonIsBackAtOnce(string why)
    {
        var t = Table(0f, 180f, 180f);
        // Images 1 and 2 start on their answers, so one tap from 0° to 270° solves the table.
        if (why == "solved") Tap(t, 0);
        if (why == "hint waiting")
        {
            CodeLockKit.Click(t.clickImgs[1]!);
            // Called directly and not through the button, this first hint costs no tip, so the
            // count of 20 below speaks only for the second one.
            t.RotateImg(1);
        }
        // Image 2 already stands at 180°, and 3 is one past the last index; the other two cases
        // ask for image 1.
        _k.Hint(() => t.RotateImg(why switch { "image right" => 2, "no such image" => 3, _ => 1 }));
        _k.Step(2);
        var angles = t.clickImgs.Select(i => i!.Transform.LocalRotationZ).ToList();
        _k.H.Tap();
        Assert.Equal(20, StatsManager.TipCount);
        Assert.Equal(0, _k.H.LevelTipCounter);
        // Here the tapped turn is still running and the first hint waits behind it, so the angles
        // are going to change and the checks below do not apply.
        if (why == "hint waiting") return;
        Assert.True(_k.H.Overlay.canClick);
        _k.H.StepSeconds(1);
        Assert.Equal(angles, t.clickImgs.Select(i => i!.Transform.LocalRotationZ));
    }

    [Fact]
    public void AHintTurnOutlastingItsCloseUpEndsExactWhileClosedAndTheTableIsFoundSolvedWhenItOpensAgain()
    {
        var t = Table(0f, 180f, 180f);
        _k.Hint(() => t.RotateImg(0));
        _k.Step(2);
        _k.H.Tap();
        _k.H.StepSeconds(0.1);
        // The close-up is closed 0.1 seconds into the turn, which must still reach 270° and solve
        // the table out of sight.
        _k.H.Overlay.CloseCurrentFeature();
        _k.H.StepSeconds(1);
        Assert.Equal(270f, Angle(t, 0));
        _k.Step(3);
        Assert.Equal(["+Opened"], _k.Runs);
        Assert.True(_k.H.Overlay.canClick);

        // Opened again: still solved, as it was left.
        Reopen();
        Tap(t, 1);
        // A table that had forgotten it was solved would have turned this image to 90°.
        Assert.Equal(180f, Angle(t, 1));
        Assert.Equal(270f, Angle(t, 0));
        Assert.Single(_k.Runs);
    }

    [Fact]
    public void AnImageThatCanNeverReachItsAnswerIsNamedOnceAndLeftOutOfTheTest()
    {
        // Quarter turns from 45° give 315°, 225° and 135°, never 270°. The image is reported, does
        // not turn and is not needed for solving.
        var t = Table(45f, 180f, 90f);
        var error = Assert.Single(_k.H.Errors);
        Assert.Contains("LockView/Turntable", error);
        Assert.Contains("clickImgs[0] at 45° never reaches 270°", error);
        Tap(t, 0);
        Assert.Equal(45f, Angle(t, 0));
        // Three turns take image 2 from 90° through 0° and 270° to 180°. Image 1 is already right,
        // so the table opens with image 0 still at 45°.
        Tap(t, 2, 3);
        _k.Step(3);
        Assert.Equal(["+Opened"], _k.Runs);
        Assert.Single(_k.H.Errors);
    }
}
