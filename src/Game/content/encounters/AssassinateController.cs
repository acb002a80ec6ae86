using R3;

/// <summary>
/// The strike button of the strike view: a tap kills the guard whose kill area the player stepped into last,
/// then the button cools for a second. Guards reach it through <see cref="Instance"/>.
/// </summary>
public sealed class AssassinateController : ComponentInit
{
    public const float JabSeconds = 0.3f;
    public const float PulseSeconds = 0.2f;
    public const float PulseScale = 1.1f;

    private sealed class State
    {
        public AssassinateController? Instance;
    }

    /// <summary>The strike button set up last in this run.</summary>
    public static AssassinateController? Instance
    {
        get => GameSession.Of<State>().Instance;
        private set => GameSession.Of<State>().Instance = value;
    }

    public Image? coldSlider;
    public Image? hitButton;
    public Transform? clickButton;
    public Transform? targetPosition;
    public bool canClick = true;
    public float coldTime = 1f;
    public SoundClip? 刺杀音效;
    /// <summary>The guard the player stood by last; set by the guards, not authored.</summary>
    public SceneObject? targetEnemy;

    private readonly LockTweens _tweens = new();

    public override void Initialize()
    {
        coldTime = 1f;
        Instance = this;
        var faults = new PuzzleFaults(this);
        faults.Required(nameof(coldSlider), coldSlider);
        faults.Required(nameof(hitButton), hitButton);
        faults.Required(nameof(clickButton), clickButton);
        faults.Required(nameof(targetPosition), targetPosition);
        faults.Required(nameof(刺杀音效), 刺杀音效);
        faults.Report();
    }

    protected override void OnFirstRun()
    {
        if (hitButton != null) Taps.Clicks(hitButton.Owner).Subscribe(this, static (_, c) => c.Click()).AddTo(this);
    }

    private void Click()
    {
        if (!canClick) return;
        SoundManager.PlayerEffectSound(刺杀音效, false);
        if (clickButton != null && targetPosition != null)
            _tweens.Add(Tweens.Move(clickButton, targetPosition.Position, JabSeconds).Loops(2, LoopType.Yoyo).Ease(Ease.OutBack));
        canClick = false;
        if (targetEnemy is { IsAlive: true } guard) guard.Get<EnemyPatrolController>()?.ReceiveHitMessage();
        if (clickButton != null)
            _tweens.Add(Tweens.Scale(clickButton, PulseScale, PulseSeconds).Loops(2, LoopType.Yoyo).Ease(Ease.OutBack));
        if (coldSlider == null)
        {
            _tweens.Add(Tweens.Float(() => 0f, _ => { }, 1f, coldTime).Ease(Ease.Linear).OnComplete(() => canClick = true));
            return;
        }
        coldSlider.FillAmount = 1f;
        _tweens.Add(Tweens.Fill(coldSlider, 0f, coldTime).OnComplete(() => canClick = true));
    }

    protected override void OnDestroyed()
    {
        _tweens.KillAll();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
