/*
 * Drives "Level07" headless one puzzle at a time, without walking the rooms: a test enters the
 * level, puts items in the bar through the overlay, opens a close-up by its number and then taps,
 * drags or presses its parts. Waits go through StepUntil with a cap on steps, so a state that
 * never comes fails the test instead of hanging it. Results are read from the parts shown, the
 * puzzle components and the level's saved flags. Every test ends by checking that the host logged
 * no errors.
 */
using Roomlight.Game.Tests.Content;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// "The Lantern Regatta" on a fresh save, a puzzle at a time: the brass heron's wings and their hint, what a
/// rebuild keeps of the toggled lanterns, the chest's symbol rows and the flip boards, the torches' timing and the
/// rotten plank's fall.
/// </summary>
public sealed class Level07PieceTests : IDisposable
{
    /// <summary>
    /// Close-up numbers as the overlay's featureList counts them; 5 is skipped because no test here
    /// opens it.
    /// </summary>
    private const int Lamps = 0, Chest = 1, Flags = 2, Heron = 3, Winch = 4, Boardwalk = 6;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each gets its own play, disposed
    /// of after it.
    /// </summary>
    private readonly LevelPlay _play = new();

    public void Dispose() => _play.Dispose();

    /// <summary>
    /// Subscribing is what starts the opening. An open close-up is not closed first, so a test
    /// calls Close before it opens another.
    /// </summary>
    private void OpenDirect(int feature)
    {
        _play.Overlay.OpenFeature(feature).Subscribe();
        Assert.True(_play.Engine.StepUntil(() => _play.Overlay.currentFeatureIndex == feature, 120), "close-up " + feature);
        _play.Host.StepSeconds(0.5);
    }

    /// <summary>
    /// A negative currentFeatureIndex means that no close-up is open.
    /// </summary>
    private void Close()
    {
        _play.Overlay.CloseCurrentFeature();
        Assert.True(_play.Engine.StepUntil(() => _play.Overlay.currentFeatureIndex < 0, 120), "the close-up stayed open");
        _play.Settle("after closing the close-up");
    }

    /// <summary>
    /// Waits until the item has a cell in the bar, because a later DragItem starts from there.
    /// </summary>
    private void GiveItem(int item)
    {
        _play.Overlay.GetItem(item, null, false, true).Subscribe();
        Assert.True(_play.Engine.StepUntil(() => _play.CellOf(item) != null, 200), "item " + item);
        _play.Settle("after the item came");
    }

    /// <summary>
    /// Waits for canClick first, as a tap on a held button would be lost. Only one step follows the
    /// tap, so the caller sees what the hint did at once.
    /// </summary>
    private void AskHint()
    {
        Assert.True(_play.Engine.StepUntil(() => _play.Overlay.canClick, 900), "the hint button stayed busy");
        Assert.True(_play.Engine.TapObject(_play.Ui("TipButton")), "the hint button");
        _play.Host.Step(1);
    }

    /// <summary>
    /// One tread takes 0.9 s with the default hold (0.6 down, 0.3 after), so a round of four takes
    /// 3.6 s, well inside a torch's twelve seconds.
    /// </summary>
    private void Tread(int pedal, double hold = 0.6)
    {
        var step = _play.Part(Boardwalk, $"Oil/Pedal{pedal}/Step");
        SequenceKit.Press(step);
        _play.Host.StepSeconds(hold);
        SequenceKit.Release(step);
        _play.Host.StepSeconds(0.3);
    }

    /// <summary>
    /// Judged by the flame's size, not by whether it is active: a flame at half width or less
    /// counts as out.
    /// </summary>
    private bool Burning(int pedal) => _play.Part(Boardwalk, $"Oil/Torch{pedal}/Flame").Transform.LocalScale.X > 0.5f;

    /// <summary>
    /// Leaves and re-enters the same level. The old level must be gone before entering, and both
    /// the room and the overlay must exist, with the enter panel closed, before anything is
    /// touched.
    /// </summary>
    private void ComeBack(string what)
    {
        LevelManager.ExitLevel(false);
        Assert.True(_play.Engine.StepUntil(() => LevelTitleScript.Instance == null, 900), "the level was not left");
        _play.Host.StepSeconds(1);
        LevelManager.EnterLevel(_play.Level);
        Assert.True(_play.Engine.StepUntil(() => LevelRootScript.Instance != null && LevelSubRootScript.Instance != null && !_play.AnyPanel("LevelEnterPanel"), 900), what);
        _play.Settle(what);
    }

    [Fact]
    public void TheWingsHintSetsBothWingsAtOnceAndIsFreeWhenTheyAreAlreadyRight()
    {
        var p = _play;
        p.Enter("Level07");
        p.GiveTips(3);
        OpenDirect(Heron);
        var wings = p.Part(Heron, "Wings").Get<WingController>()!;
        var tips = StatsManager.TipCount;

        // One tap on the left wing first: the hint still jumps both to the notice's poses, in one go.
        p.TapPart(Heron, "LeftTap");
        // Each tap moves its wing on by one pose, so one left tap from (0, 0) gives (1, 0).
        Assert.Equal((1, 0), (wings.indexL, wings.indexR));
        AskHint();
        Assert.Equal("l7_sub_wings", p.ShownTips[^1]);
        Assert.Equal((2, 1), (wings.indexL, wings.indexR));
        // The index is also the number of the one pose shown: 2 leaves only L2 active, 1 only R1.
        Assert.Equal(new[] { false, false, true, false }, Enumerable.Range(0, 4).Select(i => p.Part(Heron, $"LeftWing/L{i}").ActiveSelf));
        Assert.Equal(new[] { false, true, false, false }, Enumerable.Range(0, 4).Select(i => p.Part(Heron, $"RightWing/R{i}").ActiveSelf));
        Assert.True(p.Engine.StepUntil(() => p.Overlay.canClick, 30), "the hint button did not come back");
        // Two wings were set, but a single tip was paid.
        Assert.Equal(tips - 1, StatsManager.TipCount);
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l7_heron") && p.Part(Heron, "Open").ActiveSelf, 120));
        // Solved, the wings take no taps.
        p.TapPart(Heron, "RightTap");
        Assert.Equal((2, 1), (wings.indexL, wings.indexR));
        Assert.Empty(p.Host.Errors);
    }

    [Fact]
    public void AWingsHintAskedAsTheTapsSolveThemCostsNothing()
    {
        var p = _play;
        p.Enter("Level07");
        p.GiveTips(3);
        OpenDirect(Heron);
        var wings = p.Part(Heron, "Wings").Get<WingController>()!;
        Assert.True(p.Engine.TapObject(p.Part(Heron, "LeftTap")));
        p.Host.Step(2);
        Assert.True(p.Engine.TapObject(p.Part(Heron, "RightTap")));
        p.Host.Step(2);
        // The third tap completes the answer: left, right, left takes the pair from (0, 0) to (2,
        // 1). Just two steps follow, so the hint is asked before the post opens.
        Assert.True(p.Engine.TapObject(p.Part(Heron, "LeftTap")));
        p.Host.Step(2);
        Assert.Equal((2, 1), (wings.indexL, wings.indexR));
        // The heron's post opens 0.3 s after the wings are right; a hint asked meanwhile has nothing to do.
        Assert.False(p.Part(Heron, "Open").ActiveSelf);
        var tips = StatsManager.TipCount;
        var shown = p.ShownTips.Count;
        AskHint();
        Assert.True(p.Overlay.canClick);
        p.Host.StepSeconds(1);
        Assert.Equal(tips, StatsManager.TipCount);
        Assert.Equal((2, 1), (wings.indexL, wings.indexR));
        Assert.True(p.Part(Heron, "Open").ActiveSelf);
        // Either outcome is accepted, the hint logged as shown or not; the tip count above is what
        // must not change.
        Assert.True(shown == p.ShownTips.Count || p.ShownTips[^1] == "l7_sub_wings");
        Assert.Empty(p.Host.Errors);
    }

    [Fact]
    public void LeftAndEnteredAgainTheSolvedPuzzlesStayAndTheirPiecesStartAgain()
    {
        var p = _play;
        p.Enter("Level07");
        OpenDirect(Lamps);
        p.TapPart(Lamps, "Lamps/Lamp2");
        p.TapPart(Lamps, "Lamps/Lamp5");
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l7_lamps"), 120));
        Close();
        OpenDirect(Chest);
        foreach (var key in new[] { 2, 0, 3 }) p.TapPart(Chest, $"Key{key}");
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l7_chest"), 120));
        Assert.True(LevelPlay.Saved("l7_chest_rows"));
        Close();
        OpenDirect(Flags);
        // The tiles are touched but left unsolved, so nothing of theirs should survive the return.
        p.TapPart(Flags, "Tile0");
        Close();
        GiveItem(1);
        OpenDirect(Winch);
        p.DragItem(1, p.Part(Winch, "Socket"));
        p.TapPart(Winch, "Boards/Board0/Area");
        p.Host.StepSeconds(0.5);
        // faceDir false shows that the board really turned, which gives the check after the return
        // something to undo.
        Assert.False(p.Part(Winch, "Flip").Get<DoorBoardController23>()!.borads[0]!.faceDir);
        Close();

        ComeBack("the level did not come back");

        // Kept: the lamps lit and their glow, the chest open with its rows' flag, the crank in and the boards shown.
        Assert.True(p.Part(Lamps, "Lamps/Lamp2/Lit").ActiveSelf && p.Part(Lamps, "Lamps/Lamp5/Lit").ActiveSelf);
        Assert.True(p.Part(Lamps, "Glow").ActiveSelf);
        Assert.True(p.Part(Chest, "Open").ActiveSelf);
        Assert.True(p.Part(Winch, "Socket/Crank").ActiveSelf && p.Part(Winch, "Boards").ActiveSelf);
        // The solved rows take no sign again; their windows, like the tiles and the boards, start afresh.
        OpenDirect(Chest);
        p.TapPart(Chest, "Key1");
        // FirstShown gives -1 when no child is shown, so Key1 has put no sign in any of the three
        // rows.
        Assert.All(Enumerable.Range(0, 3), r => Assert.Equal(-1, Patterns.FirstShown(p.Part(Chest, $"Frame/Row{r}").Transform)));
        Close();
        Assert.Equal(new[] { 3, 1, 0 }, Enumerable.Range(0, 3).Select(t => Patterns.FirstShown(p.Part(Flags, $"Tile{t}").Transform)));
        // Board0 was left turned over; facing front again, it shows that the turn was not kept
        // although the crank was.
        Assert.True(p.Part(Winch, "Flip").Get<DoorBoardController23>()!.borads.All(b => b!.faceDir));
        Assert.False(LevelPlay.Saved("l7_winch"));
        Assert.Empty(p.Host.Errors);
    }

    [Fact]
    public void FourTorchesTrodInTurnBurnTogetherButOneLeftTooLongGoesOut()
    {
        var p = _play;
        p.Enter("Level07");
        GiveItem(0);
        OpenDirect(Boardwalk);
        p.DragItem(0, p.Part(Boardwalk, "Plate"));
        Assert.True(p.Part(Boardwalk, "Oil").ActiveSelf);

        // Three lit, then a pause past a torch's twelve seconds: they go out and the fourth finds no others.
        foreach (var i in new[] { 0, 1, 3 }) Tread(i);
        Assert.True(Burning(0) && Burning(1) && Burning(3));
        p.Host.StepSeconds(13.5);
        Assert.False(Burning(0) || Burning(1) || Burning(3));
        Tread(4);
        Assert.False(LevelPlay.Saved("l7_boardwalk"));
        // Lets the fourth torch burn out too, so the next round has to light all four itself.
        p.Host.StepSeconds(14);

        // One pointer treading the four sound planks one after another keeps all four alight.
        foreach (var i in new[] { 0, 1, 3, 4 }) Tread(i);
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l7_boardwalk"), 120));
        Assert.True(p.Part(Boardwalk, "Done").ActiveSelf);
        Assert.Empty(p.Host.Errors);
    }

    [Fact]
    public void TheRottenPlankIsAFallAndTheContinueKeepsTheOilButNotTheFires()
    {
        var p = _play;
        p.Enter("Level07");
        GiveItem(0);
        OpenDirect(Boardwalk);
        p.DragItem(0, p.Part(Boardwalk, "Plate"));
        Tread(0);
        Tread(1);
        Assert.True(Burning(0) && Burning(1));

        // Pressed without a release, unlike Tread, since the fall comes while the plank is held.
        SequenceKit.Press(p.Part(Boardwalk, "Oil/Pedal2/Step"));
        Assert.True(p.Engine.StepUntil(() => p.AnyPanel("LevelFailedPanel"), 300), "no failed panel");
        Assert.Contains("rotten plank", p.Ui("LevelFailedPanel/Body/Description").Get<Text>()!.Value);
        Assert.False(p.Ui("LevelFailedPanel/Body/Continue/AdMark").ActiveSelf);

        // Continuing rebuilds the level. The old root is kept so that the wait below can tell the
        // new one from it; a check for null alone could pass on the old level.
        var before = p.Root;
        var cont = p.Ui("LevelFailedPanel/Body/Continue");
        // The button grows into view, so it is pressed only at full size.
        Assert.True(p.Engine.StepUntil(() => cont.Transform.LocalScale.X >= 1f, 600), "the continue button did not come");
        p.Press(cont, "continue");
        Assert.True(p.Engine.StepUntil(() => LevelRootScript.Instance is { } r && !ReferenceEquals(r, before) && !p.AnyPanel("LevelFailedPanel") && !p.AnyPanel("LevelEnterPanel"), 900), "the level did not come back");
        p.Settle("after the continue");

        // The oil stays on its plate and out of the bar; the torches are cold and the plank whole again.
        Assert.True(LevelPlay.Saved("l7_oil_in"));
        // With the saved flag set, an empty cell shows that the oil was not handed back as well.
        Assert.Null(p.CellOf(0));
        OpenDirect(Boardwalk);
        Assert.True(p.Part(Boardwalk, "Oil").ActiveSelf);
        Assert.True(p.Part(Boardwalk, "Oil/Pedal2").ActiveSelf);
        // Covers all five torches, including 0 and 1, which were burning before the fall.
        Assert.DoesNotContain(Enumerable.Range(0, 5), Burning);
        Assert.False(LevelPlay.Saved("l7_boardwalk"));

        // Planks 0, 1, 3 and 4 are the sound ones; treading them again shows that the puzzle can
        // still be solved after a continue.
        foreach (var i in new[] { 0, 1, 3, 4 }) Tread(i);
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l7_boardwalk"), 120));
        Assert.Empty(p.Host.Errors);
    }
}
