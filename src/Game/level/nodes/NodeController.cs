/// <summary>
/// A node of a level's logic graph. Its checks (components implementing <see cref="INodeCompletionCheck"/> on the
/// same object) decide whether an evaluation completes it; the run that follows goes through a command queue and
/// plays the node's actions and parallel nodes, then its children. Every run announces its start and its finish.
/// </summary>
public class NodeController : ComponentInit
{
    /// <summary>A node played inside this node's runs.</summary>
    public sealed class ParallelNode
    {
        public NodeController? Controller;
        /// <summary>Play it in complete runs.</summary>
        public bool ActingOnComplete = true;
        /// <summary>Play it in incomplete runs.</summary>
        public bool ActingOnIncomplete = true;
    }

    public int ExecuteQueueIndex;
    public CommandHandler.ExecuteType ExecuteType;
    /// <summary>Evaluate once right after set-up.</summary>
    public bool FireOnStart;
    public List<ParallelNode> ParallelActingNodes = new();
    public List<NodeController> CompleteChildNodes = new();
    public List<NodeController> IncompleteChildNodes = new();
    /// <summary>Every check must pass; otherwise one passing check is enough.</summary>
    public bool NeedAllComplete;
    public bool Invert;

    /// <summary>One predicate per check component, in component order; subclasses append theirs after set-up.</summary>
    public List<Func<bool>> NodeCompletionChecks = new();
    /// <summary>One run stream per action component, in component order.</summary>
    public List<Observable<Unit>> CompleteActions = new();

    private string? _titleName;
    private string _title = "";

    public override void Initialize()
    {
        ParallelActingNodes.RemoveAll(static p => p == null || p.Controller == null);
        Distinct(CompleteChildNodes);
        Distinct(IncompleteChildNodes);

        NodeCompletionChecks.Clear();
        CompleteActions.Clear();
        foreach (var c in Owner.Components)
        {
            if (c is INodeCompletionCheck check) NodeCompletionChecks.Add(check.Check);
            if (c is NodeCompleteAction action) CompleteActions.Add(action.GetObservable());
        }
        foreach (var c in Owner.Components)
        {
            if (c is not NodeSetup setup) continue;
            try { setup.Init(this); }
            catch (Exception e) { Log.Error($"{Owner.Path}: {setup.GetType().Name} could not be set up", e); }
        }
        if (FireOnStart) CheckCompletion();
    }

    /// <summary>The decision: the checks in order, short-circuited, combined by all/any and negated by <see cref="Invert"/>.</summary>
    public bool IsComplete
    {
        get
        {
            var checks = NodeCompletionChecks;
            if (checks.Count == 0) return !Invert;
            bool result;
            if (NeedAllComplete)
            {
                result = true;
                for (var i = 0; i < checks.Count; i++)
                    if (!checks[i]()) { result = false; break; }
            }
            else
            {
                result = false;
                for (var i = 0; i < checks.Count; i++)
                    if (checks[i]()) { result = true; break; }
            }
            return result != Invert;
        }
    }

    /// <summary>Decides now and queues the chosen run under "NA-" and the node's name.</summary>
    public virtual void CheckCompletion()
    {
        Observable<Unit> run;
        try { run = GetObservable(); }
        catch (Exception e)
        {
            Log.Error($"{Owner?.Path}: evaluating the node failed; nothing is queued", e);
            return;
        }
        CommandHandler.ExecuteCommand(NodeRun.EndingQuietly(run), ExecuteType, CommandTitle, ExecuteQueueIndex);
    }

    /// <summary>The command title of this node's runs.</summary>
    public string CommandTitle
    {
        get
        {
            var name = Owner?.Name ?? "";
            if (!ReferenceEquals(name, _titleName))
            {
                _titleName = name;
                _title = "NA-" + name;
            }
            return _title;
        }
    }

    /// <summary>One run, decided at the time of the call.</summary>
    public virtual Observable<Unit> GetObservable() => IsComplete ? OnComplete() : OnIncomplete();

    /// <summary>A complete run: actions and parallel nodes together, then the complete children.</summary>
    public virtual Observable<Unit> OnComplete() => new NodeRun(this, true);

    /// <summary>An incomplete run: the parallel nodes marked for it, then the incomplete children.</summary>
    public virtual Observable<Unit> OnIncomplete() => new NodeRun(this, false);

    private static void Distinct(List<NodeController> list)
    {
        var write = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var n = list[i];
            if (n == null) continue;
            var seen = false;
            for (var j = 0; j < write; j++)
                if (ReferenceEquals(list[j], n)) { seen = true; break; }
            if (!seen) list[write++] = n;
        }
        list.RemoveRange(write, list.Count - write);
    }
}
