/// <summary>Puts the game's static services back to their state before start-up (a new run, or between tests).</summary>
public static class GameRuntime
{
    public static void Reset()
    {
        CommandHandler.Reset();
        StatsManager.Reset();
        SaveHandler.Reset();
        AssetLoadingSystem.Reset();
        SceneManagementSystem.Reset();
        SceneObjectEntityHolder.Reset();
        TransformWorldPositionLinker.Reset();
        AssetData.ResetAll();
        SimplePoolMgr.Reset();
        TemplateAssetTag.UiRoot = null;
        TemplateAssetTag.GameRoot = null;
        ServicesStartup.Reset();
        GameLanguageManager.Reset();
        SoundManager.Reset();
        CommonPanelScript.Reset();
        GetItemEffect.Reset();
        EffecterManager.Reset();
        LevelManager.Reset();
        LevelTitleInfoController.ResetStatics();
        PuzzleLevelInfo.ResetStatics();
        LevelRootScript.Reset();
        LevelSubRootScript.ResetStatics();
        LevelTitleScript.ResetStatics();
        TipControl_SubScene.ResetStatics();
        TipControl_MainSceneAction.ResetStatics();
        LevelWorldLinks.Reset();
        LevelCheckLinks.Reset();
        StateSameAsOther.Reset();
        RecordOrigin.Reset();
        LevelFinishPanelScript.ResetStatics();
        PlayClipAnimationAction.ResetStatics();
    }
}
