using System.Numerics;
using Roomlight.Game.Tests.Level;

namespace Roomlight.Game.Tests.Content;

/// <summary>
/// A level scene for the guard encounters: the shipped overlay over six close-ups (the sniper view in the first,
/// the strike view in the sixth, as a level keeps it at index 5), a room in the world, and a player tagged
/// "Player" with a trigger circle like the level player's. <see cref="Rebuild"/> leaves and comes back on the
/// level's saved slot. Node runs are noted as "+name" (complete) and "-name" (failure).
/// </summary>
public sealed class EncounterKit : IDisposable
{
    public OverlayKit Kit { get; } = new();
    public GameHost Game => Kit.Game;
    public LevelSubRootScript Overlay => Kit.Overlay;
    public SceneObject Sniper => Overlay.featureList[0];
    public SceneObject StrikeView => Overlay.featureList[EnemyPatrolController.StrikeFeature];
    public SceneObject Room { get; private set; } = null!;
    public SceneObject Player { get; private set; } = null!;
    public List<string> Runs { get; } = new();
    private int _errorsBefore;
    private Action<EncounterKit>? _build;
    private readonly IDisposable _runs;

    public EncounterKit()
    {
        var b = Kit.Load("t/FeatureB");
        Kit.Level.featureTemplates = [.. Kit.Level.featureTemplates, b, b, b, b];
        _runs = MessageBus.Receive<EventMessage>()
            .Where(e => e.type == EventMessage.EventType.NodeControllerStart)
            .Subscribe(e => Runs.Add((e.passingBool ? "+" : "-") + e.senderName));
        Kit.Build();
        Place();
        _errorsBefore = Game.Errors.Count();
    }

    public List<string> Errors => Game.Errors.Skip(_errorsBefore).ToList();

    private void Place()
    {
        Room = SceneObject.Create("Room", Kit.World.Owner);
        Player = SceneObject.Create("Player");
        Player.Tag = "Player";
        Player.Transform.Position = new Vector3(-50, -50, 0);
        Player.Add<CircleCollider>().Radius = 0.4f;
        Player.Get<CircleCollider>()!.IsTrigger = true;
    }

    public void Build(Action<EncounterKit> build)
    {
        _build = build;
        build(this);
        Step(2);
    }

    public void Rebuild()
    {
        Overlay.Owner.Root.Destroy();
        Room.Destroy();
        Player.Destroy();
        Step();
        SaveHandler.UnloadTempData();
        SaveHandler.LoadTempData(1);
        Kit.Build();
        Place();
        _build?.Invoke(this);
        Step(2);
    }

    public void Open(int feature)
    {
        OverlayKit.Run(Overlay.OpenFeature(feature));
        Seconds(0.4);
    }

    public NodeController Node(string name) => SceneObject.Create(name, Kit.Nodes.Root).Add<NodeController>();

    /// <summary>A UI object with an image, placed in its parent's space.</summary>
    public static SceneObject Ui(string name, SceneObject parent, Vector2 at, float size = 100f)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.Rect!.SetSize(new Vector2(size, size));
        o.Rect.AnchoredPosition = at;
        o.Add<Image>();
        return o;
    }

    public SceneObject World(string name, Vector2 at, SceneObject? parent = null)
    {
        var o = SceneObject.Create(name, parent ?? Room);
        o.Transform.Position = new Vector3(at, 0f);
        return o;
    }

    /// <summary>Puts the player somewhere and lets physics see it.</summary>
    public void MovePlayer(Vector2 to, int frames = 2)
    {
        Player.Transform.Position = new Vector3(to, 0f);
        Step(frames);
    }

    public static Vector2 Screen(SceneObject o)
    {
        Assert.True(HeadlessHost.ScreenPointOf(o, out var s));
        return s;
    }

    public int Count(string run) => Runs.Count(r => r == run);

    public void Step(int frames = 1) => Game.Step(frames);
    public void Seconds(double s) => Game.StepSeconds(s);

    public void Dispose()
    {
        _runs.Dispose();
        Kit.Dispose();
    }
}
