/// <summary>What the cells of the normal level list share with the list and with each other.</summary>
public sealed class LevelSelectionContext
{
    /// <summary>Index in the list of the last level that is available and not completed; -1 if none.</summary>
    public int LastUnlockIndex = -1;
    /// <summary>Index in the list of the first time-unlock level: the number of normal levels before it.</summary>
    public int TimeLevelStartIndex;
    /// <summary>Run after a level was skipped by video.</summary>
    public Action? OnLevelSkip;
    /// <summary>The time-unlock level just taken, hidden until the list has scrolled to it and it grows in.</summary>
    public LevelTitleInfo? RecentTimeUnlockLevel;
    /// <summary>Run once the list has scrolled to <see cref="RecentTimeUnlockLevel"/>; every cell listens.</summary>
    public Action? OnTimeLevelUnlock;
}
