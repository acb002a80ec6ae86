/// <summary>
/// What the trigger tables read of the mini-games. The mini-games sit above the menus, so the composition answers
/// it; until they exist the answer reports no boards and no story levels, ready at once.
/// </summary>
[GameContract]
public interface IMiniGameProgress
{
    /// <summary>False until the board game has loaded its saved boards, then true; a new subscriber hears the current value first.</summary>
    Observable<bool> SudokuInitFinish { get; }
    /// <summary>Completed boards; valid once <see cref="SudokuInitFinish"/> gave true.</summary>
    int SudokuCompleteCount { get; }
    /// <summary>Finished levels of the story walk.</summary>
    int SLGameCompleteCount { get; }
}

/// <summary>
/// What the trigger tables read of the collections. Until the collections exist nothing registers a source and
/// the default reports none obtained, ready at once, so no table waits for them.
/// </summary>
public interface ICollectionProgress
{
    Observable<bool> OnInitFinish { get; }
    int CollectionObtainedCount { get; }
}
