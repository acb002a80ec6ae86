/*
 * Drives MobileAdsController and AdvertismentManager through a fake ads service, so that a test
 * decides when an ad loads, opens, pays, fails or closes. The path is the same throughout:
 * InitSDK, a started report, a Host.Step that creates the ads, then Raise calls on those ads, each
 * followed by another step. Reports take effect only in Host.Step, so an assertion placed before
 * the step checks that nothing has moved yet. What the game did is then read from the recorders
 * for events, notices, music and attribution.
 */
namespace Roomlight.Game.Tests.Services;

/// <summary>The adapter against a service whose reports the test raises from threads of their own.</summary>
public sealed class MobileAdsControllerTests : ServicesTest
{
    private readonly FakeAdsService _service = new();
    private readonly RecordingAttribution _attribution = new();
    private readonly RecordedEvents _events;
    private readonly RecordedNotices _notices;
    private readonly RecordedMusic _music;

    /// <summary>
    /// The recorders are built in the body because field initialisers run before the base
    /// constructor, while the body runs after it. The fakes must be in ExternalServices before a
    /// test calls InitSDK.
    /// </summary>
    public MobileAdsControllerTests()
    {
        _events = new RecordedEvents();
        _notices = new RecordedNotices();
        ExternalServices.Ads = _service;
        ExternalServices.Attribution = _attribution;
        _music = new RecordedMusic(Host);
    }

    /// <summary>
    /// Looks the ad up on each read, so once an ad has been replaced the same property gives its
    /// successor. Keep the ad in a local to go on asking about the old one.
    /// </summary>
    private FakeAd Rewarded => _service.Latest(AdFormat.Rewarded);
    private FakeAd Interstitial => _service.Latest(AdFormat.Interstitial);
    private FakeAd Banner => _service.Latest(AdFormat.Banner);

    /// <summary>Started, with all three formats loaded and handed over.</summary>
    private void StartLoaded()
    {
        MobileAdsController.InitSDK();
        _service.ReportStarted();
        // The ads are created in this step; before it there is no ad to raise a report on. The
        // second step below takes in the three loaded reports.
        Host.Step();
        Rewarded.RaiseLoaded();
        Interstitial.RaiseLoaded();
        Banner.RaiseLoaded();
        Host.Step();
    }

    [Fact]
    public void ReportsFromTheServiceThreadChangeNothingUntilTheMainThreadTakesThemIn()
    {
        MobileAdsController.InitSDK();
        _service.ReportStarted(new Dictionary<string, AdapterStatus>
        {
            ["HouseAds"] = new(AdapterState.Ready, ""),
            ["Backfill"] = new(AdapterState.NotReady, ""),
        });
        Assert.Empty(_service.Created);
        Host.Step();
        // The comparison covers order as well as content: banner, interstitial, rewarded.
        Assert.Equal([AdFormat.Banner, AdFormat.Interstitial, AdFormat.Rewarded], _service.Created.Select(a => a.Format));
        Assert.All(_service.Created, a => Assert.Equal(1, a.Loads));
        Assert.Contains(LogsAt(LogLevel.Info), l => l.Message == "Adapter: HouseAds is initialized.");
        Assert.Contains(LogsAt(LogLevel.Info), l => l.Message == "Adapter: Backfill not ready.");

        Rewarded.RaiseLoaded();
        Assert.False(AdvertismentManager.RVReady);
        Host.Step();
        Assert.True(AdvertismentManager.RVReady);

        // Managed thread ids are positive, so -1 means that the callback has not run.
        var rewardThread = -1;
        AdvertismentManager.ShowRV(() => rewardThread = Environment.CurrentManagedThreadId, "LevelUnlock_Ad");
        Rewarded.RaiseOpened();
        Rewarded.RaiseReward();
        Assert.Equal(-1, rewardThread);
        Assert.Empty(_music.Changes);
        Host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, rewardThread);
        // There is no "start" because the ad was opened but never reported closed.
        Assert.Equal(["stop"], _music.Changes);
    }

    [Fact]
    public void BeforeTheServiceHasStartedEveryFormatIsNotReady()
    {
        MobileAdsController.InitSDK();
        // No started report was made, so further frames alone must not make a format ready.
        Host.Step(5);
        Assert.False(AdvertismentManager.RVReady || AdvertismentManager.FVReady || AdvertismentManager.BannerReady);
        AdvertismentManager.ShowRV(() => { }, "LevelSkip");
        Assert.Single(_notices.Shown);
    }

    [Fact]
    public void AVideoRunsThroughOpenRewardAndCloseForItsPlacement()
    {
        StartLoaded();
        var paid = 0;
        AdvertismentManager.ShowRV(() => paid++, "2048_step");
        Assert.Equal(1, Rewarded.Shows);
        // Held because closing replaces the ad: after the step Rewarded is the second one, and
        // Destroyed has to be asked of the first.
        var first = Rewarded;
        // All three reports wait for the single step below, which must handle them in the order
        // raised.
        first.RaiseOpened();
        first.RaiseReward();
        first.RaiseClosed();

        // Both start at values that fail the assertions below, so the test also fails if rv_close
        // is never sent.
        var readyAtClose = true;
        var loadsAtClose = 0;
        // Samples the state at the moment rv_close goes out. Read after the step, the values could
        // not tell whether the replacement was created before or after the event.
        GameAnalysisManager.OnEventSend += (_, name, _) =>
        {
            if (name != "rv_close") return;
            readyAtClose = AdvertismentManager.RVReady;
            loadsAtClose = _service.CreatedCount(AdFormat.Rewarded);
        };
        Host.Step();

        Assert.Equal(1, paid);
        Assert.Equal(["rv_show", "rv_reward", "rv_close"], _events.Names.Where(n => n.StartsWith("rv_")));
        Assert.All(_events.Events.Where(e => e.Name.StartsWith("rv_")), e => Assert.Equal("2048_step", e.Param!["place"]));
        Assert.False(readyAtClose);
        // One ad from the start plus the replacement, already created when rv_close is sent.
        Assert.Equal(2, loadsAtClose);
        Assert.True(first.Destroyed);
        Assert.Equal(["stop", "start"], _music.Changes);
    }

    [Fact]
    public void AFailedLoadIsTriedAgainThirtySecondsLater()
    {
        MobileAdsController.InitSDK();
        _service.ReportStarted();
        Host.Step();
        Rewarded.RaiseLoadFailed();
        Host.Step();

        Assert.False(AdvertismentManager.RVReady);
        AdvertismentManager.ShowRV(() => { }, "LevelResume");
        Assert.Single(_notices.Shown);
        // 29.9 s after the failure there is still one ad; 0.2 s more makes 30.1 s, past the
        // thirty, and the second is created.
        Host.StepSeconds(29.9);
        Assert.Equal(1, _service.CreatedCount(AdFormat.Rewarded));
        Host.StepSeconds(0.2);
        Assert.Equal(2, _service.CreatedCount(AdFormat.Rewarded));
        Assert.Equal(1, Rewarded.Loads);
        Assert.Contains(LogsAt(LogLevel.Warn), l => l.Message.Contains("rewarded video ad did not load"));
    }

    [Fact]
    public void AVideoThatFailsToShowLeavesTheRewardWaitingAndTheMusicAlone()
    {
        StartLoaded();
        var paid = 0;
        AdvertismentManager.ShowRV(() => paid++, "Mission");
        Rewarded.RaiseShowFailed();
        Host.Step();

        Assert.False(AdvertismentManager.RVReady);
        // Unlike a failed load, a failed show is replaced within the same step, with no
        // thirty-second wait.
        Assert.Equal(2, _service.CreatedCount(AdFormat.Rewarded));
        Assert.Empty(_music.Changes);
        Assert.DoesNotContain("rv_show", _events.Names);
        // Paying the placement by hand shows that the callback given to ShowRV is still held after
        // the failure.
        AdvertismentManager.OnRVReward("Mission");
        Assert.Equal(1, paid);
    }

    [Fact]
    public void AnInterstitialIsReplacedOnceClosedOrUnshowable()
    {
        StartLoaded();
        AdvertismentManager.ShowFV("LevelClose");
        Assert.Equal(1, Interstitial.Shows);
        Interstitial.RaiseClosed();
        Host.Step();
        Assert.False(AdvertismentManager.FVReady);
        Assert.Equal(2, _service.CreatedCount(AdFormat.Interstitial));

        // Interstitial is now the second ad, which has to load before it can be shown.
        Interstitial.RaiseLoaded();
        Host.Step();
        AdvertismentManager.ShowFV("StoreClose");
        Interstitial.RaiseShowFailed();
        Host.Step();
        Assert.False(AdvertismentManager.FVReady);
        // One from the start, one after the close and one after the failed show.
        Assert.Equal(3, _service.CreatedCount(AdFormat.Interstitial));
        // Both ShowFV calls count, although the second ad failed to show and neither reported
        // itself opened.
        Assert.Equal(2, _events.Count("zpk_ad_it_show"));
    }

    [Fact]
    public void ABannerNobodyAskedForIsHiddenTwoFramesAfterItLoads()
    {
        MobileAdsController.InitSDK();
        _service.ReportStarted();
        Host.Step();
        Banner.RaiseLoaded();
        Host.Step();
        Assert.True(AdvertismentManager.BannerReady);
        // The step that took the load in does not count: the banner is still up after the first
        // frame from there and hidden in the second.
        Host.Step();
        Assert.Equal(0, Banner.Hides);
        Host.Step();
        Assert.Equal(1, Banner.Hides);
    }

    [Fact]
    public void AShownBannerStaysUpUntilHidden()
    {
        MobileAdsController.InitSDK();
        _service.ReportStarted();
        Host.Step();
        // Asked before a banner has loaded, so nothing is showing yet. Together with the second
        // request below, the banner is shown once in all.
        AdvertismentManager.ShowBanner("LevelScene");
        Assert.False(MobileAdsController.bannerShowing);
        Banner.RaiseLoaded();
        Host.Step();
        AdvertismentManager.ShowBanner("LevelScene");
        // Five frames are well past the two after which a banner nobody asked for is hidden.
        Host.Step(5);
        Assert.Equal((1, 0), (Banner.Shows, Banner.Hides));
        // The name differs from the one the banner was shown under, and it is hidden all the same.
        AdvertismentManager.HideBanner("MAIN");
        Assert.Equal(1, Banner.Hides);
    }

    /// <summary>
    /// Amounts are in millionths: 10,000 is 0.01 and is not sent, since the limit itself is
    /// excluded, while 20,000 is 0.02 and is.
    /// </summary>
    [Theory]
    [InlineData(9_000, null)]
    [InlineData(10_000, null)]
    [InlineData(20_000, 0.02f)]
    [InlineData(1_500_000, 1.5f)]
    public void OnlyRevenueAboveOneCentReachesTheAttributionService(long micros, float? sent)
    {
        StartLoaded();
        Rewarded.RaisePaid(micros);
        // Interstitial and banner each earn 1.0, far above the limit, yet no report may come from
        // them: the null rows expect none at all, the others just the rewarded one.
        Interstitial.RaisePaid(1_000_000);
        Banner.RaisePaid(1_000_000);
        Host.Step();

        if (sent == null) Assert.Empty(_attribution.Reports);
        else
        {
            var report = Assert.Single(_attribution.Reports);
            // Compared as float because 0.02 has no exact binary form and would differ between a
            // float and a wider type.
            Assert.Equal(sent.Value, (float)report.Revenue!.Value);
            Assert.Equal("USD", report.Currency);
            Assert.Equal(AdRevenueReport.MobileAdsSource, report.Source);
        }
    }
}
