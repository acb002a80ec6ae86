using System.Numerics;
using Roomlight.Game.Tests.Level;

namespace Roomlight.Game.Tests.Content;

/// <summary>
/// A level scene for the two-half puzzles: the shipped overlay with its item bar, whose first close-up holds the
/// feature half under <see cref="Puzzle"/>, and a room in the world that holds the scene half. The test's builder
/// makes both halves; <see cref="Rebuild"/> tears the scene down and builds it again on the level's saved slot,
/// as leaving and returning does. Node runs are noted as "+name" (complete) and "-name" (failure).
/// </summary>
public sealed class SyncedKit : IDisposable
{
    public OverlayKit Kit { get; } = new();
    public GameHost Game => Kit.Game;
    public LevelSubRootScript Overlay => Kit.Overlay;
    public SceneObject Feature => Overlay.featureList[0];
    /// <summary>The feature half's holder inside the close-up.</summary>
    public SceneObject Puzzle { get; private set; } = null!;
    /// <summary>The room that shows the scene half.</summary>
    public SceneObject Room { get; private set; } = null!;
    public List<string> Runs { get; } = new();
    private int _errorsBefore;
    private Action<SyncedKit>? _build;
    private readonly IDisposable _runs;

    public SyncedKit()
    {
        _runs = MessageBus.Receive<EventMessage>()
            .Where(e => e.type == EventMessage.EventType.NodeControllerStart)
            .Subscribe(e => Runs.Add((e.passingBool ? "+" : "-") + e.senderName));
        Kit.Build();
        Place();
        _errorsBefore = Game.Errors.Count();
    }

    /// <summary>Errors logged since the fixture was built.</summary>
    public List<string> Errors => Game.Errors.Skip(_errorsBefore).ToList();

    public List<string> Infos => Game.Logged.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToList();

    private void Place()
    {
        Puzzle = SceneObject.CreateUi("Puzzle", Feature);
        Puzzle.Rect!.AnchorMin = Vector2.Zero;
        Puzzle.Rect.AnchorMax = Vector2.One;
        Puzzle.Rect.SetSize(Vector2.Zero);
        Room = SceneObject.Create("Room", Kit.World.Owner);
    }

    /// <summary>Makes the halves now and again at every rebuild, then lets the scene settle a frame.</summary>
    public void Build(Action<SyncedKit> build)
    {
        _build = build;
        build(this);
        Step(2);
    }

    /// <summary>Leaves the level and comes back: a new overlay and room, the slot unloaded and loaded again.</summary>
    public void Rebuild()
    {
        Overlay.Owner.Root.Destroy();
        Room.Destroy();
        Step();
        SaveHandler.UnloadTempData();
        SaveHandler.LoadTempData(1);
        Kit.Build();
        Place();
        _build?.Invoke(this);
        Step(2);
    }

    public void Open()
    {
        OverlayKit.Run(Overlay.OpenFeature(0));
        Kit.Seconds(0.4);
    }

    public void Close()
    {
        Overlay.CloseCurrentFeature();
        Kit.Seconds(0.6);
    }

    public NodeController Node(string name) => SceneObject.Create(name, Kit.Nodes.Root).Add<NodeController>();

    /// <summary>A UI object in the close-up with a picture that takes taps.</summary>
    public SceneObject Ui(string name, Vector2 at, SceneObject? parent = null, float size = 120f)
    {
        var o = SceneObject.CreateUi(name, parent ?? Puzzle);
        o.Rect!.SetSize(new Vector2(size, size));
        o.Rect.AnchoredPosition = at;
        o.Add<Image>();
        return o;
    }

    public List<SceneObject?> Objects(string name, int count, SceneObject parent) =>
        Enumerable.Range(0, count).Select(i => (SceneObject?)SceneObject.CreateUi($"{name}{i}", parent)).ToList();

    public SceneObject WorldObject(string name, SceneObject? parent = null) => SceneObject.Create(name, parent ?? Room);

    /// <summary>A real tap at the object's place on screen, played until the click has arrived.</summary>
    public void Tap(SceneObject o)
    {
        Assert.True(Game.Engine.TapObject(o));
        Step(2);
    }

    public void Step(int frames = 1) => Game.Step(frames);
    public void Seconds(double s) => Game.StepSeconds(s);

    public static int SavedInt(string key) => SaveHandler.GetTempData(key, int.MinValue);
    public static void Save<T>(string key, T value) => SaveHandler.SetTempData(key, value, 0, SaveImmediately: true);

    /// <summary>The one object shown; −1 for none, below −10 for several.</summary>
    public static int Shown(IEnumerable<SceneObject?> objects)
    {
        var on = objects.Select((o, i) => (o, i)).Where(p => p.o!.ActiveSelf).Select(p => p.i).ToList();
        return on.Count switch { 0 => -1, 1 => on[0], _ => -10 - on.Count };
    }

    public void Dispose()
    {
        _runs.Dispose();
        Kit.Dispose();
    }
}

/// <summary>Clips that only last: the puzzles time their holds by a clip's length, not by what it moves.</summary>
internal static class TestClips
{
    public static AnimClip Of(string name, float seconds)
    {
        var track = typeof(AnimClip).Assembly.GetType("Engine.ClipTrack")!;
        var ctor = typeof(AnimClip).GetConstructors(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic).Single();
        return (AnimClip)ctor.Invoke([name, "test/" + name, "test", 60f, seconds, ClipWrap.Once, Array.CreateInstance(track, 0), 0f]);
    }
}
