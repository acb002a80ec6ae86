using BenchmarkDotNet.Attributes;

namespace Roomlight.Game.Bench;

/// <summary>
/// The placement of torn scraps on a mural by their pixels, all in one frame's call: level 12's yard mural
/// (400×300) and its three 100×100 scraps, each read and decoded from its PNG file once at set-up. The worst case
/// is a scrap that matches nowhere and has only the mural's two commonest colours: every pixel of the rarer one is
/// a spot to test, and on the flat ground most of its rows match before the rest miss.
/// </summary>
[MemoryDiagnoser]
public class PlacementBench
{
    private const string MuralFile = "art/level12/mural.png";
    private const int MuralWidth = 400, MuralHeight = 300, ScrapSize = 100;
    // Where each scrap was cut, in pixels from the mural's bottom left.
    private static readonly (string File, int X, int Y)[] Scraps =
        [("art/level12/scrap_0.png", 40, 150), ("art/level12/scrap_1.png", 150, 150), ("art/level12/scrap_2.png", 270, 140)];

    private HeadlessHost _host = null!;
    private ChangeSpritePostion _scraps = null!, _worst = null!;
    private readonly Dictionary<string, PixelImage> _served = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameStartup.Begin();
        Log.ConsoleEnabled = false;
        TexturePixels.Backend = t => _served.GetValueOrDefault(t.Key);
        SceneObject.Create("Camera");
        var path = Path.Combine(ContentPaths.Root, MuralFile);
        var muralTexture = new Texture(MuralFile, path, MuralWidth, MuralHeight);
        var mural = TexturePixels.Read(muralTexture) ?? throw new InvalidOperationException($"cannot read {path}");

        var root = SceneObject.Create("Mural");
        var muralView = root.Add<SpriteView>();
        muralView.Sprite = Sprite.FromTexture(muralTexture);
        var scraps = Scraps.Select((s, i) => View(root, $"scrap{i}", Read(s.File))).ToList();
        _scraps = Placer(root, muralView, scraps);
        _worst = Placer(root, muralView, [View(root, "nowhere", Nowhere(mural))]);
        _host.Step(2);

        _scraps.change();
        var wrong = new List<string>();
        for (var i = 0; i < Scraps.Length; i++)
        {
            var p = scraps[i].Transform.LocalPosition;
            var want = ((Scraps[i].X + ScrapSize / 2 - MuralWidth / 2) / 100f, (Scraps[i].Y + ScrapSize / 2 - MuralHeight / 2) / 100f);
            // The first spot within the tolerance wins: on flat art that can be a few pixels before the cut.
            if (MathF.Abs(p.X - want.Item1) > 0.08f || MathF.Abs(p.Y - want.Item2) > 0.08f) wrong.Add($"scrap {i} placed at {p}, cut at {want}");
        }
        if (wrong.Count > 0) throw new InvalidOperationException(string.Join("; ", wrong));
        _worst.change();
    }

    private SpriteView View(SceneObject parent, string key, PixelImage pixels)
    {
        _served[key] = pixels;
        var v = SceneObject.Create(key, parent).Add<SpriteView>();
        v.Sprite = Sprite.FromTexture(new Texture(key, null, pixels.Width, pixels.Height));
        return v;
    }

    private static ChangeSpritePostion Placer(SceneObject root, SpriteView mural, List<SpriteView> scraps)
    {
        var p = SceneObject.Create("Placer", root).Add<ChangeSpritePostion>();
        p.sprB = mural;
        p.changelist = scraps.Cast<SpriteView?>().ToList();
        return p;
    }

    private static PixelImage Read(string file)
    {
        var path = Path.Combine(ContentPaths.Root, file);
        return TexturePixels.Read(new Texture(file, path, ScrapSize, ScrapSize)) ?? throw new InvalidOperationException($"cannot read {path}");
    }

    // The mural's two commonest colours, the second in the scrap's last rows: every pixel of the second colour is
    // a spot to test (it is the scrap's rarest), and on flat ground most rows match before the others miss.
    private static PixelImage Nowhere(PixelImage mural)
    {
        var byCount = mural.Pixels.GroupBy(p => p).OrderByDescending(g => g.Count()).Select(g => g.Key).ToList();
        var px = new Color32[ScrapSize * ScrapSize];
        for (var r = 0; r < ScrapSize; r++)
        for (var c = 0; c < ScrapSize; c++)
            px[r * ScrapSize + c] = r >= ScrapSize * 84 / 100 ? byCount[1] : byCount[0];
        return new PixelImage(ScrapSize, ScrapSize, px);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameSession.Begin();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void ThreeScrapsOnTheMural() => _scraps.change();

    [Benchmark]
    public void NoMatchWorstCase() => _worst.change();

    /// <summary>What the placer does once at set-up, outside the placing frame: the mural read from its file.</summary>
    [Benchmark]
    public object? MuralReadAtSetUp() => TexturePixels.Read(_scraps.sprB!.Sprite!);
}
