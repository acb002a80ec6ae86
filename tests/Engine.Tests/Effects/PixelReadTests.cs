/*
 * Checks that pictures read back as pixel blocks with the bottom row first, whether the source is
 * a texture file, a sprite's region or a render target. Test pictures are encoded by PngFixtures
 * into a folder unique to the test instance and deleted on disposal. Sources that cannot be read
 * must give null and a log message instead of an exception.
 */
namespace Roomlight.Engine.Tests.Effects;

public sealed class PixelReadTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "roomlight-pixels-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _host.Dispose();
        // Only tests that write a picture create the folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Wt has alpha 128 with full colour, so a reader that drops alpha or multiplies colour by it
    /// gives a different value.
    /// </summary>
    private static readonly Color32 R = new(255, 0, 0, 255), G = new(0, 255, 0, 255), B = new(0, 0, 255, 255),
        K = new(0, 0, 0, 255), Wt = new(255, 255, 255, 128), Y = new(255, 255, 0, 255);

    // Top row first, as the file stores it: R G / B K / W Y
    private Texture ThreeRows()
    {
        var path = PngFixtures.WriteTemp(PngFixtures.Rgba(new[,] { { R, G }, { B, K }, { Wt, Y } }, filter: 4), _dir, "rows.png");
        return new Texture("rows", path, 2, 3);
    }

    [Fact]
    public void RowsComeFromTheBottomUp()
    {
        var px = TexturePixels.Read(ThreeRows())!;

        Assert.Equal((2, 3), (px.Width, px.Height));
        Assert.Equal(new[] { Wt, Y, B, K, R, G }, px.Pixels);
        // Indexed as x, y from the bottom left: (0, 2) is element 2 * 2 + 0 = 4, the first pixel
        // of the file's top row.
        Assert.Equal(R, px[0, 2]);
        Assert.Equal(new Color(1, 1, 1, 128 / 255f), px.GetPixel(0, 0));
        Assert.Equal(100f, px.PixelsPerUnit);
        // A block: x 1, y 1 (the middle row), one wide and two high, bottom row first.
        Assert.Equal(new[] { new Color(0, 0, 0, 1), new Color(0, 1, 0, 1) }, px.GetPixels(1, 1, 1, 2));
        // Starting at x 1 and two wide would end at column 3 of a picture 2 wide; the block is
        // refused, not clipped.
        Assert.Throws<ArgumentOutOfRangeException>(() => px.GetPixels(1, 1, 2, 1));
    }

    [Fact]
    public void SpriteReadsItsRegionWithItsPixelsPerUnit()
    {
        var tex = ThreeRows();
        // The region is measured from the top: the two upper rows' right column (G over K).
        var sprite = new Sprite { Texture = tex, Rect = new RectF(1, 0, 1, 2), PixelsPerUnit = 50 };

        var px = TexturePixels.Read(sprite)!;

        Assert.Equal((1, 2), (px.Width, px.Height));
        Assert.Equal(new[] { K, G }, px.Pixels);
        Assert.Equal(50f, px.PixelsPerUnit);
    }

    [Fact]
    public void ShippedArtDecodes()
    {
        var path = Path.Combine(ContentPaths.Root, "samples/art/disc.png");
        // The texture is declared 0 by 0, so the 128 by 128 below must come from the file.
        var px = TexturePixels.Read(new Texture("disc", path, 0, 0))!;
        Assert.Equal((128, 128), (px.Width, px.Height));
        Assert.Equal(0, px[0, 0].A);
        Assert.Equal(255, px[64, 64].A);
    }

    [Fact]
    public void UnreadableTexturesGiveNullAndOneWarningOrError()
    {
        var lines = new List<string>();
        using var sink = Log.AddSink(e => { if (e.Level >= LogLevel.Warn) lines.Add(e.Message); });
        var missing = new Texture("missing", Path.Combine(_dir, "none.png"), 4, 4);

        Assert.Null(TexturePixels.Read(missing));
        Assert.Null(TexturePixels.Read(missing));
        Assert.Null(TexturePixels.Read(new Texture("nofile", null, 4, 4)));
        Assert.Null(TexturePixels.Read(new RenderTarget(8, 8).Texture));

        // Four failed reads but three messages: the second read of the same missing texture stays
        // quiet.
        Assert.Equal(3, lines.Count);
    }

    [Fact]
    public void TheBackendReaderIsAskedFirst()
    {
        var target = new RenderTarget(1, 1);
        var image = new PixelImage(1, 1, [G]);
        // Answers for one target only. Null passes the request on, so the PNG below still decodes.
        TexturePixels.Backend = t => t.Target == target ? image : null;

        Assert.Same(image, TexturePixels.Read(target));
        Assert.Equal(R, TexturePixels.Read(ThreeRows())!.Pixels[4]); // left to the file decoder
    }
}
