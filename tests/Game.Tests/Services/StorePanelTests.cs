/*
 * Opens and closes the store through its own buttons in a running game and checks the pacing of
 * interstitials, the free tip's reward, the free-count text and the way a hint request leads to
 * the store. The constructor plays the script to the home before it attaches the event recorder,
 * so the counts leave out whatever the route sent. Two conditions decide whether a closing shows
 * an interstitial, a showing counter and a time gap, and the tests meet or break them one at a
 * time. Ads are made ready beforehand wherever a missing one could pass for a rule at work.
 */
using Roomlight.Game.Tests.Route;

namespace Roomlight.Game.Tests.Services;

/// <summary>The shipped store panel at home after the first route, with the stand-in ads loading at once.</summary>
public sealed class StorePanelTests : IDisposable
{
    private const string Home = "wait 6.5\ntap StartPanel\nuntil HomeHud/BottomBar 30\nwait 1\n";
    private readonly GameHost _host;
    private readonly StandInAdsService _ads;
    private readonly RecordedEvents _events;

    public StorePanelTests()
    {
        _host = RouteSave.HostBefore(3);
        Assert.True(_host.Engine.Play(PlayScript.Parse(Home, "home")), string.Join("\n", _host.Errors));
        _ads = (StandInAdsService)ExternalServices.Ads;
        _ads.AdSeconds = 1f;
        _events = new RecordedEvents();
    }

    public void Dispose() => _host.Dispose();

    private void StepUntil(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("Timed out waiting for " + what);
            _host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Finds the store only while it is active, so using it after a close throws instead of acting
    /// on a hidden window.
    /// </summary>
    private static SceneObject Panel => Stage.FindActive("StorePanel") ?? throw new InvalidOperationException("the store is not open");

    /// <summary>
    /// Open and Close each check their own outcome, so a tap that did nothing fails here and not
    /// later as a puzzling count.
    /// </summary>
    private void Open()
    {
        Assert.True(_host.Engine.TapObject(PlayScript.FindActive("HomeHud/TopBar/Shop")!), "the home's shop button");
        _host.StepSeconds(0.5);
        Assert.NotNull(Stage.FindActive("StorePanel"));
    }

    private void Close()
    {
        Assert.True(_host.Engine.TapObject(Panel.Find("Window/Close")!));
        _host.StepSeconds(0.5);
        Assert.Null(Stage.FindActive("StorePanel"));
    }

    /// <summary>
    /// The total since the fixture was built. It is never reset, so tests compare running totals.
    /// </summary>
    private int Interstitials => _events.Count("zpk_ad_it_show");

    [Fact]
    public void ClosingAsksForAnInterstitialFromTheSecondShowingOnAndThenOnlyFortySecondsAfterTheLast()
    {
        // With an ad ready, the zero after the first closing can only come from the counter.
        StepUntil(() => AdvertismentManager.FVReady, "an interstitial");
        Open();
        Close();
        Assert.Equal(0, Interstitials);

        Open();
        Close();
        Assert.Equal(1, Interstitials);
        Assert.IsType<StandInInterstitial>(_ads.Showing);
        // The shown ad has to be closed by hand before the store can be used again, and the next
        // one loaded so that its absence can't explain the unchanged count.
        Assert.True(_ads.CloseShowing());
        StepUntil(() => AdvertismentManager.FVReady, "the next interstitial");

        // The counter starts again at the interstitial: one showing is not enough.
        Open();
        Close();
        Assert.Equal(1, Interstitials);
        // Two are, once forty seconds of real time have passed since it.
        Open();
        Close();
        // This is the second showing since the ad, so the counter is satisfied and only the time
        // gap holds the next one back.
        Assert.Equal(1, Interstitials);
        // The player keeps touching the screen meanwhile: the home's idle interstitial has no part in this count.
        for (var waited = 0; waited < PanelStoreController.AdGapSeconds; waited += 10)
        {
            MyShowFullScreenVideo.Instance?.ShowNoOperationVideo();
            // With a gap of forty the loop runs for 0, 10, 20 and 30, which makes four steps of
            // ten seconds.
            _host.StepSeconds(10);
        }
        StepUntil(() => AdvertismentManager.FVReady, "the next interstitial");
        Open();
        Close();
        Assert.Equal(2, Interstitials);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void TheFreeTipIsPaidOnceForOneVideoAndResetsTheCounterSoTheNextClosingAsksForNoInterstitial()
    {
        // Both kinds must be ready: the video for the tip, and the interstitial so that its
        // absence at the end proves the counter was reset.
        StepUntil(() => AdvertismentManager.RVReady && AdvertismentManager.FVReady, "a video and an interstitial");
        Open();
        Close();
        // The second showing, whose closing would bring an interstitial if the free tip didn't
        // reset the counter.
        Open();
        var tips = StatsManager.TipCount;
        Assert.True(_host.Engine.TapObject(Panel.Find("Window/FreeTip")!));
        Assert.Equal(1, _events.Count("gt_ad_button_click"));
        Assert.Equal("商店看视频领取提示按钮", _events.Param("gt_ad_button_click", "ad_position")?.ToString());
        StepUntil(() => _ads.Showing != null, "the video");
        Assert.True(_ads.FinishCountdown());
        StepUntil(() => _events.Count("rv_reward") == 1, "the reward");
        // A second report of the same video pays nothing more.
        AdvertismentManager.OnRVReward(PanelStoreController.FreeTipPlace);
        Assert.True(_ads.CloseShowing());
        // Leaves two seconds for a late or double payment to arrive before the tips are compared.
        _host.StepSeconds(2);
        Assert.Equal(tips + 1, StatsManager.TipCount);
        Assert.Equal(1, _events.Count("gt_ad_show_end"));
        Assert.Equal("success", _events.Param("gt_ad_show_end", "result")?.ToString());

        Close();
        Assert.Equal(0, Interstitials);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void WithNoVideoTheFreeTipReportsTheTapShowsTheNoticeAndAddsNothing()
    {
        _ads.SetFill(AdFormat.Rewarded, AdFill.NoFill);
        // A video loaded before the fill changed is used up first; none loads after it.
        if (AdvertismentManager.RVReady)
        {
            // Passing no callback under another placement empties the stock without paying a tip
            // or touching the free tip's events.
            AdvertismentManager.ShowRV(null, "LevelSkip");
            StepUntil(() => _ads.Showing != null, "the loaded video");
            Assert.True(_ads.CloseShowing());
            // Both parts matter: the old video must be gone, and no replacement may have loaded
            // behind it.
            StepUntil(() => _ads.Showing == null && !AdvertismentManager.RVReady, "no video left");
        }
        _host.StepSeconds(1);
        Assert.False(AdvertismentManager.RVReady);
        Open();
        var tips = StatsManager.TipCount;
        // The tap is still reported although no video can follow; the notice takes the video's
        // place and the tip count stays as it was.
        Assert.True(_host.Engine.TapObject(Panel.Find("Window/FreeTip")!));
        _host.StepSeconds(1);
        Assert.Equal(1, _events.Count("gt_ad_button_click"));
        Assert.NotNull(Stage.FindActive("NoticeWindow"));
        Assert.Equal(tips, StatsManager.TipCount);
        Assert.Null(_ads.Showing);
    }

    [Fact]
    public void TheFreeCountReadsTheRemainingItemsOutOfFiveAndFollowsTheirChanges()
    {
        Open();
        var count = Panel.Find("Window/FreeCount")!.Get<Text>()!;
        Assert.Equal($"{StatsManager.RemainStoreFreeCount}/5", count.Value);
        // Calls the script directly with a number of the test's own, so the format is checked
        // apart from the saved count.
        count.Owner.Get<StoreFreeCountTextScript>()!.setText(3);
        Assert.Equal("3/5", count.Value);
        // The energy offer stays hidden.
        Assert.False(Panel.Find("Window/FreeEnergy")!.ActiveSelf);
    }

    [Fact]
    public void TheStoreStandsInLevelsTooWhereTheHintButtonOpensItWhenNothingPaysForAHint()
    {
        // Checks that something answers requests for the store; otherwise the hint below would
        // lead to a notice instead.
        Assert.True(CommonPanelScript.Answers(PanelMessage.PanelType.StorePanel));
        // Subtracting the whole current amount brings tips, and then gold, to zero, so that
        // nothing is left to pay for a hint.
        _ = StatsManager.ChangeTipCount(-StatsManager.TipCount, 0);
        _ = StatsManager.ChangeGoldCount(-StatsManager.GoldCount);
        _host.StepSeconds(1);
        // Besides returning false, this call is what asks for the store; nothing is tapped before
        // the panel is looked for.
        Assert.False(LevelManager.CanShowTip());
        _host.StepSeconds(0.5);
        Assert.NotNull(Stage.FindActive("StorePanel"));
        // The notice for a store nobody answers stays away.
        Assert.Null(Stage.FindActive("NoticeWindow"));
    }
}
