/*
 * Plays the 2048 panel by drags, taps and direct calls to Swipe, and checks that cards, counters,
 * overlays and payouts follow the board underneath. Open creates and shows the panel and sets
 * _panel, so it comes before any helper that reads the board or a cell. Lay then sets up a
 * position in exponents, where 0 is an empty cell, 1 a "2" and 11 a "2048". The board changes at
 * once while cards and overlays take time, which is why many checks wait for host steps first. An
 * offered video pays out only after the test calls Watch.
 */
using System.Numerics;
using Roomlight.Game.Tests.Foundation;
using Roomlight.Game.Tests.Persistence;
using Roomlight.Game.Tests.Ui.Daily;

namespace Roomlight.Game.Tests.MiniGames;

/// <summary>The shipped 2048 panel over a fresh save, swiped by the pointer, with videos the test watches.</summary>
public sealed class Panel2048Tests : IDisposable
{
    private readonly DailyKit _kit = new(new DateTime(2026, 5, 4, 10, 0, 0));
    private ControllerOf2048 _panel = null!;

    // Spawns draw from the shared generator: a fixed seed keeps each case on the same boards from run to run.
    public Panel2048Tests() => Rng.Seed(2048);

    /// <summary>
    /// The callback runs between instantiation and the first step, in which the panel initialises,
    /// so it can alter the template's objects before they are checked. The half second at the end
    /// lets the opening finish.
    /// </summary>
    private void Open(Action<SceneObject>? beforeInit = null)
    {
        var o = Templates.Instantiate(ContentKit.Load<Template>(_kit.Host, "game/minigames/2048/Minigame2048Panel"), _kit.Ui);
        beforeInit?.Invoke(o);
        _kit.Host.Step();
        _panel = o.Get<ControllerOf2048>()!;
        Assert.True(_panel.IsInitialized);
        DailyKit.Open(PanelMessage.PanelType.Minigame_2048);
        _kit.Host.StepSeconds(0.5);
    }

    public void Dispose() => _kit.Dispose();

    private Board2048 Board => _panel.Game.Board;

    /// <summary>Puts exponents on the board as if play had led there, and lets the cards show them.</summary>
    private void Lay(params int[] exps)
    {
        // Cells run row by row, index = x + 4 * y, and those not given are emptied: Lay(1) leaves
        // a single "2" in the top-left corner. Board.Set bypasses the game, so no move is spent
        // and no tile spawns.
        for (var i = 0; i < 16; i++) Board.Set(i, i < exps.Length ? exps[i] : 0);
        _panel.ShowBoard();
    }

    private Vector2 ScreenOf(int x, int y)
    {
        Assert.True(HeadlessHost.ScreenPointOf(_panel.Cell(x, y)!.Owner, out var s));
        return s;
    }

    private void Swipe(Vector2 from, Vector2 to)
    {
        _kit.Host.Engine.Drag(from, to, 8);
        _kit.Host.Step();
    }

    private void SwipeCells((int x, int y) from, (int x, int y) to) => Swipe(ScreenOf(from.x, from.y), ScreenOf(to.x, to.y));

    private bool Up(ActivationAnimationControllerBase? overlay) => overlay!.Owner.ActiveSelf;

    private string CardText(int x, int y) => _panel.Cell(x, y)!.cardText!.Value;

    [Fact]
    public void TheBoardOpensWithTwoTwosAndItsCountersEachTimeThePanelIsShown()
    {
        Open();
        Assert.Equal(16, _panel.gridDic.Count);
        // Index 6 is column 2, row 1.
        var shown = Enumerable.Range(0, 16).Where(i => _panel.Cell(i % 4, i / 4)!.cardTr!.Owner.ActiveSelf).ToList();
        Assert.Equal(2, shown.Count);
        Assert.All(shown, i => Assert.Equal("2", CardText(i % 4, i / 4)));
        Assert.Equal(("300", "2", "2"), (_panel.counterText!.Value, _panel.scoreText!.Value, _panel.heightScoreText!.Value));
        // The save holds the exponent of the best tile, 1, while the label shows its face, "2".
        Assert.Equal(1, SaveHandler.GetSystemData(_panel.saveKey, 0));

        // A later show is a fresh game; the best is kept.
        _panel.heighestScore!.SetValue(6, true);
        _panel.Swipe(Slide2048.Left);
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.Minigame_2048, close: true));
        _kit.Host.StepSeconds(0.5);
        DailyKit.Open(PanelMessage.PanelType.Minigame_2048);
        _kit.Host.StepSeconds(0.5);
        Assert.Equal((300, 0, 2), (_panel.movementCounter, _panel.recoverCounter, Enumerable.Range(0, 16).Count(i => Board.At(i) != 0)));
        // The best was set to exponent 6, and 2 to the 6th is 64.
        Assert.Equal("64", _panel.heightScoreText.Value);
        Assert.Empty(_kit.Host.Errors);
    }

    [Fact]
    public void ASwipeSlidesTheWayItPointsAndAShortOneDoesNothing()
    {
        Open();
        Lay(1, 0, 0, 0);
        // Left to right along the top row: the tile travels to the right end, and a tile spawns.
        SwipeCells((0, 0), (3, 0));
        // The board is checked before the trip ends: the slide, its cost and the new tile take
        // effect at once, and only the cards lag behind.
        Assert.Equal(1, Board[3, 0]);
        Assert.Equal(299, _panel.movementCounter);
        Assert.Equal(2, Enumerable.Range(0, 16).Count(i => Board.At(i) != 0));
        _kit.Host.StepSeconds(1);
        Assert.Equal("2", CardText(3, 0));
        Assert.Equal("299", _panel.counterText!.Value);

        // 1.0 world unit or less is no swipe; a hair more is one.
        Lay(0, 0, 0, 0, 1);
        var from = ScreenOf(1, 1);
        // Subtracting two projected points cancels the camera's position and leaves the length of
        // one world unit in pixels, so the threshold is tested at any zoom or resolution.
        var unit = Camera.Main!.WorldToScreen(Vector2.UnitX) - Camera.Main.WorldToScreen(Vector2.Zero);
        // The drag starts on the empty cell (1, 1) while the tile sits at (0, 1): a swipe moves
        // the whole board, wherever it begins.
        Swipe(from, from + unit * 0.999f);
        Assert.Equal(1, Board[0, 1]);
        Swipe(from, from + unit * 1.05f);
        Assert.Equal(1, Board[3, 1]);
    }

    /// <summary>
    /// Positive y points up. The side with the larger absolute value picks the axis and its sign
    /// the direction: (-3, 1) has 3 against 1, so Left, while (2, 2) is a tie, so vertical and Top.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "Right")]
    [InlineData(-3, 1, "Left")]
    [InlineData(1, 3, "Top")]
    [InlineData(1, -3, "Bottom")]
    [InlineData(2, 2, "Top")]
    [InlineData(-2, -2, "Bottom")]
    [InlineData(-2, 2, "Top")]
    public void ASwipeCountsAlongItsLongerSideAndAnExactDiagonalAsVertical(float dx, float dy, string slide) =>
        Assert.Equal(slide, ControllerOf2048.SlideOf(new Vector2(dx, dy)).ToString());

    [Fact]
    public void CardsTravelOverTheBoardAndASwipeDuringTheTripSnapsThemHomeFirst()
    {
        Open();
        Lay(1, 0, 0, 1);
        _panel.Swipe(Slide2048.Right);
        // Kept in a variable because the card leaves its cell's hierarchy while it travels.
        var card = _panel.Cell(0, 0)!.cardTr!;
        // The travelling card draws over the board, on its way to the right end.
        Assert.True(_panel.Animating);
        // Short enough to catch the card under way: it has left its cell but not yet arrived.
        _kit.Host.StepSeconds(0.12);
        Assert.NotSame(_panel.Cell(0, 0)!.Owner, card.Owner.Parent);
        var x0 = ScreenOf(0, 0).X;
        Assert.True(HeadlessHost.ScreenPointOf(card.Owner, out var mid) && mid.X > x0 + 10);

        // Swiped while the first trip still runs. The two "2"s have already merged on the board
        // into a "4" at (3, 0), so that cell's card has to show "4" and start from there.
        _panel.Swipe(Slide2048.Left);
        // The merged card snapped to the right end first, and sets out from there on the new trip.
        var merged = _panel.Cell(3, 0)!.cardTr!;
        Assert.True(merged.Owner.ActiveSelf);
        Assert.True(HeadlessHost.ScreenPointOf(merged.Owner, out var start));
        Assert.InRange(start.X, ScreenOf(3, 0).X - 1, ScreenOf(3, 0).X + 1);
        Assert.Equal("4", _panel.Cell(3, 0)!.cardText!.Value);
        _kit.Host.StepSeconds(1);
        Assert.False(_panel.Animating);
        for (var i = 0; i < 16; i++)
        {
            var cell = _panel.Cell(i % 4, i / 4)!;
            // At rest, each card is back under its own cell, visible only where the board has a
            // tile and showing that tile's face.
            Assert.Same(cell.Owner, cell.cardTr!.Owner.Parent);
            Assert.Equal(Board.At(i) != 0, cell.cardTr.Owner.ActiveSelf);
            if (Board.At(i) != 0) Assert.Equal(Grid2048Script.FaceText(Board.At(i)), cell.cardText!.Value);
        }
        // The merged "4" reaches the left end only if the first swipe's new tile did not land in
        // the top row, where it would lie to the left of it. The fixed seed decides that, so a
        // change in how spawns draw can break this line.
        Assert.Equal(2, Board[0, 0]);
        Assert.Empty(_kit.Host.Errors);
    }

    /// <summary>
    /// Lays a lone corner tile before each swipe, so that a right slide changes the board and costs
    /// a move every time; the loop relies on that to end. It leaves the tile in the corner again,
    /// where a right swipe counts and a left one does nothing.
    /// </summary>
    private void SpendAllMoves()
    {
        while (_panel.movementCounter > 0)
        {
            Lay(1);
            _panel.Swipe(Slide2048.Right);
        }
        Lay(1);
    }

    [Fact]
    public void OutOfMovesTheOfferIsWatchedForMoreOrRefusedForTheConclusionWithoutBack()
    {
        Open();
        SpendAllMoves();
        // With the tile already at the left edge this changes nothing, so it must not bring up the
        // offer even with no moves left.
        _panel.Swipe(Slide2048.Left);
        Assert.False(Up(_panel.addMovementPanel));
        SwipeCells((0, 0), (3, 0));
        _kit.Host.StepSeconds(0.5);
        Assert.True(Up(_panel.addMovementPanel));
        // The offer covers the board: a swipe over it moves nothing.
        SwipeCells((0, 0), (3, 0));
        Assert.Equal(1, Board[0, 0]);
        _kit.Tap(_panel.addMovementButton_OK!);
        Assert.Equal("2048_step", _kit.Videos[^1]);
        // The tap on OK only requests the video; the extra moves arrive once it has been watched.
        _kit.Watch();
        _kit.Host.StepSeconds(0.5);
        Assert.False(Up(_panel.addMovementPanel));
        // One offer has been shown so far, and the 150 new moves start from zero.
        Assert.Equal(("150", 1), (_panel.counterText!.Value, _panel.recoverCounter));

        SpendAllMoves();
        _panel.Swipe(Slide2048.Right);
        _kit.Host.StepSeconds(0.5);
        // Refusing leads straight to the conclusion. Its back button stays hidden, unlike when the
        // player ends a game that could still go on.
        _kit.Tap(_panel.addMovementButton_Reject!);
        _kit.Host.StepSeconds(0.5);
        Assert.False(Up(_panel.addMovementPanel));
        Assert.True(Up(_panel.conclusionPanel));
        Assert.False(_panel.conclusionPanel_Back!.Owner.ActiveSelf);
        Assert.Empty(_kit.Host.Errors);
    }

    [Fact]
    public void ALockedBoardOffersTheRescueWhichKeepsTheHighestTilesAndTheBackButtonLetsPlayGoOn()
    {
        Open();
        // The last row's pair merges and the new tile, a 2 or a 4, fills the hole beside a 16 and an 8: locked.
        Lay(8, 3, 2, 3, 3, 2, 3, 2, 8, 3, 2, 3, 3, 1, 1, 4);
        // Only the last row can slide: 8, 2, 2, 16 becomes 8, 4, 16 and a hole, which the new tile
        // fills.
        _panel.Swipe(Slide2048.Left);
        Assert.True(Board.IsLocked);
        _kit.Host.StepSeconds(0.5);
        Assert.True(Up(_panel.recoverPanel));
        _kit.Tap(_panel.recoverButton_OK!);
        Assert.Equal("2048_recover", _kit.Videos[^1]);
        _kit.Watch();
        _kit.Host.StepSeconds(0.5);
        Assert.False(Up(_panel.recoverPanel));
        // The two 256s, exponent 8, are the highest tiles. They stay where they were, in the first
        // column of rows 0 and 2, and all others go.
        Assert.Equal([0, 8], Enumerable.Range(0, 16).Where(i => Board.At(i) != 0));
        Assert.Equal([0, 8], Enumerable.Range(0, 16).Where(i => _panel.Cell(i % 4, i / 4)!.cardTr!.Owner.ActiveSelf));

        _kit.Tap(_panel.backButton!);
        _kit.Host.StepSeconds(0.5);
        Assert.True(_panel.conclusionPanel_Back!.Owner.ActiveSelf);
        // Each 256 pays 200 gold, so the two left by the rescue make 400, and neither gives tips.
        Assert.Equal(("400", "0"), (_panel.goldRewardCountText!.Value, _panel.tipRewardCountText!.Value));
        _kit.Tap(_panel.conclusionPanel_Back);
        _kit.Host.StepSeconds(0.5);
        Assert.False(Up(_panel.conclusionPanel));
        Assert.Empty(_kit.Host.Errors);
    }

    [Fact]
    public void TheConclusionPaysTheBoardOnceForTipsNotFromVideosWhateverIsTappedDuringTheFlyIn()
    {
        // Gains take a second to fly in, as the player sees them.
        FlyIn.Use(static (_, _) => Observable.Timer(TimeSpan.FromSeconds(1)).Select(static _ => Unit.Default));
        Open();
        Lay(6, 6, 9, 11, 3);
        // Taken before the payout, because the assertion below compares differences and not
        // totals.
        var (gold, tips, fromAds) = (StatsManager.GoldCount, StatsManager.TipCount, StatsManager.AdObtainedTipCount);
        _kit.Tap(_panel.backButton!);
        _kit.Host.StepSeconds(0.5);
        // The two 64s pay 50 gold each, the 512 one tip and the 2048 five; the 8 pays nothing.
        Assert.Equal(("100", "6"), (_panel.goldRewardCountText!.Value, _panel.tipRewardCountText!.Value));
        // Two taps at once, then OK and back again 0.3 seconds into the one-second fly-in: none of
        // them may pay a second time or call off the payment.
        _kit.Tap(_panel.conclusitionPanel_OK!);
        _kit.Tap(_panel.conclusitionPanel_OK!);
        _kit.Host.StepSeconds(0.3);
        _kit.Tap(_panel.conclusitionPanel_OK!);
        _kit.Tap(_panel.conclusionPanel_Back!);
        _kit.Host.StepSeconds(2);
        // The last value must not move, as it counts only tips earned from videos.
        Assert.Equal((gold + 100, tips + 6, fromAds), (StatsManager.GoldCount, StatsManager.TipCount, StatsManager.AdObtainedTipCount));
        Assert.False(_panel.Owner.ActiveSelf);
        Assert.Empty(_kit.Host.Errors);
    }

    [Fact]
    public void ABoardWithoutSixteenDistinctCellsOrWithAMissingFaceIsLogged()
    {
        Open(o =>
        {
            // Cell21 now claims the position of Cell11, which leaves fifteen distinct cells.
            // Cell33 loses the face at index 10, which belongs to exponent 11, the "2048".
            o.Find("Board/Cell21")!.Get<Grid2048Script>()!.pos = new GridPos2048(1, 1);
            o.Find("Board/Cell33")!.Get<Grid2048Script>()!.cardSpriteList.RemoveAt(10);
        });
        // One message has to name both cells and the position they share, so that the faulty pair
        // can be found from the log alone.
        Assert.Contains(_kit.Host.Errors, e => e.Contains("Board/Cell11") && e.Contains("Board/Cell21") && e.Contains("(1, 1)"));
        Assert.Contains(_kit.Host.Errors, e => e.Contains("Board/Cell33") && e.Contains("2048"));
        // Swipes then do nothing, and nothing breaks.
        var before = Enumerable.Range(0, 16).Select(Board.At).ToArray();
        // Two opposite directions, because a single one might change nothing on a working board
        // either.
        _panel.Swipe(Slide2048.Left);
        _panel.Swipe(Slide2048.Right);
        Assert.Equal(before, Enumerable.Range(0, 16).Select(Board.At));
    }
}
