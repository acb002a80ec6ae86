using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Roomlight.Desktop;

/// <summary>
/// The GPU side of materials, render targets and sprite masks.
/// Masks: a masked run is drawn into an off-screen picture of the surface's size (colour premultiplied), the
/// mask shapes into a second one that starts opaque and loses alpha under each shape, and a composite shader lays
/// the run on the surface keeping what lies inside or outside the shapes. No stencil buffer is needed, and soft
/// mask edges stay soft.
/// </summary>
internal sealed class EffectsBackend
{
    private const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private sealed class Program(Shader shader)
    {
        public readonly Shader Shader = shader;
        public readonly Dictionary<string, int> FloatLocs = new();
        public readonly Dictionary<string, (int Loc, Engine.Color Default)> ColorLocs = new();
        public readonly Dictionary<string, float> FloatDefaults = new();
    }

    private sealed class TargetData
    {
        public RenderTexture2D Rt;
        public int Width, Height;
    }

    /// <summary>Where drawing goes now: the screen (no texture) or a render target, with its size.</summary>
    private struct Surface
    {
        public RenderTexture2D? Rt;
        public int Width, Height;
    }

    private readonly RaylibRenderer _renderer;
    private readonly Dictionary<string, Program> _programs = new(StringComparer.Ordinal);
    private readonly List<TargetData> _targets = new();
    private Shader _composite;
    private int _compositeMask, _compositeInside;
    private RenderTexture2D _maskContent, _maskShapes;
    // Mask pictures per surface size: the screen and each render target that holds masked sprites.
    private readonly Dictionary<(int W, int H), (RenderTexture2D Content, RenderTexture2D Shapes)> _maskTextures = new();
    private Surface _surface;
    private Engine.SpriteMaskMode _maskMode;
    private bool _inMask;

    public EffectsBackend(RaylibRenderer renderer)
    {
        _renderer = renderer;
        Load(Engine.ShaderKeys.Default, BuiltInShaders.Default);
        var grey = Load(Engine.ShaderKeys.Grey, BuiltInShaders.Grey);
        Color(grey, "_Color", Engine.Color.White);
        Float(grey, "_Single", 0f);
        var flow = Load(Engine.ShaderKeys.Flow, BuiltInShaders.Flow);
        Float(flow, "FlowRange", -1f);
        Float(flow, "_FlowWidth", 0.18f);
        Color(flow, "_FlowColor", new Engine.Color(1f, 1f, 1f, 0.65f));
        var reveal = Load(Engine.ShaderKeys.Reveal, BuiltInShaders.Reveal);
        Float(reveal, "_progress", 0f);
        Color(reveal, "_EdgeColor", new Engine.Color(1f, 0.95f, 0.7f, 0.9f));
        _composite = Raylib.LoadShaderFromMemory(BuiltInShaders.Vertex, BuiltInShaders.MaskComposite);
        _compositeMask = Raylib.GetShaderLocation(_composite, "maskTex");
        _compositeInside = Raylib.GetShaderLocation(_composite, "inside");
        Engine.TexturePixels.Backend = ReadPixels;
    }

    private Program Load(string key, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(BuiltInShaders.Vertex, fragment);
        if (!Raylib.IsShaderValid(shader)) Log.Error($"Shader '{key}' did not compile; its materials draw plainly");
        var p = new Program(shader);
        _programs[key] = p;
        return p;
    }

    private static void Float(Program p, string name, float fallback)
    {
        p.FloatLocs[name] = Raylib.GetShaderLocation(p.Shader, name);
        p.FloatDefaults[name] = fallback;
    }

    private static void Color(Program p, string name, Engine.Color fallback) =>
        p.ColorLocs[name] = (Raylib.GetShaderLocation(p.Shader, name), fallback);

    // ---- materials ----

    /// <summary>Switches to the material's shader with its uniforms; false (drawing plainly) for the default or an unknown key.</summary>
    public bool BeginMaterial(Engine.Material? material)
    {
        if (material == null || material.Shader == Engine.ShaderKeys.Default) return false;
        if (!_programs.TryGetValue(material.Shader, out var p))
        {
            Log.WarnOnce("shader-unknown:" + material.Shader, $"Unknown shader '{material.Shader}': drawn with the default shader");
            return false;
        }
        if (!Raylib.IsShaderValid(p.Shader)) return false;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(p.Shader);
        foreach (var (name, loc) in p.FloatLocs)
        {
            if (loc < 0) continue;
            var v = material.Floats.TryGetValue(name, out var f) ? f : p.FloatDefaults[name];
            Raylib.SetShaderValue(p.Shader, loc, v, ShaderUniformDataType.Float);
        }
        foreach (var (name, (loc, fallback)) in p.ColorLocs)
        {
            if (loc < 0) continue;
            var c = material.Colors.TryGetValue(name, out var cv) ? cv : fallback;
            Raylib.SetShaderValue(p.Shader, loc, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        }
        return true;
    }

    public void EndMaterial() => Raylib.EndShaderMode();

    // ---- render targets ----

    /// <summary>Draws each target handed over with the list into its picture, and frees released ones.</summary>
    public void DrawTargets(RenderList list)
    {
        foreach (var target in list.Targets)
        {
            if (target.Released)
            {
                Free(target);
                continue;
            }
            var data = Ensure(target);
            Raylib.BeginTextureMode(data.Rt);
            Rlgl.DisableBackfaceCulling();
            Raylib.ClearBackground(ToRl(target.ClearColor.To32()));
            _surface = new Surface { Rt = data.Rt, Width = data.Width, Height = data.Height };
            _renderer.DrawTargetCommands(target.Content, data.Width, data.Height);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
            Raylib.EndTextureMode();
        }
        _surface = default;
    }

    /// <summary>The GL texture of a target, made (empty, in its clear colour) when first drawn from.</summary>
    public uint TargetTextureId(RenderTarget target)
    {
        if (target.Released) return 0;
        if (target.Texture.BackendData is TargetData d && d.Width == target.Width && d.Height == target.Height) return d.Rt.Texture.Id;
        var fresh = Ensure(target);
        // A target nobody drew into yet shows its clear colour, not leftovers of the GPU.
        if (!_inMask && _surface.Rt == null)
        {
            _renderer.LeaveSurface();
            Raylib.BeginTextureMode(fresh.Rt);
            Raylib.ClearBackground(ToRl(target.ClearColor.To32()));
            Raylib.EndTextureMode();
            _renderer.ReturnToSurface();
        }
        return fresh.Rt.Texture.Id;
    }

    private TargetData Ensure(RenderTarget target)
    {
        if (target.Texture.BackendData is TargetData d && d.Width == target.Width && d.Height == target.Height) return d;
        if (target.Texture.BackendData is TargetData old) Free(target, old);
        var rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        var data = new TargetData { Rt = rt, Width = target.Width, Height = target.Height };
        target.Texture.BackendData = data;
        _targets.Add(data);
        return data;
    }

    private void Free(RenderTarget target)
    {
        if (target.Texture.BackendData is TargetData d) Free(target, d);
    }

    private void Free(RenderTarget target, TargetData d)
    {
        target.Texture.BackendData = null;
        if (_targets.Remove(d)) Raylib.UnloadRenderTexture(d.Rt);
    }

    /// <summary>A target's pixels straight from the GPU: GL keeps the bottom row first, as the engine wants.</summary>
    private unsafe PixelImage? ReadPixels(Engine.Texture texture)
    {
        if (texture.Target is not { } target || target.Released) return null;
        TargetTextureId(target);
        var d = (TargetData)texture.BackendData!;
        var img = Raylib.LoadImageFromTexture(d.Rt.Texture);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var n = img.Width * img.Height;
            var src = (byte*)img.Data;
            var px = new Color32[n];
            for (var i = 0; i < n; i++) px[i] = new Color32(src[i * 4], src[i * 4 + 1], src[i * 4 + 2], src[i * 4 + 3]);
            return new PixelImage(img.Width, img.Height, px);
        }
        finally { Raylib.UnloadImage(img); }
    }

    // ---- masks ----

    /// <summary>Where drawing goes after a mask run or a target pass: the surface that was being drawn.</summary>
    public void BeginSurface(int width, int height) => _surface = new Surface { Width = width, Height = height };

    public void BeginMask(SpriteMaskMode mode)
    {
        if (_inMask) return;
        _renderer.LeaveSurface();
        EnsureMaskTextures(_surface.Width, _surface.Height);
        _inMask = true;
        _maskMode = mode;
        Raylib.BeginTextureMode(_maskContent);
        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        // Premultiplied "over", so the run can be laid on the surface as it is.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void BeginMaskShapes()
    {
        if (!_inMask) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Raylib.BeginTextureMode(_maskShapes);
        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(new RlColor(255, 255, 255, 255));
        // Each shape multiplies what is left by (1 - its alpha).
        Rlgl.SetBlendFactorsSeparate(GlZero, GlOneMinusSrcAlpha, GlZero, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void EndMask()
    {
        if (!_inMask) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        _inMask = false;
        if (_surface.Rt is { } rt) Raylib.BeginTextureMode(rt);
        _renderer.ReturnToSurface();

        // Every blend or shader switch flushes the batch and forgets extra samplers, so the mask's texture goes last.
        Rlgl.SetBlendFactorsSeparate(GlOne, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.BeginShaderMode(_composite);
        Raylib.SetShaderValue(_composite, _compositeInside, _maskMode == SpriteMaskMode.VisibleInside ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValueTexture(_composite, _compositeMask, _maskShapes.Texture);
        float w = _surface.Width, h = _surface.Height;
        Rlgl.SetTexture(_maskContent.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Pictures drawn off screen hold the bottom row first.
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, h);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(w, h);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(w, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
    }

    private void EnsureMaskTextures(int w, int h)
    {
        var size = (Math.Max(1, w), Math.Max(1, h));
        if (!_maskTextures.TryGetValue(size, out var pair))
        {
            // A resized window leaves its old pair behind; drop pairs of other screen sizes before making one.
            if (_maskTextures.Count >= 8) FreeMaskTextures();
            pair = (Raylib.LoadRenderTexture(size.Item1, size.Item2), Raylib.LoadRenderTexture(size.Item1, size.Item2));
            _maskTextures[size] = pair;
        }
        (_maskContent, _maskShapes) = pair;
    }

    private void FreeMaskTextures()
    {
        foreach (var (content, shapes) in _maskTextures.Values)
        {
            Raylib.UnloadRenderTexture(content);
            Raylib.UnloadRenderTexture(shapes);
        }
        _maskTextures.Clear();
    }

    private static RlColor ToRl(Color32 c) => new(c.R, c.G, c.B, c.A);

    public void Unload()
    {
        Engine.TexturePixels.Backend = null;
        foreach (var d in _targets) Raylib.UnloadRenderTexture(d.Rt);
        _targets.Clear();
        FreeMaskTextures();
        foreach (var p in _programs.Values) Raylib.UnloadShader(p.Shader);
        _programs.Clear();
        Raylib.UnloadShader(_composite);
    }
}
