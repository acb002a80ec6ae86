using System.Numerics;
using R3;

/// <summary>
/// The UI control of the shooting level: pressing it aims, dragging steers the scope, and it keeps the bullets
/// and the cooldown gauge. The last bullet spent on a car that is still driving fails the level.
/// </summary>
public sealed class UI子弹拖动控制 : ComponentInit, IPressHandler, IReleaseHandler, IDragPrepareHandler, IDragHandler
{
    private sealed class State
    {
        public UI子弹拖动控制? Instance;
    }

    /// <summary>The control set up last; the scope reads the drag through it.</summary>
    public static UI子弹拖动控制? Instance
    {
        get => GameSession.Of<State>().Instance;
        set => GameSession.Of<State>().Instance = value;
    }

    public Image? cooldownProgressImage;
    /// <summary>Its children are the bullet icons; a shown one is a bullet left.</summary>
    public SceneObject? bulletCountRoot;
    /// <summary>World corners of the screen (lower left, upper right), taken when a drag may begin.</summary>
    public Vector2 dragStartMin, dragStartMax;
    public bool inCooldown;

    public Vector2 DragStartPos { get; private set; }
    public Vector2 DragCurrentPos { get; private set; }
    /// <summary>The player is pressing the control outside a cooldown.</summary>
    public bool Aiming { get; private set; }

    private float _fill;
    private float _current, _max;
    private IDisposable? _cooling;

    public override void Initialize()
    {
        Instance = this;
        var faults = new PuzzleFaults(this);
        faults.Required(nameof(cooldownProgressImage), cooldownProgressImage);
        faults.Required(nameof(bulletCountRoot), bulletCountRoot);
        faults.Report();
        SetFill(0f);
    }

    void IPressHandler.OnPress(PointerEvent e)
    {
        if (!inCooldown) Aiming = true;
    }

    void IReleaseHandler.OnRelease(PointerEvent e) => Aiming = false;

    void IDragPrepareHandler.OnDragPrepare(PointerEvent e)
    {
        TakeScreenCorners();
        // The start goes through the same screen mapping as every later position, so the scope does not jump
        // when the finger first moves.
        DragStartPos = DragCurrentPos = ScreenToWorld(e.ScreenPos);
    }

    void IDragHandler.OnDrag(PointerEvent e) => DragCurrentPos = ScreenToWorld(e.ScreenPos);

    private void TakeScreenCorners()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        // Screen pixels run downwards: the lower-left corner is at the screen's full height.
        dragStartMin = cam.ScreenToWorld(new Vector2(0f, Screen.Height));
        dragStartMax = cam.ScreenToWorld(new Vector2(Screen.Width, 0f));
    }

    /// <summary>The screen point on the world rectangle the camera shows, linearly per axis.</summary>
    private Vector2 ScreenToWorld(Vector2 screen)
    {
        var size = new Vector2(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
        var up = new Vector2(screen.X, size.Y - screen.Y);
        return dragStartMin + up * (dragStartMax - dragStartMin) / size;
    }

    /// <summary>Spends a bullet and runs the gauge for <paramref name="sec"/> seconds; called after each shot that left the car driving.</summary>
    public void StartCooldown(float sec)
    {
        inCooldown = true;
        if (bulletCountRoot != null)
        {
            foreach (var bullet in bulletCountRoot.Children)
                if (bullet.ActiveSelf) { bullet.SetActive(false); break; }
            var left = false;
            foreach (var bullet in bulletCountRoot.Children) left |= bullet.ActiveSelf;
            if (!left)
            {
                // Spent: the cooldown stays set, so no aim starts again.
                LevelManager.LevelFail(0, 0);
                return;
            }
        }
        SetFill(1f);
        _current = _max = sec;
        _cooling?.Dispose();
        _cooling = Observable.EveryUpdate().Subscribe(this, static (_, c) => c.Cool()).AddTo(this);
    }

    private void Cool()
    {
        if (_fill <= 0f)
        {
            _cooling?.Dispose();
            _cooling = null;
            inCooldown = false;
            return;
        }
        _current -= Time.Delta;
        SetFill(_max > 0f ? _current / _max : 0f);
    }

    private void SetFill(float value)
    {
        _fill = Math.Clamp(value, 0f, 1f);
        if (cooldownProgressImage != null) cooldownProgressImage.FillAmount = _fill;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}

/// <summary>
/// The scope: it shows while the player aims, follows the drag with a slow wobble and fires on release, telling
/// the car whether it was hit. After a shot it rests for the cooldown.
/// </summary>
public sealed class 瞄准镜控制 : Component
{
    public const float Cooldown = 3.5f;
    public const float WobbleRange = 0.6f;
    public const float WobbleSpeed = 0.5f;

    public 汽车移动控制? targetCar;
    public bool acting;
    public SoundClip? 射击音效;

    private Vector3 _rest;
    private bool _seenAny, _seen, _following;
    private Vector2 _wobble, _wobbleTarget;
    private readonly List<Collider2D> _under = new(8);

    protected override void OnCreated()
    {
        var faults = new PuzzleFaults(this);
        faults.Required(nameof(targetCar), targetCar);
        faults.Required(nameof(射击音效), 射击音效);
        faults.Report();
        _rest = Transform.Position;
        Owner.SetActive(false);
        // Watched every frame, hidden or not: the scope's own object is off while nobody aims.
        Observable.EveryUpdate().Subscribe(this, static (_, s) => s.Watch()).AddTo(this);
    }

    private static bool AimingNow => UI子弹拖动控制.Instance is { IsAlive: true } c && c.Aiming;

    private void Watch()
    {
        var v = AimingNow;
        if (_seenAny && v == _seen)
        {
            if (_following) Follow();
            return;
        }
        _seenAny = true;
        _seen = v;
        // The show/hide watcher hears the change before the shot is handled, so the scope is gone as it fires.
        if (!acting)
        {
            if (v) Aim();
            else Owner.SetActive(false);
        }
        if (!v && _following)
        {
            _following = false;
            Fire();
        }
    }

    private void Aim()
    {
        // A wreck takes no more shots.
        if (targetCar is { IsWrecked: true }) return;
        Owner.SetActive(true);
        _wobble = Vector2.Zero;
        _wobbleTarget = NewWobble();
        _following = true;
    }

    private static Vector2 NewWobble() =>
        new(Rng.RangeFloat(-WobbleRange, WobbleRange), Rng.RangeFloat(-WobbleRange, WobbleRange));

    private void Follow()
    {
        var drag = UI子弹拖动控制.Instance;
        var offset = drag != null ? drag.DragCurrentPos - drag.DragStartPos : Vector2.Zero;
        var p = new Vector2(_rest.X, _rest.Y) + _wobble + offset;
        Transform.Position = new Vector3(p, 0f);
        var toward = _wobbleTarget - _wobble;
        var step = WobbleSpeed * Time.Delta;
        var d = toward.Length();
        _wobble = d <= step ? _wobbleTarget : _wobble + toward / d * step;
        if (Vector2.Distance(_wobble, _wobbleTarget) < 1e-5f) _wobbleTarget = NewWobble();
        if (OnCar()) targetCar!.Avoid();
    }

    private bool OnCar()
    {
        if (targetCar?.XCollider is not { } hitArea) return false;
        var at = Transform.Position;
        Physics2D.OverlapPointAll(new Vector2(at.X, at.Y), _under);
        return _under.Contains(hitArea);
    }

    private void Fire()
    {
        if (targetCar is { IsWrecked: true }) return;
        SoundManager.PlayerEffectSound(射击音效, false);
        if (!OnCar()) targetCar?.NotHit();
        else if (targetCar!.Hit()) return;
        acting = true;
        UI子弹拖动控制.Instance?.StartCooldown(Cooldown);
        Transform.Position = new Vector3(_rest.X, _rest.Y, 0f);
        Observable.Timer(TimeSpan.FromSeconds(Cooldown)).Subscribe(this, static (_, s) => s.acting = false).AddTo(this);
    }
}

/// <summary>
/// The target car: it drives between random points of its area, taunts in a speech bubble, frowns when hit,
/// laughs at a miss and blows up at its fifth hit, completing the level's finish node.
/// </summary>
public sealed class 汽车移动控制 : Component
{
    public const int Lives = 5;
    public const float BarWidth = 120f;
    public const float BarHeight = 18.86754f;
    public const float CalmSpeed = 1.5f;

    public Transform? startPos;
    public BoxCollider? moveArea;
    public SceneObject? X_idle, X_laughing, X_angry, X_normal, X_scared;
    public SceneObject? hitAnim;
    public SceneObject? aliveRoot, deathRoot;
    public SceneObject? boomAnim1, boomAnim2;
    public List<TweenComponent?> loopTweeners = new();
    public NodeController? levelFinish;
    public UiRect? fillRect;
    public Collider2D? XCollider;
    public UiGroup? canvasGroup;
    public Transform? rTransRoot;
    public Text? texInfo;

    public Vector2 targetPos;
    public bool openFeature;
    public bool IdleStart;
    public float maxIdleTime, currentIdleTime;
    public bool isBubbleHidding;
    public int life = Lives;

    private Transform _tr = null!;
    private Sequence? _bubbleSeq;
    private readonly SerialDisposable _chatter = new();
    // Every timed step of the hit, miss and death sequences and the first arrival's talk: they end with the car.
    private readonly CompositeDisposable _steps = new();

    /// <summary>The fifth hit has landed; the car takes no more shots.</summary>
    public bool IsWrecked => life <= 0;

    protected override void OnCreated()
    {
        var faults = new PuzzleFaults(this);
        faults.Required(nameof(startPos), startPos);
        faults.Required(nameof(moveArea), moveArea);
        faults.Required(nameof(XCollider), XCollider);
        faults.Required(nameof(levelFinish), levelFinish);
        faults.Entries(nameof(loopTweeners), loopTweeners);
        faults.Report();
        _tr = Transform;
        targetPos = startPos != null ? Flat(startPos.Position) : Flat(_tr.Position);
        maxIdleTime = Rng.RangeFloat(2f, 6f);
        openFeature = false;
        IdleStart = false;
        X_normal?.SetActive(true);
        X_scared?.SetActive(false);
        aliveRoot?.SetActive(true);
        deathRoot?.SetActive(false);
        ResetBubble();
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    protected override void OnUpdate()
    {
        if (life <= 0) return;
        var dt = Time.Delta;
        if (IdleStart)
        {
            currentIdleTime += dt;
            if (currentIdleTime >= maxIdleTime)
            {
                maxIdleTime = life <= 2 ? Rng.RangeFloat(0.2f, 1.5f) : Rng.RangeFloat(2f, 6f);
                currentIdleTime = 0f;
                IdleStart = false;
            }
            return;
        }
        var speed = life > 2 ? CalmSpeed : Rng.RangeFloat(2.5f, 3.5f) * CalmSpeed;
        var at = Flat(_tr.Position);
        var toward = targetPos - at;
        var d = toward.Length();
        var step = speed * dt;
        at = d <= step ? targetPos : at + toward / d * step;
        _tr.Position = new Vector3(at, 0f);
        if (Vector2.Distance(at, targetPos) >= 0.001f) return;
        if (!openFeature)
        {
            openFeature = true;
            Talk(33, 2.5f);
            After(2.5f, static c => c.Talk(34, 2.5f));
            After(5f, static c =>
            {
                LevelSubRootScript.Instance?.OpenFeature(0).Subscribe();
                c.StartChatter(0f);
            });
        }
        IdleStart = true;
        targetPos = NextTarget();
    }

    private Vector2 NextTarget() => moveArea != null ? MyHelperMethods.GetRandomPoint(MyHelperMethods.GetBoxArea(moveArea)) : Flat(_tr.Position);

    private void After(float seconds, Action<汽车移动控制> step) =>
        _steps.Add(Observable.Timer(TimeSpan.FromSeconds(seconds)).Subscribe((this, step), static (_, s) => s.step(s.Item1)));

    // ---- the bubble ----

    private void Talk(int text, float duration)
    {
        ResetBubble();
        if (texInfo != null) texInfo.Value = GameSetting.Main?.GetMultiLanguageString(text) ?? "";
        _bubbleSeq?.Kill();
        var seq = Tweens.Sequence();
        if (rTransRoot != null)
        {
            var rest = rTransRoot.RotationZ;
            seq.Insert(0f, Tweens.Scale(rTransRoot, 1f, 0.75f).Ease(Ease.OutBack));
            seq.Insert(0f, Tweens.Rotate(rTransRoot, rest, 0.75f).From(15f).Ease(Ease.OutBack));
        }
        if (canvasGroup != null) seq.Insert(0f, Tweens.Fade(canvasGroup, 1f, 0.5f).Ease(Ease.Linear));
        seq.InsertCallback(duration + 0.75f, CloseBubble);
        _bubbleSeq = seq;
    }

    private void CloseBubble()
    {
        if (isBubbleHidding) return;
        isBubbleHidding = true;
        _bubbleSeq?.Kill();
        var seq = Tweens.Sequence();
        if (rTransRoot != null)
        {
            seq.Insert(0f, Tweens.Scale(rTransRoot, 0f, 0.4f).Ease(Ease.InBack));
            seq.Insert(0f, Tweens.Rotate(rTransRoot, 15f, 0.4f).Ease(Ease.InBack));
        }
        if (canvasGroup != null) seq.Insert(0f, Tweens.Fade(canvasGroup, 0f, 0.4f).Ease(Ease.Linear));
        seq.InsertCallback(0.4f, () => isBubbleHidding = false);
        _bubbleSeq = seq;
    }

    private void ResetBubble()
    {
        isBubbleHidding = false;
        if (texInfo != null) texInfo.Transform.LocalScale = Vector3.One;
        if (rTransRoot != null)
        {
            rTransRoot.LocalScale = Vector3.Zero;
            rTransRoot.LocalRotationZ = 0f;
        }
        if (canvasGroup != null) canvasGroup.Alpha = 0f;
    }

    // ---- chatter ----

    private void StartChatter(float delay)
    {
        _chatter.Disposable = Observable.Timer(TimeSpan.FromSeconds(6f + delay)).Subscribe(this, static (_, c) =>
        {
            c.Talk(Rng.RangeInt(44, 47), 2f);
            c.StartChatter(2f);
        });
    }

    private void StopChatter() => _chatter.Disposable = null;

    // ---- shots ----

    /// <summary>A shot landed; true when it wrecked the car. A wreck ignores further hits.</summary>
    public bool Hit()
    {
        if (life <= 0) return true;
        life--;
        var share = life / (float)Lives;
        if (fillRect != null)
        {
            Tweens.UiSize(fillRect, new Vector2(share * BarWidth, BarHeight), 0.35f);
            if (fillRect.Owner.Get<Image>() is { } bar) Tweens.Color(bar, Color.Lerp(Color.Red, Color.Green, share), 0.35f);
        }
        if (life > 0)
        {
            HitSequence();
            return false;
        }
        DeathSequence();
        return true;
    }

    private void StopDriving()
    {
        maxIdleTime = float.MaxValue;
        IdleStart = true;
    }

    private void DriveOn()
    {
        targetPos = NextTarget();
        currentIdleTime = 0f;
        maxIdleTime = Rng.RangeFloat(2f, 6f);
        IdleStart = false;
    }

    private void HitSequence()
    {
        StopDriving();
        hitAnim?.SetActive(true);
        StopChatter();
        Talk(Rng.RangeInt(40, 44), 2.5f);
        After(0.07f, static c => c.hitAnim?.SetActive(false));
        After(0.14f, static c => c.hitAnim?.SetActive(true));
        After(0.21f, static c => c.hitAnim?.SetActive(false));
        After(0.28f, static c =>
        {
            c.X_idle?.SetActive(false);
            c.X_angry?.SetActive(true);
        });
        After(3.28f, static c =>
        {
            c.X_idle?.SetActive(true);
            c.X_angry?.SetActive(false);
            c.DriveOn();
            if (c.life == 2)
            {
                c.X_normal?.SetActive(false);
                c.X_scared?.SetActive(true);
                c.Talk(47, 2f);
            }
            c.StartChatter(2f);
        });
    }

    private void DeathSequence()
    {
        StopChatter();
        foreach (var t in loopTweeners) t?.Tween?.Kill();
        boomAnim1?.SetActive(true);
        After(0.3f, static c => c.boomAnim2?.SetActive(true));
        After(0.7f, static c =>
        {
            c.aliveRoot?.SetActive(false);
            c.deathRoot?.SetActive(true);
        });
        After(2.1f, static c => c.levelFinish?.CheckCompletion());
    }

    /// <summary>A shot that missed: the driver laughs and drives on after 3 s. A wreck ignores it.</summary>
    public void NotHit()
    {
        if (life <= 0) return;
        StopDriving();
        X_idle?.SetActive(false);
        X_laughing?.SetActive(true);
        StopChatter();
        Talk(Rng.RangeInt(35, 40), 2.5f);
        After(3f, static c =>
        {
            c.X_idle?.SetActive(true);
            c.X_laughing?.SetActive(false);
            c.DriveOn();
            c.StartChatter(0f);
        });
    }

    /// <summary>The scope is over the car: a waiting car leaves about ten times sooner.</summary>
    public void Avoid()
    {
        if (IdleStart) currentIdleTime += 10f * Time.Delta;
    }

    protected override void OnDestroyed()
    {
        _steps.Dispose();
        _chatter.Dispose();
        _bubbleSeq?.Kill();
    }
}
