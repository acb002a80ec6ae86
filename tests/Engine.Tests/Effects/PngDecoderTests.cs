/*
 * Feeds the PNG decoder files built by PngFixtures and compares its RGBA output, byte for byte,
 * with values worked out separately here. The main theory crosses colour types with row filters;
 * the other tests cover mixed filters, palettes, colour keys and files that must be rejected. The
 * encoder and the expected pixels start from the same samples, so a mismatch points to filtering,
 * unpacking or channel expansion.
 */
namespace Roomlight.Engine.Tests.Effects;

public sealed class PngDecoderTests
{
    // A 5x4 picture whose samples vary in every direction, so a wrong predictor shows up in some pixel.
    private const int W = 5, H = 4;

    /// <summary>
    /// Deterministic bytes that wrap at 256: sample 0 is 13, and sample 7 is 259 + 91 + 13 = 363,
    /// stored as 107.
    /// </summary>
    private static byte[] Samples(int channels)
    {
        var s = new byte[W * H * channels];
        for (var i = 0; i < s.Length; i++) s[i] = (byte)((i * 37 + (i / 7) * 91 + 13) & 0xFF);
        return s;
    }

    /// <summary>
    /// Expands samples without any filtering: grey is repeated into three channels, and types with
    /// no alpha channel get 255.
    /// </summary>
    private static byte[] ExpectedRgba(int colorType, byte[] s)
    {
        var rgba = new byte[W * H * 4];
        for (var p = 0; p < W * H; p++)
        {
            (byte r, byte g, byte b, byte a) = colorType switch
            {
                0 => (s[p], s[p], s[p], (byte)255),
                2 => (s[p * 3], s[p * 3 + 1], s[p * 3 + 2], (byte)255),
                4 => (s[p * 2], s[p * 2], s[p * 2], s[p * 2 + 1]),
                _ => (s[p * 4], s[p * 4 + 1], s[p * 4 + 2], s[p * 4 + 3]),
            };
            rgba[p * 4] = r; rgba[p * 4 + 1] = g; rgba[p * 4 + 2] = b; rgba[p * 4 + 3] = a;
        }
        return rgba;
    }

    /// <summary>
    /// Four colour types times five filters make 20 cases; palette images have their own test.
    /// </summary>
    public static TheoryData<int, int> FilterAndColourType()
    {
        var d = new TheoryData<int, int>();
        foreach (var ct in new[] { 0, 2, 4, 6 })
            for (var f = 0; f <= 4; f++) d.Add(ct, f);
        return d;
    }

    [Theory]
    [MemberData(nameof(FilterAndColourType))]
    public void EachFilterTypeAndColourTypeDecodesToTheSamePixels(int colorType, int filter)
    {
        var channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
        var samples = Samples(channels);
        var png = PngFixtures.Encode(W, H, colorType, samples, [filter]);

        var (w, h, rgba) = PngDecoder.Decode(png);

        Assert.Equal((W, H), (w, h));
        Assert.Equal(ExpectedRgba(colorType, samples), rgba);
    }

    [Fact]
    public void RowsMayMixFilters()
    {
        var samples = Samples(4);
        // One filter for each of the four rows. The first row uses Paeth, so its missing upper
        // neighbours must count as zero.
        var png = PngFixtures.Encode(W, H, 6, samples, [4, 1, 3, 2]);
        Assert.Equal(ExpectedRgba(6, samples), PngDecoder.Decode(png).Rgba);
    }

    [Fact]
    public void PaletteImagesTakeColoursAndAlphaFromTheirTables()
    {
        byte[] palette = [255, 0, 0, 0, 255, 0, 0, 0, 255];
        byte[] trns = [128]; // only the first entry is partly transparent; the rest stay opaque
        byte[] indices = [0, 1, 2, 2, 1, 0];
        // Filter 1 works on the indices, not the colours: the second row 2, 1, 0 is stored as 2,
        // 255, 255 and must be undone before the palette lookup.
        var png = PngFixtures.Encode(3, 2, 3, indices, [1], palette, trns);

        var (_, _, rgba) = PngDecoder.Decode(png);

        Assert.Equal(new byte[]
        {
            255, 0, 0, 128, 0, 255, 0, 255, 0, 0, 255, 255,
            0, 0, 255, 255, 0, 255, 0, 255, 255, 0, 0, 128,
        }, rgba);
    }

    [Fact]
    public void ColourKeyTransparencyClearsMatchingPixels()
    {
        byte[] rgb = [10, 20, 30, 40, 50, 60];
        // The key holds two big-endian bytes a channel even for 8-bit images, so 0, 10 means 10. A
        // matching pixel loses its alpha but keeps its colour.
        byte[] key = [0, 10, 0, 20, 0, 30];
        var (_, _, rgba) = PngDecoder.Decode(PngFixtures.Encode(2, 1, 2, rgb, [0], trns: key));
        Assert.Equal(new byte[] { 10, 20, 30, 0, 40, 50, 60, 255 }, rgba);
    }

    [Theory]
    [InlineData("not a png")]
    [InlineData("16-bit")]
    [InlineData("truncated")]
    public void UnreadableFilesThrowInvalidData(string what)
    {
        var good = PngFixtures.Encode(2, 2, 0, [1, 2, 3, 4], [0]);
        // Cutting 30 bytes takes the 12-byte end chunk and reaches back into the image data.
        var bytes = what switch
        {
            "not a png" => "hello"u8.ToArray(),
            "16-bit" => PngFixtures.Encode(2, 2, 0, [1, 2, 3, 4, 5, 6, 7, 8], [0], bitDepth: 16),
            _ => good[..(good.Length - 30)],
        };
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(bytes));
    }
}
