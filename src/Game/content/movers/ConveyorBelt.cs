using System.Numerics;
using R3;

/// <summary>
/// A conveyor belt: the player who steps on it is walked onto its line and carried, belt after belt, to the end
/// point, and optionally put into another room. One ride at a time across every belt of the scene.
/// </summary>
public sealed class 传送带逻辑 : Component, ITriggerHandler
{
    public const string PlayerTag = "Player";
    /// <summary>World units per second of the ride.</summary>
    public const float RideSpeed = 0.85f;
    public const float ArrivedWithin = 0.001f;

    private sealed class State
    {
        public bool Working;
    }

    /// <summary>A ride is running; shared by all belts.</summary>
    public static bool working
    {
        get => GameSession.Of<State>().Working;
        set => GameSession.Of<State>().Working = value;
    }

    /// <summary>Where the ride ends when no belt follows.</summary>
    public Transform? leavePos;
    /// <summary>The belt runs along y (else along x).</summary>
    public bool vertical;
    public 传送带逻辑? next;
    /// <summary>The room to put the player in at the end of the ride; 0 for none.</summary>
    public uint enterRoomTag;

    private readonly SerialDisposable _walk = new();
    private LevelRootScript? _riding;
    private Vector3 _target;

    /// <summary>This belt carries the player now.</summary>
    public bool Riding => _riding != null;

    protected override void OnCreated() => _walk.AddTo(this);

    public void OnTriggerEnter(Collider2D other)
    {
        if (working || other.Owner.Tag != PlayerTag) return;
        if (LevelRootScript.Instance is not { IsAlive: true } root) return;
        working = true;
        var player = root.PlayerPosition;
        var here = Transform.Position;
        var onLine = vertical ? new Vector2(here.X, player.Y) : new Vector2(player.X, here.Y);
        var began = false;
        var reach = Observable.Defer(() =>
        {
            began = true;
            Ride(root);
            return Observable.Empty<Unit>();
        });
        // A walk refused (the player busy) or stopped short never starts the ride: it must not hold every belt.
        _walk.Disposable = root.MovePlayer(onLine, true, reach).Subscribe(_ => { }, _ =>
        {
            if (!began) working = false;
        });
    }

    private void Ride(LevelRootScript root)
    {
        if (!IsActiveAndEnabled || !root.IsAlive)
        {
            working = false;
            return;
        }
        root.LockPlayerMovement(true, Owner.Id);
        _riding = root;
        _target = next != null ? next.Transform.Position : (leavePos ?? Transform).Position;
        var here = Transform.Position;
        if (vertical)
            root.SetPlayerDirection(_target.Y > here.Y ? PlayerMovementController.MoveType.Up : PlayerMovementController.MoveType.Down, false);
        else root.SetPlayerDirection(PlayerMovementController.MoveType.Side, _target.X > here.X);
    }

    protected override void OnUpdate()
    {
        if (_riding is not { } root) return;
        if (root._playerMovementController is not { IsAlive: true } player)
        {
            StopRide();
            return;
        }
        var tr = player.Transform;
        var p = tr.Position;
        var at = new Vector2(p.X, p.Y);
        var to = new Vector2(_target.X, _target.Y);
        var step = RideSpeed * Time.Delta;
        var d = Vector2.Distance(at, to);
        at = d <= step ? to : at + (to - at) * (step / d);
        tr.Position = new Vector3(at, p.Z);
        if (Vector2.Distance(at, to) > ArrivedWithin) return;

        root.LockPlayerMovement(false, Owner.Id);
        _riding = null;
        if (next is { IsActiveAndEnabled: true } following)
        {
            following.Ride(root);
            return;
        }
        working = false;
        if (enterRoomTag != 0) root.TeleportToRoom(enterRoomTag);
    }

    // A belt taken away mid-ride lets the player go.
    private void StopRide()
    {
        if (_riding is { IsAlive: true } root) root.LockPlayerMovement(false, Owner.Id);
        _riding = null;
        working = false;
    }

    protected override void OnDisabled()
    {
        if (_riding != null) StopRide();
    }

    protected override void OnDestroyed()
    {
        StopRide();
    }
}
