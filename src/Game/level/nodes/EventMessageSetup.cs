/// <summary>
/// A trigger that listens to every game event for as long as its object lives. Events are matched on the
/// publishing thread (some come from worker threads); a match is handed to the main thread, where it becomes
/// <see cref="lastEvent"/> and the node is evaluated, one evaluation per match, in publishing order.
/// </summary>
public abstract class EventMessageSetup : NodeSetup
{
    /// <summary>A full copy of the last event that matched; all zero until one does.</summary>
    public EventMessage lastEvent;

    private readonly Queue<EventMessage> _matched = new();
    private readonly Action _handleOne;
    private NodeController? _node;
    private IDisposable? _subscription;

    protected EventMessageSetup() => _handleOne = HandleOne;

    /// <summary>Whether the event triggers this setup. Runs on the publishing thread: read only fields.</summary>
    protected abstract bool Matches(in EventMessage e);

    public override void Init(NodeController node)
    {
        ArgumentNullException.ThrowIfNull(node);
        _node = node;
        _subscription?.Dispose();
        _subscription = MessageBus.Receive<EventMessage>().Subscribe(new Listener(this)).AddTo(this);
    }

    // Each match posts the one cached delegate and queues its event, so matching allocates nothing.
    private void OnEvent(in EventMessage e)
    {
        if (!Matches(e)) return;
        lock (_matched) _matched.Enqueue(e);
        MainThreadQueue.Post(_handleOne);
    }

    private void HandleOne()
    {
        EventMessage e;
        lock (_matched)
        {
            if (!_matched.TryDequeue(out e)) return;
        }
        // A match that was on its way when the object went has no node left to evaluate.
        if (!IsAlive || _node == null || !_node.IsAlive) return;
        lastEvent = e;
        _node.CheckCompletion();
    }

    private sealed class Listener(EventMessageSetup setup) : Observer<EventMessage>
    {
        protected override void OnNextCore(EventMessage value) => setup.OnEvent(value);
        protected override void OnErrorResumeCore(Exception error) { }
        protected override void OnCompletedCore(Result result) { }
    }
}
