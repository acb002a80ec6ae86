/// <summary>One banner of the unlock splash; it slides in, stays, and slides out again.</summary>
public sealed class GetAchievementCell : Component
{
    public UiRect? rTransPanel;
    public UiGroup? canvasGroup;
    public Text? texAchievementTile;
    public Text? texAchievementDetail;

    public bool IsShowing { get; private set; }
    public Sequence? animSeq;

    /// <summary>Shows one banner; it is busy for about five seconds.</summary>
    public void ShowCell(string title, string detail)
    {
        IsShowing = true;
        if (canvasGroup != null) canvasGroup.Alpha = 0f;
        if (texAchievementTile != null) texAchievementTile.Value = title;
        if (texAchievementDetail != null) texAchievementDetail.Value = detail;
        Routine.Run(this, async ct =>
        {
            // Two frames for the texts to lay out before the banner shows, two more before its width is read.
            await Frames.DelayAsync(2, ct);
            Owner.SetActive(true);
            await Frames.DelayAsync(2, ct);
            Slide();
        });
    }

    private void Slide()
    {
        animSeq?.Kill();
        if (rTransPanel == null)
        {
            if (canvasGroup != null) canvasGroup.Alpha = 1f;
            animSeq = Tweens.Sequence().AppendInterval(5f).OnComplete(() => IsShowing = false);
            return;
        }
        var width = rTransPanel.SizeDelta.X;
        rTransPanel.AnchoredPosition = new System.Numerics.Vector2(-width, rTransPanel.AnchoredPosition.Y);
        var seq = Tweens.Sequence()
            .Insert(0f, Tweens.UiMoveX(rTransPanel, 0f, 1f))
            .Insert(4f, Tweens.UiMoveX(rTransPanel, -width, 1f));
        if (canvasGroup != null)
            seq.Insert(0f, Tweens.Fade(canvasGroup, 1f, 1f)).Insert(4f, Tweens.Fade(canvasGroup, 0f, 1f));
        seq.OnComplete(() => IsShowing = false);
        animSeq = seq;
    }

    protected override void OnDestroyed()
    {
        animSeq?.Kill();
        animSeq = null;
    }
}

/// <summary>
/// Slides a banner in for every newly unlocked achievement, in order: at most one starts every half second and at
/// most five stand on screen. It lives above home and levels for the whole run.
/// </summary>
public sealed class GetAchievementSplashPanelScript : ComponentInit
{
    public const int CellCount = 5;
    public const float StartGap = 0.5f;

    private sealed class State
    {
        public GetAchievementSplashPanelScript? Instance;
    }

    public static GetAchievementSplashPanelScript? Instance => GameSession.Of<State>().Instance;

    public Transform? rTransCellRoot;
    public Template? pfAchivCell;
    public readonly Queue<AchievementData> showQueue = new();
    public readonly List<GetAchievementCell> cells = new();

    private Action<AchievementData>? _listener;

    public override void Initialize()
    {
        GameSession.Of<State>().Instance = this;
        if (pfAchivCell == null) Log.Error($"{Owner.Path}: the unlock splash has no banner template; unlocks show nothing");
        else
        {
            for (var i = 0; i < CellCount; i++)
            {
                var made = TemplateAssetTag.InstantiateAndCheck(pfAchivCell, rTransCellRoot ?? Transform);
                if (made.Get<GetAchievementCell>() is not { } cell)
                {
                    Log.Error($"{Owner.Path}: the banner template \"{pfAchivCell.Key}\" has no GetAchievementCell; unlocks show nothing");
                    made.Destroy();
                    break;
                }
                made.Name = pfAchivCell.Name;
                made.SetActive(false);
                cells.Add(cell);
            }
        }
        _listener = ShowGetAchievement;
        if (Get<Canvas>() is { } canvas) canvas.LayerName = SortingLayers.Ui;
        AchievementCollection.Unlocking += _listener;
        Routine.Run(this, ShowLoop);
    }

    /// <summary>Queues a banner for an achievement that is not unlocked yet; a repeated unlock shows nothing.</summary>
    public void ShowGetAchievement(AchievementData data)
    {
        if (data.Unlocked) return;
        showQueue.Enqueue(data);
    }

    private async Task ShowLoop(CancellationToken ct)
    {
        // The splash stands for the whole run and looks every frame: one reusable wait, so it allocates nothing.
        var frame = new FrameTicker();
        while (!ct.IsCancellationRequested)
        {
            var free = showQueue.Count > 0 ? cells.Find(static c => c.IsAlive && !c.IsShowing) : null;
            if (free == null)
            {
                await frame.NextFrameAsync(ct);
                continue;
            }
            var data = showQueue.Dequeue();
            free.Owner.SiblingIndex = 0;
            free.ShowCell(data.AchievementName, data.AchievementDescription);
            await GameTime.DelayAsync(StartGap, ct);
        }
    }

    protected override void OnDestroyed()
    {
        if (_listener != null) AchievementCollection.Unlocking -= _listener;
        _listener = null;
        var s = GameSession.Of<State>();
        if (ReferenceEquals(s.Instance, this)) s.Instance = null;
    }
}
