/*
 * Checks which items a recycling list binds, where it puts their cells, and how it moves by jump,
 * tween, drag and carousel snap. MakeList builds the viewport, content, scroller and inactive
 * prototype, then SetItems binds the first cells at once, so a test can read bound indexes without
 * stepping the host. Each item equals its own index, which lets AssertCellsShowTheirItems compare
 * cell and item directly. The cells write into one Shared context, whose counters show when cells
 * are created and bound. Tests that use the pointer or a tween step the headless host first or
 * afterwards.
 */
using System.Numerics;
using static Roomlight.Engine.Tests.Ui.UiKit;

namespace Roomlight.Engine.Tests.Ui;

public sealed class RecyclingListTests : IDisposable
{
    /// <summary>
    /// Handed to the list as its context, so what the cells record here is summed over the whole
    /// pool and not per cell.
    /// </summary>
    public sealed class Shared
    {
        public int Inits;
        /// <summary>
        /// Item values in binding order, repeats included; the tests compare its length before and
        /// after an action to count rebinds.
        /// </summary>
        public readonly List<int> Bound = new();
    }

    public sealed class NumberCell : RecyclingCell<int, Shared>
    {
        /// <summary>
        /// Starts as NaN so that an assertion on it fails if the list never called UpdatePosition
        /// on this cell.
        /// </summary>
        public float LastPosition = float.NaN;
        public int Binds;
        public override void Init(Shared context) => context.Inits++;
        public override void UpdateContent(int item)
        {
            Binds++;
            Context!.Bound.Add(item);
        }
        public override void UpdatePosition(float position) => LastPosition = position;
    }

    /// <summary>
    /// Declared before _canvas because field initializers run in textual order, so the host exists
    /// by the time the canvas is built.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _canvas = Canvas();
    private readonly Shared _shared = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A viewport 1000 units along the list (400 across) centred on the screen; cells 100 long with 20 between,
    /// so one item every 120 units.
    /// </summary>
    private RecyclingList<int, Shared> MakeList(int count, ListOrientation orientation = ListOrientation.Vertical, bool carousel = false,
        float cell = 100, float spacing = 20)
    {
        var vertical = orientation == ListOrientation.Vertical;
        var viewport = Box("List", _canvas, 0, 0, vertical ? 400 : 1000, vertical ? 1000 : 400);
        // Raycasts hit images, so this one gives drags on the viewport something to land on
        // between the cells.
        viewport.Add<Image>();
        viewport.Add<RectClip>();
        var content = Box("Content", viewport, 0, 0, 0, 0).Rect!;
        var scroller = viewport.Add<ScrollView>();
        scroller.Content = content;
        var proto = Box("CellPrototype", _canvas, 0, 0, 300, 100);
        proto.Add<NumberCell>();
        // The prototype is only copied from and must not show up itself; the copies are expected
        // to be active, as AssertCellsShowTheirItems checks.
        proto.SetActive(false);
        var list = viewport.Add<RecyclingList<int, Shared>>();
        // The context has to be in place before SetItems, which creates cells at once, and
        // NumberCell.Init dereferences it.
        list.Context = _shared;
        list.CellPrototype = proto;
        list.Orientation = orientation;
        list.CellSize = cell;
        list.Spacing = spacing;
        list.Carousel = carousel;
        list.SetItems(Enumerable.Range(0, count).ToArray());
        return list;
    }

    /// <summary>
    /// The index must be bound at the moment of the call; with no cell for it, the null-forgiving
    /// access throws.
    /// </summary>
    private static NumberCell Cell(RecyclingListBase list, int index) => list.CellFor(index)!.Get<NumberCell>()!;

    /// <summary>
    /// Walks the bound range inclusively. An empty range would pass without checking anything, so
    /// callers pin the range or position separately.
    /// </summary>
    private static void AssertCellsShowTheirItems(RecyclingList<int, Shared> list)
    {
        for (var i = list.FirstBoundIndex; i <= list.LastBoundIndex; i++)
        {
            var cell = Cell(list, i);
            Assert.Equal(i, cell.Index);
            Assert.Equal(i, cell.Item);
            Assert.True(cell.Owner.ActiveInTree);
        }
    }

    /// <summary>
    /// An item counts as in view when its span overlaps the viewport. With head 50 and scroll 1000
    /// the view covers 1000 to 2000: item 7 ends at 990 and is out, item 8 starts at 1010, and item
    /// 16 starts at 1970. In the last case the content is 119980 long, so the view reaches its end,
    /// and item 991, spanning 118920 to 119020, is the first one showing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0, 8)]
    [InlineData(0f, 100f, 1, 9)]     // item 0 ends exactly at the viewport's edge
    [InlineData(0f, 130f, 1, 9)]
    [InlineData(50f, 0f, 0, 7)]
    [InlineData(50f, 1000f, 8, 16)]
    [InlineData(0f, 119000f, 991, 999)]
    public void BindsTheItemsInView(float head, float scroll, int first, int last)
    {
        var list = MakeList(1000);
        list.PaddingHead = head;
        list.ScrollPosition = scroll;
        Assert.Equal(first, list.FirstBoundIndex);
        Assert.Equal(last, list.LastBoundIndex);
        AssertCellsShowTheirItems(list);
        // Placed 120 units apart from the head, inside the content.
        var c = Cell(list, first).Owner;
        // The 50 is the side margin of a 300-wide cell in the 400-wide viewport, (400 - 300) / 2.
        Assert.Equal($"50,{head + first * 120},300,100", Placement(c));
    }

    /// <summary>
    /// The expected value is the item's start minus alignment times the free room, 1000 - 100 =
    /// 900. Item 10 starts at 50 + 10 * 120 = 1250, so alignment 0.5 gives 1250 - 450 = 800. The
    /// result is not clamped: item 0 centred gives 50 - 450 = -400.
    /// </summary>
    [Theory]
    [InlineData(10, 0f, 1250f)]
    [InlineData(10, 0.5f, 800f)]
    [InlineData(10, 1f, 350f)]
    [InlineData(0, 0.5f, -400f)]
    public void PositionForIndexAlignsTheItemWithTheViewport(int index, float alignment, float expected)
    {
        var list = MakeList(100);
        list.PaddingHead = 50;
        Assert.Equal(expected, list.PositionForIndex(index, alignment), 3);
    }

    /// <summary>
    /// Relies on the same nine items staying in view: with a head of 30, item 8 starts at 990, just
    /// inside the 1000-unit viewport. A larger head would push it out and change the counts below.
    /// </summary>
    [Fact]
    public void HeadAndTailPaddingResizeTheContentAndMoveCellsWithoutRebinding()
    {
        var list = MakeList(20);
        var binds = _shared.Bound.Count;
        Assert.Equal(20 * 100 + 19 * 20, list.ContentLength);
        list.PaddingHead = 30;
        list.PaddingTail = 70;
        Assert.Equal(30 + 20 * 100 + 19 * 20 + 70, list.ContentLength);
        Assert.Equal(list.ContentLength - 1000, list.ScrollRange);
        Assert.Equal(list.ContentLength, list.Scroller!.Content!.Size.Y);
        Assert.Equal("50,30,300,100", Placement(list.CellFor(0)!));
        Assert.Equal(binds, _shared.Bound.Count);

        // Relayout and RefreshVisible each bind all nine visible cells again, unlike the padding
        // setters above.
        list.Relayout();
        Assert.Equal(binds + 9, _shared.Bound.Count);
        list.RefreshVisible();
        Assert.Equal(binds + 18, _shared.Bound.Count);
    }

    [Fact]
    public void JumpToCentresAnItemWithinTheScrollRange()
    {
        var list = MakeList(1000);
        list.JumpTo(500, 0.5f);
        Assert.Equal(list.PositionForIndex(500, 0.5f), list.ScrollPosition, 2);
        Assert.Equal(0.5f, Cell(list, 500).LastPosition, 3);
        AssertCellsShowTheirItems(list);

        // Centring item 0 would need position -450, and putting item 999 at the head would need
        // 119880 against a range of 118980, so both jumps stop at the ends.
        list.JumpTo(0, 0.5f);
        Assert.Equal(0, list.ScrollPosition);
        list.JumpTo(999, 0f);
        Assert.Equal(list.ScrollRange, list.ScrollPosition, 2);
        Assert.Equal(1f, list.NormalizedPosition, 4);
        Assert.Equal(999, list.LastBoundIndex);
    }

    [Fact]
    public void ScrollToWithNoDurationCompletesAtOnceAndWithADurationOverTime()
    {
        var list = MakeList(1000);
        var done = 0;
        // A zero duration yields no tween, and the callback has already run when the call returns.
        Assert.Null(list.ScrollTo(40, 0f, Ease.OutQuart, 0f, () => done++));
        Assert.Equal(1, done);
        Assert.Equal(list.PositionForIndex(40), list.ScrollPosition, 2);

        var tween = list.ScrollTo(10, 0.5f, Ease.OutQuart, 0.5f, () => done++);
        Assert.NotNull(tween);
        Assert.Equal(1, done);
        _host.Step(5);
        var midway = list.ScrollPosition;
        // The tween runs backwards from 4800 to 750, so the target is the lower bound here.
        Assert.InRange(midway, list.PositionForIndex(10, 0.5f), list.PositionForIndex(40));
        _host.StepSeconds(0.5);
        Assert.Equal(2, done);
        Assert.Equal(list.PositionForIndex(10, 0.5f), list.ScrollPosition, 2);
        Assert.Equal(10, list.CellFor(10)!.Get<NumberCell>()!.Item);
    }

    [Fact]
    public void PoolStaysSmallWhileScrollingThroughAThousandItems()
    {
        var list = MakeList(1000);
        var seen = new HashSet<int>();
        // Steps of 37 are shorter than the 120-unit pitch, so no item can be jumped over and all
        // thousand must turn up in the set.
        for (var s = 0f; s <= list.ScrollRange; s += 37f)
        {
            list.ScrollPosition = s;
            for (var i = list.FirstBoundIndex; i <= list.LastBoundIndex; i++) seen.Add(i);
            // A 1000-unit window can touch at most ten of these items, so the limit leaves one
            // spare cell.
            Assert.InRange(list.CellCount, 1, 11);
        }
        Assert.Equal(1000, seen.Count);
        // Equal counts mean that Init ran once per pooled cell and that no cell was thrown away
        // and created anew.
        Assert.Equal(list.CellCount, _shared.Inits);
        // Each item was bound when it came into view, once per pass.
        Assert.Equal(Enumerable.Range(0, 1000), _shared.Bound.Distinct().OrderBy(i => i));
        // The loop sets the position over 3000 times, so this only holds if a cell is bound when
        // its item enters and not on each scroll change.
        Assert.True(_shared.Bound.Count < 1100);

        // Dragging recycles the same way.
        list.JumpTo(0);
        _host.Step();
        _host.Drag(new Vector2(270, 700), new Vector2(270, 250), 20);
        _host.StepSeconds(1);
        // The pointer travels 450 px, which is 900 units, so a position beyond 900 includes
        // movement carried on after the release.
        Assert.True(list.ScrollPosition > 900);
        Assert.InRange(list.CellCount, 1, 11);
        AssertCellsShowTheirItems(list);
    }

    [Fact]
    public void DragCanBeSwitchedOff()
    {
        var list = MakeList(100);
        list.DragEnabled = false;
        _host.Step();
        _host.Drag(new Vector2(270, 700), new Vector2(270, 250), 20);
        _host.Step(10);
        Assert.Equal(0, list.ScrollPosition);
    }

    /// <summary>
    /// Expected indexes follow from the drag length over the 200-unit pitch: 270 units is 1.35
    /// items and settles on 1, 350 units is 1.75 and settles on 2. The rightward drag pulls away
    /// from item 0, which has nothing before it, and returns there.
    /// </summary>
    [Theory]
    [InlineData(-260f, 1)]
    [InlineData(-340f, 2)]
    [InlineData(150f, 0)]
    public void CarouselSnapsToTheNearestItemAfterADrag(float dragUnits, int expected)
    {
        // Horizontal: cells 200 wide, no spacing, a 1000-wide viewport, so the list starts with item 0 centred.
        var list = MakeList(10, ListOrientation.Horizontal, carousel: true, cell: 200, spacing: 0);
        var selections = new List<int>();
        list.SelectionChanged.Subscribe(selections.Add);
        var positions = new List<float>();
        list.PositionChanged.Subscribe(positions.Add);
        _host.Step();
        Assert.Equal(0, list.SelectedIndex);
        Assert.Equal(0.5f, Cell(list, 0).LastPosition, 3);
        // Cells sit in the viewport itself, centred item in the middle.
        Assert.Same(list.Owner, list.CellFor(0)!.Parent);
        // Centred both ways: (1000 - 200) / 2 = 400 and (400 - 100) / 2 = 150. The width is
        // CellSize, not the prototype's 300.
        Assert.Equal("400,150,200,100", Placement(list.CellFor(0)!));

        _host.Drag(Screen(0, 0), Screen(dragUnits - 10, 0), 40);
        _host.StepSeconds(1);

        Assert.Equal(expected, list.SelectedIndex);
        Assert.Equal(expected, list.ItemPosition, 3);
        Assert.Equal(0.5f, Cell(list, expected).LastPosition, 3);
        Assert.Equal("400,150,200,100", Placement(list.CellFor(expected)!));
        Assert.NotEmpty(positions);
        // Only the last selection is pinned, so passing through item 1 on the way to 2 is allowed.
        // A drag that returns to the start must report none.
        if (expected > 0) Assert.Equal(expected, selections[^1]);
        else Assert.Empty(selections);
    }

    /// <summary>
    /// Uses a template in place of a prototype. All three cells fit in the viewport, so items,
    /// cells and Init calls match one to one.
    /// </summary>
    [Fact]
    public void CellsFromATemplateGetTheContextOnce()
    {
        var viewport = Box("List", _canvas, 0, 0, 400, 1000);
        var scroller = viewport.Add<ScrollView>();
        scroller.Content = Box("Content", viewport, 0, 0, 0, 0).Rect!;
        var node = new TemplateNode { Name = "Number", Ui = true, Size = new Vector2(300, 100) };
        node.Components.Add(new ComponentPlan(typeof(NumberCell)));
        var template = new Template("cells/number", "test.json", node, 1);
        var list = viewport.Add<RecyclingList<int, Shared>>();
        list.Context = _shared;
        list.CellTemplate = template;
        list.CellSize = 100;
        list.SetItems(new[] { 7, 8, 9 });
        Assert.Equal(3, list.CellCount);
        Assert.Equal(3, _shared.Inits);
        Assert.Equal(new[] { 7, 8, 9 }, _shared.Bound);
        Assert.Same(_shared, Cell(list, 1).Context);
    }
}
