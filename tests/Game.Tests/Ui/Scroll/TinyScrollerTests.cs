/*
 * Runs a pooled, scrolling list of words without a display and checks which cells it makes, where
 * it places them and when it refills them. The constructor writes a cell template to a temporary
 * content folder, loads it through the asset system and builds a canvas, view and content around
 * the list. Tests then give the list its items, set the content's position by hand and step a
 * frame, because cells are created and refilled during frames and not inside InitData. Item i has
 * its centre at 50 + 100 × i along the scroll axis, from which the expected numbers follow.
 */
using System.Numerics;
using System.Text.Json;

namespace Roomlight.Game.Tests.Ui.Scroll;

/// <summary>A cell that shows its word and counts how often it is filled; "bad" cannot be shown.</summary>
public sealed class WordCell : TinyCell<string>
{
    public string? Shown;
    public int Fills;

    /// <summary>
    /// Throws before touching either field, so a cell that fails on its first fill keeps a null
    /// word and a count of zero.
    /// </summary>
    public override void UpdateCell(string data)
    {
        if (data == "bad") throw new InvalidOperationException("this word cannot be shown");
        Shown = data;
        Fills++;
    }
}

/// <summary>
/// Closes the generic list over string, giving a concrete component type that can be added to an
/// object.
/// </summary>
public sealed class WordList : TinyScroller<string>;

/// <summary>
/// The pooled list headless: a 600×400 view in a 1080×1920 canvas, cells 100 apart with 50 before the first and
/// after the last, from a cell template in content.
/// </summary>
public sealed class TinyScrollerTests : IDisposable
{
    private readonly GameHost _host = new();
    /// <summary>
    /// The random part keeps test instances from sharing or deleting each other's folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "roomlight-scroll-" + Guid.NewGuid().ToString("N"));
    private readonly WordList _list;
    private readonly UiRect _content;

    public TinyScrollerTests()
    {
        // The template names its component only by type name, so the assembly has to be registered
        // before the template is loaded.
        ContentTypes.RegisterAssembly(typeof(WordCell).Assembly);
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "cell.json"), JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["$kind"] = "template", ["key"] = "test/WordCell",
            ["root"] = new Dictionary<string, object>
            {
                ["name"] = "WordCell",
                ["rect"] = new Dictionary<string, object> { ["size"] = new[] { 500, 80 } },
                ["components"] = new object[] { new Dictionary<string, object> { ["$type"] = nameof(WordCell) } },
            },
        }));
        File.WriteAllText(Path.Combine(_dir, "catalog.json"), """{ "test/WordCell": { "kind": "template", "file": "cell.json" } }""");
        // Must be set before the load below, which looks the key up in the catalogue just written
        // to this folder.
        ContentPaths.Root = _dir;
        // Loading reports through a callback, so the engine is stepped until the template arrives;
        // the assertion stops the set-up if it does not come within the limit.
        Template? cell = null;
        Assets.Load<Template>("test/WordCell", t => cell = t);
        Assert.True(_host.Engine.StepUntil(() => cell != null, 10));

        SceneObject.Create("Camera").Add<Camera>();
        var canvas = SceneObject.CreateUi("Canvas");
        canvas.Add<Canvas>();
        var view = SceneObject.CreateUi("View", canvas);
        view.Rect!.SizeDelta = new Vector2(600, 400);
        var content = SceneObject.CreateUi("Content", view);
        _content = content.Rect!;
        var scroll = view.Add<ScrollView>();
        scroll.Content = _content;
        // Positions are set by hand below; the view's own springs and coasting stay out of it.
        scroll.MovementType = ScrollMovement.Unrestricted;
        scroll.Inertia = false;
        _list = view.Add<WordList>();
        _list.scroller = scroll;
        _list.cell = cell;
        _list.paddingStart = 50;
        _list.paddingEnd = 50;
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        // The host goes first, then its content. A folder that is still held open is left behind,
        // so clean-up does not fail a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string[] Words(int n) => Enumerable.Range(0, n).Select(i => "w" + i).ToArray();

    private WordCell[] Shown() => _list.linkedShowCells.Cast<WordCell>().ToArray();

    private string?[] ShownWords() => Shown().Select(c => c.Shown).ToArray();

    /// <summary>
    /// Takes a distance from the start of the list and turns it into a content position: later
    /// items come into view when content moves left (negative x) or up (positive y). The step lets
    /// the list react before the caller looks.
    /// </summary>
    private void ScrollTo(float along)
    {
        _content.AnchoredPosition = _list.HorizontalOrVertical ? new Vector2(-along, 0) : new Vector2(0, along);
        _host.Step();
    }

    /// <summary>
    /// Duplicates are dropped and first appearances keep their order. The cell size is known at
    /// once from the template, but no frame has run since, so there are no cells yet.
    /// </summary>
    [Fact]
    public void ItemsAreListedOnceAndOnlyTheFirstGivingCounts()
    {
        _list.InitData(["a", "b", "a", "c", "b"]);
        _list.InitData(["d"]);
        Assert.Equal(new[] { "a", "b", "c" }, _list.datas);
        Assert.Equal(new Vector2(500, 80), _list.cellSize);
        Assert.Empty(_list.cells);
    }

    [Fact]
    public void TheFirstFrameMakesJustEnoughCellsAndPlacesThemDownTheView()
    {
        _list.InitData(Words(20));
        _host.Step();
        // (400 + max(80, 100)) / 100 rounds up to 5.
        Assert.Equal(5, _list.canShowCount);
        Assert.Equal(5, _list.cells.Count);
        Assert.Equal(new[] { "w0", "w1", "w2", "w3", "w4" }, ShownWords());
        Assert.Equal(new[] { -50f, -150f, -250f, -350f, -450f }, Shown().Select(c => c.RectTrans!.AnchoredPosition.Y));
        Assert.All(Shown(), c => Assert.Equal(300f, c.RectTrans!.AnchoredPosition.X));
        // The length is 50 + 19 × 100 + 50 = 2000 for 20 items; the cells' x of 300 is the middle
        // of the 600 wide view.
        Assert.Equal(new Vector2(600, 2000), _content.Size);
        Assert.True(_list.scroller!.Vertical);
        Assert.False(_list.scroller.Horizontal);
    }

    [Fact]
    public void ScrollingRecyclesTheSameCellsAndRefillsOnlyWhenTheFirstShownItemChanges()
    {
        _list.InitData(Words(20));
        _host.Step();
        var made = _list.cells.ToArray();
        var firstCell = Shown()[0];
        var fills = made.Sum(c => ((WordCell)c).Fills);

        // At 40 the first item, centred at 50, is still in view, so the first shown index stays 0
        // and nothing is refilled. At 250 item 1, centred at 150, has left and item 2 leads.
        ScrollTo(40);
        Assert.Equal(fills, made.Sum(c => ((WordCell)c).Fills));
        ScrollTo(250);
        Assert.Equal(2, _list.startShowIndex);
        Assert.Equal(new[] { "w2", "w3", "w4", "w5", "w6" }, ShownWords());
        Assert.Equal(-250f, Shown()[0].RectTrans!.AnchoredPosition.Y);
        // The cell that left the top came round to the bottom.
        Assert.Same(firstCell, Shown()[3]);
        Assert.Equal(made, _list.cells);

        // Offsets beyond either end are clamped to a full set of cells: the last possible start is
        // 20 - 5 = 15, and a negative offset starts at 0.
        ScrollTo(100_000);
        Assert.Equal(new[] { "w15", "w16", "w17", "w18", "w19" }, ShownWords());
        ScrollTo(150);
        Assert.Equal(new[] { "w1", "w2", "w3", "w4", "w5" }, ShownWords());
        ScrollTo(-300);
        Assert.Equal(new[] { "w0", "w1", "w2", "w3", "w4" }, ShownWords());
        Assert.Equal(5, made.Length);
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// Five cells are made whatever the item count, so 5 - count of them are hidden. Scrolling by
    /// 120 would carry the first item out of view, but with fewer items than cells the start stays
    /// at 0 and every item keeps its cell.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void WithFewerItemsThanCellsTheCellsWithoutAnItemAreHiddenAndNothingIsLogged(int count)
    {
        _list.InitData(Words(count));
        _host.Step();
        ScrollTo(120);
        _host.Step();
        Assert.Equal(Words(count), _list.cells.Where(c => c.Owner.ActiveSelf).Select(c => ((WordCell)c).Shown));
        Assert.Equal(5 - count, _list.cells.Count(c => !c.Owner.ActiveSelf));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void ACellThatCannotShowItsItemIsLoggedAndTheOthersAreStillFilled()
    {
        _list.InitData(["w0", "bad", "w2", "w3", "w4", "w5"]);
        _host.Step();
        // The null is the failed cell's untouched word; the cells after it are filled in the same
        // pass.
        Assert.Equal(new[] { "w0", null, "w2", "w3", "w4" }, ShownWords());
        Assert.Contains(_host.Errors, e => e.StartsWith("Can't Update cell.\n", StringComparison.Ordinal) && e.Contains("cannot be shown"));
    }

    [Fact]
    public void SortingListsTheItemsInTheNewOrderFromTheStart()
    {
        _list.InitData(Words(10));
        _host.Step();
        ScrollTo(320);
        // The swapped arguments sort in descending order. The content returns to the start inside
        // this call, whereas the cells show the new order only after the next frame.
        _list.OrderdList((a, b) => string.CompareOrdinal(b, a));
        Assert.Equal(Vector2.Zero, _content.AnchoredPosition);
        _host.Step();
        Assert.Equal(new[] { "w9", "w8", "w7", "w6", "w5" }, ShownWords());
    }

    [Fact]
    public void SwitchingOrientationCarriesTheScrollOffsetOntoTheOtherAxis()
    {
        _list.InitData(Words(20));
        _host.Step();
        ScrollTo(300);
        _list.HorizontalOrVertical = true;
        _host.Step();
        Assert.Equal(new Vector2(-300, 0), _content.AnchoredPosition);
        Assert.True(_list.scroller!.Horizontal);
        // (600 + max(500, 100)) / 100: the wide cells need more of them across.
        Assert.Equal(11, _list.canShowCount);
        // A cell 500 wide is still in view while its centre is 250 before the view's edge.
        Assert.Equal("w1", ShownWords()[0]);
        // Item 0 is centred at 50 and reaches to 50 + 250 = 300, exactly the offset, so it has
        // just left. Item 1 leads at 50 + 100 = 150, and -200 is the middle of the 400 high view.
        Assert.Equal(new Vector2(150, -200), Shown()[0].RectTrans!.AnchoredPosition);
    }

    [Fact]
    public void AListWithoutACellTemplateSaysSoAndStaysEmpty()
    {
        // The constructor's frame ran without items and made no cells, so taking the template away
        // now still comes before it is needed.
        _list.cell = null;
        _list.InitData(Words(4));
        _host.Step(2);
        Assert.Empty(_list.cells);
        Assert.Contains(_host.Errors, e => e.Contains("View") && e.Contains("no cell template"));
    }

    /// <summary>
    /// An anchored side is the parent's side times the anchor span plus the size delta. The inset
    /// is 0.5 × 700 - (10 + 30) = 310 wide and 300 - (20 + 40) = 240 high; the band takes half of
    /// the 1920 reference height, 960. The loose rect stretches but has neither a parent nor a
    /// canvas to measure against, so it gives zero.
    /// </summary>
    [Fact]
    public void ARectIsMeasuredByWalkingUpToAFixedSizeOrTheCanvas()
    {
        var canvas = SceneObject.CreateUi("Measure");
        canvas.Add<Canvas>();
        var box = SceneObject.CreateUi("Box", canvas).Rect!;
        box.SizeDelta = new Vector2(700, 300);
        var inset = SceneObject.CreateUi("Inset", box.Owner).Rect!;
        inset.Stretch(10, 20, 30, 40);
        inset.AnchorMax = new Vector2(0.5f, 1f);
        var band = SceneObject.CreateUi("Band", canvas).Rect!;
        band.AnchorMin = new Vector2(0, 0.25f);
        band.AnchorMax = new Vector2(1, 0.75f);
        band.SizeDelta = new Vector2(-100, 0);
        var loose = SceneObject.CreateUi("Loose").Rect!;
        loose.AnchorMin = Vector2.Zero;
        loose.AnchorMax = Vector2.One;

        Assert.Equal(new Vector2(700, 300), TinyScroller<int>.GetRectTransformSize(box));
        Assert.Equal(new Vector2(0.5f * 700 - 40, 300 - 60), TinyScroller<int>.GetRectTransformSize(inset));
        // Up to the canvas: its reference height, and the width the 540×960 screen gives it.
        Assert.Equal(new Vector2(1080 - 100, 960), TinyScroller<int>.GetRectTransformSize(band));
        Assert.Equal(Vector2.Zero, TinyScroller<int>.GetRectTransformSize(loose));
    }
}
