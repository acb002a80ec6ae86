using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.InteropServices;

/// <summary>
/// Places small pictures (torn scraps) on a large one (the mural) where their pixels match: the middle of each
/// scrap, cut by a margin of <see cref="foglevel"/>, is looked for in the large picture, allowing that share of its
/// opaque pixels to differ. Each scrap's local position is set to the spot found, at 100 pixels per unit from the
/// large picture's centre, or to the origin when none is found. Pixels are read bottom row first.
/// </summary>
public sealed class ChangeSpritePostion : Component
{
    public const float PixelsPerUnit = 100f;

    /// <summary>The large picture.</summary>
    public SpriteView? sprB;
    /// <summary>The small picture being placed.</summary>
    public SpriteView? sprS;
    /// <summary>The small pictures to place.</summary>
    public List<SpriteView?> changelist = new();
    /// <summary>The large picture's width and height in pixels.</summary>
    public int Xpixel, Ypixel;
    /// <summary>The small picture's width and height in pixels.</summary>
    public int Sxpixel, sYpixel;
    /// <summary>The large picture's pixels.</summary>
    public Color32[] c1 = [];
    /// <summary>The cropped block of the small picture.</summary>
    public Color32[] c2 = [];
    /// <summary>Crop margin and mismatch tolerance.</summary>
    public float foglevel = 0.1f;

    // Pixels read at set-up, so the frame that places the scraps only searches; read again if a sprite changed.
    private readonly Dictionary<SpriteView, (Sprite Sprite, PixelImage? Pixels)> _read = new();
    private bool _setUp;

    protected override void OnFirstRun() => SetUp();

    private void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        if (Pixels(sprB, nameof(sprB)) is { } large) ColourCounts(large);
        for (var i = 0; i < changelist.Count; i++) Pixels(changelist[i], $"{nameof(changelist)}[{i}]");
    }

    /// <summary>The picture's pixels, or null after one error naming the field.</summary>
    private PixelImage? Pixels(SpriteView? view, string field)
    {
        if (view?.Sprite is not { } sprite)
        {
            if (!_named.Contains(field))
            {
                _named.Add(field);
                Log.Error($"{Owner.Path} ({nameof(ChangeSpritePostion)}): {field} {(view == null ? "is empty" : "has no sprite")}; {(field == nameof(sprB) ? "nothing is placed" : "it is not placed")}");
            }
            return null;
        }
        if (_read.TryGetValue(view, out var known) && ReferenceEquals(known.Sprite, sprite)) return known.Pixels;
        var pixels = TexturePixels.Read(sprite);
        _read[view] = (sprite, pixels);
        if (pixels == null)
            Log.Error($"{Owner.Path} ({nameof(ChangeSpritePostion)}): {field}'s texture '{sprite.Texture.Key}' cannot be read; {(field == nameof(sprB) ? "nothing is placed" : "it is not placed")}");
        return pixels;
    }

    private readonly HashSet<string> _named = new();
    private PixelImage? _counted;
    private Dictionary<uint, int>? _colourCounts;

    // How often each colour occurs in the large picture, counted once per picture read.
    private Dictionary<uint, int> ColourCounts(PixelImage large)
    {
        if (_colourCounts != null && ReferenceEquals(_counted, large)) return _colourCounts;
        var counts = new Dictionary<uint, int>();
        foreach (var p in MemoryMarshal.Cast<Color32, uint>(large.Pixels.AsSpan()))
            counts[p] = counts.GetValueOrDefault(p) + 1;
        _counted = large;
        return _colourCounts = counts;
    }

    /// <summary>Bound: places every small picture of <see cref="changelist"/>.</summary>
    public void change()
    {
        SetUp();
        if (Pixels(sprB, nameof(sprB)) is not { } large) return;
        Xpixel = large.Width;
        Ypixel = large.Height;
        c1 = large.Pixels;
        ColourCounts(large);
        for (var i = 0; i < changelist.Count; i++)
        {
            sprS = changelist[i];
            if (Pixels(sprS, $"{nameof(changelist)}[{i}]") is not { } pixels) continue;
            sprS!.Transform.LocalPosition = Place(sprS.Owner.Name, pixels);
        }
    }

    /// <summary>Where a small picture's centre goes on the large one; the origin when its block matches nowhere.</summary>
    public Vector3 Place(string name, PixelImage small)
    {
        var f = foglevel;
        int w = Sxpixel = small.Width, h = sYpixel = small.Height;
        int bx = (int)(w * f), by = (int)(h * f), bw = (int)(w * (1f - f)), bh = (int)(h * (1f - f));
        c2 = Block(small, bx, by, bw, bh);
        var found = Search(name, c1, Xpixel, Ypixel, c2, bw, bh, f, _colourCounts);
        if (found is not var (x0, y0))
        {
            Log.Info(name + "没有找到任何匹配点");
            return Vector3.Zero;
        }
        Log.Info(name + "检测合格");
        var x = ((1f - f) * w * 0.5f + (x0 - Xpixel / 2)) / PixelsPerUnit - w * 0.01f * (f * 0.5f);
        var y = ((1f - f) * h * 0.5f + (y0 - Ypixel / 2)) / PixelsPerUnit - f * 0.5f * (h * 0.01f);
        return new Vector3(x, y, 0f);
    }

    private static Color32[] Block(PixelImage image, int x, int y, int width, int height)
    {
        var block = new Color32[Math.Max(0, width) * Math.Max(0, height)];
        for (var row = 0; row < height; row++)
            Array.Copy(image.Pixels, (y + row) * image.Width + x, block, row * width, width);
        return block;
    }

    /// <summary>
    /// The origin of the first spot of the large picture where the block fits, or none. Candidates are the pixels
    /// that have the block's reference colour (its first opaque pixel), in order; a candidate fails as soon as the
    /// opaque pixels that differ reach <paramref name="fog"/> of the block.
    /// </summary>
    public static (int X, int Y)? Search(string name, Color32[] large, int width, int height, Color32[] block, int bw, int bh, float fog,
        IReadOnlyDictionary<uint, int>? colourCounts = null)
    {
        if (block.Length == 0 || bw <= 0 || bh <= 0) return null;
        var big = MemoryMarshal.Cast<Color32, uint>(large.AsSpan());
        var small = MemoryMarshal.Cast<Color32, uint>(block.AsSpan());
        var a = ReferencePixel(block, small, colourCounts);
        var reference = small[a];
        Log.Info(name + " " + ToText(block[a]));
        // Only the scrap's opaque pixels count; its see-through edges may lie over anything.
        var opaque = new uint[small.Length];
        for (var k = 0; k < small.Length; k++) opaque[k] = (small[k] >> 24) == 0xFF ? uint.MaxValue : 0u;
        // The reference pixel's place in the block: a candidate's origin is that far left of and below the pixel.
        int ax = a % bw, ay = a / bw;
        var limit = fog * block.Length;
        var rows = RowOrder(small, opaque, bw, bh, colourCounts);
        int candidates = 0, inside = 0, failed = 0;
        for (var j = big.IndexOf(reference); j >= 0;)
        {
            candidates++;
            int x0 = j % width - ax, y0 = j / width - ay;
            if (x0 >= 0 && y0 >= 0 && x0 + bw <= width && y0 + bh <= height)
            {
                inside++;
                if (Fits(big, width, x0, y0, small, opaque, bw, rows, limit))
                {
                    Summary(name, candidates, inside, failed);
                    return (x0, y0);
                }
                failed++;
            }
            var next = big[(j + 1)..].IndexOf(reference);
            j = next < 0 ? -1 : j + 1 + next;
        }
        Summary(name, candidates, inside, failed);
        return null;
    }

    /// <summary>
    /// The pixel every candidate spot must match exactly: the block's first opaque pixel of the colour the large
    /// picture has least often, among those it has at all (the first opaque pixel without counts or when the
    /// picture has none of its colours; the first pixel when none is opaque). A rare colour leaves few spots to
    /// test, and few near misses a few pixels off on flat art.
    /// </summary>
    private static int ReferencePixel(Color32[] block, ReadOnlySpan<uint> small, IReadOnlyDictionary<uint, int>? counts)
    {
        var best = -1;
        var fewest = int.MaxValue;
        for (var k = 0; k < block.Length; k++)
        {
            if (block[k].A != 255) continue;
            if (counts == null) return k;
            // A colour the picture lacks (a stain) can be no reference: no spot would have it.
            var n = counts.GetValueOrDefault(small[k]);
            if (best < 0) best = k;
            if (n == 0 || n >= fewest) continue;
            fewest = n;
            best = k;
        }
        return Math.Max(0, best);
    }

    /// <summary>
    /// The order the block's rows are compared in. The count of misses is the same in any order, so any order
    /// gives the same answer; rows of colours the large picture seldom has come first, as a wrong spot misses
    /// there soonest. Without colour counts, rows a few apart first.
    /// </summary>
    private static int[] RowOrder(ReadOnlySpan<uint> small, uint[] opaque, int bw, int bh, IReadOnlyDictionary<uint, int>? counts)
    {
        var rows = new int[bh];
        if (counts == null)
        {
            var k = 0;
            for (var phase = 0; phase < 4; phase++)
                for (var row = phase; row < bh; row += 4) rows[k++] = row;
            return rows;
        }
        var commonness = new double[bh];
        for (var row = 0; row < bh; row++)
        {
            rows[row] = row;
            double sum = 0;
            var n = 0;
            for (var col = 0; col < bw; col++)
            {
                var at = row * bw + col;
                if (opaque[at] == 0) continue;
                sum += counts.GetValueOrDefault(small[at]);
                n++;
            }
            commonness[row] = n == 0 ? double.MaxValue : sum / n;
        }
        Array.Sort(commonness, rows);
        return rows;
    }

    private static bool Fits(ReadOnlySpan<uint> big, int width, int x0, int y0, ReadOnlySpan<uint> small, uint[] opaque, int bw, int[] rows, float limit)
    {
        var misses = 0;
        foreach (var row in rows)
        {
            var line = big.Slice((y0 + row) * width + x0, bw);
            var want = small.Slice(row * bw, bw);
            var mask = opaque.AsSpan(row * bw, bw);
            var col = 0;
            // A lane of all ones is −1 as a whole number: the sum is minus the count of opaque pixels that differ.
            if (Vector512.IsHardwareAccelerated)
                for (; col <= bw - Vector512<uint>.Count; col += Vector512<uint>.Count)
                {
                    var same = Vector512.Equals(Vector512.Create(line[col..]), Vector512.Create(want[col..]));
                    misses -= Vector512.Sum(Vector512.AndNot(Vector512.Create(mask[col..]), same).AsInt32());
                }
            for (; col <= bw - Vector<uint>.Count; col += Vector<uint>.Count)
            {
                var same = Vector.Equals(new Vector<uint>(line[col..]), new Vector<uint>(want[col..]));
                misses -= Vector.Sum(Vector.AsVectorInt32(Vector.AndNot(new Vector<uint>(mask[col..]), same)));
            }
            for (; col < bw; col++)
                if (mask[col] != 0 && line[col] != want[col]) misses++;
            if (misses > 0 && misses >= limit) return false;
        }
        return true;
    }

    // A line per candidate would be thousands of lines on a mural of few colours: the counts say the same.
    private static void Summary(string name, int candidates, int inside, int failed) =>
        Log.Info($"{name}进入初步检测 {candidates} 次, 进入检测 {inside} 次, 匹配度太低 {failed} 次");

    private static string ToText(Color32 c) => $"RGBA({c.R / 255f:0.000}, {c.G / 255f:0.000}, {c.B / 255f:0.000}, {c.A / 255f:0.000})";
}
