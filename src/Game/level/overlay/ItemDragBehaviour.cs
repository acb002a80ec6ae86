using System.Numerics;
using R3;

/// <summary>
/// Dragging an item picture out of its place: it rises a little above the finger while it grows to its sprite's
/// size, the drop publishes ItemUsed on what lies behind it, and one frame later the picture flies back.
/// </summary>
public abstract class ItemDragBehaviour : Component, IDragPrepareHandler, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    private static readonly Vector2 Lift = new(0f, 0.6f);

    /// <summary>The picture the player drags.</summary>
    public Transform? itemImgTr;
    public Vector2 dragStartMin, dragStartMax;
    public Vector2 DragCurrentPos;
    public bool isAnimating;
    public bool isDragging;
    public Vector2 dragOffset;
    public float targetScale = 1f, currentScale = 1f;
    public readonly CompositeDisposable moveBackCd = new();
    public Tween? backTween1, backTween2;

    /// <summary>The item being dragged; −1 when there is none.</summary>
    protected abstract int DraggedItem { get; }

    protected Image? ItemImage => itemImgTr?.Owner.Get<Image>();

    void IDragPrepareHandler.OnDragPrepare(PointerEvent e) => OnInitializePotentialDrag(e);
    void IDragBeginHandler.OnDragBegin(PointerEvent e) => OnBeginDrag(e);
    void IDragEndHandler.OnDragEnd(PointerEvent e) => OnEndDrag(e);

    public void OnInitializePotentialDrag(PointerEvent e)
    {
        var p = e.Current.WorldPosition;
        DragCurrentPos = new Vector2(p.X, p.Y);
        var cam = Camera.Main;
        if (cam == null) return;
        dragStartMin = cam.ScreenToWorld(Vector2.Zero);
        dragStartMax = cam.ScreenToWorld(new Vector2(Screen.Width, Screen.Height));
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (DraggedItem < 0 || isAnimating || itemImgTr == null) return;
        var sprite = ItemImage?.ActiveSprite;
        var width = itemImgTr is UiRect r ? r.Size.X : 0f;
        targetScale = sprite != null && width > 0f ? MathF.Max(sprite.Rect.Width, sprite.Rect.Height) / width : 1f;
        BeganDrag();
        isDragging = true;
    }

    /// <summary>What the owner changes when a drag it accepted begins.</summary>
    protected virtual void BeganDrag() { }

    public void OnDrag(PointerEvent e)
    {
        if (!isDragging) return;
        var size = new Vector2(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
        DragCurrentPos = dragStartMin + e.ScreenPos * (dragStartMax - dragStartMin) / size;
    }

    protected override void OnUpdate()
    {
        if (!isDragging || itemImgTr == null) return;
        dragOffset += (Lift - dragOffset) * 0.2f;
        currentScale += (targetScale - currentScale) * 0.2f;
        var at = DragCurrentPos + dragOffset;
        itemImgTr.Position = new Vector3(at.X, at.Y, 0f);
        itemImgTr.LocalScale = new Vector3(currentScale, currentScale, currentScale);
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (!isDragging) return;
        isAnimating = true;
        isDragging = false;
        dragOffset = Vector2.Zero;
        currentScale = 1f;
        var target = FindDropTarget(Input.RaycastAll());
        if (target != null)
        {
            var used = new EventMessage(EventMessage.EventType.ItemUsed, target.Name, target) { passingInt = DraggedItem };
            MessageBus.Publish(used);
        }
        moveBackCd.Add(Observable.TimerFrame(1).Subscribe(this, static (_, d) => d.MoveBack()));
    }

    /// <summary>What the item was dropped on, front first; null when nothing fits.</summary>
    protected abstract SceneObject? FindDropTarget(IReadOnlyList<PointerHit> hits);

    protected bool IsMine(SceneObject o) => ReferenceEquals(o, Owner) || o.IsDescendantOf(Owner);

    private void MoveBack()
    {
        if (itemImgTr == null || !itemImgTr.Owner.IsAlive) return;
        backTween1 = Tweens.Scale(itemImgTr, 1f, 0.2f).Ease(Ease.OutFlash);
        backTween2 = Tweens.LocalMove(itemImgTr, Vector3.Zero, 0.2f).Ease(Ease.OutFlash).OnComplete(() =>
        {
            isAnimating = false;
            MovedBack();
        });
    }

    /// <summary>What the owner restores when the picture is back in place.</summary>
    protected virtual void MovedBack() { }

    /// <summary>Cancels a pending or running fly-back.</summary>
    protected void StopMoveBack()
    {
        moveBackCd.Clear();
        isAnimating = false;
        backTween1?.Kill();
        backTween2?.Kill();
        backTween1 = backTween2 = null;
    }

    protected override void OnDestroyed()
    {
        moveBackCd.Dispose();
        backTween1?.Kill();
        backTween2?.Kill();
    }
}
