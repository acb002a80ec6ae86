using System.Numerics;

/// <summary>
/// The root of a story level's scene: builds the map at the saved step and the walker on it, fits itself to the
/// screen, and on its first frame puts the walker on the current point and runs that point's event.
/// </summary>
public sealed class SLGameRootScript : Component
{
    /// <summary>Width of the authored map that fills the view, and how much of the view it fills.</summary>
    public const float AuthoredWidth = 7.78f;
    public const float WidthShare = 0.9725f;

    private sealed class State
    {
        public SLGameRootScript? Instance;
    }

    public static SLGameRootScript? Instance
    {
        get => GameSession.Of<State>().Instance;
        private set => GameSession.Of<State>().Instance = value;
    }

    public Transform? transLevelRoot;
    public SLGameLevelScript? levelDataInfo;
    public SLPlayerController? chrMoveCtrl;

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstRun()
    {
        Instance = this;
        Build();
        FitToScreen();
        var point = levelDataInfo?.currentPoint;
        if (point == null || chrMoveCtrl == null) return;
        chrMoveCtrl.Transform.Position = point.PlayerTargetPosi.Position with { Z = chrMoveCtrl.Transform.Position.Z };
        chrMoveCtrl.SetPlayerDirection((int)SLPlayerController.MoveType.Side, true);
        _ = RunFirstEvent(point);
    }

    /// <summary>The map's nodes set themselves up in the frame after the map is made; a resumed point may need them at once.</summary>
    private async Task RunFirstEvent(SLEventPoint point)
    {
        try
        {
            await Frames.DelayAsync(2, DestroyToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (point.IsAlive) point.DoEvent();
    }

    private void Build()
    {
        var info = SelectionLevelInfo.CurrentInfo;
        if (info?.PfGameLevel == null || info.PfPlayer == null)
        {
            Log.Error($"Story level {SLGameLevelScript.SceneName}: the level has no map or walker template; nothing is built");
            return;
        }
        var map = TemplateAssetTag.InstantiateAndCheck(info.PfGameLevel, transLevelRoot ?? Transform);
        levelDataInfo = map.Get<SLGameLevelScript>();
        if (levelDataInfo == null)
        {
            Log.Error($"Story level {SLGameLevelScript.SceneName}: map template \"{info.PfGameLevel.Key}\" has no SLGameLevelScript");
            return;
        }
        levelDataInfo.PlaceAt(SLGameManager.LastLevelStep?.value ?? 0);
        var walker = TemplateAssetTag.InstantiateAndCheck(info.PfPlayer, levelDataInfo.transCharacterRoot ?? map.Transform);
        chrMoveCtrl = walker.Get<SLPlayerController>();
        if (chrMoveCtrl == null) Log.Error($"Story level {SLGameLevelScript.SceneName}: walker template \"{info.PfPlayer.Key}\" has no SLPlayerController");
    }

    /// <summary>The root's scale and height for a view of half-height <paramref name="orthoSize"/> and the aspect width / height.</summary>
    public static (float Scale, float Y) Fit(float orthoSize, float aspect) =>
        (orthoSize * aspect * 2f * WidthShare / AuthoredWidth, orthoSize - (orthoSize * 0.28125f + 2.25f + 0.4f));

    private void FitToScreen()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        var (scale, y) = Fit(camera.OrthoSize, camera.Aspect);
        Transform.LocalScale = new Vector3(scale, scale, scale);
        Transform.Position = Transform.Position with { Y = y };
    }

    public void GameFinished() => SLGameManager.LevelFinished();

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}

/// <summary>
/// The walker of a story level: walks straight to a target frame by frame, faces the way it goes in five kinds
/// (down to up, mirrored for the right), and plays the walk or rest animation of its facing.
/// </summary>
public sealed class SLPlayerController : Component
{
    public enum MoveType { Down = 0, Side_Down = 1, Side = 2, Side_Up = 3, Up = 4 }

    private const int WalkSound = 2;
    private const float Steep = 2.414f;
    private const float Shallow = 0.414f;

    public SkeletonPlayer? skeleton;
    public float playerDefaultSpeed;

    public readonly ReactiveProperty<int> moveType = new(0);
    public readonly ReactiveProperty<bool> isMoving = new(false);
    public readonly ReactiveProperty<bool> facingRight = new(false);
    public readonly ReactiveProperty<string> animMoveName = new("01");
    public readonly ReactiveProperty<string> animFullMoveName = new("01_idle");

    private Transform? _target;
    private Vector2 _lastDir;
    private bool _firstFrame;
    private Action? _arrived;
    private readonly CompositeDisposable _wiring = new();

    protected override void OnCreated()
    {
        skeleton ??= Owner.FindInTree<SkeletonPlayer>(true);
        playerDefaultSpeed = (GameSetting.Main?.PlayerMoveSpeed ?? 0f) * 1.5f;
        moveType.Subscribe(this, static (t, w) =>
        {
            w.animMoveName.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}", t + 1);
            w.animMoveName.ForceNotify();
        }).AddTo(_wiring);
        animMoveName.Subscribe(this, static (name, w) =>
        {
            w.animFullMoveName.Value = w.isMoving.Value ? name : name + "_idle";
            w.animFullMoveName.ForceNotify();
        }).AddTo(_wiring);
        animFullMoveName.Subscribe(this, static (name, w) =>
        {
            if (w.skeleton == null) return;
            w.skeleton.ClearTracks();
            w.skeleton.Play(name, true);
        }).AddTo(_wiring);
        facingRight.Subscribe(this, static (right, w) => { if (w.skeleton != null) w.skeleton.ScaleX = right ? -1f : 1f; }).AddTo(_wiring);
        isMoving.Skip(1).Subscribe(static moving =>
        {
            if (moving) SoundManager.PlayerEffectSound(WalkSound, false);
            else SoundManager.StopEffectSound(WalkSound);
        }).AddTo(_wiring);
    }

    /// <summary>A walk to the target; one asked for while walking completes at once without moving.</summary>
    public Observable<Unit> MoveToTarget(Transform target) => Observable.Create<Unit>(o =>
    {
        void Done()
        {
            o.OnNext(Unit.Default);
            o.OnCompleted();
        }
        if (isMoving.Value)
        {
            Done();
            return Disposable.Empty;
        }
        if (Flat(Transform.Position) == Flat(target.Position))
        {
            Done();
            return Disposable.Empty;
        }
        _target = target;
        _firstFrame = true;
        _arrived = Done;
        isMoving.Value = true;
        return Disposable.Empty;
    });

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    protected override void OnUpdate()
    {
        if (!isMoving.Value || _target == null) return;
        var here = Flat(Transform.Position);
        var there = Flat(_target.Position);
        var dir = there == here ? Vector2.Zero : Vector2.Normalize(there - here);
        if (_firstFrame)
        {
            _firstFrame = false;
            _lastDir = dir;
            CheckDir(dir.X, dir.Y, true);
            return;
        }
        CheckDir(dir.X, dir.Y, false);
        if (Vector2.Dot(dir, _lastDir) < -0.8f || here == there)
        {
            Transform.Position = new Vector3(there, Transform.Position.Z);
            _target = null;
            isMoving.Value = false;
            CheckDir(_lastDir.X, _lastDir.Y, true);
            var arrived = _arrived;
            _arrived = null;
            arrived?.Invoke();
            return;
        }
        var step = dir * playerDefaultSpeed * Time.Delta;
        Transform.Position = new Vector3(here + step, Transform.Position.Z);
        _lastDir = dir;
    }

    /// <summary>The facing kind of a direction: steep is up or down, shallow is side, between is diagonal.</summary>
    public static (MoveType Type, bool Right) FacingOf(float x, float y)
    {
        var a = x == 0f ? float.PositiveInfinity : MathF.Abs(y / x);
        MoveType type = y > 0f
            ? a > Steep ? MoveType.Up : a > Shallow ? MoveType.Side_Up : MoveType.Side
            : a > Steep ? MoveType.Down : a > Shallow ? MoveType.Side_Down : MoveType.Side;
        var right = type is not (MoveType.Up or MoveType.Down) && x > 0f;
        return (type, right);
    }

    public void CheckDir(float x, float y, bool isForceSet)
    {
        var (type, right) = FacingOf(x, y);
        facingRight.Value = right;
        moveType.Value = (int)type;
        if (isForceSet) moveType.ForceNotify();
    }

    public void SetPlayerDirection(int dir, bool right)
    {
        if (dir is not ((int)MoveType.Down or (int)MoveType.Up)) facingRight.Value = right;
        moveType.Value = dir;
    }

    protected override void OnDestroyed()
    {
        _wiring.Dispose();
        if (isMoving.Value) SoundManager.StopEffectSound(WalkSound);
    }
}

/// <summary>A node action that walks the story walker aside to a spot, finishing when it arrives.</summary>
public sealed class SLPlayerMoveCheck : NodeCompleteAction
{
    public Transform? targetTrans;

    public override void OnComplete()
    {
        var finish = RunFinisher();
        var walker = SLGameRootScript.Instance?.chrMoveCtrl;
        if (walker == null || targetTrans == null)
        {
            Log.Error($"{Owner.Path}: SLPlayerMoveCheck has no walker or no target; it finishes where it stands");
            finish();
            return;
        }
        walker.MoveToTarget(targetTrans).Subscribe(_ => { }, _ => finish()).AddTo(this);
    }
}
