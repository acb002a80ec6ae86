using System.Numerics;

// Development aids, placed only in the development scene (--scene game/dev/DevScene), never on a player's way.

/// <summary>
/// Starts what the development scene's aids need without the first scene: the save in the data folder the run
/// was given (so points added here are there for the next run of the game), the settings and the statistics.
/// </summary>
public sealed class DevSceneStart : Component
{
    public GameSetting? settings;
    /// <summary>Templates placed as roots of their own (the effect manager the points fly in with).</summary>
    public List<Template?> sceneTemplates = new();

    protected override void OnCreated()
    {
        if (SaveHandler.FilePath == null) SaveHandler.Initialize();
        if (GameSetting.Main == null)
        {
            if (settings == null)
            {
                Log.Error($"{Owner.Path}: DevSceneStart.settings: the settings asset is not set");
                return;
            }
            GameSetting.Main = settings;
        }
        if (!StatsManager.IsInitialized) StatsManager.Init();
        foreach (var t in sceneTemplates)
            if (t != null) Templates.Instantiate(t, null);
    }
}

/// <summary>One back-out sequence: to the first point, red, to the second, green at the end.</summary>
public sealed class TweenSequenceTest : Component
{
    public SceneObject? image;
    public Transform? point1;
    public Transform? point2;

    protected override void OnFirstRun()
    {
        if (image is not { IsAlive: true } o || point1 == null || point2 == null) return;
        var seq = Tweens.Sequence()
            .Append(Tweens.Move(o.Transform, point1.Position, 1f))
            .AppendCallback(() => Tint(o, Color.Red))
            .Append(Tweens.Move(o.Transform, point2.Position, 1f))
            .AppendCallback(() => Tint(o, Color.Green));
        seq.Ease(Ease.OutBack);
    }

    private static void Tint(SceneObject o, Color c)
    {
        if (o.IsAlive && o.Get<IColorTarget>() is { } t) t.Color = c;
    }
}

/// <summary>Its button adds 100 points, to prepare a window run that needs them.</summary>
#pragma warning disable CS8981 // the component's name as content knows it
public sealed class testbutton : Component
{
    public Button? button;

    protected override void OnFirstRun()
    {
        var b = button ?? Get<Button>();
        if (b == null)
        {
            Log.Warn($"{Owner.Path}: testbutton has no button");
            return;
        }
        b.OnClick.Add(static () => _ = StatsManager.ChangePointCount(100));
    }

    public void safe() { }
}
#pragma warning restore CS8981

/// <summary>Tells presses and releases in the log.</summary>
public sealed class UpDownPlayMusic : Component, IPressHandler, IReleaseHandler
{
    public void OnPress(PointerEvent e) => Log.Info("OnPointerDown");
    public void OnRelease(PointerEvent e) => Log.Info("OnPointerUp");
}
