/// <summary>
/// The one entry point for ads: rewarded videos, interstitials and the bottom banner, each asked for by a
/// placement name. It knows no ads service; an adapter registers readiness predicates and show and hide actions
/// once its service has started, and reports a rewarded video's open, reward and close back, on the main thread.
/// </summary>
public static class AdvertismentManager
{
    /// <summary>Localised text shown when a rewarded video is asked for and none is ready.</summary>
    public const int NoVideoStringIndex = 73;

    private static readonly Action Nothing = static () => { };

    private sealed class State
    {
        public readonly HookList<Func<bool>> BannerReadyHooks = new();
        public readonly HookList<Func<bool>> FVReadyHooks = new();
        public readonly HookList<Func<bool>> RVReadyHooks = new();
        public readonly HookList<Action<string>> ShowBannerHooks = new();
        public readonly HookList<Action<string>> HideBannerHooks = new();
        public readonly HookList<Action<string>> ShowFVHooks = new();
        public readonly HookList<Action<string>> ShowRVHooks = new();

        /// <summary>Placement → reward of the last rewarded video asked for there that has not paid out yet.</summary>
        public readonly Dictionary<string, Action?> rvCallbackDic = new(StringComparer.Ordinal);

        public float LastRVTime, LastFVTime;
    }

    private static State S => GameSession.Of<State>();

    /// <summary>Real seconds since start at the last rewarded-video request that found a video ready; 0 until then.</summary>
    public static float LastRVTime { get => S.LastRVTime; private set => S.LastRVTime = value; }

    /// <summary>Real seconds since start at the last interstitial shown; 0 until then.</summary>
    public static float LastFVTime { get => S.LastFVTime; private set => S.LastFVTime = value; }

    // When several predicates are registered on one hook, the last one answers.
    public static event Func<bool> BannerReadyFunc { add => S.BannerReadyHooks.Add(value); remove => S.BannerReadyHooks.Remove(value); }
    public static event Func<bool> FVReadyFunc { add => S.FVReadyHooks.Add(value); remove => S.FVReadyHooks.Remove(value); }
    public static event Func<bool> RVReadyFunc { add => S.RVReadyHooks.Add(value); remove => S.RVReadyHooks.Remove(value); }

    // Every action registered on one hook runs, in registration order.
    public static event Action<string> ShowBannerAction { add => S.ShowBannerHooks.Add(value); remove => S.ShowBannerHooks.Remove(value); }
    public static event Action<string> HideBannerAction { add => S.HideBannerHooks.Add(value); remove => S.HideBannerHooks.Remove(value); }
    public static event Action<string> ShowFVAction { add => S.ShowFVHooks.Add(value); remove => S.ShowFVHooks.Remove(value); }
    public static event Action<string> ShowRVAction { add => S.ShowRVHooks.Add(value); remove => S.ShowRVHooks.Remove(value); }

    public static bool BannerReady => Ask(S.BannerReadyHooks, nameof(BannerReadyFunc));
    public static bool FVReady => Ask(S.FVReadyHooks, nameof(FVReadyFunc));
    public static bool RVReady => Ask(S.RVReadyHooks, nameof(RVReadyFunc));

    /// <summary>
    /// Shows a rewarded video for the placement when one is ready; onReward runs later, once, when the adapter
    /// reports that this video earned its reward. With no video ready the player gets the no-video notice and
    /// nothing else happens.
    /// </summary>
    public static void ShowRV(Action? onReward, string place)
    {
        if (!RVReady)
        {
            ShowNoVideoNotice();
            return;
        }
        var s = S;
        // Stored before the show, so an adapter that reports at once still finds it.
        s.rvCallbackDic[place] = onReward;
        Run(s.ShowRVHooks, place, nameof(ShowRVAction));
        s.LastRVTime = Time.RealSinceStart;
        GameAnalysisManager.SendEvent(GameAnalysisManager.KEY_BOTH, "zpk_ad_rv_show", new Dictionary<string, object> { ["Place"] = place });
    }

    /// <summary>Shows an interstitial when one is ready, except during the first two levels of a list.</summary>
    public static void ShowFV(string place)
    {
        if (GameSession.Contract<IPlayingLevel>().CurrentLevelIndex is < 3) return;
        if (!FVReady) return;
        var s = S;
        Run(s.ShowFVHooks, place, nameof(ShowFVAction));
        s.LastFVTime = Time.RealSinceStart;
        GameAnalysisManager.SendEvent(GameAnalysisManager.KEY_BOTH, "zpk_ad_it_show");
    }

    /// <summary>Shows the banner if it has loaded; a request made earlier is not remembered.</summary>
    public static void ShowBanner(string place)
    {
        if (BannerReady) Run(S.ShowBannerHooks, place, nameof(ShowBannerAction));
    }

    public static void HideBanner(string place) => Run(S.HideBannerHooks, place, nameof(HideBannerAction));

    /// <summary>Adapter report: a rewarded video has opened.</summary>
    public static void OnRVShow(string place)
    {
        SendPlaceEvent("rv_show", place);
        SoundManager.StopBG();
    }

    /// <summary>
    /// Adapter report: the player earned the reward. The placement's reward runs and is then forgotten, so a
    /// repeated report for the same video pays nothing more.
    /// </summary>
    public static void OnRVReward(string place)
    {
        SendPlaceEvent("rv_reward", place);
        if (!S.rvCallbackDic.Remove(place, out var reward) || reward == null) return;
        try { reward(); }
        catch (Exception e) { Log.Error($"Rewarded video \"{place}\": the reward failed", e); }
    }

    /// <summary>Adapter report: a rewarded video has closed.</summary>
    public static void OnRVClose(string place)
    {
        SendPlaceEvent("rv_close", place);
        SoundManager.StartBG();
    }

    public static void OnRVComplete(string place) => SendPlaceEvent("rv_complete", place);

    /// <summary>
    /// Binds a button for its lifetime: each time it is enabled it reports "rv_button_show"; each tap reports
    /// "rv_button_click" and asks for a rewarded video.
    /// </summary>
    public static void RegisterAsRVButton(Button button, Action onReward, string place)
    {
        if (button == null || !button.IsAlive)
        {
            Log.Error($"RegisterAsRVButton \"{place}\": no live button given");
            return;
        }
        button.WhenEnabled.Subscribe(_ => SendPlaceEvent("rv_button_show", place)).AddTo(button);
        button.Clicks.Subscribe(_ =>
        {
            SendPlaceEvent("rv_button_click", place);
            ShowRV(onReward, place);
        }).AddTo(button);
    }

    private static void ShowNoVideoNotice()
    {
        var text = GameSetting.Main?.GetMultiLanguageString(NoVideoStringIndex) ?? "";
        PopUpPanelScript.ShowNoticeWindow(text, Nothing);
    }

    private static void SendPlaceEvent(string eventName, string place) =>
        GameAnalysisManager.SendEvent(GameAnalysisManager.KEY_BOTH, eventName, new Dictionary<string, object> { ["place"] = place });

    private static bool Ask(HookList<Func<bool>> hooks, string name)
    {
        var list = hooks.Snapshot;
        if (list.Length == 0) return false;
        try { return list[^1](); }
        catch (Exception e)
        {
            Log.Error($"AdvertismentManager.{name} failed; counting the format as not ready", e);
            return false;
        }
    }

    private static void Run(HookList<Action<string>> hooks, string place, string name)
    {
        foreach (var action in hooks.Snapshot)
        {
            try { action(place); }
            catch (Exception e) { Log.Error($"AdvertismentManager.{name} \"{place}\" failed", e); }
        }
    }
}
