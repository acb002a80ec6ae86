/*
 * Provides one bare component for each look interface a tween can write to, plus the base class
 * whose host, object and stepping helpers the tween tests share.
 */
namespace Roomlight.Engine.Tests.Tweening;

internal sealed class Tint : Component, IColorTarget
{
    public Color Color { get; set; } = Color.White;
}

internal sealed class Group : Component, IAlphaTarget
{
    public float Alpha { get; set; } = 1f;
}

internal sealed class Gauge : Component, IFillTarget
{
    public float FillAmount { get; set; } = 1f;
}

internal sealed class Voice : Component, IVolumeTarget
{
    public float Volume { get; set; } = 1f;
}

/// <summary>A host with one object at the origin; frames are 1/60 s.</summary>
public abstract class TweenTestBase : IDisposable
{
    /// <summary>
    /// Initialisers run in this order, so the host exists before the object is created.
    /// </summary>
    protected readonly HeadlessHost Host = new();
    protected readonly SceneObject Obj = SceneObject.Create("Obj");
    protected Transform Tr => Obj.Transform;

    protected float X => Tr.Position.X;

    public virtual void Dispose() => Host.Dispose();

    protected void Seconds(double s) => Host.StepSeconds(s);
}
