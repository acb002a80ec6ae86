/*
 * Checks how sprite masks turn into commands in the render list. Masked sprites are wrapped in a
 * begin command, their own draws, a shapes command, the draws of the mask shapes and an end
 * command. Script turns that list into a short text, so a test can compare the whole sequence at
 * once. Which masks apply depends on the layer and on the sprite's order lying within the mask's
 * range.
 */
using static Roomlight.Engine.Tests.Rendering.SceneKit;

namespace Roomlight.Engine.Tests.Effects;

public sealed class MaskTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// camera is made.
    /// </summary>
    public MaskTests() => Camera();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The range leaves out the back order and includes the front order, so these defaults mask the
    /// orders 10000 and 10001.
    /// </summary>
    private static MaskSprite Hole(string layer = "Mask", int back = 9999, int front = 10001)
    {
        var m = SceneObject.Create("Hole").Add<MaskSprite>();
        m.Sprite = SpriteOf("circle");
        m.LayerName = layer;
        m.BackOrder = back;
        m.FrontOrder = front;
        return m;
    }

    /// <summary>The list as text: texture keys for draws, markers for mask commands.</summary>
    private static string Script(RenderList list)
    {
        // As an example, "[out bg | circle ]" stands for five commands: begin outside, draw bg,
        // shapes, draw circle, end. A draw without a texture is written as a dash.
        var parts = new List<string>();
        for (var i = 0; i < list.CommandCount; i++)
        {
            ref var c = ref list.Commands[i];
            parts.Add(c.Kind switch
            {
                DrawKind.MaskBegin => c.Mask == SpriteMaskMode.VisibleInside ? "[in" : "[out",
                DrawKind.MaskShapes => "|",
                DrawKind.MaskEnd => "]",
                _ => c.Texture?.Key ?? "-",
            });
        }
        return string.Join(" ", parts);
    }

    [Theory]
    [InlineData("Mask", 10000, SpriteMaskMode.VisibleOutside, "[out bg | circle ]")]
    [InlineData("Mask", 10001, SpriteMaskMode.VisibleOutside, "[out bg | circle ]")] // front order is inside the range
    [InlineData("Mask", 9999, SpriteMaskMode.VisibleOutside, "bg")]                  // back order is not
    [InlineData("Mask", 10002, SpriteMaskMode.VisibleOutside, "bg")]
    [InlineData("UI", 10000, SpriteMaskMode.VisibleOutside, "bg")]                   // another layer
    [InlineData("Mask", 10000, SpriteMaskMode.None, "bg")]
    [InlineData("Mask", 10000, SpriteMaskMode.VisibleInside, "[in bg | circle ]")]
    [InlineData("Mask", 10002, SpriteMaskMode.VisibleInside, "")]                    // inside no mask: nothing shows
    public void SpritesInTheRangeAreWrappedInMaskCommands(string layer, int order, SpriteMaskMode mode, string expected)
    {
        Hole();
        SpriteAt("bg", null, layer, order).MaskMode = mode;
        Assert.Equal(expected, Script(Build()));
    }

    [Fact]
    public void NeighboursShareARunUntilTheModeOrTheMasksChange()
    {
        Hole();
        // This mask reaches all the orders used below, while the first covers only 10000 and
        // 10001. That is why a, b and c get two circles and d and f just one.
        var wide = Hole("Mask", 0, 20000);
        wide.Owner.Name = "Wide";
        SpriteAt("a", null, "Mask", 10000).MaskMode = SpriteMaskMode.VisibleOutside;
        SpriteAt("b", null, "Mask", 10000).MaskMode = SpriteMaskMode.VisibleOutside;
        SpriteAt("c", null, "Mask", 10000).MaskMode = SpriteMaskMode.VisibleInside;
        SpriteAt("d", null, "Mask", 10500).MaskMode = SpriteMaskMode.VisibleInside;  // only the wide mask
        // Its mode is left unset, so it is drawn outside any mask. It also parts d from f, which
        // have the same mode and the same mask and could otherwise share a run.
        SpriteAt("e", null, "Mask", 11000);                                            // not masked
        SpriteAt("f", null, "Mask", 12000).MaskMode = SpriteMaskMode.VisibleInside;

        Assert.Equal("[out a b | circle circle ] [in c | circle circle ] [in d | circle ] e [in f | circle ]", Script(Build()));
    }

    [Fact]
    public void InactiveMasksAndMasksWithoutASpriteCutNothing()
    {
        var hole = Hole();
        SpriteAt("bg", null, "Mask", 10000).MaskMode = SpriteMaskMode.VisibleOutside;
        hole.Enabled = false;
        Assert.Equal("bg", Script(Build()));
        hole.Enabled = true;
        hole.Sprite = null;
        // With no sprite there is no shape to cut, so bg is drawn plainly with no mask commands
        // around it, just as when the mask is disabled.
        Assert.Equal("bg", Script(Build()));
        hole.Sprite = SpriteOf("circle");
        hole.Owner.Destroy();
        _host.Step();
        Assert.Equal("bg", Script(Build()));
    }

    [Fact]
    public void TheShapeIsTheMaskSpriteAtItsTransform()
    {
        var hole = Hole();
        hole.Transform.Position = new System.Numerics.Vector3(1, 0, 0);
        hole.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        SpriteAt("bg", null, "Mask", 10000).MaskMode = SpriteMaskMode.VisibleOutside;

        var list = Build();

        // Index 3 is the shape's draw: 0 begins the mask, 1 draws bg, 2 starts the shapes and 4
        // ends it.
        ref var shape = ref list.Commands[3];
        Assert.Equal("circle", shape.Texture!.Key);
        // 100 pixels a unit: a 2-unit square centred one unit right of the screen centre.
        Assert.Equal(new System.Numerics.Vector2(270, 380), list.Vertices[shape.Start].Position);
        // The opposite corner is 200 pixels further on both axes, which is 2 units at 100 pixels
        // each. The square's middle is therefore (370, 480), 100 pixels right of the screen centre
        // at (270, 480).
        Assert.Equal(new System.Numerics.Vector2(470, 580), list.Vertices[shape.Start + 2].Position);
    }
}
