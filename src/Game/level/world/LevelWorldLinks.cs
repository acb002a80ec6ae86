using R3;

/// <summary>
/// What the world root needs of the level catalogue, the level flow and the overlay. Each answer is filled in
/// where the subsystems are joined; until then the world runs as a level with no dialogs and no hint button.
/// </summary>
public static class LevelWorldLinks
{
    /// <summary>The world content of the level being played; null when the scene has none.</summary>
    public static Func<LevelWorldContent?> CurrentContent = static () => null;
    /// <summary>Whether the level being played is a large level (camera follow, its own navigation map).</summary>
    public static Func<bool> IsLargeLevel = static () => false;
    /// <summary>The level record's id (analytics names) and its text form (a system key suffix).</summary>
    public static Func<string?> CurrentLevelId = static () => null;
    public static Func<string?> CurrentLevelTextForm = static () => null;
    /// <summary>Shows a level dialog by index; completes when it is over.</summary>
    public static Func<int, Observable<Unit>> ShowDialog = static _ => Observable.Return(Unit.Default);
    /// <summary>Shows the dialog that says the player may not go yet.</summary>
    public static Func<Observable<Unit>> ShowRestrictionDialog = static () => Observable.Return(Unit.Default);
    public static Action<bool> SetTipPanelShown = static _ => { };
    public static Action ShowTipBtnAnim = static () => { };

    internal static void Reset()
    {
        CurrentContent = static () => null;
        IsLargeLevel = static () => false;
        CurrentLevelId = static () => null;
        CurrentLevelTextForm = static () => null;
        ShowDialog = static _ => Observable.Return(Unit.Default);
        ShowRestrictionDialog = static () => Observable.Return(Unit.Default);
        SetTipPanelShown = static _ => { };
        ShowTipBtnAnim = static () => { };
    }
}

/// <summary>The parts of a level's content that build its world.</summary>
public sealed class LevelWorldContent
{
    public Template? levelTemplate;
    public Template? playerTemplate;
    public int enterLevelDialogIndex = -1;
    public int dialogCount;
    public bool NeedTaskClear;
}
