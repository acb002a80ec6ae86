/*
 * Checks how Routine.Run drives async code tied to an owner component: the frame and phase in
 * which each await resumes, the thread it resumes on, and what becomes of a routine when its owner
 * is destroyed or its body fails. Tests start routines, advance frames with the host's Step, and
 * compare log lines stamped "frame:phase" by Now. The frame counter starts at 0, so the first Step
 * runs frame 1.
 */
using R3;
using static Roomlight.Engine.Tests.Reactive.ReactiveTestKit;

namespace Roomlight.Engine.Tests.Reactive;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();
    private readonly Holder _owner;

    /// <summary>
    /// Field initializers run before the constructor body, so the host is already up when the owner
    /// object is created. The name "Room" is what the failure test expects at the start of its
    /// error lines.
    /// </summary>
    public RoutineTests() => _owner = SceneObject.Create("Room").Add<Holder>();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Follows one routine through each kind of wait. The waits start one after another, so the
    /// frames add up: 1, then 1 + 2 = 3, then one frame each for the two zero delays, 4 and 5.
    /// </summary>
    [Fact]
    public void AwaitsCompletedOnTheMainThreadResumeInlineInThePhaseThatCompletedThem()
    {
        var subject = new Subject<int>();
        var done = Routine.Run(_owner, async ct =>
        {
            _log.Add($"start {Time.FrameCount}");
            await Frames.NextFrameAsync(ct);
            _log.Add($"next frame {Now}");
            await Frames.DelayAsync(2, ct);
            _log.Add($"two frames {Now}");
            // A delay of zero still gives up the current frame and resumes in the next one.
            await GameTime.DelayAsync(0, ct);
            _log.Add($"game zero {Now}");
            await RealTime.DelayAsync(0, ct);
            _log.Add($"real zero {Now}");
            // The subject keeps no past values, so this wait must have begun before 42 is sent. It
            // begins in frame 5, the last of the first Step call, and the value comes in frame 6.
            var v = await subject.FirstAsync(ct);
            _log.Add($"stream {v} {Now}");
            await Frames.WaitUntilAsync(() => _owner.Value > 0, ct);
            _log.Add($"condition {Now}");
        });
        RunAt(Site.ComponentUpdate, () => { });
        _host.Step(5);
        // Sends the value from a component's update, and the routine resumes inside that OnNext
        // call, which is why its stamp reads Components and not Scheduler.
        RunAt(Site.ComponentUpdate, () => subject.OnNext(42));
        _host.Step(3);
        // Set between frames 8 and 9, so the condition is first seen true in frame 9.
        _owner.Value = 1;
        _host.Step(2);

        Assert.Equal(new[]
        {
            "start 0", "next frame 1:Scheduler", "two frames 3:Scheduler", "game zero 4:Scheduler",
            "real zero 5:Scheduler", "stream 42 6:Components", "condition 9:Scheduler",
        }, _log);
        Assert.True(done.IsCompletedSuccessfully);
    }

    [Fact]
    public void CompletionOnAnotherThreadResumesAtTheNextDrain()
    {
        var gate = new TaskCompletionSource<int>();
        var mainThread = Environment.CurrentManagedThreadId;
        var resumedOn = 0;
        Routine.Run(_owner, async _ =>
        {
            var v = await gate.Task;
            resumedOn = Environment.CurrentManagedThreadId;
            _log.Add($"got {v} {Now}");
        });
        _host.Step();
        var worker = new Thread(() => gate.SetResult(5));
        worker.Start();
        worker.Join();
        // Still empty although the result was set and the worker has ended: the continuation was
        // queued for the main thread, not run on the worker.
        Assert.Empty(_log);
        _host.Step();
        Assert.Equal(new[] { "got 5 2:TaskQueue" }, _log);
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void DestroyingTheOwnerCancelsItsRoutinesQuietly()
    {
        using var errors = new ErrorLog();
        var done = Routine.Run(_owner, async ct =>
        {
            try
            {
                await GameTime.DelayAsync(10, ct);
                _log.Add("waited");
            }
            finally { _log.Add($"cleanup {Now}"); }
        });
        Routine.Run(_owner, async ct =>
        {
            await Frames.WaitUntilAsync(() => false, ct);
            _log.Add("never");
        });
        _host.Step(2);
        // The destroy comes from a separate probe object during frame 3, and the finally block
        // runs within that same phase.
        RunAt(Site.ComponentUpdate, () => _owner.Owner.Destroy());
        _host.Step(2);
        Assert.Equal(new[] { "cleanup 3:Components" }, _log);
        // Cancellation by the owner ends the returned task as a success, so code awaiting it sees
        // no exception.
        Assert.True(done.IsCompletedSuccessfully);
        Assert.Empty(errors.Lines);
        // Both counts at zero show that the cancelled waits were taken out of the frame runner and
        // the game timer.
        Assert.Equal(0, Frames.Update.ItemCount);
        Assert.Equal(0, GameTime.Provider.PendingCount);
    }

    [Fact]
    public void TheUncancellableRealTimeWaitOutlivesItsOwner()
    {
        Routine.Run(_owner, async ct =>
        {
            // No token is passed, so destroying the owner can't end this wait. The 0.2 seconds
            // stepped below exceed its 100 milliseconds, and the body goes on with a cancelled
            // token.
            await RealTime.DelayAsync(100);
            _log.Add($"still ran, cancelled={ct.IsCancellationRequested}");
        });
        _owner.Owner.Destroy();
        _host.StepSeconds(0.2);
        Assert.Equal(new[] { "still ran, cancelled=True" }, _log);
    }

    [Fact]
    public void FailuresAreLoggedWithTheOwnersPathButCancellationIsNot()
    {
        using var errors = new ErrorLog();
        Routine.Run(_owner, async ct =>
        {
            await Frames.NextFrameAsync(ct);
            throw new InvalidOperationException("routine fault");
        });
        // This lambda isn't async, so it throws out of the delegate itself instead of returning a
        // faulted task. It fails during Run, before any frame, and so is logged ahead of the
        // routine that was started first.
        Routine.Run(_owner, _ => throw new FormatException("sync fault"));
        Routine.Run(_owner, _ => throw new OperationCanceledException());
        _host.Step(2);
        Assert.Equal(2, errors.Lines.Count);
        Assert.All(errors.Lines, l => Assert.StartsWith("Room: routine failed", l));
        Assert.Contains("sync fault", errors.Lines[0]);
        Assert.Contains("routine fault", errors.Lines[1]);
    }

    [Fact]
    public void StartedFromAnotherThreadItRunsOnTheMainThreadAtTheNextDrain()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = 0;
        Task? done = null;
        // Run returns its task to the worker at once, while the body waits for the drain in frame
        // 1. Join guarantees that done is assigned before it is read.
        var worker = new Thread(() => done = Routine.Run(_owner, async ct =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            _log.Add($"start {Now}");
            await Frames.NextFrameAsync(ct);
            _log.Add($"next {Now}");
        }));
        worker.Start();
        worker.Join();
        _host.Step(2);
        Assert.Equal(new[] { "start 1:TaskQueue", "next 2:Scheduler" }, _log);
        Assert.Equal(mainThread, ranOn);
        Assert.True(done!.IsCompletedSuccessfully);
    }
}
