/*
 * Node parts that steer the player through the current level root. MovePlayerCheck holds a node's
 * check at false while the player walks to its target, then on arrival runs that node itself
 * through CommandHandler. The NodeCompleteAction classes each make one change to the player in
 * OnComplete and set FinishActing in the same call, so none of them waits; with no level root or
 * player, they change nothing and still finish.
 */
using System.Numerics;
using R3;

/// <summary>Walks the player to a spot when its node is checked, and runs the node once the player is there.</summary>
public sealed class MovePlayerCheck : Component, INodeCompletionCheck
{
    /// <summary>
    /// True from arrival until the one-frame timer in OnReached clears it; while true, Check passes
    /// and starts no second walk.
    /// </summary>
    public bool reached;
    public Transform? targetPos;
    public bool isPrimary;

    /// <summary>
    /// The call that starts a walk normally still returns false, because only OnReached sets the
    /// flag. Without a target or a level root, or while PlayerActing is true, no walk starts.
    /// </summary>
    public bool Check()
    {
        var root = LevelRootScript.Instance;
        if (!reached && root != null && !root.PlayerActing && targetPos != null)
        {
            var p = targetPos.Position;
            root.MovePlayer(new Vector2(p.X, p.Y), isPrimary, Observable.Defer(OnReached)).Subscribe().AddTo(this);
        }
        return reached;
    }

    private Observable<Unit> OnReached()
    {
        reached = true;
        var root = LevelRootScript.Instance;
        var node = Owner.Get<NodeController>();
        if (node != null && root != null)
        {
            var id = GetHashCode();
            var run = Observable.Defer(() =>
            {
                // Locked inside Defer, so the hold begins when the command is subscribed, not
                // while it waits its turn; error, completion and disposal all release the same id.
                root.LockPlayerMovement(true, id);
                return node.GetObservable();
            }).Do(onErrorResume: _ => root.LockPlayerMovement(false, id), onCompleted: _ => root.LockPlayerMovement(false, id),
                onDispose: () => root.LockPlayerMovement(false, id)).TakeUntilDestroyed(this);
            CommandHandler.ExecuteCommand(run, node.ExecuteType, "NA-" + Owner.Name, node.ExecuteQueueIndex);
        }
        // One frame later the check is ready to walk again, and the world root hears of the arrival.
        return Observable.TimerFrame(1).Do(_ => reached = false).AsUnitObservable();
    }
}

/// <summary>Keeps the player from walking under a key.</summary>
public sealed class LockPlayerAction : NodeCompleteAction
{
    /// <summary>
    /// Hashed into the lock id, so UnLockPlayerAction must carry the identical text to release this
    /// hold.
    /// </summary>
    public string key = "Key";

    public override void OnComplete()
    {
        LevelRootScript.Instance?.LockPlayerMovement(true, key.StableStringHash());
        FinishActing = true;
    }
}

/// <summary>Releases the movement lock of a key.</summary>
public sealed class UnLockPlayerAction : NodeCompleteAction
{
    public string key = "Key";

    public override void OnComplete()
    {
        LevelRootScript.Instance?.LockPlayerMovement(false, key.StableStringHash());
        FinishActing = true;
    }
}

public sealed class StopPlayerImmediatelyAction : NodeCompleteAction
{
    public override void OnComplete()
    {
        LevelRootScript.Instance?.StopPlayer();
        FinishActing = true;
    }
}

public sealed class SetPlayerDirectionAction : NodeCompleteAction
{
    public PlayerMovementController.MoveType dir;
    /// <summary>
    /// PlayerMovementController applies this only to the side directions; for Up and Down it keeps
    /// the current mirroring.
    /// </summary>
    public bool facingRight;

    public override void OnComplete()
    {
        LevelRootScript.Instance?.SetPlayerDirection(dir, facingRight);
        FinishActing = true;
    }
}

/// <summary>Moves the player's drawing to another sorting layer.</summary>
public sealed class SetPlayerLayerAction : NodeCompleteAction
{
    public string LayreName = "";

    public override void OnComplete()
    {
        var player = Stage.FindWithTag(TriggerSenders.PlayerTag);
        var skeleton = player?.Get<SkeletonPlayer>();
        if (skeleton != null) skeleton.LayerName = LayreName;
        FinishActing = true;
    }
}

public sealed class ChangePlayerActiveState : NodeCompleteAction
{
    public bool IsActive;

    public override void OnComplete()
    {
        if (IsActive) LevelRootScript.Instance?.ShowPlayer();
        else LevelRootScript.Instance?.HidePlayer();
        FinishActing = true;
    }
}
