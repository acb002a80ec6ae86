using System.Numerics;

namespace Engine;

/// <summary>Quad and nine-slice emission shared by world sprites and UI images. Local space is y up.</summary>
internal static class Geometry
{
    /// <summary>Texture coordinates of a sprite's region: top-left and bottom-right.</summary>
    public static void SpriteUv(Sprite s, out Vector2 uvTl, out Vector2 uvBr)
    {
        var t = s.Texture;
        float w = Math.Max(1, t.Width), h = Math.Max(1, t.Height);
        var r = s.Rect;
        if (r.Width <= 0 || r.Height <= 0) { uvTl = Vector2.Zero; uvBr = Vector2.One; return; }
        uvTl = new Vector2(r.X / w, r.Y / h);
        uvBr = new Vector2(r.XMax / w, r.YMax / h);
    }

    /// <summary>Nine-slice borders in texture coordinates: left, bottom, right, top (already in draw direction).</summary>
    public static Vector4 UvBorder(Sprite s, bool flipX)
    {
        var t = s.Texture;
        float w = Math.Max(1, t.Width), h = Math.Max(1, t.Height);
        var b = s.Border;
        var uv = new Vector4(b.X / w, b.Y / h, b.Z / w, b.W / h);
        return flipX ? new Vector4(-uv.Z, uv.Y, -uv.X, uv.W) : uv;
    }

    public static void Quad(RenderList list, Texture tex, Material? mat, in Matrix3x2 m, RectF r, Vector2 uvTl, Vector2 uvBr, Color32 c)
    {
        list.AddQuad(tex, mat,
            Vector2.Transform(new Vector2(r.X, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.Y), m),
            Vector2.Transform(new Vector2(r.X, r.Y), m),
            uvTl, uvBr, c);
    }

    /// <summary>
    /// Nine quads: corners keep their size, edges and centre stretch. Borders (left, bottom, right, top) shrink
    /// proportionally when the rect is smaller than they are.
    /// </summary>
    public static void Sliced(RenderList list, Texture tex, Material? mat, in Matrix3x2 m, RectF r, Vector4 border,
        Vector2 uvTl, Vector2 uvBr, Vector4 uvBorder, Color32 c)
    {
        float l = border.X, b = border.Y, rt = border.Z, t = border.W;
        if (l + rt > r.Width && l + rt > 0) { var k = r.Width / (l + rt); l *= k; rt *= k; }
        if (b + t > r.Height && b + t > 0) { var k = r.Height / (b + t); b *= k; t *= k; }
        Span<float> xs = stackalloc float[] { r.X, r.X + l, r.XMax - rt, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMax, r.YMax - t, r.Y + b, r.Y }; // top to bottom
        Span<float> us = stackalloc float[] { uvTl.X, uvTl.X + uvBorder.X, uvBr.X - uvBorder.Z, uvBr.X };
        Span<float> vs = stackalloc float[] { uvTl.Y, uvTl.Y + uvBorder.W, uvBr.Y - uvBorder.Y, uvBr.Y };
        for (var row = 0; row < 3; row++)
        {
            if (ys[row] - ys[row + 1] <= 0) continue;
            for (var col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0) continue;
                var cell = new RectF(xs[col], ys[row + 1], xs[col + 1] - xs[col], ys[row] - ys[row + 1]);
                Quad(list, tex, mat, m, cell, new Vector2(us[col], vs[row]), new Vector2(us[col + 1], vs[row + 1]), c);
            }
        }
    }
}
