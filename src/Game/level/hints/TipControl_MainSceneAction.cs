/// <summary>A hint at a spot of the level's world, for the rooms of its tag.</summary>
public sealed class TipControl_MainSceneAction : ComponentInit
{
    /// <summary>The action hints of the loaded level by id.</summary>
    public static Dictionary<string, TipControl_MainSceneAction> IdDic => GameSession.Of<Registry>().IdDic;

    private sealed class Registry
    {
        public readonly Dictionary<string, TipControl_MainSceneAction> IdDic = new();
    }

    /// <summary>Room bits where the hint applies.</summary>
    public uint RoomTag;
    [UniqueIdentifier] public string id = "";
    public List<string> preconditions = new();
    public NodeController? completeNode;
    public NodeController? checkNode;
    public NodeController? tipAction;
    public SaveObject<bool>? passed;

    /// <summary>
    /// Only ids registered as action hints count: with "a" passed and "b" unregistered, the list a,
    /// b leaves this hint open, as does an empty list.
    /// </summary>
    public bool Unlock => TipConditions.AllPassed(preconditions, IdDic, static t => t.Passed);

    /// <summary>
    /// The saved flag is tried first; without it the check node is read afresh each time, so a pass
    /// that rests on the node alone ends when the node stops being complete.
    /// </summary>
    public bool Passed =>
        passed is { value: true } || (checkNode != null && checkNode.IsAlive && checkNode.IsComplete);

    public override void Initialize()
    {
        id ??= "";
        passed = new SaveObject<bool>(id, false, false, 0);
        // Registration comes a frame later; until then a lookup by id does not find this hint, and
        // preconditions that name it are ignored.
        Observable.TimerFrame(1).Subscribe(this, static (_, t) => t.Register()).AddTo(this);
        TipConditions.PassWhenCompleting(this, completeNode, Pass);
    }

    private void Register()
    {
        if (IdDic.TryGetValue(id, out var other) && !ReferenceEquals(other, this))
        {
            Log.Error($"{Owner.Path}: action hint id \"{id}\" is taken by {(other.IsAlive ? other.Owner.Path : "(destroyed)")}; this hint is not registered");
            return;
        }
        IdDic[id] = this;
    }

    public void Pass() => passed?.SetValue(true, true);

    public void Undo() => passed?.SetValue(false, true);

    /// <summary>A pointer to the hint; on arrival its node decides, then the caller's callback runs.</summary>
    public void ShowTip(Action? callback)
    {
        var overlay = LevelSubRootScript.Instance;
        if (overlay == null || !overlay.IsAlive)
        {
            Log.Error($"{Owner.Path}: hint \"{id}\" has no level overlay to show it");
            // The callback still runs, at once, so a caller that waits for it can go on; tipAction
            // is not evaluated on this path.
            callback?.Invoke();
            return;
        }
        var decide = TipConditions.Decide(tipAction);
        overlay.ShowSingleMovementTipEffect(Transform.Position, TipControl_SubScene.PointerSpeed, () =>
        {
            decide?.Invoke();
            callback?.Invoke();
        });
    }

    protected override void OnDestroyed()
    {
        // A duplicate refused in Register has the same id, so only the hint that holds the entry
        // may remove it.
        if (id != null && IdDic.TryGetValue(id, out var t) && ReferenceEquals(t, this)) IdDic.Remove(id);
    }
}
