/// <summary>
/// The mini-games' progress as the trigger tables read it: the boards completed in the Sudoku panel, readable once
/// the statistics have loaded the save, since a new player clears the first levels before home and its panel
/// exist; and the story levels finished, from the story catalogue.
/// </summary>
public sealed class MiniGameProgressFromGames : IMiniGameProgress
{
    public Observable<bool> SudokuInitFinish => StatsManager.OnInitFinish;
    public int SudokuCompleteCount => SudokuGameController.CompleteLevelCount;
    public int SLGameCompleteCount => SLGameTitleInfoController.Instance?.SLGameCompleteCount ?? 0;
}
