/// <summary>
/// Switches the game's screens. At most one scene is current: its assets are loaded through the asset system and
/// instantiated once loaded and no instantiate lock is held; its related scenes are kept loaded; every other
/// scene is released, and the one current before is taken out of the scene. Each step is announced on the bus.
/// </summary>
public sealed class SceneManagementSystem : EcsSystem
{
    public const string SceneNotFoundError = "进入场景失败\n未找到场景：";
    /// <summary>Localised text shown while a scene waits for remote content.</summary>
    public const string RemoteAssetsNoticeId = "70020";

    private sealed class State
    {
        public Entity currentSceneEntity;
        public SceneInfo? CurrentScene;
        public readonly Dictionary<string, SceneInfo> sceneDic = new(StringComparer.Ordinal);
        public readonly HashSet<int> SceneInstantiateLockSet = new();
        public EntityStore? Manager;
    }

    private static State S => GameSession.Of<State>();

    public static Entity currentSceneEntity { get => S.currentSceneEntity; set => S.currentSceneEntity = value; }
    public static SceneInfo? CurrentScene { get => S.CurrentScene; set => S.CurrentScene = value; }
    public static Dictionary<string, SceneInfo> sceneDic => S.sceneDic;
    public static HashSet<int> SceneInstantiateLockSet => S.SceneInstantiateLockSet;
    public static bool SceneInstantiateLock => SceneInstantiateLockSet.Count > 0;

    private EntityQuery _scenes = null!, _scenesNoRelated = null!, _scenesNoState = null!, _mirrored = null!;
    private Entity[] _relatedCopy = new Entity[8];
    private readonly List<EventMessage> _outbox = new();
    private IDisposable? _subscription;

    protected override void OnCreate()
    {
        var run = S;
        run.Manager = Store;
        _scenes = Store.Query().With<SceneDataCpn>().With<SceneStateCpn>();
        _scenesNoRelated = Store.Query().With<SceneDataCpn>().WithoutList<RelatedEntityBuffer_2>();
        _scenesNoState = Store.Query().With<SceneDataCpn>().Without<SceneStateCpn>();
        _mirrored = Store.Query().With<SceneStateCpn>().With<AssetLoadingStateCpn>();
        _subscription = MessageBus.Receive<EventMessage>().Subscribe(m =>
        {
            if (!IsCurrent(run)) return;
            // Both are handled on the main thread, after the publish has returned.
            if (m.type == EventMessage.EventType.SceneLoaded) MainThreadQueue.Post(() => OnSceneLoaded(m, run));
            else if (m.type == EventMessage.EventType.SceneReleased) MainThreadQueue.Post(() => OnSceneReleased(m, run));
        });
    }

    // ---- entering ----

    /// <summary>
    /// Starts a change to the scene and returns at once. While an instantiate lock is held the request is dropped,
    /// not queued; the drop is logged and false returned, so a caller that waits for the scene knows to stop.
    /// </summary>
    public static bool EnterScene(SceneInfo? sceneInfo, bool useDefaultLoading)
    {
        if (sceneInfo == null)
        {
            Log.Warn("EnterScene: no scene given; nothing entered");
            return false;
        }
        if (SceneInstantiateLock)
        {
            Log.Warn($"EnterScene: \"{sceneInfo.name}\" dropped: scene instantiation is locked by {string.Join(", ", SceneInstantiateLockSet)}");
            return false;
        }
        if (!ReferenceEquals(sceneInfo, CurrentScene))
        {
            var store = World.Default;
            var e = sceneInfo.Entity;
            var state = store.Has<SceneStateCpn>(e) ? store.Get<SceneStateCpn>(e).state : SceneStateCpn.SceneState.Unloaded;
            MessageBus.Publish(new EventMessage(EventMessage.EventType.StartEnterScene, sceneInfo.name, sceneInfo)
            {
                senderEntity = e,
                passingBool = state is SceneStateCpn.SceneState.Loaded or SceneStateCpn.SceneState.Instantiated || !useDefaultLoading,
            });
        }
        if (GameSetting.RemoteAssetsState >= sceneInfo.Remote_assets_level) MakeCurrent(S, sceneInfo);
        else WaitForRemoteAssets(sceneInfo, S);
        return true;
    }

    /// <summary>
    /// Enters the scene of this name. False when it is already current, when no scene has the name (logged), or
    /// when the request was dropped behind an instantiate lock.
    /// </summary>
    public static bool EnterScene(string sceneName, bool useDefaultLoading)
    {
        var s = S;
        if (s.CurrentScene != null && s.CurrentScene.name == sceneName) return false;
        if (sceneName != null && s.sceneDic.TryGetValue(sceneName, out var scene)) return EnterScene(scene, useDefaultLoading);
        Log.Error(SceneNotFoundError + sceneName);
        return false;
    }

    private static void MakeCurrent(State s, SceneInfo sceneInfo)
    {
        s.CurrentScene = sceneInfo;
        s.currentSceneEntity = sceneInfo.Entity;
        if (s.currentSceneEntity.IsNull) Log.Error($"Scene \"{sceneInfo.name}\" was never registered (it is missing from the settings' scene list); it is not loaded");
    }

    /// <summary>Whether the run a wait or a handler was begun in is still the current one; one of an ended run never acts.</summary>
    private static bool IsCurrent(State run) => ReferenceEquals(run, S);

    private static void WaitForRemoteAssets(SceneInfo sceneInfo, State run)
    {
        Log.Error(GameSetting.RemoteAssetsState.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Log.Error(sceneInfo.Remote_assets_level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PopUpPanelScript.ShowNoticeWindow(MyHelperMethods.GetMlsString(RemoteAssetsNoticeId), static () => { });
        var readyAt = double.NaN;
        EachFrame.Run(() =>
        {
            if (!IsCurrent(run)) return false;
            if (double.IsNaN(readyAt))
            {
                if (GameSetting.RemoteAssetsState >= sceneInfo.Remote_assets_level) readyAt = Time.NowPrecise + 1.0;
                return true;
            }
            if (Time.NowPrecise < readyAt) return true;
            MakeCurrent(run, sceneInfo);
            return false;
        });
    }

    public static void AddInstantiateLock(int id) => SceneInstantiateLockSet.Add(id);

    public static void RemoveInstantiateLock(int id) => SceneInstantiateLockSet.Remove(id);

    // ---- per frame ----

    protected override void OnUpdate()
    {
        var run = S;
        var cur = run.currentSceneEntity;
        if (!cur.IsNull && Store.HasList<RelatedEntityBuffer_2>(cur) && Store.Has<SceneStateCpn>(cur) && Store.Has<AssetLoadingStateCpn>(cur))
        {
            switch (Store.Get<SceneStateCpn>(cur).state)
            {
                case SceneStateCpn.SceneState.Unloaded:
                    EndInitialisationBuffer.Add(cur, new AssetGroupNeedLoadTag(World.ElapsedTime));
                    break;
                case SceneStateCpn.SceneState.Loaded:
                    MessageBus.Publish(new EventMessage(EventMessage.EventType.SceneLoaded, run.CurrentScene?.name, run.CurrentScene) { senderEntity = cur });
                    MarkScenes(cur);
                    break;
                case SceneStateCpn.SceneState.Instantiated:
                    UpdateOtherScenes(World.ElapsedTime);
                    break;
            }
        }
        var cb = EndInitialisationBuffer;
        foreach (var e in _scenesNoRelated) cb.AddList<RelatedEntityBuffer_2>(e);
        foreach (var e in _scenesNoState) cb.Add(e, new SceneStateCpn(SceneStateCpn.SceneState.Unloaded));
        MirrorLoadStates();
    }

    private void MarkScenes(Entity current)
    {
        if (!Store.HasList<RelatedEntityBuffer_2>(current)) return;
        var related = Store.GetList<RelatedEntityBuffer_2>(current)!;
        var n = related.Count;
        if (_relatedCopy.Length < n) _relatedCopy = new Entity[Math.Max(n, _relatedCopy.Length * 2)];
        for (var i = 0; i < n; i++) _relatedCopy[i] = related[i].entity;
        foreach (var e in _scenes)
        {
            ref var data = ref Store.Get<SceneDataCpn>(e);
            data.isCurrentScene = e == current;
            data.isCurrentRelatedScene = !data.isCurrentScene && Array.IndexOf(_relatedCopy, e, 0, n) >= 0;
        }
    }

    private void UpdateOtherScenes(double addTime)
    {
        var cb = EndInitialisationBuffer;
        foreach (var e in _scenes)
        {
            var data = Store.Get<SceneDataCpn>(e);
            if (data.isCurrentScene) continue;
            ref var state = ref Store.Get<SceneStateCpn>(e);
            if (state.state == SceneStateCpn.SceneState.Instantiated)
            {
                _outbox.Add(new EventMessage(EventMessage.EventType.SceneReleased, Store.Get<NameCpn>(e).ToString()) { senderEntity = e });
                state.state = SceneStateCpn.SceneState.Loaded;
            }
            if (data.isCurrentRelatedScene)
            {
                if (state.state == SceneStateCpn.SceneState.Unloaded) cb.Add(e, new AssetGroupNeedLoadTag(addTime));
            }
            else if (state.state != SceneStateCpn.SceneState.Unloaded) cb.Add(e, new AssetGroupNeedReleaseTag(addTime));
        }
        if (_outbox.Count == 0) return;
        // Sent after the walk: a subscriber may change entities.
        for (var i = 0; i < _outbox.Count; i++) MessageBus.Publish(_outbox[i]);
        _outbox.Clear();
    }

    private void MirrorLoadStates()
    {
        foreach (var e in _mirrored)
        {
            ref var scene = ref Store.Get<SceneStateCpn>(e);
            switch (Store.Get<AssetLoadingStateCpn>(e).state)
            {
                case AssetLoadingStateCpn.LoadState.Unloaded: scene.state = SceneStateCpn.SceneState.Unloaded; break;
                case AssetLoadingStateCpn.LoadState.Loading: scene.state = SceneStateCpn.SceneState.Loading; break;
                case AssetLoadingStateCpn.LoadState.Loaded:
                    if (scene.state != SceneStateCpn.SceneState.Instantiated) scene.state = SceneStateCpn.SceneState.Loaded;
                    break;
            }
        }
    }

    // ---- the system's own handlers ----

    private static void OnSceneLoaded(EventMessage m, State run)
    {
        if (!IsCurrent(run)) return;
        // Marked at once, so the next update moves on and no second SceneLoaded goes out.
        if (m.senderName != null && run.sceneDic.TryGetValue(m.senderName, out var scene))
        {
            var store = run.Manager ?? World.Default;
            if (store.Has<SceneStateCpn>(scene.Entity)) store.Get<SceneStateCpn>(scene.Entity).state = SceneStateCpn.SceneState.Instantiated;
        }
        InstantiateWhenUnlocked(m, run);
    }

    /// <summary>From the next frame on: once no lock is held, place the scene; a frame later, announce it.</summary>
    private static void InstantiateWhenUnlocked(EventMessage m, State run)
    {
        var placed = false;
        EachFrame.Run(() =>
        {
            if (!IsCurrent(run)) return false;
            if (placed)
            {
                var done = m;
                done.type = EventMessage.EventType.SceneInstantiated;
                MessageBus.Publish(done);
                return false;
            }
            if (run.SceneInstantiateLockSet.Count > 0) return true;
            placed = true;
            if (m.sender is SceneInfo info) info.Instantiate();
            return true;
        });
    }

    private static void OnSceneReleased(EventMessage m, State run)
    {
        if (!IsCurrent(run)) return;
        if (m.senderName != null && run.sceneDic.TryGetValue(m.senderName, out var scene)) scene.Destroy();
    }

    /// <summary>
    /// A step run in the scheduler phase of every frame from the next one on, until it returns false. Frame items
    /// keep the frame timing whatever thread context the wait was begun under.
    /// </summary>
    private sealed class EachFrame(Func<bool> step) : IFrameRunnerWorkItem
    {
        public static void Run(Func<bool> step) => Frames.Update.Register(new EachFrame(step));

        public bool MoveNext(long frameCount)
        {
            try { return step(); }
            catch (Exception e)
            {
                Log.Error("Scene management: a frame step failed", e);
                return false;
            }
        }
    }
}
