using System.Numerics;

namespace Roomlight.Game.Tests.Ui.Widgets;

/// <summary>The layout by listed children and the marquee, on rects of a plain canvas.</summary>
public sealed class LayoutAndMarqueeTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly SceneObject _canvas;

    public LayoutAndMarqueeTests()
    {
        _canvas = SceneObject.CreateUi("Canvas");
        _canvas.Add<Canvas>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private UiRect Rect(string name, SceneObject parent, Vector2 size, bool active = true)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.Rect!.SizeDelta = size;
        o.SetActive(active);
        return o.Rect;
    }

    /// <summary>A layout set up as content sets it: its fields filled before it is created.</summary>
    private LayoutCtrlByChild Place(SceneObject box, Action<LayoutCtrlByChild> set)
    {
        var l = box.Add<LayoutCtrlByChild>();
        set(l);
        Lifecycle.Place(box, _canvas);
        _host.Step();
        return l;
    }

    private LayoutCtrlByChild Layout(bool horizontal, Vector2[] sizes, bool[]? active = null, Action<LayoutCtrlByChild>? set = null)
    {
        var box = SceneObject.CreateDetached("Box", true);
        var rects = sizes.Select((s, i) => Rect("C" + i, box, s, active?[i] ?? true)).ToArray();
        return Place(box, c =>
        {
            c.isHorizontal = horizontal;
            c.rTransChilds = rects;
            set?.Invoke(c);
        });
    }

    private static Vector2[] Positions(LayoutCtrlByChild l) => l.rTransOrderdChilds.Select(c => c.AnchoredPosition).ToArray();

    [Fact]
    public void AVerticalLayoutStacksFromTheTopAndAnInactiveChildTakesNoRoom()
    {
        var l = Layout(false, [new(50, 20), new(80, 30), new(60, 40)], [true, false, true], c =>
        {
            c.padding = new LayoutCtrlByChild.Padding { Top = 10, Bottom = 7, Left = 3, Right = 4 };
            c.spacing = 5;
        });
        Assert.Equal([new Vector2(3, -10), new Vector2(3, -35), new Vector2(3, -35)], Positions(l));
        // 10 + (20 + 5) + 0 + 40 + 7; the widest active child is 60 wide.
        Assert.Equal(new Vector2(3 + 60 + 4, 82), l.rectTrans!.Size);
        Assert.All(l.rTransOrderdChilds, c => Assert.Equal((new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1)), (c.AnchorMin, c.AnchorMax, c.Pivot)));
        Assert.Equal([true, false, true], l.activeIndex);
    }

    [Theory]
    // Horizontal: widths 40 and 60 scaled, spacing 10, padding 0; content 110 wide, 30 high.
    [InlineData(0f, 0f, false, 0f, 50f, -0f, -0f, 110f, 30f)]
    // Centred in a minimum of 150 by 50: dx = 20, dy = 10; the lower child (20 high) moves down by 5 more.
    [InlineData(150f, 50f, true, 20f, 70f, -10f, -15f, 150f, 50f)]
    // A minimum larger than the content, without centring: the children stay at the corner.
    [InlineData(150f, 50f, false, 0f, 50f, 0f, 0f, 150f, 50f)]
    public void AHorizontalLayoutSizesItselfAndCentresWithinItsMinimum(float minW, float minH, bool centre,
        float x0, float x1, float y0, float y1, float w, float h)
    {
        var l = Layout(true, [new(40, 30), new(30, 20)], set: c =>
        {
            c.spacing = 10;
            c.minWidth = minW;
            c.minHeight = minH;
            c.isSortCenter = centre;
        });
        l.rTransOrderdChilds[1].LocalScale = new Vector3(2f, 1f, 1f);
        _host.Step();
        Assert.Equal([new Vector2(x0, y0), new Vector2(x1, y1)], Positions(l));
        Assert.Equal(new Vector2(w, h), l.rectTrans!.Size);
    }

    [Fact]
    public void NegativeSettingsAreStoredBackAsNothingAndChildrenGoBySiblingOrder()
    {
        var box = SceneObject.CreateDetached("Box", true);
        var a = Rect("A", box, new(10, 10));
        var b = Rect("B", box, new(10, 20));
        var l = Place(box, c =>
        {
            c.rTransChilds = [b, null, a];
            c.spacing = -8;
            c.minWidth = -1;
            c.padding.Top = -3;
        });
        Assert.Equal((0f, 0f, 0f), (l.spacing, l.minWidth, l.padding.Top));
        Assert.Equal([a, b], l.rTransOrderdChilds);
        Assert.Equal(-10f, b.AnchoredPosition.Y);
        Assert.Single(_host.Warnings, w => w.Contains("layout child 1 is missing"));
        _host.Step(3);
        Assert.Single(_host.Warnings, w => w.Contains("layout child"));
    }

    private TextScrollShower Marquee(float frame, float text, int speed = 10)
    {
        var parent = Rect("Frame", _canvas, new(frame, 40));
        var moving = Rect("Text", parent.Owner, new(text, 40));
        var m = parent.Owner.Add<TextScrollShower>();
        m.scrollerParentRect = parent;
        m.scrollerRect = moving;
        m.scrollspeed = speed;
        m.startPosiX = 0f;
        return m;
    }

    [Fact]
    public void AMarqueeWaitsScrollsToItsEndWaitsAndStartsAgainAndANarrowTextStaysStill()
    {
        var still = Marquee(300, 200);
        var m = Marquee(300, 500);
        _host.StepSeconds(0.9);
        Assert.Equal(0f, m.scrollerRect!.AnchoredPosition.X);
        // After the second's wait it moves 100 units a second (speed 10) to its end at -200, reached at 3 s.
        _host.StepSeconds(0.6);
        Assert.InRange(m.scrollerRect.AnchoredPosition.X, -53f, -47f);
        _host.StepSeconds(1.7);
        Assert.Equal(-200f, m.scrollerRect.AnchoredPosition.X);
        // Held a second at the end, then back to the start.
        _host.StepSeconds(0.6);
        Assert.Equal(-200f, m.scrollerRect.AnchoredPosition.X);
        _host.StepSeconds(0.3);
        Assert.Equal(0f, m.scrollerRect.AnchoredPosition.X);

        // A change of width, mid-scroll, starts it over.
        _host.StepSeconds(1.5);
        Assert.True(m.scrollerRect.AnchoredPosition.X < 0f);
        m.scrollerRect.SizeDelta = new Vector2(520, 40);
        _host.Step();
        Assert.Equal(0f, m.scrollerRect.AnchoredPosition.X);
        Assert.Equal(0f, still.scrollerRect!.AnchoredPosition.X);
    }
}
