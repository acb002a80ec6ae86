using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Roomlight.Desktop;

/// <summary>
/// Draws the render list. Positions arrive in view pixels; a translation to the view's corner in the window is
/// applied once, so glyph drawing inherits it too. Clip rectangles become scissors, intersected as they nest.
/// </summary>
internal sealed class RaylibRenderer(DesktopWindow window) : IRenderer
{
    // Vertices per rlgl begin/end, kept well inside the default batch so a flush never splits a triangle.
    private const int Chunk = 3 * 1024;

    private sealed class Loaded(Texture2D texture)
    {
        public Texture2D Texture = texture;
    }

    private readonly List<Loaded> _loaded = new();
    private readonly Stack<(int X, int Y, int W, int H)> _clips = new();
    private Loaded _white = null!;
    private Loaded _missing = null!;
    private EffectsBackend _effects = null!;
    // The view's corner in the window, and the offset of what is being drawn now (0 inside a render target).
    private int _vx, _vy, _ox, _oy;
    private bool _onScreen;

    public void Init()
    {
        var img = Raylib.GenImageColor(1, 1, RlColor.White);
        _white = new Loaded(Raylib.LoadTextureFromImage(img));
        Raylib.UnloadImage(img);
        _loaded.Add(_white);
        Texture.White.BackendData = _white;
        // The missing picture: a soft grey checkerboard, plain enough to sit in any scene and plainly not art.
        var check = Raylib.GenImageChecked(64, 64, 16, 16, new RlColor(196, 190, 204, 255), new RlColor(150, 144, 160, 255));
        _missing = new Loaded(Raylib.LoadTextureFromImage(check));
        Raylib.UnloadImage(check);
        _loaded.Add(_missing);
        Assets.TextureReleased += Release;
        _effects = new EffectsBackend(this);
    }

    /// <summary>Frees a texture's pixels once its last asset holder has let go.</summary>
    private void Release(Texture texture)
    {
        if (texture.BackendData is not Loaded loaded || ReferenceEquals(loaded, _white) || ReferenceEquals(loaded, _missing)) return;
        texture.BackendData = null;
        if (!_loaded.Remove(loaded)) return;
        if (loaded.Texture.Id != _white.Texture.Id) Raylib.UnloadTexture(loaded.Texture);
    }

    public void Draw(RenderList list)
    {
        _effects.DrawTargets(list);
        int vx = window.ViewX, vy = window.ViewY, vw = window.ViewWidth, vh = window.ViewHeight;
        _vx = _ox = vx;
        _vy = _oy = vy;
        Raylib.ClearBackground(RlColor.Black);
        Rlgl.DisableBackfaceCulling(); // mirrored sprites arrive with the other winding
        _clips.Clear();
        _clips.Push((vx, vy, vw, vh));
        Raylib.BeginScissorMode(vx, vy, vw, vh);
        Raylib.DrawRectangle(vx, vy, vw, vh, ToRl(list.ClearColor.To32()));

        Rlgl.PushMatrix();
        Rlgl.Translatef(vx, vy, 0);
        _onScreen = true;
        _effects.BeginSurface(vw, vh);
        DrawCommands(list);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        _onScreen = false;
        Raylib.EndScissorMode();
    }

    /// <summary>Draws a render target's list into the target already bound, clipped to its size.</summary>
    internal void DrawTargetCommands(RenderList list, int width, int height)
    {
        _ox = _oy = 0;
        _clips.Clear();
        _clips.Push((0, 0, width, height));
        Raylib.BeginScissorMode(0, 0, width, height);
        DrawCommands(list);
    }

    private void DrawCommands(RenderList list)
    {
        var commands = list.Commands;
        for (var i = 0; i < list.CommandCount; i++)
        {
            ref readonly var cmd = ref commands[i];
            switch (cmd.Kind)
            {
                case DrawKind.Triangles:
                    DrawTriangles(list, in cmd);
                    break;
                case DrawKind.Glyphs:
                    DesktopText.DrawGlyphs(list, in cmd);
                    break;
                case DrawKind.ClipPush:
                    PushClip(cmd.Clip, _ox, _oy);
                    break;
                case DrawKind.ClipPop:
                    if (_clips.Count > 1) _clips.Pop();
                    ApplyClip();
                    break;
                case DrawKind.MaskBegin:
                    _effects.BeginMask(cmd.Mask);
                    break;
                case DrawKind.MaskShapes:
                    _effects.BeginMaskShapes();
                    break;
                case DrawKind.MaskEnd:
                    _effects.EndMask();
                    break;
            }
        }
    }

    /// <summary>Before binding an off-screen picture: flushes and drops the view offset and the clip.</summary>
    internal void LeaveSurface()
    {
        Rlgl.DrawRenderBatchActive();
        if (_onScreen) Rlgl.PopMatrix();
        Raylib.EndScissorMode();
    }

    /// <summary>After an off-screen picture: the view offset (on screen) and the clip again.</summary>
    internal void ReturnToSurface()
    {
        if (_onScreen)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(_vx, _vy, 0);
        }
        Rlgl.DisableBackfaceCulling();
        if (_clips.Count > 0) ApplyClip();
    }

    private void DrawTriangles(RenderList list, in DrawCommand cmd)
    {
        // Render targets hold their bottom row first, so their pictures are sampled upside down.
        var target = cmd.Texture?.Target;
        var id = target != null ? _effects.TargetTextureId(target) : Resolve(cmd.Texture).Texture.Id;
        if (id == 0) return;
        var shaded = _effects.BeginMaterial(cmd.Material);
        var v = list.Vertices;
        int i = cmd.Start, end = Math.Min(cmd.Start + cmd.Count, list.VertexCount);
        while (i + 3 <= end)
        {
            var n = Math.Min(end - i, Chunk);
            n -= n % 3;
            Rlgl.CheckRenderBatchLimit(n);
            BeginTriangles(id);
            for (var k = i; k < i + n; k++)
            {
                ref readonly var x = ref v[k];
                Rlgl.Color4ub(x.Color.R, x.Color.G, x.Color.B, x.Color.A);
                Rlgl.TexCoord2f(x.Uv.X, target != null ? 1f - x.Uv.Y : x.Uv.Y);
                Rlgl.Vertex2f(x.Position.X, x.Position.Y);
            }
            Rlgl.End();
            i += n;
        }
        Rlgl.SetTexture(0);
        if (shaded) _effects.EndMaterial();
    }

    /// <summary>
    /// Starts textured triangles. rlgl forgets the texture when a draw switches mode, and a draw opened by a texture
    /// change starts in its default mode, so the texture is bound again once the mode is set.
    /// </summary>
    private static void BeginTriangles(uint textureId)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.End();
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
    }

    private void PushClip(RectF viewRect, int vx, int vy)
    {
        var top = _clips.Peek();
        int x0 = (int)MathF.Round(viewRect.X) + vx, y0 = (int)MathF.Round(viewRect.Y) + vy;
        int x1 = (int)MathF.Round(viewRect.XMax) + vx, y1 = (int)MathF.Round(viewRect.YMax) + vy;
        x0 = Math.Max(x0, top.X); y0 = Math.Max(y0, top.Y);
        x1 = Math.Min(x1, top.X + top.W); y1 = Math.Min(y1, top.Y + top.H);
        _clips.Push((x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
        ApplyClip();
    }

    private void ApplyClip()
    {
        var c = _clips.Peek();
        Raylib.BeginScissorMode(c.X, c.Y, c.W, c.H); // flushes what was drawn under the previous clip
    }

    /// <summary>
    /// The backend texture, loaded from its file at first use. A damaged file (found when it loaded) or one the image
    /// reader cannot read draws as the missing picture, logged once.
    /// </summary>
    private Loaded Resolve(Texture? texture)
    {
        if (texture == null) return _white;
        if (texture.BackendData is Loaded l) return l;
        var loaded = _missing;
        if (texture.IsMissingPicture)
        {
            texture.BackendData = loaded;
            return loaded;
        }
        if (texture.FilePath == null)
        {
            loaded = _white;
            Log.ErrorOnce("texture-nofile:" + texture.Key, $"Texture '{texture.Key}' has no file");
        }
        else if (!File.Exists(texture.FilePath))
            Log.ErrorOnce("texture-missing:" + texture.Key, $"Texture '{texture.Key}': file not found: {texture.FilePath}");
        else
        {
            var t = LoadFile(texture.FilePath);
            if (!Raylib.IsTextureValid(t))
                Log.ErrorOnce("texture-bad:" + texture.Key, $"Texture '{texture.Key}': cannot read {texture.FilePath}");
            else
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(t, TextureWrap.Clamp);
                loaded = new Loaded(t);
                _loaded.Add(loaded);
                if (texture.Width <= 0 || texture.Height <= 0)
                {
                    texture.Width = t.Width;
                    texture.Height = t.Height;
                }
            }
        }
        texture.BackendData = loaded;
        return loaded;
    }

    /// <summary>
    /// The image reader goes by the file's extension, so a PNG kept under another name (a downloaded video that is
    /// a still picture) is read from its bytes.
    /// </summary>
    private static Texture2D LoadFile(string path)
    {
        if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || !StartsWithPng(path)) return Raylib.LoadTexture(path);
        var image = Raylib.LoadImageFromMemory(".png", File.ReadAllBytes(path));
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return t;
    }

    private static bool StartsWithPng(string path)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        Span<byte> head = stackalloc byte[8];
        try
        {
            using var f = File.OpenRead(path);
            return f.Read(head) == 8 && head.SequenceEqual(signature);
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    private static RlColor ToRl(Color32 c) => new(c.R, c.G, c.B, c.A);

    public void Unload()
    {
        _effects.Unload();
        Assets.TextureReleased -= Release;
        foreach (var l in _loaded) Raylib.UnloadTexture(l.Texture);
        _loaded.Clear();
        Texture.White.BackendData = null;
    }
}
