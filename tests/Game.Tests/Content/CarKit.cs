using System.Numerics;
using Roomlight.Game.Tests.Level;

namespace Roomlight.Game.Tests.Content;

/// <summary>
/// A started level (camera at the origin, overlay with one close-up, a failure list) for the car levels: the
/// pieces go under <see cref="Scene"/>, which a test destroys to leave the level. Localised texts read "tN" for
/// id N; node runs are noted as "+name"; level failures are counted. Chance is seeded.
/// </summary>
public sealed class CarKit : IDisposable
{
    public HintKit H { get; } = new();
    public SceneObject Scene { get; }
    public SceneObject Shooting { get; }
    public List<string> Runs { get; } = new();
    public int Fails { get; private set; }
    private readonly IDisposable _events;

    public CarKit()
    {
        Rng.Seed(19);
        var table = new MLSCollection();
        foreach (var id in Enumerable.Range(33, 15).Concat(Enumerable.Range(87, 4)))
            table.dataList.Add(new MLSCollection.Data { ID = id.ToString(), MLS = Mls("t" + id) });
        GameSetting.Main!.MlsCollection = table;
        if (H.World.needEnterLevelDialog != null) H.World.needEnterLevelDialog.value = false;
        Shooting = H.Feature("Shooting");
        Shooting.SetActive(false);
        Scene = SceneObject.Create("CarScene");
        _events = MessageBus.Receive<EventMessage>().Subscribe(e =>
        {
            if (e.type == EventMessage.EventType.NodeControllerStart) Runs.Add((e.passingBool ? "+" : "-") + e.senderName);
            if (e.type == EventMessage.EventType.LevelFail) Fails++;
        });
    }

    private static MultiLanguageString Mls(string t) => new()
    {
        Chinese = t, English = t, ChineseTraditional = t, Japanese = t, Korean = t, Spanish = t, Vietnamese = t, Thai = t,
    };

    public List<string> Errors => H.Errors;

    public NodeController Node(string name) => Obj(name).Add<NodeController>();

    public SceneObject Obj(string name, SceneObject? parent = null, bool shown = true, float x = 0f, float y = 0f)
    {
        var o = SceneObject.Create(name, parent ?? Scene);
        o.Transform.Position = new Vector3(x, y, 0f);
        o.SetActive(shown);
        return o;
    }

    public SceneObject Ui(string name, SceneObject? parent = null)
    {
        var o = SceneObject.CreateUi(name, parent ?? Scene);
        o.Rect!.SetSize(new Vector2(100f, 20f));
        return o;
    }

    /// <summary>A component configured before it goes live, as a built scene hands it over.</summary>
    public T Place<T>(string name, Action<T> configure, SceneObject? parent = null, float x = 0f, float y = 0f) where T : Component, new()
    {
        var o = SceneObject.CreateDetached(name);
        o.Transform.Position = new Vector3(x, y, 0f);
        var c = o.Add<T>();
        configure(c);
        Lifecycle.Place(o, parent ?? Scene);
        return c;
    }

    public BoxCollider Box(string name, float x, float y, float w, float h)
    {
        var box = Obj(name, x: x, y: y).Add<BoxCollider>();
        box.Size = new Vector2(w, h);
        return box;
    }

    /// <summary>The level left: its scene goes, and a few seconds pass.</summary>
    public void Leave(double after = 6)
    {
        Scene.Destroy();
        Seconds(after);
    }

    public void Step(int frames = 1) => H.Step(frames);
    public void Seconds(double s) => H.StepSeconds(s);

    public void Dispose()
    {
        _events.Dispose();
        H.Dispose();
    }
}
