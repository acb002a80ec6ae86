using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>
/// The book shelf in a level scene: books 0 and 1 on the shelf from the start, books 2 and 3 found as items 1 and 2
/// and dropped from the bar onto the drop target, dragging that ranks the books, and the places kept in the level's
/// slot across a rebuild.
/// </summary>
public sealed class BookShelfTests : IDisposable
{
    private readonly SyncedKit _k = new();
    private DrageBookController _shelf = null!;

    public void Dispose() => _k.Dispose();

    private static readonly float[] PlaceX = [-300f, -100f, 100f, 300f];

    private void Shelf(SyncedKit k)
    {
        var places = PlaceX.Select((x, i) => (Transform?)k.Ui("Place" + i, new Vector2(x, 200f), size: 10f).Transform).ToList();
        // Books not yet found wait left of the shelf, where a ranking of every book would put them first.
        var books = Enumerable.Range(0, 4).Select(i => k.Ui("Book" + i, new Vector2(-450f, -100f), size: 100f)).ToList();
        var drop = k.Ui("UseBook", new Vector2(0f, -300f), size: 200f);
        _shelf = k.Puzzle.Add<DrageBookController>();
        _shelf.bookPoints = books.Select(b => (DrageBookController.BookPoint?)new DrageBookController.BookPoint { BookObject = b }).ToList();
        _shelf.bookPositions = places;
        _shelf.useBookObject = drop;
        _shelf.passNode = k.Node("ShelfDone");
        // The level's wiring: an item used on the drop target goes onto the shelf.
        var route = k.Node("BookDropped");
        var setup = route.Owner.Add<EventMessageSetupByReference>();
        setup.targetType = EventMessage.EventType.ItemUsed;
        setup.target = drop;
        route.Owner.Add<UseBookItemAction>().shelf = _shelf;
    }

    private SceneObject Book(int i) => _shelf.bookPoints[i]!.BookObject!;

    /// <summary>The shelf places of books 0 to 3 as they stand, −1 for a hidden book.</summary>
    private int[] Standing() => Enumerable.Range(0, 4).Select(i => Book(i).ActiveSelf
        ? Array.FindIndex(_shelf.bookPositions.ToArray(), p => Vector3.Distance(p!.Position, Book(i).Transform.Position) < 1e-3f)
        : -1).ToArray();

    private static List<int>? Saved => SaveHandler.GetTempData<List<int>?>(DrageBookController.SaveKey, null);

    private int[] Bar => _k.Overlay.itemCellList.Where(c => c.itemIndex >= 0).Select(c => c.itemIndex).ToArray();

    private void Give(params int[] items)
    {
        foreach (var i in items)
        {
            Roomlight.Game.Tests.Level.OverlayKit.Run(_k.Overlay.GetItem(i, null, true, true));
            _k.Seconds(1.55);
        }
    }

    /// <summary>Drags the item's cell from the bar onto the drop target and lets the drop play out.</summary>
    private void DropItem(int item)
    {
        var cell = _k.Overlay.itemCellList.First(c => c.itemIndex == item);
        Assert.True(HeadlessHost.ScreenPointOf(cell.Owner, out var from));
        Assert.True(HeadlessHost.ScreenPointOf(_shelf.useBookObject!, out var to));
        var engine = _k.Game.Engine;
        engine.Press(from);
        _k.Step();
        engine.Move(Vector2.Lerp(from, to, 0.5f));
        _k.Step(3);
        engine.Move(to);
        _k.Step(30);
        engine.Release(to);
        _k.Seconds(0.6);
    }

    /// <summary>Drags book <paramref name="i"/> along the shelf to a place's x and lets it go.</summary>
    private void DragBook(int i, float toX)
    {
        var book = Book(i);
        foreach (var h in book.GetAll<IDragBeginHandler>()) h.OnDragBegin(new PointerEvent());
        var target = _shelf.bookPositions[0]!.Parent!.TransformPoint(new Vector3(toX, 200f, 0f));
        book.Transform.Position = new Vector3(target.X, book.Transform.Position.Y, 0f);
        foreach (var h in book.GetAll<IDragHandler>()) h.OnDrag(new PointerEvent());
        _k.Seconds(0.3);
        foreach (var h in book.GetAll<IDragEndHandler>()) h.OnDragEnd(new PointerEvent());
        _k.Seconds(0.3);
    }

    [Fact]
    public void BooksFoundAreDroppedFromTheBarOntoTheNextFreePlacesAndTheDropTargetGoesWhenTheShelfIsFull()
    {
        _k.Build(Shelf);
        _k.Open();
        Assert.Equal([0, 1, -1, -1], Standing());
        Assert.True(_shelf.useBookObject!.ActiveSelf);
        Give(2, 0, 1);

        DropItem(2);
        Assert.Equal([0, 1, -1, 2], Standing());
        Assert.Equal([0, 1, -1, 2], Saved);
        Assert.Equal([0, 1], Bar);
        Assert.True(_shelf.useBookObject.ActiveSelf);

        // Item 0 is no book still to find: it stays in the bar and nothing moves.
        DropItem(0);
        Assert.Equal([0, 1], Bar);
        Assert.Equal([0, 1, -1, 2], Standing());

        DropItem(1);
        Assert.Equal([0, 1, 3, 2], Standing());
        Assert.Equal([0, 1, 3, 2], Saved);
        Assert.Equal([0], Bar);
        Assert.False(_shelf.useBookObject.ActiveSelf);
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void ADragRanksOnlyTheBooksOnTheShelfSoBooksNotFoundStaySavedUnplacedAndTakeTheNextPlacesAfterARebuild()
    {
        _k.Build(Shelf);
        _k.Open();
        DragBook(0, PlaceX[1] + 20f);
        Assert.Equal([1, 0, -1, -1], Standing());
        Assert.Equal([1, 0, -1, -1], Saved);

        _k.Rebuild();
        _k.Open();
        Assert.Equal([1, 0, -1, -1], Standing());
        Assert.False(Book(2).ActiveSelf);
        Give(1);
        DropItem(1);
        Assert.Equal([1, 0, 2, -1], Standing());
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void TheOtherBooksSlideAsOneIsDraggedPastThemAndTheRightOrderReportsOnRelease()
    {
        SyncedKit.Save(DrageBookController.SaveKey, new List<int> { 0, 1, 2, 3 });
        _k.Build(Shelf);
        _k.Open();
        Assert.False(_shelf.useBookObject!.ActiveSelf);

        DragBook(3, PlaceX[0] - 50f);
        Assert.Equal([1, 2, 3, 0], Standing());
        _k.Step(3);
        Assert.DoesNotContain("+ShelfDone", _k.Runs);
        DragBook(3, PlaceX[3] + 50f);
        Assert.Equal([0, 1, 2, 3], Standing());
        DragBook(1, PlaceX[0] - 50f);
        Assert.Equal([1, 0, 2, 3], Standing());
        Assert.Equal([1, 0, 2, 3], Saved);
        _k.Step(3);
        Assert.Single(_k.Runs, "+ShelfDone");
    }

    public static TheoryData<List<int>> BadLists => new()
    {
        new List<int> { 0, 1, -1 },
        new List<int> { 0, 1, -1, -1, -1 },
        new List<int> { 0, 0, -1, -1 },
        new List<int> { 0, 1, 4, -1 },
        new List<int> { 0, 1, -2, -1 },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void ASavedListOfBadPlacesIsNamedByItsKeyTheShelfStartsFromItsDefaultAndTheStoreIsKeptUntilTheFirstMove(List<int> saved)
    {
        SyncedKit.Save(DrageBookController.SaveKey, saved);
        _k.Build(Shelf);
        _k.Open();
        var error = Assert.Single(_k.Errors);
        Assert.Contains(DrageBookController.SaveKey, error);
        Assert.Equal([0, 1, -1, -1], Standing());
        _k.Seconds(0.5);
        Assert.Equal(saved, Saved);

        DragBook(0, PlaceX[1] + 20f);
        Assert.Equal([1, 0, -1, -1], Saved);
    }
}
