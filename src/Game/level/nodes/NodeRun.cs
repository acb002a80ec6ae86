/// <summary>
/// One run of a node. Everything it tracks belongs to this subscription, so any number of runs of one node can
/// be under way together. Phase one (parallel nodes, and in a complete run the node's own actions) is built when
/// the run starts; phase two (the children) is built, and each child decided, only when phase one has ended.
/// </summary>
internal sealed class NodeRun(NodeController node, bool complete) : Observable<Unit>
{
    // The runs whose subscription is on the stack: a child started inside its parent's start sees the parent.
    [ThreadStatic] private static Chain? _ambient;

    /// <summary>The nodes of a run and of the runs that play it, innermost first.</summary>
    private sealed class Chain(NodeController node, Chain? parent)
    {
        public readonly NodeController Node = node;
        public readonly Chain? Parent = parent;

        public static bool Holds(Chain? c, NodeController n)
        {
            for (; c != null; c = c.Parent)
                if (ReferenceEquals(c.Node, n)) return true;
            return false;
        }

        public string Describe(NodeController again)
        {
            var names = new List<string> { again.Owner?.Name ?? "?" };
            for (var c = this; c != null; c = c.Parent)
            {
                names.Add(c.Node.Owner?.Name ?? "?");
                if (ReferenceEquals(c.Node, again)) break;
            }
            names.Reverse();
            return string.Join(" > ", names);
        }
    }

    protected override IDisposable SubscribeCore(Observer<Unit> observer)
    {
        var parent = _ambient;
        if (parent != null && Chain.Holds(parent, node))
        {
            // Following it would replay the same nodes without end; the rest of the graph still runs.
            Log.Error($"{node.Owner?.Path}: node cycle {parent.Describe(node)}; the repeated node is not run again");
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
            return Disposable.Empty;
        }
        var run = new Run(node, complete, new Chain(node, parent), observer);
        run.Start();
        return run;
    }

    /// <summary>The run, reporting a broken-off run as a plain end: what queues it has nothing more to do about it.</summary>
    internal static Observable<Unit> EndingQuietly(Observable<Unit> run) => new Quiet(run);

    private sealed class Quiet(Observable<Unit> run) : Observable<Unit>
    {
        protected override IDisposable SubscribeCore(Observer<Unit> observer) => run.Subscribe(new Pass(observer));

        private sealed class Pass(Observer<Unit> downstream) : Observer<Unit>
        {
            protected override void OnNextCore(Unit value) => downstream.OnNext(value);
            protected override void OnErrorResumeCore(Exception error) => downstream.OnErrorResume(error);
            protected override void OnCompletedCore(Result result) => downstream.OnCompleted(Result.Success);
        }
    }

    private static Observable<Unit> Decided(NodeController n) => n.IsComplete ? n.OnComplete() : n.OnIncomplete();

    private sealed class Run(NodeController node, bool complete, Chain chain, Observer<Unit> observer) : IDisposable
    {
        private readonly List<IDisposable> _subscriptions = new();
        private int _pending;
        private int _phase;
        private bool _failed;
        private int _done;

        public void Start()
        {
            Publish(EventMessage.EventType.NodeControllerStart);
            _phase = 1;
            var streams = new List<Observable<Unit>>();
            try
            {
                foreach (var p in node.ParallelActingNodes)
                {
                    var n = p?.Controller;
                    if (n == null || !n.IsAlive) continue;
                    if (complete ? p!.ActingOnComplete : p!.ActingOnIncomplete) streams.Add(Decided(n));
                }
                if (complete) streams.AddRange(node.CompleteActions);
            }
            catch (Exception e)
            {
                Log.Error($"{node.Owner?.Path}: building the node's run failed; its run ends here", e);
                _failed = true;
            }
            SubscribeAll(streams);
        }

        private void PhaseOneDone()
        {
            if (_failed) { Finish(); return; }
            _phase = 2;
            var streams = new List<Observable<Unit>>();
            try
            {
                foreach (var n in complete ? node.CompleteChildNodes : node.IncompleteChildNodes)
                    if (n != null && n.IsAlive) streams.Add(Decided(n));
            }
            catch (Exception e)
            {
                Log.Error($"{node.Owner?.Path}: deciding the node's children failed; its run ends here", e);
                _failed = true;
            }
            SubscribeAll(streams);
        }

        private void SubscribeAll(List<Observable<Unit>> streams)
        {
            // One extra count held while subscribing, so streams that end at once cannot end the phase early.
            _pending = streams.Count + 1;
            var outer = _ambient;
            _ambient = chain;
            try
            {
                for (var i = 0; i < streams.Count && Volatile.Read(ref _done) == 0; i++)
                {
                    try { _subscriptions.Add(streams[i].Subscribe(new Part(this, _phase))); }
                    catch (Exception e)
                    {
                        Log.Error($"{node.Owner?.Path}: starting part of the node's run failed; its run ends after this phase", e);
                        _failed = true;
                        PartDone(_phase);
                    }
                }
            }
            finally { _ambient = outer; }
            PartDone(_phase);
        }

        private void PartDone(int phase)
        {
            if (phase != _phase || Volatile.Read(ref _done) != 0) return;
            if (Interlocked.Decrement(ref _pending) != 0) return;
            if (phase == 1) PhaseOneDone();
            else Finish();
        }

        private void Finish()
        {
            if (Interlocked.Exchange(ref _done, 1) != 0) return;
            _subscriptions.Clear();
            Publish(EventMessage.EventType.NodeControllerFinish);
            observer.OnNext(Unit.Default);
            // The error was logged where it happened; the failure only tells the runs around this one.
            observer.OnCompleted(_failed ? Result.Failure(new NodeRunFailedException(node)) : Result.Success);
        }

        private void Publish(EventMessage.EventType type)
        {
            var owner = node.Owner;
            var e = new EventMessage(type, owner?.Name, owner) { passingBool = complete };
            if (owner != null && SceneObjectEntityHolder.TryGetEntity(owner, out var entity)) e.senderEntity = entity;
            MessageBus.Publish(e);
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) != 0) return;
            foreach (var s in _subscriptions.ToArray()) s.Dispose();
            _subscriptions.Clear();
        }

        private sealed class Part(Run run, int phase) : Observer<Unit>
        {
            protected override void OnNextCore(Unit value) { }
            protected override void OnErrorResumeCore(Exception error) { }
            protected override void OnCompletedCore(Result result)
            {
                if (result.IsFailure) run._failed = true;
                run.PartDone(phase);
            }
        }
    }
}

/// <summary>Ends a node's run whose action or set-up failed; the cause was logged where it happened.</summary>
public sealed class NodeRunFailedException(NodeController node)
    : Exception($"the run of node {node.Owner?.Path} broke off");
