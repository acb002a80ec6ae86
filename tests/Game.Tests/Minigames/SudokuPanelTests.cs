/*
 * Plays the shipped Sudoku panel through SudokuKit, mostly by taps on its buttons, and checks the
 * board, the save, the gold and points, the events and the videos asked for. Cells are indexed 0
 * to 80, row by row, and an open cell holds 0 until a digit is entered. A board has to be opened
 * before Cell and View are used, because they read the panel's current board. The controller keeps
 * static state such as the target index and the completed count, so a new run is played out with
 * Restart, which carries over what was saved.
 */
namespace Roomlight.Game.Tests.Minigames;

/// <summary>The shipped Sudoku panel played by taps on its cells, pad, tip and reward buttons.</summary>
public sealed class SudokuPanelTests : IDisposable
{
    private readonly SudokuKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private SudokuGameController.SudokuCellData Cell(int i) => _kit.Cell(i);

    /// <summary>
    /// Skips givens and cells that already hold a digit, so a second search has to start past a
    /// cell that was found but not yet filled. First throws when the rest of the board has none.
    /// </summary>
    private int FirstOpen(int from = 0) => Enumerable.Range(from, 81 - from).First(i => !Cell(i).FixedNumber && Cell(i).CurrentNumber == 0);

    /// <summary>An open cell and a digit it may take without a clash that is not its answer.</summary>
    private (int cell, int digit) WrongButAllowed()
    {
        for (var i = 0; i < 81; i++)
        {
            var c = Cell(i);
            if (c.FixedNumber || c.CurrentNumber != 0) continue;
            for (var d = 1; d <= 9; d++)
                if (d != c.CorrectNumber && c.GetDuplicateCells(d).Count == 0) return (i, d);
        }
        throw new InvalidOperationException("every open cell has only its answer left");
    }

    [Fact]
    public void ADigitTheRowColumnOrBoxHoldsFlashesEveryHolderAndChangesNothingAnotherIsEnteredAndSaved()
    {
        _kit.Open(0);
        var target = FirstOpen();
        var cell = Cell(target);
        // A digit that two different groups of the cell hold: every holder flashes.
        var clash = Enumerable.Range(1, 9).Select(d => (d, holders: cell.GetDuplicateCells(d))).OrderByDescending(p => p.holders.Count).First();
        // Assert.All accepts an empty collection, so without this line a digit that nobody holds
        // would pass the flash check below unnoticed. Row, column and box can hold up to three
        // copies between them, and the digit with the most holders is picked.
        Assert.True(clash.holders.Count >= 1);
        var saved = _kit.SavedDigits!.ToArray();

        _kit.Enter(target, clash.d);
        Assert.Equal(0, cell.CurrentNumber);
        Assert.Equal(saved, _kit.SavedDigits);
        Assert.All(clash.holders, h => Assert.True(_kit.View(h.Index).Flashing, $"cell {h.Index} holds {clash.d}"));
        Assert.False(_kit.View(target).Flashing);
        // A flash is a second there and back, then the cell's own colour again.
        _kit.Host.StepSeconds(1.1);
        Assert.All(clash.holders, h => Assert.Equal(h.FixedNumber ? _kit.View(h.Index).fixColor : _kit.View(h.Index).nonFixColor, _kit.View(h.Index).img!.Color));

        _kit.Tap(_kit.Pad(cell.CorrectNumber));
        Assert.Equal(cell.CorrectNumber, cell.CurrentNumber);
        Assert.Equal(cell.CorrectNumber, _kit.SavedDigits![target]);
        Assert.Equal(cell.CorrectNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), _kit.View(target).numberText!.Value);
        // The same digit again clashes with nothing but itself: accepted.
        _kit.Tap(_kit.Pad(cell.CorrectNumber));
        Assert.Equal(cell.CorrectNumber, cell.CurrentNumber);
        Assert.Empty(_kit.Host.Errors);
    }

    [Fact]
    public void TheTenthButtonClearsThePadDoesNothingWithoutASelectionAndGivensNeverChange()
    {
        _kit.Open(0);
        var target = FirstOpen();
        var saved = _kit.SavedDigits!.ToArray();
        // Nothing selected yet.
        for (var n = 1; n <= 10; n++) _kit.Tap(_kit.Pad(n));
        Assert.Equal(saved, _kit.SavedDigits);

        _kit.Enter(target, Cell(target).CorrectNumber);
        _kit.Tap(_kit.Pad(10));
        Assert.Equal(0, Cell(target).CurrentNumber);
        Assert.Equal("", _kit.View(target).numberText!.Value);
        Assert.Equal(0, _kit.SavedDigits![target]);

        var given = Enumerable.Range(0, 81).First(i => Cell(i).FixedNumber);
        var digit = Cell(given).CurrentNumber;
        _kit.Tap(_kit.View(given));
        // A given can be selected, which marks the cells of the same digit; it is its digit that
        // cannot change.
        Assert.Same(_kit.View(given), SudokuCellScript.SelectedCell);
        _kit.Tap(_kit.Pad(10));
        // digit % 9 + 1 is a different digit from 1 to 9: 4 gives 5 and 9 gives 1.
        _kit.Tap(_kit.Pad(digit % 9 + 1));
        Assert.Equal(digit, Cell(given).CurrentNumber);
    }

    [Fact]
    public void TheFocusMarkShowsOnTheSelectedCellAndOnTheCellsOfTheSameDigitAndDropsWhenTheDigitChanges()
    {
        _kit.Open(0);
        var given = Enumerable.Range(0, 81).First(i => Cell(i).FixedNumber);
        var digit = Cell(given).CurrentNumber;
        _kit.Tap(_kit.View(given));
        var marked = Enumerable.Range(0, 81).Where(i => _kit.View(i).focusMark!.Owner.ActiveSelf).ToList();
        Assert.Equal(Enumerable.Range(0, 81).Where(i => Cell(i).CurrentNumber == digit), marked);
        // A selected cell with a digit gets the notice colour like its equals; an empty one, as
        // below, gets the focus colour.
        Assert.Equal(_kit.View(given).noticeColor, _kit.View(given).focusMark!.Color);

        var open = FirstOpen();
        _kit.Tap(_kit.View(open));
        Assert.Equal([open], Enumerable.Range(0, 81).Where(i => _kit.View(i).focusMark!.Owner.ActiveSelf));
        Assert.Equal(_kit.View(open).focusColor, _kit.View(open).focusMark!.Color);
        // Selected again after a digit: the digit's other cells are noticed; a change drops their marks.
        _kit.Tap(_kit.Pad(Cell(open).CorrectNumber));
        _kit.Tap(_kit.View(open));
        Assert.Contains(Enumerable.Range(0, 81), i => i != open && _kit.View(i).focusMark!.Owner.ActiveSelf);
        _kit.Tap(_kit.Pad(10));
        Assert.Equal([open], Enumerable.Range(0, 81).Where(i => _kit.View(i).focusMark!.Owner.ActiveSelf));
    }

    [Fact]
    public void TheSameUnfinishedBoardResumesAcrossARestartAndAnotherBoardDiscardsIt()
    {
        _kit.Open(3);
        var a = FirstOpen();
        var b = FirstOpen(a + 1);
        _kit.Enter(a, Cell(a).CorrectNumber);
        _kit.Enter(b, Cell(b).CorrectNumber);
        var digits = _kit.SavedDigits!.ToArray();
        _kit.Tap(_kit.Panel.btnBack!);
        Assert.False(_kit.Shown);
        Assert.Equal(["SudokuClose"], _kit.Interstitials);

        // Restart writes the save and builds a new panel, so the digits found afterwards come from
        // the save and not from live objects.
        _kit.Restart();
        _kit.Open(3);
        Assert.Equal(digits, _kit.Panel.CurrentGameData.Select(static c => c.CurrentNumber));
        Assert.Equal(digits, Enumerable.Range(0, 81).Select(i => _kit.View(i).numberText!.Value).Select(static t => t == "" ? 0 : int.Parse(t, System.Globalization.CultureInfo.InvariantCulture)));

        // One game is saved at a time: opening board 4 replaces the digits and index of board 3,
        // which then opens without its entries.
        _kit.Open(4);
        Assert.Equal(4, SaveHandler.GetSystemData(_kit.IndexKey, -1));
        _kit.Open(3);
        Assert.Equal(0, Cell(a).CurrentNumber);
        Assert.Equal(0, Cell(b).CurrentNumber);
        Assert.Empty(_kit.Host.Errors);
    }

    /// <summary>
    /// Each row gives a label, a way to spoil good digits and a part of the expected error. 10 and
    /// -1 replace the first 0, an open cell, so the givens stay intact and the range check must
    /// catch them. The last row shifts digits within 1 to 9, as 4 to 5 and 9 to 1, so length and
    /// range pass and the comparison with the givens must fail.
    /// </summary>
    public static TheoryData<string, Func<int[], int[]>, string> DamagedDigits() => new()
    {
        { "80 values", static d => d[..80], "hold 80 values, not 81" },
        { "82 values", static d => [.. d, 0], "hold 82 values, not 81" },
        { "a 10", static d => { d[Array.IndexOf(d, 0)] = 10; return d; }, "outside 0 to 9" },
        { "a -1", static d => { d[Array.IndexOf(d, 0)] = -1; return d; }, "outside 0 to 9" },
        { "the givens changed", static d => d.Select(static v => v == 0 ? 0 : v % 9 + 1).ToArray(), "change the given" },
    };

    [Theory]
    [MemberData(nameof(DamagedDigits))]
    public void SavedDigitsThatCannotBeThisBoardsRestartItWithAnErrorNamingTheKey(string what, Func<int[], int[]> spoil, string problem)
    {
        _kit.Open(2);
        var open = FirstOpen();
        // One correct entry makes the reset visible: this cell holds a digit before the damage and
        // must be 0 after the board restarts.
        _kit.Enter(open, Cell(open).CorrectNumber);
        // Some of the functions write into the array they get, so they are given a copy.
        SaveHandler.SetSystemData(_kit.DataKey, spoil(_kit.SavedDigits!.ToArray()), true);
        _kit.Restart();

        _kit.Open(2);
        var error = Assert.Single(_kit.Host.Errors);
        Assert.Contains($"\"{_kit.DataKey}\"", error);
        Assert.True(error.Contains(problem, StringComparison.Ordinal), $"{what}: {error}");
        Assert.Equal(0, Cell(open).CurrentNumber);
        Assert.All(_kit.Panel.CurrentGameData, c => Assert.Equal(c.FixedNumber ? c.CorrectNumber : 0, c.CurrentNumber));
        Assert.Equal(_kit.Panel.CurrentGameData.Select(static c => c.CurrentNumber), _kit.SavedDigits);
    }

    [Theory]
    [InlineData(40)]
    [InlineData(-1)]
    [InlineData(1000)]
    public void AnIndexWithNoBoardIsLoggedAndOpensNothing(int index)
    {
        // A good board is opened first, so there is a saved game to lose and a visible panel that
        // the bad index has to hide.
        _kit.Open(1);
        var digits = _kit.SavedDigits!.ToArray();
        _kit.Open(index);
        Assert.False(_kit.Shown);
        Assert.Contains($"board {index}", Assert.Single(_kit.Host.Errors));
        Assert.Equal(1, SaveHandler.GetSystemData(_kit.IndexKey, -1));
        Assert.Equal(digits, _kit.SavedDigits);
    }

    [Fact]
    public void AFirstCompletionShowsTheRewardGroupRecordsTheBoardAndPaysOnceForAllTapsTheSecondPaysNothing()
    {
        var gold = StatsManager.GoldCount;
        var points = StatsManager.PointCount;
        _kit.Open(0);
        // The board completes by itself on the last right digit, without a further button.
        _kit.Solve();
        Assert.True(_kit.Panel.showAmim!.ActiveSelf);
        Assert.True(_kit.Panel.rTransfirstFinishBtnRoot!.ActiveSelf);
        Assert.False(_kit.Panel.rTransRepeatFinishBtnRoot!.ActiveSelf);
        Assert.Equal(["SudokuComplete"], _kit.Events);
        Assert.Equal([0], SaveHandler.GetSystemData(_kit.CompletedKey, new List<int>()));
        Assert.Equal(1, SudokuGameController.CompleteLevelCount);
        Assert.Null(SudokuCellScript.SelectedCell);
        // The doubled reward is offered first; the single one only after four seconds.
        var single = _kit.Panel.btnSingleGet!;
        _kit.Host.StepSeconds(0.5);
        Assert.True(_kit.Panel.btnDoubleGet!.Interactable);
        Assert.False(single.Interactable);
        _kit.Host.StepSeconds(4);
        Assert.True(single.Interactable);

        _kit.Tap(single);
        // After the tap the reward is asked for twice more, once of each kind, and the totals
        // below must still show one single payment.
        _kit.Panel.GetReward(true);
        _kit.Panel.GetReward(false);
        _kit.Host.Step(3);
        Assert.Equal(gold + SudokuGameController.SingleGold, StatsManager.GoldCount);
        Assert.Equal(points + SudokuGameController.RewardPoints, StatsManager.PointCount);
        Assert.False(_kit.Shown);
        Assert.False(_kit.Panel.showAmim.ActiveSelf);

        // The full board starts afresh; solved again it shows the other group and pays nothing.
        _kit.Open(0);
        Assert.Contains(0, _kit.Panel.CurrentGameData.Select(static c => c.CurrentNumber));
        _kit.Solve();
        Assert.False(_kit.Panel.rTransfirstFinishBtnRoot.ActiveSelf);
        Assert.True(_kit.Panel.rTransRepeatFinishBtnRoot.ActiveSelf);
        Assert.Equal(["SudokuComplete", "SudokuComplete"], _kit.Events);
        _kit.Tap(_kit.Panel.btnBack2!);
        Assert.False(_kit.Shown);
        Assert.Equal(gold + SudokuGameController.SingleGold, StatsManager.GoldCount);
        // Board 0 is already recorded as completed, so solving it again does not raise the count.
        Assert.Equal(1, SudokuGameController.CompleteLevelCount);
        Assert.Empty(_kit.Host.Errors);
    }

    [Fact]
    public void TheDoubledRewardPaysOnlyOnceItsVideoIsWatchedAndOnlyOnce()
    {
        var gold = StatsManager.GoldCount;
        _kit.Open(5);
        _kit.Solve();
        _kit.Host.StepSeconds(0.5);
        _kit.Tap(_kit.Panel.btnDoubleGet!);
        // Each tap asks for a video, and asking pays nothing and leaves the panel up. Two reports
        // of a watched video follow, but the first one uses up the reward.
        _kit.Tap(_kit.Panel.btnDoubleGet!);
        Assert.Equal(["DoubleLevelReward_SD", "DoubleLevelReward_SD"], _kit.Videos);
        Assert.Equal(gold, StatsManager.GoldCount);
        Assert.True(_kit.Shown);
        _kit.Watch();
        AdvertismentManager.OnRVReward("DoubleLevelReward_SD");
        _kit.Host.Step(3);
        Assert.Equal(gold + SudokuGameController.DoubleGold, StatsManager.GoldCount);
        Assert.False(_kit.Shown);
        Assert.Equal([5], SaveHandler.GetSystemData(_kit.CompletedKey, new List<int>()));
    }

    [Fact]
    public void CompletedBoardsCountDistinctAcrossRunsOnceAPanelHasInitialised()
    {
        _kit.Open(0);
        _kit.Solve();
        // Leaving without taking the reward does not matter here, since completion is recorded
        // when the board is solved. Boards 0, 1 and 0 again then count as two.
        _kit.Tap(_kit.Panel.btnBack!);
        _kit.Open(1);
        _kit.Solve();
        _kit.Open(0);
        _kit.Solve();
        Assert.Equal(2, SudokuGameController.CompleteLevelCount);

        _kit.Restart();
        Assert.Equal(2, SudokuGameController.CompleteLevelCount);
        Assert.Equal(2, GameSession.Contract<IMiniGameProgress>().SudokuCompleteCount);
        var heard = new List<bool>();
        SudokuGameController.OnInitFinish.Subscribe(heard.Add);
        // A late subscriber gets the current value at once, so true arrives without a further
        // step.
        Assert.Equal([true], heard);
    }

    [Fact]
    public void ThePanelsFlagTurnsTrueWhenItInitialisesWhileTheTriggerTablesReadTheSavedBoardsBeforeAnyPanel()
    {
        _kit.Open(0);
        _kit.Solve();
        _kit.Restart(withPanel: false);

        var panel = new List<bool>();
        SudokuGameController.OnInitFinish.Subscribe(panel.Add);
        // The flag is back at false in a new run until a panel initialises. It belongs to the
        // class and not to a panel instance, so this same subscription later hears it turn true.
        Assert.Equal([false], panel);
        Assert.Null(SudokuGameController.instance);
        // No panel yet, as in the first levels: the count comes from the save the panel will load.
        var progress = GameSession.Contract<IMiniGameProgress>();
        var ready = new List<bool>();
        progress.SudokuInitFinish.Subscribe(ready.Add);
        Assert.True(ready[^1]);
        Assert.Equal(1, progress.SudokuCompleteCount);

        var made = _kit.Make(null);
        Assert.Equal([false, true], panel);
        Assert.Same(made, SudokuGameController.instance);
        Assert.Equal(1, SudokuGameController.CompleteLevelCount);
    }

    [Fact]
    public void ABoardFilledWithAnotherValidSolutionThanItsStoredAnswersCompletes()
    {
        var (givens, cells) = SudokuRulesTests.TwoSolutionBoard();
        var board = new SudokuGameController.BroadData();
        // Finds a shipped solution that agrees with each given; First throws if none does.
        var stored = SudokuRulesTests.ShippedBoards().Select(b => SudokuRulesTests.Answers(b.DataList))
            .First(s => Enumerable.Range(0, 81).All(i => givens[i] == 0 || givens[i] == s[i]));
        // Board data holds a given as its digit and an open cell as its answer negated: a given 7
        // is stored as 7, an open cell with answer 4 as -4.
        for (var i = 0; i < 81; i++) board.DataList.Add(givens[i] > 0 ? givens[i] : -stored[i]);
        // A board that got in without the content check, as an older build shipped them.
        var boards = new SudokuBoardCollection();
        boards.BoardDataList.Add(board);
        // Restart without a panel leaves _kit.Panel at the destroyed one of the earlier run, so
        // helpers such as Cell and Enter would miss the new panel, and the test works on the local
        // panel directly.
        _kit.Restart(withPanel: false);
        var panel = _kit.Make(boards);
        SudokuGameController.TargetLevelIndex = 0;
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.Minigame_Sudoku));
        _kit.Host.Step();

        // The rectangle's two digits go in swapped, the other way round from the stored answers.
        var swapped = new Dictionary<int, int> { [cells[0]] = stored[cells[1]], [cells[1]] = stored[cells[0]], [cells[2]] = stored[cells[3]], [cells[3]] = stored[cells[2]] };
        // If the answers at the first two cells are 2 and 7, they get 7 and 2, and the other pair
        // is swapped likewise. Completion follows from these four entries, so they are the open
        // cells of the board.
        foreach (var (i, d) in swapped) panel.CurrentGameData[i].SetNumber(d);
        Assert.Equal(swapped.Values, swapped.Keys.Select(i => panel.CurrentGameData[i].CurrentNumber));
        // The digit differs from the stored answer, so completion must rest on the filled board
        // being valid and not on a match with CorrectNumber.
        Assert.NotEqual(stored[cells[0]], panel.CurrentGameData[cells[0]].CurrentNumber);
        Assert.True(panel.showAmim!.ActiveSelf);
        Assert.Equal([0], SaveHandler.GetSystemData(_kit.CompletedKey, new List<int>()));
    }
}
