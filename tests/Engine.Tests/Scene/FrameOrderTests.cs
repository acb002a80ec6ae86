/*
 * Records when engine callbacks run and compares the record with an exact list. Mark writes the
 * frame number, the current loop phase and a name into one string, so a single comparison covers
 * frame, phase and sequence. The list is static so that the nested Recorder can reach it, and the
 * constructor empties it because it outlives each test's instance.
 */
namespace Roomlight.Engine.Tests.Scene;

public sealed class FrameOrderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private static readonly List<string> Seen = new();

    public FrameOrderTests() => Seen.Clear();
    public void Dispose() => _host.Dispose();

    private static void Mark(string what) => Seen.Add($"{Time.FrameCount}:{EngineLoop.Current}:{what}");

    private sealed class Recorder : Component
    {
        protected internal override void OnFirstRun() => Mark("first");
        protected internal override void OnUpdate() => Mark("update");
        protected internal override void OnLateUpdate() => Mark("late");
    }

    [Fact]
    public void OneFrameRunsItsPhasesInTheFixedOrder()
    {
        _host.Step();
        // The component is added first yet runs after the task and the timers, which shows that
        // the phase decides and not the order of registration.
        SceneObject.Create("R").Add<Recorder>();
        MainThreadQueue.Post(() => Mark("task"));
        Scheduler.AfterGameTime(0, () => Mark("game timer"));
        Scheduler.AfterRealTime(0, () => Mark("real timer"));
        Observable.NextFrame().Subscribe(_ => Mark("next frame"));
        LateRuntime.Register(() => Mark("late work"));
        _host.Step();
        Assert.Equal(new[]
        {
            "2:TaskQueue:task",
            "2:Scheduler:game timer",
            "2:Scheduler:real timer",
            "2:Scheduler:next frame",
            "2:Components:first",
            "2:Components:update",
            "2:Late:late",
            "2:Late:late work",
        }, Seen);
    }

    [Fact]
    public void TasksPostedDuringTheDrainWaitForTheNextFrame()
    {
        MainThreadQueue.Post(() =>
        {
            Mark("outer");
            MainThreadQueue.Post(() => Mark("inner"));
        });
        _host.Step(2);
        Assert.Equal(new[] { "1:TaskQueue:outer", "2:TaskQueue:inner" }, Seen);
    }

    [Fact]
    public void StartupHooksRunOnceAfterTheFirstSceneIsUp()
    {
        StartupHooks.Register(() => Mark("hook a"));
        StartupHooks.Register(() => Mark("hook b"));
        // Frame 1 passes with an empty stage, so the hooks must hold back. They run in the Render
        // phase of frame 2, once Boot exists, and frames 3 and 4 must not repeat them.
        _host.Step();
        Assert.Empty(Seen);
        SceneObject.Create("Boot");
        _host.Step(3);
        Assert.Equal(new[] { "2:Render:hook a", "2:Render:hook b" }, Seen);
    }

    [Fact]
    public void GameTimeIsScaledAndCappedWhileRealTimeIsNot()
    {
        _host.FrameDelta = 0.5;
        Time.TimeScale = 0.5f;
        _host.Step();
        // The cap is applied before the scale, giving MaxDelta times 0.5, while RealDelta keeps
        // the full 0.5 seconds.
        Assert.Equal(Time.MaxDelta * 0.5f, Time.Delta, 5);
        Assert.Equal(0.5f, Time.RealDelta, 5);
        Assert.Equal(1, Time.FrameCount);
    }
}
