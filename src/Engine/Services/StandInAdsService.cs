using R3;

namespace Engine;

public enum AdFormat { Banner, Interstitial, Rewarded }

/// <summary>What the stand-in does with a load of one format.</summary>
public enum AdFill
{
    /// <summary>Loads, shows, and (rewarded) pays out after the countdown.</summary>
    Fill,
    /// <summary>The load fails: no ad to serve.</summary>
    NoFill,
    /// <summary>The load fails with an error.</summary>
    LoadFailure,
    /// <summary>Loads, but showing fails.</summary>
    ShowFailure,
}

/// <summary>
/// Desktop stand-in of the mobile ads service. It loads after a short delay, draws its banner and full-screen ads
/// with engine widgets on top-level canvases, and raises every event on a report thread of its own. Settings
/// "standin.ads.fill.banner", ".interstitial" and ".rewarded" (fill, nofill, loadfailure, showfailure) choose the
/// outcome per format; tests change it with <see cref="SetFill"/>.
/// </summary>
public sealed class StandInAdsService : IAdsService, IDisposable
{
    private readonly AdFill[] _fill = new AdFill[3];
    private readonly int[] _loads = new int[3];
    private readonly List<StandInAd> _created = new();

    public StandInAdsService()
    {
        foreach (var f in Enum.GetValues<AdFormat>())
        {
            var text = ServiceSettings.Get("standin.ads.fill." + f.ToString().ToLowerInvariant());
            _fill[(int)f] = text != null && Enum.TryParse<AdFill>(text, true, out var fill) ? fill : AdFill.Fill;
            if (text != null && !Enum.TryParse<AdFill>(text, true, out _))
                Log.Error($"{ServiceSettings.FileName}: standin.ads.fill.{f.ToString().ToLowerInvariant()}: \"{text}\" is not one of fill, nofill, loadfailure, showfailure");
        }
        LoadDelayMs = (int)ServiceSettings.GetNumber("standin.ads.loadDelayMs", 300);
        AdSeconds = (float)ServiceSettings.GetNumber("standin.ads.seconds", 5);
        PaidMicros = (long)ServiceSettings.GetNumber("standin.ads.paidMicros", 20_000);
        PaidCurrency = ServiceSettings.Get("standin.ads.currency", "USD");
    }

    public ReportThread Reports { get; } = new("ads service reports");

    /// <summary>Delay of start-up and of each load, in milliseconds.</summary>
    public int LoadDelayMs { get; set; }
    /// <summary>Length of a full-screen ad's countdown, in real seconds.</summary>
    public float AdSeconds { get; set; }
    public long PaidMicros { get; set; }
    public string PaidCurrency { get; set; }

    public IReadOnlyDictionary<string, AdapterStatus> AdapterStates { get; set; } = new Dictionary<string, AdapterStatus>
    {
        ["HouseAds"] = new(AdapterState.Ready, "ready"),
        ["Backfill"] = new(AdapterState.NotReady, "timed out"),
    };

    public AdFill GetFill(AdFormat format) { lock (_fill) return _fill[(int)format]; }
    public void SetFill(AdFormat format, AdFill fill) { lock (_fill) _fill[(int)format] = fill; }

    /// <summary>Loads asked for so far, of one format.</summary>
    public int LoadCount(AdFormat format) => Volatile.Read(ref _loads[(int)format]);

    /// <summary>The full-screen ad on screen, if any (main thread).</summary>
    public StandInFullScreenAd? Showing { get; internal set; }

    /// <summary>The ad of each format most recently created.</summary>
    public StandInBanner? Banner { get; private set; }
    public StandInInterstitial? Interstitial { get; private set; }
    public StandInRewarded? Rewarded { get; private set; }

    public void Start(Action<IReadOnlyDictionary<string, AdapterStatus>> onStarted)
    {
        ArgumentNullException.ThrowIfNull(onStarted);
        // A real service cannot start without its application id; the stand-in only says so.
        if (string.IsNullOrEmpty(ServiceSettings.Get("ads.appId")))
            Log.Error($"Ads service: the setting \"ads.appId\" is not set in {ServiceSettings.FileName}");
        var states = AdapterStates;
        Reports.Queue(() => onStarted(states), LoadDelayMs);
    }

    public IBannerAd CreateBanner(string unitId, BannerSize size, BannerPosition position) =>
        Banner = Track(new StandInBanner(this, position));

    public IInterstitialAd CreateInterstitial(string unitId) => Interstitial = Track(new StandInInterstitial(this));

    public IRewardedAd CreateRewarded(string unitId) => Rewarded = Track(new StandInRewarded(this));

    /// <summary>Test hook: ends the showing ad's countdown now.</summary>
    public bool FinishCountdown()
    {
        if (Showing == null) return false;
        Showing.FinishCountdown();
        return true;
    }

    /// <summary>Test hook: the viewer closes the showing ad.</summary>
    public bool CloseShowing()
    {
        if (Showing == null) return false;
        Showing.Close();
        return true;
    }

    internal void CountLoad(AdFormat format) => Interlocked.Increment(ref _loads[(int)format]);

    private T Track<T>(T ad) where T : StandInAd
    {
        lock (_created) _created.Add(ad);
        return ad;
    }

    public void Dispose()
    {
        Reports.Dispose();
        StandInAd[] ads;
        lock (_created) { ads = _created.ToArray(); _created.Clear(); }
        foreach (var a in ads) a.DropView();
    }
}

/// <summary>Common behaviour of the stand-in's ads: a delayed load decided by the format's fill setting.</summary>
public abstract class StandInAd : IAd
{
    private volatile bool _destroyed;
    private volatile bool _loaded;

    private protected StandInAd(StandInAdsService service, AdFormat format)
    {
        Service = service;
        Format = format;
    }

    public StandInAdsService Service { get; }
    public AdFormat Format { get; }
    public bool IsLoaded => _loaded;
    public bool IsDestroyed => _destroyed;

    public event Action? Loaded;
    public event Action<string>? LoadFailed;
    public event Action<AdPaidValue>? Paid;

    public void Load()
    {
        Service.CountLoad(Format);
        var fill = Service.GetFill(Format);
        Report(() =>
        {
            switch (fill)
            {
                case AdFill.NoFill:
                    LoadFailed?.Invoke("no fill");
                    return;
                case AdFill.LoadFailure:
                    LoadFailed?.Invoke("network error");
                    return;
            }
            _loaded = true;
            OnLoadedOnReportThread();
            Loaded?.Invoke();
        }, Service.LoadDelayMs);
    }

    public void Destroy()
    {
        _destroyed = true;
        if (MainThread.IsCurrent) DropView();
        else MainThreadQueue.Post(DropView);
    }

    /// <summary>Raises a report on the service's thread, unless the ad has been destroyed by then.</summary>
    private protected void Report(Action raise, int delayMs = 0) =>
        Service.Reports.Queue(() => { if (!_destroyed) raise(); }, delayMs);

    private protected void ReportPaid()
    {
        var value = new AdPaidValue(Service.PaidMicros, Service.PaidCurrency);
        Report(() => Paid?.Invoke(value));
    }

    private protected virtual void OnLoadedOnReportThread() { }

    internal abstract void DropView();
}

/// <summary>The stand-in banner: on screen from its load until hidden, at the bottom or top of the window.</summary>
public sealed class StandInBanner : StandInAd, IBannerAd
{
    private readonly BannerPosition _position;
    private SceneObject? _view;
    private bool _hidden;

    internal StandInBanner(StandInAdsService service, BannerPosition position) : base(service, AdFormat.Banner) => _position = position;

    /// <summary>Whether the banner is drawn now (main thread).</summary>
    public bool IsVisible => _view is { IsAlive: true, ActiveSelf: true };

    /// <summary>The banner's top-level object once loaded.</summary>
    public SceneObject? View => _view is { IsAlive: true } ? _view : null;

    public void Show()
    {
        _hidden = false;
        if (IsLoaded && !IsDestroyed) EnsureView().SetActive(true);
    }

    public void Hide()
    {
        _hidden = true;
        if (_view is { IsAlive: true }) _view.SetActive(false);
    }

    // A loaded banner appears by itself, unless it was hidden before; the widgets are made on the main thread.
    private protected override void OnLoadedOnReportThread()
    {
        MainThreadQueue.Post(() =>
        {
            if (IsDestroyed) return;
            EnsureView().SetActive(!_hidden);
        });
        ReportPaid();
    }

    private SceneObject EnsureView() => _view is { IsAlive: true } ? _view : _view = StandInAdViews.Banner(_position);

    internal override void DropView()
    {
        if (_view is { IsAlive: true }) _view.Destroy();
        _view = null;
    }
}

/// <summary>A stand-in full-screen ad: shown once, with a countdown and a close button.</summary>
public abstract class StandInFullScreenAd : StandInAd, IFullScreenAd
{
    private SceneObject? _view;
    private StandInAdCountdown? _countdown;
    private bool _used;

    private protected StandInFullScreenAd(StandInAdsService service, AdFormat format) : base(service, format) { }

    public event Action? Opened;
    public event Action? Closed;
    public event Action<string>? ShowFailed;

    /// <summary>The full-screen object while it is on screen.</summary>
    public SceneObject? View => _view is { IsAlive: true } ? _view : null;

    public bool CountdownFinished => _countdown is { Remaining: <= 0f };

    public void Show()
    {
        if (IsDestroyed) return;
        string? failure = null;
        if (!IsLoaded) failure = "not loaded";
        else if (_used) failure = "already shown";
        else if (Service.GetFill(Format) == AdFill.ShowFailure) failure = "could not show";
        else if (Service.Showing != null) failure = "another ad is showing";
        if (failure != null)
        {
            Report(() => ShowFailed?.Invoke(failure));
            return;
        }
        _used = true;
        _view = StandInAdViews.FullScreen(this is IRewardedAd, Service.AdSeconds, out _countdown, out var close);
        _countdown.Finished = OnCountdownFinished;
        close.Clicks.Subscribe(_ => Close());
        Service.Showing = this;
        Report(() => Opened?.Invoke());
        ReportPaid();
    }

    internal void FinishCountdown() => _countdown?.Finish();

    /// <summary>The viewer closes the ad (its close button).</summary>
    internal void Close()
    {
        if (_view == null) return;
        DropView();
        if (Service.Showing == this) Service.Showing = null;
        Report(() => Closed?.Invoke());
    }

    private protected virtual void OnCountdownFinished() { }

    internal override void DropView()
    {
        if (_view is { IsAlive: true }) _view.Destroy();
        _view = null;
        _countdown = null;
    }
}

public sealed class StandInInterstitial : StandInFullScreenAd, IInterstitialAd
{
    internal StandInInterstitial(StandInAdsService service) : base(service, AdFormat.Interstitial) { }
}

/// <summary>The reward is earned when the countdown ends; closing earlier closes without reward.</summary>
public sealed class StandInRewarded : StandInFullScreenAd, IRewardedAd
{
    internal StandInRewarded(StandInAdsService service) : base(service, AdFormat.Rewarded) { }

    public event Action<AdRewardItem>? RewardEarned;

    private protected override void OnCountdownFinished() => Report(() => RewardEarned?.Invoke(new AdRewardItem("reward", 1)));
}
