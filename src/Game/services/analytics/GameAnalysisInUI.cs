/// <summary>
/// Events of the rewarded-video buttons. The services receive the enumeration member names as they are written
/// here, so renaming a member changes what is reported.
/// </summary>
public static class GameAnalysisInUI
{
    public enum UIAnalysisEvent { gt_ad_button_click = 0, gt_ad_show = 1, gt_ad_show_end = 2 }

    /// <summary>Rewarded video; interstitial.</summary>
    public enum UIAdType { 激励视频 = 0, 插屏 = 1 }

    /// <summary>Level clear panel, level failed panel, daily sign-in panel, store panel, inside a level.</summary>
    public enum UIAnalysisPanelType { 通关界面 = 0, 失败界面 = 1, 签到界面 = 2, 商店界面 = 3, 关卡内 = 4 }

    /// <summary>
    /// Clear panel double reward; failed panel continue by video; sign-in double reward; store tip by video;
    /// store gold by video; in level, tip by video when out of tips.
    /// </summary>
    public enum UIAnalysisPosition
    {
        通关双倍领取按钮 = 0,
        失败看视频继续按钮 = 1,
        签到双倍领取按钮 = 2,
        商店看视频领取提示按钮 = 3,
        商店看视频领取金钱按钮 = 4,
        关卡内提示不足看视频获得提示 = 5,
    }

    public enum UIAdResult { skip = 0, success = 1, fail = 2 }

    /// <summary>Sends the event to both services; "result" is part of the end-of-show event only.</summary>
    public static void SendUIEvent(UIAnalysisEvent uiEvent, UIAdType adType, UIAnalysisPanelType panelType,
        UIAnalysisPosition uiPos, UIAdResult adResult)
    {
        var param = new Dictionary<string, object>
        {
            ["ad_type"] = adType,
            ["ad_position_type"] = panelType,
            ["ad_position"] = uiPos,
        };
        if (uiEvent == UIAnalysisEvent.gt_ad_show_end) param["result"] = adResult;
        GameAnalysisManager.SendEvent(GameAnalysisManager.KEY_BOTH, uiEvent.ToString(), param);
    }
}
