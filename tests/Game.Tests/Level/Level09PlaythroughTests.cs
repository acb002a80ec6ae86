using System.Numerics;
using R3;
using Roomlight.Game.Tests.Route;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// "The Guard House" played from home by its script, on the save the earlier routes wrote, cut at its "# @name"
/// lines: the test looks in after the first sentry sleeps, after the scripted miss-miss failure and its continue,
/// after the yard guard falls (leaving and coming back), in the hall (caught on purpose, and continued), just after
/// the lift (left within the lift's delay) and in the office (failed on purpose, and continued).
/// </summary>
public sealed class Level09PlaythroughTests
{
    private const int Scope = 0, Strike = 5;

    private static readonly string[] HintsInOrder =
    [
        "l9_tip_1", "l9_tip_2", "l9_sub_sentry0", "l9_sub_sentry1", "l9_sub_sentry2",
        "l9_tip_3", "l9_sub_strike", "l9_tip_4", "l9_tip_5", "l9_tip_6", "l9_tip_7", "l9_tip_8", "l9_sub_card",
    ];

    private readonly List<string> _hints = new();
    private int _fails;

    [Fact]
    public void TheGuardHouseIsPlayedFromHomeWithAHintAtEveryStepAndEachContinueKeepsWhatWasDone()
    {
        using var host = RouteSave.HostBefore(9);
        WaitForTheInterstitial(host);
        GameAnalysisManager.OnEventSend += (_, n, p) =>
        {
            if (n == "Level_ShowTip" && p != null && p.TryGetValue("TipID", out var id)) _hints.Add((string)id);
        };
        using var fails = MessageBus.Receive<EventMessage>().Where(m => m.type == EventMessage.EventType.LevelFail).Subscribe(_ => _fails++);
        var parts = Parts(File.ReadAllText(RouteSave.LevelScript(9)));
        Assert.Equal(["", "first-asleep", "continue", "guard-down", "hall", "lift", "office"], parts.Select(p => p.Mark));

        Play(host, parts[0]);
        var level = LevelManager.CurrentLevelData!;
        Assert.Equal("Level09", level.Key);
        var (tips, bought) = (StatsManager.TipCount, _hints.Count);
        Assert.Equal([0], Kills);
        Assert.True(Part(Scope, "Wall/Enemy0/Asleep").ActiveSelf);

        // Two misses: the sentries turned, then saw the shooter; the continue brought the tower back with the
        // sleeping sentry still counted.
        Play(host, parts[1]);
        Assert.Equal(1, _fails);
        Assert.Equal(2u, Room);
        Assert.Equal([0], Kills);
        Assert.True(Part(Scope, "Wall/Enemy1/Normal").ActiveSelf);

        Play(host, parts[2]);
        Assert.Equal([0, 1, 2], Kills);
        Assert.True(Saved("l9_sentries"));
        var fell = GuardRecord;
        Assert.True(fell.isDie);
        var guard = World("Yard/Guard");
        AssertAt(new Vector3(fell.Pos_X, fell.Pos_Y, fell.Pos_Z), guard.Transform.Position);

        // Left and entered again: the yard guard lies where he fell, his lantern and reach gone; the card and the
        // belts he left stay out.
        LeaveAndReturn(host);
        Assert.Equal(4u, Room);
        guard = World("Yard/Guard");
        AssertAt(new Vector3(fell.Pos_X, fell.Pos_Y, fell.Pos_Z), guard.Transform.Position);
        Assert.True(World("Yard/Guard/Down").ActiveSelf);
        Assert.False(World("Yard/Guard/Body").ActiveSelf);
        Assert.False(World("Yard/Guard/Lamp").ActiveSelf);
        Assert.False(World("Yard/Guard/ClickArea").ActiveSelf);
        Assert.True(World("Yard/Card").ActiveSelf && World("Yard/Belts").ActiveSelf);

        Play(host, parts[3]);
        Assert.Equal(8u, Room);
        Assert.Equal([0], Overlay.itemCellList.Where(c => c.itemIndex >= 0).Select(c => c.itemIndex));
        Assert.True(ShiftClock.Counting);

        // Caught on purpose, stepping out in front of the hall guard: the continue keeps the seconds the clock
        // had left, and the clock goes on from them rather than from the start.
        host.StepSeconds(3);
        var patrol = World("Hall/Patrol").Get<EnemyPatrolInLevel26>()!;
        var facingLeft = World("Hall/Patrol/FacingLeft").ActiveSelf;
        var player = Root._playerMovementController!.Transform;
        player.Position = patrol.Transform.Position + new Vector3(facingLeft ? -0.6f : 0.6f, 0.3f, 0f);
        Assert.True(host.Engine.StepUntil(() => _fails == 2, 120), "the hall guard did not see the player");
        var clock = ShiftClock;
        var left = clock.totalSeconds;
        Assert.InRange(left, 80, 89);
        // The fail stops the clock where it is.
        host.StepSeconds(2);
        Assert.False(clock.Counting);
        Assert.Equal(left, clock.totalSeconds);
        Continue(host);
        Assert.Equal(8u, Room);
        Assert.True(ShiftClock.Counting);
        Assert.InRange(SecondsSaved, left - 6, left);
        Assert.Equal([0], Overlay.itemCellList.Where(c => c.itemIndex >= 0).Select(c => c.itemIndex));
        Assert.Equal((true, fell.Pos_X, fell.Pos_Y), (GuardRecord.isDie, GuardRecord.Pos_X, GuardRecord.Pos_Y));

        // Into the lift and straight out again, within its delay: nothing of the office runs while away, and the
        // lift's step comes on the next visit.
        Play(host, parts[4]);
        Assert.Equal(16u, Room);
        Assert.False(ShiftClock.Counting);
        var stopped = SecondsSaved;
        Assert.False(Saved("l9_elevator"));
        LevelManager.ExitLevel(false);
        Assert.True(host.Engine.StepUntil(() => LevelRootScript.Instance == null, 900), "the level was not left");
        host.StepSeconds(5);
        Assert.Empty(host.Errors);
        LevelManager.EnterLevel(level);
        Assert.True(host.Engine.StepUntil(() => LevelRootScript.Instance != null && Stage.FindActive("LevelEnterPanel") == null && LevelPlay.Idle, 900),
            "the level did not come back");
        Assert.Equal(16u, Room);
        Assert.False(Saved("l9_elevator"));

        Play(host, parts[5]);
        Assert.True(Saved("l9_elevator"));
        Assert.True(World("Office/Lift/Shut").ActiveSelf);
        Assert.Equal(stopped, SecondsSaved);

        // Failed on purpose in the office: the continue keeps the lift gone and does not play its step again.
        LevelManager.LevelFail(0, 0);
        Continue(host);
        Assert.Equal(16u, Room);
        host.StepSeconds(4);
        Assert.False(Overlay.ShowingDialog);
        Assert.True(World("Office/Lift/Shut").ActiveSelf);
        Assert.False(World("Office/Lift/Open").ActiveSelf);
        Assert.Equal(stopped, SecondsSaved);
        Assert.Equal([0, 1, 2], Kills);
        Assert.Equal((true, fell.Pos_X, fell.Pos_Y), (GuardRecord.isDie, GuardRecord.Pos_X, GuardRecord.Pos_Y));
        // The finish shows its interstitial only a while after the last video, which this continue was.
        host.StepSeconds(91);
        // So long untouched, the player meets the idle interstitial on the way, and closes it.
        Assert.True(host.Engine.Play(PlayScript.Parse("until StandInInterstitialAd/Close 10\ntap StandInInterstitialAd/Close\ngone StandInInterstitialAd 10\n", "idle")),
            "no idle interstitial to close:\n" + string.Join("\n", host.Errors));

        Play(host, parts[6]);
        Assert.True(level.Completed);
        Assert.NotNull(PlayScript.FindActive("HomeHud/BottomBar"));
        Assert.Equal(3, _fails);
        Assert.Equal(HintsInOrder, _hints);
        // Each hint was paid for with a tip.
        Assert.Equal(tips - (_hints.Count - bought), StatsManager.TipCount);
    }

    [Fact]
    public void LeavingThreeSecondsAfterAHitWhileTheSentriesAreSuspiciousRunsNothingLater()
    {
        using var p = new LevelPlay();
        p.Enter("Level09");
        p.Tap("Tower/Rifle");
        Assert.True(p.Engine.StepUntil(() => p.Overlay.currentFeatureIndex == Scope, 120), "the scope did not open");
        p.Host.StepSeconds(0.5);
        Shoot(p, "Wall/Enemy0/Head");
        var hit = Time.Now;
        Assert.Equal([0], Kills);
        p.Host.StepSeconds(1.2);
        Shoot(p, "Sky");
        Assert.True(p.Part(Scope, "Wall/Enemy1/Warning").ActiveSelf);
        p.Host.StepSeconds(3 - (Time.Now - hit));

        var after = new List<string>();
        using var watch = MessageBus.Receive<EventMessage>().Subscribe(e =>
        {
            if (e.type is EventMessage.EventType.LevelFail or EventMessage.EventType.NodeControllerStart) after.Add(e.type + " " + e.senderName);
        });
        var errors = p.Host.Errors.Count();
        LevelManager.ExitLevel(false);
        Assert.True(p.Engine.StepUntil(() => LevelRootScript.Instance == null, 900), "the level was not left");
        var leftAt = after.Count;
        p.Host.StepSeconds(6);
        Assert.Equal(leftAt, after.Count);
        Assert.DoesNotContain(after, e => e.StartsWith("LevelFail", StringComparison.Ordinal));
        Assert.Equal(errors, p.Host.Errors.Count());
        Assert.Equal([0], Kills);
    }

    [Fact]
    public void TheYardGuardSeesOnlyWhatHisLanternSweeps()
    {
        using var p = new LevelPlay();
        p.Enter("Level09");
        // Straight to the yard, as though the sentries slept.
        p.Root.TeleportToRoom(4);
        p.Host.StepSeconds(1);
        var guard = p.Find("Yard/Guard").Get<EnemyPatrolController>()!;
        var lamp = guard.watchArea!;
        var player = p.Root._playerMovementController!.Transform;

        // Behind him, nothing: the cone never swings that way in a full sweep.
        player.Position = guard.Transform.Position + new Vector3(1.1f, 0.1f, 0f);
        for (var t = 0; t < 12; t++)
        {
            p.Host.StepSeconds(0.5);
            Assert.False(guard.Warning, $"seen from behind at {lamp.LocalRotationZ}°");
        }
        Assert.Equal(Strike, p.Overlay.currentFeatureIndex);

        // On the belt while the light is on it, he halts and his gauge fails the level.
        var fails = 0;
        using var watch = MessageBus.Receive<EventMessage>().Where(e => e.type == EventMessage.EventType.LevelFail).Subscribe(_ => fails++);
        var belt = p.Find("Yard/Belts/Belt1").Transform.Position;
        player.Position = belt with { X = belt.X - 0.3f };
        Assert.True(p.Engine.StepUntil(() => guard.Warning, 60 * 12), "the lantern never found the player on the belt");
        var turned = lamp.LocalRotationZ;
        p.Host.StepSeconds(0.2);
        Assert.Equal(turned, lamp.LocalRotationZ);
        Assert.True(p.Engine.StepUntil(() => fails == 1, 180), "the full gauge did not fail the level");
    }

    /// <summary>Aims as one finger does: press the aim button, slide onto the mark, let go.</summary>
    private static void Shoot(LevelPlay p, string at)
    {
        Assert.True(HeadlessHost.ScreenPointOf(p.Part(Scope, "Aim"), out var from));
        Assert.True(HeadlessHost.ScreenPointOf(p.Part(Scope, at), out var to), at);
        p.Engine.Press(from);
        p.Host.Step(3);
        p.Engine.Move(Vector2.Lerp(from, to, 0.5f));
        p.Host.Step(3);
        p.Engine.Move(to);
        p.Host.Step(3);
        p.Engine.Release(to);
        p.Host.Step(3);
    }

    private static void AssertAt(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 0.001f);
        Assert.Equal(expected.Y, actual.Y, 0.001f);
    }

    private static void WaitForTheInterstitial(GameHost host) => WaitForAd(host, () => AdvertismentManager.FVReady, "the interstitial");

    // The level plays through faster than the stand-in ads load in real time; an ad the level shows needs to be
    // loaded, as it is in the window by then.
    private static void WaitForAd(GameHost host, Func<bool> ready, string what)
    {
        var loading = System.Diagnostics.Stopwatch.StartNew();
        while (!ready() && loading.ElapsedMilliseconds < 10_000)
        {
            Thread.Sleep(10);
            host.Step(1);
        }
        Assert.True(ready(), what + " did not load");
    }

    /// <summary>The failed panel's continue, paid for with a rewarded video as the script's own continue is.</summary>
    private static void Continue(GameHost host)
    {
        WaitForAd(host, () => AdvertismentManager.RVReady, "the rewarded video");
        const string steps = """
            until LevelFailedPanel 10
            wait 4
            tap LevelFailedPanel/Body/Continue
            until StandInRewardedAd 10
            until LevelEnterPanel 20
            tap StandInRewardedAd/Close
            gone LevelEnterPanel 20
            wait 3
            """;
        Assert.True(host.Engine.Play(PlayScript.Parse(steps, "continue")), "the continue stopped:\n" + string.Join("\n", host.Errors));
        Assert.Empty(host.Errors);
    }

    private static LevelSubRootScript Overlay => LevelSubRootScript.Instance ?? throw new InvalidOperationException("no level overlay");
    private static LevelRootScript Root => LevelRootScript.Instance ?? throw new InvalidOperationException("no level world");
    private static uint Room => Root.playerCurrentRoom!.value;

    private static SceneObject Part(int feature, string path) => Overlay.featureList[feature].Find(path)
        ?? throw new InvalidOperationException($"no {path} in close-up {feature}");

    private static SceneObject World(string path) => Root.roomDic[2].Owner.Parent!.Find(path)
        ?? throw new InvalidOperationException("no " + path);

    private static KDFTimerController ShiftClock => World("Hall/Board/Canvas/Clock").Get<KDFTimerController>()!;

    private static List<int> Kills => SaveHandler.GetTempData(SightInSceneController.SaveKey, new List<int>(), 0);

    private static int SecondsSaved => SaveHandler.GetTempData("l9_shift", -1, 0);

    private static EnemyPatrolController.SaveEnemyData GuardRecord =>
        SaveHandler.GetTempData("l9_yard_guard", new EnemyPatrolController.SaveEnemyData(), 0);

    private static bool Saved(string key) => SaveHandler.GetTempData(key, false, 0);

    private static void Play(GameHost host, (string Mark, string Text) part) => RouteSave.PlayPart(host, part, "level09.play");

    private static void LeaveAndReturn(GameHost host)
    {
        RouteSave.LeaveAndReturn(host);
        Assert.Empty(host.Errors);
    }

    private static List<(string Mark, string Text)> Parts(string script) => RouteSave.ScriptParts(script);
}
