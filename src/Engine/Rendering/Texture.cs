using System.Numerics;

namespace Engine;

/// <summary>An image known by key. The backend loads its pixels lazily from <see cref="FilePath"/>.</summary>
public sealed class Texture(string key, string? filePath, int width, int height)
{
    private static int _nextId;

    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string Key { get; } = key;
    public string? FilePath { get; } = filePath;
    public int Width { get; internal set; } = width;
    public int Height { get; internal set; } = height;

    /// <summary>
    /// The file could not be used (it is damaged); the backend draws the missing-picture placeholder in its place
    /// and nothing reads its pixels.
    /// </summary>
    public bool IsMissingPicture { get; init; }

    /// <summary>Set when this texture is the picture of a render target; the backend draws it from there.</summary>
    public RenderTarget? Target { get; internal set; }

    /// <summary>The backend's own handle, opaque to the engine.</summary>
    public object? BackendData { get; set; }

    /// <summary>A 1×1 white texture for solid shapes.</summary>
    public static Texture White { get; } = new("builtin/white", null, 1, 1);

    public override string ToString() => Key;
}

/// <summary>A region of a texture with a pivot and a pixels-per-unit scale.</summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 100f;

    public string Name { get; init; } = "";
    public Texture Texture { get; init; } = Texture.White;
    /// <summary>Region in texture pixels, origin at the top-left of the image.</summary>
    public RectF Rect { get; init; }
    /// <summary>Pivot in 0..1 of the region, y up.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public float PixelsPerUnit { get; init; } = DefaultPixelsPerUnit;
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; init; }

    public Vector2 NativeSize => new(Rect.Width, Rect.Height);
    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => NativeSize / PixelsPerUnit;

    public static Sprite FromTexture(Texture t, float ppu = DefaultPixelsPerUnit, Vector2? pivot = null) =>
        new() { Name = t.Key, Texture = t, Rect = new RectF(0, 0, t.Width, t.Height), PixelsPerUnit = ppu, Pivot = pivot ?? new Vector2(0.5f, 0.5f) };

    public override string ToString() => Name;
}
