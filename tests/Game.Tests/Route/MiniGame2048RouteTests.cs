namespace Roomlight.Game.Tests.Route;

/// <summary>
/// 2048 as a player finds it at home after the first route, played by its script's swipes on a fixed seed: a
/// locked board rescued, the moves run out and extended by a video, run out again and refused, the conclusion
/// paid by a double tap.
/// </summary>
public sealed class MiniGame2048RouteTests
{
    [Fact]
    public void TheScriptPlaysToBothOffersAndTheRescueAndTheConclusionPaysTheBoardOnce()
    {
        using var host = RouteSave.HostBefore(3);
        MiniGameRoute.RaisePoints();
        var videos = new List<string>();
        AdvertismentManager.ShowRVAction += videos.Add;
        int gold = 0, tips = 0, fromAds = 0;
        // The route's own counters as the panel opens, before any 2048 move.
        MessageBus.Receive<PanelMessage>().Where(static m => m.type == PanelMessage.PanelType.Minigame_2048 && !m.close).Subscribe(_ =>
        {
            (gold, tips, fromAds) = (StatsManager.GoldCount, StatsManager.TipCount, StatsManager.AdObtainedTipCount);
        });
        RouteSave.Play(host, RouteSave.Script("mini-2048.play"));
        var panel = Stage.Roots.SelectMany(r => r.FindAllInTree<ControllerOf2048>(true)).Single();

        Assert.Equal(["2048_recover", "2048_step"], videos);
        Assert.False(panel.Owner.ActiveSelf);
        Assert.Equal((0, 2), (panel.movementCounter, panel.recoverCounter));
        panel.carculateRewardCount(out var paidGold, out var paidTips);
        Assert.True(paidGold + paidTips > 0, "the script's board pays nothing");
        Assert.Equal((gold + paidGold, tips + paidTips, fromAds), (StatsManager.GoldCount, StatsManager.TipCount, StatsManager.AdObtainedTipCount));
        Assert.Equal(panel.Game.Best, SaveHandler.GetSystemData(panel.saveKey, 0));
        Assert.True(panel.Game.Best >= 9);
    }
}
