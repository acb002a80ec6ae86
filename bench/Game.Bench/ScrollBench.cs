using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Roomlight.Game.Bench;

/// <summary>A list row: a background, an icon and a label showing its item.</summary>
public sealed class BenchRowCell : TinyCell<string>
{
    public Text? label;

    public override void UpdateCell(string data)
    {
        if (label != null) label.Value = data;
    }
}

public sealed class BenchRowList : TinyScroller<string>;

/// <summary>
/// One frame of a list of 300 rows scrolling through a 900×1400 clipped view at 900 px/s, render list included:
/// the pooled list, which keeps just the rows in view and refills them as they come round, against a scroll view
/// holding all 300 rows made up front. The last case nudges the pooled list back and forth inside one row's height,
/// so no row changes its item.
/// </summary>
[MemoryDiagnoser]
public class ScrollBench
{
    private const int Items = 300;
    private const float RowDistance = 130f;
    private const float PixelsPerFrame = 15f;

    private HeadlessHost _host = null!;
    private string _dir = null!;
    private ScrollView _view = null!;
    private float _along, _direction = 1f, _end;
    private int _frame;

    private void Build(bool pooled)
    {
        _host = new HeadlessHost(1080, 1920) { BuildRenderList = true };
        GameStartup.Begin();
        ContentTypes.RegisterAssembly(typeof(GameSetting).Assembly);
        ContentTypes.RegisterAssembly(typeof(BenchRowCell).Assembly);
        var shipped = ContentPaths.Root;
        _dir = Path.Combine(Path.GetTempPath(), "roomlight-scrollbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        // The rows' label needs the shipped fonts; the row itself is the bench's own.
        Directory.CreateSymbolicLink(Path.Combine(_dir, "fonts"), Path.Combine(shipped, "fonts"));
        File.WriteAllText(Path.Combine(_dir, "row.json"), """
            { "$kind": "template", "key": "bench/Row",
              "root": { "name": "Row", "rect": { "size": [860, 120] },
                "components": [ { "$type": "Image", "color": "#FFF6E6FF" },
                  { "$type": "BenchRowCell", "label": { "$ref": "Label", "$comp": "Text" } } ],
                "children": [
                  { "name": "Icon", "rect": { "anchorMin": [0, 0.5], "anchorMax": [0, 0.5], "pos": [70, 0], "size": [96, 96] },
                    "components": [ { "$type": "Image", "color": "#F2B63DFF", "raycastTarget": false } ] },
                  { "name": "Label", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pos": [70, 0], "size": [-180, 0] },
                    "components": [ { "$type": "Text", "value": "", "fontSize": 48, "alignment": "MiddleLeft", "color": "#3B2F45FF", "raycastTarget": false } ] } ] } }
            """);
        File.WriteAllText(Path.Combine(_dir, "catalog.json"), """{ "bench/Row": { "kind": "template", "file": "row.json" } }""");
        ContentPaths.Root = _dir;
        Template? row = null;
        Assets.Load<Template>("bench/Row", t => row = t);
        for (var i = 0; i < 10 && row == null; i++) _host.Step();
        if (row == null) throw new InvalidOperationException("the row template did not load");

        SceneObject.Create("Camera").Add<Camera>();
        var canvas = SceneObject.CreateUi("Canvas");
        canvas.Add<Canvas>();
        var viewObject = SceneObject.CreateUi("View", canvas);
        viewObject.Rect!.SizeDelta = new Vector2(900, 1400);
        viewObject.Add<RectClip>();
        var content = SceneObject.CreateUi("Content", viewObject).Rect!;
        _view = viewObject.Add<ScrollView>();
        _view.Content = content;
        _view.Horizontal = false;
        // The bench moves the content itself, as a steady drag would.
        _view.Inertia = false;
        _view.MovementType = ScrollMovement.Unrestricted;
        var labels = Enumerable.Range(1, Items).Select(i => $"Room {i}").ToArray();
        var length = RowDistance * Items;
        _end = length - 1400f;

        if (pooled)
        {
            var list = viewObject.Add<BenchRowList>();
            list.scroller = _view;
            list.cell = row;
            list.cellDistance = RowDistance;
            list.paddingStart = list.paddingEnd = RowDistance / 2f;
            list.InitData(labels);
            _host.Step();
            // (1400 + 130) / 130 rounds up to 12 rows, each showing its own item.
            if (list.cells.Count != 12 || ((BenchRowCell)list.linkedShowCells.First!.Value).label?.Value != "Room 1")
                throw new InvalidOperationException("the pooled list did not lay out its rows");
        }
        else
        {
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = new Vector2(0, length);
            for (var i = 0; i < Items; i++)
            {
                var made = Templates.Instantiate(row, content.Owner);
                made.Rect!.AnchorMin = made.Rect.AnchorMax = new Vector2(0.5f, 1);
                made.Rect.AnchoredPosition = new Vector2(0, -RowDistance / 2f - RowDistance * i);
                made.Get<BenchRowCell>()!.UpdateCell(labels[i]);
            }
        }
        // Set-up and the first lap of frames (text layout, pools) before anything is measured.
        _host.Step(5);
        for (var i = 0; i < 2 * (int)(_end / PixelsPerFrame); i++) Scroll();
    }

    private void Scroll()
    {
        _along += _direction * PixelsPerFrame;
        if (_along >= _end || _along <= 0) _direction = -_direction;
        _view.SetContentPosition(new Vector2(0, _along));
        _host.Step();
    }

    [GlobalSetup(Target = nameof(AllRowsMadeUpFront))]
    public void SetupAllRows() => Build(pooled: false);

    [GlobalSetup(Targets = [nameof(PooledList), nameof(PooledListWithinOneRow)])]
    public void SetupPooled() => Build(pooled: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        GameSession.Begin();
        _host.Dispose();
        // The link goes first, on its own, so removing the folder can never reach the shipped fonts.
        var fonts = new DirectoryInfo(Path.Combine(_dir, "fonts"));
        if (fonts.LinkTarget != null) fonts.Delete();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void AllRowsMadeUpFront() => Scroll();

    [Benchmark]
    public void PooledList() => Scroll();

    [Benchmark]
    public void PooledListWithinOneRow()
    {
        // Back and forth by 4 px around the middle of a row: the first shown item never changes.
        _view.SetContentPosition(new Vector2(0, 1300f + ((_frame++ & 1) == 0 ? 4f : -4f)));
        _host.Step();
    }
}
