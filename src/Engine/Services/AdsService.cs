namespace Engine;

/// <summary>
/// A mobile ads service: banner, interstitial and rewarded formats. Every event of the service and of its ads is
/// raised on a thread of the service's own, never on the main thread; callers hand them over themselves.
/// Operations are called on the main thread.
/// </summary>
public interface IAdsService
{
    /// <summary>Starts the service; the callback gets the state of each mediation adapter, by adapter name.</summary>
    void Start(Action<IReadOnlyDictionary<string, AdapterStatus>> onStarted);

    IBannerAd CreateBanner(string unitId, BannerSize size, BannerPosition position);
    IInterstitialAd CreateInterstitial(string unitId);
    IRewardedAd CreateRewarded(string unitId);
}

public enum AdapterState { NotReady = 0, Ready = 1 }

public readonly record struct AdapterStatus(AdapterState State, string Description);

public enum BannerSize
{
    /// <summary>320 × 50 density-independent points.</summary>
    Standard,
}

public enum BannerPosition { Bottom, Top }

/// <summary>The revenue of one impression: micro-units of the currency (1,000,000 = one unit).</summary>
public readonly record struct AdPaidValue(long ValueMicros, string CurrencyCode);

public readonly record struct AdRewardItem(string Type, double Amount);

public interface IAd
{
    event Action? Loaded;
    /// <summary>The reason, as the service words it.</summary>
    event Action<string>? LoadFailed;
    event Action<AdPaidValue>? Paid;

    /// <summary>Requests an ad to fill this object.</summary>
    void Load();
    /// <summary>Releases the ad; it raises nothing afterwards.</summary>
    void Destroy();
}

/// <summary>A banner. Once loaded it is on screen until hidden.</summary>
public interface IBannerAd : IAd
{
    void Show();
    void Hide();
}

/// <summary>An ad that covers the screen and is used once.</summary>
public interface IFullScreenAd : IAd
{
    event Action? Opened;
    event Action? Closed;
    event Action<string>? ShowFailed;

    void Show();
}

public interface IInterstitialAd : IFullScreenAd;

public interface IRewardedAd : IFullScreenAd
{
    /// <summary>The viewer has watched enough to earn the reward.</summary>
    event Action<AdRewardItem>? RewardEarned;
}
