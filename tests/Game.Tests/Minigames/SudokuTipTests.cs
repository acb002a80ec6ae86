/*
 * Plays the tip button on an opened Sudoku board through SudokuKit and compares the cells, the
 * saved digits and the player's counts afterwards. The tests together fix an order of choice: a
 * selected empty cell first, then a wrong entry, then a random empty cell. The last two cover
 * payment, where gold stands in for a missing tip and too little gold leads to the store. Tips,
 * gold and the selected cell are static state, so each test sets up what it relies on before
 * tapping.
 */
namespace Roomlight.Game.Tests.Minigames;

/// <summary>The Sudoku tip: which cell it fills, what it clears around it, and what it costs.</summary>
public sealed class SudokuTipTests : IDisposable
{
    private readonly SudokuKit _kit = new();

    public SudokuTipTests()
    {
        // The added tips have to outlast the random test, which taps ten times; running out would
        // turn its later taps into purchases.
        _ = StatsManager.ChangeTipCount(20, 0);
        _kit.Host.Step();
        _kit.Open(0);
    }

    public void Dispose() => _kit.Dispose();

    private SudokuGameController.SudokuCellData Cell(int i) => _kit.Cell(i);
    /// <summary>
    /// Includes the givens, as they have a nonzero CurrentNumber too.
    /// </summary>
    private int Filled => _kit.Panel.CurrentGameData.Count(static c => c.CurrentNumber != 0);

    /// <summary>
    /// Box cells in the same row or column occur in two groups, so Distinct leaves 8 + 8 + 4 = 20
    /// peers.
    /// </summary>
    private static IEnumerable<SudokuGameController.SudokuCellData> Peers(SudokuGameController.SudokuCellData c) =>
        c.horizontalGroup.Concat(c.verticalGroup).Concat(c.cellGroup).Where(p => p != c).Distinct();

    private void TapTip()
    {
        _kit.Tap(_kit.Tip);
        _kit.Host.Step(3);
    }

    [Fact]
    public void WithAnEmptyCellSelectedItFillsThatCellAndClearsItsAnswerDigitFromTheRowColumnAndBox()
    {
        // An open cell whose answer another open cell around it can take for now.
        var (target, blocker) = (from t in _kit.Panel.CurrentGameData
                                 where !t.FixedNumber
                                 from p in Peers(t)
                                 where !p.FixedNumber && p.CorrectNumber != t.CorrectNumber && p.GetDuplicateCells(t.CorrectNumber).Count == 0
                                 select (t, p)).First();
        _kit.Enter(blocker.Index, target.CorrectNumber);
        Assert.Equal(target.CorrectNumber, blocker.CurrentNumber);
        var tips = StatsManager.TipCount;

        _kit.Tap(_kit.View(target.Index));
        TapTip();
        Assert.Equal(target.CorrectNumber, target.CurrentNumber);
        Assert.Equal(0, blocker.CurrentNumber);
        Assert.True(_kit.View(blocker.Index).Flashing);
        Assert.Equal(tips - 1, StatsManager.TipCount);
        // The cleared blocker must reach the save as well as the filled target.
        Assert.Equal(_kit.Panel.CurrentGameData.Select(static c => c.CurrentNumber), _kit.SavedDigits);
        Assert.Empty(_kit.Host.Errors);
    }

    [Fact]
    public void WithoutAnOpenSelectionItCorrectsTheFirstWrongCellBeforeFillingAnyEmptyOne()
    {
        // The wrong digit clashes with nothing visible, so the tip can only find it by comparing
        // with the answer. ToList fixes the pair before Enter changes the board that the query
        // reads.
        var wrong = (from c in _kit.Panel.CurrentGameData
                     where !c.FixedNumber
                     from d in Enumerable.Range(1, 9)
                     where d != c.CorrectNumber && c.GetDuplicateCells(d).Count == 0
                     select (c, d)).Take(1).ToList();
        _kit.Enter(wrong[0].c.Index, wrong[0].d);
        var filled = Filled;
        // A given cell selected holds its answer, so it is passed over.
        _kit.Tap(_kit.View(Enumerable.Range(0, 81).First(i => Cell(i).FixedNumber)));

        TapTip();
        Assert.Equal(wrong[0].c.CorrectNumber, wrong[0].c.CurrentNumber);
        Assert.Same(_kit.View(wrong[0].c.Index), SudokuCellScript.SelectedCell);
        // An unchanged count shows that the tip replaced a digit and left the empty cells alone.
        Assert.Equal(filled, Filled);
    }

    [Fact]
    public void WithNothingWrongItFillsARandomEmptyCellWithItsAnswerTheSameOneForTheSameSeed()
    {
        int Fill(int seed)
        {
            // Seeding right before the tap makes the pick depend on the seed and the board alone.
            // The selection is cleared as well, because a selected empty cell would be filled
            // without a random pick.
            Rng.Seed(seed);
            var before = _kit.Panel.CurrentGameData.Select(static c => c.CurrentNumber).ToArray();
            SudokuCellScript.SelectedCell = null;
            TapTip();
            var changed = Enumerable.Range(0, 81).Where(i => Cell(i).CurrentNumber != before[i]).ToList();
            var cell = Assert.Single(changed);
            Assert.Equal(0, before[cell]);
            Assert.Equal(Cell(cell).CorrectNumber, Cell(cell).CurrentNumber);
            Assert.Same(_kit.View(cell), SudokuCellScript.SelectedCell);
            return cell;
        }
        var first = Fill(11);
        // Entering 10 empties the cell again, so the next Fill starts from the same board; with
        // one cell fewer to choose from, the same seed could lead elsewhere.
        _kit.Enter(first, 10);
        Assert.Equal(first, Fill(11));
        // Other seeds reach other cells: the pick is not always the first empty one.
        _kit.Enter(first, 10);
        var picks = new HashSet<int>();
        for (var seed = 1; seed <= 8; seed++)
        {
            var c = Fill(seed);
            picks.Add(c);
            _kit.Enter(c, 10);
        }
        Assert.True(picks.Count > 1, string.Join(",", picks));
    }

    [Fact]
    public void WithNoTipAndTooLittleGoldItChangesNothingOnTheBoard()
    {
        _ = StatsManager.ChangeTipCount(-StatsManager.TipCount, 0);
        _kit.Host.Step();
        // Guards the setup: with enough gold the tap would buy a tip, and the checks below would
        // be about another case.
        Assert.True(StatsManager.GoldCount < LevelManager.TipGoldPrice);
        var panels = new List<PanelMessage.PanelType>();
        MessageBus.Receive<PanelMessage>().Subscribe(m => panels.Add(m.type));
        // ToArray keeps the digits as they were before the tap, for comparison with the save
        // afterwards.
        var before = _kit.SavedDigits!.ToArray();
        _kit.Tap(_kit.View(Enumerable.Range(0, 81).First(i => !Cell(i).FixedNumber)));
        TapTip();
        Assert.Equal(before, _kit.SavedDigits);
        Assert.Equal(before, _kit.Panel.CurrentGameData.Select(static c => c.CurrentNumber));
        Assert.Contains(PanelMessage.PanelType.StorePanel, panels);
    }

    [Fact]
    public void WithFiveHundredGoldAndNoTipItBuysOneAndFillsTheCell()
    {
        _ = StatsManager.ChangeTipCount(-StatsManager.TipCount, 0);
        // Adds the difference, so the player holds exactly the price whatever the starting gold:
        // with a price of 500 and 120 held, 380 are added. Both counts must then end at zero, as
        // the bought tip is used at once.
        _ = StatsManager.ChangeGoldCount(LevelManager.TipGoldPrice - StatsManager.GoldCount);
        _kit.Host.Step();
        var target = Enumerable.Range(0, 81).First(i => !Cell(i).FixedNumber);
        _kit.Tap(_kit.View(target));
        TapTip();
        Assert.Equal(0, StatsManager.GoldCount);
        Assert.Equal(0, StatsManager.TipCount);
        Assert.Equal(Cell(target).CorrectNumber, Cell(target).CurrentNumber);
    }
}
