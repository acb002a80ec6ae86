namespace Engine;

/// <summary>
/// Work handed to the main thread. Drained once per frame; tasks posted during a drain wait for the next one,
/// so a task that re-posts itself cannot starve the frame.
/// </summary>
public static class MainThreadQueue
{
    // Any thread may post; the gate guards the swap of the two lists.
    private sealed class State
    {
        public readonly object Gate = new();
        public List<Action> Pending = new();
        public List<Action> Running = new();
    }

    private static State S => EngineContext.Of<State>();

    public static void Post(Action task)
    {
        ArgumentNullException.ThrowIfNull(task);
        var s = S;
        lock (s.Gate) s.Pending.Add(task);
    }

    public static int PendingCount
    {
        get
        {
            var s = S;
            lock (s.Gate) return s.Pending.Count;
        }
    }

    internal static void Drain()
    {
        var s = S;
        lock (s.Gate) (s.Pending, s.Running) = (s.Running, s.Pending);
        var list = s.Running;
        for (var i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Error("Main-thread task failed", e); }
        }
        list.Clear();
    }
}

/// <summary>
/// The thread the engine runs on. It belongs to the process rather than to a run: a new run binds it to the
/// thread that begins the run, and the frame loop to the thread that steps it.
/// </summary>
public static class MainThread
{
    private static int _id = Environment.CurrentManagedThreadId;
    public static bool IsCurrent => Environment.CurrentManagedThreadId == Volatile.Read(ref _id);
    internal static void Bind() => Volatile.Write(ref _id, Environment.CurrentManagedThreadId);
}

/// <summary>Hooks run once, in registration order, after the boot scene is up.</summary>
public static class StartupHooks
{
    private sealed class State
    {
        public readonly List<Action> Hooks = new();
        public bool Ran;
    }

    private static State S => EngineContext.Of<State>();

    public static void Register(Action hook)
    {
        var s = S;
        if (s.Ran) { Log.Warn("Start-up hook registered after start-up; running it now"); Run(hook); return; }
        s.Hooks.Add(hook);
    }

    internal static void RunAll()
    {
        var s = S;
        if (s.Ran) return;
        s.Ran = true;
        foreach (var h in s.Hooks) Run(h);
    }

    private static void Run(Action h)
    {
        try { h(); } catch (Exception e) { Log.Error("Start-up hook failed", e); }
    }
}

public static class App
{
    private sealed class State
    {
        public int TargetFrameRate = 60;
        public Action<bool>? FocusChanged;
        public Action<bool>? PausedChanged;
        public bool QuitRequested;
    }

    private static State S => EngineContext.Of<State>();

    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }

    public static event Action<bool>? FocusChanged
    {
        add => S.FocusChanged += value;
        remove => S.FocusChanged -= value;
    }

    public static event Action<bool>? PausedChanged
    {
        add => S.PausedChanged += value;
        remove => S.PausedChanged -= value;
    }

    public static bool QuitRequested => S.QuitRequested;
    public static void Quit() => S.QuitRequested = true;
    internal static void RaiseFocus(bool focused) => S.FocusChanged?.Invoke(focused);
    internal static void RaisePaused(bool paused) => S.PausedChanged?.Invoke(paused);
}
