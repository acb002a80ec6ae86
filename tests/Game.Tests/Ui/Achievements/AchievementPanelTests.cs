/*
 * Drives the shipped achievement list, reward panel, banners and point gifts in a full game that
 * has reached the home screen. Each test gets its own host from AtHome, changes statistics or
 * unlocks records, opens panels by publishing PanelMessage through Open, and taps buttons with
 * short PlayScript texts. Results are read back from the panel scripts, StatsManager and
 * SaveHandler. Animations and payouts need time, so the steps between an action and its check are
 * part of the test.
 */
using Roomlight.Game.Tests.Route;

namespace Roomlight.Game.Tests.Ui.Achievements;

/// <summary>The shipped achievement panels at home after the first route, driven by their messages and buttons.</summary>
public sealed class AchievementPanelTests
{
    /// <summary>
    /// The 6.5 s wait gets past the start panel's six-second tap guard; the script then waits for
    /// the bottom bar and gives the screen one more second to settle.
    /// </summary>
    private const string Home = "wait 6.5\ntap StartPanel\nuntil HomeHud/BottomBar 30\nwait 1\n";

    /// <summary>
    /// The caller owns the host and must dispose it. If the script fails, the host's logged errors
    /// become the assertion message.
    /// </summary>
    private static GameHost AtHome()
    {
        var host = RouteSave.HostBefore(3);
        Assert.True(host.Engine.Play(PlayScript.Parse(Home, "home")), string.Join("\n", host.Errors));
        return host;
    }

    /// <summary>
    /// Sends the same message the game uses, to open or, with close set, to shut a panel, then runs
    /// half a second. Tests that check timing must count that half second.
    /// </summary>
    private static void Open(GameHost host, PanelMessage.PanelType type, bool close = false, object? with = null)
    {
        MessageBus.Publish(new PanelMessage(type, close) { passingObject = with });
        host.StepSeconds(0.5);
    }

    /// <summary>
    /// Looked up anew on each use. It needs an active AchievementPanel, so call it only after Open.
    /// </summary>
    private static AchievementScrollView List => Stage.FindActive("AchievementPanel")!.FindInTree<AchievementScrollView>(true)!;

    [Fact]
    public void AnAchievementUnlockedWhileHomeStandsShowsUnlockedTheNextTimeTheListOpens()
    {
        using var host = AtHome();
        Open(host, PanelMessage.PanelType.AchievementPanel);
        Assert.False(List.datas.Single(d => d.ID == "ach_gold_2000").Unlocked);
        // The list is closed before the unlock, so the next check covers a list opened afresh and
        // not one updated while it is showing.
        Open(host, PanelMessage.PanelType.AchievementPanel, close: true);

        _ = StatsManager.ChangeGoldCount(2500);
        host.StepSeconds(1);
        Open(host, PanelMessage.PanelType.AchievementPanel);

        var record = List.datas.Single(d => d.ID == "ach_gold_2000");
        Assert.True(record.Unlocked);
        // Waiting rewards lead the list, so its cell is on screen and can be claimed.
        var cell = List.cells.Single(c => ((AchievementCellScript)c).data == record) as AchievementCellScript;
        Assert.Equal(record.AchievementName, cell!.TitleText!.Value);
        Assert.True(cell.RewardButton!.Interactable);
        // TakeWhile stops at the first record that is locked or already claimed, so this holds
        // only if the record is in the unbroken block at the head of the list.
        Assert.Contains(record, List.datas.TakeWhile(d => d.Unlocked && !d.RewardObtained));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void EightUnlocksAtOnceStartFiveBannersHalfASecondApartAndTheRestWaitForAFreeOne()
    {
        using var host = AtHome();
        var collection = AchievementCollection.Instance!;
        // Saved states are reset first, so that all eight records below really go from locked to
        // unlocked whatever the save held.
        foreach (var d in collection.dataList) SaveHandler.SetSystemData("AchievementState_" + d.ID, 0, true);
        foreach (var d in collection.dataList.Take(8)) collection.GetAchievement(d.ID)!.Unlock();
        var splash = GetAchievementSplashPanelScript.Instance!;
        int Showing() => splash.cells.Count(c => c.IsShowing);

        // One banner starts every half second (give or take a frame).
        host.StepSeconds(0.25);
        // The tuple is banners showing and unlocks still queued. The first starts right away,
        // leaving seven, and the two numbers add up to eight until the first banners go.
        Assert.Equal((1, 7), (Showing(), splash.showQueue.Count));
        host.StepSeconds(0.75);
        Assert.Equal((2, 6), (Showing(), splash.showQueue.Count));
        host.StepSeconds(1.5);
        // 2.5 s have passed: five banners started at about 0, 0.5, 1, 1.5 and 2 s. All five cells
        // are now busy, so three unlocks have to wait.
        Assert.Equal((5, 3), (Showing(), splash.showQueue.Count));
        // The other three wait until the first banners have gone, about five seconds after they started.
        host.StepSeconds(2.25);
        // At 4.75 s the first banner is still up, so no cell has come free.
        Assert.Equal((5, 3), (Showing(), splash.showQueue.Count));
        host.StepSeconds(2);
        // At 6.75 s the earliest banners have gone, and the last three unlocks have taken their
        // cells.
        Assert.Empty(splash.showQueue);
        // A repeated unlock queues nothing.
        collection.GetAchievement(collection.dataList[0].ID)!.Unlock();
        Assert.Empty(splash.showQueue);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void TheSplashWaitingForUnlocksAddsNothingToASteadyHomeFrame()
    {
        using var host = AtHome();
        // Without a live splash panel the measurement would prove nothing.
        Assert.NotNull(GetAchievementSplashPanelScript.Instance);
        // A second of running first keeps one-time allocations out of the count. The counter
        // covers only the current thread, the one that steps the host.
        host.StepSeconds(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void TheFirstRewardIsDoubledForFreeThenLaterOnesOfferASingleAndTheClosePublishesTheTutorialEvent()
    {
        using var host = AtHome();
        _ = StatsManager.ChangeGoldCount(2500);
        host.StepSeconds(1);
        // ToList fixes the selection now; as a lazy query it would lose records[0] once that
        // reward is claimed. The gold has to unlock at least two records, one for each opening.
        var records = AchievementCollection.Instance!.GetAchievements().Where(a => a.Unlocked && !a.RewardObtained).ToList();
        Assert.True(records.Count >= 2);
        var events = new List<string?>();
        MessageBus.Receive<EventMessage>().Where(e => e.type == EventMessage.EventType.Custom).Subscribe(e => events.Add(e.senderName));

        Open(host, PanelMessage.PanelType.AchievementGetItemPanel, with: records[0]);
        // For the first reward the panel offers only the doubled claim and shows no ad icon on it.
        Assert.Null(PlayScript.FindActive("AchievementGetItemPanel/Window/Buttons/Single"));
        Assert.Null(PlayScript.FindActive("AchievementGetItemPanel/Window/Buttons/Double/AdIcon"));
        // Counts are taken just before the tap, so the differences below hold only what this claim
        // paid.
        var gold = StatsManager.GoldCount;
        var tips = StatsManager.TipCount;
        Assert.True(host.Engine.Play(PlayScript.Parse("tap AchievementGetItemPanel/Window/Buttons/Double\ngone AchievementGetItemPanel/Window 5\n", "double")));
        host.StepSeconds(2);
        var first = records[0];
        Assert.Equal(Doubled(first, AchievementData.AchievementRewardType.Gold), StatsManager.GoldCount - gold);
        Assert.Equal(Doubled(first, AchievementData.AchievementRewardType.Tip), StatsManager.TipCount - tips);
        Assert.Contains(AchievementGetItemPanelScript.TutorialEvent, events);

        Open(host, PanelMessage.PanelType.AchievementGetItemPanel, with: records[1]);
        Assert.NotNull(PlayScript.FindActive("AchievementGetItemPanel/Window/Buttons/Single"));
        Assert.NotNull(PlayScript.FindActive("AchievementGetItemPanel/Window/Buttons/Double/AdIcon"));
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Adds up both reward slots, as they may hold the same type: gold 100 and gold 50 give 300 for
    /// Gold and 0 for Tip.
    /// </summary>
    private static int Doubled(AchievementData a, AchievementData.AchievementRewardType type) =>
        (a.Reward1Type == type ? a.Reward1Count * 2 : 0) + (a.Reward2Type == type ? a.Reward2Count * 2 : 0);

    [Fact]
    public void SixHundredPointsOpenTheFirstTwoGiftsAsTheBarPassesThemAndReopeningDoesNotAnimateThemAgain()
    {
        using var host = AtHome();
        // ChangePointCount takes a difference, so subtracting the present count brings the total
        // to exactly 600.
        _ = StatsManager.ChangePointCount(600 - StatsManager.PointCount);
        // The home's badge counts the points up a point a frame, the taps held off meanwhile; then its level-up panel.
        Assert.True(host.Engine.Play(PlayScript.Parse("until LevelUpPanel/Window/Confirm 20\nwait 0.5\ntap LevelUpPanel/Window/Confirm\ngone LevelUpPanel/Window 5\n", "level-up")),
            string.Join("\n", host.Errors));
        host.StepSeconds(1);
        // Reads a gift's saved state: 0 before the bar reaches it, 1 once it has opened, 2 after
        // it is taken.
        int Gift(int i) => SaveHandler.GetSystemData("AchievementGift__" + i, 0);
        Open(host, PanelMessage.PanelType.AchievementPanel);
        var script = Stage.FindActive("AchievementPanel")!.Get<AchievementPanelScript>()!;
        // Open has already run half a second, so the gift checks here and below fall 0.5, 1.5 and
        // 2.5 s after the message.
        Assert.Equal([0, 0, 0, 0], Enumerable.Range(0, 4).Select(Gift));
        // One second's wait, then 600 / 1000 × 1.5 s to fill: the bar passes 250 at about 1.6 s after opening.
        host.StepSeconds(1.0);
        Assert.Equal([1, 0, 0, 0], Enumerable.Range(0, 4).Select(Gift));
        host.StepSeconds(1);
        Assert.Equal([1, 1, 0, 0], Enumerable.Range(0, 4).Select(Gift));
        Assert.Equal(600f, script.slider!.Value);
        Assert.Equal("600", script.texPoint!.Value);
        Assert.False(script.gifts[2].btnGet!.Interactable);
        // The panel remembers which gifts it has animated; only the two that the bar passed are in
        // it.
        Assert.Equal(2, script.animated.Count);

        var tips = StatsManager.TipCount;
        // Both taps go to the same gift: together they add two tips and leave its state at 2.
        Assert.True(host.Engine.Play(PlayScript.Parse("tap AchievementPanel/Window/Points/Gift0\nwait 0.5\ntap AchievementPanel/Window/Points/Gift0\nwait 0.5\n", "gift")));
        Assert.Equal(2, StatsManager.TipCount - tips);
        Assert.Equal(2, Gift(0));

        Open(host, PanelMessage.PanelType.AchievementPanel, close: true);
        Open(host, PanelMessage.PanelType.AchievementPanel);
        host.StepSeconds(2);
        // The bar is shown at 600 again, but the taken gift must not fall back to 1, nor may the
        // untouched second one lose its state.
        Assert.Equal((2, 1), (Gift(0), Gift(1)));
        Assert.False(script.gifts[0].btnGet!.Interactable);
        Assert.True(script.gifts[1].btnGet!.Interactable);
        Assert.Equal(600f, script.slider!.Value);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void AnUnlockInsideALevelSlidesItsBannerOverTheLevel()
    {
        using var host = AtHome();
        LevelManager.EnterLevel(LevelTitleInfoController.Instance!.SubLevels.First(l => l.Available && !l.Completed));
        // The level counts as started only when its root exists and the enter panel has gone; the
        // generous limit leaves time for loading.
        Assert.True(host.Engine.StepUntil(() => LevelRootScript.Instance != null && Stage.FindActive("LevelEnterPanel") == null, 900), "the level did not start");
        var locked = AchievementCollection.Instance!.GetAchievements().First(a => !a.Unlocked);

        locked.Unlock();
        // Gives the banner time to start and slide in, but checks before it leaves again.
        host.StepSeconds(1.5);

        var banner = PlayScript.FindActive("AchievementBanner/Panel");
        Assert.NotNull(banner);
        Assert.Equal(locked.AchievementName, banner.Find("Title")!.Get<Text>()!.Value);
        Assert.NotNull(LevelRootScript.Instance);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void AnAchievementWithoutRewardsShowsNoIconAndTakingItPaysNothing()
    {
        using var host = AtHome();
        var collection = AchievementCollection.Instance!;
        var empty = new AchievementCollection.Data { ID = "ach_empty", TitleMLSID = "meta_panel_title" };
        // The entry is in the shared collection only long enough for GetAchievement to build a
        // record from it; the record keeps working after the entry is removed.
        collection.dataList.Add(empty);
        var record = collection.GetAchievement("ach_empty")!;
        collection.dataList.Remove(empty);
        Assert.Equal((AchievementData.AchievementRewardType.NULL, 0, AchievementData.AchievementRewardType.NULL, 0),
            (record.Reward1Type, record.Reward1Count, record.Reward2Type, record.Reward2Count));
        record.Unlock();
        var (gold, tips, points) = (StatsManager.GoldCount, StatsManager.TipCount, StatsManager.PointCount);

        Open(host, PanelMessage.PanelType.AchievementGetItemPanel, with: record);
        var panel = Stage.FindActive("AchievementGetItemPanel")!.Get<AchievementGetItemPanelScript>()!;
        Assert.All(panel.items, i => Assert.False(i.Owner.ActiveSelf));
        // The claim button has to work even with nothing to pay, or the panel could not be closed
        // this way and the record would stay unclaimed.
        Assert.True(host.Engine.Play(PlayScript.Parse("tap AchievementGetItemPanel/Window/Buttons/Double\ngone AchievementGetItemPanel/Window 5\n", "take")));

        Assert.True(record.RewardObtained);
        Assert.Equal((gold, tips, points), (StatsManager.GoldCount, StatsManager.TipCount, StatsManager.PointCount));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void APanelWithOneIconShowsTheFirstRewardOfTwoAndStillPaysBoth()
    {
        using var host = AtHome();
        var record = AchievementCollection.Instance!.GetAchievement("ach_first_clear")!;
        Assert.NotEqual(AchievementData.AchievementRewardType.NULL, record.Reward2Type);
        // The panel has not been opened yet, so inactive objects are searched too, under every
        // root.
        var script = Stage.Roots.Select(r => r.FindInTree<AchievementGetItemPanelScript>(true)).First(p => p != null)!;
        // Leaves the panel with one icon for a record that has two rewards.
        script.items.RemoveAt(1);
        var (gold, tips) = (StatsManager.GoldCount, StatsManager.TipCount);

        Open(host, PanelMessage.PanelType.AchievementGetItemPanel, with: record);
        Assert.True(script.items[0].Owner.ActiveSelf);
        Assert.Equal("x" + record.Reward1Count, script.items[0].texItemCount!.Value);
        Assert.True(host.Engine.Play(PlayScript.Parse("tap AchievementGetItemPanel/Window/Buttons/Double\ngone AchievementGetItemPanel/Window 5\nwait 2\n", "take")));

        // The payout follows the record and not the icons: the gold of the first slot and the tips
        // of the second are both doubled, though only the first was shown.
        Assert.Equal((gold + record.Reward1Count * 2, tips + record.Reward2Count * 2), (StatsManager.GoldCount, StatsManager.TipCount));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void TheRewardPanelOpenedWithoutAnAchievementSaysSoAndClosesAgain()
    {
        using var host = AtHome();
        // The message carries a string where the panel expects an achievement. The window must not
        // stay open, and the mistake has to reach the log.
        Open(host, PanelMessage.PanelType.AchievementGetItemPanel, with: "not an achievement");
        Assert.Null(PlayScript.FindActive("AchievementGetItemPanel/Window"));
        Assert.Contains(host.Errors, e => e.Contains("opened without an achievement", StringComparison.Ordinal));
    }
}
