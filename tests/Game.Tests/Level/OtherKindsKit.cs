using Roomlight.Game.Tests.Route;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// The short levels that are not numbered: a host at home on the save the first route wrote, entry through the
/// level flow's own call, and each level's play script from its start back home.
/// </summary>
public sealed class OtherKindsKit : IDisposable
{
    public GameHost Host { get; }
    public List<string> Shots { get; } = new();
    public List<string> ShownTips { get; } = new();

    public OtherKindsKit()
    {
        Host = RouteSave.HostBefore(3);
        GameAnalysisManager.OnEventSend += (_, n, p) =>
        {
            if (n == "Level_ShowTip" && p != null && p.TryGetValue("TipID", out var id)) ShownTips.Add((string)id);
        };
        Assert.True(Engine.Play(PlayScript.Parse("wait 6.5\ntap StartPanel\nuntil HomeHud/BottomBar 30\nwait 1\n", "home")), "not home:\n" + string.Join("\n", Host.Errors));
    }

    public void Dispose() => Host.Dispose();

    public HeadlessHost Engine => Host.Engine;

    public static LevelTitleInfo Level(string key) =>
        LevelTitleInfoController.Instance!.GetLevelById(key) ?? throw new InvalidOperationException("no level " + key);

    public static SceneObject World(string path) =>
        LevelRootScript.Instance!.roomDic[2].Owner.Parent!.Find(path) ?? throw new InvalidOperationException(path);

    /// <summary>Enters a level as the list hands it over and waits until the player stands in it.</summary>
    public void Enter(LevelTitleInfo level, Action? onEnterPanel = null)
    {
        LevelManager.EnterLevel(level);
        Started(level, onEnterPanel);
    }

    /// <summary>Waits until a level on its way in has started, letting a mission level in from its enter panel.</summary>
    public void Started(LevelTitleInfo level, Action? onEnterPanel = null)
    {
        // Through the list the home first walks the player out through its gate (after an intro, once).
        Assert.True(Engine.StepUntil(() => LevelManager.CurrentLevelData == level, 900), level.Key + " was not entered");
        if (level.Type == LevelTitleInfo.LevelType.MissionLevel)
        {
            // A mission level waits on its enter panel for a tap once it may start.
            Assert.True(Engine.StepUntil(() => Stage.FindActive("LevelEnterPanel")?.Find("ContinueHint") is { ActiveSelf: true }, 900), "the mission level did not offer to start");
            onEnterPanel?.Invoke();
            Assert.True(Engine.TapObject(Stage.FindActive("LevelEnterPanel")!.Find("Background")!));
        }
        Assert.True(Engine.StepUntil(() => LevelRootScript.Instance?._playerMovementController != null && Stage.FindActive("LevelEnterPanel") == null && LevelPlay.Idle, 900), "the level did not start");
    }

    /// <summary>Plays a script of tests/scripts; <paramref name="checks"/> run at the shots of those names.</summary>
    public void Play(string script, Dictionary<string, Action>? checks = null)
    {
        var s = PlayScript.Load(RouteSave.Script(script));
        s.Shot = name =>
        {
            Shots.Add(name);
            if (checks != null && checks.TryGetValue(name, out var check)) check();
        };
        Assert.True(Engine.Play(s), script + " stopped:\n" + string.Join("\n", Host.Logged.TakeLast(25).Select(e => e.Level + " " + e.Message)));
        Assert.Empty(Host.Errors);
    }

    /// <summary>Opens the level list of one kind at home, as the mode panel's buttons do.</summary>
    public LevelSelectionScript OpenList(int kind)
    {
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.LevelSelectionPanel) { passingInt = kind });
        Assert.True(Engine.StepUntil(() => LevelSelectionScript.Instance is { Owner.ActiveInTree: true }, 120), "no level list");
        Host.StepSeconds(1);
        return LevelSelectionScript.Instance!;
    }

    public void Tap(SceneObject o)
    {
        Assert.True(Engine.TapObject(o), o.Path);
        Host.Step(2);
    }

    // The stand-in ads load and report on the machine's clock, as network ads would.
    public bool RealUntil(Func<bool> done, double seconds = 20)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            Host.Step(1);
            Thread.Sleep(2);
        }
        return done();
    }

    /// <summary>Waits until the node queue is idle and the hero stands.</summary>
    public void Settle(string what) =>
        Assert.True(Engine.StepUntil(() => LevelPlay.Idle && LevelRootScript.Instance!._playerMovementController!._agent!.IsWalking == false, 1500), what);

    public void TapWorld(string path)
    {
        Tap(World(path));
        Settle("after tapping " + path);
        Host.StepSeconds(0.5);
    }

    public bool Holds(int item) => LevelSubRootScript.Instance!.itemCellList.Any(c => c.itemIndex == item);

    /// <summary>Drags an item from its bar cell onto a world object and holds there while the picture catches up.</summary>
    public void DragItem(int item, string onto)
    {
        var cell = LevelSubRootScript.Instance!.itemCellList.First(c => c.itemIndex == item);
        Assert.True(HeadlessHost.ScreenPointOf(cell.Owner, out var from));
        Assert.True(HeadlessHost.ScreenPointOf(World(onto), out var to), onto);
        Engine.Press(from);
        Engine.Move(System.Numerics.Vector2.Lerp(from, to, 0.3f));
        Host.Step(3);
        Engine.Move(to);
        Host.Step(30);
        Engine.Release(to);
        Host.Step(2);
        Settle("after dragging item " + item + " onto " + onto);
        Host.StepSeconds(0.5);
    }

    /// <summary>Leaves the level being played for home and comes back into it, as a player would.</summary>
    public void LeaveAndReturn()
    {
        var level = LevelManager.CurrentLevelData ?? throw new InvalidOperationException("no level is being played");
        LevelManager.ExitLevel(false);
        Assert.True(Engine.StepUntil(() => LevelRootScript.Instance == null && Stage.FindActive("HomeHud") != null, 900), "the level was not left");
        Host.StepSeconds(1);
        Enter(level);
        Host.StepSeconds(1);
    }
}
