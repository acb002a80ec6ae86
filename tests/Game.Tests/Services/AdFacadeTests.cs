/*
 * Calls the ad facade as the game would and feeds it the reports an adapter would send, then
 * checks hooks, events, notices, music and rewards. The show hooks only write to a list and no
 * video runs, so a test must call OnRVShow, OnRVReward and OnRVClose itself. A test that skips
 * RegisterAdapter meets the facade with no hooks of its own. The recorders are made in the
 * constructor, before any call to the facade.
 */
namespace Roomlight.Game.Tests.Services;

/// <summary>The facade on its own, with hooks registered by the test in place of an adapter.</summary>
public sealed class AdFacadeTests : ServicesTest
{
    private readonly RecordedEvents _events;
    private readonly List<string> _shown = new();
    private readonly RecordedNotices _notices;
    private readonly RecordedMusic _music;
    /// <summary>
    /// The predicates read these fields each time they are asked, so a change after RegisterAdapter
    /// takes effect at once.
    /// </summary>
    private bool _rvReady = true, _fvReady = true, _bannerReady = true;

    public AdFacadeTests()
    {
        _events = new RecordedEvents();
        _notices = new RecordedNotices();
        _music = new RecordedMusic(Host);
        // Gives string 73 a text of its own, so the notice can be compared with something that is
        // not empty.
        GameSetting.Main = new GameSetting { MlsCollection = new MLSCollection { dataList = { new MLSCollection.Data { ID = "73", MLS = new() { English = "No video right now" } } } } };
    }

    private void RegisterAdapter()
    {
        AdvertismentManager.RVReadyFunc += () => _rvReady;
        AdvertismentManager.FVReadyFunc += () => _fvReady;
        AdvertismentManager.BannerReadyFunc += () => _bannerReady;
        AdvertismentManager.ShowRVAction += p => _shown.Add("rv:" + p);
        AdvertismentManager.ShowFVAction += p => _shown.Add("fv:" + p);
        AdvertismentManager.ShowBannerAction += p => _shown.Add("banner:" + p);
        AdvertismentManager.HideBannerAction += p => _shown.Add("hide:" + p);
    }

    /// <summary>
    /// No hooks are registered, so the request is refused and its reward is not kept: neither a
    /// later reward report nor closing the notice pays it.
    /// </summary>
    [Fact]
    public void WithNoVideoTheNoticeWithString73IsTheOnlyAnswer()
    {
        var paid = 0;
        AdvertismentManager.ShowRV(() => paid++, "LevelResume");
        AdvertismentManager.OnRVReward("LevelResume");

        var notice = Assert.Single(_notices.Shown);
        Assert.Equal(GameSetting.Main!.GetMultiLanguageString(73), notice.Text);
        Assert.NotEqual("", notice.Text);
        notice.Close?.Invoke();
        Assert.Equal(0, paid);
        Assert.Empty(_shown);
        Assert.Equal(0, _events.Count("zpk_ad_rv_show"));
        Assert.Equal(0f, AdvertismentManager.LastRVTime);
    }

    [Fact]
    public void AReadyVideoIsShownForItsPlacementAndReported()
    {
        RegisterAdapter();
        // Moves the clock away from zero, as LastRVTime is 0 before any video and the last check
        // could not tell the two apart.
        Host.Step(30);
        AdvertismentManager.ShowRV(() => { }, "SignUp");

        Assert.Equal(["rv:SignUp"], _shown);
        Assert.Empty(_notices.Shown);
        Assert.Equal("SignUp", _events.Param("zpk_ad_rv_show", "Place"));
        Assert.Equal(3, _events.Events.Single(e => e.Name == "zpk_ad_rv_show").Type);
        Assert.Equal(Time.RealSinceStart, AdvertismentManager.LastRVTime);
        Assert.True(AdvertismentManager.LastRVTime > 0);
    }

    /// <summary>
    /// The waiting reward is used up by the first report. The second still sends its event, hence
    /// two rv_reward events for one payment.
    /// </summary>
    [Fact]
    public void ARewardPaysOnlyOnTheRewardReportAndOnlyOnce()
    {
        RegisterAdapter();
        var paid = 0;
        AdvertismentManager.ShowRV(() => paid++, "DailyGift");
        AdvertismentManager.OnRVShow("DailyGift");
        Assert.Equal(0, paid);
        AdvertismentManager.OnRVReward("DailyGift");
        AdvertismentManager.OnRVReward("DailyGift");
        AdvertismentManager.OnRVClose("DailyGift");

        Assert.Equal(1, paid);
        Assert.Equal(2, _events.Count("rv_reward"));
        Assert.Equal(["rv_show", "rv_reward", "rv_reward", "rv_close"], _events.Names.Where(n => n.StartsWith("rv_")));
    }

    /// <summary>
    /// One reward waits per placement: the second Achievement request overwrites the first, which
    /// is never paid, while LevelSkip keeps its own.
    /// </summary>
    [Fact]
    public void ANewRequestReplacesTheWaitingRewardAndPlacementsAreKeptApart()
    {
        RegisterAdapter();
        var paid = new List<string>();
        AdvertismentManager.ShowRV(() => paid.Add("first"), "Achievement");
        AdvertismentManager.ShowRV(() => paid.Add("second"), "Achievement");
        AdvertismentManager.ShowRV(() => paid.Add("other"), "LevelSkip");

        AdvertismentManager.OnRVReward("Achievement");
        Assert.Equal(["second"], paid);
        AdvertismentManager.OnRVReward("LevelSkip");
        Assert.Equal(["second", "other"], paid);
    }

    [Fact]
    public void AFailingRewardIsLoggedWithItsPlacement()
    {
        RegisterAdapter();
        AdvertismentManager.ShowRV(() => throw new InvalidOperationException("boom"), "Energy_Level");
        // The callback's exception must stay inside this call; if it came through, the test would
        // end here before reading the log.
        AdvertismentManager.OnRVReward("Energy_Level");
        Assert.Contains("Energy_Level", Assert.Single(LogsAt(LogLevel.Error)).Message);
    }

    /// <summary>
    /// The reports alone stop and start the music, so no adapter is registered here.
    /// </summary>
    [Fact]
    public void TheMusicPausesWhileAVideoPlays()
    {
        AdvertismentManager.OnRVShow("FreeTip");
        AdvertismentManager.OnRVClose("FreeTip");
        Assert.Equal(["stop", "start"], _music.Changes);
        Assert.Equal("FreeTip", _events.Param("rv_close", "place"));
    }

    /// <summary>
    /// Indexes 1 and 2 hold the interstitial back and 3 lets it through. With null there is no
    /// index to hold it back, so it is shown as well.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(null, true)]
    public void NoInterstitialInTheFirstTwoLevelsOfAList(int? levelIndex, bool shown)
    {
        RegisterAdapter();
        GameSession.Current.Answer<IPlayingLevel>(new FixedPlayingLevel(levelIndex));
        AdvertismentManager.ShowFV("LevelReset");

        Assert.Equal(shown ? ["fv:LevelReset"] : [], _shown);
        Assert.Equal(shown ? 1 : 0, _events.Count("zpk_ad_it_show"));
        if (shown) Assert.Null(_events.Events.Single().Param);
    }

    [Fact]
    public void WhatIsNotReadyIsNotShownAndNotRemembered()
    {
        _rvReady = _fvReady = _bannerReady = false;
        // With no hooks registered yet, hiding and showing must pass quietly and leave nothing
        // behind for the adapter that comes later.
        AdvertismentManager.HideBanner("MAIN");
        AdvertismentManager.ShowBanner("LevelScene");
        RegisterAdapter();
        AdvertismentManager.ShowFV("LevelComplete");
        AdvertismentManager.ShowBanner("LevelScene");
        // Becoming ready must not bring back the refused LevelScene banner; only the hide request
        // made after this reaches the hook.
        _bannerReady = true;
        AdvertismentManager.HideBanner("MAIN");

        Assert.Equal(["hide:MAIN"], _shown);
        Assert.Empty(_events.Events);
    }

    [Fact]
    public void TheLastPredicateAnswersAndABrokenOneCountsAsNotReady()
    {
        AdvertismentManager.RVReadyFunc += () => false;
        // A multicast delegate returns the result of its last member, so false followed by true
        // reads as ready.
        AdvertismentManager.RVReadyFunc += () => true;
        Assert.True(AdvertismentManager.RVReady);

        // Kept in a variable because -= has to be given the same delegate that was added; a second
        // lambda of the same text would remove nothing.
        Func<bool> broken = () => throw new InvalidOperationException("adapter gone");
        AdvertismentManager.RVReadyFunc += broken;
        Assert.False(AdvertismentManager.RVReady);
        Assert.Single(LogsAt(LogLevel.Error));
        AdvertismentManager.RVReadyFunc -= broken;
        Assert.True(AdvertismentManager.RVReady);
    }

    [Fact]
    public void AnRVButtonReportsWhenEnabledAndAsksForAVideoWhenTapped()
    {
        RegisterAdapter();
        // Camera, canvas, sized rect and image make the button a real target on the stage for
        // TapObject.
        SceneObject.Create("Camera").Add<Camera>().OrthoSize = 4.8f;
        var canvas = SceneObject.CreateUi("Canvas");
        canvas.Add<Canvas>();
        var o = SceneObject.CreateUi("FreeButton", canvas);
        o.Rect!.SizeDelta = new System.Numerics.Vector2(300, 120);
        o.Add<Image>();
        var button = o.Add<Button>();
        var paid = 0;
        AdvertismentManager.RegisterAsRVButton(button, () => paid++, "FreeTip");

        // Switched off and on to raise the enabling that is reported; exactly one rv_button_show
        // is expected from the whole test.
        o.SetActive(false);
        o.SetActive(true);
        Assert.True(Host.TapObject(o));
        AdvertismentManager.OnRVReward("FreeTip");
        o.Destroy();
        // This report still sends its event after the button is destroyed, but pays nothing, since
        // the tap's reward was spent by the first one.
        AdvertismentManager.OnRVReward("FreeTip");

        Assert.Equal(["rv_button_show", "rv_button_click", "zpk_ad_rv_show", "rv_reward", "rv_reward"], _events.Names);
        Assert.Equal(1, paid);
    }
}
