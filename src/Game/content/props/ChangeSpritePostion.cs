using System.Numerics;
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

    /// <summary>Bound: places every small picture of <see cref="changelist"/>.</summary>
    public void change()
    {
        if (sprB?.Sprite is not { } big)
        {
            Log.Error($"{Owner.Path} ({nameof(ChangeSpritePostion)}): {nameof(sprB)} {(sprB == null ? "is empty" : "has no sprite")}; nothing is placed");
            return;
        }
        if (TexturePixels.Read(big) is not { } large)
        {
            Log.Error($"{Owner.Path} ({nameof(ChangeSpritePostion)}): {nameof(sprB)}'s texture '{big.Texture.Key}' cannot be read; nothing is placed");
            return;
        }
        Xpixel = large.Width;
        Ypixel = large.Height;
        c1 = large.Pixels;
        for (var i = 0; i < changelist.Count; i++)
        {
            sprS = changelist[i];
            if (sprS?.Sprite is not { } small)
            {
                Log.Error($"{Owner.Path} ({nameof(ChangeSpritePostion)}): {nameof(changelist)}[{i}] {(sprS == null ? "is empty" : "has no sprite")}; it is not placed");
                continue;
            }
            if (TexturePixels.Read(small) is not { } pixels)
            {
                Log.Error($"{Owner.Path} ({nameof(ChangeSpritePostion)}): {nameof(changelist)}[{i}]'s texture '{small.Texture.Key}' cannot be read; it is not placed");
                continue;
            }
            sprS.Transform.LocalPosition = Place(sprS.Owner.Name, pixels);
        }
    }

    /// <summary>Where a small picture's centre goes on the large one; the origin when its block matches nowhere.</summary>
    public Vector3 Place(string name, PixelImage small)
    {
        var f = foglevel;
        int w = Sxpixel = small.Width, h = sYpixel = small.Height;
        int bx = (int)(w * f), by = (int)(h * f), bw = (int)(w * (1f - f)), bh = (int)(h * (1f - f));
        c2 = Block(small, bx, by, bw, bh);
        var found = Search(name, c1, Xpixel, Ypixel, c2, bw, bh, f);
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
    /// that have the block's reference colour (its first opaque pixel); a candidate fails as soon as the opaque
    /// pixels that differ reach <paramref name="fog"/> of the block.
    /// </summary>
    public static (int X, int Y)? Search(string name, Color32[] large, int width, int height, Color32[] block, int bw, int bh, float fog)
    {
        if (block.Length == 0 || bw <= 0 || bh <= 0) return null;
        var big = MemoryMarshal.Cast<Color32, uint>(large.AsSpan());
        var small = MemoryMarshal.Cast<Color32, uint>(block.AsSpan());
        var a = 0;
        for (var k = 0; k < block.Length; k++)
            if (block[k].A == 255) { a = k; break; }
        var reference = small[a];
        Log.Info(name + " " + ToText(block[a]));
        // The reference pixel's place in the block: a candidate's origin is that far left of and below the pixel.
        int ax = a % bw, ay = a / bw;
        var limit = fog * block.Length;
        int candidates = 0, inside = 0, failed = 0;
        for (var j = 0; j < big.Length; j++)
        {
            if (big[j] != reference) continue;
            candidates++;
            int x0 = j % width - ax, y0 = j / width - ay;
            if (x0 < 0 || y0 < 0 || x0 + bw > width || y0 + bh > height) continue;
            inside++;
            if (Fits(big, width, x0, y0, small, bw, bh, limit))
            {
                Summary(name, candidates, inside, failed);
                return (x0, y0);
            }
            failed++;
        }
        Summary(name, candidates, inside, failed);
        return null;
    }

    private static bool Fits(ReadOnlySpan<uint> big, int width, int x0, int y0, ReadOnlySpan<uint> small, int bw, int bh, float limit)
    {
        var misses = 0;
        for (var row = 0; row < bh; row++)
        {
            var line = big.Slice((y0 + row) * width + x0, bw);
            var want = small.Slice(row * bw, bw);
            for (var col = 0; col < bw; col++)
            {
                var p = want[col];
                // Only opaque pixels of the scrap count; its see-through edges may lie over anything.
                if (p == line[col] || (p >> 24) != 0xFF) continue;
                if (++misses >= limit) return false;
            }
        }
        return true;
    }

    // A line per candidate would be thousands of lines on a mural of few colours: the counts say the same.
    private static void Summary(string name, int candidates, int inside, int failed) =>
        Log.Info($"{name}进入初步检测 {candidates} 次, 进入检测 {inside} 次, 匹配度太低 {failed} 次");

    private static string ToText(Color32 c) => $"RGBA({c.R / 255f:0.000}, {c.G / 255f:0.000}, {c.B / 255f:0.000}, {c.A / 255f:0.000})";
}
