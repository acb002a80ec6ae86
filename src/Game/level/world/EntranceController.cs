using System.Numerics;
using R3;

/// <summary>A door between two rooms: the player walks through it between the doorway and a point inside.</summary>
public sealed class EntranceController : Component
{
    public Transform? point_in;
    public Transform? point_out;
    /// <summary>The room bits of the side this door belongs to.</summary>
    public uint RoomIn;
    /// <summary>The bits of both rooms the door joins.</summary>
    public uint ConnectedRoom;
    /// <summary>Blocks the doorway in the navigation map except while the player walks through it.</summary>
    public SceneObject? Obstacle;

    public Vector2 InPos => At(point_in);
    public Vector2 OutPos => At(point_out);
    public ulong EntranceTag => ((ulong)ConnectedRoom << 32) | RoomIn;

    public Observable<Unit> GetInside(PlayerMovementController controller) => Walk(controller, inside: true);
    public Observable<Unit> GetOutside(PlayerMovementController controller) => Walk(controller, inside: false);

    private Vector2 At(Transform? t)
    {
        var p = (t ?? Transform).Position;
        return new Vector2(p.X, p.Y);
    }

    private Observable<Unit> Walk(PlayerMovementController controller, bool inside) => Observable.Create<Unit>(observer =>
    {
        var lockId = Owner.Id;
        var ended = false;
        controller.AddSpeedLocker(lockId, true);
        if (Obstacle is { IsAlive: true })
        {
            Obstacle.SetActive(false);
            LevelRootScript.Instance?.RegenerateMap();
        }
        void End()
        {
            if (ended) return;
            ended = true;
            if (Obstacle is { IsAlive: true })
            {
                Obstacle.SetActive(true);
                LevelRootScript.Instance?.RegenerateMap();
            }
            if (controller.IsAlive) controller.AddSpeedLocker(lockId, false);
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
        }
        var accepted = controller.SetPrimaryDestination(inside ? InPos : OutPos, (_, release) =>
        {
            release?.Invoke();
            End();
        });
        // A player already on a primary walk refuses this one; the door walk then ends here instead of never.
        if (!accepted) End();
        return Disposable.Create(() =>
        {
            if (ended) return;
            ended = true;
            if (Obstacle is { IsAlive: true }) Obstacle.SetActive(true);
            if (controller.IsAlive) controller.AddSpeedLocker(lockId, false);
        });
    });
}
