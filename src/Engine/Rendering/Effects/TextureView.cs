using System.Numerics;

namespace Engine;

/// <summary>A whole texture stretched over the rect, e.g. a render target's picture; white when there is none.</summary>
public sealed class TextureView : Graphic
{
    /// <summary>A texture, or a render target (converted to its texture).</summary>
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 with y down.</summary>
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);

    public Material? Material { get; set; }

    public override void Emit(in UiEmitContext ctx, RenderList list)
    {
        if (Rect is not { } rect) return;
        var a = Color.A * ctx.Alpha;
        var r = rect.Rect;
        if (a <= 0f || r.Width <= 0 || r.Height <= 0) return;
        var uv = UvRect;
        Geometry.Quad(list, Texture ?? Texture.White, Material, ctx.LocalToScreen, r,
            new Vector2(uv.X, uv.Y), new Vector2(uv.XMax, uv.YMax), (Color with { A = a }).To32());
    }
}
