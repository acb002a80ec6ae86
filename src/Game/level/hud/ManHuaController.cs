using R3;

/// <summary>
/// The intro comic of a new player: a column of cells, each animated in turn and scrolled up to make room for
/// the next. At the end, or when skipped, the screen fades out and the first level is entered.
/// </summary>
public sealed class ManHuaController : Component
{
    public sealed class ManhuaCellInfo
    {
        public Transform? cellRoot;
        public ClipPlayer? cellAnim;
        /// <summary>Seconds the cell is shown before the next step.</summary>
        public float animLength;
        public CallbackList startEvent = new();
        public CallbackList endEvent = new();
    }

    public const float FadeOutSeconds = 0.3f;
    public const float FadeInSeconds = 0.5f;

    // ---- wired in the scene ----
    public SceneObject? manhua;
    public Image? maskImage;
    public Button? skipButton;
    public CallbackList finishAct = new();
    public List<ManhuaCellInfo> manhuaCellList = new();
    public Transform? point_Up, point_Down, point_Center;
    /// <summary>Seconds of one scroll step.</summary>
    public float moveSpeed = 1f;

    // The step in progress: its wait, or its scroll.
    private readonly CompositeDisposable _step = new();
    private bool _finishing;

    public bool Finishing => _finishing;

    protected override void OnFirstRun()
    {
        _step.AddTo(this);
        skipButton?.Clicks.Subscribe(this, static (_, c) => c.ManHuaFinish()).AddTo(this);
        if (manhuaCellList.Count == 0)
        {
            Log.Error($"{Owner.Path}: ManHuaController has no cells; the comic ends at once");
            ManHuaFinish();
            return;
        }
        for (var i = 0; i < manhuaCellList.Count; i++)
        {
            var point = i == 0 ? point_Center : point_Down;
            if (manhuaCellList[i]?.cellRoot is { } cell && point != null) cell.LocalPosition = point.LocalPosition;
        }
        PlayManhua(0);
    }

    public void PlayManhua(int cellIndex)
    {
        if (_finishing) return;
        if (cellIndex < 0 || cellIndex >= manhuaCellList.Count)
        {
            Log.Error($"{Owner.Path}: comic cell {cellIndex} does not exist ({manhuaCellList.Count} cells)");
            return;
        }
        var cell = manhuaCellList[cellIndex];
        cell?.cellAnim?.Play();
        cell?.startEvent.Invoke();
        Scheduler.AfterGameTime(cell?.animLength ?? 0f, () => EndCell(cellIndex)).AddTo(_step);
    }

    private void EndCell(int cellIndex)
    {
        if (_finishing) return;
        manhuaCellList[cellIndex]?.endEvent.Invoke();
        if (cellIndex == manhuaCellList.Count - 1)
        {
            ManHuaFinish();
            return;
        }
        var current = manhuaCellList[cellIndex]?.cellRoot;
        var next = manhuaCellList[cellIndex + 1]?.cellRoot;
        if (current != null && point_Up != null)
            Tweens.LocalMove(current, point_Up.LocalPosition, moveSpeed).Ease(Ease.Linear);
        if (next == null || point_Center == null)
        {
            PlayManhua(cellIndex + 1);
            return;
        }
        var move = Tweens.LocalMove(next, point_Center.LocalPosition, moveSpeed).Ease(Ease.Linear);
        move.Completion.Subscribe(this, (_, c) => c.PlayManhua(cellIndex + 1)).AddTo(_step);
    }

    /// <summary>Fades the comic out and enters the first level; only the first call counts.</summary>
    public void ManHuaFinish()
    {
        if (_finishing) return;
        _finishing = true;
        // A skip ends the cell in progress: its wait and scroll must not move the comic on behind the fade.
        _step.Clear();
        skipButton?.Owner.Parent?.SetActive(false);
        if (maskImage == null)
        {
            Finish();
            return;
        }
        maskImage.Owner.SetActive(true);
        Tweens.Sequence()
            .Append(Tweens.Fade(maskImage, 1f, FadeOutSeconds))
            .AppendCallback(() => manhua?.SetActive(false))
            .Append(Tweens.Fade(maskImage, 0f, FadeInSeconds))
            .AppendCallback(Finish);
    }

    private void Finish()
    {
        Owner.SetActive(false);
        var first = LevelTitleInfoController.Instance?.FirstLevel;
        if (first == null)
        {
            Log.Error($"{Owner.Path}: the level catalogue names no first level; the comic leads nowhere");
            return;
        }
        LevelManager.EnterLevel(first);
    }
}
