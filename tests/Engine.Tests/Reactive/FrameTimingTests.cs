/*
 * Pins down when timers and frame-counted waits fire: in which frame, in which phase and in what
 * order. Most tests register work through R3 observables, the Scheduler or the Frames and GameTime
 * tasks, step the headless host a known number of frames and compare the log with frame numbers.
 * Game time follows Time.TimeScale while real time does not, and both advance by the host's frame
 * delta. The last tests cover failing callbacks, a fresh engine start and memory use in steady
 * frames.
 */
using R3;
using static Roomlight.Engine.Tests.Reactive.ReactiveTestKit;

namespace Roomlight.Engine.Tests.Reactive;

public sealed class FrameTimingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The places where a wait can begin; the frame ticker tests use the same list. The timing
    /// rules must hold at each of them.
    /// </summary>
    public static TheoryData<Site> Sites => new()
    {
        Site.BetweenFrames, Site.TaskQueue, Site.GameTimer, Site.FrameItem, Site.ComponentUpdate, Site.LateHook,
    };

    [Theory]
    [MemberData(nameof(Sites))]
    public void FrameCountedWaitsFireInTheSchedulerPhaseCountedFromTheRegistrationFrame(Site site)
    {
        _host.Step(2);
        // Stays -1 until the action has run at its site.
        long registered = -1;
        RunAt(site, () =>
        {
            registered = Time.FrameCount;
            Observable.NextFrame().Subscribe(_ => _log.Add($"next {Now}"));
            Observable.ReturnUnit().DelayFrame(2).Subscribe(_ => _log.Add($"delay2 {Now}"));
            Observable.TimerFrame(3).Subscribe(_ => _log.Add($"timer3 {Now}"));
            // Running the continuation synchronously makes Now report the phase in which the task
            // completed, and not a later moment on another thread.
            Frames.NextFrameAsync().ContinueWith(_ => _log.Add($"nextAsync {Now}"), TaskContinuationOptions.ExecuteSynchronously);
            Frames.DelayAsync(2).ContinueWith(_ => _log.Add($"delayAsync2 {Now}"), TaskContinuationOptions.ExecuteSynchronously);
        });
        _host.Step(5);

        var s = EngineLoop.Phase.Scheduler;
        // Sorting by the text after the space groups the lines by frame, which works as text
        // because the frame numbers stay below ten. The sort is stable, so lines of the same frame
        // keep the order in which they were logged.
        Assert.Equal(new[]
        {
            $"next {registered + 1}:{s}", $"nextAsync {registered + 1}:{s}",
            $"delay2 {registered + 2}:{s}", $"delayAsync2 {registered + 2}:{s}",
            $"timer3 {registered + 3}:{s}",
        }, _log.OrderBy(l => l.Split(' ')[1]).ToArray());
    }

    [Theory]
    [MemberData(nameof(Sites))]
    public void ZeroDelayTimersFireInTheNextFrameOnBothClocks(Site site)
    {
        _host.Step(2);
        long registered = -1;
        RunAt(site, () =>
        {
            registered = Time.FrameCount;
            // Without a provider R3 uses its default, which the engine sets to the game clock.
            Observable.Timer(TimeSpan.Zero).Subscribe(_ => _log.Add($"game {Now}"));
            Observable.Timer(TimeSpan.Zero, RealTime.Provider).Subscribe(_ => _log.Add($"real {Now}"));
            GameTime.DelayAsync(0).ContinueWith(_ => _log.Add($"gameAsync {Now}"), TaskContinuationOptions.ExecuteSynchronously);
        });
        _host.Step(3);

        var s = EngineLoop.Phase.Scheduler;
        // Left unsorted on purpose: the game clock's timers run first, so the real timer comes
        // last although it was created before the game delay.
        Assert.Equal(new[] { $"game {registered + 1}:{s}", $"gameAsync {registered + 1}:{s}", $"real {registered + 1}:{s}" }, _log);
    }

    [Fact]
    public void DueTimersFireByDueTimeThenCreationOrderGameClockBeforeRealClock()
    {
        _host.Step();
        // One long frame makes all of them due together.
        foreach (var (name, delay, real) in new[]
                 {
                     ("A", 0.05, false), ("rA", 0.0, true), ("B", 0.02, false), ("C", 0.05, false), ("rB", 0.0, true),
                     ("D", 0.02, false), ("E", 0.0, false),
                 })
        {
            if (real) Scheduler.AfterRealTime(delay, () => _log.Add(name));
            else Scheduler.AfterGameTime(delay, () => _log.Add(name));
        }
        // 0.1 is longer than the longest delay, 0.05. By due time E (0) comes first, then B and D
        // (0.02), then A and C (0.05); equal times keep their creation order, and the real-clock
        // timers follow.
        _host.FrameDelta = 0.1;
        _host.Step();
        Assert.Equal(new[] { "E", "B", "D", "A", "C", "rA", "rB" }, _log);
    }

    [Fact]
    public void PeriodicTimersKeepTheirPhaseAndFireAtMostOncePerFrame()
    {
        _host.FrameDelta = 0.0625; // exact in binary, so due times compare exactly
        var slow = new List<long>();
        var fast = new List<long>();
        // 0.125 is two frames of 0.0625, hence frames 2, 4 and 6.
        Observable.Interval(TimeSpan.FromSeconds(0.125)).Subscribe(_ => slow.Add(Time.FrameCount));
        // About six periods of 0.01 fit into one frame, but the timer fires only once in each.
        Observable.Interval(TimeSpan.FromSeconds(0.01)).Subscribe(_ => fast.Add(Time.FrameCount));
        _host.Step(7);
        Assert.Equal(new long[] { 2, 4, 6 }, slow);
        Assert.Equal(new long[] { 1, 2, 3, 4, 5, 6, 7 }, fast);

        // A timer that fell behind does not keep firing while the game clock stands still.
        Time.TimeScale = 0;
        _host.Step(3);
        Assert.Equal(7, fast.Count);
    }

    [Fact]
    public void ChangeRearmsFromNowAndDisposeStopsTheTimer()
    {
        _host.FrameDelta = 0.0625;
        var fired = new List<long>();
        // An infinite period makes this a timer that fires once, due at 0.125 in frame 2 until it
        // is changed.
        var timer = GameTime.Provider.CreateTimer(_ => fired.Add(Time.FrameCount), null, TimeSpan.FromSeconds(0.125), Timeout.InfiniteTimeSpan);
        _host.Step(); // t = 0.0625
        Assert.True(timer.Change(TimeSpan.FromSeconds(0.125), Timeout.InfiniteTimeSpan)); // due at 0.1875 now
        _host.Step(); // the old due time, 0.125, passes
        Assert.Empty(fired);
        _host.Step();
        Assert.Equal(new long[] { 3 }, fired);

        // A zero delay fires in the next frame, 4, and the period of one frame brings the next in
        // 5.
        timer.Change(TimeSpan.Zero, TimeSpan.FromSeconds(0.0625));
        _host.Step(2);
        Assert.Equal(new long[] { 3, 4, 5 }, fired);
        // An infinite due time disarms the timer without ending it, so it can be armed again.
        timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _host.Step(2);
        timer.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan);
        // Disposed between arming and the next step, the timer must not fire any more.
        timer.Dispose();
        _host.Step(2);
        Assert.Equal(new long[] { 3, 4, 5 }, fired);
        // A disposed timer refuses the change with false, and it no longer counts as pending.
        Assert.False(timer.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan));
        Assert.Equal(0, GameTime.Provider.PendingCount);
    }

    [Fact]
    public void TimeScaleSlowsGameTimersButNotRealOnes()
    {
        _host.FrameDelta = 0.0625;
        Time.TimeScale = 0.5f;
        long game = 0, real = 0, paused = 0, pausedZero = 0;
        // At half speed a frame adds 0.03125 of game time, so 0.25 takes 8 frames; the real timer
        // needs 4.
        Scheduler.AfterGameTime(0.25, () => game = Time.FrameCount);
        Scheduler.AfterRealTime(0.25, () => real = Time.FrameCount);
        _host.Step(8);
        Assert.Equal((8L, 4L), (game, real));

        Time.TimeScale = 0;
        Scheduler.AfterGameTime(0.01, () => paused = Time.FrameCount);
        // A zero delay is due at the time the clock already shows, so it fires in frame 9 even
        // though the clock stands still. The 0.01 above is not reached.
        Scheduler.AfterGameTime(0, () => pausedZero = Time.FrameCount);
        _host.Step(5);
        Assert.Equal((0L, 9L), (paused, pausedZero));
    }

    [Fact]
    public void TimestampsFollowTheirClockSoTimeBasedOperatorsUseIt()
    {
        _host.FrameDelta = 0.0625;
        Time.TimeScale = 0.5f;
        var g0 = GameTime.Provider.GetTimestamp();
        var r0 = RealTime.Provider.GetTimestamp();
        _host.Step(4);
        // Four frames make 0.25 of real time and, at half speed, 0.125 of game time.
        Assert.Equal(0.125, GameTime.Provider.GetElapsedTime(g0).TotalSeconds, 9);
        Assert.Equal(0.25, RealTime.Provider.GetElapsedTime(r0).TotalSeconds, 9);

        Time.TimeScale = 1;
        var subject = new Subject<int>();
        var debounced = new List<string>();
        var throttled = new List<int>();
        // The values come 0.0625 apart, so each one restarts the quiet time of 0.25 and only the
        // last gets through.
        subject.Debounce(TimeSpan.FromSeconds(0.25)).Subscribe(v => debounced.Add($"{v}@{Time.FrameCount}"));
        // Value 1 opens a window at t = 0.125 that closes at 0.375. That is the time when value 5
        // is sent, so 2, 3 and 4 are dropped, 5 opens a new window and 6 falls into it.
        subject.ThrottleFirst(TimeSpan.FromSeconds(0.25)).Subscribe(throttled.Add);
        for (var i = 1; i <= 6; i++)
        {
            subject.OnNext(i);
            _host.Step();
        }
        _host.Step(6);
        // The last value came after frame 9 (t = 0.4375); quiet until t = 0.6875 means frame 13.
        Assert.Equal(new[] { "6@13" }, debounced);
        Assert.Equal(new[] { 1, 5 }, throttled);
    }

    [Fact]
    public void ItemsRegisteredWhileAProviderRunsStartInTheNextFrame()
    {
        _host.Step();
        // The inner subscription is made while the provider is running its items in frame 2, so it
        // must first fire in frame 3.
        Observable.EveryUpdate().Take(1).Subscribe(_ =>
        {
            _log.Add($"outer {Now}");
            Observable.EveryUpdate().Take(2).Subscribe(_ => _log.Add($"inner {Now}"));
        });
        // The same rule for the late provider: the outer item runs in frame 2 and the inner one in
        // frame 3.
        Observable.EveryUpdate(Frames.Late).Take(1).Subscribe(_ =>
            Observable.EveryUpdate(Frames.Late).Take(1).Subscribe(_ => _log.Add($"late {Now}")));
        _host.Step(4);
        Assert.Equal(new[] { "outer 2:Scheduler", "inner 3:Scheduler", "late 3:Late", "inner 4:Scheduler" }, _log);
        // The provider counts the same frames as Time.
        Assert.Equal(Time.FrameCount, Frames.Update.GetFrameCount());
    }

    [Fact]
    public void LateItemsRunAfterLateHooks()
    {
        var o = SceneObject.Create("O");
        o.Add(new LateLogger(_log));
        // The hook runs in this frame as well, before an item is registered; Skip(1) below leaves
        // that line out.
        _host.Step();
        Observable.EveryUpdate(Frames.Late).Take(2).Subscribe(_ => _log.Add($"item {Now}"));
        _host.Step(2);
        Assert.Equal(new[] { "hook 2:Late", "item 2:Late", "hook 3:Late", "item 3:Late" }, _log.Skip(1).ToArray());
    }

    private sealed class LateLogger(List<string> log) : Component
    {
        protected internal override void OnLateUpdate() => log.Add($"hook {Now}");
    }

    [Fact]
    public void WatchersKeepRunningWhileTheirOwnerIsInactiveUntilItsLifetimeEnds()
    {
        var o = SceneObject.Create("Watched");
        var holder = o.Add<Holder>();
        var seen = new List<int>();
        var ticks = 0;
        Observable.EveryValueChanged(holder, h => h.Value).TakeUntilDestroyed(holder).Subscribe(seen.Add);
        Observable.EveryUpdate().TakeUntilDestroyed(holder).Subscribe(_ => ticks++);
        // An inactive owner does not stop the watchers; only its end of life does.
        o.SetActive(false);
        _host.Step();
        holder.Value = 3;
        _host.Step();
        holder.Value = 4;
        _host.Step();
        o.Destroy();
        holder.Value = 5;
        _host.Step(2);
        // The watcher first reports the starting value 0, then 3 and 4. The 5 is set after the
        // destroy and goes unseen.
        Assert.Equal(new[] { 0, 3, 4 }, seen);
        Assert.Equal(3, ticks);
        // Both watchers have left the provider, so nothing holds on to the destroyed owner there.
        Assert.Equal(0, Frames.Update.ItemCount);
    }

    [Fact]
    public void FailingTimersAndFrameItemsAreLoggedAndTheRestGoOn()
    {
        using var errors = new ErrorLog();
        Scheduler.AfterGameTime(0, () => throw new InvalidOperationException("boom timer"));
        Scheduler.AfterGameTime(0, () => _log.Add("timer"));
        // Registered ahead of the healthy item, so its exception comes before the one that must
        // still run.
        Frames.Update.Register(new Throwing());
        Observable.EveryUpdate().Take(2).Subscribe(_ => _log.Add("item"));
        _host.Step(3);
        Assert.Equal(new[] { "timer", "item", "item" }, _log);
        // Three frames give only one error from the throwing item, so it is removed after its
        // first failure. Timers run before frame items, which fixes the order of the two lines.
        Assert.Equal(2, errors.Lines.Count);
        Assert.Contains("boom timer", errors.Lines[0]);
        Assert.Contains("boom item", errors.Lines[1]);
    }

    private sealed class Throwing : IFrameRunnerWorkItem
    {
        public bool MoveNext(long frameCount) => throw new InvalidOperationException("boom item");
    }

    [Fact]
    public void DestroyAfterUsesGameTimeAndCanBeOutlivedByAnEarlierDestroy()
    {
        _host.FrameDelta = 0.0625;
        var a = SceneObject.Create("A");
        var b = SceneObject.Create("B");
        a.DestroyAfter(0.25f);
        b.DestroyAfter(0.25f);
        // The delayed destroy of b is still pending and later comes due for an object that is
        // already gone.
        b.Destroy();
        Time.TimeScale = 0.5f;
        // 0.25 of game time at half speed is 8 frames, so the object is alive after 7 and gone
        // after the next.
        _host.Step(7);
        Assert.True(a.IsAlive);
        _host.Step();
        Assert.False(a.IsAlive);
    }

    [Fact]
    public void ResetDropsPendingWorkAndInstallsTheEngineDefaults()
    {
        Scheduler.AfterGameTime(0, () => _log.Add("game"));
        Scheduler.AfterRealTime(0, () => _log.Add("real"));
        Observable.EveryUpdate().Subscribe(_ => _log.Add("frame"));
        Observable.EveryUpdate(Frames.Late).Subscribe(_ => _log.Add("late"));
        // Replaced so that the check below can tell whether a new start puts the engine's own
        // provider back.
        ObservableSystem.DefaultFrameProvider = new FakeFrameProvider();

        // Starting a second host resets the engine state they share, including the four pieces of
        // work queued above, although the first host has not been disposed.
        using var fresh = new HeadlessHost();
        fresh.Step(2);
        Assert.Empty(_log);
        Assert.Same(Frames.Update, ObservableSystem.DefaultFrameProvider);
        Assert.Same(GameTime.Provider, ObservableSystem.DefaultTimeProvider);
        using var errors = new ErrorLog();
        // Calls the installed handler directly, to show that exceptions nobody handles end up in
        // the engine's log.
        ObservableSystem.GetUnhandledExceptionHandler()(new InvalidOperationException("loose"));
        Assert.Contains(errors.Lines, l => l.Contains("loose"));
    }

    [Fact]
    public void SteadyFramesWithIdleProvidersAllocateNothing()
    {
        var noop = 0;
        // Delays this long keep the timers pending through the whole test, so the providers are
        // measured while holding idle work.
        Scheduler.AfterGameTime(1000, static () => { });
        Scheduler.AfterRealTime(1000, static () => { });
        Observable.Interval(TimeSpan.FromSeconds(500)).Subscribe(static _ => { });
        Observable.EveryUpdate().Subscribe(_ => noop++);
        Observable.EveryUpdate(Frames.Late).Subscribe(_ => noop++);
        MessageBus.Receive<Ping>().Subscribe(p => noop += p.N);
        _host.Step(3); // warm up: first-use allocations and list growth

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            // The phases are called by hand, so the measurement covers the clocks, providers and
            // message bus and not the rest of the host's step.
            Time.BeginFrame(HeadlessHost.FrameSeconds);
            ReactiveRuntime.RunGameTimers();
            ReactiveRuntime.RunRealTimers();
            ReactiveRuntime.RunUpdateFrame();
            MessageBus.Publish(new Ping(1));
            ReactiveRuntime.RunLateFrame();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Each round adds three, two frame items and one message, which makes 600. The three
        // warm-up frames add two each, so 606 are expected.
        Assert.True(noop > 600);
    }

    private readonly record struct Ping(int N);
}
