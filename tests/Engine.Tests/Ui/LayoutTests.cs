/*
 * Checks linear and grid layouts, content fitting and best-fit text on UI objects. A table of
 * named scenes builds small trees from text hints, rebuilds the layout at once and compares the
 * placements as one string. The later tests step the host instead, since they are about layouts
 * following changes to text, sprites and active state by themselves. Text sizes are compared with
 * the measured preferred sizes, so no font metrics are written into the tests.
 */
using System.Numerics;
using static Roomlight.Engine.Tests.Ui.UiKit;

namespace Roomlight.Engine.Tests.Ui;

public sealed class LayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A 400×300 root with children of the given hints; "w×h" sizes a child by its own rect instead.</summary>
    private static SceneObject Root(out List<SceneObject> kids, params string[] children)
    {
        var root = SceneObject.CreateUi("Root");
        root.Rect!.SizeDelta = new Vector2(400, 300);
        kids = new List<SceneObject>();
        foreach (var child in children)
        {
            var k = SceneObject.CreateUi("K" + kids.Count, root);
            // An odd default size, so that a child the layout never touched can be recognised in
            // the result.
            k.Rect!.SizeDelta = new Vector2(33, 33);
            // A child is described by space-separated key=value parts. An empty string gives a
            // child with its default size and no hint component.
            foreach (var part in child.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // Each part needs an equals sign, even the flags: "off=1" and "ignore=1" are
                // written so, although their value is not looked at.
                var (key, value) = (part[..part.IndexOf('=')], part[(part.IndexOf('=') + 1)..]);
                var hint = k.GetOrAdd<LayoutHint>();
                switch (key)
                {
                    case "size": var wh = value.Split('x'); k.Rect.SizeDelta = new Vector2(float.Parse(wh[0]), float.Parse(wh[1])); break;
                    case "min": var mn = value.Split('x'); hint.MinWidth = float.Parse(mn[0]); hint.MinHeight = float.Parse(mn[1]); break;
                    case "pref": var p = value.Split('x'); hint.PreferredWidth = float.Parse(p[0]); hint.PreferredHeight = float.Parse(p[1]); break;
                    case "flexw": hint.FlexibleWidth = float.Parse(value); break;
                    case "off": k.SetActive(false); break;
                    case "ignore": hint.Ignore = true; break;
                }
            }
            kids.Add(k);
        }
        return root;
    }

    /// <summary>
    /// Expected placements are x, y, width, height for each child, with y growing downwards. The
    /// linear scenes have padding of 10 left, 20 right and 5 above and below, leaving 370×290 of
    /// the 400×300 root; the grid scenes have 10 all round, leaving 380×280.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "h upper-left", "10,5,50,40 | 70,5,80,40" },
        { "h middle-center", "125,130,50,40 | 185,130,80,40" },
        { "h force expand", "10,5,165,290 | 185,5,195,290" },
        { "h flexible child", "10,5,50,40 | 70,5,310,40" },
        { "h shrinks towards min", "10,5,23.75,40 | 43.75,5,36.25,40" },
        { "h child sizes left alone", "10,5,60,30 | 80,5,40,20" },
        { "h skips inactive and ignored", "10,5,50,40 | 33,33 | 33,33 | 70,5,80,40" },
        { "v force expand width", "10,5,370,40 | 10,55,370,60" },
        { "v lower-right", "320,235,60,30 | 340,275,40,20" },
        { "grid flexible", "10,10,100,50 | 120,10,100,50 | 230,10,100,50 | 10,70,100,50 | 120,70,100,50" },
        { "grid fixed columns", "10,10,100,50 | 120,10,100,50 | 10,70,100,50 | 120,70,100,50 | 10,130,100,50" },
        { "grid fixed rows", "10,10,100,50 | 120,10,100,50 | 10,70,100,50" },
        { "grid lower-right start", "120,70,100,50 | 10,70,100,50 | 120,10,100,50" },
        { "grid centred block", "95,125,100,50 | 205,125,100,50" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void PlacesChildren(string scene, string expected)
    {
        const string a = "pref=50x40", b = "pref=80x40";
        var pad = new Padding(10, 20, 5, 5);
        SceneObject root;
        List<SceneObject> kids;
        LinearLayout? linear = null;
        GridLayout? grid = null;
        // The scene name picks the tree and settings, so a name in the table must match a case
        // here. Names not listed fall through to the grid branch.
        switch (scene)
        {
            case "h upper-left": root = Root(out kids, a, b); linear = root.Add<HorizontalLayout>(); break;
            case "h middle-center":
                root = Root(out kids, a, b);
                linear = root.Add<HorizontalLayout>();
                // The row is 50 + 10 + 80 = 140 wide, so x starts at 10 + (370 - 140) / 2 = 125
                // and y at 5 + (290 - 40) / 2 = 130.
                linear.ChildAlignment = LayoutAlignment.MiddleCenter;
                break;
            case "h force expand":
                root = Root(out kids, a, b);
                linear = root.Add<HorizontalLayout>();
                // The 230 left over is split evenly: 50 + 115 = 165 and 80 + 115 = 195. Both take
                // the full height of 290.
                linear.ChildForceExpandWidth = linear.ChildForceExpandHeight = true;
                break;
            // The one flexible child takes the whole 230 left over and becomes 310 wide.
            case "h flexible child": root = Root(out kids, a, b + " flexw=1"); linear = root.Add<HorizontalLayout>(); break;
            case "h shrinks towards min":
                root = Root(out kids, a + " min=20x0", b + " min=30x0");
                // 100 - 30 padding - 10 spacing leaves 60, between the minimum sum of 50 and the
                // preferred sum of 130. Each child gets (60 - 50) / (130 - 50) = 0.125 of its own
                // range: 20 + 30 * 0.125 = 23.75 and 30 + 50 * 0.125 = 36.25.
                root.Rect!.SizeDelta = new Vector2(100, 300);
                linear = root.Add<HorizontalLayout>();
                break;
            case "h child sizes left alone":
                root = Root(out kids, "size=60x30", "size=40x20");
                linear = root.Add<HorizontalLayout>();
                linear.ControlChildWidth = linear.ControlChildHeight = false;
                break;
            // The skipped children take no space and no spacing, so the last one sits at 10 + 50 +
            // 10 = 70.
            case "h skips inactive and ignored": root = Root(out kids, a, "off=1", "ignore=1", b); linear = root.Add<HorizontalLayout>(); break;
            case "v force expand width":
                root = Root(out kids, a, "pref=80x60");
                linear = root.Add<VerticalLayout>();
                linear.ChildForceExpandWidth = true;
                break;
            case "v lower-right":
                root = Root(out kids, "size=60x30", "size=40x20");
                linear = root.Add<VerticalLayout>();
                linear.ControlChildWidth = linear.ControlChildHeight = false;
                // The column ends at the inner bottom edge, 295: the second child starts at 275
                // and the first at 275 - 10 - 30 = 235. Their right edges meet at 380.
                linear.ChildAlignment = LayoutAlignment.LowerRight;
                break;
            default:
                // Without a constraint, three cells of 100 with gaps of 10 fit into 380, so the
                // fourth of five wraps to y = 70. With two fixed rows, three cells need two
                // columns.
                var n = scene switch { "grid fixed rows" or "grid lower-right start" => 3, "grid centred block" => 2, _ => 5 };
                root = Root(out kids, Enumerable.Repeat("", n).ToArray());
                grid = root.Add<GridLayout>();
                grid.CellSize = new Vector2(100, 50);
                grid.Spacing = new Vector2(10, 10);
                grid.Padding = Padding.All(10);
                (grid.Constraint, grid.ConstraintCount) = scene switch
                {
                    "grid fixed columns" => (GridConstraint.FixedColumns, 2),
                    "grid fixed rows" => (GridConstraint.FixedRows, 2),
                    "grid lower-right start" => (GridConstraint.FixedColumns, 2),
                    _ => (GridConstraint.Flexible, 0),
                };
                // Filling starts at the lower right cell of the 2×2 block, while the block itself
                // stays at the upper left of the root.
                if (scene == "grid lower-right start") grid.StartCorner = GridCorner.LowerRight;
                // The block is 210×50, so it starts at 10 + (380 - 210) / 2 = 95 and 10 + (280 -
                // 50) / 2 = 125.
                if (scene == "grid centred block") grid.ChildAlignment = LayoutAlignment.MiddleCenter;
                break;
        }
        if (linear != null)
        {
            linear.Padding = pad;
            linear.Spacing = 10;
            // The two scenes excluded here test children that keep the size of their own rect.
            if (scene is not ("h child sizes left alone" or "v lower-right")) linear.ControlChildWidth = linear.ControlChildHeight = true;
        }

        // Lays out immediately, so no frame has to be stepped.
        Layout.RebuildNow(root.Rect!);

        // Inactive and ignored children have no placement to compare; they report just their size,
        // which must still be 33×33. A child without a hint counts as placed.
        var got = kids.Select(k => k.ActiveSelf && k.Get<LayoutHint>() is not { Ignore: true } ? Placement(k) : $"{k.Rect!.Size.X},{k.Rect.Size.Y}");
        Assert.Equal(expected, string.Join(" | ", got));
        _ = grid;
    }

    private static Text MakeText(SceneObject parent, string value)
    {
        var t = SceneObject.CreateUi("T", parent).Add<Text>();
        t.FontSize = 40;
        t.Value = value;
        return t;
    }

    [Fact]
    public void ColumnFitsWrappedTextsAndFollowsTheirChangesInTheLateFrame()
    {
        FontSet.ActiveLanguage = "English";
        var column = SceneObject.CreateUi("Column");
        column.Rect!.SizeDelta = new Vector2(300, 10);
        var layout = column.Add<VerticalLayout>();
        layout.Padding = new Padding(10, 10, 20, 30);
        layout.Spacing = 8;
        layout.ControlChildWidth = layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = true;
        // The height of 10 set above is a mere start value: the fitter replaces it, while the
        // width of 300 stays fixed.
        column.Add<ContentSizeFit>().Vertical = FitMode.Preferred;
        var first = MakeText(column, "one line");
        var second = MakeText(column, "a longer sentence that has to wrap over several lines at this width");
        _host.Step();

        // 300 less 10 of padding on each side.
        Assert.Equal(280, first.Rect!.Size.X);
        Assert.True(second.LineCount > 1);
        Assert.Equal(first.PreferredHeight, first.Rect.Size.Y, 3);
        Assert.Equal(second.PreferredHeight, second.Rect!.Size.Y, 3);
        // Top padding, first text, spacing, second text, bottom padding.
        Assert.Equal(20 + first.PreferredHeight + 8 + second.PreferredHeight + 30, column.Rect.Size.Y, 3);
        Assert.Equal(300, column.Rect.Size.X);

        var before = column.Rect.Size.Y;
        // Nothing asks for a rebuild here; the changed text alone must cause one in the next step.
        first.Value = "now this one is long enough to need a second line too";
        _host.Step();
        Assert.True(column.Rect.Size.Y > before);
        Assert.Equal(20 + first.PreferredHeight + 8 + second.PreferredHeight + 30, column.Rect.Size.Y, 3);
        Assert.Equal("10,20,280," + MathF.Round(first.PreferredHeight, 2).ToString(System.Globalization.CultureInfo.InvariantCulture), Placement(first.Owner));

        // Hiding a text closes the gap at the next late phase.
        first.Owner.SetActive(false);
        _host.Step();
        // The hidden text's height goes and so does the spacing of 8.
        Assert.Equal(20 + second.PreferredHeight + 30, column.Rect.Size.Y, 3);
    }

    [Fact]
    public void FitterSizesTextsAndImagesToTheirOwnPreferredSize()
    {
        FontSet.ActiveLanguage = "English";
        // The holder has no layout, so the fitter on the text itself must do the sizing.
        var text = MakeText(SceneObject.CreateUi("Holder"), "label");
        text.Wrap = false;
        var fit = text.Owner.Add<ContentSizeFit>();
        fit.Horizontal = fit.Vertical = FitMode.Preferred;
        var row = SceneObject.CreateUi("Row");
        var h = row.Add<HorizontalLayout>();
        h.ControlChildWidth = h.ControlChildHeight = true;
        // Sizes pass upwards: the sprite gives the image its preferred size, the layout adopts it,
        // and the fitter makes the row as wide.
        row.Add<ContentSizeFit>().Horizontal = FitMode.Preferred;
        var img = SceneObject.CreateUi("Icon", row).Add<Image>();
        img.Sprite = Sprite.FromTexture(new Texture("icon", null, 120, 80));
        _host.Step();

        Assert.Equal(text.PreferredWidth, text.Rect!.Size.X, 3);
        Assert.Equal(text.PreferredHeight, text.Rect.Size.Y, 3);
        Assert.Equal(new Vector2(120, 80), img.Rect!.Size);
        Assert.Equal(120, row.Rect!.Size.X);

        // A new sprite has to change the image and then the row within one step.
        img.Sprite = Sprite.FromTexture(new Texture("wide", null, 200, 50));
        _host.Step();
        Assert.Equal(new Vector2(200, 50), img.Rect.Size);
        Assert.Equal(200, row.Rect.Size.X);
    }

    [Fact]
    public void SwitchedOffLayoutLeavesChildrenWhereTheyAre()
    {
        var root = Root(out var kids, "pref=50x40", "pref=80x40");
        var h = root.Add<HorizontalLayout>();
        h.ControlChildWidth = h.ControlChildHeight = true;
        _host.Step();
        var placed = kids.Select(Placement).ToArray();
        h.Enabled = false;
        // A running layout would now move the second child into the free place; a disabled one
        // must leave it.
        kids[0].SetActive(false);
        _host.Step();
        Assert.Equal(placed[1], Placement(kids[1]));
    }

    /// <summary>
    /// An expected size of -1 stands for a result strictly between the limits of 10 and 60, whose
    /// exact value depends on the font.
    /// </summary>
    [Theory]
    [InlineData("Hi", 60)]
    [InlineData("a sentence long enough that it cannot stay this big in a small box", -1)]
    [InlineData("too many words", 10)]
    public void BestFitTakesTheLargestSizeThatFits(string value, int expected)
    {
        FontSet.ActiveLanguage = "English";
        var t = SceneObject.CreateUi("T").Add<Text>();
        t.Rect!.SizeDelta = new Vector2(300, 100);
        // Past the smallest size nothing fits, and the smallest is used.
        t.Value = value == "too many words" ? string.Join(" ", Enumerable.Repeat("word", 300)) : value;
        t.MinSize = 10;
        t.MaxSize = 60;
        t.BestFit = true;
        var size = t.ResolvedFontSize;
        if (expected > 0) Assert.Equal(expected, size);
        else Assert.InRange(size, 11, 59);

        // The glyphs must be laid out at the size that was resolved, not at the plain font size.
        Assert.Equal(size, t.Layout().Glyphs[0].Size);
        t.BestFit = false;
        // With best fit off, the found size is set by hand to prove that it fits the box height of
        // 100. At the minimum this is skipped, since the text may overflow there.
        if (size > 10)
        {
            t.FontSize = size;
            Assert.True(t.PreferredHeight <= 100);
        }
        // One size larger must no longer fit, which proves the result is the largest. At the
        // maximum there is no larger size to compare with.
        if (size < 60)
        {
            t.FontSize = size + 1;
            Assert.True(t.PreferredHeight > 100);
        }
    }
}
