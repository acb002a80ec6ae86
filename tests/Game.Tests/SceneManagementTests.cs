/*
 * Drives the scene system through a real engine loop, frame by frame, and checks what it
 * announces, what stands on the stage and which assets stay loaded. The constructor prepares
 * content, roots, asset records and three scenes; a test may still alter these before Register
 * hands them to the settings. Messages from the bus gather in one list, which Of, StepUntil and
 * Enter read. That list only grows, so a test that enters a scene again clears it first, or the
 * earlier announcement would satisfy the next check.
 */
namespace Roomlight.Game.Tests;

/// <summary>Scenes made of real templates from a small content folder, registered as the settings register them.</summary>
public sealed class SceneManagementTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly TempContent _content = new();
    private readonly List<Seen> _events = new();
    private readonly SceneObject _gameRoot, _uiRoot;
    private readonly Dictionary<string, TemplateAssetTag.TemplateAssetData> _records = new();
    private readonly SceneInfo _a, _b, _c;

    /// <summary>
    /// Frame, phase and thread are read inside the subscriber, at the moment of delivery, since
    /// none of them could be told afterwards from the message alone.
    /// </summary>
    private readonly record struct Seen(EventMessage.EventType Type, string? Name, long Frame, EngineLoop.Phase Phase, bool MainThread, bool Flag);

    public SceneManagementTests()
    {
        // The plain template goes without its tag, so placing it fails; the test of the
        // instantiation order relies on that.
        _content.Template("t/hud", "Hud", rootType: "Ui")
            .Template("t/room_a", "RoomA")
            .Template("t/room_b", "RoomB")
            .Template("t/plain", "Plain", tagged: false)
            .Use();
        _gameRoot = SceneObject.Create("GameRoot");
        _uiRoot = SceneObject.Create("UiRoot");
        TemplateAssetTag.GameRoot = _gameRoot.Transform;
        TemplateAssetTag.UiRoot = _uiRoot.Transform;
        // Kept by key so that a test can change one record, such as its order, before Register
        // passes it on.
        foreach (var key in new[] { "t/hud", "t/room_a", "t/room_b", "t/plain" })
            _records[key] = new TemplateAssetTag.TemplateAssetData { Key = key };
        // A and B share the hud and differ in their room, so a switch between them must keep one
        // object and exchange the other.
        _a = new SceneInfo { name = "A", childAssetsKey = { "t/hud", "t/room_a" } };
        _b = new SceneInfo { name = "B", childAssetsKey = { "t/hud", "t/room_b" } };
        _c = new SceneInfo { name = "C", childAssetsKey = { "t/plain", "t/room_a", "t/room_b" } };
        // Subscribed before any scene is entered, because StartEnterScene already goes out inside
        // the EnterScene call.
        MessageBus.Receive<EventMessage>().Subscribe(m => _events.Add(new Seen(m.type, m.senderName, Time.FrameCount, EngineLoop.Current, MainThread.IsCurrent, m.passingBool)));
    }

    /// <summary>
    /// A changed order or relation is set before this call, so that Init works on the final records
    /// and scenes.
    /// </summary>
    private void Register()
    {
        var settings = new GameSetting();
        settings.TemplateAssets.AddRange(_records.Values);
        settings.SceneInfos.AddRange(new[] { _a, _b, _c });
        settings.Init();
        _host.Step(2);
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// The query is lazy and runs over the list anew each time it is enumerated, so a condition
    /// built on it sees events that arrive while stepping.
    /// </summary>
    private IEnumerable<Seen> Of(EventMessage.EventType type, string name) => _events.Where(e => e.Type == type && e.Name == name);
    private SceneStateCpn.SceneState State(SceneInfo s) => World.Default.Get<SceneStateCpn>(s.Entity).state;
    /// <summary>
    /// Null means the object stands under neither root, which is how the tests tell that a scene is
    /// loaded but not yet placed.
    /// </summary>
    private SceneObject? Placed(string name) => _gameRoot.FindChild(name) ?? _uiRoot.FindChild(name);

    /// <summary>Steps until the event has gone out; returns its frame.</summary>
    private long StepUntil(EventMessage.EventType type, string name)
    {
        // Gives up after 120 frames. An event already in the list ends the wait at once, and its
        // old frame is what comes back.
        Assert.True(_host.Engine.StepUntil(() => Of(type, name).Any(), 120), $"{type} {name} never came");
        return Of(type, name).First().Frame;
    }

    /// <summary>
    /// Returns only when the scene's objects are placed and announced. It doesn't suit the scene
    /// that is already current, as entering that announces nothing.
    /// </summary>
    private void Enter(SceneInfo s)
    {
        Assert.True(SceneManagementSystem.EnterScene(s, true));
        StepUntil(EventMessage.EventType.SceneInstantiated, s.name);
    }

    /// <summary>
    /// The switch takes three frames: if B is loaded in frame 10, A is released and RoomB placed in
    /// frame 11, and SceneInstantiated goes out in frame 12.
    /// </summary>
    [Fact]
    public void SwitchingScenesFollowsTheFrameTimelineAndKeepsSharedInstances()
    {
        Register();
        Enter(_a);
        var hud = Placed("Hud");
        var roomA = Placed("RoomA");
        Assert.NotNull(hud);
        Assert.NotNull(roomA);
        _events.Clear();

        Assert.True(SceneManagementSystem.EnterScene(_b, true));
        // No frame has been stepped yet, so the announcement must come from the call itself.
        var start = Assert.Single(Of(EventMessage.EventType.StartEnterScene, "B"));
        Assert.False(start.Flag);
        var loaded = StepUntil(EventMessage.EventType.SceneLoaded, "B");
        Assert.Equal(EngineLoop.Phase.Initialisation, Of(EventMessage.EventType.SceneLoaded, "B").Single().Phase);
        // The state runs ahead of the stage: it reads Instantiated while RoomA still stands and
        // RoomB is missing.
        Assert.Equal(SceneStateCpn.SceneState.Instantiated, State(_b));
        Assert.True(roomA!.IsAlive);
        Assert.Null(Placed("RoomB"));

        _host.Step();
        var released = Assert.Single(Of(EventMessage.EventType.SceneReleased, "A"));
        Assert.Equal((loaded + 1, EngineLoop.Phase.Initialisation), (released.Frame, released.Phase));
        Assert.False(roomA.IsAlive);
        Assert.NotNull(Placed("RoomB"));
        // The very same object, not an equal one: the shared hud must not be destroyed and built
        // again.
        Assert.Same(hud, Placed("Hud"));
        Assert.True(hud!.IsAlive);
        Assert.Empty(Of(EventMessage.EventType.SceneInstantiated, "B"));

        _host.Step();
        var done = Assert.Single(Of(EventMessage.EventType.SceneInstantiated, "B"));
        Assert.Equal((loaded + 2, EngineLoop.Phase.Scheduler), (done.Frame, done.Phase));
        // Every announcement of the scene system is made on the main thread.
        Assert.All(_events, e => Assert.True(e.MainThread));

        _host.Step(3);
        Assert.Equal(SceneStateCpn.SceneState.Unloaded, State(_a));
        // Only A lists this room, so its count falls to 0 once A is unloaded; the hud stays at 1
        // because B lists it too.
        Assert.Equal(0, Assets.RefCount("t/room_a"));
        Assert.Equal(1, Assets.RefCount("t/hud"));
    }

    [Fact]
    public void InstantiationWaitsForTheLastLockAndEntriesMadeMeanwhileAreReportedAsDropped()
    {
        Register();
        Assert.True(SceneManagementSystem.EnterScene(_a, false));
        // Taken right after entering, as the level flow does; its own lock does not turn it away.
        SceneManagementSystem.AddInstantiateLock(42);
        // A second key, so that giving back the first alone must leave the scene waiting.
        SceneManagementSystem.AddInstantiateLock(7);
        Assert.True(Of(EventMessage.EventType.StartEnterScene, "A").Single().Flag);
        StepUntil(EventMessage.EventType.SceneLoaded, "A");
        _host.Step(5);
        // A lock holds back the placing only; loading finishes and the state moves on, yet RoomA
        // is absent five frames later.
        Assert.Equal(SceneStateCpn.SceneState.Instantiated, State(_a));
        Assert.Null(Placed("RoomA"));

        // While a lock is held both overloads refuse: no start is announced, a warning names the
        // scene and A stays current.
        Assert.False(SceneManagementSystem.EnterScene(_b, true));
        Assert.False(SceneManagementSystem.EnterScene("B", true));
        Assert.Contains(_host.Warnings, w => w.Contains("\"B\" dropped"));
        Assert.Empty(Of(EventMessage.EventType.StartEnterScene, "B"));
        Assert.Same(_a, SceneManagementSystem.CurrentScene);

        SceneManagementSystem.RemoveInstantiateLock(42);
        // Removing 42 again must not use up the lock of 7. Were locks merely counted, two removals
        // would bring two locks to zero and open the scene too early.
        SceneManagementSystem.RemoveInstantiateLock(42);
        _host.Step(3);
        Assert.Null(Placed("RoomA"));
        Assert.True(SceneManagementSystem.SceneInstantiateLock);

        SceneManagementSystem.RemoveInstantiateLock(7);
        // With the last key gone the next frame places the objects, and the one after it announces
        // them.
        _host.Step();
        Assert.NotNull(Placed("RoomA"));
        Assert.Empty(Of(EventMessage.EventType.SceneInstantiated, "A"));
        _host.Step();
        Assert.Single(Of(EventMessage.EventType.SceneInstantiated, "A"));
    }

    [Fact]
    public void ARelatedSceneIsReleasedFromTheStageButKeptLoadedAndEnteredWithoutLoading()
    {
        // The relation is set on B alone, so A stays loaded while B is the current scene.
        _b.relatedScenes.Add(_a);
        Register();
        Enter(_a);
        var roomA = Placed("RoomA")!;
        Enter(_b);
        Assert.Single(Of(EventMessage.EventType.SceneReleased, "A"));
        Assert.False(roomA.IsAlive);
        _host.Step(5);
        // Back to Loaded instead of Unloaded: the objects are gone, but the room's asset is still
        // held once.
        Assert.Equal(SceneStateCpn.SceneState.Loaded, State(_a));
        Assert.Equal(1, Assets.RefCount("t/room_a"));
        Assert.True(World.Default.Get<SceneDataCpn>(_a.Entity).isCurrentRelatedScene);

        _events.Clear();
        Assert.True(SceneManagementSystem.EnterScene(_a, true));
        Assert.True(Of(EventMessage.EventType.StartEnterScene, "A").Single().Flag);
        // One frame is enough for SceneLoaded, as the assets never left memory.
        _host.Step();
        Assert.Single(Of(EventMessage.EventType.SceneLoaded, "A"));
    }

    [Fact]
    public void EnteringTheCurrentSceneOrAnUnknownNameChangesNothing()
    {
        Register();
        Enter(_a);
        _events.Clear();
        // Counted beforehand, so that only errors from the calls below can make the comparison
        // fail.
        var errors = _host.Errors.Count();

        // The overloads answer differently for the current scene, true by SceneInfo and false by
        // name, though neither announces or logs anything.
        Assert.True(SceneManagementSystem.EnterScene(_a, true));
        Assert.False(SceneManagementSystem.EnterScene("A", true));
        _host.Step(5);
        Assert.Empty(_events);
        Assert.Equal(errors, _host.Errors.Count());

        Assert.False(SceneManagementSystem.EnterScene("Nowhere", true));
        Assert.Contains(_host.Errors, e => e == SceneManagementSystem.SceneNotFoundError + "Nowhere");
        Assert.Same(_a, SceneManagementSystem.CurrentScene);
    }

    [Fact]
    public void AssetsArePlacedByInstantiationOrderAndOneThatFailsIsLoggedWhileTheOthersGo()
    {
        // C lists room A before room B. With order 1 against the default of the other, A must come
        // last, which shows that the order outranks the list.
        _records["t/room_a"].InstantiateOrder = 1;
        Register();
        Enter(_c);
        Assert.Equal(new[] { "RoomB", "RoomA" }, _gameRoot.Children.Select(o => o.Name));
        Assert.Contains(_host.Errors, e => e.Contains("\"t/plain\""));
        Assert.Contains(_host.Errors, e => e.Contains("t/plain") && e.Contains("carries no TemplateAssetTag"));
    }

    [Fact]
    public void ASceneThatNeedsMoreRemoteContentWaitsForItThenASecond()
    {
        Register();
        string? notice = null;
        // Subscribed before the entry, because the notice is checked with no frame stepped in
        // between.
        MessageBus.Receive<PopUpPanelScript.NoticeWindowMessage>().Subscribe(m => notice = m.noticeMessage);
        GameSetting.RemoteAssetsState = 3;
        // Set after Register, so the level has to be read when the scene is entered. Level 4
        // against state 3 makes the entry wait.
        _a.Remote_assets_level = 4;
        Assert.True(SceneManagementSystem.EnterScene(_a, true));
        Assert.Single(Of(EventMessage.EventType.StartEnterScene, "A"));
        Assert.Equal(new[] { "3", "4" }, _host.Errors.TakeLast(2));
        Assert.NotNull(notice);
        _host.Step(10);
        Assert.Null(SceneManagementSystem.CurrentScene);

        GameSetting.RemoteAssetsState = 4;
        // The two steps bracket the second: at 0.9 s the scene must not be current yet, at 1.1 s
        // it must be.
        _host.StepSeconds(0.9);
        Assert.Null(SceneManagementSystem.CurrentScene);
        _host.StepSeconds(0.2);
        Assert.Same(_a, SceneManagementSystem.CurrentScene);
    }

    [Fact]
    public void AnUnregisteredSceneIsNamedInTheLogAndNeverLoads()
    {
        Register();
        var stray = new SceneInfo { name = "Stray", childAssetsKey = { "t/room_a" } };
        // True says only that the call was accepted; without registration the scene logs an error,
        // never reports as loaded and takes no reference on its room.
        Assert.True(SceneManagementSystem.EnterScene(stray, true));
        Assert.Contains(_host.Errors, e => e.Contains("\"Stray\""));
        _host.Step(5);
        Assert.Empty(Of(EventMessage.EventType.SceneLoaded, "Stray"));
        Assert.Equal(0, Assets.RefCount("t/room_a"));
    }
}
