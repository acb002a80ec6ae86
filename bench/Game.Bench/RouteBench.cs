using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using R3;

namespace Roomlight.Game.Bench;

/// <summary>
/// A new player's first minute, headless, from the shipped content and a fresh save: the first scene, the start
/// panel's tap as soon as it is taken, the intro comic skipped, the first level entered, until the first frame in
/// which a tap on the floor would walk the player. Each run starts the process state anew, so it is measured
/// cold, a few times. The frame of the playing level is measured on its own below.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class RouteStartBench
{
    [Benchmark]
    public int StartToFirstLevelInteractive()
    {
        using var route = new FirstLevelRoute();
        return route.Frames;
    }
}

/// <summary>
/// One frame of the first level, render list included, while the player walks across the hall with the overlay,
/// HUD, the caretaker's talk and the level's nodes live.
/// </summary>
[MemoryDiagnoser]
public class FirstLevelFrameBench
{
    private FirstLevelRoute _route = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _route = new FirstLevelRoute();
        if (!_route.Interactive) throw new InvalidOperationException("the first level did not become interactive");
        Console.WriteLine($"// first level interactive after {_route.Frames} frames ({_route.Frames / 60.0:0.00} s of game time), {_route.Elapsed.TotalMilliseconds:0} ms");
        // The frame as the window runs it: the render list is built too.
        _route.Host.BuildRenderList = true;
        var root = LevelRootScript.Instance!;
        _route.Host.TapWorld(new System.Numerics.Vector2(3f, 2f));
        _route.Host.Step(5);
        if (root._playerMovementController?._agent is not { IsWalking: true })
            throw new InvalidOperationException("a tap on the hall's floor did not walk the player");
    }

    [GlobalCleanup]
    public void Cleanup() => _route.Dispose();

    [Benchmark]
    public void FrameWhileThePlayerWalks()
    {
        // A walk to the far side and back every two seconds keeps the path-follower, sorting and camera busy.
        if (_frame++ % 120 == 0) _route.Host.TapWorld(new System.Numerics.Vector2(_frame % 240 == 1 ? 3f : -3f, 2f));
        else _route.Host.Step();
    }
}

/// <summary>Boots the shipped game headless and plays into the first level; reports the frames it took.</summary>
public sealed class FirstLevelRoute : IDisposable
{
    public HeadlessHost Host { get; }
    public int Frames { get; }
    public bool Interactive { get; }
    public TimeSpan Elapsed { get; }

    public FirstLevelRoute()
    {
        Host = new HeadlessHost();
        GameStartup.Begin();
        var clock = Stopwatch.StartNew();
        var started = false;
        using var sub = MessageBus.Receive<EventMessage>()
            .Subscribe(m => { if (m.type == EventMessage.EventType.LevelStart) started = true; });
        if (!ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly))
            throw new InvalidOperationException("the shipped content did not boot");
        var script = PlayScript.Parse("""
            until StartPanel 10
            wait 6.05
            tap StartPanel
            until Skip 30
            tap Skip
            """, "route-start");
        var frames = 0;
        while (!script.Done && !script.Failed && frames < 60 * 120)
        {
            script.Step(Host.Pointer);
            Host.Step();
            frames++;
        }
        while (!(started && Playable()) && frames < 60 * 180)
        {
            Host.Step();
            frames++;
        }
        Elapsed = clock.Elapsed;
        Frames = frames;
        Interactive = started && Playable();
    }

    private static bool Playable() =>
        LevelRootScript.Instance is { } root && root._playerMovementController is { IsAlive: true } && !root.PlayerActing
        && InputRouter.Enabled && PlayScript.FindActive("LevelEnterPanel") == null;

    public void Dispose()
    {
        GameSession.Begin();
        Host.Dispose();
    }
}
