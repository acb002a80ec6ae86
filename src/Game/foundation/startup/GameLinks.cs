using R3;

/// <summary>
/// Joins the subsystems' hooks once the first scene comes up: each side was written against a narrow hook so
/// it could stand alone, and this is the one place that says who answers whom.
/// </summary>
public static class GameLinks
{
    public static void Connect()
    {
        // The save store starts the sound service when it has loaded, so the mute switches are read from the save.
        SaveHandler.StartSoundService = SoundManager.StartService;
        SoundManager.ReadSystemSwitch = static key => SaveHandler.GetSystemData(key, false);
        SoundManager.WriteSystemSwitch = static (key, on) => SaveHandler.SetSystemData(key, on, SaveImmediately: true);

        StatsManager.ShowGetItemEffect = static (at, data) => EffecterManager.ShowEffect<GetItemEffect>(at, data);

        SceneManagementSystem.ShowNoticeWindow = PopUpPanelScript.ShowNoticeWindow;
        TemplateAssetTag.PanelDefaultActive = static o => o.Get<CommonPanelScript>()?.defaultActive;

        ServiceLinks.ShowNoticeWindow = PopUpPanelScript.ShowNoticeWindow;
        ServiceLinks.StopBG = SoundManager.StopBG;
        ServiceLinks.StartBG = SoundManager.StartBG;
        ServiceLinks.CurrentLevelIndex = static () => LevelManager.CurrentLevelData?.LevelIndex;

        FirstScreen.Router = LevelTitleInfoController.RouteFirstScreen;
    }
}
