/// <summary>The charge for a hint and the counters that tell analytics how a level's hints were had.</summary>
public static partial class LevelManager
{
    /// <summary>Gold that buys one tip when the stock is empty.</summary>
    public const int TipGoldPrice = 500;

    /// <summary>The notice of what a hint costs (its gold in {0}) and how gold is earned.</summary>
    public const string TipCostNoticeMlsId = "71302";

    /// <summary>
    /// Whether a hint can be paid for; when it cannot, the store opens instead, or, while no store panel stands to
    /// answer, a notice says what a hint costs and how gold is earned.
    /// </summary>
    public static bool CanShowTip()
    {
        if (StatsManager.TipCount > 0 || StatsManager.GoldCount >= TipGoldPrice) return true;
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.StorePanel));
        // Unanswered, the tap would do nothing at all and the button would look broken.
        if (!CommonPanelScript.Answers(PanelMessage.PanelType.StorePanel))
            PopUpPanelScript.ShowNoticeWindow(string.Format(MyHelperMethods.GetMlsString(TipCostNoticeMlsId), TipGoldPrice), null);
        return false;
    }

    /// <summary>
    /// Pays for a hint already on screen: a tip from the stock, or gold that buys a tip which flies into the
    /// counter and is spent at once. Counted for the current level unless it is already completed.
    /// </summary>
    public static async Task LevelTipShown(string LocationID)
    {
        if (StatsManager.TipCount > 0) await StatsManager.ChangeTipCount(-1, 0);
        else
        {
            await StatsManager.ChangeGoldCount(-TipGoldPrice);
            await StatsManager.ChangeTipCount(1, 0);
            await StatsManager.ChangeTipCount(-1, 0);
        }
        var info = CurrentLevelData;
        if (info == null) return;
        Analytics.CountTip(info);
        LevelAnalytics.SendTipShown(info, LocationID);
    }

    /// <summary>The store granted a tip for a rewarded video while a level is played.</summary>
    public static void TipCountAdded()
    {
        var info = CurrentLevelData;
        if (!S.InGame || info == null) return;
        Analytics.CountTipVideo(info);
        LevelAnalytics.Send("Level_AddTip", info);
    }
}
