/// <summary>Triggers on every event of one type.</summary>
[Node(NodeAttribute.NodeType.Setup, "Event by type")]
public sealed class EventMessageSetupByActionType : EventMessageSetup
{
    public EventMessage.EventType targetType;

    protected override bool Matches(in EventMessage e) => e.type == targetType;
}

/// <summary>Triggers on events of one type from a sender of a given name, or of a name beginning with it.</summary>
[Node(NodeAttribute.NodeType.Setup, "Event by name")]
public sealed class EventMessageSetupByName : EventMessageSetup
{
    public EventMessage.EventType targetType = EventMessage.EventType.PointerClick;
    public string? targetName;
    public bool startWith;

    protected override bool Matches(in EventMessage e)
    {
        if (e.type != targetType) return false;
        if (string.Equals(e.senderName, targetName, StringComparison.Ordinal)) return true;
        return startWith && e.senderName != null && e.senderName.StartsWith(targetName ?? "", StringComparison.Ordinal);
    }
}

/// <summary>Triggers on events of one type sent by one object, known by reference or by its entity.</summary>
[Node(NodeAttribute.NodeType.Setup, "Event by reference")]
public sealed class EventMessageSetupByReference : EventMessageSetup
{
    public EventMessage.EventType targetType = EventMessage.EventType.PointerClick;
    public SceneObject? target;

    public override void Init(NodeController node)
    {
        if (target == null) Log.Error($"{Owner.Path}: {nameof(EventMessageSetupByReference)} has no target; it never triggers");
        base.Init(node);
    }

    protected override bool Matches(in EventMessage e)
    {
        if (e.type != targetType) return false;
        var t = target;
        if (t == null) return false;
        if (ReferenceEquals(e.sender, t)) return true;
        return SceneObjectEntityHolder.TryGetEntity(t, out var entity) && e.senderEntity == entity;
    }
}

/// <summary>Evaluates its node, at once, when the level's restriction ends.</summary>
[Node(NodeAttribute.NodeType.Setup, "Level restriction end")]
public sealed class LevelRestrictionEndSetup : NodeSetup
{
    public const string EventName = LevelEvents.RestrictionEnd;

    public override void Init(NodeController node)
    {
        ArgumentNullException.ThrowIfNull(node);
        // Published by main-thread code only, so the node is evaluated on the spot.
        MessageBus.Receive<EventMessage>()
            .Where(static e => e.type == EventMessage.EventType.Custom && e.senderName == EventName)
            .Subscribe(node, static (_, n) => { if (n.IsAlive) n.CheckCompletion(); })
            .AddTo(this);
    }
}
