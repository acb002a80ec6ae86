using System.Numerics;
using R3;

/// <summary>
/// The chase's road: two images scroll past one after the other without end, the one that has left the view
/// taking the next picture; obstacles come up in random lanes and are announced to the boss.
/// </summary>
public sealed class ScenceMoveController : Component
{
    /// <summary>An obstacle shown in a lane; the boss dodges it. One record per road, reused.</summary>
#pragma warning disable CS8981 // the message's name is fixed by the levels that hear it
    public sealed class obstacle
#pragma warning restore CS8981
    {
        /// <summary>The lane point the obstacle sits at.</summary>
        public Transform? ObstaclePos;
        /// <summary>The obstacle object shown there.</summary>
        public Transform? ObstacleType;
        /// <summary>The lane's number, counted as the cars count theirs.</summary>
        public int index;
    }

    public sealed class CodeGroup
    {
        public SpriteView? currentImage;
        public SpriteView? nextImage;
    }

    public List<Sprite?> sprlist = new();
    public bool RandomChangImg;
    public List<Transform?> ObstaclePos = new();
    public List<Transform?> ObstacleType = new();
    public bool CreatMonster;
    /// <summary>Seconds of one scroll step.</summary>
    public float Speed = 1f;
    public CodeGroup? scencescode;
    // x values, whatever their names say.
    public float lastY, currentY, nextY;
    public int nowpalynum = 1;
    public Transform? tempTran1, tempTran2;

    private readonly obstacle _record = new();
    private readonly LockTweens _tweens = new();
    private bool _obstacles;

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        faults.Required("scencescode.currentImage", scencescode?.currentImage);
        faults.Required("scencescode.nextImage", scencescode?.nextImage);
        if (Speed <= 0f) faults.Add($"{nameof(Speed)} is {Speed}, needs more than 0");
        if (sprlist.Count == 0) faults.Add($"{nameof(sprlist)} is empty; the images keep their pictures");
        faults.Entries(nameof(sprlist), sprlist);
        // A road may have no obstacles at all; one list without the other is a slip.
        if ((ObstaclePos.Count == 0) != (ObstacleType.Count == 0))
            faults.Add($"{(ObstaclePos.Count == 0 ? nameof(ObstaclePos) : nameof(ObstacleType))} is empty; no obstacles come up");
        faults.Entries(nameof(ObstaclePos), ObstaclePos);
        faults.Entries(nameof(ObstacleType), ObstacleType);
        faults.Report();
        _obstacles = ObstaclePos.Count > 0 && ObstacleType.Count > 0;
        if (scencescode?.currentImage is not { } current || scencescode.nextImage is not { } next || Speed <= 0f) return;
        lastY = next.Transform.LocalPosition.X;
        currentY = current.Transform.LocalPosition.X;
        nextY = currentY - lastY;
        Scroll();
    }

    private void Scroll()
    {
        var current = scencescode!.currentImage!.Transform;
        var next = scencescode.nextImage!.Transform;
        // The counter's parity picks the leader, not strict turns: with an odd count of pictures the same image
        // can lead twice running.
        var currentLeads = nowpalynum % 2 != 0;
        tempTran1 = currentLeads ? current : next;
        tempTran2 = currentLeads ? next : current;
        var leader = tempTran1;
        _tweens.Add(Tweens.LocalMoveX(leader, nextY, Speed)).OnComplete(() => Arrived(leader));
        _tweens.Add(Tweens.LocalMoveX(tempTran2, currentY, Speed));
    }

    private void Arrived(Transform leader)
    {
        var p = leader.LocalPosition;
        leader.LocalPosition = new Vector3(lastY, p.Y, p.Z);
        nowpalynum = nowpalynum >= sprlist.Count - 1 ? 0 : nowpalynum + 1;
        var picture = sprlist.Count == 0 ? null
            : RandomChangImg ? sprlist[Rng.RangeInt(0, sprlist.Count)]
            : nowpalynum < sprlist.Count ? sprlist[nowpalynum] : null;
        // The picture goes to the image now waiting behind, never to the one in view.
        if (picture != null && leader.Owner.Get<SpriteView>() is { } view) view.Sprite = picture;
        Scroll();
    }

    /// <summary>Bound: hides the last obstacle and, while obstacles are on, shows one in a random lane.</summary>
    public void Createobstacle()
    {
        _record.ObstacleType?.Owner.SetActive(false);
        if (!CreatMonster || !_obstacles) return;
        var a = Rng.RangeInt(0, ObstaclePos.Count);
        var b = Rng.RangeInt(0, ObstacleType.Count);
        if (ObstaclePos[a] is not { } lane || ObstacleType[b] is not { } thing) return;
        thing.SetParent(lane, keepWorld: false);
        thing.LocalPosition = Vector3.Zero;
        thing.Owner.SetActive(true);
        _record.ObstaclePos = lane;
        _record.ObstacleType = thing;
        _record.index = a;
        MessageBus.Publish(_record);
    }

    /// <summary>Bound: obstacles on.</summary>
    public void starcreat() => CreatMonster = true;

    /// <summary>Bound: obstacles off.</summary>
    public void stopcreat() => CreatMonster = false;

    protected override void OnDestroyed() => _tweens.KillAll();
}

/// <summary>Traffic: every 1 or 2 s a car from the pool "car" crosses the road one way or the other.</summary>
public sealed class CarMove : Component
{
    public const string PoolName = "car";

    public enum Movetype
    {
        left = 0,
        right = 1,
    }

    /// <summary>One crossing.</summary>
#pragma warning disable CS8981 // named as the crossing is named in the scene data
    public sealed class car
#pragma warning restore CS8981
    {
        public Movetype m_movetype;
        public Vector3 start, end;
        public SceneObject? obj;
        public float _maxtime, _mintime;
    }

    public SceneObject? carclone;
    public float maxtime = 7f;
    public float mintime = 3f;
    public Transform? _starpos, _endpos;
    /// <summary>The next spawn's timer.</summary>
    public readonly SerialDisposable serialDisposable = new();

    private Vector3 _start, _end;
    private readonly LockTweens _tweens = new();

    protected override void OnCreated()
    {
        var faults = new PuzzleFaults(this);
        faults.Required(nameof(carclone), carclone);
        faults.Required(nameof(_starpos), _starpos);
        faults.Required(nameof(_endpos), _endpos);
        faults.Report();
        if (_starpos != null) _start = _starpos.LocalPosition;
        if (_endpos != null) _end = _endpos.LocalPosition;
        serialDisposable.AddTo(this);
    }

    protected override void OnFirstRun()
    {
        if (carclone == null || _starpos == null || _endpos == null) return;
        Spawn();
    }

    private void Spawn()
    {
        serialDisposable.Disposable = Observable.Timer(TimeSpan.FromSeconds(Rng.RangeInt(1, 3))).Subscribe(this, static (_, m) => m.Spawn());
        var obj = SimplePoolMgr.Instance.Pop(PoolName, carclone);
        if (obj == null) return;
        var leftward = Rng.RangeInt(0, 2) == 0;
        var c = new car
        {
            m_movetype = leftward ? Movetype.left : Movetype.right,
            start = leftward ? _start : _end,
            end = leftward ? _end : _start,
            obj = obj,
            _maxtime = maxtime,
            _mintime = mintime,
        };
        // Turned half a turn about the vertical axis is a mirror image on the flat road.
        var s = obj.Transform.LocalScale;
        obj.Transform.LocalScale = new Vector3(leftward ? MathF.Abs(s.X) : -MathF.Abs(s.X), s.Y, s.Z);
        Cross(c);
    }

    private void Cross(car c)
    {
        var obj = c.obj!;
        obj.SetActive(false);
        obj.Transform.LocalPosition = c.start;
        obj.SetActive(true);
        _tweens.Add(Tweens.LocalMove(obj.Transform, c.end, Rng.RangeFloat(c._mintime, c._maxtime)))
            .OnComplete(() => SimplePoolMgr.Instance.Push(PoolName, obj));
    }

    protected override void OnDestroyed()
    {
        _tweens.KillAll();
        // The pool outlives the scene: let go of the cars that went with it.
        if (SimplePoolMgr.Instance.poolDic.TryGetValue(PoolName, out var pool))
        {
            var root = Owner.Root;
            pool.RemoveAll(o => !o.IsAlive || o.Root == root);
        }
    }
}

/// <summary>A car that passes across the road after a warning on the side it comes from, again and again while enabled.</summary>
public sealed class ShowCarOnTheRoad : Component
{
    public const float Offside = 3f;
    public const float PassSeconds = 3f;

    public SceneObject? car;
    public Transform? right, left;
    public SceneObject? righttips, lefttpis;
    public Vector3 endpos;
    public SceneObject? tips;
    public bool show;
    /// <summary>The warning's timer.</summary>
    public readonly SerialDisposable disposable = new();

    private Tween? _pass;
    private bool _checked;

    protected override void OnEnabled()
    {
        if (!_checked)
        {
            _checked = true;
            var faults = new PuzzleFaults(this);
            faults.Required(nameof(car), car);
            faults.Required(nameof(right), right);
            faults.Required(nameof(left), left);
            faults.Required(nameof(righttips), righttips);
            faults.Required(nameof(lefttpis), lefttpis);
            if (righttips != null && Clip(righttips) == null) faults.Add($"{nameof(righttips)} has no clip to play");
            if (lefttpis != null && Clip(lefttpis) == null) faults.Add($"{nameof(lefttpis)} has no clip to play");
            faults.Report();
        }
        show = true;
        Pass();
    }

    private static ClipPlayer? Clip(SceneObject o) =>
        o.Get<ClipPlayer>() is { } p && (p.DefaultClip != null || p.Clips.Count > 0) ? p : null;

    private void Pass()
    {
        if (!show || car == null || right == null || left == null || righttips == null || lefttpis == null) return;
        var fromRight = Rng.RangeInt(0, 2) == 0;
        var s = car.Transform.LocalScale;
        if (fromRight)
        {
            tips = righttips;
            car.Transform.Position = right.Position + new Vector3(Offside, 0f, 0f);
            car.Transform.LocalScale = new Vector3(-MathF.Abs(s.X), s.Y, s.Z);
            endpos = new Vector3(left.Position.X - Offside, right.Position.Y, 0f);
        }
        else
        {
            tips = lefttpis;
            car.Transform.Position = left.Position - new Vector3(Offside, 0f, 0f);
            car.Transform.LocalScale = new Vector3(MathF.Abs(s.X), s.Y, s.Z);
            endpos = new Vector3(right.Position.X + Offside, left.Position.Y, 0f);
        }
        tips.SetActive(true);
        var clip = Clip(tips);
        clip?.Play();
        var length = clip?.Current?.Length ?? 0f;
        disposable.Disposable = Observable.Timer(TimeSpan.FromSeconds(length)).Subscribe(this, static (_, p) => p.Drive());
    }

    private void Drive()
    {
        tips?.SetActive(false);
        if (car == null) return;
        car.SetActive(true);
        var moved = car;
        _pass = Tweens.Move(car.Transform, endpos, PassSeconds).Ease(Ease.Linear).OnComplete(() =>
        {
            moved.SetActive(false);
            Pass();
        });
    }

    private void Stop(bool hideCar)
    {
        disposable.Disposable = null;
        show = false;
        _pass?.Kill();
        _pass = null;
        if (car != null && car.IsAlive)
        {
            Tweens.Kill(car);
            if (hideCar) car.SetActive(false);
        }
        if (tips != null && tips.IsAlive)
        {
            tips.Get<ClipPlayer>()?.Stop();
            tips.SetActive(false);
        }
    }

    protected override void OnDisabled() => Stop(hideCar: true);

    /// <summary>Bound: passing off, the car left where it is.</summary>
    public void StopMove() => Stop(hideCar: false);

    protected override void OnDestroyed() => disposable.Dispose();
}
