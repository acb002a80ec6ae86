using System.Numerics;
using R3;

/// <summary>
/// The root of the walkable home: walks the player to what is tapped (ground, spots, point events), opens a spot's
/// panel on arrival or straight from a bar button, and publishes the walk hooks that the home's point events use.
/// </summary>
/// <remarks>
/// Partial: the home's characters, conversations and point events live in files of their own and join through the
/// partial hooks below.
/// </remarks>
public sealed partial class HomeScene_MainScript : Component, IClickHandler
{
    public const string MoveCommandTitle = "MovePlayer";
    public const int MoveQueue = 0;

    private sealed class State
    {
        public HomeScene_MainScript? Instance;
        public Func<Vector2, Observable<Unit>?, Observable<Unit>>? MovePlayerFunc;
        public Action<bool>? SetPlayerVisibleAction;
        public PlayerMovementController? PlayerMovementCtrl;
    }

    private static State S => GameSession.Of<State>();

    /// <summary>The home root standing now; level entry and conversations go to it.</summary>
    public static HomeScene_MainScript? Instance { get => S.Instance; private set => S.Instance = value; }
    /// <summary>The current walker's normal walk: (target, reach callback) to the walk stream.</summary>
    public static Func<Vector2, Observable<Unit>?, Observable<Unit>>? MovePlayerFunc { get => S.MovePlayerFunc; set => S.MovePlayerFunc = value; }
    /// <summary>Shows or hides the current walker's player.</summary>
    public static Action<bool>? SetPlayerVisibleAction { get => S.SetPlayerVisibleAction; set => S.SetPlayerVisibleAction = value; }
    /// <summary>The current walker's movement controller.</summary>
    public static PlayerMovementController? PlayerMovementCtrl { get => S.PlayerMovementCtrl; set => S.PlayerMovementCtrl = value; }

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
    public NavArea? mapRoot;
    public SpriteView? sptBlur;
    public SceneObject? uiMask;

    /// <summary>False when a walk begins, true when a walk's reach callback has finished.</summary>
    public readonly Subject<bool> playerDestinationReached = new();
    public Observable<Unit>? reachCallback;
    /// <summary>Held by the root while a walk's reach callback runs; every new walk is refused meanwhile.</summary>
    public readonly HashSet<int> playerActingLock = new();
    /// <summary>A scripted walk (entry or level hand-over) plays: every tap is ignored.</summary>
    public bool animating;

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
        BindPointEvents();
        RegenerateMap();
        BindMissions();
        BindTalkingTable();
        MovePlayerFunc = movePlayerNormalEvent;
        SetPlayerVisibleAction = SetPlayerVisible;
        PlayerMovementCtrl = _playerMovementController;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        playerDestinationReached.Dispose();
    }

    public void OnClick(PointerEvent e)
    {
    }

    /// <summary>A walk; nothing moves until it is subscribed. Refused (completes at once) while acting or on a primary walk.</summary>
    public Observable<Unit> movePlayer(Vector2 pos, bool isPrimary, Observable<Unit>? callback) =>
        Observable.Return(Unit.Default);

    public Observable<Unit> movePlayerNormalEvent(Vector2 pos, Observable<Unit>? callback)
    {
        ClearPlayerMovableEvent();
        return movePlayer(pos, false, callback);
    }

    public void moveCallback(bool reach, Action? onComplete)
    {
    }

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
}
