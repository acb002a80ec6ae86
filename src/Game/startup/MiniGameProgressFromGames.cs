/// <summary>
/// The mini-games' progress as the trigger tables read it: the boards completed in the Sudoku panel, readable once
/// the statistics have loaded the save, since a new player clears the first levels before home and its panel
/// exist; the story walk is not built yet, so it has no finished levels.
/// </summary>
public sealed class MiniGameProgressFromGames : IMiniGameProgress
{
    public Observable<bool> SudokuInitFinish => StatsManager.OnInitFinish;
    public int SudokuCompleteCount => SudokuGameController.CompleteLevelCount;
    public int SLGameCompleteCount => 0;
}
