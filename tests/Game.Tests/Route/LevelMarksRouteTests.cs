namespace Roomlight.Game.Tests.Route;

/// <summary>
/// The marks of the level list and the home's dots on the save the first route wrote: keepsakes found in the first
/// two levels, the third level's still missing; open missions not yet played once the points allow them, gathered
/// on the mission mode and the modes button; the daily gift's dot while a slot waits. Then a restart.
/// </summary>
public sealed class LevelMarksRouteTests
{
    private static readonly DateTime Morning = new(2026, 3, 10, 7, 0, 0);

    private const string Home = "wait 6.5\ntap StartPanel\nuntil HomeHud/BottomBar 30\nwait 1.5\n";
    private const string OpenModes = "tap BottomBar/Row/Modes\nuntil GamePlaySelectionPanel/Window 5\nwait 1.5\n";
    private const string CloseModes = "tap GamePlaySelectionPanel/Window/Close\ngone GamePlaySelectionPanel/Window 5\nwait 1\n";

    private static void Play(GameHost host, string script) =>
        Assert.True(RouteSave.PlayAsPlayer(host.Engine, PlayScript.Parse(script, "marks")), script + "\n" + string.Join("\n", host.Errors));

    private static bool Shown(string path) => PlayScript.FindActive(path) != null;

    private static string Star(string level) =>
        Shown(level + "_Entry/Star/Found") ? "found" : Shown(level + "_Entry/Star/Missing") ? "missing" : "-";

    [Fact]
    public void TheListStarsTheFindsAndTheDotsLeadFromHomeToOpenMissionsWithTheirCoolDown()
    {
        var kept = Path.Combine(Path.GetTempPath(), "roomlight-marks-" + Guid.NewGuid().ToString("N"));
        try
        {
            DateTime closed;
            using (var host = RouteSave.HostBefore(3))
            {
                host.Engine.WallClock.UtcNow = DateTime.SpecifyKind(Morning, DateTimeKind.Utc);
                Play(host, Home);
                // The morning slot waits: its dot is up.
                Play(host, "until HomeHud/TopBar/Daily/Gift/Dot 5\n");
                Assert.False(Shown("BottomBar/Row/Modes/Dot"));

                Play(host, OpenModes + "tap GamePlaySelectionPanel/Window/Normal\nuntil LevelSelectionPanel/TitleBar 5\nwait 1.5\n");
                Assert.Equal(new[] { "found", "found", "missing" }, new[] { "Level01", "Level02", "Level03" }.Select(Star));
                // No normal level carries an unplayed dot.
                Assert.False(Shown("Level03_Entry/Dot"));
                Play(host, "tap LevelSelectionPanel/TitleBar/Back\ngone LevelSelectionPanel/TitleBar 5\nwait 1\n");

                // Points enough for missions: the open missions' cells carry dots once their list was shown.
                _ = StatsManager.ChangePointCount(60 - StatsManager.PointCount);
                // (The missions' step, met at 50 points, was ended on the first route.)
                Play(host, OpenModes + "tap GamePlaySelectionPanel/Window/Mission\nuntil Group1/Title 5\nwait 1\ntap Group1/Title\nwait 1.5\n");
                Assert.True(Shown("Mission01a_Entry/Dot"));
                Play(host, "tap LevelSelectionPanel/TitleBar/Back\ngone LevelSelectionPanel/TitleBar 5\nwait 1.5\n");
                Assert.True(Shown("BottomBar/Row/Modes/Dot"));
                Play(host, OpenModes);
                Assert.True(Shown("GamePlaySelectionPanel/Window/Mission/RedDot/Dot"));
                Play(host, CloseModes);

                // The modes button was visited: its dot rests for 180 s though the missions wait still.
                Assert.False(Shown("BottomBar/Row/Modes/Dot"));
                host.Engine.WallClock.Advance(TimeSpan.FromSeconds(175));
                host.StepSeconds(1);
                Assert.False(Shown("BottomBar/Row/Modes/Dot"));

                // The gift taken, its dot goes.
                GameSetting.Main!.EverydayGiftInfo!.GetCurrentGiftInfo()!.Collect();
                host.StepSeconds(1);
                Assert.False(Shown("HomeHud/TopBar/Daily/Gift/Dot"));
                Assert.Empty(host.Errors);
                closed = host.Engine.WallClock.UtcNow;
                SaveHandler.WriteNow();
                CopyFolder(AppInfo.PersistentDataPath, kept);
                if (Environment.GetEnvironmentVariable("ROOMLIGHT_MARKS_SAVE") is { Length: > 0 } copy) CopyFolder(AppInfo.PersistentDataPath, copy);
            }

            // Started again 10 s later, the stamp is kept: the cool-down ends 180 s after the visit, not after the start.
            using (var host = new GameHost())
            {
                CopyFolder(kept, AppInfo.PersistentDataPath);
                host.Engine.WallClock.UtcNow = closed.AddSeconds(10);
                ExternalServices.Ads = new StandInAdsService { LoadDelayMs = 0 };
                Assert.True(ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly));
                Assert.True(host.Engine.StepUntil(() => ContentBoot.Root != null, 10));
                Play(host, Home);
                Assert.False(Shown("HomeHud/TopBar/Daily/Gift/Dot"));
                // The cells' dots are made with the list: until it is shown, the button keeps what it knew.
                Assert.False(Shown("BottomBar/Row/Modes/Dot"));
                Play(host, OpenModes + "tap GamePlaySelectionPanel/Window/Mission\nuntil Group1/Title 5\nwait 1\ntap Group1/Title\nwait 1.5\n" +
                    "tap LevelSelectionPanel/TitleBar/Back\ngone LevelSelectionPanel/TitleBar 5\nwait 1.5\n");
                Assert.True(Shown("BottomBar/Row/Modes/Dot"));
                // The next morning the gift waits again, and so does its dot.
                host.Engine.WallClock.Advance(TimeSpan.FromDays(1));
                host.StepSeconds(1);
                Assert.True(Shown("HomeHud/TopBar/Daily/Gift/Dot"));
                Assert.Empty(host.Errors);
            }
        }
        finally
        {
            try { if (Directory.Exists(kept)) Directory.Delete(kept, true); } catch (IOException) { }
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }
}
