using System.Numerics;
using R3;

/// <summary>
/// The root of the walkable home: walks the player to what is tapped (ground, spots, point events), opens a spot's
/// panel on arrival or straight from a bar button, and publishes the walk hooks that the home's point events use.
/// </summary>
/// <remarks>
/// Partial: the entry and level hand-over, and the home's characters, conversations and point events, live in files
/// of their own; the last join through the partial hooks below.
/// </remarks>
public sealed partial class HomeScene_MainScript : Component, IClickHandler, IHomeWalker
{
    public const string MoveCommandTitle = "MovePlayer";
    public const int MoveQueue = 0;

    private sealed class State
    {
        public HomeScene_MainScript? Instance;
        public IHomeWalkHooks? Walker;
    }

    private static State S => GameSession.Of<State>();

    /// <summary>The home root standing now; level entry and conversations go to it.</summary>
    public static HomeScene_MainScript? Instance { get => S.Instance; private set => S.Instance = value; }
    /// <summary>The walker point events drive now: the home's, or the furniture room's while it is open.</summary>
    public static IHomeWalkHooks? CurrentWalker => S.Walker;
    /// <summary>The current walker's movement controller.</summary>
    public static PlayerMovementController? PlayerMovementCtrl => S.Walker?.MovementController;

    internal static void UseWalker(IHomeWalkHooks? walker) => S.Walker = walker;

    public PlayerMovementController? MovementController => _playerMovementController;

    public sealed class SpotsData
    {
        public Collider2D? clickReceiver;
        public string buttonReceiverName = "";
        public Transform? movePos;
        public PlayerMovementController.MoveType dir;
        public bool facingRight;
        public PanelMessage.PanelType panelType;
        public NotificationPoint? RedDotPoint;
    }

    public PlayerMovementController? _playerMovementController;
    public List<SpotsData> spotDataList = new();
    /// <summary>The walkable map; rebuilt whenever its obstacles change.</summary>
    public NavArea? mapRoot;
    public SpriteView? sptBlur;

    /// <summary>False when a walk begins, true when a walk's reach callback has finished.</summary>
    public readonly Subject<bool> playerDestinationReached = new();
    public Observable<Unit>? reachCallback;
    /// <summary>Held by the root while a walk's reach callback runs; every new walk is refused meanwhile.</summary>
    public readonly HashSet<int> playerActingLock = new();
    /// <summary>A scripted walk (entry or level hand-over) plays: every tap is ignored.</summary>
    public bool animating;

    private Tween? _blur;

    public bool PlayerActing => playerActingLock.Count > 0;
    public bool PlayerVisible => _playerMovementController is { IsAlive: true } p && p.Owner.ActiveSelf;

    // Joined by the files of the characters and point events.
    partial void BindPointEvents();
    partial void BindMissions();
    partial void BindTalkingTable();
    partial void StopMoveToTargetPoints();

    protected override void OnCreated()
    {
        Instance = this;
        // The player walks on the home's own map.
        if (_playerMovementController?.Owner.Get<NavAgent>() is { Area: null } agent) agent.Area = mapRoot;
        BindSpots();
        BindPointEvents();
        BindSpotButtons();
        HomeScreenFit.Apply(Transform);
        LoadEntryMode();
        RegenerateMap();
        CheckPlaces();
        BindMissions();
        BindWalkHooks();
    }

    protected override void OnFirstRun()
    {
        PlacePlayer();
        OpenArrivalPanels();
        // The panels answer once they have set themselves up, a frame after the scene.
        Observable.TimerFrame(2).Subscribe(this, static (_, r) => r.HideSpotsWithoutPanel()).AddTo(this);
    }

    /// <summary>A spot whose panel is not in the scene (the shop before the store comes) is put away.</summary>
    private void HideSpotsWithoutPanel()
    {
        var changed = false;
        foreach (var spot in spotDataList)
        {
            if (spot.clickReceiver is not { IsAlive: true } c || CommonPanelScript.Answers(spot.panelType)) continue;
            c.Owner.SetActive(false);
            changed = true;
        }
        if (changed) RegenerateMap();
    }

    /// <summary>Points the process-wide walk hooks at this root's walker.</summary>
    public void BindWalkHooks()
    {
        BindTalkingTable();
        UseWalker(this);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (ReferenceEquals(CurrentWalker, this)) UseWalker(null);
        _blur?.Kill();
        playerDestinationReached.Dispose();
    }

    // ---- taps ----

    private void BindSpots()
    {
        var clicks = new List<Observable<SpotsData>>();
        foreach (var spot in spotDataList)
        {
            if (spot.clickReceiver == null) continue;
            clicks.Add(spot.clickReceiver.OnPointerClickAsObservable().Select(spot, static (_, s) => s));
        }
        if (clicks.Count == 0) return;
        Observable.Merge(clicks).Where(this, static (_, r) => !r.animating)
            .Subscribe(this, static (s, r) => r.TapSpot(s)).AddTo(this);
    }

    private void BindSpotButtons() =>
        MessageBus.Receive<EventMessage>().Where(static m => m.type == EventMessage.EventType.PointerClick)
            .Select(this, static (m, r) => r.SpotNamed(m.senderName))
            .Where(this, static (s, r) => s != null && !r.animating)
            .Subscribe(this, static (s, r) => r.PressSpotButton(s!)).AddTo(this);

    /// <summary>Whether a spot answers the bar button of this name.</summary>
    public bool HasSpot(string name) => SpotNamed(name) != null;

    private SpotsData? SpotNamed(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var spot in spotDataList)
            if (string.Equals(spot.buttonReceiverName, name, StringComparison.Ordinal)) return spot;
        return null;
    }

    /// <summary>Walks to the spot; on arrival faces its way, opens its panel and quiets its red dot.</summary>
    public void TapSpot(SpotsData spot)
    {
        ClearPlayerMovableEvent();
        if (spot.movePos == null)
        {
            Log.Error($"{Owner.Path}: spot {spot.buttonReceiverName}: movePos is not set; the spot does nothing");
            return;
        }
        var reach = HomeSteps.Run(() =>
        {
            _playerMovementController?.SetPlayerDirection(spot.dir, spot.facingRight);
            MessageBus.Publish(new PanelMessage(spot.panelType));
            spot.RedDotPoint?.ActivateDot();
        });
        movePlayer(At(spot.movePos), false, reach).Subscribe().AddTo(this);
    }

    /// <summary>A bar button: the spot's panel at once, with the player stopped where it stands.</summary>
    public void PressSpotButton(SpotsData spot)
    {
        _playerMovementController?.Stop();
        MessageBus.Publish(new PanelMessage(spot.panelType));
    }

    /// <summary>A tap on the ground: a walk there, queued on queue 0 so it holds the queue until the next walk.</summary>
    public void OnClick(PointerEvent e)
    {
        if (animating) return;
        ClearPlayerMovableEvent();
        if (_playerMovementController is not { IsAlive: true } pmc || PlayerActing || pmc.hasPrimaryTarget) return;
        playerDestinationReached.OnNext(false);
        var p = e.Current.WorldPosition;
        CommandHandler.ExecuteCommand(movePlayer(new Vector2(p.X, p.Y), false, null).TakeUntilDestroyed(this),
            CommandHandler.ExecuteType.NotExecuteWhenActionExist, MoveCommandTitle, MoveQueue);
    }

    /// <summary>Ends the walk that holds queue 0 (a ground walk waits there for the next walk).</summary>
    public void EndPendingWalk()
    {
        if (!playerDestinationReached.IsDisposed) playerDestinationReached.OnNext(false);
    }

    // ---- the walk ----

    /// <summary>
    /// A walk; nothing moves until it is subscribed. Refused (one unit, then complete, at once) while the player
    /// acts or is on a primary walk. Otherwise it emits and completes when a reach callback has finished or when
    /// another walk begins.
    /// </summary>
    public Observable<Unit> movePlayer(Vector2 pos, bool isPrimary, Observable<Unit>? callback)
    {
        if (_playerMovementController is not { IsAlive: true } pmc || PlayerActing || pmc.hasPrimaryTarget)
            return Observable.Return(Unit.Default);
        return HomeWalk.Create(this, pmc, pos, isPrimary, callback);
    }

    public Observable<Unit> movePlayerNormalEvent(Vector2 pos, Observable<Unit>? callback)
    {
        ClearPlayerMovableEvent();
        return movePlayer(pos, false, callback);
    }

    /// <summary>
    /// The arrival handler. A primary walk that ended short still runs its reach callback and lets go of the player:
    /// a scripted step must go on, and a primary target left set would refuse every later walk.
    /// </summary>
    public void moveCallback(bool reach, Action? onComplete) =>
        HomeWalk.Arrive(this, Owner.Id, playerActingLock, playerDestinationReached, ref reachCallback, reach, onComplete);

    /// <summary>Stops every point event that walked the player to it.</summary>
    public void ClearPlayerMovableEvent() => StopMoveToTargetPoints();

    public void SetPlayerVisible(bool visible)
    {
        if (_playerMovementController is { IsAlive: true } p) p.Owner.SetActive(visible);
    }

    /// <summary>Rebuilds the walkable map after obstacles (the door, characters) changed.</summary>
    public void RegenerateMap()
    {
        if (mapRoot is { IsAlive: true } m) m.Rebuild();
    }

    /// <summary>Fades the blur over the map in or out while a full-screen panel is open.</summary>
    public void BlurMap(bool flag)
    {
        if (sptBlur == null) return;
        _blur?.Kill();
        if (flag) sptBlur.Owner.SetActive(true);
        _blur = Tweens.Fade(sptBlur, flag ? 1f : 0f, 0.75f).Ease(Ease.Linear);
    }

    public Vector3 PlayerPosition => _playerMovementController is { IsAlive: true } p ? p.Transform.Position : Vector3.Zero;

    internal static Vector2 At(Transform t) => new(t.Position.X, t.Position.Y);

    Subject<bool> IHomeWalker.Reached => playerDestinationReached;
    Observable<Unit>? IHomeWalker.ReachCallback { get => reachCallback; set => reachCallback = value; }
}

/// <summary>The walk and arrival shared by the home root and the furniture room's twin.</summary>
internal static class HomeWalk
{
    public static Observable<Unit> Create(IHomeWalker walker, PlayerMovementController pmc, Vector2 pos, bool isPrimary, Observable<Unit>? callback) =>
        Observable.Create<Unit, (IHomeWalker W, PlayerMovementController Pmc, Vector2 Pos, bool Primary, Observable<Unit>? Reach)>(
            (walker, pmc, pos, isPrimary, callback), static (observer, s) =>
            {
                var w = s.W;
                w.Reached.OnNext(false);
                w.ReachCallback = s.Reach;
                w.SetPlayerVisible(true);
                Action<bool, Action?> end = w.moveCallback;
                var accepted = s.Primary ? s.Pmc.SetPrimaryDestination(s.Pos, end) : s.Pmc.SetDestination(s.Pos, end);
                if (!accepted)
                {
                    // No agent to walk with: the walk is over before it began.
                    w.ReachCallback = null;
                    observer.OnNext(Unit.Default);
                    observer.OnCompleted();
                    return Disposable.Empty;
                }
                return w.Reached.Take(1).Subscribe(observer, static (_, o) =>
                {
                    o.OnNext(Unit.Default);
                    o.OnCompleted();
                });
            });

    public static void Arrive(Component owner, int id, HashSet<int> acting, Subject<bool> reached, ref Observable<Unit>? reachCallback,
        bool reach, Action? onComplete)
    {
        if (!owner.IsAlive || reached.IsDisposed) return;
        // A normal walk cut short leaves its stream open until the next walk begins.
        if (!reach && onComplete == null) return;
        var action = reachCallback;
        if (action == null)
        {
            onComplete?.Invoke();
            return;
        }
        reachCallback = null;
        acting.Add(id);
        action.Subscribe((Owner: owner, Id: id, Acting: acting, Reached: reached, Release: onComplete), static (_, _) => { }, static (r, s) =>
        {
            if (r.IsFailure) Log.Error($"{s.Owner.Owner.Path}: a walk's reach callback failed", r.Exception);
            s.Acting.Remove(s.Id);
            s.Release?.Invoke();
            if (!s.Reached.IsDisposed) s.Reached.OnNext(true);
        }).AddTo(owner);
    }
}

/// <summary>Steps of scripted walks and reach callbacks.</summary>
internal static class HomeSteps
{
    /// <summary>A stream that runs <paramref name="a"/> when subscribed and completes at once.</summary>
    public static Observable<Unit> Run(Action a) => Observable.Defer(() =>
    {
        a();
        return Observable.Empty<Unit>();
    });
}

/// <summary>What point events ask of the walker standing now.</summary>
public interface IHomeWalkHooks
{
    Observable<Unit> movePlayerNormalEvent(Vector2 pos, Observable<Unit>? callback);
    void SetPlayerVisible(bool visible);
    PlayerMovementController? MovementController { get; }
}

/// <summary>What the shared walk needs of its walker.</summary>
internal interface IHomeWalker : IHomeWalkHooks
{
    Subject<bool> Reached { get; }
    Observable<Unit>? ReachCallback { get; set; }
    void moveCallback(bool reach, Action? onComplete);
}

/// <summary>Shrinks the home on screens taller than 16:9, down to 0.565 at 20:9.</summary>
public static class HomeScreenFit
{
    public static float ScaleFor(int width, int height)
    {
        if (width <= 0) return 0f;
        var r = height / (float)width;
        if (!(r > 1.7777778f)) return 0f;
        var t = Math.Clamp((r - 1.7777778f) / 0.44444445f, 0f, 1f);
        return 0.71f + (0.565f - 0.71f) * t;
    }

    public static void Apply(Transform t)
    {
        var s = ScaleFor(Screen.Width, Screen.Height);
        if (s > 0f) t.LocalScale = new Vector3(s, s, s);
    }
}
