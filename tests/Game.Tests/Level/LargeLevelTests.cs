namespace Roomlight.Game.Tests.Level;

/// <summary>
/// The large level on the save of a player just home from the first route: open from the start but held by its
/// two rewarded videos, counted one by one; then played down its long street with the camera following.
/// </summary>
public sealed class LargeLevelTests : IDisposable
{
    private readonly OtherKindsKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>Asks for one unlock video and lets the stand-in play it to its reward.</summary>
    private bool WatchVideo(LevelTitleInfo level)
    {
        var paid = false;
        Assert.True(_kit.RealUntil(() => AdvertismentManager.RVReady), "no video loaded");
        level.UnlockAdLock(() => paid = true);
        Assert.True(_kit.Engine.StepUntil(() => PlayScript.FindActive("StandInRewardedAd") != null, 60), "no video came");
        Assert.True(_kit.RealUntil(() => paid), "the video paid nothing");
        Assert.True(_kit.Engine.TapObject(PlayScript.FindActive("StandInRewardedAd")!.Find("Close")!));
        Assert.True(_kit.RealUntil(() => PlayScript.FindActive("StandInRewardedAd") == null), "the video stayed");
        // The closed video reports back on the machine's clock before the next one loads.
        _kit.RealUntil(() => !MobileAdsController.rvReady, 1);
        return paid;
    }

    [Fact]
    public void TheMarketOpensAfterItsSecondVideoAndItsStreetIsWalkedWithTheCamera()
    {
        var market = OtherKindsKit.Level("Large01");
        var catalogue = LevelTitleInfoController.Instance!;
        Assert.Equal(new[] { market }, catalogue.LargeLevels);
        Assert.True(market.Unlocked);
        Assert.Null(market.NextLevel);
        Assert.True(market.NeedAdUnlock);
        Assert.Equal((0, 2), (market.CurrentAdCount, market.AdUnlockCount));
        Assert.False(market.Available);

        Assert.True(WatchVideo(market));
        Assert.Equal(1, market.CurrentAdCount);
        Assert.False(market.Available);
        Assert.True(WatchVideo(market));
        Assert.Equal(2, market.CurrentAdCount);
        Assert.True(market.Available);

        var camera = Camera.Main!;
        var points = StatsManager.PointCount;
        _kit.Enter(market);
        var startX = camera.Transform.Position.X;
        // The camera stands on the player: what it shows is the start of the street, not the middle or the end.
        Assert.True(OnScreen("Street/LampA"));
        Assert.False(OnScreen("Street/Stall"));
        _kit.Play("large01.play", new()
        {
            ["lg1_11_stall"] = () =>
            {
                Assert.True(camera.Transform.Position.X > startX + 3, "the camera stayed at the start");
                Assert.True(OnScreen("Street/Stall"));
            },
            ["lg1_13_post_lit"] = () => Assert.True(OtherKindsKit.World("Street/Post/Lit").ActiveSelf),
            ["lg1_14_gate"] = () =>
            {
                Assert.True(OnScreen("Street/Gate"));
                Assert.Contains("gate_open", OtherKindsKit.World("Street/Gate/Closed").Get<SpriteView>()!.Sprite!.ToString());
            },
        });
        Assert.Equal(new[] { "lg1_tip_1", "lg1_tip_2", "lg1_tip_3" }, _kit.ShownTips);
        Assert.True(market.Completed);
        Assert.Equal(points + LevelTitleInfo.REWARD_POINT_COUNT_LARGE, StatsManager.PointCount);
        Assert.Equal(1, catalogue.LargeLevelCompleteCount);
    }

    private static bool OnScreen(string path)
    {
        Assert.True(HeadlessHost.ScreenPointOf(OtherKindsKit.World(path), out var screen), path);
        return screen.X >= 0 && screen.X <= Screen.Width && screen.Y >= 0 && screen.Y <= Screen.Height;
    }
}
