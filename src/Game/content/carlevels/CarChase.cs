using System.Numerics;
using R3;

/// <summary>
/// A car of the chase: a state machine whose states each run one step (lane changes, hurt flash, and what the
/// player's and the boss's cars add). A state is acted on once per frame, when it is seen to have changed.
/// </summary>
public class CarController : Component
{
    public enum CarState
    {
        普通 = 0,
        加速 = 1,
        受伤 = 2,
        向上移动 = 3,
        向下移动 = 4,
        向前移动 = 5,
        向后移动 = 6,
        检测敌对车辆 = 7,
    }

    public const float LaneSeconds = 0.2f;

    /// <summary>One per lane, in order; a lane's y is its transform's.</summary>
    public List<Transform?> RaceRoad = new();
    /// <summary>One per lane: the parent the car is put under in that lane (its drawing order).</summary>
    public List<Transform?> sortparnt = new();
    public Transform? Hurt, NorMal, Godie;
    public CarState _state = CarState.普通;
    public Image? Bloodimg;
    public int hp;
    public int crrurhp;
    public Transform? car;
    public int crrurRoad;
    public bool ChangeIng, hurnting, die;
    public NodeController? dienode;
    /// <summary>Holds the state watcher, so that death can stop it.</summary>
    public readonly SerialDisposable serialDisposable = new();

    /// <summary>The car's tweens, killed with it.</summary>
    private protected readonly LockTweens Running = new();
    private CarState _seen;
    private bool _seenAny;
    /// <summary>Lanes can be changed: the two lane lists agree and hold no gaps.</summary>
    protected bool LanesUsable { get; private set; }

    protected int TopLane => RaceRoad.Count - 1;

    protected override void OnFirstRun() => StartUp();

    /// <summary>The start-up step; a derived car calls this first.</summary>
    protected virtual void StartUp()
    {
        var faults = new PuzzleFaults(this);
        faults.Required(nameof(car), car);
        if (RaceRoad.Count != sortparnt.Count)
            faults.Add($"{nameof(RaceRoad)} has {RaceRoad.Count} lanes but {nameof(sortparnt)} {sortparnt.Count}; the car keeps its lane");
        faults.Entries(nameof(RaceRoad), RaceRoad);
        faults.Entries(nameof(sortparnt), sortparnt);
        if (hp <= 0) faults.Add($"{nameof(hp)} is {hp}, needs at least 1");
        Authoring(faults);
        faults.Report();
        LanesUsable = car != null && RaceRoad.Count == sortparnt.Count
            && RaceRoad.TrueForAll(static t => t != null) && sortparnt.TrueForAll(static t => t != null);
        crrurhp = hp;
        serialDisposable.Disposable = Observable.EveryUpdate().Subscribe(this, static (_, c) => c.WatchState());
        serialDisposable.AddTo(this);
    }

    /// <summary>A derived car's own authoring checks, reported with the shared ones.</summary>
    private protected virtual void Authoring(PuzzleFaults faults) { }

    private void WatchState()
    {
        var s = _state;
        if (_seenAny && s == _seen) return;
        _seenAny = true;
        _seen = s;
        ChangeState();
    }

    protected virtual void ChangeState()
    {
        // A request during a lane change is lost; the change's end puts the car back to normal.
        if (ChangeIng) return;
        switch (_state)
        {
            case CarState.普通: normalstate(); break;
            case CarState.加速: addspeed(); break;
            case CarState.受伤: gethurt(); break;
            case CarState.向上移动: upmove(); break;
            case CarState.向下移动: downmove(); break;
            case CarState.向前移动: forwardmove(); break;
            case CarState.向后移动: backmove(); break;
            case CarState.检测敌对车辆: checkothercar(); break;
        }
    }

    protected virtual void normalstate() { }
    protected virtual void addspeed() { }
    protected virtual void forwardmove() { }
    protected virtual void backmove() { }
    protected virtual void checkothercar() { }

    protected virtual void upmove()
    {
        if (crrurRoad >= TopLane) return;
        ChangeLane(crrurRoad + 1);
    }

    protected virtual void downmove()
    {
        if (crrurRoad <= 0) return;
        ChangeLane(crrurRoad - 1);
    }

    private void ChangeLane(int lane)
    {
        if (!LanesUsable || lane < 0 || lane > TopLane) return;
        ChangeIng = true;
        crrurRoad = lane;
        Running.Add(Tweens.MoveY(car!, RaceRoad[lane]!.Position.Y, LaneSeconds)).OnComplete(() =>
        {
            ChangeIng = false;
            car!.SetParent(sortparnt[crrurRoad]);
            EndInNormal();
        });
    }

    /// <summary>
    /// Back to normal, and the normal step run even when the state already reads normal (set meanwhile, say, by a
    /// hurt flash's end while the lane change ran): the watcher would see no change and the step would be lost.
    /// </summary>
    private void EndInNormal()
    {
        _state = CarState.普通;
        if (_seenAny && _seen == CarState.普通) ChangeState();
    }

    protected virtual void gethurt()
    {
        if (hurnting) return;
        crrurhp--;
        if (crrurhp <= 0)
        {
            if (!die) dienode?.CheckCompletion();
            die = true;
            serialDisposable.Disposable = null;
            return;
        }
        if (Bloodimg != null) Bloodimg.FillAmount = crrurhp / (float)hp;
        if (crrurhp <= 2 && Godie != null)
        {
            NorMal?.Owner.SetActive(false);
            Godie.Owner.SetActive(true);
            if (Godie.Owner.ChildCount > 0) Hurt = Godie.Owner.GetChild(0).Transform;
        }
        hurnting = true;
        Hurt?.Owner.SetActive(true);
        After(0.2f, static c => c.Hurt?.Owner.SetActive(false));
        After(0.4f, static c => c.Hurt?.Owner.SetActive(true));
        After(0.6f, static c =>
        {
            c.Hurt?.Owner.SetActive(false);
            c.hurnting = false;
            c._state = CarState.普通;
        });
    }

    /// <summary>A step after a delay, cancelled with the car.</summary>
    protected void After(float seconds, Action<CarController> step) =>
        Observable.Timer(TimeSpan.FromSeconds(seconds)).Subscribe((this, step), static (_, s) => s.step(s.Item1)).AddTo(this);

    protected override void OnDestroyed()
    {
        // The lane, dash, recharge and flee tweens call back into the car: they end with it.
        Running.KillAll();
    }

    /// <summary>Bound: sets the state by its number.</summary>
    public void ChangeStateByEnum(int changetostate) => _state = (CarState)changetostate;

    /// <summary>Bound; does nothing.</summary>
    public void changetest(int teststate) { }
}

/// <summary>The player's car: up, down and boost buttons; a boost dashes forward and then recharges for 6 s.</summary>
public sealed class PlayerCarController : CarController
{
    public const float RechargeSeconds = 6f;

    public Image? upbtn, downbrn, _addspeed;
    public bool CDing;
    public bool moving;
    public float starx;
    public Transform? targetpos;

    private protected override void Authoring(PuzzleFaults faults) => faults.Required(nameof(targetpos), targetpos);

    protected override void StartUp()
    {
        base.StartUp();
        After(0.1f, static c => ((PlayerCarController)c).TakeButtons());
    }

    private void TakeButtons()
    {
        if (UICarPanelController.Instance is not { IsAlive: true } panel)
        {
            Log.Error($"{Owner.Path} ({nameof(PlayerCarController)}): no {nameof(UICarPanelController)} in the scene; the buttons do nothing");
            return;
        }
        upbtn = panel.upbtn;
        downbrn = panel.downbrn;
        _addspeed = panel.addspeed;
        if (upbtn != null) Taps.Presses(upbtn.Owner).Subscribe(this, static (_, c) => c.Up()).AddTo(this);
        if (downbrn != null) Taps.Presses(downbrn.Owner).Subscribe(this, static (_, c) => c.Down()).AddTo(this);
        if (_addspeed != null) Taps.Presses(_addspeed.Owner).Subscribe(this, static (_, c) => c.Boost()).AddTo(this);
    }

    private void Up()
    {
        if (moving || !LanesUsable || crrurRoad >= TopLane) return;
        moving = true;
        _state = CarState.向上移动;
    }

    private void Down()
    {
        if (moving || !LanesUsable || crrurRoad <= 0) return;
        moving = true;
        _state = CarState.向下移动;
    }

    private void Boost()
    {
        if (CDing || moving || car == null || targetpos == null) return;
        moving = true;
        CDing = true;
        _state = CarState.向前移动;
    }

    protected override void forwardmove()
    {
        base.forwardmove();
        if (car == null || targetpos == null) return;
        starx = car.Position.X;
        Running.Add(Tweens.MoveX(car, targetpos.Position.X, 0.2f)).OnComplete(() => _state = CarState.向后移动);
        if (_addspeed != null)
        {
            _addspeed.FillAmount = 0f;
            Running.Add(Tweens.Fill(_addspeed, 1f, RechargeSeconds)).OnComplete(() => CDing = false);
        }
        else After(RechargeSeconds, static c => ((PlayerCarController)c).CDing = false);
    }

    protected override void backmove()
    {
        base.backmove();
        if (car == null) return;
        Running.Add(Tweens.MoveX(car, starx, 0.3f)).OnComplete(() =>
        {
            _state = CarState.普通;
            moving = false;
        });
    }

    protected override void normalstate()
    {
        base.normalstate();
        moving = false;
    }

    /// <summary>Bound (collisions): the car is hurt.</summary>
    public void changetobehurt() => _state = CarState.受伤;

    /// <summary>Bound: puts the car's lane number to <paramref name="num"/>.</summary>
    public void changecurroad(int num) => crrurRoad = num;
}

/// <summary>
/// The boss car ahead: it dodges out of the player's lane every 2 s and out of an obstacle's lane at once, and
/// flees and comes back when hurt, taunting in its bubble.
/// </summary>
public sealed class BossCarController : CarController
{
    public const float CheckSeconds = 2f;

    public bool CD = true;
    public CarController? player;
    public Transform? runawaypos;
    public Vector3 starpos;
    public readonly SerialDisposable _SerialDisposable = new();
    public SceneObject? talkbubble;

    private bool _cdSeen, _cdSeenAny;

    private protected override void Authoring(PuzzleFaults faults)
    {
        faults.Required(nameof(player), player);
        faults.Required(nameof(runawaypos), runawaypos);
        faults.Required(nameof(talkbubble), talkbubble);
    }

    protected override void StartUp()
    {
        base.StartUp();
        crrurRoad = 1;
        if (car != null) starpos = car.Position;
        MessageBus.Receive<ScenceMoveController.obstacle>().Subscribe(this, static (m, c) => c.Dodge(m.index)).AddTo(this);
        Observable.EveryUpdate().Subscribe(this, static (_, c) => c.WatchCd()).AddTo(this);
        _SerialDisposable.AddTo(this);
    }

    private void Dodge(int lane)
    {
        if (crrurRoad > 0 && crrurRoad == lane) _state = CarState.向下移动;
        // In a middle lane both hold and this one wins: the boss dodges upwards.
        if (crrurRoad < TopLane && crrurRoad == lane) _state = CarState.向上移动;
    }

    protected override void normalstate()
    {
        if (!CD) return;
        CD = false;
        _state = CarState.检测敌对车辆;
    }

    protected override void checkothercar()
    {
        if (player != null) Dodge(player.crrurRoad);
        _SerialDisposable.Disposable = Observable.Timer(TimeSpan.FromSeconds(CheckSeconds)).Subscribe(this, static (_, c) => c.CheckDue());
    }

    private void CheckDue()
    {
        CD = true;
        if (_state == CarState.检测敌对车辆) _state = CarState.普通;
        // A dodge during the check left the boss in normal with nothing to wake it: check again now.
        else if (_state == CarState.普通 && !ChangeIng && !die) normalstate();
    }

    private void WatchCd()
    {
        var cd = CD;
        if (_cdSeenAny && cd == _cdSeen) return;
        _cdSeenAny = true;
        _cdSeen = cd;
        if (cd && _state == CarState.检测敌对车辆 && !die)
        {
            CD = false;
            checkothercar();
        }
    }

    protected override void gethurt()
    {
        base.gethurt();
        After(0.5f, static c => ((BossCarController)c).Taunt());
        if (car == null || runawaypos == null) return;
        var back = starpos.X;
        var t = car;
        Running.Add(Tweens.MoveX(car, runawaypos.Position.X, 1f)).OnComplete(() => Running.Add(Tweens.MoveX(t, back, 4f)));
    }

    private void Taunt()
    {
        if (talkbubble == null) return;
        if (crrurhp <= 0)
        {
            talkbubble.SetActive(false);
            return;
        }
        talkbubble.SetActive(true);
        if (talkbubble.FindInTree<Text>(includeInactive: true) is { } text)
            text.Value = GameSetting.Main?.GetMultiLanguageString(Rng.RangeInt(87, 91)) ?? "";
    }

    /// <summary>Bound (collisions): the boss is hurt.</summary>
    public void tobehurt() => _state = CarState.受伤;
}

/// <summary>The chase's button panel: the player's car takes its three buttons from here.</summary>
public sealed class UICarPanelController : ComponentInit
{
    private sealed class State
    {
        public UICarPanelController? Instance;
    }

    /// <summary>The panel set up last.</summary>
    public static UICarPanelController? Instance
    {
        get => GameSession.Of<State>().Instance;
        set => GameSession.Of<State>().Instance = value;
    }

    public Image? upbtn, downbrn, addspeed;

    public override void Initialize()
    {
        var faults = new PuzzleFaults(this);
        faults.Required(nameof(upbtn), upbtn);
        faults.Required(nameof(downbrn), downbrn);
        faults.Required(nameof(addspeed), addspeed);
        faults.Report();
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
