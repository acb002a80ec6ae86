using System.Globalization;
using System.Numerics;
using R3;

/// <summary>The world's hints: which spot to point at next, the way there through the doors, and a large level's look at it.</summary>
internal sealed class WorldTips(LevelRootScript world)
{
    private const float TipCameraHoldSeconds = 2f;

    /// <summary>The room points and action points of the level, in scene order.</summary>
    public readonly List<TipControl_MainScene> Points = new();
    public readonly List<TipControl_MainSceneAction> ActionPoints = new();

    public void Collect(SceneObject built)
    {
        Points.Clear();
        Points.AddRange(built.FindAllInTree<TipControl_MainScene>(true));
        ActionPoints.Clear();
        ActionPoints.AddRange(built.FindAllInTree<TipControl_MainSceneAction>(true));
    }

    private bool HoldsPlayer(uint roomTag) => (world.CurrentRoom & ~roomTag) == 0;

    private static bool Open(TipControl_MainSceneAction a) => a != null && a.IsAlive && a.Unlock && !a.Passed;

    private static bool Open(TipControl_MainScene p) => p != null && p.IsAlive && p.HasLiveSubTip;

    /// <summary>
    /// Shows the first useful world hint: an action here, a room point here, the door towards the first open
    /// action, the door towards the first room point with an open hint. False (and "") when none applies.
    /// </summary>
    public bool Show(out string locationID)
    {
        foreach (var a in ActionPoints)
        {
            if (!Open(a) || !HoldsPlayer(a.RoomTag)) continue;
            locationID = a.id;
            ShowWorldTip(a.Transform.Position, false, a.ShowTip);
            return true;
        }
        foreach (var p in Points)
        {
            if (!Open(p) || !HoldsPlayer(p.RoomTag)) continue;
            locationID = p.ID;
            ShowWorldTip(p.Transform.Position, true, PointerTo(p.Transform.Position));
            return true;
        }
        var action = ActionPoints.FirstOrDefault(Open);
        if (action != null && ShowDoorTowards(action.RoomTag, out locationID)) return true;
        var point = Points.FirstOrDefault(Open);
        if (point != null && ShowDoorTowards(point.RoomTag, out locationID)) return true;
        locationID = "";
        return false;
    }

    private bool ShowDoorTowards(uint roomTag, out string locationID)
    {
        var door = world.findEntranceToRoom(world.CurrentRoom, roomTag, new HashSet<uint>());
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
    /// Shows a world hint. A large level first puts the camera on the target and holds the player; the camera
    /// goes back 2 s after the pointer arrives (or, with <paramref name="holdFromStart"/>, after it starts).
    /// </summary>
    private void ShowWorldTip(Vector3 target, bool holdFromStart, Action<Action?> show)
    {
        var cam = Camera.Main;
        var mask = world.mask;
        if (!world.IsLarge || cam == null || mask == null)
        {
            show(null);
            return;
        }
        world.LevelCamera.Stop();
        world.StopPlayer();
        world.LockPlayerMovement(true, LevelRootScript.TipCameraLockId);
        var back = cam.Transform.Position + (world.PlayerPosition - mask.Position);
        cam.Transform.Position += target - mask.Position;

        var restored = false;
        void Restore()
        {
            if (restored) return;
            restored = true;
            if (cam.IsAlive) cam.Transform.Position = back;
            world.LockPlayerMovement(false, LevelRootScript.TipCameraLockId);
        }
        void RestoreLater() => Scheduler.AfterGameTime(TipCameraHoldSeconds, Restore).AddTo(world);

        // The pointer starts next frame; meanwhile the button must not count the hint as shown already.
        var hold = LevelSubRootScript.Instance?.HoldTipButton();
        hold?.AddTo(world);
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
        }).AddTo(world);
    }
}
