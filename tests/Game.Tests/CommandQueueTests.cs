/*
 * Checks the order in which CommandHandler starts, holds back, drops and ends commands. A Probe
 * wraps an observable that stays open until the test finishes or fails it, and writes its name to
 * the shared log when it starts, so the log shows the start order. Nothing here steps the host:
 * starting a command and moving on to the next happen inside the calls themselves. The queues are
 * static and are emptied when a new session begins.
 */
namespace Roomlight.Game.Tests;

public sealed class CommandQueueTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly List<string> _log = new();
    public void Dispose() => _host.Dispose();

    /// <summary>A command that records its start and finishes when told.</summary>
    private sealed class Probe(string name, List<string> log)
    {
        private Observer<Unit>? _running;
        public int Starts;
        public bool Running => _running != null;

        /// <summary>
        /// Subscribing is what starts the command. Disposing the subscription clears _running, so a
        /// cancelled probe reads as not running.
        /// </summary>
        public Observable<Unit> Command => Observable.Create<Unit>(o =>
        {
            Starts++;
            log.Add(name);
            _running = o;
            return Disposable.Create(() => _running = null);
        });

        /// <summary>
        /// The field is cleared first because completing can start the next command before
        /// OnCompleted returns. A second call finds null and does nothing.
        /// </summary>
        public void Finish() { var o = _running; _running = null; o?.OnCompleted(); }
        /// <summary>
        /// Ends the stream with a failure result, so the command is over and not merely reporting
        /// an error.
        /// </summary>
        public void Fail() { var o = _running; _running = null; o?.OnCompleted(Result.Failure(new InvalidOperationException("boom"))); }
    }

    private Probe P(string name) => new(name, _log);

    private static void Run(Probe p, CommandHandler.ExecuteType type, int queue = 0) =>
        CommandHandler.ExecuteCommand(p.Command, type, "NA-" + p.GetHashCode(), queue);

    /// <summary>
    /// The count includes the running head: one running and one waiting command give 2.
    /// </summary>
    private static int Waiting(int queue = 0) => CommandHandler.ActionQueueDic[queue].ActionQueue.Count;

    [Fact]
    public void ANewSessionCancelsTheRunningCommandsAndNeverStartsTheWaitingOnes()
    {
        var (walk, node, other) = (P("walk"), P("node"), P("other"));
        Run(walk, CommandHandler.ExecuteType.AddToQueue);
        Run(node, CommandHandler.ExecuteType.AddToQueue);
        Run(other, CommandHandler.ExecuteType.AddToQueue, queue: 2);
        GameSession.Begin();
        // Begin disposes what runs on both queues. Node must not move up when walk is cancelled,
        // so its start count stays 0.
        Assert.False(walk.Running || other.Running);
        Assert.Equal(0, node.Starts);
        Assert.Empty(CommandHandler.ActionQueueDic);

        var next = P("next");
        // Starts at once, which shows that the old head no longer blocks queue 0.
        Run(next, CommandHandler.ExecuteType.AddToQueue);
        Assert.Equal(new[] { "walk", "other", "next" }, _log);
    }

    [Fact]
    public void AddToQueueRunsOneAtATimeInOrder()
    {
        var (walk, node) = (P("walk"), P("node"));
        Run(walk, CommandHandler.ExecuteType.AddToQueue);
        Run(node, CommandHandler.ExecuteType.AddToQueue);
        Assert.Equal(new[] { "walk" }, _log);
        walk.Finish();
        Assert.Equal(new[] { "walk", "node" }, _log);
        node.Finish();
        Assert.Equal(0, Waiting());
    }

    [Fact]
    public void AddOnlyWhenEmptyDropsTheCommandWhileAnythingRunsOrWaits()
    {
        var (node, waiting, tap, later) = (P("node"), P("waiting"), P("tap"), P("later"));
        Run(node, CommandHandler.ExecuteType.AddToQueue);
        Run(waiting, CommandHandler.ExecuteType.AddToQueue);
        // Dropped for good, not postponed: its start count is still 0 after the queue has run
        // empty.
        Run(tap, CommandHandler.ExecuteType.NotExecuteWhenActionExist);
        node.Finish();
        waiting.Finish();
        Assert.Equal(0, tap.Starts);
        Assert.Equal(0, Waiting());

        Run(later, CommandHandler.ExecuteType.NotExecuteWhenActionExist);
        Assert.True(later.Running);
    }

    [Fact]
    public void CutInGoesRightBehindTheRunningHead()
    {
        var c = Enumerable.Range(1, 4).Select(i => P(i.ToString())).ToArray();
        Run(c[0], CommandHandler.ExecuteType.AddToQueue);
        Run(c[1], CommandHandler.ExecuteType.AddToQueue);
        Run(c[2], CommandHandler.ExecuteType.AddToQueue);
        // The queue holds 1, 2, 3 with 1 running. The fourth goes in behind the head, giving 1, 4,
        // 2, 3, and does not interrupt it.
        Run(c[3], CommandHandler.ExecuteType.CutInQueue);
        Assert.Equal(new[] { "1" }, _log);
        // Finish whatever runs until the queue is empty; the start order is the queue order.
        while (c.FirstOrDefault(p => p.Running) is { } running) running.Finish();
        Assert.Equal(new[] { "1", "4", "2", "3" }, _log);
    }

    [Fact]
    public void CutInOnAnEmptyQueueRunsAtOnce()
    {
        var p = P("p");
        Run(p, CommandHandler.ExecuteType.CutInQueue, queue: 7);
        Assert.True(p.Running);
    }

    [Fact]
    public void FreeActionRunsBesideABusyQueueAndDelaysNothing()
    {
        var (head, next, free) = (P("head"), P("next"), P("free"));
        Run(head, CommandHandler.ExecuteType.AddToQueue);
        Run(next, CommandHandler.ExecuteType.AddToQueue);
        Run(free, CommandHandler.ExecuteType.FreeAction);
        Assert.True(free.Running);
        // Head and next make up the 2; the free command is not counted.
        Assert.Equal(2, Waiting());
        head.Finish();
        Assert.True(next.Running);
        Assert.True(free.Running);
    }

    [Fact]
    public void ACommandDoneDuringItsSubscriptionLeavesBeforeTheCallReturnsAndStartsTheNext()
    {
        var head = P("head");
        Run(head, CommandHandler.ExecuteType.AddToQueue);
        // Logs when subscribed and completes within that same subscription, so it never stays at
        // the head.
        var instant = Observable.Defer(() => { _log.Add("instant"); return Observable.Empty<Unit>(); });
        CommandHandler.ExecuteCommand(instant, CommandHandler.ExecuteType.AddToQueue, "instant", 0);
        var tail = P("tail");
        Run(tail, CommandHandler.ExecuteType.AddToQueue);

        // This one call runs the whole chain: head leaves, instant starts and ends, and tail
        // starts and remains as the only entry.
        head.Finish();
        Assert.Equal(new[] { "head", "instant", "tail" }, _log);
        Assert.Equal(1, Waiting());

        // On an empty queue too: gone before ExecuteCommand returns.
        tail.Finish();
        CommandHandler.ExecuteCommand(Observable.Return(Unit.Default), CommandHandler.ExecuteType.AddToQueue, "done", 0);
        Assert.Equal(0, Waiting());
    }

    [Fact]
    public void AFailingHeadLeavesAndTheNextStarts()
    {
        var (bad, next) = (P("bad"), P("next"));
        Run(bad, CommandHandler.ExecuteType.AddToQueue);
        Run(next, CommandHandler.ExecuteType.AddToQueue);
        // A failure must free the queue just as a normal end does, with the error logged.
        bad.Fail();
        Assert.True(next.Running);
        Assert.Contains(_host.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void ACommandEndedWithItsOwnerLeavesTheQueue()
    {
        var owner = SceneObject.Create("Node").Add<Marker>();
        var (held, next) = (P("held"), P("next"));
        CommandHandler.ExecuteCommand(held.Command.TakeUntilDestroyed(owner), CommandHandler.ExecuteType.AddToQueue, "NA-Node", 0);
        Run(next, CommandHandler.ExecuteType.AddToQueue);
        // Destroying the owner completes the wrapped stream, which disposes the probe's
        // subscription and lets the next command start.
        owner.Owner.Destroy();
        Assert.False(held.Running);
        Assert.True(next.Running);
    }

    [Fact]
    public void QueuesAreIndependent()
    {
        var (a, b) = (P("a"), P("b"));
        Run(a, CommandHandler.ExecuteType.AddToQueue, queue: 0);
        // This type refuses to start when its queue is occupied, so its start here shows that only
        // its own queue is considered, not the busy queue 0.
        Run(b, CommandHandler.ExecuteType.NotExecuteWhenActionExist, queue: 1);
        Assert.True(a.Running);
        Assert.True(b.Running);
    }

    public sealed class Marker : Component;
}
