namespace Engine;

/// <summary>
/// A texture's pixels, bottom row first: pixel (x, y) has y counted up from the bottom edge, as world space is.
/// </summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height, Color32[] pixels, float pixelsPerUnit = Sprite.DefaultPixelsPerUnit)
    {
        if (pixels.Length != width * height) throw new ArgumentException($"{pixels.Length} pixels for a {width}x{height} image");
        Width = width;
        Height = height;
        Pixels = pixels;
        PixelsPerUnit = pixelsPerUnit;
    }

    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Row by row from the bottom, left to right.</summary>
    public Color32[] Pixels { get; }

    public Color32 this[int x, int y] => Pixels[y * Width + x];

    /// <summary>The pixel as a colour in 0..1; clamped to the edges.</summary>
    public Color GetPixel(int x, int y)
    {
        var p = Pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];
        return ToColor(p);
    }

    /// <summary>Every pixel as a colour, bottom row first.</summary>
    public Color[] GetPixels() => GetPixels(0, 0, Width, Height);

    /// <summary>A block, bottom row first; throws when it does not lie inside the image.</summary>
    public Color[] GetPixels(int x, int y, int width, int height)
    {
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > Width || y + height > Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"block {x},{y} {width}x{height} is outside the {Width}x{Height} image");
        var result = new Color[width * height];
        for (var row = 0; row < height; row++)
        for (var col = 0; col < width; col++)
            result[row * width + col] = ToColor(Pixels[(y + row) * Width + x + col]);
        return result;
    }

    private static Color ToColor(Color32 p) => new(p.R / 255f, p.G / 255f, p.B / 255f, p.A / 255f);

    /// <summary>Builds an image from RGBA bytes whose first row is the top one (as files and screens store them).</summary>
    public static PixelImage FromTopDownRgba(int width, int height, ReadOnlySpan<byte> rgba, float pixelsPerUnit = Sprite.DefaultPixelsPerUnit)
    {
        var px = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            var src = (height - 1 - y) * width * 4;
            for (var x = 0; x < width; x++, src += 4)
                px[y * width + x] = new Color32(rgba[src], rgba[src + 1], rgba[src + 2], rgba[src + 3]);
        }
        return new PixelImage(width, height, px, pixelsPerUnit);
    }
}

/// <summary>
/// Reads texture pixels on the CPU. Textures from files are decoded here; render targets (and anything the
/// backend knows better) come from <see cref="Backend"/>. Failures return null and are logged once per texture.
/// </summary>
public static class TexturePixels
{
    private sealed class State
    {
        public Func<Texture, PixelImage?>? Backend;
    }

    /// <summary>The backend's reader, tried first; it returns null for what it leaves to the file decoder.</summary>
    public static Func<Texture, PixelImage?>? Backend { get => EngineContext.Of<State>().Backend; set => EngineContext.Of<State>().Backend = value; }

    public static PixelImage? Read(Texture texture)
    {
        // A damaged file was named when it loaded and is not read again.
        if (texture.IsMissingPicture) return null;
        try
        {
            if (Backend?.Invoke(texture) is { } fromBackend) return fromBackend;
        }
        catch (Exception e)
        {
            Log.ErrorOnce("pixels-backend:" + texture.Key, $"Texture '{texture.Key}': the backend could not read its pixels: {e.Message}");
        }
        if (texture.Target != null)
        {
            Log.WarnOnce("pixels-target:" + texture.Key, $"Texture '{texture.Key}' is a render target: its pixels live on the GPU and no backend can read them here");
            return null;
        }
        if (texture.FilePath == null)
        {
            Log.ErrorOnce("pixels-nofile:" + texture.Key, $"Texture '{texture.Key}' has no file to read pixels from");
            return null;
        }
        try
        {
            var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(texture.FilePath));
            return PixelImage.FromTopDownRgba(w, h, rgba);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.ErrorOnce("pixels-file:" + texture.Key, $"Texture '{texture.Key}': cannot read pixels from {texture.FilePath}: {e.Message}");
            return null;
        }
    }

    /// <summary>The pixels of a sprite's region of its texture, with the sprite's pixels per unit.</summary>
    public static PixelImage? Read(Sprite sprite)
    {
        var all = Read(sprite.Texture);
        if (all == null) return null;
        var r = sprite.Rect;
        int x0 = (int)r.X, w = (int)r.Width, h = (int)r.Height;
        if (w <= 0 || h <= 0) { x0 = 0; w = all.Width; h = all.Height; r = new RectF(0, 0, w, h); }
        // The region is measured from the top; the rows here count from the bottom.
        var y0 = all.Height - (int)r.Y - h;
        x0 = Math.Clamp(x0, 0, all.Width);
        y0 = Math.Clamp(y0, 0, all.Height);
        w = Math.Min(w, all.Width - x0);
        h = Math.Min(h, all.Height - y0);
        var px = new Color32[w * h];
        for (var y = 0; y < h; y++)
            Array.Copy(all.Pixels, (y0 + y) * all.Width + x0, px, y * w, w);
        return new PixelImage(w, h, px, sprite.PixelsPerUnit);
    }
}
