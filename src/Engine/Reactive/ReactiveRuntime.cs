using R3;

namespace Roomlight.Engine;

/// <summary>Drives the reactive layer from the engine loop: timers and frame items, per phase.</summary>
internal static partial class ReactiveRuntime
{
    private static readonly Action<Exception> Unhandled = static e => Log.Error("Unhandled exception in a stream", e);

    internal static void RunGameTimers() => GameTime.Provider.Fire();
    internal static void RunRealTimers() => RealTime.Provider.Fire();
    internal static void RunUpdateFrame() => Frames.Update.Run();
    internal static void RunLateFrame() => Frames.Late.Run();

    internal static void Reset()
    {
        GameTime.Provider.Reset();
        RealTime.Provider.Reset();
        Frames.Reset();
        MessageBus.Reset();
        ObservableSystem.DefaultFrameProvider = Frames.Update;
        ObservableSystem.DefaultTimeProvider = GameTime.Provider;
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
