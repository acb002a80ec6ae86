using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Roomlight.Game.Bench;

/// <summary>
/// A frame with a layout by listed children laying out a reward row of twelve (one inactive), one child resized
/// every frame so the row moves; against the same frame without the layout.
/// </summary>
[MemoryDiagnoser]
public class LayoutBench
{
    private HeadlessHost _host = null!;
    private SceneObject[] _children = null!;
    private int _frame;

    [Params(false, true)]
    public bool WithLayout;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameStartup.Begin();
        var canvas = SceneObject.CreateUi("Canvas");
        canvas.Add<Canvas>();
        var row = SceneObject.CreateDetached("Row", true);
        _children = new SceneObject[12];
        var rects = new UiRect?[12];
        for (var i = 0; i < 12; i++)
        {
            var c = SceneObject.CreateUi("Reward" + i, row);
            c.Rect!.SizeDelta = new Vector2(90 + 5 * i, 120);
            c.Add<Image>();
            _children[i] = c;
            rects[i] = c.Rect;
        }
        if (WithLayout)
        {
            var l = row.Add<LayoutCtrlByChild>();
            l.isHorizontal = true;
            l.isSortCenter = true;
            l.spacing = 12;
            l.minWidth = 1800;
            l.padding = new LayoutCtrlByChild.Padding { Left = 20, Right = 20, Top = 10, Bottom = 10 };
            l.rTransChilds = rects;
        }
        _children[5].SetActive(false);
        Lifecycle.Place(row, canvas);
        _host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameSession.Begin();
        _host.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        var c = _children[_frame++ % 12].Rect!;
        c.SizeDelta = c.SizeDelta with { X = c.SizeDelta.X > 150 ? 90 : c.SizeDelta.X + 7 };
        _host.Step();
    }
}
