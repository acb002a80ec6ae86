/// <summary>
/// Play control of the story walk: enters, restarts, resumes, finishes and leaves a level and pays its finish
/// reward once per entry.
/// </summary>
public static class SLGameManager
{
    public const int SingleGold = 50;
    public const int DoubleGold = 100;
    public const int FinishPoints = 5;
    private const string ResumePlace = "LevelResume_XJJ";
    private const string DoublePlace = "DoubleLevelReward_XJJ";

    private sealed class State
    {
        public SLGameTitleInfo? Current;
        public bool IsPlaying;
        public bool IsGettingReward;
        public SaveObject<int>? LastLevelStep;
        public SaveObject<bool>? IsFirstFinishedLevel;
    }

    private static State S => GameSession.Of<State>();

    public static SLGameTitleInfo? currentSLTitleInfo => S.Current;
    public static bool isPlaying => S.IsPlaying;
    public static bool isGettingReward => S.IsGettingReward;
    public static SaveObject<int>? LastLevelStep => S.LastLevelStep;
    public static SaveObject<bool>? IsFirstFinishedLevel => S.IsFirstFinishedLevel;

    private static GameSetting.SaveTitles? Titles => GameSetting.Main?.SaveTitle;

    public static void EnterLevel(SLGameTitleInfo? info)
    {
        var s = S;
        if (s.IsPlaying || info == null) return;
        s.Current = info;
        var sceneName = info.levelSceneInfo?.name ?? info.name;
        s.LastLevelStep = new SaveObject<int>((Titles?.SLGameLastStepTitle ?? "") + sceneName, 0);
        s.IsFirstFinishedLevel = new SaveObject<bool>((Titles?.SLGameIsFirstFinishedTitle ?? "") + sceneName, true);
        // Every entry starts at the first point; only a resume after a failure goes back to the saved one.
        s.LastLevelStep.SetValue(0, true);
        s.IsPlaying = true;
        s.IsGettingReward = false;
        MessageBus.Publish(new EventMessage(EventMessage.EventType.SLGameStart, info.name, info));
        if (info.levelSceneInfo == null) Log.Error($"Story level \"{info.name}\" has no scene; nothing is entered");
        else SceneManagementSystem.EnterScene(info.levelSceneInfo, true);
        AdvertismentManager.ShowBanner("LevelScene");
        SoundManager.PlayLevelBg();
    }

    public static void ExitLevel()
    {
        var s = S;
        s.Current = null;
        s.IsPlaying = false;
        SceneManagementSystem.EnterScene(GameSetting.Main?.HomeScene_Old, true);
        AdvertismentManager.HideBanner("MAIN");
        SoundManager.PlayHomepageBG();
    }

    public static void SetStep(int step) => S.LastLevelStep?.SetValue(step, true);

    /// <param name="isFail">Kept for the callers' sake; it changes nothing.</param>
    /// <param name="restart">True: from the first point. False: a resume from the saved point, paid by a video.</param>
    public static void RestartLevel(bool isFail, bool restart)
    {
        var s = S;
        if (!s.IsPlaying || s.Current == null) return;
        var info = s.Current;
        if (restart)
        {
            s.LastLevelStep?.SetValue(0, true);
            AdvertismentManager.ShowFV("LevelReset");
            Rebuild(info);
            return;
        }
        AdvertismentManager.ShowRV(() =>
        {
            if (!ReferenceEquals(S.Current, info) || !S.IsPlaying) return;
            Rebuild(info);
        }, ResumePlace);
    }

    private static void Rebuild(SLGameTitleInfo info)
    {
        info.levelSceneInfo?.Instantiate();
        // The failed panel is not one of the rebuilt objects; it must be told to go.
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.SLGameFailedPanel, close: true));
    }

    public static void LevelFinished()
    {
        var s = S;
        if (!s.IsPlaying || s.Current == null) return;
        var info = s.Current;
        s.IsPlaying = false;
        // Stored before anyone hears of the finish, so a listener counting finished levels counts this one.
        info.SetLevelProgress(SLGameTitleInfo.StateFinished);
        info.next?.UnlockLevel();
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.SLGameFinishedPanel) { passingBool = s.IsFirstFinishedLevel?.value ?? true });
        MessageBus.Publish(new EventMessage(EventMessage.EventType.SLGameClear, info.name, info));
    }

    /// <summary>The finish reward: doubled after a watched video, single at once; then <paramref name="callback"/>.</summary>
    public static void LevelFinishedReward(bool isAd, Action? callback)
    {
        if (isAd)
        {
            AdvertismentManager.ShowRV(() => _ = PayThen(true, callback), DoublePlace);
            return;
        }
        _ = PayThen(false, callback);
    }

    private static async Task PayThen(bool isDouble, Action? callback)
    {
        try
        {
            await GetReward(isDouble);
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"Story level \"{currentSLTitleInfo?.name}\": paying the finish reward failed", e);
        }
    }

    public static async Task GetReward(bool isDouble)
    {
        var s = S;
        if (s.IsGettingReward) return;
        s.IsGettingReward = true;
        // Taken only now that it is paid: a video that never came keeps the first-finish reward on offer.
        if (s.IsFirstFinishedLevel is { value: true } first) first.SetValue(false, true);
        await StatsManager.ChangeGoldCount(isDouble ? DoubleGold : SingleGold);
        _ = StatsManager.ChangePointCount(FinishPoints);
    }
}
