/// <summary>
/// Asks once whether the player would rate the game and, on OK, opens the game's store page. Either answer then
/// lets <see cref="level1FinishNode"/> check its completion; after an OK the question never comes again, after a
/// cancel it comes at the next run. The action finishes at once, without waiting for the answer.
/// </summary>
public sealed class OpenEvaluateURLAction : NodeCompleteAction
{
    /// <summary>System data: the player chose to rate.</summary>
    public const string RatedKey = "前往评价";
    /// <summary>The setting holding the game's store page; empty, nothing opens.</summary>
    public const string StorePageSetting = "rating.storePageUrl";

    public MultiLanguageString titleMessage = new();
    public MultiLanguageString okMessage = new();
    public MultiLanguageString cancelMessage = new();
    public NodeController? level1FinishNode;

    public override void OnComplete()
    {
        var rated = new SaveObject<bool>(RatedKey, false);
        if (rated.value)
        {
            GoOn();
            FinishActing = true;
            return;
        }
        PopUpPanelScript.ShowChoiceWindow(titleMessage.ToString(), () =>
        {
            OpenStorePage();
            rated.SetValue(true, true);
            GoOn();
        }, GoOn, okMessage.ToString(), cancelMessage.ToString());
        FinishActing = true;
    }

    private void GoOn()
    {
        if (level1FinishNode == null)
        {
            Log.Error($"{Owner?.Path}: OpenEvaluateURLAction has no node to go on to");
            return;
        }
        level1FinishNode.CheckCompletion();
    }

    /// <summary>Opens the store page setting's address, when it holds one.</summary>
    public static bool OpenStorePage()
    {
        var page = ServiceSettings.Get(StorePageSetting);
        if (string.IsNullOrEmpty(page))
        {
            Log.Info($"OpenEvaluateURLAction: the setting \"{StorePageSetting}\" is empty; no store page opens");
            return false;
        }
        return AppInfo.OpenUrl(page);
    }
}
