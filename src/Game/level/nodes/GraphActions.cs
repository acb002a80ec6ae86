/// <summary>Evaluates the nodes listed for the number carried by the last triggering event, then finishes.</summary>
[Node(NodeAttribute.NodeType.Action, "Nodes by last event number")]
public sealed class LastEventCheckAction : NodeCompleteAction
{
    public sealed class EventIntAndNode
    {
        public int eventInt;
        public NodeController? node;
    }

    public EventIntAndNode[] eventIntAndNodes = [];
    public EventMessageSetup? messageHolder;

    protected override void OnFirstRun() => messageHolder ??= Owner.Get<EventMessageSetup>();

    public override void OnComplete()
    {
        // Nodes run on inactive objects too, where the first-run hook has not come yet.
        var holder = messageHolder ??= Owner.Get<EventMessageSetup>();
        if (holder == null) Log.ErrorOnce($"lasteventaction:{Owner.Path}", $"{Owner.Path}: {nameof(LastEventCheckAction)} has no event setup on its object; it reads an empty event");
        var value = holder?.lastEvent.passingInt ?? 0;
        foreach (var entry in eventIntAndNodes)
            if (entry != null && entry.eventInt == value) entry.node?.CheckCompletion();
        FinishActing = true;
    }
}

/// <summary>Finishes at the next finish of another node's run, complete or not; earlier finishes do not count.</summary>
[Node(NodeAttribute.NodeType.Action, "Wait for node")]
public sealed class WaitingOtherNCCompleteAction : NodeCompleteAction
{
    public NodeController? otherNC;

    public override void OnComplete()
    {
        var target = otherNC?.Owner;
        if (target == null)
        {
            // Waiting for nothing would hold the queue for good.
            Log.Error($"{Owner.Path}: {nameof(WaitingOtherNCCompleteAction)} has no node to wait for; it finishes at once");
            FinishActing = true;
            return;
        }
        var finish = RunFinisher();
        MessageBus.Receive<EventMessage>()
            .Where(target, static (e, t) => e.type == EventMessage.EventType.NodeControllerFinish && ReferenceEquals(e.sender, t))
            .Take(1)
            .Subscribe(finish, static (_, f) => f())
            .AddTo(this);
    }
}
