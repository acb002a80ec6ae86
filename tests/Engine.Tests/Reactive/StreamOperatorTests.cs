/*
 * Checks the stream operators and observable collections built on R3: joining, repeating, moving
 * to the main thread, watching values, and ending with an owner. Most tests drive a Subject or the
 * frame loop by hand and compare the text that subscribers add to the shared log, so the order of
 * entries matters as much as their content. Time-based cases need the host's Step, since frames
 * move when it is called.
 */
using R3;
using static Roomlight.Engine.Tests.Reactive.ReactiveTestKit;

namespace Roomlight.Engine.Tests.Reactive;

public sealed class StreamOperatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Logs values as "name:value" and the end as "name:done" or "name:failed(message)". R3 reports
    /// both endings through one completion callback, and the Result tells them apart.
    /// </summary>
    private void Record<T>(Observable<T> stream, string name) =>
        stream.Subscribe(v => _log.Add($"{name}:{v}"), r => _log.Add(r.IsSuccess ? $"{name}:done" : $"{name}:failed({r.Exception!.Message})"));

    /// <summary>
    /// Completions count and values don't: with b complete and a still sending, nothing comes out
    /// until a completes. With no sources there is nothing to wait for, so the value and completion
    /// arrive during Subscribe.
    /// </summary>
    [Fact]
    public void WhenAllEmitsOnceAfterTheLastSourceCompletesIgnoringValues()
    {
        var a = new Subject<Unit>();
        var b = new Subject<Unit>();
        Record(Streams.WhenAll(a, Observable.ReturnUnit(), b), "all");
        Record(Streams.WhenAll(), "none");
        Assert.Equal(new[] { "none:()", "none:done" }, _log);

        a.OnNext(Unit.Default);
        b.OnNext(Unit.Default);
        b.OnCompleted();
        a.OnNext(Unit.Default);
        Assert.Equal(2, _log.Count);
        a.OnCompleted();
        Assert.Equal(new[] { "none:()", "none:done", "all:()", "all:done" }, _log);
    }

    /// <summary>
    /// A failed source doesn't cut the wait short. After b fails the log stays empty until a
    /// completes; then the unit value comes first and b's failure is passed on as the completion.
    /// </summary>
    [Fact]
    public void WhenAllCountsAFailureAsCompletionAndPassesTheFirstOneOn()
    {
        var a = new Subject<Unit>();
        var b = new Subject<Unit>();
        Record(Streams.WhenAll(a, b), "all");
        b.OnCompleted(Result.Failure(new InvalidOperationException("b broke")));
        Assert.Empty(_log);
        a.OnCompleted();
        Assert.Equal(new[] { "all:()", "all:failed(b broke)" }, _log);
    }

    [Fact]
    public void DisposingWhenAllUnsubscribesEverySource()
    {
        var a = new Subject<Unit>();
        var b = new Subject<Unit>();
        // The Do operators log when their source is unsubscribed, so the completions sent after
        // the dispose must add neither a second "off" line nor "all".
        var sub = Streams.WhenAll(a.Do(onDispose: () => _log.Add("a off")), b.Do(onDispose: () => _log.Add("b off")))
            .Subscribe(_ => _log.Add("all"));
        sub.Dispose();
        a.OnCompleted();
        b.OnCompleted();
        Assert.Equal(new[] { "a off", "b off" }, _log);
    }

    /// <summary>
    /// Each run lasts one frame and the next starts as soon as it completes, so run n reports in
    /// frame n. The value goes out before the resubscription raises the counter, which is why frame
    /// 1 shows 1 and not 2.
    /// </summary>
    [Fact]
    public void RepeatForeverResubscribesAfterEachCompletionUntilDisposed()
    {
        var subscriptions = 0;
        var source = Observable.Defer(() =>
        {
            subscriptions++;
            return Observable.TimerFrame(1).Select(_ => subscriptions);
        });
        var sub = source.RepeatForever().Subscribe(v => _log.Add($"{v}@{Time.FrameCount}"));
        _host.Step(3);
        sub.Dispose();
        _host.Step(2);
        Assert.Equal(new[] { "1@1", "2@2", "3@3" }, _log);
        Assert.Equal(4, subscriptions); // the fourth was cut short by the dispose
    }

    /// <summary>
    /// A source that completes inside Subscribe is still repeated if it gave a value, so runs 1 and
    /// 2 go through and the failure of run 3 ends the stream.
    /// </summary>
    [Fact]
    public void RepeatForeverStopsOnFailureOrOnASourceThatEndsAtOnceWithNoValue()
    {
        var runs = 0;
        Record(Observable.Defer(() => ++runs < 3
                ? Observable.Return(runs)
                : Observable.Throw<int>(new InvalidOperationException("third"))).RepeatForever(), "failing");
        // An empty source that completes at once would otherwise be resubscribed without end, so
        // the operator completes instead.
        Record(Observable.Empty<int>().RepeatForever(), "empty");
        Assert.Equal(new[] { "failing:1", "failing:2", "failing:failed(third)", "empty:done" }, _log);
    }

    /// <summary>
    /// Values and the completion sent from a worker share one queue, so they keep their order and
    /// arrive together in the TaskQueue phase of frame 1.
    /// </summary>
    [Fact]
    public void ObserveOnMainThreadDeliversAtTheNextDrainInOrder()
    {
        var subject = new Subject<int>();
        var threads = new HashSet<int>();
        subject.ObserveOnMainThread().Subscribe(
            v => { threads.Add(Environment.CurrentManagedThreadId); _log.Add($"{v}@{Now}"); },
            _ => _log.Add($"done@{Now}"));
        var worker = new Thread(() =>
        {
            subject.OnNext(1);
            subject.OnNext(2);
            subject.OnCompleted();
        });
        worker.Start();
        worker.Join();
        // Checked after the worker has ended and before any frame runs, so an entry here would
        // mean delivery on the wrong thread.
        Assert.Empty(_log);
        _host.Step();
        Assert.Equal(new[] { "1@1:TaskQueue", "2@1:TaskQueue", "done@1:TaskQueue" }, _log);
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, threads);
    }

    [Fact]
    public void ObserveOnMainThreadDropsQueuedValuesAfterDispose()
    {
        var subject = new Subject<int>();
        var sub = subject.ObserveOnMainThread().Subscribe(v => _log.Add($"{v}"));
        // Sent from the main thread, yet still queued: direct delivery would have logged it before
        // the dispose on the next line.
        subject.OnNext(1);
        sub.Dispose();
        _host.Step();
        Assert.Empty(_log);
    }

    /// <summary>
    /// The first read happens in frame 1, not at Subscribe. Frame 2 adds nothing because the value
    /// is the same, and frame 3 reports 8 although the object is inactive.
    /// </summary>
    [Fact]
    public void WatchFromNextFrameStartsNextFrameThenReportsChangesEvenWhileInactive()
    {
        var o = SceneObject.Create("Watched");
        var holder = o.Add<Holder>();
        holder.Value = 7;
        Streams.WatchFromNextFrame(holder, h => h.Value, holder.DestroyToken).Subscribe(v => _log.Add($"{v}@{Now}"));
        Assert.Empty(_log);
        _host.Step();
        o.SetActive(false);
        _host.Step();
        holder.Value = 8;
        _host.Step();
        o.Destroy();
        // Changed after the destroy, so a watcher that outlived its token would log 9 in frame 4.
        // The item count of zero confirms that it has left the frame runner.
        holder.Value = 9;
        _host.Step();
        Assert.Equal(new[] { "7@1:Scheduler", "8@3:Scheduler" }, _log);
        Assert.Equal(0, Frames.Update.ItemCount);
    }

    [Fact]
    public void AddToDisposesAtDestroyAndAtOnceForADestroyedOwner()
    {
        var o = SceneObject.Create("Owner");
        var owner = o.Add<Holder>();
        var first = Disposable.Create(() => _log.Add("first"));
        // AddTo hands back the disposable it was given, so it can end a call chain.
        Assert.Same(first, first.AddTo(owner));
        Disposable.Create(() => throw new InvalidOperationException("bad dispose")).AddTo(owner);
        Disposable.Create(() => _log.Add("second")).AddTo(owner);
        using var errors = new ErrorLog();
        Assert.Empty(_log);
        o.Destroy();
        // Sorted before comparing, so the test doesn't depend on the order in which the owner
        // disposes them. The one that throws must not keep the others from running.
        Assert.Equal(new[] { "first", "second" }, _log.Order().ToArray());
        Assert.Single(errors.Lines, l => l.Contains("Owner") && l.Contains("bad dispose"));
        // The owner is already gone, so there is no later destroy to wait for and the disposable
        // is disposed inside AddTo.
        Disposable.Create(() => _log.Add("late")).AddTo(owner);
        Assert.Contains("late", _log);
    }

    public static TheoryData<string, string> LifetimeCases => new()
    {
        // what happens to the owner, then the log of a stream tied by TakeUntilDestroyed / TakeUntilDisabled
        { "disable", "destroyed:1 disabled:1 disabled:done destroyed:2" },
        { "destroy", "destroyed:1 disabled:1 disabled:done destroyed:done" },
        { "component disable", "destroyed:1 disabled:1 disabled:done destroyed:2" },
    };

    /// <summary>
    /// The second value, sent after the change, shows which streams are still open. Disabling ends
    /// just the "disabled" stream, so "destroyed:2" still appears; destroying ends both, the
    /// disabled one first.
    /// </summary>
    [Theory]
    [MemberData(nameof(LifetimeCases))]
    public void LifetimeOperatorsEndStreamsWithTheirOwner(string what, string expected)
    {
        var o = SceneObject.Create("Owner");
        var owner = o.Add<Holder>();
        var subject = new Subject<int>();
        Record(subject.TakeUntilDestroyed(owner), "destroyed");
        Record(subject.TakeUntilDisabled(owner), "disabled");
        subject.OnNext(1);
        switch (what)
        {
            case "disable": o.SetActive(false); break;
            case "destroy": o.Destroy(); break;
            case "component disable": owner.Enabled = false; break;
        }
        subject.OnNext(2);
        Assert.Equal(expected, string.Join(' ', _log));
    }

    /// <summary>
    /// The same operator chain is subscribed twice. The owner's state is looked up at Subscribe and
    /// not when the chain is built, so the first subscription ends at once and the second, made
    /// after reactivation, stays open.
    /// </summary>
    [Fact]
    public void TakeUntilDisabledOnAnInactiveOwnerEndsAtOnceAndUsesTheTokenOfEachSubscription()
    {
        var o = SceneObject.Create("Owner");
        var owner = o.Add<Holder>();
        var subject = new Subject<int>();
        var tied = subject.TakeUntilDisabled(owner);
        o.SetActive(false);
        Record(tied, "inactive");
        o.SetActive(true);
        Record(tied, "active");
        subject.OnNext(1);
        Assert.Equal(new[] { "inactive:done", "active:1" }, _log);
    }

    [Fact]
    public void MultisetCountsEveryOccurrenceAndReportsOnlyChanges()
    {
        var set = new ObservableMultiset<string>();
        var counts = new List<int>();
        // Subscribing sends no starting count, so the first entry is the 1 from the first Add.
        set.CountChanged.Subscribe(counts.Add);
        set.Add("dialog");
        set.Add("dialog");
        set.Add("walk");
        Assert.True(set.Remove("dialog"));
        Assert.True(set.Contains("dialog"));
        Assert.False(set.Remove("missing"));
        Assert.True(set.Remove("dialog"));
        Assert.False(set.Contains("dialog"));
        Assert.False(set.Remove("dialog"));
        // The number reported is the total of occurrences, not of distinct items: 1, 2, 3 for the
        // adds, then 2 and 1 for the two removals that worked. Removing something that isn't there
        // reports nothing.
        Assert.Equal(new[] { 1, 2, 3, 2, 1 }, counts);
        Assert.Equal(1, set.Count);
    }

    [Fact]
    public void ListAnnouncesChangesAfterTheyAreMadeSoHandlersMayChangeItAgain()
    {
        // The queue pattern: the head leaves, and the removal handler starts the next head, which may leave at once.
        var list = new ObservableList<string>();
        list.Added.Subscribe(c => _log.Add($"+{c.Item}@{c.Index} n={list.Count}"));
        list.Removed.Subscribe(c =>
        {
            _log.Add($"-{c.Item}@{c.Index} n={list.Count}");
            // The item is already out when this handler runs, so index 0 is the new head. Removing
            // "walk" makes "instant" the head, this line removes it and enters the handler again,
            // and that inner call stops at "talk".
            if (list.Count > 0 && list[0] == "instant") list.RemoveAt(0);
        });
        list.Add("walk");
        list.Add("instant");
        list.Add("talk");
        list.Insert(1, "cut");
        list.Remove("cut");
        list.Remove("walk");
        Assert.Equal(new[]
        {
            "+walk@0 n=1", "+instant@1 n=2", "+talk@2 n=3", "+cut@1 n=4", "-cut@1 n=3", "-walk@0 n=2", "-instant@0 n=1",
        }, _log);
        Assert.Equal(new[] { "talk" }, list.ToArray());
    }
}
