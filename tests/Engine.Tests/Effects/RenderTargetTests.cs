/*
 * Checks off-screen drawing: how targets are described and copied, how they travel with a frame's
 * render list, how a camera fills one and how a UI element shows one. Tests set up a small scene
 * with the SceneKit helpers, call Build for a frame and inspect vertices, texture keys and the
 * list's targets. Building has side effects, since it hands over the targets drawn so far, so the
 * number and order of Build calls matter.
 */
using System.Numerics;
using static Roomlight.Engine.Tests.Rendering.SceneKit;

namespace Roomlight.Engine.Tests.Effects;

public sealed class RenderTargetTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void CopyOfMakesAFreshTargetWithTheSameDescription()
    {
        var original = new RenderTarget(320, 180) { ClearColor = new Color(0.1f, 0.2f, 0.3f, 1f) };
        // Gives the original one drawn quad, so an empty copy proves that the content was left
        // behind.
        original.BeginDraw().AddQuad(Texture.White, null, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, Vector2.Zero, Vector2.One, default);

        var copy = RenderTarget.CopyOf(original);

        Assert.Equal((320, 180), (copy.Width, copy.Height));
        Assert.Equal(original.ClearColor, copy.ClearColor);
        Assert.NotSame(original.Texture, copy.Texture);
        Assert.NotEqual(original.Texture.Key, copy.Texture.Key);
        // The copy's texture must lead back to the copy; pointing to the original would show the
        // wrong picture.
        Assert.Same(copy, copy.Texture.Target);
        Assert.Equal((320, 180), (copy.Texture.Width, copy.Texture.Height));
        Assert.Equal(0, copy.Content.CommandCount); // the picture is not copied
    }

    [Fact]
    public void TargetsDrawnInAFrameTravelWithTheFrameListOnce()
    {
        var a = new RenderTarget(4, 4);
        var b = new RenderTarget(4, 4);
        a.BeginDraw();
        a.BeginDraw();
        b.BeginDraw();

        // Begun twice, the first target still appears once, in the order of first use. This build
        // also empties the pending set, which the next line relies on.
        Assert.Equal(new[] { a, b }, Build().Targets);
        Assert.Empty(Build().Targets); // nothing new drawn: the backend keeps the pictures
    }

    [Fact]
    public void TargetCameraRendersItsViewIntoTheTargetWithoutCanvases()
    {
        Camera();
        var spot = SceneObject.Create("Spot");
        spot.Transform.Position = new Vector3(10, 0, -10);
        var cam = spot.Add<Camera>();
        cam.OrthoSize = 1f; // 2 units over the target's 100 pixels of height: 50 pixels a unit
        cam.Depth = 5;
        var target = new RenderTarget(200, 100);
        spot.Add<RenderTargetCamera>().Target = target;
        var seen = SpriteAt("Seen", null, x: 10.5f, y: 0);
        CanvasAt("Canvas");
        ImageAt("Hud", Stage.Find("Canvas")!, new Vector2(10, 10), new Vector2(10, 10));

        var list = Build();

        Assert.Contains(target, list.Targets);
        var content = target.Content;
        // The camera stands at x 10, and the canvas image is missing from its view even though it
        // is in the same scene.
        Assert.Equal(new[] { "Seen" }, DrawnKeys(content));
        // A 1-unit sprite half a unit right of the camera: centred at (125, 50), 50 pixels wide.
        var v = content.Vertices;
        Assert.Equal(new Vector2(100, 25), v[0].Position);
        Assert.Equal(new Vector2(150, 75), v[2].Position);
        Assert.Contains("Hud", DrawnKeys(list)); // the screen still has its canvas
        Assert.Equal(new[] { "Seen", "Hud" }, DrawnKeys(list));
        // A second camera with Depth 5 is active, yet the one without a target remains the main
        // camera.
        Assert.Same(global::Engine.Camera.Main, Stage.Find("Camera")!.Get<Camera>());

        // Hiding the sprite leaves the camera on, so the target is redrawn empty instead of
        // keeping its last picture.
        seen.Owner.SetActive(false);
        Build();
        Assert.Equal(0, target.Content.CommandCount); // drawn anew each frame
        // With the component off, the target is no longer submitted at all.
        spot.Get<RenderTargetCamera>()!.Enabled = false;
        Assert.DoesNotContain(target, Build().Targets);
    }

    [Fact]
    public void TextureViewStretchesATargetOverItsRect()
    {
        Camera();
        var target = new RenderTarget(64, 32);
        var canvas = CanvasAt("Canvas");
        var o = UiAt("Screen", canvas.Owner, new Vector2(270, 480), new Vector2(200, 100));
        var view = o.Add<TextureView>();
        view.Texture = target;
        view.Color = new Color(1, 1, 1, 0.5f);

        var list = Build();

        Assert.Equal(1, list.CommandCount);
        Assert.Same(target.Texture, list.Commands[0].Texture);
        // The rect is 200 by 100 around (270, 480), so its corners lie 100 and 50 pixels from the
        // centre, whatever the target's own 64 by 32.
        Assert.Equal(new Vector2(170, 430), list.Vertices[0].Position);
        Assert.Equal(new Vector2(370, 530), list.Vertices[2].Position);
        Assert.Equal(Vector2.One, list.Vertices[2].Uv);
        // Half alpha is 127.5 of 255, rounded up.
        Assert.Equal(128, list.Vertices[0].Color.A);
    }
}
