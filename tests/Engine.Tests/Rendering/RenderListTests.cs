/*
 * Checks the vertices, texture coordinates, colours and commands that a build produces for sprites
 * and UI images. Tests set up a camera and objects through SceneKit, call Build, and compare the
 * result with corners worked out by hand in screen pixels. Unless a test changes it, the screen is
 * 540 by 960 with y pointing down, its centre (270, 480) shows the world origin, and one world
 * unit covers 100 pixels. Scene changes show up in the next Build, so tests that alter the scene
 * build again.
 */
using System.Numerics;
using static Roomlight.Engine.Tests.Rendering.SceneKit;

namespace Roomlight.Engine.Tests.Rendering;

public sealed class RenderListTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A negative count means everything from start to the end of the list.
    /// </summary>
    private static Vector2[] Positions(RenderList list, int start = 0, int count = -1)
    {
        if (count < 0) count = list.VertexCount - start;
        var r = new Vector2[count];
        for (var i = 0; i < count; i++) r[i] = list.Vertices[start + i].Position;
        return r;
    }

    /// <summary>
    /// Compares by distance, since positions come out of float transforms and rarely match to the
    /// last bit.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>AddQuad writes tl, bl, br, tl, br, tr.</summary>
    private static void QuadCorners(RenderList list, int start, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl)
    {
        var v = list.Vertices;
        Near(tl, v[start].Position);
        Near(bl, v[start + 1].Position);
        Near(br, v[start + 2].Position);
        // The top right corner appears just once, as the last vertex of the second triangle.
        // Offsets 3 and 4 repeat the top left and bottom right and are not checked.
        Near(tr, v[start + 5].Position);
    }

    /// <summary>
    /// World (1, 2) lands at (270 + 100, 480 - 200) = (370, 280). The 200 by 100 pixel sprite
    /// covers 2 by 1 units around that point, so it spans x 270 to 470 and y 230 to 330.
    /// </summary>
    [Fact]
    public void SpriteIsPlacedByItsTransformThroughTheCamera()
    {
        var cam = Camera();
        cam.ClearColor = new Color(0.2f, 0.3f, 0.4f);
        var tex = new Texture("atlas", null, 256, 128);
        var o = SceneObject.Create("Hero");
        o.Transform.Position = new Vector3(1, 2, 0);
        var sv = o.Add<SpriteView>();
        sv.Sprite = new Sprite { Texture = tex, Rect = new RectF(0, 0, 200, 100) };
        sv.Color = new Color(1, 0, 0, 0.5f);

        var list = Build();
        Assert.Equal(cam.ClearColor, list.ClearColor);
        Assert.Equal(1, list.CommandCount);
        Assert.Same(tex, list.Commands[0].Texture);
        Assert.Equal(6, list.VertexCount);
        QuadCorners(list, 0, new(270, 230), new(470, 230), new(470, 330), new(270, 330));
        Assert.Equal(Vector2.Zero, list.Vertices[0].Uv);
        // Texture coordinates are divided by the texture's size, 256 by 128, and not by the
        // sprite's rect. Vertex 2 is the bottom right corner.
        Assert.Equal(new Vector2(200 / 256f, 100 / 128f), list.Vertices[2].Uv);
        Assert.Equal(new Color32(255, 0, 0, 128), list.Vertices[0].Color);

        // The camera follows the hero, the hero turns a quarter and mirrors.
        cam.Position = new Vector3(1, 2, -10);
        o.Transform.RotationZ = 90;
        sv.FlipX = true;
        list = Build();
        // The camera now sits on the hero, so the sprite is centred on the screen. A quarter turn
        // counterclockwise takes its top left corner from (-100, -50) to (-50, 100) relative to
        // that centre.
        var c = new Vector2(270, 480);
        QuadCorners(list, 0, c + new Vector2(-50, 100), c + new Vector2(-50, -100), c + new Vector2(50, -100), c + new Vector2(50, 100));
        // FlipX swaps the horizontal texture coordinates and leaves the corner positions alone, so
        // the first vertex now reads the right edge of the rect.
        Assert.Equal(new Vector2(200 / 256f, 0), list.Vertices[0].Uv);
        Assert.Equal(new Vector2(0, 100 / 128f), list.Vertices[2].Uv);
    }

    [Fact]
    public void SlicedSpriteKeepsItsCornersAndStretchesTheMiddle()
    {
        Camera();
        var tex = new Texture("panel", null, 64, 32);
        var sv = SceneObject.Create("Panel").Add<SpriteView>();
        sv.Sprite = new Sprite { Texture = tex, Rect = new RectF(0, 0, 64, 32), Border = new Vector4(10, 10, 10, 10) };
        sv.DrawMode = SpriteDrawMode.Sliced;
        // 4 by 2 units make 400 by 200 pixels around the centre: x from 70 to 470, y from 380 to
        // 580.
        sv.Size = new Vector2(4, 2);

        var list = Build();
        // Three columns by three rows of cells, six vertices each. The cells go row by row, so
        // cell 0 is the top left and cell 4 the centre.
        Assert.Equal(9 * 6, list.VertexCount);
        // Top-left cell: 10 texture pixels = 0.1 units = 10 screen pixels.
        QuadCorners(list, 0, new(70, 380), new(80, 380), new(80, 390), new(70, 390));
        Assert.Equal(new Vector2(10 / 64f, 10 / 32f), list.Vertices[2].Uv);
        // Centre cell stretches over the rest.
        QuadCorners(list, 4 * 6, new(80, 390), new(460, 390), new(460, 570), new(80, 570));
        var all = Positions(list);
        Near(new Vector2(470, 580), new Vector2(all.Max(p => p.X), all.Max(p => p.Y)));
    }

    /// <summary>
    /// Follows a UI image from canvas to screen, with group alpha applied on the way, and then
    /// checks that a wider window moves it correctly.
    /// </summary>
    [Fact]
    public void ImageLandsOnScreenThroughTheCanvasAndCarriesGroupAlpha()
    {
        var cam = Camera(3, -1);
        var canvas = CanvasAt("Canvas");
        var panel = SceneObject.CreateUi("Panel", canvas.Owner);
        panel.Rect!.Stretch();
        var group = panel.Add<UiGroup>();
        group.Alpha = 0.5f;
        var img = ImageAt("Box", panel, new(370, 680), new(150, 50), withSprite: false);
        img.Color = new Color(1, 1, 1, 0.8f);
        var loner = SceneObject.CreateUi("Loner", panel);
        loner.Add<UiGroup>().IgnoreParents = true;
        ImageAt("Lone", loner, new(100, 100), new(20, 20), withSprite: false);

        var list = Build();
        // The canvas is 1080 by 1920 units on a 540 by 960 screen, so one canvas unit covers half
        // a pixel.
        Assert.Equal(canvas.Rect!.Size, new Vector2(1080, 1920));
        Assert.Same(Texture.White, list.Commands[0].Texture);
        QuadCorners(list, 0, new(295, 655), new(445, 655), new(445, 705), new(295, 705));
        Assert.Equal(Vector2.Zero, list.Vertices[0].Uv);
        Assert.Equal(Vector2.One, list.Vertices[2].Uv);
        // The image's alpha is multiplied by the group's: 0.8 * 0.5 = 0.4, and 0.4 * 255 = 102.
        Assert.Equal(new Color32(255, 255, 255, 102), list.Vertices[0].Color);
        // Vertex 6 starts the second image. Its own group ignores parents, so the panel's 0.5
        // doesn't reach it.
        Assert.Equal(255, list.Vertices[6].Color.A);

        // The UI element also sits in sprite space, where the camera sees that screen point.
        var world = img.Transform.Position;
        Near(cam.ScreenToWorld(new Vector2(370, 680)), new Vector2(world.X, world.Y), 1e-4f);

        // A wider window keeps the height and widens the canvas.
        Screen.SetSize(1080, 960);
        list = Build();
        Assert.Equal(new Vector2(2160, 1920), canvas.Rect!.Size);
        // The box keeps its distance of 100 pixels from the screen's centre. The centre moves from
        // x 270 to 540, so the box's middle goes from 370 to 640 at the same size.
        QuadCorners(list, 0, new(565, 655), new(715, 655), new(715, 705), new(565, 705));
    }

    [Fact]
    public void WorldCanvasUsesItsOwnScale()
    {
        Camera();
        var canvas = CanvasAt("Sign", null, "Default");
        canvas.Mode = CanvasMode.World;
        canvas.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        canvas.Transform.Position = new Vector3(-1, 1, 0);
        canvas.Rect!.SizeDelta = new Vector2(400, 200);
        var img = SceneObject.CreateUi("Face", canvas.Owner).Add<Image>();
        img.Rect!.SizeDelta = new Vector2(100, 100);

        var list = Build();
        // 100 canvas units = 1 world unit = 100 pixels, centred at world (-1, 1) = screen (170, 380).
        QuadCorners(list, 0, new(120, 330), new(220, 330), new(220, 430), new(120, 430));
        // The size set by hand survives the build; in this mode the canvas is not fitted to the
        // screen.
        Assert.Equal(canvas.Rect!.Size, new Vector2(400, 200));
    }

    /// <summary>
    /// Offsets are measured from the image's centre, with y down. A horizontal fill of 0.25 from
    /// origin 0 covers -1 to -0.5, so its centroid is at -0.75. A clockwise radial quarter from
    /// origin 2 covers the top right quadrant, centred at (0.5, -0.5).
    /// </summary>
    public static TheoryData<FillMethod, int, bool, float, float, float, float> Fills => new()
    {
        // method, origin, clockwise, amount, covered fraction, centroid offset x, y (screen, in half sizes)
        { FillMethod.Horizontal, 0, true, 0f, 0f, 0, 0 },
        { FillMethod.Horizontal, 0, true, 0.25f, 0.25f, -0.75f, 0 },
        { FillMethod.Horizontal, 1, true, 0.5f, 0.5f, 0.5f, 0 },
        { FillMethod.Horizontal, 0, true, 1f, 1f, 0, 0 },
        { FillMethod.Vertical, 0, true, 0.25f, 0.25f, 0, 0.75f },
        { FillMethod.Vertical, 1, true, 0.5f, 0.5f, 0, -0.5f },
        { FillMethod.Radial360, 2, true, 0f, 0f, 0, 0 },
        { FillMethod.Radial360, 2, true, 0.25f, 0.25f, 0.5f, -0.5f },
        { FillMethod.Radial360, 2, true, 0.5f, 0.5f, 0.5f, 0 },
        { FillMethod.Radial360, 2, false, 0.5f, 0.5f, -0.5f, 0 },
        { FillMethod.Radial360, 0, false, 0.25f, 0.25f, 0.5f, 0.5f },
        { FillMethod.Radial360, 1, true, 0.5f, 0.5f, 0, 0.5f },
        { FillMethod.Radial360, 3, true, 1f, 1f, 0, 0 },
    };

    /// <summary>
    /// Compares area and centroid instead of single vertices, so the fill code may cut the shape
    /// into any set of triangles that covers the right region without overlap.
    /// </summary>
    [Theory, MemberData(nameof(Fills))]
    public void FilledImageCoversItsFraction(FillMethod method, int origin, bool clockwise, float amount, float fraction, float cx, float cy)
    {
        Camera();
        var canvas = CanvasAt("Canvas");
        var img = ImageAt("Gauge", canvas.Owner, new(270, 480), new(200, 100));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;

        var list = Build();
        Assert.Equal(0, list.VertexCount % 3);
        float area = 0;
        var centroid = Vector2.Zero;
        for (var t = 0; t < list.VertexCount; t += 3)
        {
            Vector2 a = list.Vertices[t].Position, b = list.Vertices[t + 1].Position, c = list.Vertices[t + 2].Position;
            // Twice the signed area of the triangle. With y down, the order top left, bottom left,
            // bottom right gives a negative value, so a clearly positive one means a flipped
            // triangle. The small tolerance lets thin or empty triangles pass.
            var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(cross <= 1e-3f, "triangles keep the quads' winding");
            var triArea = MathF.Abs(cross) / 2;
            area += triArea;
            // Each triangle's own centroid is weighted by its area; dividing the sum by the total
            // area gives the centroid of the whole shape.
            centroid += (a + b + c) / 3 * triArea;
        }
        Assert.Equal(fraction, area / (200 * 100), 3);
        // An amount of 0 covers nothing, and the division by area below would have no meaning.
        if (area > 0)
        {
            var offset = (centroid / area - new Vector2(270, 480)) / new Vector2(100, 50);
            Assert.Equal(cx, offset.X, 3);
            Assert.Equal(cy, offset.Y, 3);
        }
        // Texture coordinates follow the position inside the full rect.
        for (var i = 0; i < list.VertexCount; i++)
        {
            var v = list.Vertices[i];
            // The image is 200 by 100 around (270, 480), so its top left corner is (170, 430). A
            // partial fill must cut the texture and not squeeze it into the smaller shape.
            var expected = (v.Position - new Vector2(170, 430)) / new Vector2(200, 100);
            Near(expected, v.Uv, 1e-4f);
        }
    }

    [Fact]
    public void ImageSpriteChoiceAspectAndNativeSize()
    {
        Camera();
        var canvas = CanvasAt("Canvas");
        var img = ImageAt("Pic", canvas.Owner, new(270, 480), new(100, 100));
        var wide = SpriteOf("wide", 200, 100);
        img.Sprite = wide;
        img.OverrideSprite = SpriteOf("other");
        // The override is drawn while it is set, and clearing it brings the image's own sprite
        // back.
        Assert.Equal("other", DrawnKeys(Build()).Single());

        img.OverrideSprite = null;
        img.PreserveAspect = true;
        var list = Build();
        Assert.Equal("wide", DrawnKeys(list).Single());
        // A 2:1 sprite in a 100 by 100 box keeps the full width and shrinks to a height of 50,
        // centred, so y runs from 455 to 505.
        QuadCorners(list, 0, new(220, 455), new(320, 455), new(320, 505), new(220, 505));

        img.SetNativeSize();
        // The native size is the sprite's 200 by 100, in canvas units, and replaces the size given
        // at creation.
        Assert.Equal(new Vector2(200, 100), img.Rect!.Size);
    }
}
