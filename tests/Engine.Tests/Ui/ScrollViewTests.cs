/*
 * Tests how a scroll view moves its content under drags, inertia, the movement types and direct
 * setting of the normalized position. The constructor builds one vertical view and steps a frame
 * so that layout is done before a test starts. Tests then drive the pointer through the host and
 * read the result through Y. One screen pixel is two canvas units, and 1200 units of content in a
 * 400-unit viewport leave a scroll range of 800.
 */
using System.Numerics;
using static Roomlight.Engine.Tests.Ui.UiKit;

namespace Roomlight.Engine.Tests.Ui;

public sealed class ScrollViewTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScrollView _view;
    private readonly UiRect _content;

    /// <summary>A 400×400-unit viewport (200 px) at the centre over a column 1200 units tall, anchored at the top.</summary>
    public ScrollViewTests()
    {
        var canvas = Canvas();
        var viewport = Box("Viewport", canvas, 0, 0, 400, 400);
        viewport.Add<Image>();
        viewport.Add<RectClip>();
        _content = Box("Content", viewport, 0, 0, 0, 1200).Rect!;
        // Both anchors lie on the top edge and span its width, so the zero width given above means
        // as wide as the viewport. With the pivot at the top too, Y is 0 at the start of the
        // content.
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = new Vector2(1, 1);
        _content.Pivot = new Vector2(0.5f, 1);
        _view = viewport.Add<ScrollView>();
        _view.Content = _content;
        _view.Horizontal = false;
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// In canvas units: 0 at the top, growing as the content moves up, 800 at the bottom, negative
    /// when pulled below the top.
    /// </summary>
    private float Y => _content.AnchoredPosition.Y;

    /// <summary>Drags from the centre by a screen distance (y down), in steps.</summary>
    private void DragBy(float dy, int frames) => _host.Drag(new Vector2(270, 480), new Vector2(270, 480 + dy), frames);

    [Fact]
    public void DraggingMovesTheContentWithThePointer()
    {
        _view.Inertia = false;
        _host.Press(new Vector2(270, 480));
        for (var i = 1; i <= 5; i++) _host.Move(new Vector2(270, 480 - 20 * i));
        // Drags start past the threshold; the content follows from where the drag began.
        var moved = Y;
        // Repeats the last position, so only the next move counts: 50 px up, or 100 units.
        // Measuring from a drag already under way keeps the drag threshold out of the sum.
        _host.Move(new Vector2(270, 380));
        _host.Move(new Vector2(270, 330));
        Assert.Equal(moved + 100, Y, 2);
        _host.Release();
        _host.Step(5);
        Assert.Equal(moved + 100, Y, 2);
        Assert.Equal(1 - Y / 800f, _view.NormalizedPosition.Y, 3);
    }

    [Theory]
    [InlineData(ScrollMovement.Clamped)]
    [InlineData(ScrollMovement.Elastic)]
    [InlineData(ScrollMovement.Unrestricted)]
    public void PullingPastTheTopDependsOnTheMovementType(ScrollMovement movement)
    {
        _view.MovementType = movement;
        _view.Inertia = false;
        _host.Press(new Vector2(270, 480));
        for (var i = 1; i <= 10; i++) _host.Move(new Vector2(270, 480 + 15 * i));
        // The drag began at the first move (15 px), so the content follows the other 135 px: 270 units.
        var pulled = Y;
        _host.Release();
        // Gives the elastic case time to spring back; with inertia off, the other two must simply
        // stay where they were.
        _host.StepSeconds(1);
        switch (movement)
        {
            case ScrollMovement.Clamped:
                Assert.Equal(0, pulled, 3);
                Assert.Equal(0, Y, 3);
                break;
            case ScrollMovement.Elastic:
                // The pull stretches less than the pointer moved, and springs back once let go.
                Assert.InRange(pulled, -260, -40);
                Assert.InRange(Y, -0.05f, 0.05f);
                break;
            default:
                Assert.Equal(-270, pulled, 1);
                Assert.Equal(-270, Y, 1);
                break;
        }
    }

    [Fact]
    public void InertiaCarriesAFlickOnAndDies()
    {
        // Makes the content long enough that the flick dies out by itself and does not run into
        // the end.
        _content.SizeDelta = new Vector2(0, 20000);
        DragBy(-150, 5);
        var speeds = new List<float>();
        var last = Y;
        for (var i = 0; i < 240; i++)
        {
            _host.Step();
            // Distance covered per frame, which stands for speed because the frames are equally
            // long.
            speeds.Add(Y - last);
            last = Y;
        }
        Assert.True(speeds[0] > 0);
        // The small allowance covers float rounding from subtracting two nearby positions.
        for (var i = 1; i < speeds.Count; i++) Assert.True(speeds[i] <= speeds[i - 1] + 1e-4f, $"frame {i} sped up");
        // Exact zero, not just a small value: the content must come to a full rest within these
        // 240 frames.
        Assert.Equal(0, speeds[^1]);
        Assert.Equal(Vector2.Zero, _view.Velocity);
        // About 13.5% of the speed is left after a second.
        var perSecond = speeds[60] / speeds[0];
        Assert.InRange(perSecond, 0.10, 0.17);
    }

    /// <summary>
    /// Covers two ways to rest: release with inertia off, and StopMovement called while a flick is
    /// still gliding. The comparisons are exact, so even a slight drift fails.
    /// </summary>
    [Fact]
    public void WithoutInertiaOrAfterStopTheContentRestsAtRelease()
    {
        _content.SizeDelta = new Vector2(0, 20000);
        _view.Inertia = false;
        DragBy(-150, 5);
        var atRelease = Y;
        _host.Step(30);
        Assert.Equal(atRelease, Y);

        _view.Inertia = true;
        DragBy(-150, 5);
        _host.Step(3);
        _view.StopMovement();
        var stopped = Y;
        _host.Step(30);
        Assert.Equal(stopped, Y);
    }

    /// <summary>
    /// The vertical value runs from 1 at the top to 0 at the bottom, so 0.75 puts Y at (1 - 0.75) *
    /// 800 = 200. Each assignment is reported once, and the idle frames after them add nothing.
    /// </summary>
    [Fact]
    public void NormalizedPositionMapsTheScrollRangeAndReportsChanges()
    {
        var reported = new List<Vector2>();
        _view.ValueChanged.Subscribe(reported.Add);
        Assert.Equal(1, _view.NormalizedPosition.Y, 4);
        _view.NormalizedPosition = new Vector2(0, 0);
        Assert.Equal(800, Y, 2);
        _view.NormalizedPosition = new Vector2(0, 0.75f);
        Assert.Equal(200, Y, 2);
        _host.Step(3);
        Assert.Equal(new[] { 0f, 0.75f }, reported.Select(v => MathF.Round(v.Y, 3)));
    }
}
