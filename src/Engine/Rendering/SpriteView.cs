using System.Numerics;

namespace Engine;

public enum SpriteDrawMode { Simple, Sliced }

/// <summary>A sprite drawn in the world, sized by its pixels per unit and the transform.</summary>
public sealed partial class SpriteView : Component, IColorTarget
{
    private LayerRef _layer = new(SortingLayers.Default);

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Mirrors the sprite about the object's origin.</summary>
    public bool FlipX { get; set; }
    public SpriteDrawMode DrawMode { get; set; }
    /// <summary>Drawn size in local units for <see cref="SpriteDrawMode.Sliced"/>.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    public string LayerName { get => _layer.Name; set => _layer.Name = value; }
    public int Order { get; set; }
    public Material? Material { get; set; }

    internal int LayerIndex => _layer.Index;

    /// <summary>The drawn rectangle in local units, before mirroring; empty without a sprite.</summary>
    public RectF LocalBounds
    {
        get
        {
            var s = Sprite;
            if (s == null) return default;
            var size = DrawMode == SpriteDrawMode.Sliced ? Size : s.WorldSize;
            return new RectF(-s.Pivot.X * size.X, -s.Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    internal void Emit(RenderList list, in Matrix3x2 worldToScreen)
    {
        var s = Sprite;
        if (s == null || Color.A <= 0f) return;
        var m = Transform.WorldMatrix * worldToScreen;
        var r = LocalBounds;
        if (r.Width <= 0 || r.Height <= 0) return;
        Geometry.SpriteUv(s, out var uvTl, out var uvBr);
        if (FlipX)
        {
            r = new RectF(-r.XMax, r.Y, r.Width, r.Height);
            (uvTl.X, uvBr.X) = (uvBr.X, uvTl.X);
        }
        var c = Color.To32();
        if (DrawMode == SpriteDrawMode.Sliced && s.Border != Vector4.Zero)
        {
            var b = s.Border / s.PixelsPerUnit;
            if (FlipX) b = new Vector4(b.Z, b.Y, b.X, b.W);
            Geometry.Sliced(list, s.Texture, Material, m, r, b, uvTl, uvBr, Geometry.UvBorder(s, FlipX), c);
        }
        else
        {
            Geometry.Quad(list, s.Texture, Material, m, r, uvTl, uvBr, c);
        }
    }
}
