using System.Numerics;

/// <summary>
/// A sandwich ingredient the finger drags freely. Its drop is a drag-end event; the sandwich decides whether it
/// takes it (and flies it onto its layer) or sends it home. While a flight moves it, the finger cannot.
/// The ingredient is itself the message the sandwich publishes when it takes it.
/// </summary>
public sealed class FoodType : Component, IDragBeginHandler, IDragHandler, IDragEndHandler
{
#pragma warning disable CS8981 // the authored name of the kinds
    public enum foodtype
#pragma warning restore CS8981
    {
        面包片 = 0,
        西红柿 = 1,
        芝士 = 2,
        火腿 = 3,
        白菜 = 4,
    }

    public const float MoveSeconds = 0.3f;
    /// <summary>World units a second at which a hint carries the ingredient, the hint pointer's own speed.</summary>
    public const float TipDragSpeed = TipControl_SubScene.PointerSpeed;

    public Vector2 starpos;
    public foodtype _foodtype;
    public bool candrag = true;
    public bool findTarget;
    public int SiblingIndex;
    public UiRect? m_rt;

    private bool _started;
    private TipControl_SubScene? _tip;
    private Tween? _move;
    private IDisposable? _tipHold;

    /// <summary>The hint point of this ingredient (on it or under it); none for one authored without.</summary>
    public TipControl_SubScene? TipPoint => _tip is { IsAlive: true } ? _tip : _tip = Owner.FindInTree<TipControl_SubScene>(true);

    protected override void OnFirstRun()
    {
        _started = true;
        var p = Transform.Position;
        starpos = new Vector2(p.X, p.Y);
        SiblingIndex = FirstSiblingNamedLikeMe();
        m_rt = Rect;
        var tip = TipPoint;
        if (tip == null)
            Log.Error($"{Owner.Path} (FoodType): no hint point (TipControl_SubScene) on the ingredient; its step has no hint and placing it passes none");
        else if (tip.dragFinalPosTr is not { } drop)
            Log.Error($"{tip.Owner.Path} (TipControl_SubScene): dragFinalPosTr not set; the ingredient's hint has no sandwich to drag it to");
        else if (FindSandwich(drop.Owner) == null)
            Log.Error($"{tip.Owner.Path} (TipControl_SubScene): dragFinalPosTr {drop.Owner.Path} is on no CookSandwich; the ingredient's hint cannot place it");
    }

    private int FirstSiblingNamedLikeMe()
    {
        var parent = Owner.Parent;
        if (parent == null) return 0;
        for (var i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).Name == Owner.Name) return i;
        return Owner.SiblingIndex;
    }

    void IDragBeginHandler.OnDragBegin(PointerEvent e)
    {
        Transform.SetLastSibling();
        Follow(e);
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (!findTarget) Follow(e);
    }

    void IDragEndHandler.OnDragEnd(PointerEvent e)
    {
        if (findTarget) return;
        Follow(e);
        SceneEvents.Send(this, EventMessage.EventType.DragEnd);
    }

    private void Follow(PointerEvent e)
    {
        if (candrag) Transform.Position = e.Current.WorldPosition;
    }

    /// <summary>Flies to a point; the finger has no hold on it meanwhile. On arrival it takes its place among its siblings again.</summary>
    public void MoveToTarget(Vector3 pos, Action? act) => Fly(pos, MoveSeconds, null, act);

    private void Fly(Vector3 pos, float seconds, Ease? ease, Action? act)
    {
        candrag = false;
        _move?.Kill();
        _move = Tweens.Move(Transform, pos, seconds);
        if (ease is { } e) _move.Ease(e);
        _move.OnComplete(() =>
        {
            _move = null;
            Transform.SiblingIndex = SiblingIndex;
            candrag = true;
            act?.Invoke();
        });
    }

    /// <summary>
    /// Hint: the pointer goes to the ingredient, which then travels to its hint point's <c>dragFinalPosTr</c> on the
    /// sandwich and is dropped there. The hint button waits until it is placed. With nothing to do (placed or on
    /// the move, no sandwich under the drop point, or not the kind the sandwich wants next) the hint is declined.
    /// </summary>
    public void TipsAction()
    {
        var overlay = LevelSubRootScript.Instance;
        if (_tipHold != null || !CanBeTipped(out _, out _) || overlay is not { IsAlive: true })
        {
            if (overlay is { IsAlive: true }) overlay.DeclineTip();
            return;
        }
        _tipHold = overlay.HoldTipButton();
        overlay.ShowSingleMovementTipEffect(Transform.Position, TipControl_SubScene.PointerSpeed, () =>
        {
            // The finger may have moved it, or another ingredient filled the layer, while the pointer came.
            if (!IsAlive || !CanBeTipped(out var s, out var at))
            {
                EndTipHold();
                return;
            }
            Transform.SetLastSibling();
            var distance = Vector2.Distance(Flat(Transform.Position), Flat(at));
            Fly(at, distance / TipDragSpeed, Ease.Linear, () =>
            {
                if (!s.IsAlive || !s.Take(this, EndTipHold)) EndTipHold();
            });
        });
    }

    private bool CanBeTipped(out CookSandwich sandwich, out Vector3 drop)
    {
        sandwich = null!;
        drop = default;
        if (!_started || findTarget || !candrag) return false;
        var target = TipPoint?.dragFinalPosTr;
        if (target == null || !target.Owner.IsAlive || FindSandwich(target.Owner) is not { } found) return false;
        sandwich = found;
        drop = target.Position;
        return found.WouldTake(this, drop);
    }

    private static CookSandwich? FindSandwich(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
            if (o.Get<CookSandwich>() is { IsAlive: true } s) return s;
        return null;
    }

    private void EndTipHold()
    {
        _tipHold?.Dispose();
        _tipHold = null;
    }

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    protected override void OnDestroyed()
    {
        _move?.Kill();
        EndTipHold();
    }
}
