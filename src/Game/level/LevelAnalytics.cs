using R3;

/// <summary>
/// What analytics hears of the level being played: its level events, and the counters each level keeps in the
/// save until its first completion (the first entry, play time, resets, exits, deaths, continues, hints and hint
/// videos), which the first-completion event carries.
/// </summary>
internal sealed class LevelAnalytics : IDisposable
{
    private const float PlayTimeSaveSeconds = 5f;

    private SaveObject<bool>? _isFirstEnter;
    private SaveObject<float>? _firstPlayTime;
    private SaveObject<int>? _resets, _exits, _deaths, _continues, _tips, _tipVideos;
    // The play time saved before the clock last started, and when it started.
    private float _playedBefore, _clockStart;
    private IDisposable? _playTimeSaver;

    private static float Now => Time.RealSinceStart;

    /// <summary>
    /// Binds the entered level's counters and sends its entry. Until the level is complete the play time is saved
    /// every 5 s while it is played, and an entry after an earlier one counts as the exit of that one.
    /// </summary>
    public void Enter(LevelTitleInfo info, GameSetting.SaveTitles titles)
    {
        var key = info.Key;
        var isFirstEnter = _isFirstEnter = new SaveObject<bool>(titles.IsFirstEnterTitle + key, true);
        var firstPlayTime = _firstPlayTime = new SaveObject<float>(titles.FirstPlayTimeTitle + key, 0f);
        _resets = new SaveObject<int>(titles.ResetCounterTitle + key, 0);
        _exits = new SaveObject<int>(titles.ExitCounterTitle + key, 0);
        _deaths = new SaveObject<int>(titles.DeathCounterTitle + key, 0);
        _continues = new SaveObject<int>(titles.DeathContinueCounterTitle + key, 0);
        _tips = new SaveObject<int>(titles.TipCounterTitle + key, 0);
        _tipVideos = new SaveObject<int>(titles.RewardVideoTipCounterTitle + key, 0);
        _clockStart = Now;
        _playedBefore = firstPlayTime.value;

        if (!info.Completed)
        {
            if (isFirstEnter.value)
            {
                isFirstEnter.SetValue(false, true);
                GameAnalysisManager.SendEvent(GameAnalysisManager.KEY_BOTH, key + "_FirstEnter");
            }
            else Add(_exits);
            _playTimeSaver = Observable.Interval(TimeSpan.FromSeconds(PlayTimeSaveSeconds)).Subscribe(this, static (_, a) => a.SaveWhilePlayed());
        }
        Send("Level_Enter", info);
    }

    private void SaveWhilePlayed()
    {
        if (!LevelManager.InGame)
        {
            _playTimeSaver?.Dispose();
            return;
        }
        _firstPlayTime?.SetValue(_playedBefore + (Now - _clockStart), true);
    }

    public void StopPlayTimeSaver()
    {
        _playTimeSaver?.Dispose();
        _playTimeSaver = null;
    }

    /// <summary>A rebuild of the level: the time played up to it still counts, so the saved play time never runs backwards.</summary>
    public void BankPlayTime() => _playedBefore += Now - _clockStart;

    public void RestartClock() => _clockStart = Now;

    /// <summary>The level is left: its play time so far is saved, unless it is complete.</summary>
    public void SavePlayTime(LevelTitleInfo info)
    {
        if (!info.Completed) _firstPlayTime?.SetValue(_playedBefore + Now - _clockStart, true);
    }

    // Each counter counts only until the level's first completion.
    public void CountDeath(LevelTitleInfo info) => Count(_deaths, info);
    public void CountContinue(LevelTitleInfo info) => Count(_continues, info);
    public void CountReset(LevelTitleInfo info) => Count(_resets, info);
    public void CountTip(LevelTitleInfo info) => Count(_tips, info);
    public void CountTipVideo(LevelTitleInfo info) => Count(_tipVideos, info);

    private static void Count(SaveObject<int>? counter, LevelTitleInfo info)
    {
        if (!info.Completed) Add(counter);
    }

    private static void Add(SaveObject<int>? counter) => counter?.SetValue(counter.value + 1, true);

    private static int Value(SaveObject<int>? counter) => counter?.value ?? 0;

    /// <summary>The first completion's event, with the play time and every counter; a completed level sends none.</summary>
    public void SendFirstComplete(LevelTitleInfo info, bool doubleReward)
    {
        if (info.Completed) return;
        try
        {
            GameAnalysisManager.SendEvent(GameAnalysisManager.KEY_BOTH, info.Key + "_FirstComplete", new Dictionary<string, object>
            {
                ["TimeSpend"] = _playedBefore + Now - _clockStart,
                ["DoubleReward"] = doubleReward,
                ["DeathCount"] = Value(_deaths),
                ["DeathContinueCount"] = Value(_continues),
                ["ResetCount"] = Value(_resets),
                ["TipCount"] = Value(_tips),
                ["ExitCount"] = Value(_exits),
                ["RewardVideoCount"] = Value(_tipVideos),
            });
        }
        catch (Exception e) { Log.Error($"Level \"{info.Key}\": the first-completion event failed", e); }
    }

    /// <summary>A level event, carrying the level's key.</summary>
    public static void Send(string name, LevelTitleInfo info) =>
        GameAnalysisManager.SendEvent(GameAnalysisManager.KEY_BOTH, name, new Dictionary<string, object> { ["LevelKey"] = info.Key });

    /// <summary>A hint paid for in the level, with the hint's id.</summary>
    public static void SendTipShown(LevelTitleInfo info, string? locationId) =>
        GameAnalysisManager.SendEvent(GameAnalysisManager.KEY_BOTH, "Level_ShowTip", new Dictionary<string, object>
        {
            ["LevelKey"] = info.Key,
            ["TipID"] = locationId ?? "",
        });

    // A save of this run must not come from a timer of the next.
    public void Dispose() => StopPlayTimeSaver();
}
