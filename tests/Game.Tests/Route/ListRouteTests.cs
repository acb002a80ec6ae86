/*
 * Plays the level list's scripts against one host at a time and checks the game's state at the
 * scripts' named shots, then mostly restarts from the written save and checks what was kept. Start
 * and Restart put the current host in _host, which Play and Run drive and Dispose ends. Play ties
 * checks to shots of a script file, while Run plays lines given in place. Level, Panel and CellOf
 * look things up afresh on each call, so after a restart they answer for the new game; a level
 * object held from before it would not.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Route;

/// <summary>
/// The level list's scripts as the window plays them, from saves the game wrote on the route (and one raised by the
/// game's own calls): the daily header's video and the grow-in, skipping with the points lock between, the
/// missions' groups, the grand level's videos; each followed by a restart from the save.
/// </summary>
public sealed class ListRouteTests : IDisposable
{
    private GameHost? _host;
    /// <summary>
    /// The test framework makes a new instance for each test, so each has its own folder for the
    /// save that crosses a restart.
    /// </summary>
    private readonly string _kept = Path.Combine(Path.GetTempPath(), "roomlight-lists-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _notices = new();

    /// <summary>
    /// Runs after each test, passed or failed, and ends whichever host is current, since Restart
    /// has already disposed the earlier one.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        try { if (Directory.Exists(_kept)) Directory.Delete(_kept, true); } catch (IOException) { }
    }

    /// <summary>
    /// Throws with the key in the message, so a wrong key shows itself here and not as a null
    /// further on.
    /// </summary>
    private static LevelTitleInfo Level(string key) =>
        LevelTitleInfoController.Instance!.GetLevelById(key) ?? throw new Xunit.Sdk.XunitException("no level " + key);

    /// <summary>
    /// Goes through the game's own text lookup, so the expected titles follow the language in use.
    /// </summary>
    private static string Title(string key) => MyHelperMethods.GetMlsString(Level(key).TitleMlsID);

    /// <summary>
    /// When the daily header's wait ends, as stored in the save; DateTime.MinValue if no wait was
    /// ever stored.
    /// </summary>
    private static DateTime Countdown => SaveHandler.GetSystemData(LevelSelectionScript.CountingTimeKey, DateTime.MinValue);

    private static LevelSelectionScript Panel => LevelSelectionScript.Instance!;

    /// <summary>
    /// Searches the whole stage for the cell showing this level; null when none does, which the
    /// first header check counts as a cell of zero size.
    /// </summary>
    private static MissionLevelCellScript? CellOf(string key) =>
        Stage.Roots.SelectMany(r => r.FindAllInTree<MissionLevelCellScript>(false)).FirstOrDefault(c => c.levelData?.Key == key);

    /// <summary>
    /// Must come before Play or Run, which use _host without a check; it also begins collecting the
    /// notices that the tests expect to stay empty.
    /// </summary>
    private GameHost Start(GameHost host)
    {
        _host = host;
        MessageBus.Receive<PopUpPanelScript.NoticeWindowMessage>().Subscribe(m => _notices.Add(m.noticeMessage));
        return host;
    }

    /// <summary>Plays a script of tests/scripts; <paramref name="checks"/> run at the shots of those names, and every one must be met.</summary>
    private void Play(string script, Dictionary<string, Action>? checks = null)
    {
        var s = PlayScript.Load(RouteSave.Script(script));
        var met = new List<string>();
        // Checks run while the script is paused at its shot, so they see passing states; a name is
        // noted only after its check has passed.
        s.Shot = name =>
        {
            if (checks == null || !checks.TryGetValue(name, out var check)) return;
            check();
            met.Add(name);
        };
        Assert.True(RouteSave.PlayAsPlayer(_host!.Engine, s), script + " stopped:\n" + string.Join("\n", _host.Logged.TakeLast(25).Select(e => e.Level + " " + e.Message))
            + "\nnotices: " + string.Join(" | ", _notices));
        Assert.Empty(_host.Errors);
        // Both lists are sorted and compared, so a shot that the script no longer takes, or takes
        // twice, fails the test instead of leaving a check unrun.
        Assert.Equal((checks?.Keys ?? Enumerable.Empty<string>()).Order(), met.Order());
    }

    private void Run(string lines)
    {
        Assert.True(RouteSave.PlayAsPlayer(_host!.Engine, PlayScript.Parse(lines, "steps")), lines + "\n" + string.Join("\n", _host.Errors));
    }

    /// <summary>Closes the game on the save it wrote and starts it again, as far as home (or the start panel).</summary>
    private GameHost Restart(bool home = true)
    {
        // The order matters: write the save, copy it out, end the old host, and put the copy in
        // the new host's data folder before the game starts.
        SaveHandler.WriteNow();
        CopyFolder(AppInfo.PersistentDataPath, _kept);
        _host!.Dispose();
        _host = new GameHost();
        CopyFolder(_kept, AppInfo.PersistentDataPath);
        ExternalServices.Ads = new StandInAdsService { LoadDelayMs = 0 };
        Assert.True(ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly));
        Assert.True(_host.Engine.StepUntil(() => ContentBoot.Root != null, 10));
        // Notices from before the restart are dropped, and the new game's are collected from here
        // on.
        _notices.Clear();
        MessageBus.Receive<PopUpPanelScript.NoticeWindowMessage>().Subscribe(m => _notices.Add(m.noticeMessage));
        if (home) Run("wait 6.5\ntap StartPanel\nuntil HomeHud/BottomBar 30\nwait 1\n");
        return _host;
    }

    /// <summary>
    /// Starts from home with its bottom bar up, and ends with the normal list open and settled.
    /// </summary>
    private const string OpenNormalList = "tap BottomBar/Row/Modes\nuntil GamePlaySelectionPanel/Window 5\nwait 0.8\ntap GamePlaySelectionPanel/Window/Normal\nuntil LevelSelectionPanel/TitleBar 5\nwait 1.5\n";

    [Fact]
    public void TheHeadersVideoOpensTheBakeryWhichGrowsInAndAfterARestartTheNextDailyLevelOpensFreeOnceItsWaitIsOver()
    {
        var host = Start(RouteSave.HostBefore(3));
        DateTime taken = default;
        Play("list-header.play", new()
        {
            ["h10_header_countdown"] = () =>
            {
                var bakery = Level("Timed01");
                Assert.Equal(Title("Timed01"), Panel.texHeaderLevelName!.Value);
                Assert.Equal("1", Panel.texHeaderLevelIndex!.Value);
                // The pair is the video button and the free button: while the wait runs, only the
                // video is offered.
                Assert.Equal((true, false), (Panel.btnHeaderAdGet!.Owner.ActiveSelf, Panel.btnHeaderGet!.Owner.ActiveSelf));
                Assert.False(bakery.Available);
                Assert.Equal(Vector3.Zero, CellOf("Timed01")?.rTransRoot!.LocalScale ?? Vector3.Zero);
            },
            ["h12_header_gone"] = () =>
            {
                Assert.True(Level("Timed01").Available);
                // Read at the shot, a little after the take itself; the range of 4.99 to 5.01
                // hours below leaves 36 s either way for that.
                taken = Clock.UtcNow;
            },
            ["h13_bakery_grown_in"] = () =>
            {
                Assert.Equal(Vector3.One, CellOf("Timed01")!.rTransRoot!.LocalScale);
                Assert.True(CellOf("Timed01")!.divider!.ActiveSelf);
                // The mark for a freshly opened daily level is cleared once its cell has grown in.
                Assert.Null(Panel.scrollerCtrl_Normal!.Context!.RecentTimeUnlockLevel);
            },
            ["h14_next_header"] = () =>
            {
                Assert.Equal((Title("Timed02"), "2"), (Panel.texHeaderLevelName!.Value, Panel.texHeaderLevelIndex!.Value));
                Assert.True(Panel.btnHeaderAdGet!.Owner.ActiveSelf);
            },
        });
        Assert.Empty(_notices);
        // The next wait runs from the take: five hours for the second daily level.
        Assert.InRange((Countdown - taken).TotalHours, 4.99, 5.01);
        // Held to show that neither the restart nor the second take moves the stored end.
        var end = Countdown;

        host = Restart();
        var shop = Level("Timed02");
        Assert.True(Level("Timed01").Available);
        Assert.False(shop.Available);
        // Unlocked and Available differ: the second daily level's turn has come, but it cannot be
        // played until it is taken.
        Assert.True(shop.Unlocked);
        Assert.Equal(end, Countdown);
        Run(OpenNormalList);
        Assert.Equal(Title("Timed02"), Panel.texHeaderLevelName!.Value);
        Assert.True(Panel.btnHeaderAdGet!.Owner.ActiveSelf);

        // The clock is set past the end instead of stepping through five hours; two steps then let
        // the header swap its buttons.
        host.Engine.WallClock.UtcNow = end + TimeSpan.FromMinutes(1);
        host.Step(2);
        Assert.Equal((false, true), (Panel.btnHeaderAdGet.Owner.ActiveSelf, Panel.btnHeaderGet!.Owner.ActiveSelf));
        Assert.True(host.Engine.TapObject(Panel.btnHeaderGet.Owner));
        host.Step(2);
        Assert.True(shop.Available);
        // The last of the chain starts no further wait.
        Assert.Equal(end, Countdown);
        host.StepSeconds(3);
        Assert.Equal(Vector3.One, CellOf("Timed02")!.rTransRoot!.LocalScale);
        // With no daily level left to offer, the header comes to rest at Y 250, give or take 1.
        Assert.Equal(250f, Panel.rTransHeader!.AnchoredPosition.Y, 1f);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void SkippingTheThirdAndThenTheFourthLevelByVideoOpensTheFifthAndTheListStillOffersTheThird()
    {
        Start(RouteSave.HostBefore(3));
        Play("list-skip.play", new()
        {
            ["s10_skip_offered"] = () => Assert.True(CellOf("Level03")!.btnAdSkip!.Owner.ActiveSelf),
            // The route's 100 points meet the fourth level's 30: once the third is skipped it is the newest, open.
            ["s11_fourth_newest"] = () =>
            {
                var fourth = CellOf("Level04")!;
                // In order: the points lock, the skip button and the video lock. The fourth level
                // is open and can itself be skipped.
                Assert.Equal((false, true, false), (fourth.imgLock!.ActiveSelf, fourth.btnAdSkip!.Owner.ActiveSelf, fourth.imgAdLock!.ActiveSelf));
                // The skip offer has moved on to the newest level, though the third is still
                // unplayed.
                Assert.False(CellOf("Level03")!.btnAdSkip!.Owner.ActiveSelf);
            },
            ["s13_fifth_open"] = () => Assert.Equal(5, StatsManager.LastUnlockedLevel),
        });
        Assert.Empty(_notices);

        var host = Restart();
        // Still the route's 100: skipping two levels gave no points.
        Assert.Equal(100, StatsManager.PointCount);
        Assert.Equal(5, StatsManager.LastUnlockedLevel);
        // Skipping opens the next level without marking the skipped one completed, which is why
        // the third is still offered.
        Assert.Equal((false, true, true), (Level("Level03").Completed, Level("Level04").Unlocked, Level("Level04").Available));
        Assert.True(Level("Level05").Available);
        // The home's level button opens the list, where the third level waits; its cell walks the player out to it.
        Assert.True(RouteSave.PlayAsPlayer(host.Engine, PlayScript.Parse(
            "tap HomeHud/BottomBar/Row/LevelList\nuntil Level03_Entry/Frame 5\nwait 1.5\ntap Level03_Entry/Frame\n", "third")), string.Join("\n", host.Errors));
        Assert.True(host.Engine.StepUntil(() => LevelManager.CurrentLevelData != null, 600));
        Assert.Same(Level("Level03"), LevelManager.CurrentLevelData);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void WhenOnlyAVideoLockedLevelIsLeftHomesLevelButtonOpensTheListAtIt()
    {
        Start(RouteSave.HostBefore(6));
        Run("wait 6.5\ntap StartPanel\nuntil HomeHud/BottomBar 30\nwait 1\n");
        // Everything after the attic done, as a player who played on past it would have it.
        var later = LevelTitleInfoController.Instance!.SubLevels.Where(l => l.LevelIndex > 6).ToList();
        // Completes each level after the sixth by the game's own call, so the attic is the only
        // one left.
        foreach (var level in later) _ = level.LevelComplete(false);
        _host!.StepSeconds(2);
        Assert.All(later, l => Assert.True(l.Completed));
        // Their points were seen on the badge meanwhile, as such a player would have.
        SaveHandler.SetSystemData("HomeExpShown", StatsManager.PointCount, true);

        var host = Restart();
        Assert.True(host.Engine.TapObject(PlayScript.FindActive("HomeHud/BottomBar/Row/LevelList")!));
        Assert.True(host.Engine.StepUntil(() => PlayScript.FindActive("Level06_Entry/AdLock/Watch") != null, 120), "the list did not show the attic's video lock");
        // The button must stop at the list: no level may have been started.
        Assert.Null(LevelManager.CurrentLevelData);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void AtFiftyPointsTheGroupsOpenSwitchAndFoldAndTheHarboursFirstMissionIsEnteredFromItsRowAndKeptAfterARestart()
    {
        Start(RouteSave.HostBefore(6));
        Keep("missions");
        // Reads the context at each check, so a check never holds one from before the groups
        // changed.
        LevelGroupSelectionContext Groups() => Panel.scrollerCtrl_Group!.Context!;
        Play("list-missions.play", new()
        {
            ["n10_modes_missions_open"] = () =>
            {
                Assert.Equal(130, StatsManager.PointCount);
                var modes = GamePlaySelectionPanelScript.Instance!;
                // 130 points meet the missions' 50 but not the grand levels' 200, so only the
                // third mode is locked.
                Assert.Equal((false, false, true), (modes.cells[0].isLock, modes.cells[1].isLock, modes.cells[2].isLock));
            },
            ["n11_groups"] = () => Assert.Equal(LevelGroupSelectionContext.None, Groups().ExtendStartIndex),
            ["n12_harbour_open"] = () =>
            {
                // Group indices count from 0, so the harbour, Group1, is 0; opening the orchard
                // next moves both values to 1, and folding sets both to None.
                Assert.Equal((0, 0), (Groups().ExtendStartIndex, Groups().FocusIndex));
                Assert.NotNull(PlayScript.FindActive("Group1/Row/Mission01b_Entry"));
            },
            ["n13_orchard_open"] = () => Assert.Equal((1, 1), (Groups().ExtendStartIndex, Groups().FocusIndex)),
            ["n14_folded"] = () => Assert.Equal((LevelGroupSelectionContext.None, LevelGroupSelectionContext.None), (Groups().ExtendStartIndex, Groups().FocusIndex)),
            ["n15_enter_panel"] = () => Assert.Same(Level("Mission01a"), LevelManager.CurrentLevelData),
        });
        Assert.Empty(_notices);
        // Goes on in the same host from the mission that the list script has just entered.
        Play("mission01a.play");
        Assert.True(Level("Mission01a").Completed);

        Restart();
        // The mission added 15 to the 130 seen before it.
        Assert.Equal(145, StatsManager.PointCount);
        Assert.True(Level("Mission01b").Available);
        Run("tap BottomBar/Row/Modes\nuntil GamePlaySelectionPanel/Window 5\nwait 0.8\ntap GamePlaySelectionPanel/Window/Mission\nuntil Group1/Title 5\nwait 1\ntap Group1/Title\nwait 0.8\n");
        // Only the row's active cells count; the first is Mission01a, now marked complete, and the
        // second Mission01b, with its lock gone.
        var row = Panel.scrollerCtrl_Group!.CellFor(0)!.Get<LevelGroupCellScript>()!.CellList.Where(c => c.Owner.ActiveSelf).ToList();
        Assert.Equal((true, false), (row[0].CellCompleteMark!.ActiveSelf, row[1].CellLockMask!.ActiveSelf));
        Assert.Equal("1/3", Panel.texLevelProgress!.Value);
        Assert.Empty(_host!.Errors);
    }

    [Fact]
    public void OnASaveOfTwoHundredPointsTheGrandLevelsCardCountsItsTwoVideosAndStartsTheMarket()
    {
        Start(RouteSave.HostBefore(3));
        Run("wait 6.5\ntap StartPanel\nuntil HomeHud/BottomBar 30\nwait 1\n");
        // The prepared save: the route's, with the points raised by the game's own call and written by its store.
        _ = StatsManager.ChangePointCount(200 - StatsManager.PointCount);
        _host!.StepSeconds(2);
        // ChangePointCount takes a difference, not a total: from the route's 100 points the call
        // adds 100.
        Assert.Equal(200, StatsManager.PointCount);
        // Counted up on the badge already, so the arrival has no level-up to show.
        SaveHandler.SetSystemData("HomeExpShown", 200, true);
        // Stops short of home because the script played next begins there; Keep follows, so its
        // copy is the save that script starts from.
        Restart(home: false);
        Keep("large");

        // Finds the card anew for each check; its counter goes from (0/2) to (1/2), and the second
        // video swaps the locked panel for the unlocked one.
        LargeLevelCellScript_Temp Card() => Panel.largeLevelPanel!.FindInTree<LargeLevelCellScript_Temp>()!;
        Play("list-large.play", new()
        {
            ["g10_modes_all_open"] = () => Assert.DoesNotContain(GamePlaySelectionPanelScript.Instance!.cells, c => c.isLock),
            ["g11_large_card"] = () => Assert.Equal(("(0/2)", true), (Card().AdCounterText!.Value, Card().LockedPanel!.ActiveSelf)),
            ["g12_one_video"] = () => Assert.Equal(("(1/2)", true), (Card().AdCounterText!.Value, Card().LockedPanel!.ActiveSelf)),
            ["g13_large_open"] = () => Assert.Equal((true, false), (Card().UnlockedPanel!.ActiveSelf, Card().LockedPanel!.ActiveSelf)),
            ["g14_market"] = () => Assert.Same(Level("Large01"), LevelManager.CurrentLevelData),
        });

        Restart();
        var market = Level("Large01");
        // Both watched videos are in the save, so the market stays open without watching again.
        Assert.Equal((2, true), (market.CurrentAdCount, market.Available));
        Assert.Empty(_host!.Errors);
    }

    /// <summary>Leaves a copy of the save a script starts from where the window's run can take it (--data-dir).</summary>
    private static void Keep(string name)
    {
        // Does nothing when the variable is unset or empty; otherwise each save goes into a
        // subfolder of its own name.
        if (Environment.GetEnvironmentVariable("ROOMLIGHT_KEEP_SAVE") is { Length: > 0 } keep) CopyFolder(AppInfo.PersistentDataPath, Path.Combine(keep, name));
    }

    private static void CopyFolder(string from, string to)
    {
        // Copies only the files directly in the folder, replacing those of the same name and
        // leaving others in the target.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }
}
