/*
 * Exercises RoteRobotController, a lock whose parts turn by quarters until their counts in
 * temppassword match password. Machine builds the parts and steps once set up, which scrambles
 * them; Answer then rewrites password relative to that scramble, so a test fixes the distance to
 * the solution whatever was drawn. Turn makes a quarter turn and waits for it, while the hint
 * tests go through Tap. A solved machine sets isfinish and completes its node, seen in Runs as
 * "+Finish". Answer must therefore come after Machine and before the first turn or hint.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>The turning machine: its scramble, its quarter turns and test, and its hint.</summary>
public sealed class RoteRobotControllerTests : IDisposable
{
    private readonly CodeLockKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>Opens the close-up again, as a player would once the level's opening talk is over.</summary>
    private void Reopen()
    {
        // The opening talk is switched off first, so that opening the feature shows the close-up
        // again; half a second then lets the opening finish.
        _k.H.World.NeedEnterLevelDialog?.SetValue(false, true);
        _k.H.Overlay.OpenFeature(0).Subscribe();
        _k.H.StepSeconds(0.5);
        Assert.True(_k.View.ActiveSelf);
    }

    private RoteRobotController Machine(float[] authored, int[] password, bool withMarker = true)
    {
        var m = SceneObject.Create("Machine", _k.View).Add<RoteRobotController>();
        for (var i = 0; i < authored.Length; i++)
        {
            var part = SceneObject.Create("Part" + i, _k.View).Transform;
            // The parts stand 2 units apart, so the marker's position tells without doubt which
            // part it points at.
            part.Position = new Vector3(i * 2f, 1f, 0f);
            part.LocalRotationZ = authored[i];
            m.rotetf.Add(part);
        }
        m.password.AddRange(password);
        if (withMarker) m.tipspos = SceneObject.Create("Marker", _k.View).Transform;
        m.finishnode = SceneObject.Create("Finish", _k.View).Add<NodeController>();
        _k.Step(2);
        return m;
    }

    private void Answer(RoteRobotController m, params int[] quartersAway)
    {
        // The answer is set so many quarters ahead of the present count, wrapping at 4: a count of
        // 3 with 2 to go gives (3 + 2) % 4 = 1.
        for (var i = 0; i < quartersAway.Length; i++) m.password[i] = (m.temppassword[i] + quartersAway[i]) % 4;
    }

    private void Turn(RoteRobotController m, int part, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            m.ChangeAngle(part);
            // A turn is over within 0.55 s. Without the wait the next ChangeAngle would meet the
            // closed gate and be ignored.
            _k.H.StepSeconds(0.55);
        }
    }

    /// <summary>
    /// Each row gives the counts for draws 1, 2 and 3. They fit |quarter + draw - 4|: at 270
    /// degrees, quarter 3, draw 1 gives 0 and draw 3 gives 2. An angle of 45 reads as quarter 0,
    /// 450 as 90, and -450 as 270.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 3, 2, 1 })]
    [InlineData(90f, new[] { 2, 1, 0 })]
    [InlineData(270f, new[] { 0, 1, 2 })]
    [InlineData(45f, new[] { 3, 2, 1 })]
    // Authored past a full turn or below 0: read round the circle, still a count of 0 to 3.
    [InlineData(-90f, new[] { 0, 1, 2 })]
    [InlineData(450f, new[] { 2, 1, 0 })]
    [InlineData(720f, new[] { 3, 2, 1 })]
    [InlineData(-450f, new[] { 0, 1, 2 })]
    public void AScrambledPartStartsOneToThreeQuartersBackFromTheQuarterItWasAuthoredIn(float angle, int[] byDraw) =>
        Assert.Equal(byDraw, new[] { 1, 2, 3 }.Select(r => RoteRobotController.ScrambledCount(r, angle)));

    [Fact]
    public void TheScrambleDrawsFromTheEnginesRngSoASeedRepeatsItAndAPartNeverStartsOnItsAuthoredQuarter()
    {
        // Thirty parts are enough for this seed to bring up all three draws. Authored at 0, they
        // can start at counts 1, 2 or 3, and each part's angle is its count times 90.
        var authored = Enumerable.Repeat(0f, 30).ToArray();
        Rng.Seed(7);
        var first = Machine(authored, new int[30]);
        Rng.Seed(7);
        var second = Machine(authored, new int[30]);
        Assert.Equal(first.temppassword, second.temppassword);
        Assert.Equal([1, 2, 3], first.temppassword.Distinct().Order());
        Assert.All(Enumerable.Range(0, 30), i => Assert.Equal(first.temppassword[i] * 90f, first.rotetf[i]!.LocalRotationZ));
    }

    [Fact]
    public void APartTurnsAQuarterTheShortWayRoundTheGateHoldsDuringTheTurnAndEachTestMarksTheFirstWrongPart()
    {
        var m = Machine([0f, 0f, 0f], [0, 0, 0]);
        Answer(m, 1, 2, 1);
        var part0 = m.rotetf[0]!;
        // Part 0 is put at count 3 and 270 degrees with the answer 0, so its one remaining quarter
        // crosses from 360 to 0.
        m.temppassword[0] = 3;
        part0.LocalRotationZ = 270f;
        m.password[0] = 0;

        m.ChangeAngle(0);
        _k.H.StepSeconds(0.25);
        // Midway the angle lies between 270 and 360. Turning straight down to 0 would pass through
        // about 135 here instead.
        Assert.InRange(part0.LocalRotationZ, 271f, 359f);
        // Both calls arrive during the turn and must be dropped: afterwards part 0 has moved one
        // quarter and part 1 is still the first wrong one.
        m.ChangeAngle(0);
        m.ChangeAngle(1);
        _k.H.StepSeconds(0.3);
        Assert.Equal(0, m.temppassword[0]);
        Assert.Equal(0f, part0.LocalRotationZ);
        Assert.Equal(1, m.wrong);
        Assert.True(Vector3.Distance(m.rotetf[1]!.Position, m.tipspos!.Position) < 1e-4f);

        Turn(m, 1, 2);
        Assert.Equal(2, m.wrong);
        Assert.True(Vector3.Distance(m.rotetf[2]!.Position, m.tipspos.Position) < 1e-4f);
        _k.Step(3);
        Assert.Empty(_k.Runs);
        Turn(m, 2);
        _k.Step(3);
        Assert.True(m.isfinish);
        Assert.Equal(["+Finish"], _k.Runs);
        var count = m.temppassword[2];
        // A finished machine ignores further turns, so the count stays as it was.
        Turn(m, 2);
        Assert.Equal(count, m.temppassword[2]);
    }

    [Fact]
    public void TheHintTurnsThePartWrongAtHintTimeNotTheOneTheLastTestFound()
    {
        var m = Machine([0f, 0f, 0f], [0, 0, 0]);
        _k.Hint(() => m.TipsAction(null));
        _k.Step(2);
        // Before any test: part 0 is right, part 1 a quarter off.
        Answer(m, 0, 1, 0);
        var before = m.temppassword.ToList();

        // No turn has been tested yet, so the hint has to compare the counts itself: it passes
        // over part 0 and gives part 1 its one missing quarter, which solves the machine.
        _k.H.Tap();
        Assert.Equal(19, StatsManager.TipCount);
        _k.H.StepSeconds(0.6);
        Assert.Equal(before[0], m.temppassword[0]);
        Assert.Equal(m.password[1], m.temppassword[1]);
        Assert.True(m.isfinish);
        _k.Step(3);
        Assert.Equal(["+Finish"], _k.Runs);
        Assert.True(_k.H.Overlay.canClick);

        // Solved: nothing more to turn.
        _k.H.Tap();
        Assert.Equal(19, StatsManager.TipCount);
        Assert.True(_k.H.Overlay.canClick);
    }

    [Fact]
    public void AHintWhileATurnRunsIsDeclinedFreeAndTurnsNothing()
    {
        var m = Machine([0f, 0f], [0, 0]);
        Answer(m, 2, 2);
        _k.Hint(() => m.TipsAction(m.Transform));
        _k.Step(2);
        // A turn by hand is still running when the hint is asked for, so the hint is refused and
        // not counted.
        m.ChangeAngle(1);
        _k.H.StepSeconds(0.1);
        _k.H.Tap();
        Assert.Equal(20, StatsManager.TipCount);
        Assert.True(_k.H.Overlay.canClick);
        _k.H.StepSeconds(0.6);
        // Quarters still to go; adding 4 keeps the remainder from going negative. Part 0 still
        // needs 2, while part 1 went from 2 to 1 by the hand turn alone.
        Assert.Equal(2, (m.password[0] - m.temppassword[0] + 4) % 4);
        Assert.Equal(1, (m.password[1] - m.temppassword[1] + 4) % 4);
        Assert.Equal(0, _k.H.LevelTipCounter);
    }

    [Fact]
    public void AHintTurnOutlastingItsCloseUpEndsWhileClosedAndReopeningScramblesNothing()
    {
        var m = Machine([0f, 0f], [0, 0]);
        Answer(m, 2, 1);
        _k.Hint(() => m.TipsAction(null));
        _k.Step(2);
        _k.H.Tap();
        _k.H.StepSeconds(0.1);
        // The close-up shuts 0.1 s into the hint's turn. The turn must still end and free the
        // gate, or the machine would be stuck when opened again.
        _k.H.Overlay.CloseCurrentFeature();
        _k.H.StepSeconds(1);
        Assert.True(m.canclick);
        var counts = m.temppassword.ToList();
        Assert.Equal(1, (m.password[0] - counts[0] + 4) % 4);

        Reopen();
        // Reopening must keep the counts and angles; a new scramble would throw away the quarter
        // already paid for with a hint.
        Assert.Equal(counts, m.temppassword);
        Assert.Equal(counts.Select(c => c * 90f), m.rotetf.Select(p => p!.LocalRotationZ));
        _k.H.Tap();
        _k.H.StepSeconds(0.6);
        Assert.Equal(m.password[0], m.temppassword[0]);
        Assert.Equal(18, StatsManager.TipCount);
    }

    [Fact]
    public void AScrambleThatLandsOnTheAnswerIsOpenedByTheHintWithoutATurn()
    {
        var m = Machine([0f, 90f], [0, 0]);
        // Zero quarters away for both parts makes the scrambled state the answer. As no turn has
        // been made, no test has noticed it; the hint does, and finishes without moving anything.
        Answer(m, 0, 0);
        var angles = m.rotetf.Select(p => p!.LocalRotationZ).ToList();
        _k.Hint(() => m.TipsAction(null));
        _k.Step(2);
        _k.H.Tap();
        _k.Step(3);
        Assert.True(m.isfinish);
        Assert.Equal(["+Finish"], _k.Runs);
        Assert.Equal(angles, m.rotetf.Select(p => p!.LocalRotationZ));
    }

    [Fact]
    public void AMachineWithMismatchedListsOrAnAnswerOutOfRangeIsNamedOnceAndItsSoundPartsStillOpenIt()
    {
        var m = Machine([0f, 0f, 0f], [0, 7], withMarker: false);
        var error = Assert.Single(_k.H.Errors);
        Assert.Contains("LockView/Machine", error);
        Assert.Contains("rotetf has 3 parts for 2 answers", error);
        Assert.Contains("password[1] = 7", error);
        var third = m.rotetf[2]!.LocalRotationZ;
        // Part 2 has no answer to go with it, so it does not turn.
        Turn(m, 2);
        Turn(m, 1);
        Assert.Equal(third, m.rotetf[2]!.LocalRotationZ);
        // Part 0 starts at count 1, 2 or 3 with the answer 0, so it needs 3, 2 or 1 turns. It
        // alone has a usable answer, and setting it right opens the machine.
        Turn(m, 0, (m.password[0] - m.temppassword[0] + 4) % 4);
        _k.Step(3);
        Assert.True(m.isfinish);
        Assert.Single(_k.H.Errors);
    }
}
