using R3;
using Roomlight.Game.Tests.Route;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// "The Harbour Chase" played from home by its script, on the save the earlier routes wrote. The script is played
/// in parts, cut at its "# @name" lines, and the test looks in between: with the line in the water, with the fish
/// fed to the pelican, and after the cannon ran dry and the continue came back. Two more runs leave or wait where
/// the script does not: the level left mid-reel, and the ferry's clock left to run out.
/// </summary>
public sealed class Level10PlaythroughTests
{
    private const int Shooting = 0, Fishing = 1;
    private const string FishKey = FishGroupController.CountKey;

    private static readonly string[] HintsInOrder =
    [
        "l10_tip_1", "l10_tip_2", "l10_tip_3", "l10_tip_4",
        "l10_sub_cast", "l10_sub_fish1", "l10_sub_fish2", "l10_sub_fish3",
        "l10_tip_5", "l10_tip_6", "l10_tip_7", "l10_tip_8",
        "l10_sub_shoot",
        // After the continue the scope's hint is bought again: it lasts until the car is wrecked.
        "l10_sub_shoot",
    ];

    private readonly List<string> _hints = new();
    private readonly List<string> _runs = new();
    private readonly List<PanelMessage> _panels = new();
    private int _fails;

    private void Watch()
    {
        GameAnalysisManager.OnEventSend += (_, n, p) =>
        {
            if (n == "Level_ShowTip" && p != null && p.TryGetValue("TipID", out var id)) _hints.Add((string)id);
        };
        MessageBus.Receive<EventMessage>().Subscribe(m =>
        {
            if (m.type == EventMessage.EventType.LevelFail) _fails++;
            if (m.type == EventMessage.EventType.NodeControllerStart && m.passingBool) _runs.Add(m.senderName ?? "");
        });
        MessageBus.Receive<PanelMessage>().Subscribe(_panels.Add);
    }

    [Fact]
    public void TheHarbourIsPlayedFromHomeWithAHintAtEveryStepAndAContinueKeepsTheCatchButNotTheCarsDamage()
    {
        using var host = RouteSave.HostBefore(10);
        Watch();
        var parts = Parts(File.ReadAllText(RouteSave.LevelScript(10)));
        Assert.Equal(["", "bites", "road", "continue"], parts.Select(p => p.Mark));

        // The bait went on the spot, the rod is cast: three fish in the pond, an empty bar.
        Play(host, parts[0]);
        Assert.Equal("Level10", LevelManager.CurrentLevelData!.Key);
        Assert.Equal(4u, Room);
        Assert.Equal(Fishing, Overlay.currentFeatureIndex);
        Assert.Equal(3, Pond.FishLeft);
        Assert.Equal(3, Pond.Fish.Count);
        Assert.True(Pond.isFishing);
        Assert.Empty(Bar);

        // Three fish caught, items 4, 5 and 6 in the order they came, then all three in the pelican's basket.
        Play(host, parts[1]);
        Assert.Equal(0, SaveHandler.GetTempData(FishKey, -1, 0));
        Assert.Equal(3, _runs.Count(r => r == "Caught"));
        Assert.Empty(Pond.Fish);
        Assert.Empty(Bar);
        Assert.All(new[] { 4, 5, 6 }, i => Assert.True(Saved($"l10_fed_{i}"), $"fish {i} was not fed"));
        Assert.False(World("Pier/Pelican").ActiveSelf);
        Assert.True(World("Pier/PelicanPost").ActiveSelf);
        Assert.True(DoorOpen("Pier/DoorToRoad"));

        // Two soakings and four misses: the cannon ran dry with the car still driving.
        var before = Car;
        Play(host, parts[2]);
        Assert.Equal(1, _fails);
        var failure = _panels.Last(m => m.type == PanelMessage.PanelType.LevelFailedPanel).passingObject;
        Assert.Equal("L10_fail_1", Assert.IsType<LevelFailureData>(failure).descriptionMlsId);
        // Rebuilt from what was saved: the catch, the fed pelican and the road stay; the car, its water and the
        // ferry's clock start again.
        Assert.NotSame(before, Car);
        Assert.Equal(8u, Room);
        Assert.Equal(0, SaveHandler.GetTempData(FishKey, -1, 0));
        Assert.True(World("Pier/PelicanPost").ActiveSelf);
        Assert.All(new[] { 4, 5, 6 }, i => Assert.True(World($"Pier/Pelican/Basket/Fish{i}").ActiveSelf));
        Assert.True(Saved("l10_ambush"));
        Assert.True(World("Road/Car").ActiveSelf);
        Assert.Equal(汽车移动控制.Lives, Car.life);
        Assert.Equal(6, BulletsLeft);
        Assert.False(Drag.inCooldown);
        var clock = Clock;
        Assert.True(clock.Running);
        Assert.InRange(Time.RealSinceStart - clock.startTime, 0f, 20f);

        // Five soakings from the continue: the wreck, the farewell, the finish and home.
        Play(host, parts[3]);
        Assert.Equal(1, _fails);
        Assert.Equal(HintsInOrder, _hints);
        Assert.Null(LevelRootScript.Instance);
        Assert.Contains(_runs, r => r == "Finish");
        Assert.DoesNotContain(_runs, r => r == "FerryGone");
    }

    [Fact]
    public void LeavingMidReelLandsNoFishAndRunsNothingAfterTheLevelHasGone()
    {
        using var host = RouteSave.HostBefore(10);
        Watch();
        Play(host, Parts(File.ReadAllText(RouteSave.LevelScript(10)))[0]);
        var pond = Pond;
        Assert.True(host.Engine.StepUntil(() => pond.isCatching, 60 * 120), "no fish bit");
        Assert.True(host.Engine.TapObject(Part(Fishing, "Reel")));
        host.Step(3);
        Assert.True(pond.isCatching && !pond.canDragRod, "the reel did not start");

        var level = LevelManager.CurrentLevelData!;
        LevelManager.ExitLevel(false);
        Assert.True(host.Engine.StepUntil(() => LevelRootScript.Instance == null, 900), "the level was not left");
        var gone = _runs.Count;
        host.StepSeconds(6);
        Assert.Equal(gone, _runs.Count);
        Assert.Empty(host.Errors);

        // Back in: the fish on the hook never landed, so no count was written, the bar is empty and the pond,
        // opened again, has its three.
        LevelManager.EnterLevel(level);
        Assert.True(host.Engine.StepUntil(() => LevelSubRootScript.Instance != null && Stage.FindActive("LevelEnterPanel") == null && LevelPlay.Idle, 900));
        host.StepSeconds(2);
        Assert.Equal(3, SaveHandler.GetTempData(FishKey, 3, 0));
        using (Overlay.OpenFeature(Fishing).Subscribe())
            Assert.True(host.Engine.StepUntil(() => Overlay.currentFeatureIndex == Fishing, 120), "the pond did not open");
        host.StepSeconds(0.5);
        Assert.Equal(3, Pond.Fish.Count);
        Assert.Empty(Bar);
        Assert.DoesNotContain(_runs, r => r == "Caught");
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void TheFerrysClockFailsTheLevelWhenNobodyShoots()
    {
        using var host = RouteSave.HostBefore(10);
        Watch();
        var parts = Parts(File.ReadAllText(RouteSave.LevelScript(10)));
        Play(host, parts[0]);
        Play(host, parts[1]);
        // Calls the car out and lets the scope open, then waits: the board counts down by real time.
        Play(host, ("ferry", "tap Pier/DoorToRoad\nwait 4\ntap Road/Cannon\nuntil Feature_Shooting(Clone)/AimPad 20\n"));
        var clock = Clock;
        var shown = Part(-1, "Road/Board/Canvas/Time").Get<Text>()!;
        Assert.Matches(@"^ \d\d: \d\d$", shown.Value);
        Assert.True(host.Engine.StepUntil(() => _fails > 0, 60 * 70), "the clock never ran out");
        Assert.False(clock.Running);
        var failure = _panels.Last(m => m.type == PanelMessage.PanelType.LevelFailedPanel).passingObject;
        Assert.Equal("L10_fail_2", Assert.IsType<LevelFailureData>(failure).descriptionMlsId);
        Assert.Equal(汽车移动控制.Lives, Car.life);
        host.StepSeconds(5);
        Assert.Equal(1, _fails);
        Assert.Empty(host.Errors);
    }

    private static LevelRootScript Root => LevelRootScript.Instance ?? throw new InvalidOperationException("no level world");
    private static LevelSubRootScript Overlay => LevelSubRootScript.Instance ?? throw new InvalidOperationException("no level overlay");
    private static uint Room => Root.playerCurrentRoom!.value;
    private static int[] Bar => Overlay.itemList!.value.Select(e => e.itemIndex).ToArray();

    private static SceneObject World(string path) => Root.roomDic[2].Owner.Parent!.Find(path)
        ?? throw new InvalidOperationException("no " + path);

    /// <summary>A part of a close-up, or of the world for feature −1.</summary>
    private static SceneObject Part(int feature, string path) => feature < 0 ? World(path)
        : Overlay.featureList[feature].Find(path) ?? throw new InvalidOperationException($"no {path} in close-up {feature}");

    private static FishGroupController Pond => Part(Fishing, "Fishing").Get<FishGroupController>()!;
    private static 汽车移动控制 Car => World("Road/Car").Get<汽车移动控制>()!;
    private static UI子弹拖动控制 Drag => Part(Shooting, "AimPad").Get<UI子弹拖动控制>()!;
    private static showretime Clock => World("Road/Board/Canvas/Time").Get<showretime>()!;

    private static int BulletsLeft => Part(Shooting, "Bullets").Children.Count(b => b.ActiveSelf);

    private static bool DoorOpen(string door) =>
        World(door + "/Closed").Get<SpriteView>()!.Sprite is { } s && s.ToString()!.Contains("door_open");

    private static bool Saved(string key) => SaveHandler.GetTempData(key, false, 0);

    private static void Play(GameHost host, (string Mark, string Text) part) => RouteSave.PlayPart(host, part, "level10.play");

    private static List<(string Mark, string Text)> Parts(string script) => RouteSave.ScriptParts(script);
}
