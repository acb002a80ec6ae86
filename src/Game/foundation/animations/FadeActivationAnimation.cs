/// <summary>Shared state of the fading show and hide animations.</summary>
public abstract class FadeActivationBase : ActivationAnimationControllerBase
{
    /// <summary>Seconds.</summary>
    public float fadeTime = 0.3f;
    public Ease fadeEase = Ease.Linear;
    public Image? img;
    public UiGroup? cg;
    public SpriteView? sr;
    public Tween? t1, t2, t3;

    /// <summary>Takes the component that the fade type names from the object itself; logs when it is missing.</summary>
    protected void TakeTarget(int fadeType, string typeName)
    {
        img = null; cg = null; sr = null;
        switch (fadeType)
        {
            case 0: img = Get<Image>(); break;
            case 1: cg = Get<UiGroup>(); break;
            case 2: sr = Get<SpriteView>(); break;
        }
        if (fadeType <= 2 && img == null && cg == null && sr == null)
            Log.Error($"{Owner.Path}: {GetType().Name} fades its {typeName} but the object has none; it shows and hides without fading");
    }

    protected void KillFades()
    {
        t1?.Kill(); t2?.Kill(); t3?.Kill();
        t1 = t2 = t3 = null;
    }

    protected void SetAlpha(float a)
    {
        if (img != null) img.Color = img.Color.WithAlpha(a);
        if (cg != null) cg.Alpha = a;
        if (sr != null) sr.Color = sr.Color.WithAlpha(a);
    }

    protected void FadeTo(float a)
    {
        if (img != null) t1 = Tweens.Fade((IColorTarget)img, a, fadeTime).Ease(fadeEase);
        if (cg != null) t2 = Tweens.Fade(cg, a, fadeTime).Ease(fadeEase);
        if (sr != null) t3 = Tweens.Fade((IColorTarget)sr, a, fadeTime).Ease(fadeEase);
    }

    /// <summary>Whether a fade would be seen: the object's parent is shown (a top-level object always is).</summary>
    protected bool ParentShown => Owner.Parent == null || Owner.Parent.ActiveInTree;
}

/// <summary>Fades an image, a widget group or a sprite in on show and out on hide.</summary>
public class FadeActivationAnimation : FadeActivationBase
{
    public enum FadeType
    {
        Image = 0,
        CanvasGroup = 1,
        Sprite = 2,
    }

    public FadeType fadeType;

    public override void Initialize()
    {
        TakeTarget((int)fadeType, fadeType.ToString());
        // A hidden object starts transparent, so its first show fades in from nothing.
        if (!Owner.ActiveSelf) SetAlpha(0f);
    }

    public void SetComponent(float fadeTime, FadeType fadeType, Ease fadeEase)
    {
        this.fadeTime = fadeTime;
        this.fadeType = fadeType;
        this.fadeEase = fadeEase;
    }

    public override Observable<Unit> SetActive(bool active) => Observable.Create<Unit>(observer =>
    {
        var self = this;
        var request = self.BeginRequest();
        self.KillFades();
        if (active)
        {
            self.Owner.SetActive(true);
            self.Show();
            return CompleteAfter(observer, self.fadeTime);
        }
        self.Hide();
        return CompleteAfter(observer, self.fadeTime, () => self.DeactivateIfLatest(request));
    });

    protected virtual void Show() => FadeTo(1f);

    protected virtual void Hide() => FadeTo(0f);
}

/// <summary>
/// A fade that only plays where it can be seen: under a hidden parent the alpha jumps. The alpha is left as it
/// is at initialisation.
/// </summary>
public class FadeActivationAnimation_New : FadeActivationAnimation
{
    public override void Initialize() => TakeTarget((int)fadeType, fadeType.ToString());

    /// <summary>Alpha 1 while the object is active, else 0.</summary>
    public void SetState() => SetAlpha(Owner.ActiveSelf ? 1f : 0f);

    protected override void Show()
    {
        if (ParentShown) FadeTo(1f); else SetAlpha(1f);
    }

    protected override void Hide()
    {
        if (ParentShown) FadeTo(0f); else SetAlpha(0f);
    }
}

/// <summary>A fade that can also take the sprites of all direct children as one group.</summary>
public class FadeActivationAnimation_New_New : FadeActivationBase
{
    public enum FadeType
    {
        Image = 0,
        CanvasGroup = 1,
        Sprite = 2,
        SpriteGroup = 3,
    }

    public FadeType fadeType;
    /// <summary>The sprite of each direct child that has one, in child order.</summary>
    public List<SpriteView> srlist = new();
    public List<Tween> t4 = new();

    public override void Initialize()
    {
        TakeTarget((int)fadeType, fadeType.ToString());
        srlist.Clear();
        if (fadeType == FadeType.SpriteGroup)
        {
            foreach (var child in Owner.Children)
                if (child.Get<SpriteView>() is { } s) srlist.Add(s);
        }
        if (!Owner.ActiveSelf)
        {
            SetAlpha(0f);
            foreach (var s in srlist) s.Color = s.Color.WithAlpha(0f);
        }
    }

    public override Observable<Unit> SetActive(bool active) => Observable.Create<Unit>(observer =>
    {
        var self = this;
        var request = self.BeginRequest();
        self.KillFades();
        foreach (var t in self.t4) t.Kill();
        self.t4.Clear();
        var alpha = active ? 1f : 0f;
        if (active) self.Owner.SetActive(true);
        self.FadeTo(alpha);
        foreach (var s in self.srlist)
            if (s.IsAlive) self.t4.Add(Tweens.Fade((IColorTarget)s, alpha, self.fadeTime).Ease(self.fadeEase));
        return active
            ? CompleteAfter(observer, self.fadeTime)
            : CompleteAfter(observer, self.fadeTime, () => self.DeactivateIfLatest(request));
    });
}

/// <summary>Fades every sprite of the object's subtree together; done when the last fade is done.</summary>
public class SpriteGroupFadeActivationAnimation : ActivationAnimationControllerBase
{
    public float fadeTime = 0.3f;
    public Ease fadeEase = Ease.Linear;
    public List<SpriteView> srGroup = new();

    public override void Initialize()
    {
        srGroup = Owner.FindAllInTree<SpriteView>(includeInactive: true);
        if (!Owner.ActiveSelf)
            foreach (var s in srGroup) s.Color = s.Color.WithAlpha(0f);
    }

    public override Observable<Unit> SetActive(bool active) => Observable.Defer(() =>
    {
        var request = BeginRequest();
        if (active) Owner.SetActive(true);
        var alpha = active ? 1f : 0f;
        var fades = new List<Observable<Unit>>(srGroup.Count);
        foreach (var s in srGroup)
            if (s.IsAlive) fades.Add(TweenAsObserverble.AsObservable(Tweens.Fade((IColorTarget)s, alpha, fadeTime).Ease(fadeEase)));
        var all = fades.Count == 0 ? Observable.Empty<Unit>() : Observable.Merge(fades).IgnoreElements();
        return all.Do(onCompleted: _ =>
        {
            // A fade stream may end in the frame before its tween's last step; the group still ends where it was sent.
            if (IsLatest(request))
                foreach (var s in srGroup) if (s.IsAlive) s.Color = s.Color.WithAlpha(alpha);
            if (!active) DeactivateIfLatest(request);
        });
    });
}
