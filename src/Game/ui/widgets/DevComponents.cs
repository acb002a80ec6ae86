using System.Numerics;

// Development aids, placed only in the development scene (--scene game/dev/WidgetBench), never on a player's way.

/// <summary>One back-out sequence: to the first point, red, to the second, green at the end.</summary>
public sealed class TweenSequenceTest : Component
{
    public SceneObject? image;
    public Vector3 point1;
    public Vector3 point2;

    protected override void OnFirstRun()
    {
        if (image is not { IsAlive: true } o) return;
        var seq = Tweens.Sequence()
            .Append(Tweens.Move(o.Transform, point1, 1f))
            .AppendCallback(() => Tint(o, Color.Red))
            .Append(Tweens.Move(o.Transform, point2, 1f))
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
