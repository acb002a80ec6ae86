public partial class GameSetting
{
    private sealed class StartState : IDisposable
    {
        public GameSetting? Main;
        public int RemoteAssetsState;
        public readonly ObservableMultiset<string> EventLock = new();
        public IDisposable? LockWatch;
        public bool Started;
        public Action? Initialized;
        public Action<string>? LoadFailed;

        public void Dispose() => LockWatch?.Dispose();
    }

    private static StartState Run => GameSession.Of<StartState>();

    /// <summary>Runs once the settings are initialised and every listed asset and scene has an entity.</summary>
    public static event Action? Initialized { add => Run.Initialized += value; remove => Run.Initialized -= value; }
    /// <summary>Raised with a readable reason when the settings cannot be loaded; start-up goes no further.</summary>
    public static event Action<string>? LoadFailed { add => Run.LoadFailed += value; remove => Run.LoadFailed -= value; }

    /// <summary>The start of the game, after the first tap on the start panel.</summary>
    public static void OnGameStart()
    {
        var run = Run;
        if (run.Started)
        {
            Log.Warn("The game was started twice; the second start is ignored");
            return;
        }
        run.Started = true;
        App.TargetFrameRate = 60;
        var handle = Assets.Load<GameSetting>(AssetKey, loaded =>
        {
            Main = loaded;
            loaded.Init();
        });
        Observable.EveryUpdate().Where(handle, static (_, h) => h.IsDone).Take(1).Subscribe(handle, static (_, h) =>
        {
            if (h.Status != AssetStatus.Failed) return;
            var reason = $"The settings asset \"{AssetKey}\" could not be loaded: {h.Error}";
            Log.Error(reason);
            Raise(Run.LoadFailed, reason);
        });
        // Only later changes count: the input stays as it is until the lock first changes.
        run.LockWatch?.Dispose();
        run.LockWatch = eventSystemLock.CountChanged.Subscribe(static n => InputRouter.Enabled = n == 0);
        // No remote content exists yet; everything the game ships counts as present.
        RemoteAssetsState = 3;
        try { ExternalServices.GameServices.Initialize(cloudSave: false, autoSignIn: true, autoCloudLoad: false); }
        catch (Exception e) { Log.Error("GameSetting: the game services did not start", e); }
    }

    /// <summary>
    /// Initialises the loaded settings: the statistics, then an entity for every listed template, data asset and
    /// scene, in list order. A bad entry is logged by its key and skipped; the entries behind it still get theirs.
    /// </summary>
    public void Init()
    {
        var manager = World.Default;
        GameSystems.Install();
        try { GameSession.Contract<IPlayerStatisticsStart>().Init(); }
        catch (Exception e) { Log.Error("GameSetting: loading the statistics failed", e); }

        for (var i = 0; i < TemplateAssets.Count; i++) InitRecord(TemplateAssets[i], nameof(TemplateAssets), i, manager);
        for (var i = 0; i < DataAssets.Count; i++) InitRecord(DataAssets[i], nameof(DataAssets), i, manager);
        for (var i = 0; i < SceneInfos.Count; i++)
        {
            var scene = SceneInfos[i];
            if (scene == null) { Log.Error($"GameSetting.SceneInfos[{i}] is empty; skipped"); continue; }
            try { scene.InitEntity(manager); }
            catch (Exception e) { Log.Error($"GameSetting.SceneInfos[{i}] \"{scene.name}\" failed to get an entity; skipped", e); }
        }
        Raise(Run.Initialized);
        FirstScreen.Enter(this);
    }

    private static void InitRecord(AssetData? record, string list, int index, EntityStore manager)
    {
        if (record == null) { Log.Error($"GameSetting.{list}[{index}] is empty; skipped"); return; }
        try { record.InitEntity(manager); }
        catch (Exception e) { Log.Error($"GameSetting.{list}[{index}] \"{record.Key}\" failed to get an entity; skipped", e); }
    }

    private static void Raise(Action? handlers)
    {
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); } catch (Exception e) { Log.Error("GameSetting: a start-up listener failed", e); }
        }
    }

    private static void Raise(Action<string>? handlers, string arg)
    {
        if (handlers == null) return;
        foreach (Action<string> h in handlers.GetInvocationList())
        {
            try { h(arg); } catch (Exception e) { Log.Error("GameSetting: a start-up listener failed", e); }
        }
    }
}
