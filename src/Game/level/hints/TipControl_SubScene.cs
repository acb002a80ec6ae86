/// <summary>
/// A hint inside a close-up view. It is open once the hints it depends on are passed, and passed once its step
/// is done (saved in the level's data), once the hints that make it needless are passed, or while its check
/// node holds.
/// </summary>
public sealed class TipControl_SubScene : ComponentInit
{
    public const float PointerSpeed = 5f;

    /// <summary>The sub-scene hints of the loaded level by id.</summary>
    public static Dictionary<string, TipControl_SubScene> IdDic => GameSession.Of<Registry>().IdDic;

    private sealed class Registry
    {
        public readonly Dictionary<string, TipControl_SubScene> IdDic = new();
    }

    [UniqueIdentifier] public string id = "";
    public List<string> preconditions = new();
    public List<string> skipConditions = new();
    /// <summary>The item whose bar cell a drag hint starts from; −1 for none.</summary>
    public int useItemIndex = -1;
    public NodeController? completeNode;
    public NodeController? checkNode;
    /// <summary>Decided when the pointer arrives.</summary>
    public NodeController? tipAction;
    public Transform? dragFinalPosTr;
    /// <summary>Index of one of the level's hint texts; −1 for none.</summary>
    public int tipTextIndex = -1;
    /// <summary>A hint of the puzzle's own, wired in the scene; it takes the place of every other form.</summary>
    public CallbackList showTipAction = new();
    public SaveObject<bool>? passed;

    // Skip conditions can name each other; a hint met again while it is being judged is not passed by them.
    private bool _judging;

    public string ID => id;

    public bool Unlock => TipConditions.AllPassed(preconditions, IdDic, static t => t.Passed);

    public bool Passed
    {
        get
        {
            if (passed is { value: true }) return true;
            if (skipConditions.Count > 0 && !_judging)
            {
                _judging = true;
                try
                {
                    if (TipConditions.AllPassed(skipConditions, IdDic, static t => t.Passed)) return true;
                }
                finally { _judging = false; }
            }
            return checkNode != null && checkNode.IsAlive && checkNode.IsComplete;
        }
    }

    public override void Initialize()
    {
        id = (id ?? "").Trim();
        passed = new SaveObject<bool>(id, false, false, 0);
        Observable.TimerFrame(1).Subscribe(this, static (_, t) => t.Register()).AddTo(this);
        TipConditions.PassWhenCompleting(this, completeNode, Pass);
    }

    private void Register()
    {
        if (IdDic.TryGetValue(id, out var other) && !ReferenceEquals(other, this))
            Log.Error(string.Format("Key值冲突\n{0}\n{1}", Owner.Name, other.IsAlive ? other.Owner.Path : "(destroyed)"));
        IdDic[id] = this;
    }

    public void Pass() => passed?.SetValue(true, true);

    public void Undo() => passed?.SetValue(false, true);

    /// <summary>Shows this hint in the first form it has: its own, a text, a drag from its item, a pointer, a drag.</summary>
    public void ShowTip()
    {
        if (showTipAction.Count > 0)
        {
            showTipAction.Invoke();
            return;
        }
        var overlay = LevelSubRootScript.Instance;
        if (overlay == null || !overlay.IsAlive)
        {
            Log.Error($"{Owner.Path}: hint \"{id}\" has no level overlay to show it");
            return;
        }
        if (tipTextIndex >= 0)
        {
            overlay.ShowTipTextMessage(tipTextIndex);
            return;
        }
        var arrived = TipConditions.Decide(tipAction);
        var here = Transform.Position;
        if (useItemIndex >= 0 && overlay.GetItemCellPosition(useItemIndex, out var cell))
            overlay.ShowTowPointsTipEffect(cell, here, PointerSpeed, PointerSpeed, arrived);
        else if (dragFinalPosTr == null)
            overlay.ShowSingleMovementTipEffect(here, PointerSpeed, arrived);
        else
            overlay.ShowTowPointsTipEffect(here, dragFinalPosTr.Position, PointerSpeed, PointerSpeed, arrived);
    }

    protected override void OnDestroyed()
    {
        if (id != null && IdDic.TryGetValue(id, out var t) && ReferenceEquals(t, this)) IdDic.Remove(id);
    }
}

/// <summary>What the two kinds of hint points share: their condition lists and the nodes that pass them.</summary>
internal static class TipConditions
{
    /// <summary>Every id that names a registered hint names a passed one; ids not registered are ignored.</summary>
    public static bool AllPassed<T>(List<string> ids, Dictionary<string, T> registry, Func<T, bool> isPassed)
    {
        foreach (var key in ids)
        {
            if (key == null || !registry.TryGetValue(key, out var t)) continue;
            if (!isPassed(t)) return false;
        }
        return true;
    }

    /// <summary>Calls <paramref name="pass"/> whenever the node (or else one on the hint's own object) starts its complete branch.</summary>
    public static void PassWhenCompleting(Component hint, NodeController? completeNode, Action pass)
    {
        var node = completeNode ?? hint.Get<NodeController>();
        if (node == null) return;
        var sender = node.Owner;
        MessageBus.Receive<EventMessage>()
            .Where(sender, static (m, s) => m.type == EventMessage.EventType.NodeControllerStart && m.passingBool && ReferenceEquals(m.sender, s))
            .Subscribe(pass, static (_, p) => p())
            .AddTo(hint);
    }

    /// <summary>The arrival action of a pointer: the node decides, when there is one.</summary>
    public static Action? Decide(NodeController? node) =>
        node == null ? null : () => { if (node.IsAlive) node.CheckCompletion(); };
}
