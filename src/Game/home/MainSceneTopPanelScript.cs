using R3;

/// <summary>The home's top bar: the counters and the more-games button; it slides away with the bottom bar.</summary>
public sealed class MainSceneTopPanelScript : Component
{
    private const float HiddenY = 200f;

    public UiRect? rTransRoot;
    /// <summary>Takes the taps while the bar is away or going.</summary>
    public Image? mask;
    public Button? moreGameButton;

    private Tween? _slide;
    private float _shownY;

    protected override void OnCreated()
    {
        _shownY = rTransRoot?.AnchoredPosition.Y ?? 0f;
        if (moreGameButton != null)
        {
            moreGameButton.Clicks.Subscribe(static _ => GameSession.Contract<IHomeServices>().ShowPromote()).AddTo(this);
            moreGameButton.Owner.SetActive(GameSession.Contract<IHomeServices>().PromoteAvailable);
        }
        // Sampled once a frame from the next one on; the watch runs on while the bar's own object is inactive.
        Observable.EveryUpdate().Skip(1)
            .Select(static _ => MainSceneBottonPanelScript.Instance?.isShowing ?? true)
            .DistinctUntilChanged()
            .Subscribe(this, static (showing, bar) => bar.Follow(showing)).AddTo(this);
    }

    protected override void OnDestroyed() => _slide?.Kill();

    private void Follow(bool showing)
    {
        _slide?.Kill();
        if (rTransRoot == null) return;
        if (showing)
        {
            Owner.SetActive(true);
            if (mask != null) mask.RaycastTarget = false;
            _slide = Tweens.UiMoveY(rTransRoot, _shownY, 0.5f).Ease(Ease.OutQuad);
            return;
        }
        if (mask != null) mask.RaycastTarget = true;
        // Away but left active: its counters are where the reward fly-ins land, also under a panel.
        _slide = Tweens.UiMoveY(rTransRoot, _shownY + HiddenY, 0.5f).Ease(Ease.OutQuad);
    }
}
