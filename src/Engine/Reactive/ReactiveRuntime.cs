using R3;

namespace Engine;

/// <summary>Drives the reactive layer from the engine loop: timers and frame items, per phase.</summary>
internal static partial class ReactiveRuntime
{
    private static readonly Action<Exception> Unhandled = static e => Log.Error("Unhandled exception in a stream", e);

    /// <summary>The frame and time providers of one run.</summary>
    internal sealed class State
    {
        public readonly LoopFrameProvider Update = new("update");
        public readonly LoopFrameProvider Late = new("late");
        public readonly LoopTimeProvider GameTime = new(false, "game-time");
        public readonly LoopTimeProvider RealTime = new(true, "real-time");
    }

    internal static State Providers => EngineContext.Of<State>();

    internal static void RunGameTimers() => Providers.GameTime.Fire();
    internal static void RunRealTimers() => Providers.RealTime.Fire();
    internal static void RunUpdateFrame() => Providers.Update.Run();
    internal static void RunLateFrame() => Providers.Late.Run();

    /// <summary>
    /// Hands the current run's providers to R3 as its defaults and routes its unhandled stream errors to the log.
    /// R3 keeps these for the whole process, so each new run points them at itself.
    /// </summary>
    internal static void Install()
    {
        var p = Providers;
        ObservableSystem.DefaultFrameProvider = p.Update;
        ObservableSystem.DefaultTimeProvider = p.GameTime;
        ObservableSystem.RegisterUnhandledExceptionHandler(Unhandled);
    }
}

/// <summary>One-shot delayed actions on the frame clocks.</summary>
public static partial class Scheduler
{
    private static readonly TimerCallback InvokeAction = static s => ((Action)s!)();

    /// <summary>Runs an action after a delay in game time; never in the frame it was scheduled. Dispose to cancel.</summary>
    public static IDisposable AfterGameTime(double seconds, Action action) => After(GameTime.Provider, seconds, action);

    /// <summary>Runs an action after a delay in real time; never in the frame it was scheduled. Dispose to cancel.</summary>
    public static IDisposable AfterRealTime(double seconds, Action action) => After(RealTime.Provider, seconds, action);

    private static ITimer After(LoopTimeProvider provider, double seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return provider.CreateTimer(InvokeAction, action, TimeSpan.FromSeconds(Math.Max(0, seconds)), Timeout.InfiniteTimeSpan);
    }
}
