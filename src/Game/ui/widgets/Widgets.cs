using System.Numerics;

/// <summary>
/// A marquee for a text wider than its frame: it waits, slides left until its end shows, waits again and starts
/// over. A text that fits stays still; a change of either width starts it again.
/// </summary>
public sealed class TextScrollShower : Component
{
    public UiRect? scrollerParentRect;
    public UiRect? scrollerRect;
    public int scrollspeed = 5;
    public float startwaitTime = 1f;
    public float endwaitTime = 1f;
    public float tmpStartWaitTime;
    public float tmpEndWaitTime;
    public float tmpPosiX;
    /// <summary>Where the text starts, as authored.</summary>
    public float startPosiX;
    public float endPosiX;
    public float oldEndPosiX = float.NaN;

    protected override void OnUpdate()
    {
        if (scrollerParentRect == null || scrollerRect == null) return;
        endPosiX = scrollerParentRect.Size.X - scrollerRect.Size.X;
        if (endPosiX != oldEndPosiX)
        {
            oldEndPosiX = endPosiX;
            ResetScrollerData();
        }
        if (endPosiX >= 0f) return;
        if (tmpStartWaitTime > 0f)
        {
            tmpStartWaitTime -= Time.Delta;
            return;
        }
        if (tmpPosiX > endPosiX)
        {
            tmpPosiX = MathF.Max(endPosiX, tmpPosiX - Time.Delta * scrollspeed * 10f);
            SetX(tmpPosiX);
            return;
        }
        if (tmpEndWaitTime > 0f)
        {
            tmpEndWaitTime -= Time.Delta;
            return;
        }
        ResetScrollerData();
    }

    public void ResetScrollerData()
    {
        tmpStartWaitTime = startwaitTime;
        tmpEndWaitTime = endwaitTime;
        tmpPosiX = startPosiX;
        SetX(startPosiX);
    }

    private void SetX(float x)
    {
        if (scrollerRect == null) return;
        var p = scrollerRect.AnchoredPosition;
        if (p.X != x) scrollerRect.AnchoredPosition = p with { X = x };
    }
}

/// <summary>
/// Draws the eye now and then: while enabled, a dot pops in, grows and shrinks back, and an animation plays,
/// at once and then every <see cref="showTimeTween"/> + <see cref="showTimeDoAnimation"/> + <see cref="interval"/> seconds.
/// </summary>
public sealed class AnimatorController : Component
{
    public uint interval = 2;
    public uint showTimeTween = 3;
    public uint showTimeDoAnimation = 1;
    public ClipPlayer? mAnimation;
    public SceneObject? dotA;

    private float _sinceLast;

    private float Period => showTimeTween + showTimeDoAnimation + interval;

    protected override void OnEnabled()
    {
        _sinceLast = 0f;
        PlayOnce();
    }

    protected override void OnDisabled()
    {
        if (dotA is { IsAlive: true } d) Tweens.Kill(d);
    }

    protected override void OnUpdate()
    {
        if (Period <= 0f) return;
        _sinceLast += Time.Delta;
        if (_sinceLast < Period) return;
        _sinceLast -= Period;
        PlayOnce();
    }

    private void PlayOnce()
    {
        if (dotA is { IsAlive: true } dot)
        {
            Tweens.Kill(dot);
            dot.Transform.LocalScale = Vector3.Zero;
            dot.SetActive(true);
            // Whole seconds, halved as whole numbers: a grow of 1 s by default, then the shrink back.
            Tweens.Scale(dot.Transform, 1f, showTimeTween / 2).Ease(Ease.OutQuad).Loops(2, LoopType.Yoyo);
        }
        mAnimation?.Play();
    }
}

/// <summary>A bar that empties over <see cref="seconds"/> once run, then hides its image.</summary>
public sealed class FilledAmountChange : Component
{
    public float seconds = 1f;
    public Image? image;
    public bool isRun;
    public Vector2 sizeInit;
    public UiRect? rt;

    protected override void OnCreated()
    {
        rt = image?.Rect;
        if (rt != null) sizeInit = rt.Size;
        else Log.Warn($"{Owner.Path}: FilledAmountChange has no image rect to empty");
    }

    public void Run() => isRun = true;

    protected override void OnUpdate()
    {
        if (!isRun || rt == null) return;
        var w = rt.Size.X;
        if (w <= 0f)
        {
            isRun = false;
            image?.Owner.SetActive(false);
            return;
        }
        var step = seconds > 0f ? Time.Delta / seconds * sizeInit.X : w;
        rt.SetSize(new Vector2(step >= w ? 0f : w - step, rt.Size.Y));
    }
}

/// <summary>Grows a little while pressed and springs back on release.</summary>
public sealed class ButtonClickEffectScript : Component, IPressHandler, IReleaseHandler
{
    public bool useClickAnim = true;
    public float originScale = 1f;
    public float clickScaleModulus = 1.1f;

    public void OnPress(PointerEvent e)
    {
        if (!useClickAnim) return;
        Tweens.Kill(Owner);
        Tweens.Scale(Transform, originScale * clickScaleModulus, 0.15f).Ease(Ease.OutBack);
    }

    public void OnRelease(PointerEvent e)
    {
        if (!useClickAnim) return;
        Tweens.Kill(Owner);
        Tweens.Scale(Transform, originScale, 0.4f).Ease(Ease.OutElastic);
    }

    protected override void OnDestroyed() => Tweens.Kill(Owner);
}

/// <summary>Sinks to one place while pressed, with a sound, and comes back on release.</summary>
public sealed class PointButtonDownUpEffect : Component, IPressHandler, IReleaseHandler
{
    public Vector3 fromPosition;
    public Vector3 toPosition;
    public float timeDown = 0.1f;
    public float timeUp = 0.2f;
    public SoundClip? downEffect;
    public Ease easeType = Ease.OutBack;

    public void OnPress(PointerEvent e)
    {
        Log.Info("----PointButtonDownUpEffect----OnPointerDown");
        Tweens.LocalMove(Transform, toPosition, timeDown).Ease(easeType);
        if (downEffect != null) SoundManager.PlayerEffectSound(downEffect, false);
    }

    public void OnRelease(PointerEvent e)
    {
        Log.Info("----PointButtonDownUpEffect----OnPointerUp");
        Tweens.LocalMove(Transform, fromPosition, timeUp);
    }
}

/// <summary>On a press, replays the target's placed tweens: its only one, or those of <see cref="type"/>.</summary>
public sealed class PointDownPower : Component, IPressHandler
{
    public SceneObject? target;
    public string type = "pointDown";

    public void OnPress(PointerEvent e)
    {
        if (target is not { IsAlive: true } t) return;
        var comps = t.Components;
        var count = 0;
        TweenComponent? first = null;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is TweenComponent tc) { first ??= tc; count++; }
        if (count == 0) return;
        if (count < 2)
        {
            first!.Restart();
            return;
        }
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is TweenComponent tc && tc.Id == type) tc.Restart();
    }
}

/// <summary>A ripple where the finger goes down, anywhere over its canvas; the ripple removes itself.</summary>
public sealed class ClickDownEffect : Component
{
    public Template? ClickEffect;
    public UiRect? root;
    public Canvas? canvas;

    protected override void OnFirstRun()
    {
        if (root != null) canvas = FindCanvas(root.Owner);
    }

    protected override void OnUpdate()
    {
        if (!Pointer.PressedThisFrame || ClickEffect == null || root == null) return;
        // The point in the canvas's rectangle, seen through the canvas's camera, placed as such under the root.
        var local = UiSpace.ScreenToLocal(canvas != null ? canvas.Transform : root, Pointer.Position);
        var o = TemplateAssetTag.InstantiateAndCheck(ClickEffect, root);
        o.Transform.LocalPosition = new Vector3(local, 0f);
    }

    private static Canvas? FindCanvas(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.Get<Canvas>() is { } c) return c;
        return null;
    }
}

/// <summary>A bound pop for a scene sprite: it grows in, pulses twice and vanishes; or shrinks away.</summary>
public sealed class PlaySoundSpriteAnimInScene : Component
{
    public void PlayAnim()
    {
        Tweens.Kill(Owner);
        Tweens.Sequence()
            .Append(Tweens.Scale(Transform, 1f, 0.5f).Ease(Ease.OutBack))
            .Append(Tweens.Scale(Transform, 1f, 0.8f).From(Vector3.Zero).Ease(Ease.OutBack))
            .Append(Tweens.Scale(Transform, 1f, 0.5f).From(Vector3.Zero).Ease(Ease.OutBack))
            .AppendCallback(() => { if (IsAlive) Transform.LocalScale = Vector3.Zero; });
    }

    public void StopAnim()
    {
        Tweens.Kill(Owner);
        Tweens.Scale(Transform, 0f, 0.3f);
    }
}

/// <summary>
/// Limits an image's taps to a 2D collider on the same object: the tap is taken onto the image's plane and
/// counts only inside the collider.
/// </summary>
public abstract class ImageColliderHit : Component, IHitFilter
{
    private Image? _image;

    protected abstract Collider2D? Shape { get; }

    protected override void OnCreated()
    {
        _image = Get<Image>();
        if (_image == null) Log.Warn($"{Owner.Path}: {GetType().Name} has no Image whose taps it limits");
        else _image.HitFilter = this;
    }

    protected override void OnDestroyed()
    {
        if (_image is { } i && ReferenceEquals(i.HitFilter, this)) i.HitFilter = null;
    }

    public bool IsHit(Vector2 worldPoint) => Shape is { } c && c.OverlapPoint(worldPoint);
}

/// <summary>A round button: taps count inside its circle only.</summary>
public sealed class ImageWithCircleCollider : ImageColliderHit
{
    protected override Collider2D? Shape => Get<CircleCollider>();
}

/// <summary>An image whose taps count inside any 2D collider on it.</summary>
public sealed class ImageWithCollider2D : ImageColliderHit
{
    protected override Collider2D? Shape => Get<Collider2D>();
}

/// <summary>The tap ripple: it spreads and fades, then removes itself.</summary>
public sealed class ClickRipple : Component
{
    public float seconds = 0.45f;
    public float endScale = 1.6f;

    protected override void OnFirstRun()
    {
        Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        Tweens.Scale(Transform, endScale, seconds).Ease(Ease.OutQuad)
            .OnComplete(() => { if (Owner is { IsAlive: true } o) o.Destroy(); });
        if (Get<Image>() is { } image) Tweens.Fade(image, 0f, seconds).Ease(Ease.InQuad);
    }
}
