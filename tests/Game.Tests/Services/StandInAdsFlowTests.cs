namespace Roomlight.Game.Tests.Services;

/// <summary>The facade, the adapter and the desktop stand-in of the ads service together.</summary>
public sealed class StandInAdsFlowTests : ServicesTest
{
    /// <summary>
    /// Loads have no added delay, and an ad's countdown lasts one second so that tests can outwait
    /// it.
    /// </summary>
    private readonly StandInAdsService _ads = new() { LoadDelayMs = 0, AdSeconds = 1f };
    private readonly StandInAttribution _attribution = new();
    private readonly RecordedEvents _events;
    private readonly RecordedNotices _notices;

    public StandInAdsFlowTests()
    {
        _events = new RecordedEvents();
        _notices = new RecordedNotices();
        ExternalServices.Ads = _ads;
        ExternalServices.Attribution = _attribution;
        // Supplies text 73, the one the no-video test looks up for its expected notice.
        GameSetting.Main = new GameSetting { MlsCollection = new MLSCollection { dataList = { new MLSCollection.Data { ID = "73", MLS = new() { English = "No video right now" } } } } };
    }

    public static TheoryData<string> RewardedPlacements => new()
    {
        "DoubleLevelReward", "LevelResume", "LevelSkip", "LevelUnlock_Ad", "LevelUnlock_Daily", "SignUp", "DailyGift",
        "Achievement", "2xTipButton", "FastGetAdCollectionReward", "ReduceChestUnlockingTime", "FreeTip", "Energy_Store",
        "Energy_Level", "2048_step", "2048_recover", "DoubleLevelReward_SD", "DoubleLevelReward_XJJ", "LevelResume_XJJ",
        "Energy_Map", "Furniture", "Mission",
    };

    private void Start(AdFill rewarded = AdFill.Fill)
    {
        // The fill has to be set before InitSDK, because start-up already requests a rewarded
        // video.
        _ads.SetFill(AdFormat.Rewarded, rewarded);
        MobileAdsController.InitSDK();
        // Waits for the load request and not for a ready video, so that this also returns for
        // fills that never give one. Tests that need a video wait for RVReady themselves.
        StepUntil(() => _ads.LoadCount(AdFormat.Rewarded) > 0, "start-up");
    }

    [Theory]
    [MemberData(nameof(RewardedPlacements))]
    public void EachPlacementIsPaidOnlyByTheRewardReportAndOnlyOnce(string place)
    {
        Start();
        StepUntil(() => AdvertismentManager.RVReady, "a rewarded video");
        var paid = 0;
        AdvertismentManager.ShowRV(() => paid++, place);
        StepUntil(() => _events.Count("rv_show") == 1, "the video to open");
        // Gives a payment wrongly tied to the opening ten frames in which to show itself.
        Host.Step(10);
        Assert.Equal(0, paid);

        Assert.True(_ads.FinishCountdown());
        StepUntil(() => _events.Count("rv_reward") == 1, "the reward report");
        Assert.Equal(1, paid);
        Assert.True(_ads.CloseShowing());
        StepUntil(() => _events.Count("rv_close") == 1, "the close report");
        // Repeats the reward report by hand after the close; the callback has already been used,
        // so paid stays at 1.
        AdvertismentManager.OnRVReward(place);

        Assert.Equal(1, paid);
        Assert.Equal(place, _events.Param("rv_close", "place"));
    }

    [Fact]
    public void ClosingBeforeTheCountdownEndsPaysNothing()
    {
        Start();
        StepUntil(() => AdvertismentManager.RVReady, "a rewarded video");
        var paid = 0;
        AdvertismentManager.ShowRV(() => paid++, "DailyGift");
        Host.Step(5);
        Assert.NotNull(_ads.Showing?.View);
        Assert.True(_ads.CloseShowing());
        StepUntil(() => _events.Count("rv_close") == 1, "the close report");
        // Two seconds outlast the one-second countdown, so a reward from a countdown still running
        // after the close would be caught.
        Host.StepSeconds(2);

        Assert.Equal(0, paid);
        Assert.Equal(0, _events.Count("rv_reward"));
    }

    [Fact]
    public void TheCountdownEarnsTheRewardByItselfAndReportsArriveFromTheServiceThread()
    {
        Start();
        StepUntil(() => AdvertismentManager.RVReady, "a rewarded video");
        var threads = new HashSet<int>();
        // Listens on the ad itself, where the report is raised, while the ShowRV callback below
        // notes the thread the game is called on. The set is locked because the two sides run on
        // different threads.
        _ads.Rewarded!.RewardEarned += _ => { lock (threads) threads.Add(Environment.CurrentManagedThreadId); };
        var rewardThread = -1;
        AdvertismentManager.ShowRV(() => rewardThread = Environment.CurrentManagedThreadId, "Furniture");
        // Nobody calls FinishCountdown here, so the reward comes from the countdown running out.
        StepUntil(() => rewardThread != -1, "the reward");

        Assert.Equal(Environment.CurrentManagedThreadId, rewardThread);
        lock (threads) Assert.Equal([_ads.Reports.ManagedThreadId], threads);
    }

    [Theory]
    [InlineData(AdFill.NoFill)]
    [InlineData(AdFill.LoadFailure)]
    public void WithNoVideoARequestShowsTheNoticeAndRunsNothing(AdFill fill)
    {
        Start(fill);
        // RVReady never turns true with these fills, so a fixed number of frames replaces the
        // usual wait.
        Host.Step(5);
        var paid = 0;
        AdvertismentManager.ShowRV(() => paid++, "LevelResume");
        Host.Step(5);

        Assert.Equal([GameSetting.Main!.GetMultiLanguageString(73)], _notices.Texts);
        Assert.Null(_ads.Showing);
        Assert.Equal(0, paid);
        Assert.DoesNotContain("zpk_ad_rv_show", _events.Names);
    }

    [Fact]
    public void AShowFailureGivesNoAdAndLoadsAnother()
    {
        Start(AdFill.ShowFailure);
        StepUntil(() => AdvertismentManager.RVReady, "a rewarded video");
        AdvertismentManager.ShowRV(() => { }, "SignUp");
        // The first load is the one from start-up; the second can only follow the failed show.
        StepUntil(() => _ads.LoadCount(AdFormat.Rewarded) == 2, "a new video");

        Assert.Null(_ads.Showing);
        Assert.DoesNotContain("rv_show", _events.Names);
    }

    [Fact]
    public void TheBannerSitsAtTheBottomOnlyWhileAScreenWantsIt()
    {
        SceneObject.Create("Camera").Add<Camera>().OrthoSize = 4.8f;
        Start();
        StepUntil(() => AdvertismentManager.BannerReady, "the banner");
        Host.Step(2);
        // Being loaded doesn't make the banner visible; a screen has to ask for it.
        Assert.False(_ads.Banner!.IsVisible);

        AdvertismentManager.ShowBanner("LevelScene");
        Host.Step(10);
        Assert.True(_ads.Banner.IsVisible);
        // 320 × 50 points on a 540 × 960 window: 480 × 75 pixels, centred, resting on the bottom edge.
        Assert.True(HeadlessHost.ScreenPointOf(_ads.Banner.View!.FindChild("Banner")!, out var centre));
        // The scale is 1.5, as 320 × 1.5 = 480 and 50 × 1.5 = 75. Half of the 540 width puts the
        // centre at 270.
        Assert.Equal(270f, centre.X, 0.01f);
        // Y grows downwards, so the bottom edge is 960 and the centre lies half a banner above it,
        // at 922.5.
        Assert.Equal(960f - 75f / 2, centre.Y, 0.01f);

        // The place named here differs from the one that showed the banner, and it is hidden all
        // the same, without a frame being stepped.
        AdvertismentManager.HideBanner("MAIN");
        Assert.False(_ads.Banner.IsVisible);
    }

    [Fact]
    public void TheVideosRevenueIsRecordedByTheAttributionService()
    {
        // Micros are millionths of the currency unit: 20,000 / 1,000,000 gives the 0.02 expected
        // below.
        _ads.PaidMicros = 20_000;
        Start();
        StepUntil(() => AdvertismentManager.RVReady, "a rewarded video");
        AdvertismentManager.ShowRV(() => { }, "Energy_Map");
        StepUntil(() => _attribution.Records.ReadAll().Count == 1, "the revenue report");

        var line = _attribution.Records.ReadAll().Single();
        Assert.Equal(0.02, line.GetProperty("revenue").GetDouble(), 6);
        Assert.Equal("USD", line.GetProperty("currency").GetString());
    }
}
