/*
 * Tests FrameTicker, a waiter that one routine uses again for each frame, against the task
 * returned by Frames.NextFrameAsync. Routines run on a component created under the headless host,
 * and the tests step frames by hand, so each line in the log can be tied to an exact frame and
 * phase. The cases cover the place where a wait begins, cancelling, destroying the owner and the
 * memory used in steady frames.
 */
using static Roomlight.Engine.Tests.Reactive.ReactiveTestKit;

namespace Roomlight.Engine.Tests.Reactive;

public sealed class FrameTickerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();
    private readonly Holder _owner;

    /// <summary>
    /// Creating a scene object needs the running host, which the field initialiser has already
    /// built.
    /// </summary>
    public FrameTickerTests() => _owner = SceneObject.Create("Room").Add<Holder>();

    public void Dispose() => _host.Dispose();

    [Theory]
    [MemberData(nameof(FrameTimingTests.Sites), MemberType = typeof(FrameTimingTests))]
    public void EachWaitEndsInTheSchedulerPhaseOfTheNextFrameAsTheTaskWaitDoes(Site site)
    {
        _host.Step(2);
        long started = -1;
        RunAt(site, () =>
        {
            // Read inside the action, because the site decides in which frame it runs.
            started = Time.FrameCount;
            Routine.Run(_owner, async ct =>
            {
                // One ticker serves all three waits.
                var frame = new FrameTicker();
                for (var i = 0; i < 3; i++)
                {
                    await frame.NextFrameAsync(ct);
                    _log.Add($"ticker {Now}");
                }
            });
            Routine.Run(_owner, async ct =>
            {
                for (var i = 0; i < 3; i++)
                {
                    await Frames.NextFrameAsync(ct);
                    _log.Add($"task {Now}");
                }
            });
        });
        _host.Step(5);
        var s = EngineLoop.Phase.Scheduler;
        // Each of the three following frames gives one line per kind: a start in frame 3 would
        // give 4, 5 and 6.
        var expected = Enumerable.Range(1, 3).SelectMany(i => new[] { $"ticker {started + i}:{s}", $"task {started + i}:{s}" });
        // Both sides are sorted, since the order of the two routines within a frame is not part of
        // the rule.
        Assert.Equal(expected.Order(), _log.Order());
    }

    [Fact]
    public void CancellingEndsTheWaitAtOnceAndAWaitAskedAgainInThatFrameStillLastsAFrame()
    {
        var frame = new FrameTicker();
        var cts = new CancellationTokenSource();
        _host.Step();
        // The routine runs straight to its first wait, so it is already waiting when the token is
        // cancelled below.
        Routine.Run(_owner, async _ =>
        {
            try { await frame.NextFrameAsync(cts.Token); }
            catch (OperationCanceledException) { _log.Add($"cancelled {Time.FrameCount}"); }
            // The first wait's registration is still in the frame runner and comes round this very frame.
            await frame.NextFrameAsync(_owner.DestroyToken);
            _log.Add($"again {Now}");
            await frame.NextFrameAsync(_owner.DestroyToken);
            _log.Add($"and again {Now}");
        });
        // Cancelling resumes the routine inside this call, so its line is in the log before
        // another step is made.
        cts.Cancel();
        Assert.Equal(new[] { "cancelled 1" }, _log);
        // The routine is waiting again by now, and a ticker takes only one wait at a time.
        Assert.Throws<InvalidOperationException>(() => frame.NextFrameAsync());
        _host.Step(3);
        Assert.Equal(new[] { "cancelled 1", "again 2:Scheduler", "and again 3:Scheduler" }, _log);
        _host.Step(3);
        // Once nobody waits, the ticker's registration leaves the frame runner.
        Assert.Equal(0, Frames.Update.ItemCount);
    }

    [Fact]
    public void DestroyingTheOwnerEndsTheRoutineQuietly()
    {
        using var errors = new ErrorLog();
        var frames = 0;
        var done = Routine.Run(_owner, async ct =>
        {
            var frame = new FrameTicker();
            while (true)
            {
                await frame.NextFrameAsync(ct);
                frames++;
            }
        });
        _host.Step(4);
        _owner.Owner.Destroy();
        _host.Step(3);
        // The four frames before the destroy count; the three after it add nothing.
        Assert.Equal(4, frames);
        // The cancelled wait ends the routine as completed, neither faulted nor cancelled.
        Assert.True(done.IsCompletedSuccessfully);
        Assert.Empty(errors.Lines);
    }

    [Fact]
    public void ARoutineCountingTimeFrameByFrameAllocatesNothingInSteadyFrames()
    {
        var seconds = 0f;
        var cts = CancellationTokenSource.CreateLinkedTokenSource(_owner.DestroyToken);
        Routine.Run(_owner, async _ =>
        {
            var frame = new FrameTicker();
            while (true)
            {
                await frame.NextFrameAsync(cts.Token);
                seconds += Time.Delta;
            }
        });
        _host.Step(3); // the routine's box and the first registration
        // The counter covers this thread only, which is the one that steps the frames.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(200);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // A routine that had stopped would also allocate nothing, so the summed time proves that
        // it kept running.
        Assert.True(seconds > 3f);
    }
}
