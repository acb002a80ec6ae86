using System.Numerics;

namespace Roomlight.Game.Tests.Content.Props;

/// <summary>
/// The placement by pixels on a small mural whose every pixel differs, served through the engine's texture reads:
/// scraps cut from it at known spots (some with see-through edges and stains) must land where they were cut.
/// </summary>
public sealed class PlacementTests : IDisposable
{
    private const int W = 40, H = 30;
    private readonly SequenceKit _k = new();
    private readonly Dictionary<string, PixelImage> _pictures = new();

    public PlacementTests() => TexturePixels.Backend = t => _pictures.GetValueOrDefault(t.Key);

    public void Dispose() => _k.Dispose();

    private static Color32 Mural(int x, int y) => new((byte)(x * 6), (byte)(y * 8), (byte)(x * y % 251), 255);

    private Sprite Picture(string key, int w, int h, Func<int, int, Color32> pixel, bool readable = true)
    {
        var px = new Color32[w * h];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            px[y * w + x] = pixel(x, y);
        if (readable) _pictures[key] = new PixelImage(w, h, px);
        return new Sprite { Name = key, Texture = new Texture(key, null, w, h), Rect = new RectF(0, 0, w, h) };
    }

    /// <summary>A 20×10 scrap cut from the mural with its lower-left corner at (sx, sy), bottom rows first.</summary>
    private Sprite Scrap(string key, int sx, int sy, Func<int, int, Color32, Color32>? spoil = null) =>
        Picture(key, 20, 10, (x, y) => spoil?.Invoke(x, y, Mural(sx + x, sy + y)) ?? Mural(sx + x, sy + y));

    private (ChangeSpritePostion Placer, List<SpriteView> Scraps) Placer(params Sprite[] scraps)
    {
        var mural = SceneObject.Create("Mural", _k.View).Add<SpriteView>();
        mural.Sprite = Picture("mural", W, H, Mural);
        var views = scraps.Select(s =>
        {
            var v = SceneObject.Create("Scrap_" + s.Name, mural.Owner).Add<SpriteView>();
            v.Sprite = s;
            v.Transform.LocalPosition = new Vector3(9f, 9f, 0f);
            return v;
        }).ToList();
        var placer = _k.Place<ChangeSpritePostion>("Placer", p =>
        {
            p.sprB = mural;
            p.changelist = views.Cast<SpriteView?>().ToList();
        });
        return (placer, views);
    }

    // The scrap's centre over the spot it was cut from, from the mural's centre at 100 pixels a unit.
    private static Vector3 Centre(int sx, int sy) => new((sx + 10 - W / 2) / 100f, (sy + 5 - H / 2) / 100f, 0f);

    [Fact]
    public void ScrapsLandWhereTheyWereCutIncludingOneWhoseBlockStartsAtTheMuralsMiddle()
    {
        // With a margin of 0.1 the block of a 20-wide scrap starts 2 pixels in: cut at 18, it starts at W div 2.
        var (placer, scraps) = Placer(Scrap("a", 18, 4), Scrap("b", 3, 17), Scrap("c", 20, 20));
        placer.change();
        Assert.Equal(20 * (1 - 2 * 0.1f) / 200f, scraps[0].Transform.LocalPosition.X, 5);
        Assert.Equal([Centre(18, 4), Centre(3, 17), Centre(20, 20)], scraps.Select(s => Rounded(s.Transform.LocalPosition)));
        Assert.Equal((40, 30, 20, 10), (placer.Xpixel, placer.Ypixel, placer.Sxpixel, placer.sYpixel));
        Assert.Empty(_k.Errors);
        Assert.DoesNotContain(_k.K.H.Host.Warnings, w => w.Contains("Scrap_"));
        Assert.Equal(3, _k.Infos.Count(l => l.EndsWith("检测合格")));
    }

    private static Vector3 Rounded(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), 0f);

    [Fact]
    public void AScrapWhoseBlockBeginsSeeThroughIsFoundByItsFirstOpaquePixel()
    {
        // Torn edges: the block's first two rows and the start of its third are transparent.
        var torn = Scrap("torn", 7, 11, (x, y, c) => y < 3 || (y == 3 && x < 6) ? c with { A = 0 } : c);
        var (placer, scraps) = Placer(torn);
        placer.change();
        Assert.Equal(Centre(7, 11), Rounded(scraps[0].Transform.LocalPosition));
    }

    [Theory]
    [InlineData(16, true)]      // 16 of the block's 162 pixels differ: under a tenth
    [InlineData(17, false)]     // 17 reach it
    public void AStainedScrapMatchesWhileFewerThanATenthOfItsBlockDiffers(int stained, bool found)
    {
        var left = stained;
        var stain = new Color32(1, 2, 3, 255);
        var scrap = Scrap("stained", 10, 10, (x, y, c) =>
            x >= 2 && y >= 2 && x < 20 && y < 10 && x % 2 == 0 && left-- > 0 ? stain : c);
        var (placer, scraps) = Placer(scrap);
        placer.change();
        Assert.Equal(found ? Centre(10, 10) : Vector3.Zero, Rounded(scraps[0].Transform.LocalPosition));
        Assert.Contains(_k.Infos, l => l == (found ? "Scrap_stained检测合格" : "Scrap_stained没有找到任何匹配点"));
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void OnFlatGroundAScrapIsPlacedByItsRarestColourNotByTheGroundAroundIt()
    {
        // A plain wall with one small mark: the mark is under a tenth of the scrap, so any spot of bare wall would
        // pass if the wall's colour chose the spots to test.
        var wall = new Color32(200, 180, 150, 255);
        static bool Mark(int x, int y) => x is >= 20 and < 22 && y is >= 12 and < 16;
        Color32 WithMark(int x, int y) => Mark(x, y) ? new Color32((byte)(x * 9), (byte)(y * 9), 7, 255) : wall;
        var mural = SceneObject.Create("Mural", _k.View).Add<SpriteView>();
        mural.Sprite = Picture("wall", W, H, WithMark);
        var scrap = SceneObject.Create("Scrap", mural.Owner).Add<SpriteView>();
        scrap.Sprite = Picture("piece", 20, 10, (x, y) => WithMark(12 + x, 8 + y));
        var placer = _k.Place<ChangeSpritePostion>("Placer", p =>
        {
            p.sprB = mural;
            p.changelist = [scrap];
        });
        placer.change();
        Assert.Equal(Centre(12, 8), Rounded(scrap.Transform.LocalPosition));
    }

    [Fact]
    public void AMarginOfNothingAcceptsOnlyAnExactFit()
    {
        var stained = Scrap("one", 10, 10, (x, y, c) => x == 12 && y == 5 ? new Color32(1, 2, 3, 255) : c);
        var (placer, scraps) = Placer(Scrap("exact", 4, 6), stained);
        placer.foglevel = 0f;
        placer.change();
        Assert.Equal(new Vector3((4 + 10 - W / 2) / 100f, (6 + 5 - H / 2) / 100f, 0f), Rounded(scraps[0].Transform.LocalPosition));
        Assert.Equal(Vector3.Zero, scraps[1].Transform.LocalPosition);
    }

    [Fact]
    public void AnUnreadableScrapIsNamedAndLeftWhereItIsWhileTheOthersArePlaced()
    {
        var lost = Picture("lost", 20, 10, Mural, readable: false);
        var (placer, scraps) = Placer(Scrap("a", 5, 5), lost);
        _k.Step();                              // named at set-up, once
        static bool Named(string e) => e.Contains("LockView/Placer (ChangeSpritePostion): changelist[1]'s texture 'lost' cannot be read");
        Assert.Single(_k.Errors, Named);
        placer.change();
        placer.change();
        Assert.Single(_k.Errors, Named);
        Assert.Equal(Centre(5, 5), Rounded(scraps[0].Transform.LocalPosition));
        Assert.Equal(new Vector3(9f, 9f, 0f), scraps[1].Transform.LocalPosition);
    }

    [Fact]
    public void AnUnreadableMuralIsNamedAndNothingMoves()
    {
        var (placer, scraps) = Placer(Scrap("a", 5, 5));
        _pictures.Remove("mural");
        placer.change();
        Assert.Contains(_k.Errors, e => e.Contains("LockView/Placer (ChangeSpritePostion): sprB's texture 'mural' cannot be read; nothing is placed"));
        Assert.Equal(new Vector3(9f, 9f, 0f), scraps[0].Transform.LocalPosition);
    }
}
