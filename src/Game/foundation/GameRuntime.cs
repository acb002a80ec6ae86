/// <summary>Puts the game's static services back to their state before start-up (a new run, or between tests).</summary>
public static class GameRuntime
{
    public static void Reset()
    {
        GameSession.Begin();
        CommandHandler.Reset();
        StatsManager.Reset();
        SaveHandler.Reset();
        AssetLoadingSystem.Reset();
        SceneManagementSystem.Reset();
        SceneObjectEntityHolder.Reset();
        TransformWorldPositionLinker.Reset();
        AssetData.ResetAll();
        GameSetting.ResetStatics();
        FirstScreen.Reset();
        SimplePoolMgr.Reset();
        TemplateAssetTag.UiRoot = null;
        TemplateAssetTag.GameRoot = null;
        SceneRootScript.texProgressInfo = null;
        ServicesStartup.Reset();
        GameLanguageManager.Reset();
        SoundManager.Reset();
        CommonPanelScript.Reset();
        GetItemEffect.Reset();
        EffecterManager.Reset();
    }
}
