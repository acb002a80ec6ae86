/*
 * Draws a sprite or plain tinted rectangle into a render list, whole, nine-sliced or partly
 * filled. Emit leaves early when nothing would show, then takes one path: sliced geometry, a
 * single quad, a cropped quad for horizontal and vertical fills, or EmitRadial's triangle fan.
 * Rect y grows upwards while texture v grows downwards, so code that pairs the two has to flip one
 * of them. Replacing either sprite marks the layout dirty, because sprite size feeds into it.
 */
using System.Numerics;

namespace Engine;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Narrows an image's hit area beyond its rect, e.g. to a collider's shape.</summary>
public interface IHitFilter
{
    /// <summary>Whether a pointer at this world point (in the canvas's sprite space) hits.</summary>
    bool IsHit(Vector2 worldPoint);
}

/// <summary>
/// A sprite (or a solid rectangle when there is none) stretched over the object's rect.
/// Fill origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.
/// </summary>
public sealed partial class Image : Graphic, IFillTarget
{
    private float _fillAmount = 1f;

    private Sprite? _sprite;
    private Sprite? _overrideSprite;

    /// <summary>Its native size is the image's preferred size in layouts.</summary>
    public Sprite? Sprite { get => _sprite; set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; SpriteChanged(); } }
    /// <summary>Shown instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite { get => _overrideSprite; set { if (ReferenceEquals(_overrideSprite, value)) return; _overrideSprite = value; SpriteChanged(); } }

    private void SpriteChanged()
    {
        // A sprite can be assigned before the image has an owner, and then there is no layout to
        // mark.
        if (Owner != null) Layout.MarkDirty(Owner);
    }
    public Material? Material { get; set; }
    /// <summary>Fits the sprite inside the rect keeping its proportions, aligned by the rect's pivot.</summary>
    public bool PreserveAspect { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    public int FillOrigin { get; set; }
    /// <summary>
    /// Clamped on write, so a tween that overshoots to 1.1 stores 1 and the drawing code can rely
    /// on the range.
    /// </summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }
    public bool FillClockwise { get; set; } = true;
    public IHitFilter? HitFilter { get; set; }

    /// <summary>The sprite being drawn.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    /// <summary>Sizes the rect to the sprite's pixel size (one pixel per canvas unit at 100 pixels per unit).</summary>
    public void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s == null || Rect is not { } rect) return;
        // Converts to canvas units by pixel density: a sprite with half the default pixels per
        // unit comes out twice as large.
        rect.SetSize(s.NativeSize * (Sprite.DefaultPixelsPerUnit / s.PixelsPerUnit));
    }

    public override void Emit(in UiEmitContext ctx, RenderList list)
    {
        if (Rect is not { } rect) return;
        var a = Color.A * ctx.Alpha;
        if (a <= 0f) return;
        var r = rect.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var s = ActiveSprite;
        // Without a sprite, the white texture with full texture coordinates takes on the tint and
        // gives a solid rectangle.
        var tex = s?.Texture ?? Texture.White;
        Vector2 uvTl = Vector2.Zero, uvBr = Vector2.One;
        if (s != null) Geometry.SpriteUv(s, out uvTl, out uvBr);
        var c = (Color with { A = a }).To32();
        var m = ctx.LocalToScreen;
        // A sliced image without a sprite or border falls through to the plain quad below, still
        // stretched over the whole rect because aspect fitting leaves this type out.
        if (Type == ImageType.Sliced && s != null && s.Border != Vector4.Zero)
        {
            var border = s.Border * (Sprite.DefaultPixelsPerUnit / s.PixelsPerUnit);
            Geometry.Sliced(list, tex, Material, m, r, border, uvTl, uvBr, Geometry.UvBorder(s, false), c);
            return;
        }
        if (PreserveAspect && s != null && Type != ImageType.Sliced) r = Fit(r, s, rect.Pivot);
        if (Type != ImageType.Filled || _fillAmount >= 1f)
        {
            if (Type == ImageType.Filled && _fillAmount <= 0f) return;
            Geometry.Quad(list, tex, Material, m, r, uvTl, uvBr, c);
            return;
        }
        if (_fillAmount <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Shrinks the quad and its texture span together, so the sprite is cropped and not
                // squeezed. At 0.25 a 200-wide rect draws 50 units with a quarter of the u range,
                // and origin 1 keeps the right edge in place.
                var w = r.Width * _fillAmount;
                var du = (uvBr.X - uvTl.X) * _fillAmount;
                if (FillOrigin == 1)
                    Geometry.Quad(list, tex, Material, m, new RectF(r.XMax - w, r.Y, w, r.Height), new Vector2(uvBr.X - du, uvTl.Y), uvBr, c);
                else
                    Geometry.Quad(list, tex, Material, m, new RectF(r.X, r.Y, w, r.Height), uvTl, new Vector2(uvTl.X + du, uvBr.Y), c);
                break;
            }
            case FillMethod.Vertical:
            {
                // Same cropping in y. Filling from the bottom keeps uvBr, since the bottom of the
                // rect shows the largest v.
                var h = r.Height * _fillAmount;
                var dv = (uvBr.Y - uvTl.Y) * _fillAmount;
                if (FillOrigin == 1)
                    Geometry.Quad(list, tex, Material, m, new RectF(r.X, r.YMax - h, r.Width, h), uvTl, new Vector2(uvBr.X, uvTl.Y + dv), c);
                else
                    Geometry.Quad(list, tex, Material, m, new RectF(r.X, r.Y, r.Width, h), new Vector2(uvTl.X, uvBr.Y - dv), uvBr, c);
                break;
            }
            default:
                EmitRadial(list, tex, m, r, uvTl, uvBr, c);
                break;
        }
    }

    /// <summary>
    /// Tests the full rect, so empty parts of a fill and the margins left by PreserveAspect still
    /// count. Without a rect nothing is hit.
    /// </summary>
    public override bool HitLocal(Vector2 local) => Rect is { } r && r.Rect.Contains(local);

    private static RectF Fit(RectF r, Sprite s, Vector2 pivot)
    {
        if (s.Rect.Width <= 0 || s.Rect.Height <= 0) return r;
        var spriteAspect = s.Rect.Width / s.Rect.Height;
        // The wider shape decides which side is the limit. A 200 by 100 sprite in a 100 by 100
        // rect becomes 100 by 50, and pivot y 0.5 puts 25 units below it.
        if (spriteAspect > r.Width / r.Height)
        {
            var h = r.Width / spriteAspect;
            return new RectF(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        var w = r.Height * spriteAspect;
        return new RectF(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    /// <summary>
    /// A pie from the centre, swept in the rect's normalised square so that each quarter of the amount covers
    /// exactly one quadrant whatever the aspect.
    /// </summary>
    private void EmitRadial(RenderList list, Texture tex, in Matrix3x2 m, RectF r, Vector2 uvTl, Vector2 uvBr, Color32 c)
    {
        const float quarter = MathF.PI / 2f;
        // Angles run counter-clockwise from the right, and the mask wraps origins outside 0 to 3,
        // so 4 acts as 0.
        var start = (FillOrigin & 3) switch { 0 => -quarter, 1 => 0f, 2 => quarter, _ => MathF.PI };
        var dir = FillClockwise ? -1f : 1f;
        var sweep = _fillAmount * MathF.Tau;

        // Angular distances from the start, ascending. Six is the most possible: the start, four
        // corners and the end of the sweep.
        Span<float> offsets = stackalloc float[6];
        var n = 0;
        offsets[n++] = 0f;
        for (var k = 0; k < 4; k++)
        {
            var corner = MathF.PI / 4f + k * quarter;
            var off = Wrap((corner - start) * dir);
            // Corners at the very start or at or past the end are dropped, as they would add empty
            // triangles or overrun the sweep. For half a clockwise turn from the top, the corners
            // at 45 and 135 degrees remain, giving three triangles.
            if (off <= 1e-5f || off >= sweep - 1e-5f) continue;
            var j = n++;
            // Insertion sort; corners come in fixed order, not sweep order. Slot 0 holds the start
            // and never moves.
            while (j > 1 && offsets[j - 1] > off) { offsets[j] = offsets[j - 1]; j--; }
            offsets[j] = off;
        }
        offsets[n++] = sweep;

        // A local function cannot capture an in parameter, so Vertex uses this copy.
        var mm = m;
        var verts = list.ReserveTriangles(tex, Material, (n - 1) * 3);
        var centre = Vertex(Vector2.Zero);
        var prev = Vertex(SquarePoint(start));
        for (var i = 1; i < n; i++)
        {
            var next = Vertex(SquarePoint(start + dir * offsets[i]));
            var t = (i - 1) * 3;
            verts[t] = centre;
            // Same on-screen winding as the quads.
            var cross = Cross(prev.Position - centre.Position, next.Position - centre.Position);
            // The turn depends on the fill direction and on any mirroring in the transform, so it
            // is measured after transforming and the two outer vertices are swapped when needed.
            if (cross <= 0) { verts[t + 1] = prev; verts[t + 2] = next; }
            else { verts[t + 1] = next; verts[t + 2] = prev; }
            prev = next;
        }

        RenderVertex Vertex(Vector2 n01)
        {
            // Maps the square from -1..1 to 0..1 across the rect.
            var t = (n01 + Vector2.One) * 0.5f;
            var local = new Vector2(r.X + t.X * r.Width, r.Y + t.Y * r.Height);
            var uv = new Vector2(uvTl.X + (uvBr.X - uvTl.X) * t.X, uvBr.Y + (uvTl.Y - uvBr.Y) * t.Y);
            return new RenderVertex(Vector2.Transform(local, mm), uv, c);
        }
    }

    private static Vector2 SquarePoint(float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        // Dividing by the larger component pushes the point from the circle to the square's edge:
        // 45 degrees gives (1, 1). That component is at least about 0.7, so the division is never
        // by zero.
        return d / Math.Max(Math.Abs(d.X), Math.Abs(d.Y));
    }

    private static float Wrap(float a)
    {
        // The remainder keeps its sign, so a negative angle needs a full turn added: -90 degrees
        // becomes 270.
        a %= MathF.Tau;
        return a < 0 ? a + MathF.Tau : a;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
