namespace Roomlight.Engine;

/// <summary>
/// The frame. Every frame runs these phases in this order (the headless host skips rendering):
///  1 Frame start   frame count, clocks, finished asset loads applied, audio pumped, pointer snapshot
///  2 Initialisation entity systems of the initialisation group, then the end-of-initialisation command buffer
///  3 Task queue    tasks posted before the drain began, in order
///  4 Input         hit testing, pointer and drag events (unless input is switched off)
///  5 Scheduler     (a) game-time timers (b) real-time timers (c) update-frame items
///  6 Tweens        running tweens advance and call back
///  7 Components    first-run hooks, then per-frame updates, in tree order
///  8 Simulation    entity systems of the simulation group (depth sorting)
///  9 Physics       collider shapes synced, trigger enter/stay/exit delivered
/// 10 Late          late hooks, late-frame items, dirty layouts
/// 11 Render        the render list is built and drawn by the backend
/// </summary>
public static class EngineLoop
{
    public enum Phase { FrameStart = 1, Initialisation, TaskQueue, Input, Scheduler, Tweens, Components, Simulation, Physics, Late, Render }

    /// <summary>The phase being run, for diagnostics and ordering tests.</summary>
    public static Phase Current { get; private set; }

    private static bool _bootDone;

    /// <summary>Runs one frame of game logic (phases 1 to 10).</summary>
    public static void RunFrame(double wallDelta)
    {
        if (!MainThread.IsCurrent) MainThread.Bind();
        // Awaits completed on the main thread during the frame resume inline; others come back through the queue.
        using var context = MainThreadContext.Enter();

        Current = Phase.FrameStart;
        Time.BeginFrame(wallDelta);
        Guard(AssetRuntime.ApplyFinished, "asset loads");
        Guard(AudioRuntime.Pump, "audio");
        Guard(InputRuntime.Snapshot, "pointer");

        Current = Phase.Initialisation;
        Guard(EcsRuntime.RunInitialisation, "initialisation systems");

        Current = Phase.TaskQueue;
        MainThreadQueue.Drain();

        Current = Phase.Input;
        Guard(InputRuntime.Process, "input");

        Current = Phase.Scheduler;
        Guard(ReactiveRuntime.RunGameTimers, "game timers");
        Guard(ReactiveRuntime.RunRealTimers, "real timers");
        Guard(ReactiveRuntime.RunUpdateFrame, "frame items");

        Current = Phase.Tweens;
        Guard(TweenRuntime.Advance, "tweens");

        Current = Phase.Components;
        Lifecycle.RunComponentPhase();

        Current = Phase.Simulation;
        Guard(EcsRuntime.RunSimulation, "simulation systems");

        Current = Phase.Physics;
        Guard(PhysicsRuntime.Step, "physics");

        Current = Phase.Late;
        Lifecycle.RunLatePhase();
        Guard(ReactiveRuntime.RunLateFrame, "late frame items");
        Guard(LateRuntime.Run, "late work");
        Guard(LayoutRuntime.Run, "layouts");

        Current = Phase.Render;
        if (!_bootDone && Stage.RootCount > 0)
        {
            _bootDone = true;
            StartupHooks.RunAll();
        }
    }

    /// <summary>Marks the boot scene as up: start-up hooks run at the end of the current or next frame.</summary>
    internal static void ResetBoot() => _bootDone = false;

    private static void Guard(Action phase, string what)
    {
        try { phase(); }
        catch (Exception e) { Log.Error($"Frame {Time.FrameCount}: {what} failed", e); }
    }
}

/// <summary>Late-phase work registered by game code (position linkers, own layouts), in registration order.</summary>
public static class LateRuntime
{
    private static readonly List<Action> Items = new();
    public static IDisposable Register(Action work)
    {
        Items.Add(work);
        return new Remove(work);
    }
    internal static void Run()
    {
        for (var i = 0; i < Items.Count; i++)
        {
            try { Items[i](); } catch (Exception e) { Log.Error("Late work failed", e); }
        }
    }
    internal static void Reset() => Items.Clear();
    private sealed class Remove(Action a) : IDisposable { public void Dispose() => Items.Remove(a); }
}

/// <summary>Resets every engine module to a fresh state (a new run, or between tests).</summary>
public static class EngineRuntime
{
    public static void Reset()
    {
        EngineContext.Renew();
        MainThread.Bind();
        Clock.Reset();
        Log.Reset();
        App.Reset();
        AppSettings.Reset();
        MainThreadQueue.Reset();
        StartupHooks.Reset();
        LateRuntime.Reset();
        EngineLoop.ResetBoot();
        ReactiveRuntime.Reset();
        TweenRuntime.Reset();
        EcsRuntime.Reset();
        AssetRuntime.Reset();
        AudioRuntime.Reset();
        ContentBoot.Reset();
        PlatformRuntime.Reset();
        ExternalServices.Reset();
        ServiceSettings.Reset();
    }
}
