using System.Numerics;
using static Roomlight.Engine.Tests.Ui.UiKit;

namespace Roomlight.Engine.Tests.Ui;

public sealed class RectClipTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _canvas = Canvas();

    public void Dispose() => _host.Dispose();

    private string[] HitNamesAt(Vector2 screen)
    {
        _host.Pointer.Position = screen;
        _host.Step();
        return global::Engine.Input.RaycastAll().Where(h => h.Object != null).Select(h => h.Object!.Name).ToArray();
    }

    [Fact]
    public void HitsOutsideEveryEnclosingClipAreDropped()
    {
        // Outer clip 400×400 units around the centre, inner clip its right half; a wide strip runs through both.
        var outer = Box("Outer", _canvas, 0, 0, 400, 400);
        outer.Add<RectClip>();
        var inner = Box("Inner", outer, 100, 0, 200, 400);
        var innerClip = inner.Add<RectClip>();
        Box("Strip", inner, -100, 0, 1000, 100).Add<Image>();

        Assert.Equal(new[] { "Strip" }, HitNamesAt(Screen(150, 0)));
        Assert.Empty(HitNamesAt(Screen(-150, 0)));   // inside the outer clip, outside the inner one
        Assert.Empty(HitNamesAt(Screen(300, 0)));    // inside the inner rect's strip, outside the outer clip

        innerClip.Enabled = false;
        Assert.Equal(new[] { "Strip" }, HitNamesAt(Screen(-150, 0)));
        Assert.Empty(HitNamesAt(Screen(300, 0)));
    }

    [Fact]
    public void NestedClipsWrapTheirSubtreesInPushAndPop()
    {
        var outer = Box("Outer", _canvas, 0, 0, 400, 400);
        outer.Add<RectClip>();
        outer.Add<Image>().Sprite = Sprite.FromTexture(new Texture("outer", null, 4, 4));
        var inner = Box("Inner", outer, 100, 50, 200, 100);
        inner.Add<RectClip>();
        inner.Add<Image>().Sprite = Sprite.FromTexture(new Texture("inner", null, 4, 4));
        Box("After", _canvas, 0, 0, 10, 10).Add<Image>().Sprite = Sprite.FromTexture(new Texture("after", null, 4, 4));

        var list = new RenderList();
        RenderRuntime.Build(list);
        var seq = Enumerable.Range(0, list.CommandCount).Select(i => list.Commands[i])
            .Select(c => c.Kind switch
            {
                DrawKind.ClipPush => $"push({c.Clip.X},{c.Clip.Y},{c.Clip.Width},{c.Clip.Height})",
                DrawKind.ClipPop => "pop",
                _ => c.Texture?.Key ?? "-",
            });
        // Screen pixels: the outer rect is 200 px square around (270, 480); the inner one 100×50 px, up and to the right.
        Assert.Equal("push(170,380,200,200) outer push(270,430,100,50) inner pop pop after", string.Join(" ", seq));
    }
}
