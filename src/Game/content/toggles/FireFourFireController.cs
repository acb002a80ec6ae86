using R3;

/// <summary>
/// Pedals that light fires: a trodden pedal sinks and lights its fire; a fire left burns its own time, then goes
/// out and its pedal rises, taking no foot until it is up. Exactly four fires burning at once complete the node.
/// </summary>
public sealed class FireFourFireController : Component
{
    public const int FiresNeeded = 4;

    public sealed class FireInfo
    {
        public Transform? FireObject;
        public Transform? BoradObject;
        public SceneObject? EnterArea;
        /// <summary>Seconds the fire burns on after the foot leaves.</summary>
        public float FireTime;
        public bool isFire;

        internal float RestY;
        internal readonly SerialDisposable BurnOut = new();
    }

    public FireInfo?[] fireInfos = [];
    public readonly float verticalOffset = 0.11f;
    public readonly float tweenerTime = 0.5f;
    public NodeController? successNode;

    private readonly LockTweens _tweens = new();

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        for (var i = 0; i < fireInfos.Length; i++)
        {
            if (fireInfos[i] is not { } f) { faults.Add($"fireInfos[{i}] is empty"); continue; }
            if (f.FireObject == null) faults.Add($"fireInfos[{i}].FireObject is empty");
            if (f.BoradObject == null) faults.Add($"fireInfos[{i}].BoradObject is empty");
            if (f.EnterArea == null) faults.Add($"fireInfos[{i}].EnterArea is empty");
            // The pedal comes up to where it was authored, so quick steps never walk it off its place.
            if (f.BoradObject != null) f.RestY = f.BoradObject.LocalPosition.Y;
            f.BurnOut.AddTo(this);
        }
        faults.Report();
    }

    private FireInfo? At(int index) => index >= 0 && index < fireInfos.Length ? fireInfos[index] : null;

    /// <summary>A foot on pedal <paramref name="index"/>; bound to its press.</summary>
    public void TreadPedal(int index)
    {
        if (At(index) is not { } f) return;
        if (f.BoradObject != null) _tweens.Add(Tweens.LocalMoveY(f.BoradObject, f.RestY - verticalOffset, tweenerTime));
        if (f.FireObject != null) _tweens.Add(Tweens.Scale(f.FireObject, 1f, tweenerTime).Ease(Ease.OutBack));
        f.isFire = true;
        if (fireInfos.Count(x => x is { isFire: true }) == FiresNeeded) successNode?.CheckCompletion();
    }

    /// <summary>The foot off pedal <paramref name="index"/>; bound to its release.</summary>
    public void LeavePedal(int index)
    {
        if (At(index) is not { } f) return;
        f.EnterArea?.SetActive(false);
        f.BurnOut.Disposable = Scheduler.AfterGameTime(f.FireTime, () =>
        {
            if (!IsAlive) return;
            if (f.FireObject == null) { GoneOut(f); return; }
            _tweens.Add(Tweens.Scale(f.FireObject, 0f, tweenerTime).Ease(Ease.InBack).OnComplete(() => GoneOut(f)));
        });
    }

    private void GoneOut(FireInfo f)
    {
        f.isFire = false;
        if (f.BoradObject == null) { f.EnterArea?.SetActive(true); return; }
        _tweens.Add(Tweens.LocalMoveY(f.BoradObject, f.RestY, tweenerTime).OnComplete(() => f.EnterArea?.SetActive(true)));
    }

    protected override void OnDestroyed() => _tweens.KillAll();
}
