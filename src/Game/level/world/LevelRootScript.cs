using System.Numerics;
using R3;

/// <summary>
/// The root of a level scene's world: builds the level's rooms, doors and player, turns taps on the world into
/// walks through command queue 0, moves the player between rooms and keeps the locks that stop it from walking.
/// Rooms are bit tags; a room is shown while the current room's bits lie inside its tag.
/// </summary>
/// <remarks>
/// Rooms, doors and walks are the root's own; the level's opening and restriction (<see cref="LevelOpening"/>), a
/// large level's camera (<see cref="global::LevelCamera"/>) and the world's hints (<see cref="WorldTips"/>) keep
/// their state in collaborators behind it.
/// </remarks>
public sealed class LevelRootScript : Component, IClickHandler
{
    public const string MoveCommandTitle = "MovePlayer";
    public const string RestrictionEndEvent = LevelEvents.RestrictionEnd;
    public const string RootPosLinkName = "@LevelRootPos";
    /// <summary>The movement lock held while a large level's camera rests on a hint.</summary>
    public const int TipCameraLockId = 10000;

    private sealed class State
    {
        public LevelRootScript? Instance;
        public Vector3? CamPos;
    }

    private static State S => GameSession.Of<State>();

    /// <summary>The world root of the level scene standing now.</summary>
    public static LevelRootScript? Instance { get => S.Instance; set => S.Instance = value; }
    /// <summary>The main camera's position when the first world root of the run was made.</summary>
    public static Vector3? camPos { get => S.CamPos; set => S.CamPos = value; }

    public Transform? mask;
    public NavArea? mapRoot;
    public PlayerMovementController? _playerMovementController;
    public SaveObject<uint>? playerLastRoom;
    public SaveObject<uint>? playerCurrentRoom;
    public readonly Dictionary<ulong, EntranceController> entranceDic = new();
    public readonly Dictionary<uint, RoomController> roomDic = new();
    public readonly Subject<bool> playerDestinationReached = new();
    public Observable<Unit>? reachCallback;
    public readonly HashSet<int> playerActingLock = new();
    public SaveObject<bool>? needEnterLevelDialog => Opening.NeedEnterLevelDialog;
    public SaveObject<bool>? firstRestrictionEnd => Opening.FirstRestrictionEnd;
    public Tween? camMoveTweener { get => LevelCamera.Tween; set => LevelCamera.Tween = value; }
    /// <summary>The room points and action points of the level, in scene order.</summary>
    public List<TipControl_MainScene> tipPoints => Tips.Points;
    public List<TipControl_MainSceneAction> tipActionPoints => Tips.ActionPoints;

    internal LevelOpening Opening { get; }
    internal LevelCamera LevelCamera { get; }
    internal WorldTips Tips { get; }

    // Discovery order of the doors, which decides between doors that both fit a key.
    private readonly List<EntranceController> _entrances = new();
    private readonly Subject<int> _walkEnded = new();
    private int _walkSerial;
    private SceneObject? _world;
    private NavArea? _map;
    private PuzzleLevelInfo? _content;
    private bool _large;

    public LevelRootScript()
    {
        Opening = new LevelOpening(this);
        LevelCamera = new LevelCamera(this);
        Tips = new WorldTips(this);
    }

    public Vector3 PlayerPosition => _playerMovementController is { IsAlive: true } p ? p.Transform.Position : Vector3.Zero;
    public bool PlayerActing => playerActingLock.Count > 0;
    public Observable<bool> PlayerDestinationChanged => playerDestinationReached;
    public SaveObject<bool>? NeedEnterLevelDialog => needEnterLevelDialog;
    /// <summary>A large level: the camera follows the player and the world carries its own navigation map.</summary>
    internal bool IsLarge => _large;
    /// <summary>The navigation map walks use now: the root's own, or a large level's own map.</summary>
    public NavArea? CurrentMap => _map;

    protected override void OnCreated()
    {
        Instance = this;
        var titles = GameSetting.Main?.SaveTitle ?? new GameSetting.SaveTitles();
        Opening.Load(Key(titles.NeedEnterLevelDialogTitle, nameof(titles.NeedEnterLevelDialogTitle)));

        FitToScreen();
        LevelCamera.RememberStart();

        _large = LevelManager.CurrentLevelData?.Type == LevelTitleInfo.LevelType.LargeLevel;
        if (_large)
        {
            if (mask != null) TransformWorldPositionLinker.AddLinkTarget(mask, RootPosLinkName);
            // A large level's world carries its own navigation map.
            if (mapRoot != null) { mapRoot.Destroy(); mapRoot = null; }
        }
        _map = mapRoot;

        _content = PuzzleLevelInfo.currentLevel;
        if (_content?.levelTemplate == null) return;
        _world = Templates.Instantiate(_content.levelTemplate, Owner);
        _world.Transform.LocalPosition = Vector3.Zero;
        _world.Transform.LocalScale = Vector3.One;
        _map ??= _world.FindInTree<NavArea>(true);
        if (_large) LevelCamera.FollowFromNextFrame();

        if (_content.playerTemplate == null)
        {
            Observable.TimerFrame(1).Subscribe(this, static (_, r) => r.RunOpening()).AddTo(this);
            return;
        }
        if (!CollectWorld()) return;
        playerLastRoom = new SaveObject<uint>(Key(titles.LastRoomTitle, nameof(titles.LastRoomTitle)), 1u, false);
        playerCurrentRoom = new SaveObject<uint>(Key(titles.CurrentRoomTitle, nameof(titles.CurrentRoomTitle)), 2u, false);
        ShowRooms(playerCurrentRoom.value);

        var current = playerCurrentRoom.value;
        var spawn = findEntrance(current, current + playerLastRoom.value);
        if (spawn == null)
        {
            Log.Error($"{Owner.Path}: no door of room {current} faces room {playerLastRoom.value}; the level has no player");
            return;
        }
        SpawnPlayer(_content.playerTemplate, spawn);
        Observable.TimerFrame(1).Subscribe((this, spawn), static (_, s) =>
        {
            var (root, door) = s;
            if (root._playerMovementController is not { IsAlive: true } pmc) return;
            door.GetInside(pmc).Subscribe(root, static (_, _) => { }, static (_, r) => r.RunOpening()).AddTo(root);
        }).AddTo(this);
    }

    // An unset key name would file every level's rooms under the empty key.
    private static string Key(string title, string fallback) => string.IsNullOrEmpty(title) ? fallback : title;

    private void FitToScreen()
    {
        var r = Screen.Width <= 0 ? 2f : Screen.Height / (float)Screen.Width;
        if (r < 2f) r = 2f;
        var a = (r - 2f) / 0.22222222f;
        var s = 0.8f + (0.78f - 0.8f) * a;
        Transform.LocalScale = new Vector3(s, s, s);
        Transform.LocalPosition = new Vector3(0f, 4.2f + (3.7f - 4.2f) * a, 0f);
    }

    /// <summary>Every room and door of the world, active or not; duplicates stop the build.</summary>
    private bool CollectWorld()
    {
        var ok = true;
        foreach (var e in _world!.FindAllInTree<EntranceController>(true))
        {
            if (!entranceDic.TryAdd(e.EntranceTag, e))
            {
                Log.Error($"{e.Owner.Path}: door key {e.EntranceTag} is used by {entranceDic[e.EntranceTag].Owner.Path} too; the level's world is not built");
                ok = false;
                continue;
            }
            _entrances.Add(e);
        }
        foreach (var room in _world.FindAllInTree<RoomController>(true))
        {
            if (!roomDic.TryAdd(room.RoomTag, room))
            {
                Log.Error($"{room.Owner.Path}: room tag {room.RoomTag} is used by {roomDic[room.RoomTag].Owner.Path} too; the level's world is not built");
                ok = false;
            }
        }
        Tips.Collect(_world);
        return ok;
    }

    private void SpawnPlayer(Template template, EntranceController door)
    {
        var player = Templates.Instantiate(template, Owner);
        var at = door.OutPos;
        player.Transform.Position = new Vector3(at, 0f);
        var agent = player.Get<NavAgent>();
        if (agent != null) agent.Area = _map;
        _playerMovementController = player.Add<PlayerMovementController>();
        if (_large) LevelCamera.MoveOntoPlayer();
    }

    private void ShowRooms(uint current)
    {
        foreach (var room in roomDic.Values) room.SetRoom((current & ~room.roomTag) == 0);
    }

    private void RunOpening() => Opening.Run(_content);

    public void LevelRestrictionEnd() => Opening.End();

    public EntranceController? findEntrance(uint RoomIn, uint ConnectedRoom)
    {
        var key = ((ulong)ConnectedRoom << 32) | RoomIn;
        foreach (var e in _entrances)
            if ((key & ~e.EntranceTag) == 0) return e;
        return null;
    }

    // ---- walking ----

    public void OnClick(PointerEvent e) => OnPointerClick(e);

    public void OnPointerClick(PointerEvent e)
    {
        // A hidden player's walk would never arrive, and its command would hold queue 0 for good.
        if (_playerMovementController is not { IsAlive: true } pmc || !PlayerShown || PlayerActing || pmc.hasPrimaryTarget) return;
        playerDestinationReached.OnNext(false);
        var p = e.Current.WorldPosition;
        CommandHandler.ExecuteCommand(MovePlayer(new Vector2(p.X, p.Y), false, null).TakeUntilDestroyed(this),
            CommandHandler.ExecuteType.NotExecuteWhenActionExist, MoveCommandTitle, 0);
    }

    /// <summary>
    /// Walks the player; the stream completes when the walk has ended (after its reach action, when it has one),
    /// when a newer walk takes over, or at once when the player may not walk.
    /// </summary>
    public Observable<Unit> MovePlayer(Vector2 pos, bool isPrimary, Observable<Unit>? callback)
    {
        if (_playerMovementController is not { IsAlive: true } || PlayerActing || _playerMovementController.hasPrimaryTarget)
            return Observable.Return(Unit.Default);
        return Observable.Create<Unit, (LevelRootScript Root, Vector2 Pos, bool Primary, Observable<Unit>? Reach)>(
            (this, pos, isPrimary, callback), static (observer, s) =>
            {
                var root = s.Root;
                var pmc = root._playerMovementController;
                if (pmc is not { IsAlive: true })
                {
                    observer.OnCompleted();
                    return Disposable.Empty;
                }
                root.playerDestinationReached.OnNext(false);
                var serial = ++root._walkSerial;
                root.reachCallback = s.Reach;
                var done = false;
                void Finish()
                {
                    if (done) return;
                    done = true;
                    observer.OnNext(Unit.Default);
                    observer.OnCompleted();
                }
                var next = root.playerDestinationReached.Subscribe(_ => Finish());
                var ended = root._walkEnded.Where(serial, static (n, me) => n == me).Subscribe(_ => Finish());
                Action<bool, Action?> end = (reach, release) =>
                {
                    // A walk cut short by a newer one: the newer walk has ended this one's command already.
                    if (serial != root._walkSerial) { release?.Invoke(); return; }
                    root.moveCallback(reach, release);
                };
                var accepted = s.Primary ? pmc.SetPrimaryDestination(s.Pos, end) : pmc.SetDestination(s.Pos, end);
                if (!accepted && serial == root._walkSerial)
                {
                    root.reachCallback = null;
                    Finish();
                }
                return Disposable.Combine(next, ended);
            });
    }

    /// <summary>
    /// The end of a walk. A walk that arrived with a reach action runs it under the root's own movement lock and
    /// then releases; any other walk releases at once, so neither its command nor its primary target outlives it.
    /// </summary>
    public void moveCallback(bool reach, Action? onComplete)
    {
        var reachAction = reachCallback;
        reachCallback = null;
        if (reach && reachAction != null)
        {
            var id = Owner.Id;
            LockPlayerMovement(true, id);
            reachAction.Subscribe((Root: this, Release: onComplete, Id: id), static (_, _) => { }, static (r, s) =>
            {
                if (r.IsFailure) Log.Error($"{s.Root.Owner.Path}: a walk's reach action failed", r.Exception);
                s.Root.LockPlayerMovement(false, s.Id);
                s.Release?.Invoke();
                s.Root.playerDestinationReached.OnNext(true);
            }).AddTo(this);
            return;
        }
        onComplete?.Invoke();
        _walkEnded.OnNext(_walkSerial);
    }

    public void LockPlayerMovement(bool isLock, int id)
    {
        if (isLock) playerActingLock.Add(id);
        else playerActingLock.Remove(id);
    }

    public void StopPlayer() => _playerMovementController?.Stop();

    public void HidePlayer()
    {
        if (_playerMovementController is { IsAlive: true } p) p.Owner.SetActive(false);
    }

    public void ShowPlayer()
    {
        if (_playerMovementController is { IsAlive: true } p) p.Owner.SetActive(true);
    }

    public void SetPlayerDirection(PlayerMovementController.MoveType dir, bool facingRight) =>
        _playerMovementController?.SetPlayerDirection(dir, facingRight);

    // ---- rooms ----

    internal uint CurrentRoom => playerCurrentRoom?.value ?? 0;
    private bool PlayerShown => _playerMovementController is { IsAlive: true } p && p.Owner.ActiveSelf;

    public Observable<Unit> EnterRoom(uint id, Observable<Unit>? outAdditionAction, Observable<Unit>? inAdditionAction, bool saveIgnore)
    {
        if (Opening.RestrictionHolds) return LevelOpening.ShowRestrictionDialog();
        if (_playerMovementController is not { IsAlive: true } pmc || !PlayerShown || id == CurrentRoom)
            return Observable.Return(Unit.Default);
        var current = CurrentRoom;
        var outDoor = findEntrance(current, current + id);
        var inDoor = findEntrance(id, id + current);
        if (outDoor == null || inDoor == null)
        {
            Log.Error(string.Format("Out:{0}, in:{1}", outDoor?.Owner.Path, inDoor?.Owner.Path));
            return Observable.Return(Unit.Default);
        }
        // A walk through a door is a walk away too: a close-up or dialog watching for one must close.
        return Observable.Defer(() =>
            {
                playerDestinationReached.OnNext(false);
                return outDoor.GetOutside(pmc);
            })
            .Concat(outAdditionAction ?? Observable.Empty<Unit>())
            .Concat(Observable.Defer(() =>
            {
                SwitchRoom(id, saveIgnore);
                if (pmc.IsAlive) pmc.Transform.Position = new Vector3(inDoor.OutPos, 0f);
                if (_large) { LevelCamera.Stop(); LevelCamera.MoveOntoPlayer(); }
                RegenerateMap();
                return Observable.Empty<Unit>();
            }))
            .Concat(Observable.Timer(TimeSpan.FromSeconds(0.1)))
            .Concat(inAdditionAction ?? Observable.Empty<Unit>())
            .Concat(Observable.Defer(() => inDoor.GetInside(pmc)));
    }

    private void SwitchRoom(uint id, bool saveIgnore)
    {
        var last = CurrentRoom;
        if (saveIgnore)
        {
            playerLastRoom!.value = last;
            playerCurrentRoom!.value = id;
        }
        else
        {
            playerLastRoom!.SetValue(last, true);
            playerCurrentRoom!.SetValue(id, true);
        }
        ShowRooms(id);
    }

    public void TeleportToRoom(uint id)
    {
        if (Opening.RestrictionHolds)
        {
            LevelOpening.ShowRestrictionDialog().Subscribe().AddTo(this);
            return;
        }
        if (_playerMovementController is not { IsAlive: true } pmc || id == CurrentRoom) return;
        var door = findEntrance(id, id + CurrentRoom);
        if (door == null) return;
        // The agent's teleport drops a walk without a word: end it first, so its command leaves queue 0 and a
        // primary walk lets go of the player.
        pmc.Stop();
        SwitchRoom(id, false);
        if (_large) { LevelCamera.Stop(); LevelCamera.MoveOntoPlayer(); }
        RegenerateMap();
        if (PlayerShown)
        {
            pmc.GetComponentAgent()?.Teleport(door.OutPos);
            door.GetInside(pmc).Subscribe().AddTo(this);
        }
        else pmc.GetComponentAgent()?.Teleport(door.InPos);
    }

    public Observable<Unit> PassDoor(EntranceController entranceController, bool enter)
    {
        if (_playerMovementController is not { IsAlive: true } pmc || entranceController == null) return Observable.Return(Unit.Default);
        return enter ? entranceController.GetInside(pmc) : entranceController.GetOutside(pmc);
    }

    /// <summary>Rebuilds the walk map after rooms or door obstacles changed.</summary>
    public void RegenerateMap()
    {
        if (_map is { IsAlive: true } m) m.Rebuild();
    }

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

    // ---- hints ----

    /// <summary>
    /// Shows the first useful world hint: an action here, a room point here, the door towards the first open
    /// action, the door towards the first room point with an open hint. False (and "") when none applies.
    /// </summary>
    public bool ShowTip(out string locationID) => Tips.Show(out locationID);

    // ---- camera (large levels) ----

    protected override void OnUpdate() => LevelCamera.Follow();

    protected override void OnDisabled() => LevelCamera.PutBack();

    protected override void OnDestroyed()
    {
        LevelCamera.EndFollowing();
        LevelCamera.PutBack();
        if (ReferenceEquals(Instance, this)) Instance = null;
        playerDestinationReached.Dispose();
        _walkEnded.Dispose();
    }
}

internal static class PlayerAgentLookup
{
    public static NavAgent? GetComponentAgent(this PlayerMovementController pmc) => pmc._agent;
}
