using System.Numerics;
using R3;

/// <summary>
/// The furniture room: a panel holding a second walkable room with its own player. While it is open the home's walk
/// hooks drive its player; closing it hands them back to the home root.
/// </summary>
public sealed partial class HomeScene_FurnitureScene : CommonPanelScript, IClickHandler, IHomeWalker
{
    public PlayerMovementController? _playerMovementController;
    /// <summary>The room's walkable map.</summary>
    public NavArea? mapRoot;

    public readonly Subject<bool> playerDestinationReached = new();
    public Observable<Unit>? reachCallback;
    public readonly HashSet<int> playerActingLock = new();

    public bool PlayerActing => playerActingLock.Count > 0;

    // Joined by the point events' file.
    partial void BindPointEvents();
    partial void BindTalkingTable();
    partial void StopMoveToTargetPoints();

    public override void Initialize()
    {
        base.Initialize();
        if (_playerMovementController?.Owner.Get<NavAgent>() is { Area: null } agent) agent.Area = mapRoot;
        BindPointEvents();
        HomeScreenFit.Apply(Transform);
        if (mapRoot is { IsAlive: true } m) m.Rebuild();
        // Bound now when the room is shown from the start; otherwise when it opens.
        if (Owner.ActiveInTree) TakeWalkHooks();
        WhenEnabled.Subscribe(this, static (_, room) => room.TakeWalkHooks()).AddTo(this);
        WhenDisabled.Subscribe(this, static (_, room) => room.GiveWalkHooksBack()).AddTo(this);
    }

    /// <summary>
    /// The room's player takes the walk hooks. The home's pending ground walk ends first: both walkers queue their
    /// ground walks on queue 0, and one left waiting there would drop every tap of the other.
    /// </summary>
    private void TakeWalkHooks()
    {
        HomeScene_MainScript.Instance?.EndPendingWalk();
        BindTalkingTable();
        HomeScene_MainScript.UseWalker(this);
    }

    private void GiveWalkHooksBack()
    {
        if (!playerDestinationReached.IsDisposed) playerDestinationReached.OnNext(false);
        _playerMovementController?.Stop();
        if (!ReferenceEquals(HomeScene_MainScript.CurrentWalker, this)) return;
        if (HomeScene_MainScript.Instance is { IsAlive: true } home) home.BindWalkHooks();
        else
        {
            HomeScene_MainScript.UseWalker(null);
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        GiveWalkHooksBack();
        playerDestinationReached.Dispose();
    }

    public void OnClick(PointerEvent e)
    {
        ClearPlayerMovableEvent();
        if (_playerMovementController is not { IsAlive: true } pmc || PlayerActing || pmc.hasPrimaryTarget) return;
        playerDestinationReached.OnNext(false);
        var p = e.Current.WorldPosition;
        CommandHandler.ExecuteCommand(movePlayer(new Vector2(p.X, p.Y), false, null).TakeUntilDestroyed(this),
            CommandHandler.ExecuteType.NotExecuteWhenActionExist, HomeScene_MainScript.MoveCommandTitle, HomeScene_MainScript.MoveQueue);
    }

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

    public void moveCallback(bool reach, Action? onComplete) =>
        HomeWalk.Arrive(this, Owner.Id, playerActingLock, playerDestinationReached, ref reachCallback, reach, onComplete);

    public PlayerMovementController? MovementController => _playerMovementController;

    public void ClearPlayerMovableEvent() => StopMoveToTargetPoints();

    public void SetPlayerVisible(bool visible)
    {
        if (_playerMovementController is { IsAlive: true } p) p.Owner.SetActive(visible);
    }

    Subject<bool> IHomeWalker.Reached => playerDestinationReached;
    Observable<Unit>? IHomeWalker.ReachCallback { get => reachCallback; set => reachCallback = value; }
}
