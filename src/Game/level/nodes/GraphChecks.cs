/// <summary>A check on the last event that triggered the <see cref="EventMessageSetup"/> of its own object.</summary>
public abstract class LastEventMessageCheck : ComponentInit, INodeCompletionCheck
{
    public EventMessageSetup? messageHolder;

    public override void Initialize() => messageHolder ??= Owner.Get<EventMessageSetup>();

    public virtual bool Check()
    {
        // The node may evaluate itself before this check's own set-up has run.
        var holder = messageHolder ??= Owner?.Get<EventMessageSetup>();
        if (holder == null)
        {
            Log.ErrorOnce($"lastevent:{Owner?.Path}", $"{Owner?.Path}: {GetType().Name} has no event setup on its object; it tests an empty event");
            return check(default);
        }
        var copy = holder.lastEvent;
        return check(copy);
    }

    protected abstract bool check(EventMessage e);
}

/// <summary>Passes when the triggering event carried true.</summary>
[Node(NodeAttribute.NodeType.Check, "Last event bool")]
public sealed class LastEventBoolCheck : LastEventMessageCheck
{
    protected override bool check(EventMessage e) => e.passingBool;
}

/// <summary>Passes when the triggering event carried <see cref="targetInt"/>.</summary>
[Node(NodeAttribute.NodeType.Check, "Last event int")]
public sealed class LastEventIntCheck : LastEventMessageCheck
{
    public int targetInt;

    protected override bool check(EventMessage e) => e.passingInt == targetInt;
}

/// <summary>
/// Calls the listed checks in priority order. With <see cref="AllPass"/> it passes only if none fails. Without it
/// the walk stops at the first check that passes and the answer is true either way: it is there for checks with
/// side effects (the player walking to the first reachable spot), so the order decides which of them act.
/// </summary>
[Node(NodeAttribute.NodeType.Check, "Priority check list")]
public sealed class NodePrioChceck : Component, INodeCompletionCheck
{
    public List<SceneObject> checklist = new();
    public bool AllPass;

    public bool Check()
    {
        for (var i = 0; i < checklist.Count; i++)
        {
            var check = CheckOf(checklist[i], i);
            if (check == null) continue;
            var passed = check.Check();
            if (AllPass && !passed) return false;
            if (!AllPass && passed) return true;
        }
        return true;
    }

    private INodeCompletionCheck? CheckOf(SceneObject? obj, int index)
    {
        var check = obj?.Get<INodeCompletionCheck>();
        if (check == null)
            Log.ErrorOnce($"priocheck:{Owner?.Path}:{index}", $"{Owner?.Path}: {nameof(NodePrioChceck)} entry {index} ({obj?.Name ?? "none"}) has no check; skipped");
        return check;
    }
}

/// <summary>
/// Passes when its node is complete and, if it names a follow-up, that follow-up's node is complete too. Only one
/// step further is asked; the follow-up's own follow-up is not.
/// </summary>
[Node(NodeAttribute.NodeType.Check, "Nodes in order")]
public sealed class 按顺序检测 : Component, INodeCompletionCheck
{
    public 按顺序检测? childchcek;
    // Authored, but they take no part in the test.
    public bool allpass;
    public bool Invert;
    public NodeController? checknode;

    public bool Check()
    {
        if (checknode == null) return true;
        if (!checknode.IsComplete) return false;
        // A follow-up without a node asks nothing more.
        var next = childchcek?.checknode;
        return next == null || next.IsComplete;
    }
}
