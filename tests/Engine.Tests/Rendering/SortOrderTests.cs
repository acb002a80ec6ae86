/*
 * Checks the order in which sprites, sort groups and canvases reach the draw list. Each test
 * builds a small scene with SceneKit on its own headless host, builds a render list and compares
 * the texture keys of the commands, joined by spaces, with an expected string. SpriteAt and
 * ImageAt name each texture after its object, so such a string reads as object names from first
 * drawn to last drawn.
 */
using System.Numerics;
using static Roomlight.Engine.Tests.Rendering.SceneKit;

namespace Roomlight.Engine.Tests.Rendering;

public sealed class SortOrderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The first string is both the test's description and the switch label in DrawOrder, so the
    /// two must match exactly: a name without a case would leave only the camera in the scene and
    /// the comparison would fail.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "layers, then orders, then tree order", "D E B C A" },
        { "a sort group is one unit sorted inside by its members' keys", "X G2 G1 Y" },
        { "nested sort groups", "P Q1 Q2 R" },
        { "a canvas is one unit; its graphics draw in tree order", "S1 I1 I1a I2 S0 S2" },
        { "a nested canvas joins its parent's unit", "A N1 B C" },
        { "a nested canvas overriding sorting is a unit of its own", "A B C N1" },
        { "inactive objects and disabled renderers are skipped", "V1 V3" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void DrawOrder(string scene, string expected)
    {
        Camera();
        switch (scene)
        {
            // The layer outranks the order: D on Background comes first despite its 100, and A on
            // Foreground last. Within Default, E (-3) precedes B and C, whose equal 5 leaves the
            // tie to creation order in the tree.
            case "layers, then orders, then tree order":
                SpriteAt("A", null, "Foreground");
                SpriteAt("B", null, "Default", 5);
                SpriteAt("C", null, "Default", 5);
                SpriteAt("D", null, "Background", 100);
                SpriteAt("E", null, "Default", -3);
                break;
            // The group's order 1 places it as a whole between X (0) and Y (2). The layers of G1
            // and G2 count only inside it; compared with the outside, G2 would fall before X and
            // G1 after Y.
            case "a sort group is one unit sorted inside by its members' keys":
            {
                var g = SceneObject.Create("G");
                var sg = g.Add<SortGroup>();
                sg.Order = 1;
                SpriteAt("G1", g, "Foreground");
                SpriteAt("G2", g, "Background");
                SpriteAt("X", null);
                SpriteAt("Y", null, "Default", 2);
                break;
            }
            // Outer's list holds P, the inner group (0) and R (1). Q1 (3) and Q2 (9) are compared
            // only with each other, so both still come before R.
            case "nested sort groups":
            {
                var outer = SceneObject.Create("Outer");
                outer.Add<SortGroup>().Order = 1;
                var inner = SceneObject.Create("Inner", outer);
                inner.Add<SortGroup>().Order = 0;
                SpriteAt("Q2", inner, "Default", 9);
                SpriteAt("Q1", inner, "Default", 3);
                SpriteAt("R", outer, "Default", 1);
                SpriteAt("P", outer, "Background");
                break;
            }
            // The canvas and S0 share order 1, and the canvas was created first, so all its images
            // precede S0. I1a is a child of I1 and therefore draws before I1's sibling I2.
            case "a canvas is one unit; its graphics draw in tree order":
            {
                SpriteAt("S1", null);
                var cv = CanvasAt("Canvas", null, "Default", 1);
                var i1 = ImageAt("I1", cv.Owner, new(100, 100), new(10, 10));
                ImageAt("I1a", i1.Owner, new(100, 100), new(10, 10));
                ImageAt("I2", cv.Owner, new(100, 100), new(10, 10));
                SpriteAt("S0", null, "Default", 1);
                SpriteAt("S2", null, "Default", 2);
                break;
            }
            case "a nested canvas joins its parent's unit":
            // Both cases build the same scene, and the scene name itself sets the flag. Without
            // overriding, order 5 has no effect and N1 keeps its tree place between A and B; with
            // it, N1 draws after Root (0) and Second (1).
            case "a nested canvas overriding sorting is a unit of its own":
            {
                var root = CanvasAt("Root");
                ImageAt("A", root.Owner, new(100, 100), new(10, 10));
                var nested = SceneObject.CreateUi("Nested", root.Owner);
                var nc = nested.Add<Canvas>();
                nc.OverrideSorting = scene.Contains("overriding");
                nc.Order = 5;
                ImageAt("N1", nested, new(100, 100), new(10, 10));
                ImageAt("B", root.Owner, new(100, 100), new(10, 10));
                var second = CanvasAt("Second", null, "UI", 1);
                ImageAt("C", second.Owner, new(100, 100), new(10, 10));
                break;
            }
            case "inactive objects and disabled renderers are skipped":
                SpriteAt("V1", null);
                SpriteAt("V2", null).Owner.SetActive(false);
                SpriteAt("V3", null);
                SpriteAt("V4", null).Enabled = false;
                break;
        }
        Assert.Equal(expected, string.Join(" ", DrawnKeys(Build())));
    }

    /// <summary>
    /// One render list is reused throughout, so each build must replace the earlier order with one
    /// worked out from the current keys, even when no object was added or removed.
    /// </summary>
    [Fact]
    public void OrderAndLayerChangesResortWithoutStructureChange()
    {
        Camera();
        var a = SpriteAt("A", null);
        var b = SpriteAt("B", null);
        var list = new RenderList();
        RenderRuntime.Build(list);
        Assert.Equal("A B", string.Join(" ", DrawnKeys(list)));
        a.Order = 1;
        RenderRuntime.Build(list);
        Assert.Equal("B A", string.Join(" ", DrawnKeys(list)));
        b.LayerName = "Foreground";
        RenderRuntime.Build(list);
        Assert.Equal("A B", string.Join(" ", DrawnKeys(list)));
        // Layer and order are made equal again, which leaves the sibling index as the only thing
        // that can put B first.
        b.Owner.SiblingIndex = 0;
        b.LayerName = "Default";
        a.Order = 0;
        RenderRuntime.Build(list);
        Assert.Equal("B A", string.Join(" ", DrawnKeys(list)));
    }

    [Fact]
    public void DisablingASortGroupReturnsItsMembersToTheParentList()
    {
        Camera();
        var g = SceneObject.Create("G");
        var sg = g.Add<SortGroup>();
        sg.Order = 10;
        SpriteAt("Inner", g);
        SpriteAt("Outer", null, "Default", 5);
        Assert.Equal("Outer Inner", string.Join(" ", DrawnKeys(Build())));
        // With the group off, Inner competes with its own order 0 against Outer's 5, where before
        // the group's 10 had placed it last.
        sg.Enabled = false;
        Assert.Equal("Inner Outer", string.Join(" ", DrawnKeys(Build())));
    }

    [Fact]
    public void ContentDefinedLayersEndWithUiAndMask()
    {
        // UI and Mask are passed in the middle on purpose: they must still end up last, Default is
        // put in front, and the remaining names keep the order given.
        SortingLayers.Set("Sky", "UI", "Ground", "Mask", "Props");
        Assert.Equal(new[] { "Default", "Sky", "Ground", "Props", "UI", "Mask" }, SortingLayers.Names);

        Camera();
        SpriteAt("OnMask", null, "Mask");
        SpriteAt("OnProps", null, "Props");
        // A layer name that is not defined sorts as Default, so this sprite draws before the one
        // on Sky.
        SpriteAt("Unknown", null, "NoSuchLayer", 1);
        SpriteAt("OnSky", null, "Sky");
        Assert.Equal("Unknown OnSky OnProps OnMask", string.Join(" ", DrawnKeys(Build())));
    }
}
