using UIEvent = GameAnalysisInUI.UIAnalysisEvent;
using UIPanel = GameAnalysisInUI.UIAnalysisPanelType;
using UIPos = GameAnalysisInUI.UIAnalysisPosition;

/// <summary>
/// Runs one level at a time from entry to exit: the entry behind the instantiate lock, the start, failure with
/// its backup and continue, reset, clear, the completion reward and the way out, and places the level flow's ads.
/// The per-level counters and events that go to analytics are kept by <see cref="LevelAnalytics"/>.
/// </summary>
public static partial class LevelManager
{
    private const float InterstitialAfterVideoSeconds = 90f;

    private sealed class State : IDisposable
    {
        public LevelTitleInfo? CurrentLevelData;
        public LevelTitleInfo? RuntimeLastPlayedData;
        public bool InGame;
        public bool LevelFail;
        public int BackupSlotIndex;
        public SaveObject<bool>? HasFirstDeath;
        public readonly LevelAnalytics Analytics = new();

        // The waits of the current entry and rebuild; cancelled when the level is left or entered anew.
        public IDisposable? EntryWait, StartWait, Rebuild;
        public bool StartPending;
        public bool RebuildPending;

        public void CancelWaits()
        {
            EntryWait?.Dispose();
            StartWait?.Dispose();
            Analytics.StopPlayTimeSaver();
            Rebuild?.Dispose();
            EntryWait = StartWait = Rebuild = null;
            StartPending = false;
            RebuildPending = false;
        }

        // A wait of this run must not act in the next.
        public void Dispose() => CancelWaits();
    }

    private static State S => GameSession.Of<State>();

    public static LevelTitleInfo? CurrentLevelData { get => S.CurrentLevelData; set => S.CurrentLevelData = value; }

    /// <summary>The level left last; reading it clears it, so the home scene sees it once.</summary>
    public static LevelTitleInfo? RuntimeLastPlayedData
    {
        get
        {
            var s = S;
            var last = s.RuntimeLastPlayedData;
            s.RuntimeLastPlayedData = null;
            return last;
        }
    }

    /// <summary>The one free continue of the whole game has not been taken yet.</summary>
    public static bool HasFirstDeath
    {
        get
        {
            // Read from the save on first use, so a run that has not entered a level yet still knows it.
            var s = S;
            if (s.HasFirstDeath == null && SaveHandler.FilePath != null && GameSetting.Main is { } settings)
                s.HasFirstDeath = new SaveObject<bool>(settings.SaveTitle.FirstDeathTitle, true);
            return s.HasFirstDeath?.value ?? true;
        }
    }

    internal static bool InGame => S.InGame;
    internal static bool LevelFailed => S.LevelFail;

    private static float Now => Time.RealSinceStart;

    private static LevelAnalytics Analytics => S.Analytics;

    // ---- entering ----

    /// <summary>Starts a level. A locked normal or time-unlock level, or the level already current, is ignored.</summary>
    public static void EnterLevel(LevelTitleInfo? info) => TryEnterLevel(info);

    private static bool TryEnterLevel(LevelTitleInfo? info)
    {
        if (info == null)
        {
            Log.Error("EnterLevel: no level given");
            return false;
        }
        if (info.Type is LevelTitleInfo.LevelType.NormalLevel or LevelTitleInfo.LevelType.TimeUnlockLevel && !info.Available) return false;
        if (ReferenceEquals(info, CurrentLevelData)) return false;
        if (info.LevelScene == null)
        {
            Log.Error($"EnterLevel: level \"{info.Key}\" has no scene; it is not entered");
            return false;
        }
        // The scene system would drop the entry and the level would wait for a scene that never comes.
        if (SceneManagementSystem.SceneInstantiateLock)
        {
            Log.Error($"EnterLevel: level \"{info.Key}\" is not entered: scene instantiation is locked by {string.Join(", ", SceneManagementSystem.SceneInstantiateLockSet)}");
            return false;
        }

        CancelWaits();
        CurrentLevelData = info;
        S.InGame = true;
        // A failure left unanswered in the last level must not make this one unable to fail.
        S.LevelFail = false;
        try
        {
            DoGameAnalysis(info);
            AdvertismentManager.ShowBanner("LevelScene");
        }
        catch (Exception e) { Log.Error($"EnterLevel \"{info.Key}\": the analytics step failed", e); }

        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.LevelEnterPanel));
        SceneManagementSystem.EnterScene(info.LevelScene, false);
        SceneManagementSystem.AddInstantiateLock(info.InstanceId);
        try { PlayLevelMusic(info); }
        catch (Exception e) { Log.Error($"EnterLevel \"{info.Key}\": starting the level music failed", e); }
        info.LevelPlay();
        // No slot means no attempt in progress: checkpoints of an earlier attempt must not come back.
        if (!SaveHandler.HasTempDataTable(info.SlotId)) DeleteBackups(info);
        SaveHandler.LoadTempData(info.SlotId);

        S.StartPending = true;
        // The level-enter panel lets a mission level in when the player taps.
        if (info.Type == LevelTitleInfo.LevelType.MissionLevel) return true;
        WaitForSceneAndPanel(info);
        return true;
    }

    private static void WaitForSceneAndPanel(LevelTitleInfo info)
    {
        bool shown = false, loaded = false;
        var waits = new CompositeDisposable();
        void Go()
        {
            if (!shown || !loaded || !ReferenceEquals(CurrentLevelData, info)) return;
            waits.Dispose();
            EnterLevelScene();
        }
        MessageBus.Receive<EventMessage>().Where(static m => m.type == EventMessage.EventType.SceneLoaded).Take(1)
            .Subscribe(_ => { loaded = true; Go(); }).AddTo(waits);
        Scheduler.AfterGameTime(MinimumPanelSeconds, () => { shown = true; Go(); }).AddTo(waits);
        S.EntryWait = waits;
    }

    /// <summary>Lets the loaded level scene be placed, and starts the level once it is.</summary>
    public static void EnterLevelScene()
    {
        var info = CurrentLevelData;
        if (info == null || !S.StartPending) return;
        S.StartPending = false;
        SceneManagementSystem.RemoveInstantiateLock(info.InstanceId);
        S.StartWait = MessageBus.Receive<EventMessage>().Where(static m => m.type == EventMessage.EventType.SceneInstantiated).Take(1)
            .Subscribe(info, static (_, level) =>
            {
                if (!ReferenceEquals(CurrentLevelData, level)) return;
                MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.LevelEnterPanel, close: true));
                MessageBus.Publish(new EventMessage(EventMessage.EventType.LevelStart, level.Name, level));
            });
    }

    private static void PlayLevelMusic(LevelTitleInfo info)
    {
        var set = SoundManager._SoundSet;
        if (set == null) return;
        if (info.bg == null)
            Log.WarnOnce("level-music|" + info.Key, $"Level \"{info.Key}\" has no music of its own; the default level music plays");
        set.inLevelBackgroundMusic = info.bg ?? set.defaultinLevelBackgroundMusic;
        SoundManager.PlayLevelBg();
    }

    private static void DoGameAnalysis(LevelTitleInfo info)
    {
        var titles = GameSetting.Main?.SaveTitle ?? throw new InvalidOperationException("the settings are not loaded");
        var s = S;
        s.Analytics.Enter(info, titles);
        s.HasFirstDeath ??= new SaveObject<bool>(titles.FirstDeathTitle, true);
    }

    // ---- failure and continue ----

    /// <summary>Ends the attempt: backs the level's data up, deletes its slot and opens the failed panel.</summary>
    public static void LevelFail(int failureIndex, int slotIndex)
    {
        var info = CurrentLevelData;
        if (!S.InGame || S.LevelFail || info == null) return;
        var failures = PuzzleLevelInfo.currentLevel?.LevelFailures;
        if (failures == null || failureIndex < 0 || failureIndex >= failures.Count)
        {
            Log.Error($"LevelFail: level \"{info.Key}\" has no failure {failureIndex} ({failures?.Count ?? 0} authored); the failure is ignored");
            return;
        }
        Analytics.CountDeath(info);
        LevelAnalytics.Send("Level_Fail", info);
        S.LevelFail = true;
        LevelRootScript.Instance?.LockPlayerMovement(true, info.InstanceId);
        LevelRootScript.Instance?.StopPlayer();
        if (slotIndex != 0 && !SaveHandler.HasTempDataTable(BackupSlot(info, slotIndex)))
        {
            // A continue with no checkpoint to go back to still keeps what the player had done.
            Log.Warn($"LevelFail: level \"{info.Key}\" has no backup {slotIndex}; the continue will restore the data as they are now");
            Backup(info, slotIndex);
        }
        else if (slotIndex == 0) Backup(info, 0);
        S.BackupSlotIndex = slotIndex;
        SaveHandler.DeleteTempDataTable(info.SlotId);
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.LevelFailedPanel) { passingObject = failures[failureIndex] });
        MessageBus.Publish(new EventMessage(EventMessage.EventType.LevelFail));
    }

    /// <summary>A checkpoint: copies the level's stored data into its backup of this number.</summary>
    public static void LevelDataBackup(int slotIndex)
    {
        var info = CurrentLevelData;
        // After a failure the level's slot is gone; there is nothing to keep.
        if (!S.InGame || S.LevelFail || info == null) return;
        Backup(info, slotIndex);
    }

    /// <summary>The failed panel's continue: free the first time in the game, else for a rewarded video.</summary>
    public static void LevelResume()
    {
        // Without a failure a continue would lay an old backup over the live data.
        if (!S.InGame || !S.LevelFail || S.RebuildPending) return;
        GameAnalysisInUI.SendUIEvent(UIEvent.gt_ad_button_click, GameAnalysisInUI.UIAdType.激励视频, UIPanel.失败界面,
            UIPos.失败看视频继续按钮, GameAnalysisInUI.UIAdResult.success);
        if (HasFirstDeath)
        {
            Restore(false);
            S.HasFirstDeath?.SetValue(false, true);
            return;
        }
        AdvertismentManager.ShowRV(static () =>
        {
            if (!S.InGame || !S.LevelFail || S.RebuildPending) return;
            Restore(true);
        }, "LevelResume");
    }

    private static void Restore(bool byVideo)
    {
        var info = CurrentLevelData!;
        Analytics.CountContinue(info);
        LevelAnalytics.Send("Level_Resume", info);
        if (byVideo)
            GameAnalysisInUI.SendUIEvent(UIEvent.gt_ad_show_end, GameAnalysisInUI.UIAdType.激励视频, UIPanel.失败界面,
                UIPos.失败看视频继续按钮, GameAnalysisInUI.UIAdResult.success);
        var from = BackupSlot(info, S.BackupSlotIndex);
        if (SaveHandler.HasTempDataTable(from)) SaveHandler.CopyTempDataTable(from, info.SlotId);
        else Log.Warn($"LevelResume: level \"{info.Key}\" has no backup {S.BackupSlotIndex}; it starts afresh");
        reenterLevel();
    }

    // ---- reset ----

    /// <summary>Builds the level scene again; with deleteData the level starts from nothing.</summary>
    public static void LevelReset(bool deleteData)
    {
        var info = CurrentLevelData;
        if (info == null) return;
        S.InGame = true;
        if (deleteData)
        {
            Analytics.CountReset(info);
            LevelAnalytics.Send("Level_Reset", info);
            SaveHandler.DeleteTempDataTable(info.SlotId);
            DeleteBackups(info);
        }
        reenterLevel();
        MessageBus.Publish(new EventMessage(EventMessage.EventType.LevelReset));
        AdvertismentManager.ShowFV("LevelReset");
    }

    private static void reenterLevel()
    {
        var info = CurrentLevelData!;
        SaveHandler.LoadTempData(info.SlotId);
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.LevelEnterPanel));
        S.RebuildPending = true;
        S.Rebuild?.Dispose();
        S.Rebuild = Scheduler.AfterGameTime(MinimumPanelSeconds, () =>
        {
            S.RebuildPending = false;
            if (!ReferenceEquals(CurrentLevelData, info)) return;
            S.LevelFail = false;
            Analytics.BankPlayTime();
            info.LevelScene?.Instantiate();
            LevelRootScript.Instance?.LockPlayerMovement(false, info.InstanceId);
            Analytics.RestartClock();
            MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.LevelEnterPanel, close: true));
        });
    }

    // ---- clear and completion ----

    /// <summary>The level's last action: opens the finish panel.</summary>
    public static void LevelClear()
    {
        var info = CurrentLevelData;
        if (!S.InGame || info == null) return;
        SaveHandler.UnloadTempData();
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.LevelFinishPanel) { passingBool = info.Completed });
        MessageBus.Publish(new EventMessage(EventMessage.EventType.LevelClear, info.Name, info));
    }

    /// <summary>The finish panel's collect buttons. A doubled reward needs a video once the first level is complete.</summary>
    public static void LevelComplete(bool doubleReward, Action? callback)
    {
        if (!S.InGame || CurrentLevelData == null) return;
        if (!doubleReward)
        {
            levelComplete(false, callback);
            return;
        }
        if (!(LevelTitleInfoController.Instance?.FirstLevelComplete ?? false))
        {
            levelComplete(true, callback);
            return;
        }
        GameAnalysisInUI.SendUIEvent(UIEvent.gt_ad_button_click, GameAnalysisInUI.UIAdType.激励视频, UIPanel.通关界面,
            UIPos.通关双倍领取按钮, GameAnalysisInUI.UIAdResult.success);
        AdvertismentManager.ShowRV(() =>
        {
            // A claim made meanwhile has already paid.
            if (!S.InGame || CurrentLevelData == null) return;
            levelComplete(true, callback);
            GameAnalysisInUI.SendUIEvent(UIEvent.gt_ad_show_end, GameAnalysisInUI.UIAdType.激励视频, UIPanel.通关界面,
                UIPos.通关双倍领取按钮, GameAnalysisInUI.UIAdResult.success);
        }, "DoubleLevelReward");
    }

    private static void levelComplete(bool doubleReward, Action? callback)
    {
        var info = CurrentLevelData!;
        S.InGame = false;
        SaveHandler.DeleteTempDataTable(info.SlotId);
        DeleteBackups(info);
        Analytics.SendFirstComplete(info, doubleReward);
        if (callback != null)
        {
            try { callback(); }
            catch (Exception e) { Log.Error($"Level \"{info.Key}\": the completion callback failed", e); }
        }
        if (!doubleReward && Now - AdvertismentManager.LastRVTime > InterstitialAfterVideoSeconds
            && (LevelTitleInfoController.Instance?.SecondLevelComplete ?? false))
            AdvertismentManager.ShowFV("LevelComplete");
    }

    // ---- leaving ----

    /// <summary>
    /// Leaves the level. Before the first level is complete the player goes on into the second level when it
    /// can be entered; otherwise, and always after that, to the home scene.
    /// </summary>
    public static void ExitLevel(bool isComplete)
    {
        var info = CurrentLevelData;
        if (info == null)
        {
            Log.Warn("ExitLevel: no level is being played");
            return;
        }
        CancelWaits();
        // Left while still loading: the lock would turn away every scene entry from now on.
        SceneManagementSystem.RemoveInstantiateLock(info.InstanceId);
        Analytics.SavePlayTime(info);
        LevelAnalytics.Send(isComplete ? "Level_Complete" : "Level_Exit", info);

        var catalogue = LevelTitleInfoController.Instance;
        S.RuntimeLastPlayedData = info;
        CurrentLevelData = null;
        S.InGame = false;
        if (catalogue is { FirstLevelComplete: false })
        {
            var second = catalogue.SecondLevel;
            if (second != null && !ReferenceEquals(second, info) && TryEnterLevel(second)) return;
            Log.Info($"ExitLevel: the second level cannot be entered yet; going to the home scene");
        }
        if (!SceneManagementSystem.EnterScene(GameSetting.Main?.HomeScene_Old, true))
            Log.Error("ExitLevel: the home scene could not be entered");
        SoundManager.PlayHomepageBG();
        AdvertismentManager.HideBanner("MAIN");
    }

    // ---- backups ----

    /// <summary>
    /// Backups are numbered by the authored index within their own level, so one level's continue can never
    /// restore another level's data.
    /// </summary>
    internal static int BackupSlot(LevelTitleInfo info, int index) =>
        (info.ID + "_BK" + index.ToString(System.Globalization.CultureInfo.InvariantCulture)).StableStringHash();

    private static SaveObject<List<int>> BackupList(LevelTitleInfo info) => new(info.ID + "_BK", new List<int>());

    private static void Backup(LevelTitleInfo info, int index)
    {
        SaveHandler.CopyTempDataTable(info.SlotId, BackupSlot(info, index));
        var list = BackupList(info);
        if (list.value.Contains(index)) return;
        list.value.Add(index);
        list.Save(true);
    }

    private static void DeleteBackups(LevelTitleInfo info)
    {
        var list = BackupList(info);
        if (list.value.Count == 0) return;
        foreach (var index in list.value) SaveHandler.DeleteTempDataTable(BackupSlot(info, index));
        list.SetValue(new List<int>(), true);
    }

    // ---- helpers ----

    private static float MinimumPanelSeconds => GameSetting.Main?.EnterLevelPanelMinimumShowTime ?? 0f;

    private static void CancelWaits() => S.CancelWaits();
}
