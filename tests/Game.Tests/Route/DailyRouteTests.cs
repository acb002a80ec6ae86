namespace Roomlight.Game.Tests.Route;

/// <summary>
/// The daily gift and the sign-up as a player finds them at home after the first route, played by their script
/// on an injected wall clock, then across noon, midnight and restarts on the next two
/// days around four in the morning.
/// </summary>
public sealed class DailyRouteTests
{
    private static readonly DateTime Day1 = new(2026, 3, 10);

    private static void At(GameHost host, DateTime local) =>
        host.Engine.WallClock.UtcNow = DateTime.SpecifyKind(local - host.Engine.WallClock.LocalOffset, DateTimeKind.Utc);

    private static bool Collected(EverydayGiftType type) => StatsManager.GetEverydayGiftIsCollected(type);

    private const string Home = "wait 6.5\ntap StartPanel\nuntil HomeHud/TopBar/Daily/SignUp 30\nwait 1\n";

    private static string SignUpWith(string group) =>
        $"until HomeHud/TopBar/Daily/SignUp/Dot 5\ntap HomeHud/TopBar/Daily/SignUp\nuntil SignupPanel/Window/{group}/Take 5\nwait 1.1\n" +
        $"tap SignupPanel/Window/{group}/Take\ngone SignupPanel/Window/{group}/Take 5\nwait 1\ntap SignupPanel/Window/Close\ngone SignupPanel/Window 5\n" +
        "gone HomeHud/TopBar/Daily/SignUp/Dot 5\n";

    /// <summary>A new run of the game on the kept save at this local time, playing the script; the save is kept again after.</summary>
    private static void Run(string kept, DateTime local, string script, Action<GameHost> check)
    {
        using var host = new GameHost();
        Directory.CreateDirectory(AppInfo.PersistentDataPath);
        foreach (var f in Directory.GetFiles(kept)) File.Copy(f, Path.Combine(AppInfo.PersistentDataPath, Path.GetFileName(f)), true);
        host.Engine.WallClock.LocalOffset = TimeSpan.FromHours(-5);
        At(host, local);
        ExternalServices.Ads = new StandInAdsService { LoadDelayMs = 0 };
        Assert.True(ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly));
        Assert.True(host.Engine.StepUntil(() => ContentBoot.Root != null, 10));
        Assert.True(host.Engine.Play(PlayScript.Parse(script, "run at " + local.ToString("s"))), string.Join("\n", host.Errors));
        check(host);
        Assert.Empty(host.Errors);
        SaveHandler.WriteNow();
        foreach (var f in Directory.GetFiles(AppInfo.PersistentDataPath)) File.Copy(f, Path.Combine(kept, Path.GetFileName(f)), true);
    }

    [Fact]
    public void TheScriptTakesAMorningGiftTheFlagClearsAfterMidnightAndRestartsSignUpOnThreeDaysAroundFour()
    {
        var kept = Path.Combine(Path.GetTempPath(), "roomlight-daily-" + Guid.NewGuid().ToString("N"));
        try
        {
            int gold;
            using (var host = RouteSave.HostBefore(3))
            {
                host.Engine.WallClock.LocalOffset = TimeSpan.FromHours(-5);
                At(host, Day1.AddHours(11).AddMinutes(58));
                RouteSave.Play(host, RouteSave.Script("daily.play"));
                gold = StatsManager.GoldCount;

                Assert.True(Collected(EverydayGiftType.GiftMorning));
                Assert.False(StatsManager.CanSignUp);
                Assert.Equal(3, SaveHandler.GetSystemData("SignUpDay_1", 0));
                var table = GameSetting.Main!.EverydayGiftInfo!;

                // Across noon the next slot is on offer.
                At(host, Day1.AddHours(12).AddMinutes(1));
                Assert.Equal(EverydayGiftType.GiftNoon, table.GetCurrentGiftInfo()!.type);
                Assert.False(table.GetCurrentGiftInfo()!.IsCollected());
                // Across midnight the morning's flag is cleared, under the same key.
                At(host, Day1.AddDays(1).AddMinutes(1));
                Assert.Null(table.GetCurrentGiftInfo());
                Assert.False(Collected(EverydayGiftType.GiftMorning));
                Assert.False(SaveHandler.GetSystemData("EverydayGift__GiftMorning", true));
                SaveHandler.WriteNow();
                Directory.CreateDirectory(kept);
                foreach (var f in Directory.GetFiles(AppInfo.PersistentDataPath)) File.Copy(f, Path.Combine(kept, Path.GetFileName(f)), true);
            }

            // Still before four on the next morning: the sign-up day has not turned yet.
            Run(kept, Day1.AddDays(1).AddHours(3).AddMinutes(30), Home, host =>
            {
                Assert.Equal(gold, StatsManager.GoldCount);
                Assert.Equal(3, SaveHandler.GetSystemData("SignUpDay_1", 0));
                Assert.False(StatsManager.CanSignUp);
                // Signed up already on this sign-up day: the button shows no dot.
                Assert.NotNull(PlayScript.FindActive("HomeHud/TopBar/Daily/SignUp"));
                Assert.Null(PlayScript.FindActive("HomeHud/TopBar/Daily/SignUp/Dot"));
                Assert.False(Collected(EverydayGiftType.GiftMorning));
            });
            // Just after four: the second day, tips, signs up; a second sign-up the same day is not offered.
            Run(kept, Day1.AddDays(1).AddHours(4).AddMinutes(5), Home + SignUpWith("TipReward"), _ =>
                Assert.Equal(3, SaveHandler.GetSystemData("SignUpDay_2", 0)));
            Run(kept, Day1.AddDays(1).AddHours(22), Home + "tap HomeHud/TopBar/Daily/SignUp\nuntil SignupPanel/Window 5\nwait 1\n", _ =>
            {
                Assert.Null(PlayScript.FindActive("SignupPanel/Window/TipReward/Take"));
                Assert.Null(PlayScript.FindActive("SignupPanel/Window/PointReward/Take"));
            });
            // The third day, points, just before and just after four.
            Run(kept, Day1.AddDays(2).AddHours(3).AddMinutes(55), Home, _ => Assert.False(StatsManager.CanSignUp));
            Run(kept, Day1.AddDays(2).AddHours(4).AddMinutes(1), Home + SignUpWith("PointReward"), _ =>
                Assert.Equal([3, 3, 3, 1], Enumerable.Range(1, 4).Select(d => SaveHandler.GetSystemData("SignUpDay_" + d, 0))));
        }
        finally
        {
            try { if (Directory.Exists(kept)) Directory.Delete(kept, true); } catch (IOException) { }
        }
    }
}
