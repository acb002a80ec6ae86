using System.Numerics;
using R3;

/// <summary>
/// A guard walking and turning along its way points with a view cone. Seeing the player halts it and fills its
/// warning gauge; a full gauge fails the encounter. Standing in its kill area opens the strike view, whose button
/// kills it; a dead guard is kept in the level's save where it fell.
/// </summary>
public sealed class EnemyPatrolController : Component
{
    public const float RayLength = 100f;
    public const float GaugeSeconds = 0.3f;
    public const int StrikeFeature = 5;
    /// <summary>Objects a sight ray looks through: the guard's own kill and view areas.</summary>
    public const string ClickAreaName = "ClickArea", ViewAreaName = "视野范围";

    public enum WayType { Move = 0, Rotate = 1, All = 2 }

    public enum PlayerState { 进入可刺杀范围 = 0, 离开可刺杀区域 = 1, 进入视野范围 = 2, 离开视野范围 = 3 }

    public sealed class WayPoint
    {
        public WayType WayType;
        public Transform? WayData;
    }

    /// <summary>Saved as {isDie, Pos_X, Pos_Y, Pos_Z}.</summary>
    public sealed class SaveEnemyData
    {
        public bool isDie;
        public float Pos_X, Pos_Y, Pos_Z;
    }

    public string recorderID = "";
    public SaveObject<SaveEnemyData>? saveObject;
    public BoxCollider? KillArea;
    public PolygonCollider? discoverArea;
    public Transform? watchArea;
    public WayPoint[] wayPoints = [];
    public int currentPointIndex;
    public float warningTime = 1f;
    public Transform? warningRoot;
    public Image? warningSlider;
    public SceneObject? normalEnemy, dieEnemy;
    public NodeController? failNode, enemyDieAction;
    public float moveSpeed = 0.1f;
    public float rotateSpeed = 10f;
    public bool autoPatrol = true;
    public bool loopPatrol = true;
    public PlayerState playerState;
    public Transform? playerTransform;
    public bool isLeave = true;

    private readonly LockTweens _tweens = new();
    private readonly List<RayHit> _hits = new();
    private Tween? _walk, _turn, _rootScale, _fill;
    private bool _warning;
    private bool _dead;
    // The player is inside the view area now: recorded when it entered, cleared when it left.
    private bool _playerInView;

    /// <summary>True while the guard is halted in its warning state.</summary>
    public bool Warning => _warning;

    protected override void OnFirstRun()
    {
        CheckAuthoring();
        // Without a key the guard is not kept: it would share its record with every other guard left without one.
        saveObject = string.IsNullOrEmpty(recorderID) ? null : new SaveObject<SaveEnemyData>(recorderID, new SaveEnemyData(), false, 0);
        var saved = saveObject?.value ?? new SaveEnemyData();
        if (saved.isDie)
        {
            _dead = true;
            Transform.Position = new Vector3(saved.Pos_X, saved.Pos_Y, saved.Pos_Z);
            ShowDead();
            return;
        }
        if (KillArea != null)
        {
            Triggers.Entered(KillArea).Subscribe(this, static (c, g) => g.KillAreaEntered(c)).AddTo(this);
            Triggers.Exited(KillArea).Subscribe(this, static (c, g) => g.KillAreaLeft(c)).AddTo(this);
        }
        if (discoverArea != null)
        {
            Triggers.Entered(discoverArea).Subscribe(this, static (c, g) => g.ViewEntered(c)).AddTo(this);
            Triggers.Stayed(discoverArea).Subscribe(this, static (c, g) => g.ViewStayed(c)).AddTo(this);
            Triggers.Exited(discoverArea).Subscribe(this, static (c, g) => g.ViewLeft(c)).AddTo(this);
        }
        if (autoPatrol && wayPoints.Length > 0) GotoWayPoint();
    }

    private void CheckAuthoring()
    {
        var faults = new PuzzleFaults(this);
        if (string.IsNullOrEmpty(recorderID)) faults.Add($"{nameof(recorderID)} is empty, so its death is not kept");
        faults.Required(nameof(KillArea), KillArea);
        faults.Required(nameof(discoverArea), discoverArea);
        faults.Required(nameof(watchArea), watchArea);
        faults.Required(nameof(warningRoot), warningRoot);
        faults.Required(nameof(warningSlider), warningSlider);
        faults.Required(nameof(normalEnemy), normalEnemy);
        faults.Required(nameof(dieEnemy), dieEnemy);
        for (var i = 0; i < wayPoints.Length; i++)
            if (wayPoints[i]?.WayData == null) faults.Add($"{nameof(wayPoints)}[{i}].{nameof(WayPoint.WayData)} is empty");
        if (moveSpeed <= 0f) faults.Add($"{nameof(moveSpeed)} is {moveSpeed}, needs more than 0");
        if (rotateSpeed <= 0f) faults.Add($"{nameof(rotateSpeed)} is {rotateSpeed}, needs more than 0");
        faults.Report();
    }

    /// <summary>Starts the step to the current way point; bound, and called after each step.</summary>
    public void GotoWayPoint()
    {
        if (_dead || currentPointIndex < 0 || currentPointIndex >= wayPoints.Length) return;
        var point = wayPoints[currentPointIndex];
        if (point?.WayData is not { } data || moveSpeed <= 0f || rotateSpeed <= 0f) return;
        KillWalk();
        var distance = Vector2.Distance(Flat(Transform.Position), Flat(data.Position));
        switch (point.WayType)
        {
            case WayType.Move:
                _walk = _tweens.Add(Tweens.Move(Transform, data.Position, distance / moveSpeed).Ease(Ease.Linear).OnComplete(Next));
                break;
            case WayType.Rotate:
            {
                var angle = MathF.Abs(DialKit.DeltaAngle(Transform.RotationZ, data.RotationZ));
                if (angle < 0.01f) angle = 0f;
                _turn = Turn(data, angle / rotateSpeed)?.OnComplete(Next);
                if (_turn == null) Next();
                break;
            }
            default:
            {
                var seconds = distance / moveSpeed;
                _walk = _tweens.Add(Tweens.Move(Transform, data.Position, seconds).Ease(Ease.Linear));
                _turn = Turn(data, seconds)?.OnComplete(Next);
                if (_turn == null) _walk.OnComplete(Next);
                break;
            }
        }
    }

    private Tween? Turn(Transform data, float seconds)
    {
        if (watchArea == null) return null;
        return _tweens.Add(DialKit.TurnLocal(watchArea, data.LocalRotationZ, seconds, shortest: true, () => { }).Ease(Ease.Linear));
    }

    private void Next()
    {
        if (_dead) return;
        if (currentPointIndex < wayPoints.Length - 1) currentPointIndex++;
        else if (loopPatrol) currentPointIndex = 0;
        else return;
        GotoWayPoint();
    }

    private void KillWalk()
    {
        _walk?.Kill();
        _turn?.Kill();
        _walk = _turn = null;
    }

    // ---- what the areas report ----

    private static bool IsPlayer(Collider2D c) => c.Owner.Tag == TriggerSenders.PlayerTag;

    private void KillAreaEntered(Collider2D other)
    {
        if (_dead || !IsPlayer(other)) return;
        if (AssassinateController.Instance is { } strike) strike.targetEnemy = Owner;
        playerState = PlayerState.进入可刺杀范围;
        LevelSubRootScript.Instance?.OpenFeature(StrikeFeature).Subscribe();
    }

    private void KillAreaLeft(Collider2D other)
    {
        if (_dead || !IsPlayer(other)) return;
        playerState = PlayerState.离开可刺杀区域;
        LevelSubRootScript.Instance?.CloseCurrentFeature();
        LeaveWarning();
    }

    private void ViewEntered(Collider2D other)
    {
        if (_dead || !IsPlayer(other)) return;
        playerTransform = other.Transform;
        _playerInView = true;
        playerState = PlayerState.进入视野范围;
        Scan();
    }

    private void ViewStayed(Collider2D other)
    {
        if (_dead) return;
        playerState = PlayerState.进入视野范围;
        Scan();
    }

    private void ViewLeft(Collider2D other)
    {
        if (_dead) return;
        if (IsPlayer(other) && ReferenceEquals(other.Transform, playerTransform)) _playerInView = false;
        playerState = PlayerState.离开视野范围;
        LeaveWarning();
    }

    /// <summary>A ray from the guard to the player: seen unless a collider other than the guard's own areas lies across it.</summary>
    private void Scan()
    {
        // Before the player has walked in, or once it has walked out, there is no one to look at.
        if (!_playerInView || playerTransform == null || !playerTransform.Owner.IsAlive) return;
        var from = Flat(Transform.Position);
        Physics2D.RayAll(from, Flat(playerTransform.Position) - from, _hits, RayLength);
        for (var i = 0; i < _hits.Count; i++)
        {
            var o = _hits[i].Object;
            if (o.Name is ClickAreaName or ViewAreaName) continue;
            if (o.Tag == TriggerSenders.PlayerTag)
            {
                EnterWarning();
                continue;
            }
            // A shape the guard stands inside (the room's walk area, a tap box around it) stands between nothing.
            if (_hits[i].Distance <= 0f) continue;
            break;
        }
        _hits.Clear();
    }

    /// <summary>Halts the patrol and fills the gauge; a full gauge fails. A sighting while the gauge runs starts nothing new.</summary>
    private void EnterWarning()
    {
        if (_warning) return;
        _warning = true;
        isLeave = false;
        Tweens.Pause(Owner);
        if (watchArea != null) Tweens.Pause(watchArea.Owner);
        if (warningSlider != null) warningSlider.FillAmount = 0f;
        _fill?.Kill();
        _rootScale?.Kill();
        if (warningRoot == null) return;
        _rootScale = _tweens.Add(Tweens.Scale(warningRoot, new Vector3(0.01f, 0.01f, 1f), GaugeSeconds).OnComplete(() =>
        {
            _rootScale = null;
            if (warningSlider == null) return;
            _fill = _tweens.Add(Tweens.Fill(warningSlider, 1f, warningTime).OnComplete(() =>
            {
                _fill = null;
                if (isLeave || _dead) return;
                LevelSubRootScript.Instance?.CloseCurrentFeature();
                failNode?.CheckCompletion();
            }));
        }));
    }

    private void LeaveWarning()
    {
        _warning = false;
        isLeave = true;
        _rootScale?.Kill();
        if (warningRoot != null) _rootScale = _tweens.Add(Tweens.Scale(warningRoot, 0f, GaugeSeconds));
        _fill?.Kill();
        _fill = null;
        if (warningSlider != null)
        {
            Tweens.Kill(warningSlider.Owner);
            warningSlider.FillAmount = 0f;
        }
        Tweens.Resume(Owner);
        if (watchArea != null) Tweens.Resume(watchArea.Owner);
    }

    /// <summary>The strike: the guard dies where it stands, and that is saved.</summary>
    public void ReceiveHitMessage()
    {
        if (_dead) return;
        _dead = true;
        LevelSubRootScript.Instance?.CloseCurrentFeature();
        Tweens.Kill(Owner);
        KillWalk();
        _rootScale?.Kill();
        _fill?.Kill();
        if (warningRoot != null) warningRoot.Owner.SetActive(false);
        if (warningSlider != null)
        {
            Tweens.Kill(warningSlider.Owner);
            warningSlider.FillAmount = 0f;
        }
        if (watchArea != null) Tweens.Kill(watchArea.Owner);
        ShowDead();
        var at = Transform.Position;
        saveObject?.SetValue(new SaveEnemyData { isDie = true, Pos_X = at.X, Pos_Y = at.Y, Pos_Z = at.Z }, true);
        enemyDieAction?.CheckCompletion();
    }

    private void ShowDead()
    {
        dieEnemy?.SetActive(true);
        warningSlider?.Owner.Parent?.SetActive(false);
        watchArea?.Owner.SetActive(false);
        discoverArea?.Owner.SetActive(false);
        KillArea?.Owner.SetActive(false);
        normalEnemy?.SetActive(false);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    protected override void OnDestroyed() => _tweens.KillAll();
}
