/// <summary>
/// The mini-games' progress as the trigger tables read it: the boards from the Sudoku panel; the story walk is not
/// built yet, so it has no finished levels.
/// </summary>
public sealed class MiniGameProgressFromGames : IMiniGameProgress
{
    public Observable<bool> SudokuInitFinish => SudokuGameController.OnInitFinish;
    public int SudokuCompleteCount => SudokuGameController.CompleteLevelCount;
    public int SLGameCompleteCount => 0;
}
