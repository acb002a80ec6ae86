namespace Engine;

/// <summary>
/// Runs the engine without a window: fixed 1/60 s frames on a manual clock. Tests drive the game through it.
/// Creating a host begins a new engine run and disposing it ends that run, so hosts must not overlap.
/// </summary>
public sealed partial class HeadlessHost : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    public ManualWallClock WallClock { get; }

    /// <summary>Wall seconds per stepped frame; tests may change it to simulate slow frames.</summary>
    public double FrameDelta { get; set; } = FrameSeconds;

    /// <summary>Builds the render list after each frame, as the window would.</summary>
    public bool BuildRenderList { get; set; }

    public RenderList RenderList { get; } = new();

    /// <summary>The pointer this host moves; tap and drag helpers script it.</summary>
    public ScriptedPointer Pointer { get; } = new();

    private readonly string _dataFolder;

    public HeadlessHost(int width = 540, int height = 960, bool quietLog = true)
    {
        EngineContext.Renew();
        // A neutral identity for what reads the product name (the save file's default password); a game's test host tells its own.
        AppInfo.Identify("Headless", "engine.headless");
        // Never the real user folder: each host starts with an empty data folder of its own.
        _dataFolder = Path.Combine(Path.GetTempPath(), "engine-headless", $"{Environment.ProcessId}-{Guid.NewGuid():N}");
        AppInfo.PersistentDataPath = _dataFolder;
        if (quietLog) Log.ConsoleEnabled = false;
        Screen.SetSize(width, height);
        WallClock = new ManualWallClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        Clock.Source = WallClock;
        PointerDevice.Source = Pointer;
        InitPointer();
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        WallClock.Advance(TimeSpan.FromSeconds(FrameDelta));
        BeforeFrame();
        EngineLoop.RunFrame(FrameDelta);
        if (BuildRenderList) RenderRuntime.Build(RenderList);
        AfterFrame();
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps whole frames until the game-time seconds have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var end = Time.NowPrecise + seconds - 1e-9;
        var guard = 0;
        while (Time.NowPrecise < end && guard++ < 1_000_000) Step();
    }

    /// <summary>Steps until the condition holds; false if it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public SceneObject? Find(string path) => Stage.Find(path);

    partial void InitPointer();
    partial void BeforeFrame();
    partial void AfterFrame();

    /// <summary>Ends the host's run (the scene is destroyed, the stand-in services stop) and deletes its data folder.</summary>
    public void Dispose()
    {
        EngineContext.Renew();
        try { if (Directory.Exists(_dataFolder)) Directory.Delete(_dataFolder, recursive: true); } catch (IOException) { }
    }
}
