/// <summary>
/// Connects the ad facade to the mobile ads service: keeps one banner, one interstitial and one rewarded video
/// loaded, tells the facade what is ready, shows what it asks for, reports the rewarded video's open, reward and
/// close back, and passes rewarded-video revenue to the attribution service. The service reports on threads of
/// its own; every report is handed to the main-thread queue before anything else happens.
/// </summary>
public static class MobileAdsController
{
    public const string RewardedUnitSetting = "ads.unit.rewarded";
    public const string InterstitialUnitSetting = "ads.unit.interstitial";
    public const string BannerUnitSetting = "ads.unit.banner";
    /// <summary>Real seconds from a failed load to the next try.</summary>
    public const double RetrySeconds = 30;
    /// <summary>Revenue at or below this (in currency units) is not reported.</summary>
    public const float MinimumRevenue = 0.01f;

    // Touched on the main thread only: every report of the service is posted there first.
    private sealed class State
    {
        public IAdsService? _service;
        public IBannerAd? _banner;
        public IInterstitialAd? _interstitial;
        public IRewardedAd? _rewarded;
        public string rv_place = "";
        public bool bannerReady, bannerShowing, rvReady, fvReady;
    }

    private static State S => GameSession.Of<State>();

    /// <summary>Placement of the last rewarded video shown; reported with its open, reward and close.</summary>
    public static string rv_place { get => S.rv_place; private set => S.rv_place = value; }
    /// <summary>A banner has loaded at least once; it never falls back.</summary>
    public static bool bannerReady { get => S.bannerReady; private set => S.bannerReady = value; }
    /// <summary>The facade's last banner wish.</summary>
    public static bool bannerShowing { get => S.bannerShowing; private set => S.bannerShowing = value; }
    public static bool rvReady { get => S.rvReady; private set => S.rvReady = value; }
    public static bool fvReady { get => S.fvReady; private set => S.fvReady = value; }

    /// <summary>Start-up hook: starts the ads service; the rest follows its start-up report.</summary>
    public static void InitSDK()
    {
        var s = S;
        if (s._service != null) return;
        var service = s._service = ExternalServices.Ads;
        try
        {
            service.Start(states => MainThreadQueue.Post(() => OnStarted(service, states)));
        }
        catch (Exception e)
        {
            Log.Error("MobileAdsController: the ads service did not start; no ads this run", e);
        }
    }

    private static void OnStarted(IAdsService service, IReadOnlyDictionary<string, AdapterStatus>? states)
    {
        if (service != S._service) return;
        if (states != null)
        {
            foreach (var (name, status) in states)
            {
                if (status.State == AdapterState.NotReady) Log.Info("Adapter: " + name + " not ready.");
                else if (status.State == AdapterState.Ready) Log.Info("Adapter: " + name + " is initialized.");
            }
        }
        CreateBanner();
        CreateInterstitial();
        CreateRewarded();
        AdvertismentManager.RVReadyFunc += RvReady;
        AdvertismentManager.ShowRVAction += ShowRv;
        AdvertismentManager.FVReadyFunc += FvReady;
        AdvertismentManager.ShowFVAction += ShowFv;
        AdvertismentManager.BannerReadyFunc += BannerReady;
        AdvertismentManager.ShowBannerAction += ShowBanner;
        AdvertismentManager.HideBannerAction += HideBanner;
    }

    private static bool RvReady() => rvReady;
    private static bool FvReady() => fvReady;
    private static bool BannerReady() => bannerReady;

    public static void ShowRv(string place)
    {
        var s = S;
        if (!s.rvReady || s._rewarded == null) return;
        s.rv_place = place;
        s._rewarded.Show();
    }

    /// <summary>Shows the interstitial if one is ready; the placement plays no part.</summary>
    public static void ShowFv(string place)
    {
        var s = S;
        if (s.fvReady) s._interstitial?.Show();
    }

    public static void ShowBanner(string place)
    {
        var s = S;
        s.bannerShowing = true;
        if (s.bannerReady) s._banner?.Show();
    }

    public static void HideBanner(string place)
    {
        var s = S;
        s.bannerShowing = false;
        if (s.bannerReady) s._banner?.Hide();
    }

    /// <summary>Passes a rewarded video's revenue on to the attribution service, unless it is too small to count.</summary>
    public static void HandleAdPaidEvent(AdPaidValue value)
    {
        var report = new AdRevenueReport(AdRevenueReport.MobileAdsSource);
        var revenue = (float)(value.ValueMicros / 1_000_000.0);
        report.SetRevenue(revenue, value.CurrencyCode);
        if (report.Revenue is not { } r || (float)r <= MinimumRevenue) return;
        try { ExternalServices.Attribution.TrackAdRevenue(report); }
        catch (Exception e) { Log.Error("MobileAdsController: the ad revenue report failed", e); }
    }

    private static void OnMain(Action work) => MainThreadQueue.Post(work);

    // Each report checks that its ad is still the run's current one, so a replaced ad, or one of an ended run,
    // changes nothing.
    private static void CreateBanner()
    {
        var s = S;
        if (s._service == null) return;
        s._banner?.Destroy();
        var ad = s._banner = s._service.CreateBanner(UnitId(BannerUnitSetting), BannerSize.Standard, BannerPosition.Bottom);
        ad.LoadFailed += reason => OnMain(() =>
        {
            if (ad != S._banner) return;
            LoadFailed("banner", reason);
            Scheduler.AfterRealTime(RetrySeconds, CreateBanner);
        });
        ad.Loaded += () => OnMain(() =>
        {
            var now = S;
            if (ad != now._banner) return;
            now.bannerReady = true;
            // A banner that loads while no screen wants it must not stay up.
            Observable.TimerFrame(2, Frames.Update).Subscribe(_ =>
            {
                var later = S;
                if (!later.bannerShowing && ad == later._banner) ad.Hide();
            });
        });
        ad.Load();
    }

    private static void CreateInterstitial()
    {
        var s = S;
        if (s._service == null) return;
        s._interstitial?.Destroy();
        var ad = s._interstitial = s._service.CreateInterstitial(UnitId(InterstitialUnitSetting));
        ad.Loaded += () => OnMain(() =>
        {
            var now = S;
            if (ad == now._interstitial) now.fvReady = true;
        });
        ad.LoadFailed += reason => OnMain(() =>
        {
            if (ad != S._interstitial) return;
            LoadFailed("interstitial", reason);
            Scheduler.AfterRealTime(RetrySeconds, CreateInterstitial);
        });
        ad.Closed += () => OnMain(() =>
        {
            var now = S;
            if (ad != now._interstitial) return;
            now.fvReady = false;
            CreateInterstitial();
        });
        ad.ShowFailed += reason => OnMain(() =>
        {
            var now = S;
            if (ad != now._interstitial) return;
            Log.Warn($"Interstitial ad could not be shown ({reason}); loading another");
            now.fvReady = false;
            CreateInterstitial();
        });
        ad.Load();
    }

    private static void CreateRewarded()
    {
        var s = S;
        if (s._service == null) return;
        s._rewarded?.Destroy();
        var ad = s._rewarded = s._service.CreateRewarded(UnitId(RewardedUnitSetting));
        ad.Loaded += () => OnMain(() =>
        {
            var now = S;
            if (ad == now._rewarded) now.rvReady = true;
        });
        ad.LoadFailed += reason => OnMain(() =>
        {
            if (ad != S._rewarded) return;
            LoadFailed("rewarded video", reason);
            Scheduler.AfterRealTime(RetrySeconds, CreateRewarded);
        });
        ad.Opened += () => OnMain(() => AdvertismentManager.OnRVShow(rv_place));
        ad.RewardEarned += _ => OnMain(() => AdvertismentManager.OnRVReward(rv_place));
        ad.Closed += () => OnMain(() =>
        {
            var now = S;
            if (ad == now._rewarded)
            {
                now.rvReady = false;
                CreateRewarded();
            }
            AdvertismentManager.OnRVClose(now.rv_place);
        });
        ad.ShowFailed += reason => OnMain(() =>
        {
            var now = S;
            if (ad != now._rewarded) return;
            // The facade is not told: the reward it keeps waits for the next video at that placement.
            Log.Warn($"Rewarded video \"{now.rv_place}\" could not be shown ({reason}); loading another");
            now.rvReady = false;
            CreateRewarded();
        });
        ad.Paid += value => OnMain(() => HandleAdPaidEvent(value));
        ad.Load();
    }

    private static void LoadFailed(string format, string reason) =>
        Log.Warn($"MobileAdsController: {format} ad did not load ({reason}); trying again in {RetrySeconds:0} s");

    private static string UnitId(string setting)
    {
        var id = ServiceSettings.Get(setting);
        if (!string.IsNullOrEmpty(id)) return id;
        Log.ErrorOnce("ads-unit:" + setting, $"MobileAdsController: the setting \"{setting}\" is not set");
        return "";
    }
}
