/*
 * Starts a headless engine for one test and clears the game's static state around it. The
 * constructor resets the runtime and registers the game's content types before it attaches the log
 * sink, so Logged begins with what the test itself causes. Dispose detaches the sink first, then
 * resets the statics again so the next test starts clean.
 */
namespace Roomlight.Game.Tests;

/// <summary>A headless engine with the game's statics reset, and the log lines of the run kept for asserts.</summary>
public sealed class GameHost : IDisposable
{
    public HeadlessHost Engine { get; }
    public List<LogEntry> Logged { get; } = new();
    private readonly IDisposable _sink;

    public GameHost(bool buildRenderList = false)
    {
        Engine = new HeadlessHost { BuildRenderList = buildRenderList };
        AppInfo.Identify("Roomlight", "com.roomlight.game");
        GameRuntime.Reset();
        ContentTypes.RegisterAssembly(typeof(GameSetting).Assembly);
        _sink = Log.AddSink(e => { lock (Logged) Logged.Add(e); });
    }

    /// <summary>
    /// A lazy query over Logged, so each enumeration sees the lines logged up to that moment.
    /// </summary>
    public IEnumerable<string> Errors => Logged.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
    public IEnumerable<string> Warnings => Logged.Where(e => e.Level == LogLevel.Warn).Select(e => e.Message);

    public void Step(int frames = 1) => Engine.Step(frames);
    public void StepSeconds(double s) => Engine.StepSeconds(s);

    public void Dispose()
    {
        _sink.Dispose();
        GameRuntime.Reset();
        Engine.Dispose();
    }
}
