using System.Numerics;

namespace Engine;

/// <summary>One vertex in screen pixels (y down), with texture coordinates in 0..1 and a colour.</summary>
public struct RenderVertex(Vector2 position, Vector2 uv, Color32 color)
{
    public Vector2 Position = position;
    public Vector2 Uv = uv;
    public Color32 Color = color;
}

public enum DrawKind : byte
{
    /// <summary>Triangles from the vertex array, three vertices each, with one texture.</summary>
    Triangles,
    /// <summary>Glyphs from the glyph array.</summary>
    Glyphs,
    /// <summary>Start clipping to a screen rectangle, intersected with the current clip.</summary>
    ClipPush,
    /// <summary>Restore the previous clip.</summary>
    ClipPop,
    /// <summary>Start a masked run: what follows up to <see cref="MaskShapes"/> is the content, mode in <see cref="DrawCommand.Mask"/>.</summary>
    MaskBegin,
    /// <summary>What follows up to <see cref="MaskEnd"/> is the mask geometry; only its alpha counts.</summary>
    MaskShapes,
    /// <summary>Composite the masked run.</summary>
    MaskEnd,
}

public struct DrawCommand
{
    public DrawKind Kind;
    public Texture? Texture;
    public Material? Material;
    public int Start;
    public int Count;
    /// <summary>Clip rectangle in screen pixels for <see cref="DrawKind.ClipPush"/>.</summary>
    public RectF Clip;
    /// <summary>Whether the content of a <see cref="DrawKind.MaskBegin"/> run shows inside or outside the mask.</summary>
    public SpriteMaskMode Mask;
}

/// <summary>
/// A glyph placed in screen pixels: its face, code point (0 for the missing-glyph box), the pen position on its
/// face's ascender line (baseline minus ascender at this size), its em size in pixels, and a faux-bold flag.
/// </summary>
public struct GlyphDraw
{
    public int Face;
    public int Codepoint;
    public Vector2 Position;
    public float Size;
    public Color32 Color;
    public bool Bold;
}

/// <summary>
/// What to draw this frame, in back-to-front order. Built by the engine, drawn only by the backend.
/// Arrays grow and are reused, so a steady frame allocates nothing.
/// </summary>
public sealed class RenderList
{
    public RenderVertex[] Vertices = new RenderVertex[4096];
    public int VertexCount;
    public DrawCommand[] Commands = new DrawCommand[256];
    public int CommandCount;
    public GlyphDraw[] Glyphs = new GlyphDraw[1024];
    public int GlyphCount;
    public Color ClearColor = Color.Black;
    /// <summary>Render targets whose own lists the backend draws into them before this list.</summary>
    public readonly List<RenderTarget> Targets = new();

    public void Clear()
    {
        VertexCount = 0;
        CommandCount = 0;
        GlyphCount = 0;
        Targets.Clear();
    }

    /// <summary>Adds a textured quad (corners in order: top-left, top-right, bottom-right, bottom-left), batching with the last command.</summary>
    public void AddQuad(Texture texture, Material? material, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl,
        Vector2 uvTl, Vector2 uvBr, Color32 color)
    {
        EnsureVertices(6);
        var v = Vertices;
        var i = VertexCount;
        var uvTr = new Vector2(uvBr.X, uvTl.Y);
        var uvBl = new Vector2(uvTl.X, uvBr.Y);
        v[i] = new RenderVertex(tl, uvTl, color);
        v[i + 1] = new RenderVertex(bl, uvBl, color);
        v[i + 2] = new RenderVertex(br, uvBr, color);
        v[i + 3] = new RenderVertex(tl, uvTl, color);
        v[i + 4] = new RenderVertex(br, uvBr, color);
        v[i + 5] = new RenderVertex(tr, uvTr, color);
        VertexCount += 6;
        AppendTriangles(texture, material, i, 6);
    }

    /// <summary>Reserves room for triangle vertices the caller writes at <see cref="VertexCount"/>.</summary>
    public Span<RenderVertex> ReserveTriangles(Texture texture, Material? material, int vertexCount)
    {
        EnsureVertices(vertexCount);
        var start = VertexCount;
        VertexCount += vertexCount;
        AppendTriangles(texture, material, start, vertexCount);
        return Vertices.AsSpan(start, vertexCount);
    }

    public void AddGlyph(in GlyphDraw g)
    {
        if (GlyphCount == Glyphs.Length) Array.Resize(ref Glyphs, Glyphs.Length * 2);
        Glyphs[GlyphCount] = g;
        ref var last = ref LastCommand(DrawKind.Glyphs, null, null, out var fresh);
        if (fresh) { last.Start = GlyphCount; last.Count = 0; }
        last.Count++;
        GlyphCount++;
    }

    public void PushClip(RectF screenRect) => AddCommand(new DrawCommand { Kind = DrawKind.ClipPush, Clip = screenRect });
    public void PopClip() => AddCommand(new DrawCommand { Kind = DrawKind.ClipPop });

    public void BeginMask(SpriteMaskMode mode) => AddCommand(new DrawCommand { Kind = DrawKind.MaskBegin, Mask = mode });
    public void BeginMaskShapes() => AddCommand(new DrawCommand { Kind = DrawKind.MaskShapes });
    public void EndMask() => AddCommand(new DrawCommand { Kind = DrawKind.MaskEnd });

    private void AppendTriangles(Texture texture, Material? material, int start, int count)
    {
        ref var last = ref LastCommand(DrawKind.Triangles, texture, material, out var fresh);
        if (fresh) { last.Start = start; last.Count = 0; }
        last.Count += count;
    }

    private ref DrawCommand LastCommand(DrawKind kind, Texture? texture, Material? material, out bool fresh)
    {
        if (CommandCount > 0)
        {
            ref var c = ref Commands[CommandCount - 1];
            if (c.Kind == kind && ReferenceEquals(c.Texture, texture) && ReferenceEquals(c.Material, material))
            {
                fresh = false;
                return ref c;
            }
        }
        AddCommand(new DrawCommand { Kind = kind, Texture = texture, Material = material });
        fresh = true;
        return ref Commands[CommandCount - 1];
    }

    private void AddCommand(in DrawCommand c)
    {
        if (CommandCount == Commands.Length) Array.Resize(ref Commands, Commands.Length * 2);
        Commands[CommandCount++] = c;
    }

    private void EnsureVertices(int more)
    {
        if (VertexCount + more <= Vertices.Length) return;
        var n = Vertices.Length;
        while (n < VertexCount + more) n *= 2;
        Array.Resize(ref Vertices, n);
    }
}

/// <summary>
/// A shader key with uniforms. Renderers share the material they are given; writing through a renderer's
/// <c>MaterialInstance</c> copies it first, so the edit stays local to that renderer.
/// </summary>
public sealed class Material
{
    public string Shader { get; init; } = "Default";
    public Dictionary<string, float> Floats { get; } = new();
    public Dictionary<string, Color> Colors { get; } = new();
    public Dictionary<string, Texture> Textures { get; } = new();

    public float GetFloat(string name) => Floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float v) => Floats[name] = v;
    public Color GetColor(string name) => Colors.TryGetValue(name, out var v) ? v : Color.White;
    public void SetColor(string name, Color v) => Colors[name] = v;

    public Material Clone()
    {
        var m = new Material { Shader = Shader };
        foreach (var kv in Floats) m.Floats[kv.Key] = kv.Value;
        foreach (var kv in Colors) m.Colors[kv.Key] = kv.Value;
        foreach (var kv in Textures) m.Textures[kv.Key] = kv.Value;
        return m;
    }
}
