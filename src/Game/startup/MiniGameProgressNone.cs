/// <summary>
/// The mini-games' progress while the game ships none: no boards, no story levels, ready at once, so the trigger
/// tables never wait for a panel that does not exist.
/// </summary>
public sealed class MiniGameProgressNone : IMiniGameProgress
{
    public Observable<bool> SudokuInitFinish => Observable.Return(true);
    public int SudokuCompleteCount => 0;
    public int SLGameCompleteCount => SLGameTitleInfoController.Instance?.SLGameCompleteCount ?? 0;
}
