namespace Roomlight.Game.Tests.Route;

/// <summary>
/// The shipped achievements as a player earns them: the route up to the fifth level from the save the game wrote,
/// the tower played by its script, and the game started again from the file it left.
/// </summary>
public sealed class AchievementRouteTests
{
    private const string Home = "wait 6.5\ntap StartPanel\nuntil HomeHud/BottomBar 30\nwait 1\n";

    private static readonly string[] Shipped =
    [
        "ach_first_clear", "ach_three_levels", "ach_five_levels", "ach_gold_500", "ach_gold_2000", "ach_hints_3",
        "ach_points_50", "ach_keepsakes_2", "ach_mission", "ach_stargazer",
    ];

    private static int Saved(string id) => SaveHandler.GetSystemData("AchievementState_" + id, 0);

    private static string[] UnlockedInSave() =>
        AchievementCollection.Instance!.dataList.Select(d => d.ID).Where(id => (Saved(id) & AchievementData.STATE_UNLOCKED) != 0).ToArray();

    [Fact]
    public void TheRouteUnlocksItsAchievementsAsItGoesAndARestartKeepsThem()
    {
        var order = new List<string>();
        string[] before;
        var kept = Path.Combine(Path.GetTempPath(), "roomlight-achievements-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = RouteSave.HostBefore(5))
            {
                AchievementCollection.Unlocking += a => order.Add(a.ID);
                MessageBus.Receive<EventMessage>().Where(e => e.type == EventMessage.EventType.LevelClear).Subscribe(e => order.Add("clear " + e.senderName));
                // The first clear, three levels, the hints, the gold, the points (the caretaker's reward at home) and
                // the two keepsakes of the first levels came on the way to the tower, by their triggers.
                Assert.Equal(["ach_first_clear", "ach_three_levels", "ach_gold_500", "ach_hints_3", "ach_points_50", "ach_keepsakes_2"], Shipped.Where(id => Saved(id) != 0));
                RouteSave.Play(host, RouteSave.LevelScript(5));

                // The dome's shutter unlocks its own achievement before the level is cleared; the fifth level counts
                // once the finish panel's reward is taken.
                Assert.Equal(["ach_stargazer", "clear Level05", "ach_five_levels"], order);
                before = UnlockedInSave();
                Assert.Equal(["ach_first_clear", "ach_three_levels", "ach_five_levels", "ach_gold_500", "ach_hints_3", "ach_points_50", "ach_keepsakes_2", "ach_stargazer"], before);
                SaveHandler.WriteNow();
                Directory.CreateDirectory(kept);
                foreach (var f in Directory.GetFiles(AppInfo.PersistentDataPath)) File.Copy(f, Path.Combine(kept, Path.GetFileName(f)), true);
            }

            using (var host = new GameHost())
            {
                Directory.CreateDirectory(AppInfo.PersistentDataPath);
                foreach (var f in Directory.GetFiles(kept)) File.Copy(f, Path.Combine(AppInfo.PersistentDataPath, Path.GetFileName(f)), true);
                order.Clear();
                AchievementCollection.Unlocking += a => order.Add(a.ID);
                Assert.True(ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly));
                Assert.True(host.Engine.StepUntil(() => ContentBoot.Root != null, 10));
                Assert.True(host.Engine.Play(PlayScript.Parse(Home, "restart")), string.Join("\n", host.Errors));

                // Home keeps the red dots' manager, so the dots of its buttons and panels register there.
                Assert.NotNull(NotificationPointManager.Instance);
                var list = AchievementCollection.Instance!.GetAchievements();
                Assert.Empty(order);
                Assert.Equal(before.Order(), list.Where(a => a.Unlocked).Select(a => a.ID).Order());
                // Rewards waiting come first, in authored order; none was taken on the way.
                Assert.Equal(before, list.Take(before.Length).Select(a => a.ID));
                Assert.DoesNotContain(list, a => a.RewardObtained);
                Assert.Equal(("Stargazer", AchievementData.AchievementRewardType.Point, 20),
                    (list.Single(a => a.ID == "ach_stargazer").AchievementName, list.Single(a => a.ID == "ach_stargazer").Reward1Type,
                        list.Single(a => a.ID == "ach_stargazer").Reward1Count));
                Assert.Empty(host.Errors);
            }
        }
        finally
        {
            try { if (Directory.Exists(kept)) Directory.Delete(kept, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void ASaveFromBeforeTheAchievementsUnlocksEveryOneItEarnedAtOnceWhenTheListIsBuilt()
    {
        using var host = RouteSave.HostBefore(6);
        Assert.True(host.Engine.Play(PlayScript.Parse(Home, "home")), string.Join("\n", host.Errors));
        // A player who played these levels before achievements came: nothing of theirs is saved.
        foreach (var d in AchievementCollection.Instance!.dataList) SaveHandler.SetSystemData("AchievementState_" + d.ID, 0, true);
        var splashes = new List<string>();
        AchievementCollection.Unlocking += a => splashes.Add(a.ID);

        var list = AchievementCollection.Instance.GetAchievements();

        Assert.Equal(["ach_first_clear", "ach_three_levels", "ach_five_levels", "ach_gold_500", "ach_hints_3", "ach_points_50", "ach_keepsakes_2", "ach_stargazer"], splashes);
        Assert.Equal(splashes, list.Where(a => a.Unlocked).Select(a => a.ID));
        Assert.Equal(splashes.Count, UnlockedInSave().Length);
        Assert.Empty(host.Errors);
    }
}
