using System.Numerics;

/// <summary>A click effect that removes itself a second after it starts.</summary>
public sealed class MouseClickEffect : Component
{
    public const float LifeSeconds = 1f;

    private IDisposable? _timer;

    protected override void OnFirstRun() =>
        _timer = Scheduler.AfterGameTime(LifeSeconds, () => { if (Owner.IsAlive) Owner.Destroy(); });

    protected override void OnDestroyed() => _timer?.Dispose();
}

/// <summary>
/// Press feedback on a tappable thing: pressed, it swells by <see cref="clickScaleModulus"/>; let go, it springs back
/// to <see cref="originScale"/> from wherever the swell had got to.
/// </summary>
public sealed class ObjectClickEffectScript : Component
{
    public const float SwellSeconds = 0.15f;
    public const float SpringSeconds = 0.4f;

    /// <summary>Its own collider when not set.</summary>
    public Collider2D? targetCollider;
    /// <summary>Resting scale.</summary>
    public float originScale = 1f;
    /// <summary>Pressed scale factor.</summary>
    public float clickScaleModulus = 1.2f;

    private IDisposable? _press, _swelling;
    private Tween? _spring;

    protected override void OnCreated()
    {
        targetCollider ??= Get<Collider2D>();
        if (targetCollider == null)
        {
            Log.Error($"{Owner.Path} ({nameof(ObjectClickEffectScript)}): {nameof(targetCollider)} is empty and the object has no 2D collider; it does not bounce");
            return;
        }
        targetCollider.OnPointerDownAsObservable().Subscribe(this, static (_, s) => s.Pressed()).AddTo(this);
    }

    private void Pressed()
    {
        _press?.Dispose();
        _swelling?.Dispose();
        Tweens.Kill(Owner);
        var swell = Tweens.Scale(Transform, originScale * clickScaleModulus, SwellSeconds).Ease(Ease.OutBack);
        _swelling = TweenAsObserverble.AsObservable(swell).Subscribe(static _ => { });
        // Only the first release after the press counts; the swell stops where it stands.
        _press = targetCollider.OnPointerUpAsObservable().Take(1).Subscribe(this, static (_, s) =>
        {
            s._swelling?.Dispose();
            s._spring = Tweens.Scale(s.Transform, s.originScale, SpringSeconds).Ease(Ease.OutElastic);
        });
    }

    protected override void OnDestroyed()
    {
        _press?.Dispose();
        _swelling?.Dispose();
        _spring?.Kill();
    }
}

/// <summary>A bubble that a push shrinks away and that grows back to its resting 0.8 after a second, or at a pop.</summary>
public sealed class ClickBubbleAction : Component
{
    public const float RestingScale = 0.8f;
    public const float BackAfterSeconds = 1f;

    public Transform? targettf;
    public float aniTime = 0.5f;
    /// <summary>Pushed and not yet popped.</summary>
    public bool iscurrentclick;

    private readonly PropRuns _runs = new();

    public void pushbubble()
    {
        if (targettf == null) return;
        iscurrentclick = true;
        _runs.EndAll();
        var bubble = targettf;
        _runs.Add(Tweens.Scale(bubble, 0f, aniTime).Ease(Ease.OutBack).OnComplete(() => _runs.After(BackAfterSeconds, () =>
        {
            if (iscurrentclick) _runs.Add(Tweens.Scale(bubble, RestingScale, aniTime).Ease(Ease.OutBack));
            iscurrentclick = false;
        })));
    }

    public void popbubble()
    {
        iscurrentclick = false;
        if (targettf == null) return;
        _runs.EndAll();
        _runs.Add(Tweens.Scale(targettf, RestingScale, aniTime).Ease(Ease.OutBack));
    }

    protected override void OnDestroyed() => _runs.EndAll();
}

/// <summary>A UI element that slides to an anchor's place in 2 s and then lets its button take touches again.</summary>
public sealed class MyDoAnchorPosition : Component
{
    public const float SlideSeconds = 2f;

    public UiRect? targetObject;
    /// <summary>Its anchored position is the destination.</summary>
    public UiRect? anchorPos;
    /// <summary>Takes touches again on arrival.</summary>
    public Image? imgBtn;

    public void MyDoMove()
    {
        if (targetObject == null || anchorPos == null)
        {
            Log.Error($"{Owner.Path} ({nameof(MyDoAnchorPosition)}): {(targetObject == null ? nameof(targetObject) : nameof(anchorPos))} is empty; nothing slides");
            return;
        }
        Tweens.UiMove(targetObject, anchorPos.AnchoredPosition, SlideSeconds).OnComplete(() =>
        {
            if (imgBtn is { IsAlive: true }) imgBtn.RaycastTarget = true;
        });
    }

    protected override void OnDestroyed()
    {
        if (targetObject is { Owner.IsAlive: true }) Tweens.Kill(targetObject.Owner);
    }
}
