/*
 * Supplies the pictures that are computed instead of loaded: a hero in one front pose and a walk
 * cycle, plus a glow and a sparkle. CodeArt.All yields descriptions whose Draw delegates run
 * later, when ArtBuild renders them onto a transparent canvas of the stated size. Hero works in
 * pixels with y growing downwards, derives joint positions from angles and lengths, and paints
 * back to front, since later shapes cover earlier ones. Its parts share one outline method: a
 * wider dark shape goes down first and the coloured shape on top, leaving a dark rim. Colours come
 * from Ink.
 */
using SkiaSharp;

namespace Roomlight.ArtPipeline;

/// <summary>A picture drawn with the canvas API rather than from an SVG source.</summary>
internal sealed record DrawnPicture(string Group, string Name, int Width, int Height, float[] Pivot, string SourceFile, Action<SKCanvas> Draw);

/// <summary>The palette of content/art/src/palette.md, for pictures drawn in code.</summary>
internal static class Ink
{
    public static readonly SKColor Outline = Hex(0x4A2F2A);
    public static readonly SKColor Skin = Hex(0xF2C29B), SkinShade = Hex(0xD99F7A), SkinLight = Hex(0xFAD8B8);
    public static readonly SKColor Hair = Hex(0x8A4B2C), HairShade = Hex(0x6B3920), HairLight = Hex(0xA8633C);
    public static readonly SKColor Coral = Hex(0xE0654F), CoralShade = Hex(0xB84A3A), CoralLight = Hex(0xF08A6E);
    public static readonly SKColor Slate = Hex(0x56658A), SlateShade = Hex(0x434F6E);
    public static readonly SKColor Shoe = Hex(0x5A3A2E), ShoeShade = Hex(0x45302A);
    public static readonly SKColor Paper = Hex(0xFFF7EA);

    /// <summary>
    /// The byte casts keep the lowest eight bits: 0x4A2F2A shifted by 8 is 0x4A2F, which becomes
    /// 0x2F for green. The three-argument colour is fully opaque.
    /// </summary>
    public static SKColor Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}

internal static class CodeArt
{
    /// <summary>
    /// Recorded in the manifest as the source of these pictures, so it must follow a rename by
    /// hand. Inside this class the plain name File means this string, not System.IO.File.
    /// </summary>
    private const string File = "CodeArt.cs";

    public static IEnumerable<DrawnPicture> All()
    {
        // The character stands on its pivot: the middle of the feet at the bottom of the picture.
        var pivot = new[] { 0.5f, Hero.GroundMargin / Hero.Height };
        // The pivot is 6 / 380, about 0.0158 of the height from the bottom, because the manifest
        // counts y upwards. The hero pictures share this one array, so it must not be modified.
        yield return new DrawnPicture("characters", "hero_idle_front", Hero.Width, Hero.Height, pivot, File, Hero.DrawFront);
        for (var i = 0; i < Hero.WalkFrames; i++)
        {
            // A for loop has one variable for all its rounds, and the lambda runs after the yield.
            // Without the copy, a caller that first gathered the list would draw each walk picture
            // with i at 6.
            var frame = i;
            yield return new DrawnPicture("characters", $"hero_walk_{i}", Hero.Width, Hero.Height, pivot, File, c => Hero.DrawSide(c, frame));
        }
        yield return new DrawnPicture("fx", "glow", 256, 256, [0.5f, 0.5f], File, DrawGlow);
        yield return new DrawnPicture("fx", "sparkle", 48, 48, [0.5f, 0.5f], File, DrawSparkle);
    }

    /// <summary>A soft white four-point star over a faint halo, tinted in the game (the mark over a point of interest).</summary>
    private static void DrawSparkle(SKCanvas c)
    {
        // The gradient ends at radius 23, one pixel inside the circle, so the halo is already
        // transparent where the circle stops and shows no hard edge.
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(24, 24), 23,
            [new SKColor(255, 255, 255, 170), new SKColor(255, 255, 255, 40), new SKColor(255, 255, 255, 0)],
            [0f, 0.45f, 1f], SKShaderTileMode.Clamp))
        using (var halo = new SKPaint { Shader = shader, IsAntialias = true })
            c.DrawCircle(24, 24, 24, halo);
        // Concave sides make the points long and thin; the blur softens them so the mark reads as light, not a shape.
        using var star = new SKPathBuilder();
        star.MoveTo(24, 2);
        // The control point near the centre pulls the middle of this side in to (30.75, 17.25); a
        // straight side would pass through (35, 13). Moving the control points closer to 24 makes
        // the star thinner.
        star.QuadTo(26.5f, 21.5f, 46, 24);
        star.QuadTo(26.5f, 26.5f, 24, 46);
        star.QuadTo(21.5f, 26.5f, 2, 24);
        star.QuadTo(21.5f, 21.5f, 24, 2);
        star.Close();
        using var path = star.Detach();
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.2f);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true, MaskFilter = blur };
        c.DrawPath(path, paint);
        using var core = new SKPaint { Color = SKColors.White, IsAntialias = true, MaskFilter = blur };
        c.DrawCircle(24, 24, 4, core);
    }

    /// <summary>A white radial glow fading to nothing, tinted and scaled in the game (lamp light, hint highlight).</summary>
    private static void DrawGlow(SKCanvas c)
    {
        // Alpha falls from 255 at the centre to 150 at about 38 pixels and 40 at about 83,
        // reaching 0 at 127, just before the edge of the picture.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(128, 128), 127,
            [new SKColor(255, 255, 255, 255), new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 40), new SKColor(255, 255, 255, 0)],
            [0f, 0.3f, 0.65f, 1f], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawCircle(128, 128, 128, paint);
    }
}

/// <summary>
/// The walking character: a front idle pose and a right-facing side walk cycle (mirror it for left).
/// Limbs are two-segment strokes posed by angle, so the cycle is computed rather than drawn frame by frame.
/// </summary>
internal static class Hero
{
    /// <summary>
    /// WalkFrames sets both the number of pictures and the phase step, here 60 degrees. Frame 6
    /// would equal frame 0, so the cycle loops without a doubled picture. An even count lets a
    /// frame and the one half a cycle later show the same pose with the legs swapped.
    /// </summary>
    public const int Width = 200, Height = 380, WalkFrames = 6;
    public const float GroundMargin = 6f;
    private const float Ground = Height - GroundMargin;
    private const float Thigh = 52, Shin = 50, LegWidth = 26, UpperArm = 42, Forearm = 38, ArmWidth = 20;
    /// <summary>
    /// Line is the visible rim. Outline strokes are widened by Line * 2 because a stroke grows
    /// equally to both sides.
    /// </summary>
    private const float FootHalf = 11, Line = 6;
    /// <summary>
    /// Hip height for straight legs: 374 - 52 - 50 - 11 - 3 = 258. The ground line runs through the
    /// middle of the sole's outline, which reaches 3 pixels below it.
    /// </summary>
    private const float StandHip = Ground - Thigh - Shin - FootHalf - Line / 2;

    private static float Rad(float deg) => deg * MathF.PI / 180f;

    /// <summary>Where a segment of the given length ends, leaving <paramref name="from"/> at an angle from straight down (positive is forward, to the right).</summary>
    private static SKPoint Along(SKPoint from, float angleDeg, float length) =>
        new(from.X + MathF.Sin(Rad(angleDeg)) * length, from.Y + MathF.Cos(Rad(angleDeg)) * length);

    public static void DrawSide(SKCanvas c, int frame)
    {
        // Phase of the near leg; the far leg runs half a cycle ahead, so one swings while the
        // other carries the body.
        var p = 2f * MathF.PI * frame / WalkFrames;
        var near = Leg(p);
        var far = Leg(p + MathF.PI);
        // Plant the lower foot on the ground: the body rises as the legs pass each other and dips as they spread.
        var reach = MathF.Max(near.AnkleDrop, far.AnkleDrop);
        // In frame 0 the straighter far leg drops about 101.7, putting the hip at 258.3. In frame
        // 1 the larger drop is about 96.5, so the hip sinks to about 263.5.
        var hip = new SKPoint(Width / 2f - 4, Ground - FootHalf - Line / 2 - reach);
        var shoulder = new SKPoint(hip.X + 2, hip.Y - 80);
        // The near thigh follows the same sine, so giving the far arm this angle and the near arm
        // its negative makes each arm swing against the leg on its own side.
        var armSwing = 32f * MathF.Sin(p);

        // The order gives the depth: far limbs, near leg, torso, head, then the near arm over
        // everything.
        DrawArm(c, shoulder, armSwing, far: true);
        DrawLeg(c, hip, far, farSide: true);
        DrawLeg(c, hip, near, farSide: false);
        DrawSideTorso(c, hip, shoulder);
        DrawSideHead(c, new SKPoint(hip.X + 6, shoulder.Y - 58));
        DrawArm(c, shoulder, -armSwing, far: false);
    }

    /// <summary>
    /// Both angles are in degrees from straight down, so Shin is not relative to the thigh.
    /// AnkleDrop is the vertical distance from hip to ankle, which DrawSide needs before it can
    /// place the hip.
    /// </summary>
    private readonly record struct LegPose(float Thigh, float Shin, float AnkleDrop);

    private static LegPose Leg(float phase)
    {
        var thigh = 28f * MathF.Sin(phase);
        // The knee bends most while the leg swings forward through the middle and is nearly straight in stance.
        var swing = MathF.Cos(phase);
        // The cosine is positive while the thigh moves forward. At phase 0 the bend is 64 degrees,
        // and through the whole backward half it stays at 6.
        var bend = 6f + (swing > 0 ? 58f * swing : 0f);
        // Subtracting a bend that is at least 6 keeps the shin turned back from the thigh, so the
        // knee cannot fold the wrong way.
        var shin = thigh - bend;
        var drop = MathF.Cos(Rad(thigh)) * Thigh + MathF.Cos(Rad(shin)) * Shin;
        return new LegPose(thigh, shin, drop);
    }

    private static void DrawLeg(SKCanvas c, SKPoint hip, LegPose pose, bool farSide)
    {
        var knee = Along(hip, pose.Thigh, Thigh);
        var ankle = Along(knee, pose.Shin, Shin);
        var pants = farSide ? Ink.SlateShade : Ink.Slate;
        var shoe = farSide ? Ink.ShoeShade : Ink.Shoe;
        using var leg = new SKPathBuilder();
        leg.MoveTo(hip);
        leg.LineTo(knee);
        leg.LineTo(ankle);
        // Toes follow the shin: down when the foot trails, up at heel strike.
        var footAngle = -pose.Shin * 0.6f;
        using var foot = new SKPathBuilder();
        using (var shape = new SKPathBuilder())
        {
            // Drawn around the ankle as origin, with 12 pixels of heel behind it and 30 of toes in
            // front. The corner radius equals half the height, which makes both ends round.
            shape.AddRoundRect(new SKRoundRect(new SKRect(-12, -FootHalf, 30, FootHalf), FootHalf));
            using var local = shape.Detach();
            // Rotation has to come before translation; the other way round the foot would swing
            // about the canvas origin instead of the ankle.
            var place = SKMatrix.CreateRotationDegrees(footAngle).PostConcat(SKMatrix.CreateTranslation(ankle.X, ankle.Y));
            foot.AddPath(local, in place, SKPathAddMode.Append);
        }

        // Both outlines go down before either colour. Finishing the leg first would leave the
        // shoe's dark rim drawn across the trousers.
        StrokeLine(c, leg, LegWidth + Line * 2, Ink.Outline);
        Fill(c, foot, Ink.Outline, Line * 2);
        StrokeLine(c, leg, LegWidth, pants);
        Fill(c, foot, shoe);
    }

    private static void DrawArm(SKCanvas c, SKPoint shoulder, float angle, bool far)
    {
        var elbow = Along(shoulder, angle, UpperArm);
        // The forearm stays 28 degrees further forward than the upper arm, so the elbow keeps the
        // same bend through the swing.
        var wrist = Along(elbow, angle + 28f, Forearm);
        var hand = Along(elbow, angle + 28f, Forearm + 6);
        using var arm = new SKPathBuilder();
        arm.MoveTo(shoulder);
        arm.LineTo(elbow);
        arm.LineTo(wrist);
        using var sleeve = new SKPathBuilder();
        sleeve.MoveTo(shoulder);
        sleeve.LineTo(Along(shoulder, angle, UpperArm * 0.75f));

        StrokeLine(c, arm, ArmWidth + Line * 2, Ink.Outline);
        Circle(c, hand, 12 + Line, Ink.Outline);
        StrokeLine(c, arm, ArmWidth, far ? Ink.SkinShade : Ink.Skin);
        Circle(c, hand, 12, far ? Ink.SkinShade : Ink.Skin);
        // The sleeve rim is 28 wide, inside the arm's own 32-wide outline, so it shows mainly as a
        // cuff line across the arm. The sleeve colour is 21 wide to cover the 20 of skin.
        StrokeLine(c, sleeve, ArmWidth + 8, Ink.Outline);
        StrokeLine(c, sleeve, ArmWidth + 1, far ? Ink.CoralShade : Ink.Coral);
    }

    private static void DrawSideTorso(SKCanvas c, SKPoint hip, SKPoint shoulder)
    {
        var body = new SKRect(hip.X - 30, shoulder.Y - 14, hip.X + 30, hip.Y + 16);
        using var shirt = new SKPathBuilder();
        shirt.AddRoundRect(new SKRoundRect(body, 26));
        Fill(c, shirt, Ink.Outline, Line * 2);
        Fill(c, shirt, Ink.Coral);
        // The clip keeps the square-cornered shade, highlight and belt inside the rounded shirt.
        // It must be undone by the Restore below, or the head and near arm would be cut to the
        // shirt as well.
        c.Save();
        using var clip = shirt.Snapshot();
            c.ClipPath(clip, antialias: true);
        // Its upper edge, 10 above the hip, disappears under the belt, which covers 12 to 6 above
        // the hip and is drawn later.
        using (var shade = new SKPaint { Color = Ink.CoralShade, IsAntialias = true })
            c.DrawRect(new SKRect(body.Left, hip.Y - 10, body.Right, body.Bottom), shade);
        using (var light = new SKPaint { Color = Ink.CoralLight, IsAntialias = true })
            c.DrawRoundRect(new SKRoundRect(new SKRect(body.Right - 20, body.Top + 20, body.Right - 12, body.Top + 64), 4), light);
        // belt
        using (var belt = new SKPaint { Color = Ink.Outline, IsAntialias = true })
            c.DrawRect(new SKRect(body.Left, hip.Y - 12, body.Right, hip.Y - 6), belt);
        c.Restore();
    }

    private static void DrawSideHead(SKCanvas c, SKPoint centre)
    {
        const float r = 58;
        // neck
        using (var neck = new SKPathBuilder())
        {
            // Painted over the shirt, since the torso is already drawn. The head then hides the
            // upper part of it.
            neck.AddRoundRect(new SKRoundRect(new SKRect(centre.X - 14, centre.Y + 40, centre.X + 10, centre.Y + 72), 8));
            Fill(c, neck, Ink.Outline, Line * 2);
            Fill(c, neck, Ink.SkinShade);
        }
        using var head = new SKPathBuilder();
        head.AddCircle(centre.X, centre.Y, r);
        // Hair: a cap over the top and the back of the head, with a fringe at the front.
        using var hair = new SKPathBuilder();
        // One closed loop: forehead, over the crown to the back, down to the nape, then back along
        // the hairline. The last curve must end at this starting point.
        hair.MoveTo(centre.X + 52, centre.Y - 20);
        hair.CubicTo(centre.X + 40, centre.Y - 76, centre.X - 62, centre.Y - 80, centre.X - 66, centre.Y - 10);
        hair.CubicTo(centre.X - 68, centre.Y + 24, centre.X - 58, centre.Y + 40, centre.X - 44, centre.Y + 44);
        hair.CubicTo(centre.X - 32, centre.Y + 30, centre.X - 28, centre.Y + 4, centre.X - 18, centre.Y - 10);
        hair.CubicTo(centre.X - 2, centre.Y - 20, centre.X + 28, centre.Y - 14, centre.X + 52, centre.Y - 20);
        hair.Close();

        using var nose = new SKPathBuilder();
        // Centred almost on the rim of the head, so its skin fill later breaks the head's outline
        // and nose and face join without a line.
        nose.AddCircle(centre.X + r - 2, centre.Y + 12, 9);
        Fill(c, head, Ink.Outline, Line * 2);
        Fill(c, nose, Ink.Outline, Line * 2);
        // The hair outline comes before the skin fill, which wipes out the part lying on the face.
        // What remains is a rim around the outside and a hairline without a dark edge.
        Fill(c, hair, Ink.Outline, Line * 2);
        Fill(c, head, Ink.Skin);
        Fill(c, nose, Ink.Skin);
        // ear: half tucked under the hair at the back of the head
        Circle(c, new SKPoint(centre.X - 24, centre.Y + 14), 14, Ink.Outline);
        Circle(c, new SKPoint(centre.X - 24, centre.Y + 14), 10, Ink.Skin);
        Circle(c, new SKPoint(centre.X - 22, centre.Y + 15), 4.5f, Ink.SkinShade);
        // Filled after the ear circles so that it can cover part of them.
        Fill(c, hair, Ink.Hair);
        using (var shine = new SKPathBuilder())
        {
            shine.MoveTo(centre.X - 30, centre.Y - 44);
            shine.QuadTo(centre.X - 8, centre.Y - 56, centre.X + 16, centre.Y - 50);
            StrokeLine(c, shine, 7, Ink.HairLight);
        }
        // face, looking right
        Circle(c, new SKPoint(centre.X + 34, centre.Y + 4), 7, Ink.Outline);
        Circle(c, new SKPoint(centre.X + 36, centre.Y + 1), 2.4f, Ink.Paper);
        // Alpha 90 of 255 lets about two thirds of the skin colour through.
        using (var cheek = new SKPaint { Color = Ink.Coral.WithAlpha(90), IsAntialias = true })
            c.DrawCircle(centre.X + 28, centre.Y + 24, 9, cheek);
        using (var smile = new SKPathBuilder())
        {
            smile.MoveTo(centre.X + 42, centre.Y + 30);
            smile.QuadTo(centre.X + 48, centre.Y + 34, centre.X + 54, centre.Y + 28);
            StrokeLine(c, smile, 4, Ink.Outline);
        }
    }

    public static void DrawFront(SKCanvas c)
    {
        var cx = Width / 2f;
        // Uses the straight-leg height, so the shoulders come out at 178 and the head centre at
        // 120. The walk frames compute their own hip and can sit a few pixels lower.
        var hip = new SKPoint(cx, StandHip);
        var shoulderY = hip.Y - 80;

        // legs and shoes
        foreach (var side in new[] { -1f, 1f })
        {
            var top = new SKPoint(cx + side * 16, hip.Y);
            var ankle = new SKPoint(cx + side * 18, Ground - FootHalf - Line / 2);
            using var leg = new SKPathBuilder();
            leg.MoveTo(top);
            leg.LineTo(ankle);
            using var shoe = new SKPathBuilder();
            shoe.AddRoundRect(new SKRoundRect(new SKRect(ankle.X - 17 + side * 4, ankle.Y - FootHalf, ankle.X + 17 + side * 4, ankle.Y + FootHalf), FootHalf));
            // Same layering as in DrawLeg: both dark shapes, then both colours. Here and below,
            // the shapes at side 1 take the shade colours, as if light came from the left.
            StrokeLine(c, leg, LegWidth + Line * 2, Ink.Outline);
            Fill(c, shoe, Ink.Outline, Line * 2);
            StrokeLine(c, leg, LegWidth, side > 0 ? Ink.SlateShade : Ink.Slate);
            Fill(c, shoe, Ink.Shoe);
        }

        // arms hang at the sides, slightly out
        foreach (var side in new[] { -1f, 1f })
        {
            var shoulder = new SKPoint(cx + side * 34, shoulderY + 6);
            var elbow = new SKPoint(cx + side * 46, shoulderY + 48);
            var wrist = new SKPoint(cx + side * 50, shoulderY + 84);
            using var arm = new SKPathBuilder();
            arm.MoveTo(shoulder);
            arm.LineTo(elbow);
            arm.LineTo(wrist);
            StrokeLine(c, arm, ArmWidth + Line * 2, Ink.Outline);
            Circle(c, new SKPoint(wrist.X, wrist.Y + 6), 12 + Line, Ink.Outline);
            StrokeLine(c, arm, ArmWidth, side > 0 ? Ink.SkinShade : Ink.Skin);
            Circle(c, new SKPoint(wrist.X, wrist.Y + 6), 12, side > 0 ? Ink.SkinShade : Ink.Skin);
            using var sleeve = new SKPathBuilder();
            sleeve.MoveTo(shoulder);
            // Lies on the upper arm, 30 of its 42 pixels down. It is a fixed point, so it has to
            // move along if the shoulder or elbow changes.
            sleeve.LineTo(new SKPoint(cx + side * 43, shoulderY + 36));
            StrokeLine(c, sleeve, ArmWidth + 8, Ink.Outline);
            StrokeLine(c, sleeve, ArmWidth + 1, side > 0 ? Ink.CoralShade : Ink.Coral);
        }

        // shirt
        var body = new SKRect(cx - 42, shoulderY - 14, cx + 42, hip.Y + 16);
        using (var shirt = new SKPathBuilder())
        {
            shirt.AddRoundRect(new SKRoundRect(body, 30));
            Fill(c, shirt, Ink.Outline, Line * 2);
            Fill(c, shirt, Ink.Coral);
            // Pairs with the Restore at the end of the block; without it the neck and head would
            // be clipped to the shirt.
            c.Save();
            using var clip = shirt.Snapshot();
            c.ClipPath(clip, antialias: true);
            using (var shade = new SKPaint { Color = Ink.CoralShade, IsAntialias = true })
            {
                c.DrawRect(new SKRect(body.Left, hip.Y - 10, body.Right, body.Bottom), shade);
                // A 14-pixel strip down the right edge, matching the shaded arm and leg on that
                // side.
                c.DrawRect(new SKRect(body.Right - 14, body.Top, body.Right, body.Bottom), shade);
            }
            using (var belt = new SKPaint { Color = Ink.Outline, IsAntialias = true })
                c.DrawRect(new SKRect(body.Left, hip.Y - 12, body.Right, hip.Y - 6), belt);
            using (var collar = new SKPaint { Color = Ink.Paper, IsAntialias = true })
            {
                using var v = new SKPathBuilder();
                v.MoveTo(cx - 18, body.Top);
                v.LineTo(cx, body.Top + 20);
                v.LineTo(cx + 18, body.Top);
                v.Close();
                using var vPath = v.Detach();
                c.DrawPath(vPath, collar);
            }
            c.Restore();
        }

        // head
        var centre = new SKPoint(cx, shoulderY - 58);
        const float r = 58;
        using (var neck = new SKPathBuilder())
        {
            neck.AddRoundRect(new SKRoundRect(new SKRect(cx - 12, centre.Y + 40, cx + 12, centre.Y + 72), 8));
            Fill(c, neck, Ink.Outline, Line * 2);
            Fill(c, neck, Ink.SkinShade);
        }
        // Both ears are drawn before the head, which covers their inner halves and leaves the
        // outer parts sticking out.
        foreach (var side in new[] { -1f, 1f })
            Circle(c, new SKPoint(cx + side * (r - 2), centre.Y + 8), 13 + Line, Ink.Outline);
        foreach (var side in new[] { -1f, 1f })
            Circle(c, new SKPoint(cx + side * (r - 2), centre.Y + 8), 13, Ink.SkinShade);
        using var head = new SKPathBuilder();
        head.AddCircle(centre.X, centre.Y, r);
        using var hair = new SKPathBuilder();
        hair.MoveTo(cx - r - 4, centre.Y + 10);
        hair.CubicTo(cx - r - 10, centre.Y - 76, cx + r + 10, centre.Y - 76, cx + r + 4, centre.Y + 10);
        hair.CubicTo(cx + r - 6, centre.Y - 4, cx + 44, centre.Y - 14, cx + 30, centre.Y - 16);
        hair.CubicTo(cx + 14, centre.Y - 18, cx + 2, centre.Y - 22, cx - 6, centre.Y - 34);
        hair.CubicTo(cx - 14, centre.Y - 16, cx - 36, centre.Y - 14, cx - 46, centre.Y - 10);
        hair.CubicTo(cx - 52, centre.Y - 6, cx - r + 2, centre.Y, cx - r - 4, centre.Y + 10);
        hair.Close();
        // As in the side view, the skin fill removes the hair outline from the face before the
        // hair colour goes on.
        Fill(c, head, Ink.Outline, Line * 2);
        Fill(c, hair, Ink.Outline, Line * 2);
        Fill(c, head, Ink.Skin);
        Fill(c, hair, Ink.Hair);
        using (var shine = new SKPathBuilder())
        {
            shine.MoveTo(cx - 34, centre.Y - 46);
            shine.QuadTo(cx - 16, centre.Y - 58, cx + 4, centre.Y - 56);
            StrokeLine(c, shine, 7, Ink.HairLight);
        }
        foreach (var side in new[] { -1f, 1f })
        {
            Circle(c, new SKPoint(cx + side * 22, centre.Y + 6), 7, Ink.Outline);
            // The highlight shifts 2 to the right in both eyes instead of being mirrored, so both
            // seem to reflect the same light.
            Circle(c, new SKPoint(cx + side * 22 + 2, centre.Y + 3), 2.4f, Ink.Paper);
            using var cheek = new SKPaint { Color = Ink.Coral.WithAlpha(90), IsAntialias = true };
            c.DrawCircle(cx + side * 34, centre.Y + 24, 9, cheek);
        }
        using (var smile = new SKPathBuilder())
        {
            smile.MoveTo(cx - 10, centre.Y + 28);
            smile.QuadTo(cx, centre.Y + 36, cx + 10, centre.Y + 28);
            StrokeLine(c, smile, 4, Ink.Outline);
        }
    }

    /// <summary>
    /// With an outline the shape is stroked and filled in one colour and grows by half the given
    /// width, so Line * 2 adds 6 pixels all round. Snapshot leaves the builder intact, which lets
    /// callers pass the same shape again for the colour pass; Detach would empty it.
    /// </summary>
    private static void Fill(SKCanvas c, SKPathBuilder shape, SKColor color, float outline = 0)
    {
        using var path = shape.Snapshot();
        using var paint = new SKPaint { Color = color, IsAntialias = true, StrokeJoin = SKStrokeJoin.Round };
        if (outline > 0)
        {
            paint.Style = SKPaintStyle.StrokeAndFill;
            paint.StrokeWidth = outline;
        }
        c.DrawPath(path, paint);
    }

    /// <summary>
    /// Round caps reach half the width past both ends: the 38-wide leg outline extends 19 pixels
    /// beyond the hip and the ankle. Allow for that when moving an end point.
    /// </summary>
    private static void StrokeLine(SKCanvas c, SKPathBuilder shape, float width, SKColor color)
    {
        using var path = shape.Snapshot();
        using var paint = new SKPaint
        {
            Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
            StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
        };
        c.DrawPath(path, paint);
    }

    private static void Circle(SKCanvas c, SKPoint at, float radius, SKColor color)
    {
        using var paint = new SKPaint { Color = color, IsAntialias = true };
        c.DrawCircle(at, radius, paint);
    }
}
