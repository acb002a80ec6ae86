using System.Numerics;

/// <summary>
/// The fruit floor's hint: a marker walks the way across the nine squares, square by square, then hides and goes
/// back to where it started. The hint button is held until the marker is home; a hint asked for meanwhile is
/// declined (not charged).
/// </summary>
public sealed class FindWayOnJiuGongFloor : Component
{
    /// <summary>The squares of the way, in order.</summary>
    public List<Transform?> WayPoints = new();
    /// <summary>The marker that walks the way.</summary>
    public SceneObject? WayObject;
    /// <summary>The next point.</summary>
    public int PointIndex;
    /// <summary>The marker's position when the component starts.</summary>
    public Vector3 startPos;
    /// <summary>Seconds per leg.</summary>
    public float moveTime = 0.5f;

    private Sequence? _walk;
    private IDisposable? _hold;
    private bool _setUp, _broken;

    public bool Walking => _walk is { IsActive: true };

    protected override void OnFirstRun() => SetUp();

    private void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        var faults = new PuzzleFaults(this);
        if (WayObject == null) faults.Add($"{nameof(WayObject)} is empty");
        if (WayPoints.Count == 0) faults.Add($"{nameof(WayPoints)} has no squares");
        for (var i = 0; i < WayPoints.Count; i++)
            if (WayPoints[i] == null) faults.Add($"{nameof(WayPoints)}[{i}] is empty");
        _broken = faults.Report("its hint is declined");
        if (WayObject != null) startPos = WayObject.Transform.Position;
    }

    /// <summary>Hint hook: the marker walks the whole way.</summary>
    public void ShowWayPoints()
    {
        SetUp();
        // Broken, or already walking: a second walk would share one PointIndex.
        if (_broken || Walking)
        {
            Decline();
            return;
        }
        var marker = WayObject!;
        var overlay = LevelSubRootScript.Instance;
        _hold = overlay is { IsAlive: true } ? overlay.HoldTipButton() : null;
        marker.SetActive(true);
        var walk = _walk = Tweens.Sequence();
        for (var i = PointIndex; i < WayPoints.Count; i++)
            walk.Append(Tweens.Move(marker.Transform, WayPoints[i]!.Position, moveTime)).AppendCallback(() => PointIndex++);
        walk.AppendCallback(() =>
        {
            if (!marker.IsAlive) return;
            marker.SetActive(false);
            marker.Transform.Position = startPos;
            PointIndex = 0;
        });
        walk.OnKill(Home);
    }

    private void Home()
    {
        _hold?.Dispose();
        _hold = null;
    }

    private static void Decline()
    {
        var overlay = LevelSubRootScript.Instance;
        if (overlay is { IsAlive: true }) overlay.DeclineTip();
    }

    protected override void OnDestroyed()
    {
        _walk?.Kill();
        Home();
    }
}

/// <summary>
/// The stone box's hint: a picture of the order fades in over 0.3 s with its authored animations started again, and
/// fades out 3 s after the latest hint. The root stays active, transparent.
/// </summary>
public sealed class FourFourStoneBoxTip : Component
{
    public const float FadeSeconds = 0.3f;
    public const float UpSeconds = 3f;

    /// <summary>Carries a <see cref="UiGroup"/> and authored tween animations below it.</summary>
    public SceneObject? TipsRootObject;
    /// <summary>The pending fade-out; a new hint replaces it.</summary>
    public IDisposable? timerDisposable;

    private Tween? _fade;

    /// <summary>Hint hook: shows the picture of the order.</summary>
    public void ShowTips()
    {
        var group = TipsRootObject?.Get<UiGroup>();
        if (TipsRootObject == null || group == null)
        {
            Log.Error($"{Owner.Path} ({nameof(FourFourStoneBoxTip)}): {(TipsRootObject == null ? $"{nameof(TipsRootObject)} is empty" : $"{nameof(TipsRootObject)} has no UiGroup")}; the hint is declined");
            var overlay = LevelSubRootScript.Instance;
            if (overlay is { IsAlive: true }) overlay.DeclineTip();
            return;
        }
        var root = TipsRootObject;
        root.SetActive(false);
        group.Alpha = 0f;
        root.SetActive(true);
        _fade?.Kill();
        _fade = Tweens.Fade(group, 1f, FadeSeconds);
        foreach (var anim in root.FindAllInTree<TweenComponent>()) anim.Restart();
        timerDisposable?.Dispose();
        timerDisposable = Scheduler.AfterGameTime(UpSeconds, () =>
        {
            _fade?.Kill();
            if (!group.IsAlive) return;
            _fade = Tweens.Fade(group, 0f, FadeSeconds);
        });
    }

    protected override void OnDestroyed()
    {
        timerDisposable?.Dispose();
        _fade?.Kill();
    }
}
