namespace Roomlight.Game.Tests.Route;

/// <summary>
/// The achievement panels as a player meets them at home after the first route: gold and points raised through the
/// statistics while home stands (the save the game writes from that is the one the script plays on), the rewards
/// taken doubled for free, single and by video, the point gifts, and a restart on the file that leaves.
/// </summary>
public sealed class AchievementPanelRouteTests
{
    private const string Home = "wait 6.5\ntap StartPanel\nuntil HomeHud/BottomBar 30\nwait 1\n";

    private static int Saved(string id) => SaveHandler.GetSystemData("AchievementState_" + id, 0);

    private static void Keep(string to)
    {
        SaveHandler.WriteNow();
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(AppInfo.PersistentDataPath)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }

    private static GameHost Boot(string from)
    {
        var host = new GameHost();
        Directory.CreateDirectory(AppInfo.PersistentDataPath);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(AppInfo.PersistentDataPath, Path.GetFileName(f)), true);
        ExternalServices.Ads = new StandInAdsService { LoadDelayMs = 0 };
        Assert.True(ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly));
        Assert.True(host.Engine.StepUntil(() => ContentBoot.Root != null, 10));
        return host;
    }

    [Fact]
    public void TheScriptTakesTheFreeDoubleASingleAVideoAndTwoPointGiftsAndARestartKeepsThem()
    {
        var kept = Path.Combine(Path.GetTempPath(), "roomlight-achpanels-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] waiting;
            using (var host = RouteSave.HostBefore(3))
            {
                Assert.True(host.Engine.Play(PlayScript.Parse(Home, "home")), string.Join("\n", host.Errors));
                var banners = new List<string>();
                AchievementCollection.Unlocking += a => banners.Add(a.ID);
                // The home stands while these unlock: the list made with it must not go on showing them locked.
                // Gold stops short of 2,000: the first reward's gold, doubled, crosses it while the panel is open.
                _ = StatsManager.ChangeGoldCount(1900 - StatsManager.GoldCount);
                _ = StatsManager.ChangePointCount(600 - StatsManager.PointCount);
                host.StepSeconds(2);
                // 500 gold came with the caretaker's reward on the route already.
                Assert.Contains("ach_gold_500", AchievementCollection.Instance!.GetAchievements().Where(a => a.Unlocked).Select(a => a.ID));
                Assert.DoesNotContain("ach_gold_2000", banners);
                waiting = AchievementCollection.Instance!.GetAchievements().Where(a => a.Unlocked).Select(a => a.ID).ToArray();
                Assert.True(waiting.Length >= 3, string.Join(", ", waiting));
                Assert.Empty(host.Errors);
                Keep(kept);
                var copy = Environment.GetEnvironmentVariable("ROOMLIGHT_ACHIEVEMENT_SAVE");
                if (!string.IsNullOrEmpty(copy)) Keep(copy);
            }

            int tips, gold;
            using (var host = Boot(kept))
            {
                var banners = new List<string>();
                AchievementCollection.Unlocking += a => banners.Add(a.ID);
                RouteSave.Play(host, RouteSave.Script("achievements.play"));
                Assert.Equal(["ach_gold_2000"], banners);
                // Unlocked while the list was open, it leads the list once the panel opens again.
                var cell = Stage.FindActive("AchievementPanel")!.FindInTree<AchievementScrollView>()!.cells[0] as AchievementCellScript;
                Assert.Equal(("ach_gold_2000", "Treasure Keeper", true), (cell!.data!.ID, cell.TitleText!.Value, cell.RewardButton!.Interactable));
                tips = StatsManager.TipCount;
                gold = StatsManager.GoldCount;
                var list = AchievementCollection.Instance!.GetAchievements();
                var taken = list.Where(a => a.RewardObtained).Select(a => a.ID).ToArray();
                Assert.Equal(3, taken.Length);
                Assert.True(SaveHandler.GetSystemData("AchievementFirstCollect", false));
                // The first reward's close showed the step at the point gifts, ended by a tap and saved.
                Assert.True(SaveHandler.GetSystemData("tutorial_point_gifts", false));
                Assert.Equal([2, 2, 0, 0], Enumerable.Range(0, 4).Select(i => SaveHandler.GetSystemData("AchievementGift__" + i, 0)));
                Keep(kept);
            }

            using (var host = Boot(kept))
            {
                Assert.True(host.Engine.Play(PlayScript.Parse(Home + "tap HomeHud/BottomBar/Row/Achievements\nuntil AchievementPanel/Window/List 5\nwait 3\n", "restart")),
                    string.Join("\n", host.Errors));
                Assert.Equal((tips, gold), (StatsManager.TipCount, StatsManager.GoldCount));
                Assert.Equal(3, AchievementCollection.Instance!.GetAchievements().Count(a => a.RewardObtained));
                // Gifts taken stay open and cannot be taken again.
                Assert.Null(PlayScript.FindActive("AchievementPanel/Window/Points/Gift0/Closed"));
                Assert.False(Stage.FindActive("AchievementPanel")!.Find("Window/Points/Gift0")!.Get<Button>()!.Interactable);
                Assert.Empty(host.Errors);
            }
        }
        finally
        {
            try { if (Directory.Exists(kept)) Directory.Delete(kept, true); } catch (IOException) { }
        }
    }
}
