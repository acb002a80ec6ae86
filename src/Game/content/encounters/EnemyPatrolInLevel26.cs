using System.Numerics;
using R3;

/// <summary>
/// A guard walking to and fro between way points, waiting at each and looking left or right. It catches the
/// player the moment it faces them inside its watched rectangle, unless the player is hidden.
/// </summary>
public sealed class EnemyPatrolInLevel26 : ComponentInit
{
    public enum EnemyDirection { 左 = 0, 右 = 1 }

    public sealed class EnemyInfo
    {
        public SceneObject? normalImage, discoverImage;

        /// <summary>Shows the look of a guard that has found the player.</summary>
        public void EnemyDiscover()
        {
            discoverImage?.SetActive(true);
            normalImage?.SetActive(false);
        }
    }

    public sealed class WayPoint
    {
        public Transform? wayPoint;
        /// <summary>Taken after the wait while walking to higher numbers, and when a reset places the guard here.</summary>
        public EnemyDirection direction;
        /// <summary>Taken after the wait while walking to lower numbers, and when leaving either end.</summary>
        public EnemyDirection backDirection;
        public float stayTime;
    }

    public EnemyInfo patrolEnmey_Left = new(), patrolEnmey_Right = new();
    public WayPoint[] wayPoints = [];
    public int pointIndex;
    public bool patrolDirection = true;
    public float moveSpeed = 1f;
    public NodeController? failNode;
    public Transform? leftDownPoint, rightUpPoint;
    public SceneObject? roomObject;
    public bool playerHide;
    public Transform? playerTransform;
    public bool playerDie;

    private readonly LockTweens _tweens = new();
    private readonly SerialDisposable _wait = new();
    private readonly SerialDisposable _watch = new();
    private bool _usable;

    public override void Initialize()
    {
        _wait.AddTo(this);
        _watch.AddTo(this);
        _usable = CheckAuthoring();
        ResetEnemyPos();
        playerTransform = Stage.FindWithTag(TriggerSenders.PlayerTag)?.Transform;
        if (playerTransform == null) return;
        _watch.Disposable = Observable.EveryUpdate().Subscribe(this, static (_, g) => g.Watch());
    }

    private bool CheckAuthoring()
    {
        var faults = new PuzzleFaults(this);
        var ok = true;
        if (wayPoints.Length < 2)
        {
            faults.Add($"{nameof(wayPoints)} has {wayPoints.Length} entries, needs at least 2; the guard stays where it stands");
            ok = false;
        }
        for (var i = 0; i < wayPoints.Length; i++)
            if (wayPoints[i]?.wayPoint == null)
            {
                faults.Add($"{nameof(wayPoints)}[{i}].{nameof(WayPoint.wayPoint)} is empty; the guard stays where it stands");
                ok = false;
            }
        if (moveSpeed <= 0f)
        {
            faults.Add($"{nameof(moveSpeed)} is {moveSpeed}, needs more than 0; the guard stays where it stands");
            ok = false;
        }
        faults.Required($"{nameof(patrolEnmey_Left)}.{nameof(EnemyInfo.normalImage)}", patrolEnmey_Left?.normalImage);
        faults.Required($"{nameof(patrolEnmey_Right)}.{nameof(EnemyInfo.normalImage)}", patrolEnmey_Right?.normalImage);
        faults.Required(nameof(leftDownPoint), leftDownPoint);
        faults.Required(nameof(rightUpPoint), rightUpPoint);
        faults.Required(nameof(roomObject), roomObject);
        faults.Report();
        if (ok && (pointIndex < 0 || pointIndex >= wayPoints.Length)) pointIndex = 0;
        return ok;
    }

    private void Face(EnemyDirection d)
    {
        patrolEnmey_Left?.normalImage?.SetActive(d == EnemyDirection.左);
        patrolEnmey_Right?.normalImage?.SetActive(d == EnemyDirection.右);
    }

    private void WalkOn()
    {
        int step;
        if (pointIndex == wayPoints.Length - 1)
        {
            Face(wayPoints[pointIndex].backDirection);
            patrolDirection = false;
            step = -1;
        }
        else if (pointIndex > 0) step = patrolDirection ? 1 : -1;
        else
        {
            Face(wayPoints[0].backDirection);
            patrolDirection = true;
            step = 1;
        }
        pointIndex += step;
        var target = wayPoints[pointIndex].wayPoint!.Position;
        var seconds = Vector2.Distance(Flat(Transform.Position), Flat(target)) / moveSpeed;
        _tweens.Add(Tweens.Move(Transform, target, seconds).Ease(Ease.Linear).OnComplete(Arrived));
    }

    private void Arrived()
    {
        var point = wayPoints[pointIndex];
        var onward = patrolDirection;
        _wait.Disposable = Scheduler.AfterGameTime(point.stayTime, () =>
        {
            Face(onward ? point.direction : point.backDirection);
            WalkOn();
        });
    }

    private void Watch()
    {
        if (playerTransform is { Owner.IsAlive: false })
        {
            // The player's object is gone, and with it the watch.
            _watch.Disposable = null;
            return;
        }
        if (playerDie || roomObject is not { ActiveInTree: true } || playerTransform == null || leftDownPoint == null || rightUpPoint == null) return;
        var p = playerTransform.Position;
        var low = leftDownPoint.Position;
        var high = rightUpPoint.Position;
        var inside = low.X < p.X && p.X < high.X && low.Y < p.Y && p.Y < high.Y;
        if (!inside || playerHide) return;
        var x = Transform.Position.X;
        var facing = (Shown(patrolEnmey_Left) && p.X < x) || (Shown(patrolEnmey_Right) && p.X > x);
        if (!facing) return;
        playerDie = true;
        // Caught: the guard stops here, and neither a walk nor a wait under way goes on.
        StopMoving();
        failNode?.CheckCompletion();
    }

    private static bool Shown(EnemyInfo? look) => look?.normalImage is { ActiveSelf: true };

    /// <summary>Puts the guard at its current way point facing that point's way, and walks on; bound.</summary>
    public void ResetEnemyPos()
    {
        if (!_usable) return;
        // A walk or wait already under way ends here, so the guard never walks two routes at once.
        StopMoving();
        var point = wayPoints[pointIndex];
        Transform.Position = point.wayPoint!.Position;
        Face(point.direction);
        WalkOn();
    }

    /// <summary>Stops the guard at way point 0 facing that point's way; bound. It stays until reset.</summary>
    public void StopPatrol()
    {
        if (!_usable) return;
        StopMoving();
        var first = wayPoints[0];
        Transform.Position = first.wayPoint!.Position;
        Face(first.direction);
    }

    public void SetPlayerHide(bool state) => playerHide = state;

    private void StopMoving()
    {
        Tweens.Kill(Owner);
        _tweens.KillAll();
        _wait.Disposable = null;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    protected override void OnDestroyed() => _tweens.KillAll();
}
