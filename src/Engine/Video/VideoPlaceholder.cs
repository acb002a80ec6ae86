using System.Numerics;

namespace Engine;

/// <summary>The stand-in picture for a clip that has no frames: a slowly panning cover, a pulsing play mark, a progress bar.</summary>
internal static class VideoPlaceholder
{
    public static void Draw(RenderList list, int width, int height, Texture? cover, float time, float length)
    {
        float w = width, h = height;
        // A zero length gives phase 0 instead of a division by zero. The sine is 0 at both phase 0
        // and phase 1, so a looping clip restarts without a jump.
        var phase = length > 0 ? time / length : 0f;
        var wave = MathF.Sin(phase * MathF.Tau);
        if (cover != null)
        {
            // A slow zoom and pan over the picture.
            var zoom = 1.08f + 0.04f * wave;
            var span = 1f / zoom;
            // The shift is scaled by the margin the zoom leaves, so the window never passes the
            // picture's edge: at wave 1, zoom 1.12 gives span 0.893, centre 0.554 and right edge
            // 1.
            var cx = 0.5f + (1f - span) * 0.5f * wave;
            var uvTl = new Vector2(cx - span * 0.5f, 0.5f - span * 0.5f);
            var uvBr = new Vector2(cx + span * 0.5f, 0.5f + span * 0.5f);
            Quad(list, cover, 0, 0, w, h, uvTl, uvBr, new Color32(255, 255, 255, 255));
        }
        else
        {
            // A calm two-colour field whose colours drift.
            var top = Color.Lerp(new Color(0.16f, 0.26f, 0.42f), new Color(0.30f, 0.20f, 0.42f), 0.5f + 0.5f * wave).To32();
            var bottom = Color.Lerp(new Color(0.08f, 0.10f, 0.18f), new Color(0.12f, 0.20f, 0.26f), 0.5f - 0.5f * wave).To32();
            var v = list.ReserveTriangles(Texture.White, null, 6);
            v[0] = new RenderVertex(new Vector2(0, 0), Vector2.Zero, top);
            v[1] = new RenderVertex(new Vector2(0, h), Vector2.Zero, bottom);
            v[2] = new RenderVertex(new Vector2(w, h), Vector2.Zero, bottom);
            v[3] = new RenderVertex(new Vector2(0, 0), Vector2.Zero, top);
            v[4] = new RenderVertex(new Vector2(w, h), Vector2.Zero, bottom);
            v[5] = new RenderVertex(new Vector2(w, 0), Vector2.Zero, top);
        }

        // A play mark that breathes: a soft disc with a triangle.
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        // Runs on seconds, not phase: one beat per second, whole beats over the placeholder's 3
        // seconds.
        var pulse = 1f + 0.08f * MathF.Sin(time * MathF.Tau);
        var radius = Math.Min(w, h) * 0.12f * pulse;
        Disc(list, centre, radius, new Color32(255, 255, 255, 190));
        var tri = list.ReserveTriangles(Texture.White, null, 3);
        var dark = new Color32(40, 44, 60, 230);
        var r = radius * 0.5f;
        tri[0] = new RenderVertex(centre + new Vector2(-r * 0.6f, -r), Vector2.Zero, dark);
        tri[1] = new RenderVertex(centre + new Vector2(-r * 0.6f, r), Vector2.Zero, dark);
        // The farthest corners lie about 0.58 of the radius from the centre, inside the disc.
        tri[2] = new RenderVertex(centre + new Vector2(r, 0), Vector2.Zero, dark);

        // Progress along the bottom.
        var barH = Math.Max(2f, h * 0.03f);
        var margin = w * 0.06f;
        var barW = w - margin * 2;
        var y = h - barH * 2.5f;
        Quad(list, Texture.White, margin, y, barW, barH, Vector2.Zero, Vector2.One, new Color32(0, 0, 0, 110));
        // The clamp keeps the fill within its track if time runs outside the clip.
        Quad(list, Texture.White, margin, y, barW * Math.Clamp(phase, 0f, 1f), barH, Vector2.Zero, Vector2.One, new Color32(255, 255, 255, 230));
    }

    private static void Quad(RenderList list, Texture t, float x, float y, float w, float h, Vector2 uvTl, Vector2 uvBr, Color32 c) =>
        list.AddQuad(t, null, new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h), uvTl, uvBr, c);

    private static void Disc(RenderList list, Vector2 centre, float radius, Color32 c)
    {
        const int segments = 32;
        var v = list.ReserveTriangles(Texture.White, null, segments * 3);
        for (var i = 0; i < segments; i++)
        {
            // Neighbouring slices share an edge angle, and the last ends at a full turn, closing
            // the disc.
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            v[i * 3] = new RenderVertex(centre, Vector2.Zero, c);
            v[i * 3 + 1] = new RenderVertex(centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius, Vector2.Zero, c);
            v[i * 3 + 2] = new RenderVertex(centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius, Vector2.Zero, c);
        }
    }
}
