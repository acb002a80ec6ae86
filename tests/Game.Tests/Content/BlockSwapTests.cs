/*
 * Tests a four-block picture puzzle through three views of one board: temppassword for the
 * contents, the block images for the pictures and the frames' shadows for the selection. Blocks
 * builds the puzzle in order 0, 1, 2, 3 and, unless told not to, ties the hint to TipsAction; a
 * test then calls clickblock in pairs or taps the hint and lets time run. Completion shows up as
 * "+Done" in the kit's Runs, which is read a few frames after the last swap. The hint tests also
 * follow the tip count and whether the overlay's button can be clicked.
 */
namespace Roomlight.Game.Tests.Content;

/// <summary>The four picture blocks swapped by taps, and the hint's solver that steps every 0.5 s.</summary>
public sealed class BlockSwapTests : IDisposable
{
    private readonly SequenceKit _k = new();
    /// <summary>
    /// A picture is known by its index here, which equals the block it starts on, so Pictures can
    /// be compared directly with temppassword.
    /// </summary>
    private readonly List<Sprite> _pictures = Enumerable.Range(0, 4).Select(i => Sprite.FromTexture(new Texture("block" + i, null, 8, 8))).ToList();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Needs four numbers in password: the board matches when block i holds picture password[i].
    /// The shadow is made as each frame's first child because Shadows looks it up by that position.
    /// </summary>
    private Lv18BlockConteoller Blocks(int[] password, bool hint = true)
    {
        var blocks = _k.Place<Lv18BlockConteoller>("Blocks", b =>
        {
            b.password.AddRange(password);
            for (var i = 0; i < 4; i++)
            {
                var image = _k.Image("Block" + i);
                image.Sprite = _pictures[i];
                b.m_sprlist.Add(image);
                var frame = SceneObject.Create("Frame" + i, _k.View);
                _k.Image("Shadow", frame, shown: false);
                b.trlist.Add(frame.Transform);
            }
            b.finishnode = _k.Node("Done");
        });
        if (hint) _k.K.Hint(blocks.TipsAction);
        _k.Step(2);
        return blocks;
    }

    /// <summary>
    /// One character per block, "s" where the shadow shows: ".s.." means block 1 is selected and
    /// "...." that nothing is.
    /// </summary>
    private static string Shadows(Lv18BlockConteoller b) =>
        string.Concat(b.trlist.Select(t => t!.GetChild(0).Owner.ActiveSelf ? "s" : "."));

    private int[] Pictures(Lv18BlockConteoller b) => b.m_sprlist.Select(i => _pictures.IndexOf(i!.Sprite!)).ToArray();

    /// <summary>
    /// The board goes from 0123 to 0213 by swapping places 1 and 2, to 0312 by 1 and 3, and to 0321
    /// by 2 and 3. Only the last equals the password, so the first two swaps must leave Runs empty.
    /// </summary>
    [Fact]
    public void TwoTapsSwapPicturesAndContentsAndTheSwapThatMatchesThePasswordReports()
    {
        var b = Blocks([0, 3, 2, 1], hint: false);
        b.clickblock(1);
        Assert.Equal(".s..", Shadows(b));
        b.clickblock(2);
        Assert.Equal("....", Shadows(b));
        Assert.Equal([0, 2, 1, 3], b.temppassword);
        Assert.Equal([0, 2, 1, 3], Pictures(b));
        _k.Step(3);
        Assert.Empty(_k.Runs);

        b.clickblock(1);
        b.clickblock(3);
        _k.Step(3);
        Assert.Equal([0, 3, 1, 2], b.temppassword);
        Assert.Empty(_k.Runs);
        b.clickblock(2);
        b.clickblock(3);
        _k.Step(3);
        Assert.Equal([0, 3, 2, 1], b.temppassword);
        Assert.Equal(["+Done"], _k.Runs);
    }

    /// <summary>The room's picture of four quarters, named ru, rd, lu, ld, mirroring the blocks.</summary>
    private ChangeSpriteByUI RoomPicture()
    {
        var o = SceneObject.Create("Picture", _k.View);
        SpriteView Quarter(string q)
        {
            var v = SceneObject.Create(q, o).Add<SpriteView>();
            v.Sprite = new Sprite { Name = q };
            return v;
        }
        var p = o.Add<ChangeSpriteByUI>();
        (p.m_rightup, p.m_rightdown, p.m_leftup, p.m_leftdown) = (Quarter("ru"), Quarter("rd"), Quarter("lu"), Quarter("ld"));
        var mirror = _k.Place<FromUIChangeScence>("Mirror", m => m.csbu_s = p);
        _k.Step(2);
        mirror.ChangeCompleteType(true);
        return p;
    }

    private static string Quarters(ChangeSpriteByUI p) =>
        string.Join(" ", new[] { p.m_rightup, p.m_rightdown, p.m_leftup, p.m_leftdown }.Select(v => v!.Sprite!.Name));

    /// <summary>
    /// Blocks 0 to 3 pair with ru, rd, lu and ld in that order. Tapping 2 and 3 therefore exchanges
    /// the two left quarters, and the solver, finding only blocks 0 and 1 wrong, exchanges the two
    /// right ones.
    /// </summary>
    [Fact]
    public void EverySwapTheTapsOrTheSolverMakeSwapsTheSameQuartersOfTheRoomsPicture()
    {
        var picture = RoomPicture();
        var b = Blocks([1, 0, 3, 2]);
        b.clickblock(2);
        b.clickblock(3);
        Assert.Equal("ru rd ld lu", Quarters(picture));
        // A selection alone and a block swapped with itself leave the picture as it is.
        b.clickblock(0);
        Assert.Equal("ru rd ld lu", Quarters(picture));
        b.clickblock(0);
        Assert.Equal("ru rd ld lu", Quarters(picture));

        _k.K.H.Tap();
        _k.StepSeconds(3);
        Assert.Equal([1, 0, 3, 2], b.temppassword);
        Assert.Equal("rd ru ld lu", Quarters(picture));
        Assert.Empty(_k.Errors);
    }

    /// <summary>
    /// Solver steps fall at 0, 0.5, 1 and 1.5 s after the tap, and the checks at about 0.25, 0.75,
    /// 1.25 and 1.75 s, midway between them, so a frame of drift can't change a result. The tip is
    /// paid for at the tap, taking the count from 20 to 19.
    /// </summary>
    [Fact]
    public void TheSolverStepsEveryHalfSecondToThePasswordHoldingTheButtonAndReportsOnlyOnce()
    {
        var b = Blocks([1, 0, 2, 3]);
        _k.K.H.Tap();
        Assert.Equal(19, StatsManager.TipCount);
        Assert.False(_k.K.H.Overlay.canClick);
        // Step 1 selects block 0 and swaps it with itself.
        Assert.False(b.nowclick);
        Assert.Equal([0, 1, 2, 3], b.temppassword);

        _k.StepSeconds(0.25);
        Assert.False(b.nowclick);
        _k.StepSeconds(0.5);
        Assert.Equal(".s..", Shadows(b));
        Assert.Equal([0, 1, 2, 3], b.temppassword);

        _k.StepSeconds(0.5);
        Assert.Equal([1, 0, 2, 3], b.temppassword);
        Assert.Equal([1, 0, 2, 3], Pictures(b));
        // The solving swap reports, then block 1 is selected again.
        Assert.Equal(".s..", Shadows(b));
        _k.Step(3);
        Assert.Equal(["+Done"], _k.Runs);
        Assert.False(_k.K.H.Overlay.canClick);

        // The fourth step only clears the selection left on block 1; Solving and the button's lock
        // end with it, half a second after the password was reached.
        _k.StepSeconds(0.5);
        Assert.Equal("....", Shadows(b));
        Assert.False(b.nowclick);
        Assert.False(b.Solving);
        Assert.True(_k.K.H.Overlay.canClick);
        _k.StepSeconds(1);
        Assert.Equal(["+Done"], _k.Runs);
        Assert.Equal(19, StatsManager.TipCount);
    }

    [Fact]
    public void ASecondTipWhileTheSolverRunsIsDeclinedAndStartsNoSecondSolver()
    {
        var b = Blocks([1, 0, 2, 3]);
        _k.K.H.Tap();
        _k.StepSeconds(0.1);
        b.TipsAction();
        // This is 0.8 s after the tap. A solver started by the second call would have stepped at
        // 0.1 and 0.6 s and disturbed the selection the first one made at 0.5 s.
        _k.StepSeconds(0.7);
        // One solver: block 1 selected at 0.5 s, not swapped by a second solver stepping at 0.6 s.
        Assert.Equal(".s..", Shadows(b));
        Assert.Equal([0, 1, 2, 3], b.temppassword);
        _k.StepSeconds(1);
        Assert.Equal([1, 0, 2, 3], b.temppassword);
        _k.Step(3);
        Assert.Equal(["+Done"], _k.Runs);
        Assert.True(_k.K.H.Overlay.canClick);
        Assert.Equal(19, StatsManager.TipCount);
    }

    [Fact]
    public void TheButtonComesBackWhenTheBlocksAreDestroyedWhileTheSolverRuns()
    {
        var b = Blocks([1, 0, 2, 3]);
        _k.K.H.Tap();
        _k.StepSeconds(0.3);
        Assert.False(_k.K.H.Overlay.canClick);
        // Destroyed between the steps at 0 and 0.5 s. The later check on temppassword shows that
        // no further step touched the board.
        b.Owner.Destroy();
        _k.Step(2);
        Assert.True(_k.K.H.Overlay.canClick);
        _k.StepSeconds(1);
        Assert.Equal([0, 1, 2, 3], b.temppassword);
    }

    [Fact]
    public void ATipWithTheBlocksRightIsDeclinedFree()
    {
        var b = Blocks([0, 1, 2, 3]);
        _k.K.H.Tap();
        Assert.Equal(20, StatsManager.TipCount);
        Assert.True(_k.K.H.Overlay.canClick);
        Assert.False(b.Solving);
        Assert.Equal(0, _k.K.H.LevelTipCounter);
        _k.Step(3);
        Assert.Empty(_k.Runs);
    }

    // A step finding every block from the last wrong one on right goes back to the first block; looking only
    // onwards from there, these boards would wait on a wrong block before it for the whole step limit.
    [Theory]
    [InlineData(new[] { 1, 0, 2, 3 }, 2, 3)]
    [InlineData(new[] { 0, 3, 1, 2 }, -1, -1)]
    [InlineData(new[] { 3, 2, 1, 0 }, 0, 1)]
    [InlineData(new[] { 1, 2, 3, 0 }, -1, -1)]
    public void TheSolverReachesThePasswordFromAnyBoardThePlayerLeft(int[] password, int swapA, int swapB)
    {
        // The optional swap leaves a board that is not yet solved: 0132 in the first row and 1023
        // in the third. A swapA of −1 means the solver starts from the untouched order.
        var b = Blocks(password);
        if (swapA >= 0)
        {
            b.clickblock(swapA);
            b.clickblock(swapB);
        }
        _k.K.H.Tap();
        _k.StepSeconds(4);
        Assert.Equal(password, b.temppassword);
        Assert.Equal(password, Pictures(b));
        Assert.False(b.Solving);
        Assert.True(_k.K.H.Overlay.canClick);
        Assert.Equal("....", Shadows(b));
        _k.Step(3);
        Assert.Single(_k.Runs, "+Done");
    }

    [Fact]
    public void TheSolversThousandthStepEndsItWithTheShadowHiddenEvenWhenTheBlocksAreNotRight()
    {
        // The password becomes 1, 1, 2, 3, which has no 0, so no order of the four pictures fits.
        // It is changed only after Blocks returns because a password that is bad from the start is
        // refused, as the last test shows.
        var b = Blocks([1, 0, 2, 3]);
        // No order of the blocks matches this any more.
        b.password[1] = 1;
        _k.K.H.Tap();
        _k.StepSeconds(400);
        Assert.True(b.Solving);
        Assert.False(_k.K.H.Overlay.canClick);
        // At one step each 0.5 s the thousandth falls at about 499.5 s. The loop allows up to 200
        // s beyond the first 400, and its own limit keeps a solver that never stops from hanging
        // the test.
        for (var s = 0; s < 400 && b.Solving; s++) _k.StepSeconds(0.5);
        Assert.False(b.Solving);
        Assert.Equal(1000, b.SolverSteps);
        Assert.Equal("....", Shadows(b));
        Assert.True(_k.K.H.Overlay.canClick);
        Assert.Empty(_k.Runs);
    }

    [Fact]
    public void APasswordNoSwapsReachOrMissingBlocksAreNamedOnceAndTheHintIsDeclined()
    {
        var b = Blocks([0, 0, 2, 3]);
        var error = Assert.Single(_k.Errors);
        Assert.Contains("Blocks", error);
        Assert.Contains("password [0, 0, 2, 3]", error);
        _k.K.H.Tap();
        Assert.Equal(20, StatsManager.TipCount);
        Assert.True(_k.K.H.Overlay.canClick);
        // Taps still swap blocks although the hint is refused. Index 7 is outside the four blocks
        // and must not leave a selection behind.
        b.clickblock(0);
        b.clickblock(1);
        Assert.Equal([1, 0, 2, 3], b.temppassword);
        b.clickblock(7);
        Assert.False(b.nowclick);
    }
}
