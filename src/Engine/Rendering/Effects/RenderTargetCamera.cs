namespace Engine;

/// <summary>
/// Renders what a camera sees into a render target every frame, as a separate list: sprites, particles and masks
/// in their usual order, without canvases (UI belongs to the screen). Give the camera a higher depth than the
/// main one so it does not take over the screen.
/// </summary>
public sealed class RenderTargetCamera : Component
{
    /// <summary>The camera to render; the one on this object when unset.</summary>
    public Camera? Camera { get; set; }
    public RenderTarget? Target { get; set; }

    internal Camera? ViewCamera => Camera ?? Owner.Get<Camera>();

    protected internal override void OnCreated() => EffectsRuntime.TargetCameras.Add(this);
    protected internal override void OnDestroyed() => EffectsRuntime.TargetCameras.Remove(this);
}
