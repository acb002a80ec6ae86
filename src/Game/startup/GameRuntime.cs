/// <summary>Puts the game's static services back to their state before start-up (a new run, or between tests).</summary>
public static class GameRuntime
{
    public static void Reset()
    {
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
