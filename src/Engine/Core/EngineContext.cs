namespace Engine;

/// <summary>
/// The engine's run: every engine module's mutable state lives in <see cref="State"/>. A host starts a run with
/// <see cref="Renew"/> (the desktop once, a test host for each test), which ends the run before it.
/// </summary>
public static class EngineContext
{
    /// <summary>The state of the current run.</summary>
    public static RunState State { get; private set; } = new("engine");

    /// <summary>The state of type <typeparamref name="T"/> in the current run.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static T Of<T>() where T : class, new() => State.Get<T>();

    /// <summary>
    /// Ends the current run and begins a fresh one. The live scene is destroyed first, while everything its
    /// components touch on the way out is still there; then the run's disposable states close. Last, what lives
    /// outside the engine for the whole process is pointed at the new run: the main thread becomes the calling
    /// thread, and R3's default frame and time providers and its handler of unhandled stream errors are the
    /// new run's.
    /// </summary>
    public static void Renew()
    {
        var old = State;
        try { Stage.DestroyAll(); }
        catch (Exception e) { Log.Error("Ending the engine run: destroying the scene failed", e); }
        old.Dispose();
        State = new RunState("engine");
        MainThread.Bind();
        ReactiveRuntime.Install();
    }
}
