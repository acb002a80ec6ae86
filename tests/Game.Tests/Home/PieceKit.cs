using System.Numerics;
using Roomlight.Game.Tests.Persistence;
using Roomlight.Game.Tests.Foundation;

namespace Roomlight.Game.Tests.Home;

/// <summary>
/// A fresh save with statistics, gains that fly in at once, a UI root and a world root, the panel requests and
/// rewarded videos of the run recorded, and home pieces built in code.
/// </summary>
public sealed class PieceKit : IDisposable
{
    public SaveHost Save { get; } = new();
    public GameHost Host => Save.Game;
    public List<PanelMessage> Panels { get; } = new();
    public List<string> Videos { get; } = new();
    public SceneObject Ui { get; private set; } = null!;
    public SceneObject World { get; private set; } = null!;

    public PieceKit()
    {
        Host.Engine.BuildRenderList = true;
        Start();
    }

    private void Start()
    {
        StatsManager.Init();
        FlyIn.None();
        AdvertismentManager.RVReadyFunc += () => true;
        AdvertismentManager.ShowRVAction += Videos.Add;
        MessageBus.Receive<PanelMessage>().Subscribe(Panels.Add);
        if (Camera.Main == null) ContentKit.Instantiate(Host, "game/MainCamera");
        Ui = SceneObject.CreateUi("UiRoot");
        Ui.Add<Canvas>();
        World = SceneObject.Create("World");
        Host.Step();
    }

    /// <summary>As a new run on the same save: statistics again, nothing built.</summary>
    public void Restart()
    {
        SaveHandler.WriteNow();
        Ui.Destroy();
        World.Destroy();
        Host.Step();
        Save.Restart(withStats: false);
        Panels.Clear();
        Start();
    }

    public int Count(PanelMessage.PanelType type, bool close = false) => Panels.Count(p => p.type == type && p.close == close);

    public static void Open(PanelMessage.PanelType type) => MessageBus.Publish(new PanelMessage(type));

    public void Tap(Component c) => Tap(c.Owner);

    public void Tap(SceneObject o)
    {
        Assert.True(Host.Engine.TapObject(o), o.Path);
        Host.Step();
    }

    public void Watch()
    {
        AdvertismentManager.OnRVReward(Videos[^1]);
        Host.Step();
    }

    public static T Child<T>(SceneObject parent, string name, Vector2 size) where T : Component, new()
    {
        var o = SceneObject.CreateUi(name, parent);
        o.Rect!.SizeDelta = size;
        return o.Add<T>();
    }

    public static Button ButtonIn(SceneObject parent, string name)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.Rect!.SizeDelta = new Vector2(200, 100);
        o.Add<Image>();
        return o.Add<Button>();
    }

    /// <summary>A panel of the type, made in code under the UI root; its fields are filled before its set-up runs.</summary>
    public T Panel<T>(PanelMessage.PanelType type, Action<T, SceneObject>? fill = null) where T : CommonPanelScript, new()
    {
        var o = SceneObject.CreateUi(typeof(T).Name, Ui);
        o.Rect!.Stretch();
        var panel = o.Add<T>();
        panel.targetType = type;
        fill?.Invoke(panel, o);
        Host.Step();
        Assert.True(panel.IsInitialized, typeof(T).Name);
        return panel;
    }

    public void Dispose() => Save.Dispose();
}
