namespace Engine;

/// <summary>
/// An off-screen picture the backend keeps on the GPU. Producers (a camera pass, a video player) fill its
/// <see cref="Content"/> through <see cref="BeginDraw"/>; the backend draws that list into it before the frame, and
/// it keeps the picture until the next draw. Shown through its <see cref="Texture"/>, e.g. by a <see cref="TextureView"/>.
/// </summary>
public sealed class RenderTarget
{
    private static int _next;
    private int _width;
    private int _height;

    public RenderTarget() : this(256, 256) { }

    public RenderTarget(int width, int height)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        Texture = new Texture($"rendertarget/{Interlocked.Increment(ref _next)}", null, _width, _height) { Target = this };
    }

    /// <summary>Pixels; a change makes the backend recreate the picture, empty, at the next draw.</summary>
    public int Width
    {
        get => _width;
        set => Texture.Width = _width = Math.Max(1, value);
    }

    public int Height
    {
        get => _height;
        set => Texture.Height = _height = Math.Max(1, value);
    }

    /// <summary>What every draw into the target starts from.</summary>
    public Color ClearColor { get; set; } = Color.Clear;

    /// <summary>The picture as a texture, for sprites, images and texture views.</summary>
    public Texture Texture { get; }

    /// <summary>What the backend draws into the target at its next pass, in target pixels (y down).</summary>
    public RenderList Content { get; } = new();

    /// <summary>Set by <see cref="Release"/>: the backend frees the picture and draws nothing more into it.</summary>
    public bool Released { get; private set; }

    /// <summary>A new, empty target with the same size and clear colour.</summary>
    public static RenderTarget CopyOf(RenderTarget other) => new(other.Width, other.Height) { ClearColor = other.ClearColor };

    /// <summary>Empties <see cref="Content"/> for the caller to fill; the target is drawn again in this frame's render.</summary>
    public RenderList BeginDraw()
    {
        Content.Clear();
        Content.ClearColor = ClearColor;
        if (!Released) EffectsRuntime.QueueTarget(this);
        return Content;
    }

    public void Release()
    {
        Released = true;
        Content.Clear();
        EffectsRuntime.QueueTarget(this); // the backend frees it at the next render
    }

    public static implicit operator Texture(RenderTarget target) => target.Texture;

    public override string ToString() => $"{Texture.Key} {Width}x{Height}";
}
