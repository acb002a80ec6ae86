namespace Engine;

// Sample code for the showcase scene, not an engine feature.
/// <summary>Gives a video player a render target of its own, shows it in this object's texture view, and plays.</summary>
public sealed class SampleVideoScreen : Component
{
    public VideoPlayer? Player { get; set; }
    public int Width { get; set; } = 320;
    public int Height { get; set; } = 200;
    public Color Background { get; set; } = Color.Clear;

    private RenderTarget? _target;

    protected internal override void OnCreated()
    {
        if (Player == null) return;
        _target = new RenderTarget(Width, Height) { ClearColor = Background };
        Player.TargetTexture = _target;
        if (Owner.Get<TextureView>() is { } view) view.Texture = _target.Texture;
        Player.Play();
    }

    protected internal override void OnDestroyed() => _target?.Release();
}
