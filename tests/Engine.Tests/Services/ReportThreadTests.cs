/*
 * Checks that a ReportThread runs queued callbacks in order on its own thread, and that disposing
 * it drops those still pending.
 */
using System.Diagnostics;

namespace Roomlight.Engine.Tests.Services;

public sealed class ReportThreadTests
{
    [Fact]
    public void ReportsRunInOrderOnTheirOwnThreadAfterTheirDelays()
    {
        using var reports = new ReportThread("test reports");
        var seen = new List<(string What, int Thread)>();
        using var done = new ManualResetEventSlim();
        // Only the first report has a delay, so "second" would overtake it if delays were timed
        // independently of queue order.
        reports.Queue(() => seen.Add(("first", Environment.CurrentManagedThreadId)), 20);
        reports.Queue(() => seen.Add(("second", Environment.CurrentManagedThreadId)));
        // Queued last, so once it is set both additions to the unsynchronised list have finished.
        reports.Queue(done.Set);
        Assert.True(done.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal(new[] { "first", "second" }, seen.Select(s => s.What));
        Assert.All(seen, s => Assert.Equal(reports.ManagedThreadId, s.Thread));
    }

    [Fact]
    public void ClosingDropsThePendingReportsWithoutWaitingOutTheirDelays()
    {
        var reports = new ReportThread("test reports");
        var ran = 0;
        reports.Queue(() => Interlocked.Increment(ref ran), 5_000);
        // This one has no delay of its own but waits behind the five-second report.
        reports.Queue(() => Interlocked.Increment(ref ran));
        var clock = Stopwatch.StartNew();
        reports.Dispose();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"closing took {clock.Elapsed}");
        // Queueing after disposal and disposing twice must neither throw nor run anything.
        reports.Queue(() => Interlocked.Increment(ref ran));
        reports.Dispose();
        Thread.Sleep(50);
        Assert.Equal(0, Volatile.Read(ref ran));
    }
}
