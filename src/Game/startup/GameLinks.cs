using R3;

/// <summary>
/// Joins the subsystems' hooks once the first scene comes up: each side was written against a narrow hook so
/// it could stand alone, and this is the one place that says who answers whom.
/// </summary>
public static class GameLinks
{
    public static void Connect()
    {
        LevelManager.LockPlayerMovement = static (isLock, id) => LevelRootScript.Instance?.LockPlayerMovement(isLock, id);
        LevelManager.StopPlayer = static () => LevelRootScript.Instance?.StopPlayer();
        LevelWorldLinks.IsLargeLevel = static () => LevelManager.CurrentLevelData?.Type == LevelTitleInfo.LevelType.LargeLevel;
        LevelWorldLinks.CurrentLevelId = static () => LevelManager.CurrentLevelData?.Key;
        LevelWorldLinks.ShowTipBtnAnim = static () => LevelTitleScript.Instance?.ShowTipBtnAnim();
        LevelWorldLinks.CurrentContent = static () => PuzzleLevelInfo.currentLevel is { } c
            ? new LevelWorldContent
            {
                levelTemplate = c.levelTemplate,
                playerTemplate = c.playerTemplate,
                enterLevelDialogIndex = c.enterLevelDialogIndex,
                dialogCount = c.dialogInfos.Count,
                NeedTaskClear = c.NeedTaskClear,
            }
            : null;
        LevelWorldLinks.ShowDialog = static index => LevelSubRootScript.Instance?.ShowDialog(index, false) ?? Observable.Return(Unit.Default);
        LevelWorldLinks.ShowRestrictionDialog = static () => LevelSubRootScript.Instance?.ShowRestrictionDialog() ?? Observable.Return(Unit.Default);
        LevelCheckLinks.CurrentFeatureIndex = static () => LevelSubRootScript.Instance?.currentFeatureIndex ?? -1;
        LevelWorldLinks.SetTipPanelShown = static shown =>
        {
            if (LevelSubRootScript.Instance is not { IsAlive: true } overlay) return;
            if (shown) overlay.ShowTipPanel();
            else overlay.HideTipPanel();
        };
    }
}
