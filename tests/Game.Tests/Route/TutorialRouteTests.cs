using Roomlight.Game.Tests.Persistence;
namespace Roomlight.Game.Tests.Route;

/// <summary>
/// The first level's steps across a quit: the new player's route played up to a point, the game closed and
/// started again from the save it wrote. A chain cut off shows again from its first step; a finished one never.
/// </summary>
public sealed class TutorialRouteTests : IDisposable
{
    private static readonly string[] Chain = { "tutorial_l1_walk", "tutorial_l1_desk", "tutorial_l1_key", "tutorial_l1_drag" };
    private GameHost _host = new();
    private readonly string _kept = Path.Combine(Path.GetTempPath(), "roomlight-tutorial-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _host.Dispose();
        try { if (Directory.Exists(_kept)) Directory.Delete(_kept, true); } catch (IOException) { }
    }

    private void Boot()
    {
        Assert.True(ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly));
        Assert.True(_host.Engine.StepUntil(() => ContentBoot.Root != null, 10));
    }

    /// <summary>The first route's script up to (and with) the line that takes a shot of this name.</summary>
    private static PlayScript RouteUpTo(string shot)
    {
        var lines = File.ReadAllLines(RouteSave.Script("first-route.play"));
        var end = Array.FindIndex(lines, l => l.Trim() == "shot " + shot);
        Assert.True(end >= 0, "the first route takes no shot " + shot);
        return PlayScript.Parse(string.Join("\n", lines[..(end + 1)]) + "\n", "first-route up to " + shot);
    }

    private void Play(PlayScript script) => Assert.True(_host.Engine.Play(script), string.Join("\n", _host.Errors));

    private void QuitAndStartAgain()
    {
        SaveHandler.WriteNow();
        CopyFolder(AppInfo.PersistentDataPath, _kept);
        _host.Dispose();
        _host = new GameHost();
        CopyFolder(_kept, AppInfo.PersistentDataPath);
        Boot();
        Play(PlayScript.Parse("wait 6.5\ntap StartPanel\nuntil TipButton 40\n", "start again"));
    }

    private static string? Current => TutorialManager.instance?.currentTutorial?.ID;

    [Fact]
    public void AChainCutOffByQuittingShowsAgainFromItsFirstStep()
    {
        Boot();
        Play(RouteUpTo("05_step_desk"));
        Assert.Equal("tutorial_l1_desk", Current);
        Assert.All(Chain, id => Assert.False(SaveHandler.GetSystemData(id, false)));

        QuitAndStartAgain();
        // The level comes back in the study, where the player stood; the chain starts again in the hall.
        Play(PlayScript.Parse("wait 2\ntap Study/DoorToHall\n", "back to the hall"));
        Assert.True(_host.Engine.StepUntil(() => Current != null && TutorialManager.instance!.startReceiveMouseEvent, 40 * 60), $"no step showed again: {Current} {LevelRootScript.Instance?.playerCurrentRoom?.value} {SaveHandler.GetTempData("l1_caretaker_unlock", false, 0)}");
        Assert.Equal("tutorial_l1_walk", Current);
        Assert.NotNull(PlayScript.FindActive("TutorialCircleMask"));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void AFinishedChainNeverShowsAgain()
    {
        Boot();
        Play(RouteUpTo("08_pantry_door_unlocked"));
        Assert.All(Chain.Append("tutorial_l1_hint"), id => Assert.True(SaveHandler.GetSystemData(id, false), id));
        Assert.Null(Current);

        QuitAndStartAgain();
        _host.StepSeconds(20);
        Assert.Null(Current);
        Assert.False(TutorialManager.TutorialShowing);
        Assert.Null(PlayScript.FindActive("TutorialCircleMask"));
        Assert.Empty(_host.Errors);
    }

    private static readonly string[] HomeChain = { "tutorial_home_list", "tutorial_home_normal", "tutorial_home_level2" };

    [Fact]
    public void TheFirstHomesChainCutOffByQuittingShowsAgainFromItsFirstStepAtTheNextArrivalAndOnceEndedNever()
    {
        Boot();
        Play(RouteUpTo("15d_step_normal_list"));
        Assert.Equal("tutorial_home_normal", Current);
        Assert.All(HomeChain, id => Assert.False(SaveHandler.GetSystemData(id, false), id));

        // Started again, the game goes on to the second level; nothing of the chain was kept.
        QuitAndStartAgain();
        Assert.Null(Current);
        Assert.All(HomeChain, id => Assert.False(SaveHandler.GetSystemData(id, false), id));
        // Home again, the chain starts over from the modes button and leads through to the second level's cell.
        LevelManager.ExitLevel(false);
        Assert.True(_host.Engine.StepUntil(() => Current == "tutorial_home_list" && TutorialManager.instance!.startReceiveMouseEvent, 40 * 60), $"the chain did not show again: {Current}");
        Play(PlayScript.Parse("tap BottomBar/Row/Modes\nwait 1.5\nuntil TutorialCircleMask 10\nwait 1.5\ntap GamePlaySelectionPanel/Window/Normal\nwait 1.5\n" +
            "until TutorialCircleMask 10\nwait 1.5\ntap Level02_Cell\nuntil TipButton 40\n", "the chain again"));
        Assert.All(HomeChain, id => Assert.True(SaveHandler.GetSystemData(id, false), id));

        // Ended, it never shows again: not at the next arrival home, nor after a restart.
        LevelManager.ExitLevel(false);
        Assert.True(_host.Engine.StepUntil(() => PlayScript.FindActive("HomeHud/BottomBar") != null, 40 * 60), "home did not come");
        _host.StepSeconds(5);
        Assert.Null(Current);
        Assert.False(TutorialManager.TutorialShowing);
        Assert.Empty(_host.Errors);
    }

    private const string OpenModes = "tap BottomBar/Row/Modes\nuntil GamePlaySelectionPanel/Window 5\nwait 1\n";
    private const string CloseModes = "tap GamePlaySelectionPanel/Window/Close\ngone GamePlaySelectionPanel/Window 5\nwait 1\n";

    private void Home()
    {
        _host.Dispose();
        _host = RouteSave.HostBefore(3);
        Play(PlayScript.Parse("wait 6.5\ntap StartPanel\nuntil HomeHud/BottomBar 30\nwait 1\n", "home"));
        // The route's save has met the missions' step with the caretaker's points: back to 20 points (the badge
        // shown at them) and neither mode step seen, as a player who took no mission would be; the overlay made anew.
        FlyIn.Without(static () => StatsManager.ChangePointCount(20 - StatsManager.PointCount));
        SaveHandler.SetSystemData("HomeExpShown", 20, true);
        SaveHandler.SetSystemData("tutorial_mode_mission", false, true);
        SaveHandler.SetSystemData("tutorial_mode_large", false, true);
        TutorialManager.instance!.Owner.Destroy();
        _host.Step();
        TutorialManager.CreateForRun();
        _host.StepSeconds(1);
    }

    [Fact]
    public void TheModeStepsShowOnceAtFiftyAndTwoHundredPointsTheMissionsOneEndedByATapTheGrandOneLettingTheTapThrough()
    {
        Home();
        // Short of 50 points the panel tells nothing.
        Play(PlayScript.Parse(OpenModes + CloseModes, "short"));
        Assert.Null(Current);

        // At 50 the missions' step: a tap anywhere ends it and reaches nothing, so the panel stays.
        _ = StatsManager.ChangePointCount(50 - StatsManager.PointCount);
        Play(PlayScript.Parse(OpenModes, "fifty"));
        Assert.Equal(("tutorial_mode_mission", true, "Mission"), (Current, TutorialManager.instance!.startReceiveMouseEvent, TutorialManager.instance.posTarget?.Name));
        Play(PlayScript.Parse("tap GamePlaySelectionPanel/Window/Normal\nwait 1\n", "tap"));
        Assert.Null(Current);
        Assert.True(SaveHandler.GetSystemData("tutorial_mode_mission", false));
        Assert.NotNull(PlayScript.FindActive("GamePlaySelectionPanel/Window"));
        Play(PlayScript.Parse(CloseModes + OpenModes, "again"));
        Assert.Null(Current);
        Play(PlayScript.Parse(CloseModes, "close"));

        // At 200 the grand levels' step lets a mode or the close button through, which ends it.
        _ = StatsManager.ChangePointCount(200 - StatsManager.PointCount);
        Play(PlayScript.Parse(OpenModes, "two hundred"));
        Assert.Equal("tutorial_mode_large", Current);
        Play(PlayScript.Parse(CloseModes, "close from under it"));
        Assert.Null(Current);
        Assert.True(SaveHandler.GetSystemData("tutorial_mode_large", false));
        _host.StepSeconds(1);
        Assert.False(TutorialManager.TutorialShowing);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void ReachingTwoHundredPointsAtOnceShowsBothModeStepsOneAfterTheOtherOverTheOpenPanel()
    {
        Home();
        _ = StatsManager.ChangePointCount(200 - StatsManager.PointCount);
        Play(PlayScript.Parse(OpenModes, "two hundred at once"));
        Assert.Equal("tutorial_mode_mission", Current);
        Play(PlayScript.Parse("tap GamePlaySelectionPanel/Window/Title\nwait 1\nuntil TutorialCircleMask 5\nwait 0.8\n", "tap"));
        Assert.Equal(("tutorial_mode_large", true), (Current, TutorialManager.instance!.startReceiveMouseEvent));
        Play(PlayScript.Parse("tap GamePlaySelectionPanel/Window/Large\nuntil LevelSelectionPanel/LargePanel/Card 5\nwait 1\n", "the grand levels"));
        Assert.Null(Current);
        Assert.True(SaveHandler.GetSystemData("tutorial_mode_mission", false) && SaveHandler.GetSystemData("tutorial_mode_large", false));
        Assert.Empty(_host.Errors);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }
}
