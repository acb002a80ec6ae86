using System.Numerics;

/// <summary>
/// Shown when the player fails a level: why, with the failure's own animation, and the way back in. Continue
/// (free once in the whole game, later for a video) grows in when the drop-in is over, restart a while later.
/// </summary>
public class LevelFailedPanelScript : CommonPanelScript
{
    /// <summary>The panel body that drops in.</summary>
    public UiRect? rTransPanelRoot;
    public UiRect? rTransLoseIcon;
    public Text? DescriptionText;
    /// <summary>Parent of the failure animation.</summary>
    public Transform? PanelRoot;
    public Button? ContinueButton;
    public Button? RestartButton;
    /// <summary>Video mark on continue.</summary>
    public SceneObject? AdMark;

    public UiRect? RTransReStart;
    public UiRect? RTransContinue;
    public Image? ImgIcon;
    /// <summary>The animation of the failure shown now; owned by the panel.</summary>
    public SceneObject? objTitle;

    public override void Initialize()
    {
        base.Initialize();
        RTransReStart = RestartButton?.Owner.Rect;
        RTransContinue = ContinueButton?.Owner.Rect;
        ImgIcon = rTransLoseIcon?.Owner.Get<Image>();
        var show = Owner.Add<LevelFailedPanelAnim>();
        show.ctrl = this;
        anim = show;
        ContinueButton?.Clicks.Subscribe(static _ => LevelManager.LevelResume()).AddTo(this);
        // The failure has already deleted the level's progress; a reset that deleted it again would count as one.
        RestartButton?.Clicks.Subscribe(static _ => LevelManager.LevelReset(false)).AddTo(this);
        // Read once: the panel is made again with the level's scene, after every continue.
        AdMark?.SetActive(!LevelManager.HasFirstDeath);
    }

    /// <param name="data"><c>passingObject</c>: the <see cref="LevelFailureData"/> of this failure.</param>
    public override void preparePanel(PanelMessage data)
    {
        if (data.passingObject is not LevelFailureData failure) return;
        if (DescriptionText != null) DescriptionText.Value = MyHelperMethods.GetMlsString(failure.descriptionMlsId);
        if (objTitle != null && objTitle.IsAlive) objTitle.Destroy();
        objTitle = null;
        if (failure.AnimTemplate == null)
        {
            Log.Warn($"{Owner.Path}: the failure \"{failure.descriptionMlsId}\" has no animation template; none is shown");
            return;
        }
        objTitle = TemplateAssetTag.InstantiateAndCheck(failure.AnimTemplate, PanelRoot);
    }

    /// <summary>
    /// The drop-in: the body falls into place, then the lose icon shrinks in from large as it fades in. The
    /// buttons grow in after it, continue first; hiding shrinks them and waits out the same time.
    /// </summary>
    public class LevelFailedPanelAnim : ActivationAnimationControllerBase
    {
        private const float DropFrom = 1000f;
        private const float DropSeconds = 1.5f;
        private const float IconFromScale = 10f;
        private const float IconSeconds = 1f;
        private const float ButtonSeconds = 0.5f;
        private const float RestartDelaySeconds = 3f;
        private const int FailSound = 7;

        public LevelFailedPanelScript? ctrl;
        /// <summary>The show, built once and replayed; it stays alive when it ends.</summary>
        public Sequence? animSeq;

        private float _panelY;
        private Vector3 _iconScale = Vector3.One;
        private float _iconAlpha;
        private Tween? _continueTween, _restartTween;

        /// <summary>Length of the show; the hide takes as long.</summary>
        public float Duration => animSeq?.Duration() ?? 0f;

        public override void Initialize() => Build();

        private void Build()
        {
            if (animSeq != null) return;
            if (ctrl == null)
            {
                Log.Error($"{Owner.Path}: LevelFailedPanelAnim has no panel; it shows and hides at once");
                return;
            }
            var seq = Tweens.Sequence().KeepAlive();
            if (ctrl.rTransPanelRoot is { } body)
            {
                _panelY = body.AnchoredPosition.Y;
                seq.Insert(0f, Tweens.UiMoveY(body, _panelY, DropSeconds).Ease(Ease.OutQuart));
            }
            if (ctrl.rTransLoseIcon is { } icon)
            {
                _iconScale = icon.LocalScale;
                seq.Insert(DropSeconds, Tweens.Scale(icon, _iconScale, IconSeconds).Ease(Ease.InQuart));
            }
            if (ctrl.ImgIcon is { } img)
            {
                _iconAlpha = img.Color.A;
                seq.Insert(DropSeconds, Tweens.Fade((IColorTarget)img, 1f, IconSeconds).Ease(Ease.InQuart));
            }
            // The icon part may be missing; the show still lasts its full time.
            if (seq.Duration() < DropSeconds + IconSeconds) seq.InsertCallback(DropSeconds + IconSeconds, static () => { });
            seq.Rewind();
            animSeq = seq;
        }

        /// <summary>Where the show starts from, set before each play so the first one starts as every later one.</summary>
        private void PlaceAtStart()
        {
            if (ctrl?.rTransPanelRoot is { } body) body.AnchoredPosition = new Vector2(body.AnchoredPosition.X, DropFrom);
            if (ctrl?.rTransLoseIcon is { } icon) icon.LocalScale = new Vector3(IconFromScale, IconFromScale, _iconScale.Z);
            if (ctrl?.ImgIcon is { } img) img.Color = img.Color.WithAlpha(_iconAlpha);
        }

        public override Observable<Unit> SetActive(bool active) => Observable.Create<Unit>(observer =>
        {
            var self = this;
            self.Build();
            var request = self.BeginRequest();
            var c = self.ctrl;
            self.KillButtonTweens();
            if (!active)
            {
                self.ScaleButtons(0f, 0f);
                return CompleteAfter(observer, self.Duration, () => self.DeactivateIfLatest(request));
            }
            SoundManager.PlayerEffectSound(FailSound, false);
            self.Owner.SetActive(true);
            if (c?.RTransContinue != null) c.RTransContinue.LocalScale = Vector3.Zero;
            if (c?.RTransReStart != null) c.RTransReStart.LocalScale = Vector3.Zero;
            c?.ImgIcon?.Owner.SetActive(true);
            self.PlaceAtStart();
            self.animSeq?.Restart();
            return Observable.Timer(TimeSpan.FromSeconds(self.Duration)).Subscribe(_ =>
            {
                observer.OnCompleted();
                // A hide begun meanwhile keeps the buttons down.
                if (self.IsLatest(request) && self.IsAlive) self.ScaleButtons(1f, RestartDelaySeconds);
            });
        });

        private void ScaleButtons(float to, float restartDelay)
        {
            var c = ctrl;
            if (c?.RTransContinue is { } cont) _continueTween = Tweens.Scale(cont, to, ButtonSeconds).Ease(Ease.Linear);
            if (c?.RTransReStart is { } restart) _restartTween = Tweens.Scale(restart, to, ButtonSeconds).Ease(Ease.Linear).Delay(restartDelay);
        }

        private void KillButtonTweens()
        {
            _continueTween?.Kill();
            _restartTween?.Kill();
            _continueTween = _restartTween = null;
        }

        protected override void OnDestroyed()
        {
            KillButtonTweens();
            animSeq?.Kill();
            animSeq = null;
        }
    }
}
