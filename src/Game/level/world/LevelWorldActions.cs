/*
 * Node actions for a level's world: each overrides OnComplete, does its step on the level root,
 * the rooms, the camera or a transform, and then reports that it is done. Steps that happen at
 * once set FinishActing themselves. Steps that take time call RunFinisher before starting and
 * invoke the returned callback when their observable completes. A missing root, door, camera or
 * target finishes the action immediately, so the node is not left waiting for a step that cannot
 * start.
 */
using System.Numerics;
using R3;

/// <summary>Walks the player into another room through the doors between them.</summary>
public sealed class EnterRoomAction : NodeCompleteAction
{
    public uint targetRoomId;
    public NodeController? in_NC;
    public NodeController? out_NC;
    public bool saveIgnore;

    public override void OnComplete()
    {
        var root = LevelRootScript.Instance;
        if (root == null) { FinishActing = true; return; }
        // The finisher runs on completion, successful or failed. AddTo ends the subscription with
        // this component, and after that the callback no longer runs.
        var finish = RunFinisher();
        root.EnterRoom(targetRoomId, out_NC?.GetObservable(), in_NC?.GetObservable(), saveIgnore)
            .Subscribe(finish, static (_, _) => { }, static (_, f) => f()).AddTo(this);
    }
}

/// <summary>Puts the player into another room at once.</summary>
public sealed class TeleportToRoomAction : NodeCompleteAction
{
    public uint targetRoomID;

    public override void OnComplete()
    {
        LevelRootScript.Instance?.TeleportToRoom(targetRoomID);
        FinishActing = true;
    }
}

/// <summary>Walks the player in or out through one door.</summary>
public sealed class PlayerPassEntranceAction : NodeCompleteAction
{
    public EntranceController? target;
    public bool enter;

    public override void OnComplete()
    {
        var root = LevelRootScript.Instance;
        if (root == null || target == null) { FinishActing = true; return; }
        var finish = RunFinisher();
        root.PassDoor(target, enter).Subscribe(finish, static (_, _) => { }, static (_, f) => f()).AddTo(this);
    }
}

/// <summary>Shows one room in place of the first shown one, without changing where the player is.</summary>
public sealed class ChangeRoomStetasAction : NodeCompleteAction
{
    public uint targetroomindex;

    public override void OnComplete()
    {
        var root = LevelRootScript.Instance;
        if (root != null)
        {
            // Rooms are matched by the whole tag, not by shared bits: a target of 1 does not find
            // a room tagged 3. With no match nothing is hidden, so a room stays on screen.
            var rooms = root.Owner.FindAllInTree<RoomController>(true);
            RoomController? target = null;
            foreach (var r in rooms) if (r.roomTag == targetroomindex) { target = r; break; }
            if (target != null)
            {
                // Hiding comes before showing because the target may itself be the first active
                // room; in the other order it would end up hidden. Only that first active room is
                // switched off.
                foreach (var r in rooms) if (r.Owner.ActiveSelf) { r.SetRoom(false); break; }
                target.SetRoom(true);
            }
        }
        FinishActing = true;
    }
}

/// <summary>Holds or releases scene instantiation.</summary>
public sealed class SetSceneLockAction : NodeCompleteAction
{
    /// <summary>
    /// One id shared by the holding and the releasing action, so a lock set by one node can be
    /// released by another.
    /// </summary>
    public const int LockId = int.MaxValue;
    public bool isLock;

    public override void OnComplete()
    {
        if (isLock) SceneManagementSystem.AddInstantiateLock(LockId);
        else SceneManagementSystem.RemoveInstantiateLock(LockId);
        FinishActing = true;
    }
}

/// <summary>Pans the camera to a spot, holds, and pans back.</summary>
public sealed class LookTargetScene : NodeCompleteAction
{
    public Transform? targetpos;
    public float DuringTime;
    public float waittime;

    public override void OnComplete()
    {
        var cam = Camera.Main;
        if (cam == null || targetpos == null) { FinishActing = true; return; }
        // The starting position is read before any tween moves the camera, as the last leg returns
        // to it.
        var back = cam.Transform.Position;
        // The camera stops 6 units below the target and keeps its own depth, so only X and Y
        // change.
        var to = targetpos.Position - new Vector3(0f, 6f, 0f);
        to.Z = back.Z;
        var finish = RunFinisher();
        var seq = Tweens.Sequence();
        seq.Append(Tweens.Move(cam.Transform, to, DuringTime));
        seq.AppendInterval(waittime);
        // The way back takes half the time: with DuringTime 2 and waittime 1 the action finishes
        // after 2 + 1 + 1 = 4 seconds.
        seq.Append(Tweens.Move(cam.Transform, back, DuringTime * 0.5f));
        seq.Completion.Subscribe(finish, static (_, _) => { }, static (_, f) => f()).AddTo(this);
    }
}

/// <summary>Places a transform along a line by the value of the event that ran its node.</summary>
public sealed class MoveAction : NodeCompleteAction
{
    public Transform? target;
    public Vector3 startPostion;
    public Vector3 endPostion;
    public EventMessage message;

    public override void OnComplete()
    {
        var setup = Owner.Get<EventMessageSetup>();
        // The event held by the setup beside this action replaces the message field; without a
        // setup the field's own value is used.
        if (setup != null) message = setup.lastEvent;
        var t = message.passingFloat;
        // The value is not clamped: from (0,0,0) to (4,0,0), 0.25 gives x = 1 and 1.5 overshoots
        // to x = 6.
        if (target != null) target.LocalPosition = startPostion + (endPostion - startPostion) * t;
        FinishActing = true;
    }
}
