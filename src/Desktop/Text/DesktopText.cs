using System.Buffers.Binary;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Roomlight.Desktop;

/// <summary>
/// Draws glyph runs of the render list with the shipped fonts. Each face gets atlases at two pixel sizes holding
/// the code points met so far; one met later is drawn from the next frame on, after its face's atlases are rebuilt.
/// </summary>
internal static class DesktopText
{
    // Atlas sizes in the loader's units (ascender to descender height in pixels).
    private const int SmallSize = 32;
    private const int LargeSize = 64;

    private sealed class FaceAtlas(FontFace face)
    {
        public readonly FontFace Face = face;
        public bool Broken;
        public readonly HashSet<int> Loaded = new();
        public readonly HashSet<int> Pending = new();
        public RlFont Small;
        public RlFont Large;
        public bool Built;
        /// <summary>Loader size units per em: the loader scales by ascender-to-descender height, not by em.</summary>
        public float UnitsPerEmSize => (Face.Ascender - Face.Descender) / (float)Face.UnitsPerEm;
    }

    private static FaceAtlas?[] _atlases = new FaceAtlas?[8];
    private static readonly Dictionary<string, FontFile> Files = new();
    private static long _frame = -1;

    internal static void DrawGlyphs(RenderList list, in DrawCommand command)
    {
        if (Time.FrameCount != _frame)
        {
            _frame = Time.FrameCount;
            RebuildPending();
        }
        var glyphs = list.Glyphs;
        var end = command.Start + command.Count;

        // A face drawn for the first time is built at once with everything this run needs, so a first frame is complete.
        for (var i = command.Start; i < end; i++)
        {
            var atlas = Atlas(glyphs[i].Face);
            if (atlas is { Built: false, Broken: false } && glyphs[i].Codepoint != 0) atlas.Pending.Add(glyphs[i].Codepoint);
        }
        for (var i = command.Start; i < end; i++)
        {
            var atlas = Atlas(glyphs[i].Face);
            if (atlas is { Built: false, Broken: false }) Build(atlas);
        }

        for (var i = command.Start; i < end; i++)
        {
            ref readonly var g = ref glyphs[i];
            var atlas = Atlas(g.Face);
            if (atlas == null || atlas.Broken) continue;
            var color = new RlColor(g.Color.R, g.Color.G, g.Color.B, g.Color.A);
            if (g.Codepoint == 0)
            {
                DrawBox(atlas.Face, g, color);
                continue;
            }
            if (!atlas.Loaded.Contains(g.Codepoint))
            {
                atlas.Pending.Add(g.Codepoint);
                continue;
            }
            var size = g.Size * atlas.UnitsPerEmSize;
            var font = size > SmallSize * 1.25f ? atlas.Large : atlas.Small;
            Raylib.DrawTextCodepoint(font, g.Codepoint, g.Position, size, color);
            if (g.Bold)
                Raylib.DrawTextCodepoint(font, g.Codepoint, g.Position + new Vector2(MathF.Max(1f, g.Size / 24f), 0), size, color);
        }
    }

    internal static void Unload()
    {
        foreach (var a in _atlases)
        {
            if (a is not { Built: true }) continue;
            Raylib.UnloadFont(a.Small);
            Raylib.UnloadFont(a.Large);
        }
        _atlases = new FaceAtlas?[8];
        Files.Clear();
        _frame = -1;
    }

    private static FaceAtlas? Atlas(int id)
    {
        if (id < 0) return null;
        if (id < _atlases.Length && _atlases[id] is { } a) return a;
        var face = FontLibrary.FaceById(id);
        if (face == null) return null;
        if (id >= _atlases.Length) Array.Resize(ref _atlases, Math.Max(id + 1, _atlases.Length * 2));
        a = new FaceAtlas(face);
        // Seed with printable ASCII, so digits and punctuation never wait for a rebuild.
        for (var cp = 32; cp < 127; cp++) if (face.Has(cp)) a.Pending.Add(cp);
        _atlases[id] = a;
        return a;
    }

    private static void RebuildPending()
    {
        foreach (var a in _atlases)
            if (a is { Built: true, Broken: false } && a.Pending.Count > 0) Build(a);
    }

    private static void Build(FaceAtlas a)
    {
        var data = FaceBytes(a.Face);
        if (data == null)
        {
            a.Broken = true;
            return;
        }
        foreach (var cp in a.Pending) a.Loaded.Add(cp);
        a.Pending.Clear();
        var codepoints = new int[a.Loaded.Count];
        a.Loaded.CopyTo(codepoints);
        Array.Sort(codepoints);
        if (a.Built)
        {
            Raylib.UnloadFont(a.Small);
            Raylib.UnloadFont(a.Large);
        }
        a.Small = Load(data, SmallSize, codepoints);
        a.Large = Load(data, LargeSize, codepoints);
        a.Built = true;
    }

    private const int GlyphPadding = 4;

    // The loader's own atlas packs glyphs in plain rows into an image sized by an estimate, which tall faces (Thai
    // with its marks) overflow at the large size, dropping glyphs; packing by skyline fits them.
    private static unsafe RlFont Load(byte[] data, int size, int[] codepoints)
    {
        RlFont font = default;
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(bytes, data.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return Raylib.LoadFontFromMemory(".ttf", data, size, codepoints, codepoints.Length);
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 1);
            font.BaseSize = size;
            font.GlyphCount = codepoints.Length;
            font.GlyphPadding = GlyphPadding;
            font.Glyphs = glyphs;
            font.Recs = recs;
            font.Texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
        }
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static void DrawBox(FontFace face, in GlyphDraw g, RlColor color)
    {
        var baseline = g.Position.Y + face.AscentEm * g.Size;
        var w = face.GlyphAdvanceEm(0) * g.Size;
        var box = new Rectangle(g.Position.X + w * 0.1f, baseline - g.Size * 0.7f, w * 0.8f, g.Size * 0.7f);
        Raylib.DrawRectangleLinesEx(box, MathF.Max(1f, g.Size / 16f), color);
    }

    /// <summary>A font file kept for rebuilds; for a collection, each face's table directory copied before any edit.</summary>
    private sealed class FontFile(byte[] bytes, byte[][]? directories)
    {
        public readonly byte[] Bytes = bytes;
        public readonly byte[][]? Directories = directories;
    }

    /// <summary>
    /// The bytes the loader should read for a face. The loader reads only a file's first face, so for a face of a
    /// collection the file gets that face's table directory written at its start: table offsets in a collection
    /// count from the start of the file, so the directory stays valid there. One buffer per file serves every
    /// face, rewritten before each build.
    /// </summary>
    private static byte[]? FaceBytes(FontFace face)
    {
        // A face whose file failed its checks (named in the log then) is never handed to the font loader.
        if (!face.IsReadable) return null;
        try
        {
            if (!Files.TryGetValue(face.Path, out var file))
            {
                file = ReadFontFile(face.Path);
                Files[face.Path] = file;
            }
            if (file.Directories == null) return file.Bytes;
            if (face.FaceIndex < 0 || face.FaceIndex >= file.Directories.Length)
                throw new InvalidDataException($"no face {face.FaceIndex} in the collection");
            var dir = file.Directories[face.FaceIndex];
            dir.CopyTo(file.Bytes, 0);
            return file.Bytes;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            Log.Error($"Font face '{face.Name}' could not be loaded for drawing: {e.Message}");
            return null;
        }
    }

    private static FontFile ReadFontFile(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(bytes) != 0x74746366) return new FontFile(bytes, null);
        var count = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8));
        var dirs = new byte[count][];
        for (var f = 0; f < count; f++)
        {
            var at = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(12 + 4 * f));
            var tables = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at + 4));
            var size = 12 + 16 * tables;
            for (var t = 0; t < tables; t++)
            {
                var offset = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 12 + 16 * t + 8));
                if (offset < size) throw new InvalidDataException("a table lies inside the space a face directory needs");
            }
            dirs[f] = bytes.AsSpan(at, size).ToArray();
        }
        return new FontFile(bytes, dirs);
    }
}
