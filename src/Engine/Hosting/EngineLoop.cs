namespace Engine;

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

    private sealed class State
    {
        public Phase Current;
        public bool BootDone;
    }

    private static State S => EngineContext.Of<State>();

    /// <summary>The phase being run, for diagnostics and ordering tests.</summary>
    public static Phase Current => S.Current;

    /// <summary>Runs one frame of game logic (phases 1 to 10).</summary>
    public static void RunFrame(double wallDelta)
    {
        if (!MainThread.IsCurrent) MainThread.Bind();
        // Awaits completed on the main thread during the frame resume inline; others come back through the queue.
        using var context = MainThreadContext.Enter();
        var s = S;

        s.Current = Phase.FrameStart;
        Time.BeginFrame(wallDelta);
        Guard(AssetRuntime.ApplyFinished, "asset loads");
        Guard(AudioRuntime.Pump, "audio");
        Guard(InputRuntime.Snapshot, "pointer");

        s.Current = Phase.Initialisation;
        Guard(EcsRuntime.RunInitialisation, "initialisation systems");

        s.Current = Phase.TaskQueue;
        MainThreadQueue.Drain();

        s.Current = Phase.Input;
        Guard(InputRuntime.Process, "input");

        s.Current = Phase.Scheduler;
        Guard(ReactiveRuntime.RunGameTimers, "game timers");
        Guard(ReactiveRuntime.RunRealTimers, "real timers");
        Guard(ReactiveRuntime.RunUpdateFrame, "frame items");

        s.Current = Phase.Tweens;
        Guard(TweenRuntime.Advance, "tweens");

        s.Current = Phase.Components;
        Lifecycle.RunComponentPhase();

        s.Current = Phase.Simulation;
        Guard(EcsRuntime.RunSimulation, "simulation systems");

        s.Current = Phase.Physics;
        Guard(PhysicsRuntime.Step, "physics");

        s.Current = Phase.Late;
        Lifecycle.RunLatePhase();
        Guard(ReactiveRuntime.RunLateFrame, "late frame items");
        Guard(LateRuntime.Run, "late work");
        Guard(LayoutRuntime.Run, "layouts");

        s.Current = Phase.Render;
        if (!s.BootDone && Stage.RootCount > 0)
        {
            s.BootDone = true;
            StartupHooks.RunAll();
        }
    }

    private static void Guard(Action phase, string what)
    {
        try { phase(); }
        catch (Exception e) { Log.Error($"Frame {Time.FrameCount}: {what} failed", e); }
    }
}

/// <summary>Late-phase work registered by game code (position linkers, own layouts), in registration order.</summary>
public static class LateRuntime
{
    private sealed class State
    {
        public readonly List<Action> Items = new();
    }

    private static State S => EngineContext.Of<State>();

    public static IDisposable Register(Action work)
    {
        var items = S.Items;
        items.Add(work);
        return new Remove(items, work);
    }

    internal static void Run()
    {
        var items = S.Items;
        for (var i = 0; i < items.Count; i++)
        {
            try { items[i](); } catch (Exception e) { Log.Error("Late work failed", e); }
        }
    }

    private sealed class Remove(List<Action> items, Action a) : IDisposable { public void Dispose() => items.Remove(a); }
}
