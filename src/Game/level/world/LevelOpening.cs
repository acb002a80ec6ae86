using R3;

/// <summary>
/// The level's opening: the restriction that keeps the player to the opening until it ends, the opening dialog
/// played once the player has walked in, and the first end of the restriction, filed per level and sent once.
/// </summary>
internal sealed class LevelOpening(LevelRootScript world)
{
    /// <summary>The restriction still holds (saved with the level's slot).</summary>
    public SaveObject<bool>? NeedEnterLevelDialog;
    /// <summary>The level's restriction has ended once already.</summary>
    public SaveObject<bool>? FirstRestrictionEnd;

    private LevelTitleInfo? _level;

    public bool RestrictionHolds => NeedEnterLevelDialog is { value: true };

    public void Load(string dialogKey)
    {
        NeedEnterLevelDialog = new SaveObject<bool>(dialogKey, true, false);
        // Filed per level, under the record's text form: the first end of the restriction is each level's own.
        _level = LevelManager.CurrentLevelData;
        FirstRestrictionEnd = new SaveObject<bool>(dialogKey + "_" + _level?.TextForm, false);
    }

    /// <summary>
    /// Plays the opening dialog while the restriction holds; when it is up, or when there is none, the restriction
    /// ends, unless a node of the level is to end it.
    /// </summary>
    public void Run(PuzzleLevelInfo? content)
    {
        var need = NeedEnterLevelDialog!;
        if (content != null && need.value && content.enterLevelDialogIndex >= 0 && content.enterLevelDialogIndex < content.dialogInfos.Count)
        {
            var needTaskClear = content.NeedTaskClear;
            ShowDialog(content.enterLevelDialogIndex).Subscribe(needTaskClear, static (_, _) => { }, (_, taskClear) =>
            {
                if (taskClear) return;
                End();
                LevelTitleScript.Instance?.ShowTipBtnAnim();
            }).AddTo(world);
            return;
        }
        if (content is { NeedTaskClear: true }) return;
        if (need.value) End();
    }

    public void End()
    {
        if (FirstRestrictionEnd is { value: false } first)
        {
            first.SetValue(true, true);
            GameAnalysisManager.SendEvent(GameAnalysisManager.KEY_BOTH, _level?.ID + "_FirstRestrictionEnd");
        }
        NeedEnterLevelDialog?.SetValue(false, true);
        MessageBus.Publish(new EventMessage(EventMessage.EventType.Custom, LevelEvents.RestrictionEnd));
    }

    private static Observable<Unit> ShowDialog(int index) =>
        LevelSubRootScript.Instance?.ShowDialog(index, false) ?? Observable.Return(Unit.Default);

    /// <summary>The overlay's word that the player may not go yet; nothing without an overlay.</summary>
    public static Observable<Unit> ShowRestrictionDialog() =>
        LevelSubRootScript.Instance?.ShowRestrictionDialog() ?? Observable.Return(Unit.Default);
}
