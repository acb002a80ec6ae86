namespace Roomlight.Game.Tests.Route;

/// <summary>The first Sudoku board as a player meets it at home after the first route, played by its script.</summary>
public sealed class SudokuRouteTests
{
    [Fact]
    public void TheScriptSolvesTheFirstBoardWithAHintARefusedDigitAResumeAndTheDoubledReward()
    {
        using var host = RouteSave.HostBefore(3);
        MiniGameRoute.RaisePoints();
        var tipsUsed = -1;
        var gold = -1;
        var points = -1;
        var completions = 0;
        MessageBus.Receive<EventMessage>().Where(static e => e.type == EventMessage.EventType.Custom && e.senderName == "SudokuComplete")
            .Subscribe(_ => completions++);
        StatsManager.OnInitFinish.Where(static b => b).Take(1).Subscribe(__ =>
        {
            tipsUsed = StatsManager.TipUseCount;
            gold = StatsManager.GoldCount;
            points = StatsManager.PointCount;
            // The route leaves the caretaker's two hints, what the board's hint needs.
            Assert.Equal(2, StatsManager.TipCount);
        });
        RouteSave.Play(host, RouteSave.Script("mini-sudoku.play"));

        Assert.Equal(1, completions);
        Assert.Equal([0], SaveHandler.GetSystemData("Sudoku_CompleteGameIndex", new List<int>()));
        Assert.Equal(1, SudokuGameController.CompleteLevelCount);
        Assert.Equal(1, GameSession.Contract<IMiniGameProgress>().SudokuCompleteCount);
        Assert.Equal(tipsUsed + 1, StatsManager.TipUseCount);
        Assert.Equal(gold + SudokuGameController.DoubleGold, StatsManager.GoldCount);
        Assert.Equal(points + SudokuGameController.RewardPoints, StatsManager.PointCount);
        // The list the board was opened from shows it passed and the next one open, the rest still locked.
        var list = Stage.Roots.SelectMany(r => r.FindAllInTree<SGLevelListPanelScript>(true)).Single();
        Assert.Equal([(false, false, true), (false, true, false), (true, false, false)],
            list.titleList.Take(3).Select(c => (c.imgLockMask!.ActiveSelf, c.imgIcon!.ActiveSelf, c.imgPassedMask!.ActiveSelf)));
        // The solved board stays saved full, so its next opening starts afresh.
        Assert.DoesNotContain(0, SaveHandler.GetSystemData<int[]?>("Sudoku_LastGameData", null)!);
    }
}
