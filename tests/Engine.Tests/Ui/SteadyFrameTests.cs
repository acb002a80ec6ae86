/*
 * Guards against per-frame garbage: once a screen of text, layouts, a toggle, a slider and a
 * recycling list has settled, further idle frames must not allocate a single byte on the test's
 * thread.
 */
using System.Numerics;
using static Roomlight.Engine.Tests.Ui.UiKit;

namespace Roomlight.Engine.Tests.Ui;

public sealed class SteadyFrameTests : IDisposable
{
    /// <summary>
    /// Building the render list in each step brings drawing into the measured frames along with
    /// layout and input.
    /// </summary>
    private readonly HeadlessHost _host = new() { BuildRenderList = true };

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Overrides nothing, so only the list's own work is measured.
    /// </summary>
    private sealed class Cell : RecyclingCell<int, object> { }

    [Fact]
    public void IdleWidgetsLayoutsAndListsAllocateNothing()
    {
        FontSet.ActiveLanguage = "English";
        var canvas = Canvas();
        var column = Box("Column", canvas, -200, 300, 400, 10);
        var v = column.Add<VerticalLayout>();
        v.ControlChildWidth = v.ControlChildHeight = true;
        column.Add<ContentSizeFit>().Vertical = FitMode.Preferred;
        for (var i = 0; i < 5; i++)
        {
            var t = SceneObject.CreateUi("Line" + i, column).Add<Text>();
            t.Value = "line " + i;
        }
        var grid = Box("Grid", canvas, 200, 300, 400, 400).Add<GridLayout>();
        for (var i = 0; i < 12; i++) SceneObject.CreateUi("G" + i, grid.Owner).Add<Image>();
        Box("Toggle", canvas, 0, -200, 100, 100).Add<Toggle>();
        Box("Slider", canvas, 0, -400, 400, 40).Add<Slider>();

        var viewport = Box("List", canvas, 0, 0, 400, 600);
        viewport.Add<Image>();
        viewport.Add<RectClip>();
        var scroller = viewport.Add<ScrollView>();
        scroller.Content = Box("Content", viewport, 0, 0, 0, 0).Rect!;
        var proto = Box("Proto", canvas, 0, 0, 300, 100);
        proto.Add<Image>();
        proto.Add<Cell>();
        proto.SetActive(false);
        var list = viewport.Add<RecyclingList<int, object>>();
        list.CellPrototype = proto;
        list.SetItems(Enumerable.Range(0, 100).ToArray());
        list.JumpTo(30, 0.5f);

        // Lets first-time work, such as layout and buffer growth, happen before the baseline is
        // read.
        _host.Step(5);
        // Counts this thread only, so work handed to another thread would not show in the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(30);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Keeps the test from passing on an empty screen, where allocating nothing would prove
        // nothing.
        Assert.True(_host.RenderList.CommandCount > 2);
    }
}
