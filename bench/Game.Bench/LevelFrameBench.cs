using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Roomlight.Game.Bench;

/// <summary>
/// One frame of the car chase, render list included: road, both cars, the obstacles, the pooled traffic and the
/// passing lorry running. The first level's walking frame is measured beside it as the baseline.
/// </summary>
[MemoryDiagnoser]
public class ChaseFrameBench
{
    private LevelEntry _level = null!;
    private FirstLevelWalk _walk = null!;

    [GlobalSetup(Target = nameof(ChaseFrame))]
    public void SetupChase()
    {
        _level = new LevelEntry("Level11");
        // Wren's talk, the key off the pegboard and into the roadster, as the level's own script plays them.
        if (!_level.Host.Play(PlayScript.Parse("""
            until Garage/Mechanic 40
            wait 5
            tap Garage/Mechanic
            wait 2
            tap NextButton
            wait 1.5
            tap NextButton
            wait 1.5
            tap NextButton
            wait 1.5
            gone NextButton 5
            tap Garage/Pegboard/Key
            wait 3
            drag Cell0 Garage/Roadster 40
            until Road/Pad/Boost 10
            wait 1
            tap Road/Pad/Up
            """, "into the chase")))
            throw new InvalidOperationException("the chase did not start");
        // The top lane, where the barriers and the lorry do not come: the chase goes on for the whole run.
        // Long enough for traffic to cross and the lorry to start passing.
        _level.Host.StepSeconds(4);
        if (!LevelEntry.World("Road/Passing").ActiveSelf) throw new InvalidOperationException("the lorry is not passing");
        _level.Host.BuildRenderList = true;
    }

    [GlobalSetup(Target = nameof(FrameWhileThePlayerWalks))]
    public void SetupWalk() => _walk = new FirstLevelWalk();

    [GlobalCleanup(Target = nameof(ChaseFrame))]
    public void CleanupChase()
    {
        var player = LevelEntry.World("Road/Lanes").FindInTree<PlayerCarController>(includeInactive: true)!;
        // A chase that ended during the run measured something else: say so beside the figures.
        Console.WriteLine($"// chase at the end: room {LevelRootScript.Instance?.CurrentRoom}, roadster hp {player.crrurhp}, wrecked {player.die}");
        _level.Dispose();
    }

    [GlobalCleanup(Target = nameof(FrameWhileThePlayerWalks))]
    public void CleanupWalk() => _walk.Dispose();

    [Benchmark]
    public void ChaseFrame() => _level.Host.Step();

    [Benchmark(Baseline = true)]
    public void FrameWhileThePlayerWalks() => _walk.Frame();
}

/// <summary>
/// One frame of the guard house's yard, render list included, while the guard patrols with his sweeping lantern
/// and the player stands on the mail belt, where the lantern finds him. The first level's walking frame is
/// measured beside it as the baseline.
/// </summary>
[MemoryDiagnoser]
public class StealthFrameBench
{
    private LevelEntry _level = null!;
    private FirstLevelWalk _walk = null!;
    private EnemyPatrolController _guard = null!;

    [GlobalSetup(Target = nameof(StealthFrame))]
    public void SetupStealth()
    {
        _level = new LevelEntry("Level09");
        // Straight to the yard, as though the sentries slept.
        LevelRootScript.Instance!.TeleportToRoom(4);
        _level.Host.StepSeconds(1);
        _guard = LevelEntry.World("Yard/Guard").Get<EnemyPatrolController>()!;
        // The full gauge would fail the level within a second and a half; kept from filling, the sighting goes on
        // for the whole run.
        _guard.warningTime = 1e6f;
        var player = LevelRootScript.Instance._playerMovementController!.Transform;
        var belt = LevelEntry.World("Yard/Belts/Belt1").Transform.Position;
        player.Position = belt with { X = belt.X - 0.3f };
        if (!_level.Host.StepUntil(() => _guard.Warning, 60 * 12)) throw new InvalidOperationException("the lantern never found the player");
        _level.Host.StepSeconds(2);
        _level.Host.BuildRenderList = true;
    }

    [GlobalSetup(Target = nameof(FrameWhileThePlayerWalks))]
    public void SetupWalk() => _walk = new FirstLevelWalk();

    [GlobalCleanup(Target = nameof(StealthFrame))]
    public void CleanupStealth()
    {
        Console.WriteLine($"// yard at the end: room {LevelRootScript.Instance?.CurrentRoom}, guard warning {_guard.Warning}");
        _level.Dispose();
    }

    [GlobalCleanup(Target = nameof(FrameWhileThePlayerWalks))]
    public void CleanupWalk() => _walk.Dispose();

    [Benchmark]
    public void StealthFrame() => _level.Host.Step();

    [Benchmark(Baseline = true)]
    public void FrameWhileThePlayerWalks() => _walk.Frame();
}

/// <summary>The first level's walking frame as <see cref="FirstLevelFrameBench"/> measures it.</summary>
public sealed class FirstLevelWalk : IDisposable
{
    private readonly FirstLevelRoute _route;
    private int _frame;

    public FirstLevelWalk()
    {
        _route = new FirstLevelRoute();
        if (!_route.Interactive) throw new InvalidOperationException("the first level did not become interactive");
        _route.Host.BuildRenderList = true;
        _route.Host.TapWorld(new Vector2(3f, 2f));
        _route.Host.Step(5);
        if (LevelRootScript.Instance!._playerMovementController?._agent is not { IsWalking: true })
            throw new InvalidOperationException("a tap on the hall's floor did not walk the player");
    }

    public void Frame()
    {
        if (_frame++ % 120 == 0) _route.Host.TapWorld(new Vector2(_frame % 240 == 1 ? 3f : -3f, 2f));
        else _route.Host.Step();
    }

    public void Dispose() => _route.Dispose();
}

/// <summary>
/// Boots the shipped game headless on a fresh save and enters a level by its key, the one before it unlocked and
/// its points met as finishing the earlier levels would.
/// </summary>
public sealed class LevelEntry : IDisposable
{
    public HeadlessHost Host { get; }

    public LevelEntry(string key)
    {
        Host = new HeadlessHost();
        GameStartup.Begin();
        ExternalServices.Ads = new StandInAdsService { LoadDelayMs = 0 };
        if (!ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly))
            throw new InvalidOperationException("the shipped content did not boot");
        Require(Host.StepUntil(() => ContentBoot.Root != null, 10), "the first scene");
        var boot = ContentBoot.Root!;
        Host.StepSeconds(6.05 - Time.Now);
        Require(Host.TapObject(boot.Find("Canvas/StartPanel")!), "the start panel");
        Require(Host.StepUntil(() => SceneManagementSystem.CurrentScene?.name == "MangaScene", 120), "the first screen");
        Require(Host.StepUntil(() => boot.FindInTree<ManHuaController>() != null, 120), "the intro comic");
        Host.Step(5);
        var catalogue = LevelTitleInfoController.Instance!;
        var level = catalogue.infoList.Single(l => l.Key == key);
        var index = catalogue.infoList.IndexOf(level);
        if (index > 0) catalogue.infoList[index - 1].UnlockNextLevel();
        if (!level.PointUnlocked)
        {
            _ = StatsManager.ChangePointCount(level.UnlockPoint - StatsManager.PointCount);
            Host.StepSeconds(3);
            Host.Step(2);
        }
        Require(level.Available, key + " unlocked");
        LevelManager.EnterLevel(level);
        Require(Host.StepUntil(() => LevelRootScript.Instance != null && LevelSubRootScript.Instance != null, 600), "the level scene");
        Require(Host.StepUntil(() => Stage.FindActive("LevelEnterPanel") == null && Idle
            && LevelRootScript.Instance!._playerMovementController != null, 900), "the level start");
    }

    private static bool Idle => !CommandHandler.ActionQueueDic.TryGetValue(0, out var q) || q.ActionQueue.Count == 0;

    public static SceneObject World(string path) =>
        LevelRootScript.Instance!.roomDic[2].Owner.Parent!.Find(path) ?? throw new InvalidOperationException("no " + path);

    private static void Require(bool ok, string what)
    {
        if (!ok) throw new InvalidOperationException(what + " did not come");
    }

    public void Dispose()
    {
        GameSession.Begin();
        Host.Dispose();
    }
}
