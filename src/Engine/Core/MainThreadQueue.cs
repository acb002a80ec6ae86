namespace Roomlight.Engine;

/// <summary>
/// Work handed to the main thread. Drained once per frame; tasks posted during a drain wait for the next one,
/// so a task that re-posts itself cannot starve the frame.
/// </summary>
public static class MainThreadQueue
{
    private static readonly object Gate = new();
    private static List<Action> _pending = new();
    private static List<Action> _running = new();

    public static void Post(Action task)
    {
        ArgumentNullException.ThrowIfNull(task);
        lock (Gate) _pending.Add(task);
    }

    public static int PendingCount { get { lock (Gate) return _pending.Count; } }

    internal static void Drain()
    {
        lock (Gate) (_pending, _running) = (_running, _pending);
        var list = _running;
        for (var i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Error("Main-thread task failed", e); }
        }
        list.Clear();
    }

    internal static void Reset()
    {
        lock (Gate) { _pending.Clear(); _running.Clear(); }
    }
}

public static class MainThread
{
    private static int _id = Environment.CurrentManagedThreadId;
    public static bool IsCurrent => Environment.CurrentManagedThreadId == _id;
    internal static void Bind() => _id = Environment.CurrentManagedThreadId;
}

/// <summary>Hooks run once, in registration order, after the boot scene is up.</summary>
public static class StartupHooks
{
    private static readonly List<Action> Hooks = new();
    private static bool _ran;

    public static void Register(Action hook)
    {
        if (_ran) { Log.Warn("Start-up hook registered after start-up; running it now"); Run(hook); return; }
        Hooks.Add(hook);
    }

    internal static void RunAll()
    {
        if (_ran) return;
        _ran = true;
        foreach (var h in Hooks) Run(h);
    }

    private static void Run(Action h)
    {
        try { h(); } catch (Exception e) { Log.Error("Start-up hook failed", e); }
    }

    internal static void Reset() { Hooks.Clear(); _ran = false; }
}

public static class App
{
    public static int TargetFrameRate { get; set; } = 60;
    public static event Action<bool>? FocusChanged;
    public static event Action<bool>? PausedChanged;
    public static bool QuitRequested { get; private set; }
    public static void Quit() => QuitRequested = true;
    internal static void RaiseFocus(bool focused) => FocusChanged?.Invoke(focused);
    internal static void RaisePaused(bool paused) => PausedChanged?.Invoke(paused);
    internal static void Reset() { TargetFrameRate = 60; FocusChanged = null; PausedChanged = null; QuitRequested = false; }
}
