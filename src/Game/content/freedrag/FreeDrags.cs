using System.Numerics;

/// <summary>
/// An object the finger moves freely inside a box given by two corner marks. It grows while held and tells the
/// level where it was let go by a drag-end event; the level's nodes judge where that was.
/// </summary>
public abstract class BoxedFreeDrag : Component, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    public const float HeldScale = 1.2f;
    public const float ScaleSeconds = 0.2f;

    public Transform? minPosTransform;
    public Transform? maxPosTransform;
    public Vector3 minPos;
    public Vector3 maxPos;

    private bool _boxed;
    private Tween? _scale;

    protected override void OnFirstRun()
    {
        var missing = new List<string>();
        if (minPosTransform == null) missing.Add(nameof(minPosTransform));
        if (maxPosTransform == null) missing.Add(nameof(maxPosTransform));
        if (missing.Count > 0)
            Log.Error($"{Owner.Path} ({GetType().Name}): {string.Join(" and ", missing)} not set; it follows the finger without a box");
        else
        {
            minPos = minPosTransform!.Position;
            maxPos = maxPosTransform!.Position;
            _boxed = true;
        }
        Started();
    }

    /// <summary>The object's own part of its start, after the box is taken.</summary>
    protected virtual void Started() { }

    void IDragBeginHandler.OnDragBegin(PointerEvent e) => OnBeginDrag(e);
    void IDragHandler.OnDrag(PointerEvent e) => OnDrag(e);
    void IDragEndHandler.OnDragEnd(PointerEvent e) => OnEndDrag(e);

    public virtual void OnBeginDrag(PointerEvent e) => ScaleTo(HeldScale);

    public void OnDrag(PointerEvent e)
    {
        var hit = e.Current.WorldPosition;
        float x = hit.X, y = hit.Y;
        if (_boxed)
        {
            x = Math.Clamp(x, MathF.Min(minPos.X, maxPos.X), MathF.Max(minPos.X, maxPos.X));
            y = Math.Clamp(y, MathF.Min(minPos.Y, maxPos.Y), MathF.Max(minPos.Y, maxPos.Y));
        }
        Transform.Position = new Vector3(x, y, 0f);
    }

    public virtual void OnEndDrag(PointerEvent e)
    {
        ScaleTo(1f);
        SceneEvents.Send(this, EventMessage.EventType.DragEnd);
    }

    // A new scale takes over from one still running, so the two never pull against each other.
    protected Tween ScaleTo(float scale)
    {
        _scale?.Kill();
        return _scale = Tweens.Scale(Transform, scale, ScaleSeconds);
    }
}

/// <summary>A hand that goes back home a frame after every drop, wherever it was let go.</summary>
public sealed class DragHand : BoxedFreeDrag
{
    public Vector3 startPos;

    private Tween? _home;
    private IDisposable? _pendingReturn;

    protected override void Started() => startPos = Transform.LocalPosition;

    public override void OnBeginDrag(PointerEvent e)
    {
        // Caught on its way home: the finger has it now.
        _pendingReturn?.Dispose();
        _home?.Kill();
        base.OnBeginDrag(e);
    }

    public override void OnEndDrag(PointerEvent e)
    {
        base.OnEndDrag(e);
        // The frame's wait lets the level judge the drop where it happened before the hand leaves it.
        _pendingReturn?.Dispose();
        _pendingReturn = Observable.TimerFrame(1).Subscribe(this, static (_, h) => h.GoHome()).AddTo(this);
    }

    private void GoHome()
    {
        _pendingReturn = null;
        ScaleTo(1f).Ease(Ease.OutFlash);
        _home?.Kill();
        _home = Tweens.LocalMove(Transform, startPos, ScaleSeconds).Ease(Ease.OutFlash);
    }
}

/// <summary>A piece that stays where it is dropped, and is back at its first place whenever it is shown again.</summary>
public sealed class DragToBarbecue : BoxedFreeDrag
{
    public Vector3 initPos;
    public bool isFirst = true;

    public override void OnBeginDrag(PointerEvent e)
    {
        if (isFirst)
        {
            initPos = Transform.LocalPosition;
            isFirst = false;
        }
        Transform.SetLastSibling();
        base.OnBeginDrag(e);
    }

    protected override void OnEnabled()
    {
        if (!isFirst) Transform.LocalPosition = initPos;
    }
}

/// <summary>A piece that stays where it is dropped.</summary>
public sealed class DragToCreateRabbit : BoxedFreeDrag;
