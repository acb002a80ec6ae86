using System.Globalization;
using System.Numerics;

/// <summary>The world's hints: which spot to point at next, the way there through the doors, and a large level's look at it.</summary>
public sealed partial class LevelRootScript
{
    /// <summary>The movement lock held while a large level's camera rests on a hint.</summary>
    public const int TipCameraLockId = 10000;
    private const float TipCameraHoldSeconds = 2f;

    /// <summary>The room points and action points of the level, in scene order.</summary>
    public readonly List<TipControl_MainScene> tipPoints = new();
    public readonly List<TipControl_MainSceneAction> tipActionPoints = new();

    private void CollectTipPoints(SceneObject world)
    {
        tipPoints.Clear();
        tipPoints.AddRange(world.FindAllInTree<TipControl_MainScene>(true));
        tipActionPoints.Clear();
        tipActionPoints.AddRange(world.FindAllInTree<TipControl_MainSceneAction>(true));
    }

    private bool HoldsPlayer(uint roomTag) => (CurrentRoom & ~roomTag) == 0;

    private static bool Open(TipControl_MainSceneAction a) => a != null && a.IsAlive && a.Unlock && !a.Passed;

    private static bool Open(TipControl_MainScene p) => p != null && p.IsAlive && p.HasLiveSubTip;

    /// <summary>
    /// Shows the first useful world hint: an action here, a room point here, the door towards the first open
    /// action, the door towards the first room point with an open hint. False (and "") when none applies.
    /// </summary>
    public bool ShowTip(out string locationID)
    {
        foreach (var a in tipActionPoints)
        {
            if (!Open(a) || !HoldsPlayer(a.RoomTag)) continue;
            locationID = a.id;
            ShowWorldTip(a.Transform.Position, false, a.ShowTip);
            return true;
        }
        foreach (var p in tipPoints)
        {
            if (!Open(p) || !HoldsPlayer(p.RoomTag)) continue;
            locationID = p.ID;
            ShowWorldTip(p.Transform.Position, true, PointerTo(p.Transform.Position));
            return true;
        }
        var action = tipActionPoints.FirstOrDefault(Open);
        if (action != null && ShowDoorTowards(action.RoomTag, out locationID)) return true;
        var point = tipPoints.FirstOrDefault(Open);
        if (point != null && ShowDoorTowards(point.RoomTag, out locationID)) return true;
        locationID = "";
        return false;
    }

    private bool ShowDoorTowards(uint roomTag, out string locationID)
    {
        var door = findEntranceToRoom(CurrentRoom, roomTag, new HashSet<uint>());
        if (door == null)
        {
            locationID = "";
            return false;
        }
        locationID = door.EntranceTag.ToString(CultureInfo.InvariantCulture);
        var at = new Vector3(door.OutPos, 0f);
        ShowWorldTip(at, false, PointerTo(at));
        return true;
    }

    private static Action<Action?> PointerTo(Vector3 at) => arrived =>
    {
        var overlay = LevelSubRootScript.Instance;
        if (overlay == null || !overlay.IsAlive)
        {
            Log.Error("LevelRootScript: no level overlay to point at a hint");
            arrived?.Invoke();
            return;
        }
        overlay.ShowSingleMovementTipEffect(at, TipControl_SubScene.PointerSpeed, arrived);
    };

    /// <summary>
    /// The first door, in door order, of the first way found depth first from one room to another; each room is
    /// searched once. Hidden doors (inactive objects) are no way.
    /// </summary>
    public EntranceController? findEntranceToRoom(uint currentRoom, uint targetRoom, HashSet<uint> checkedSet)
    {
        if (!checkedSet.Add(currentRoom)) return null;
        foreach (var e in entranceDic.Values)
        {
            if (e == null || !e.IsAlive || !e.Owner.ActiveSelf) continue;
            if ((currentRoom & ~e.RoomIn) != 0) continue;
            var next = unchecked(e.ConnectedRoom - currentRoom);
            if ((targetRoom & ~next) == 0) return e;
            if (findEntranceToRoom(next, targetRoom, checkedSet) != null) return e;
        }
        return null;
    }

    /// <summary>
    /// Shows a world hint. A large level first puts the camera on the target and holds the player; the camera
    /// goes back 2 s after the pointer arrives (or, with <paramref name="holdFromStart"/>, after it starts).
    /// </summary>
    private void ShowWorldTip(Vector3 target, bool holdFromStart, Action<Action?> show)
    {
        var cam = Camera.Main;
        if (!_large || cam == null || mask == null)
        {
            show(null);
            return;
        }
        StopCamera();
        StopPlayer();
        LockPlayerMovement(true, TipCameraLockId);
        var back = cam.Transform.Position + (PlayerPosition - mask.Position);
        cam.Transform.Position += target - mask.Position;

        var restored = false;
        void Restore()
        {
            if (restored) return;
            restored = true;
            if (cam.IsAlive) cam.Transform.Position = back;
            LockPlayerMovement(false, TipCameraLockId);
        }
        void RestoreLater() => Scheduler.AfterGameTime(TipCameraHoldSeconds, Restore).AddTo(this);

        // The pointer starts next frame; meanwhile the button must not count the hint as shown already.
        var hold = LevelSubRootScript.Instance?.HoldTipButton();
        hold?.AddTo(this);
        Observable.TimerFrame(1).Subscribe(_ =>
        {
            try
            {
                if (holdFromStart)
                {
                    show(null);
                    RestoreLater();
                }
                else show(RestoreLater);
            }
            finally { hold?.Dispose(); }
        }).AddTo(this);
    }
}
