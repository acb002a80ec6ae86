using System.Numerics;

/// <summary>
/// Four books put in order on a shelf by dragging; two of them are found first and placed from the item bar. While
/// a book is dragged the shown books are ranked left to right and the others slide to their new places. The places
/// of the placed books are saved, so the shelf is as it was left when the level is built again.
/// </summary>
public sealed class DrageBookController : Component
{
    public const string SaveKey = "Level10DragBook";
    public const int BookCount = 4;

    public sealed class BookPoint
    {
        /// <summary>The book's image object.</summary>
        public SceneObject? BookObject;
        /// <summary>The shelf place the book belongs in now, 0 to 3.</summary>
        public int PointPos;
    }

    public List<BookPoint?> bookPoints = new();
    /// <summary>The shelf places, left to right.</summary>
    public List<Transform?> bookPositions = new();
    public SaveObject<List<int>>? saveObject;
    public float bookMoveTime = 0.15f;
    /// <summary>Where book items are dropped; shown until every book is on the shelf.</summary>
    public SceneObject? useBookObject;
    public NodeController? passNode;
    public BookPoint? draggingBook;

    /// <summary>Places of books 0 to 3 before any is found: −1 while a book is not on the shelf.</summary>
    public static int[] DefaultPlaces => [0, 1, -1, -1];

    /// <summary>The solved order: book 0 at place 1, book 1 at 0, books 2 and 3 at 2 and 3.</summary>
    public static int[] Answer => [1, 0, 2, 3];

    private readonly PieceTweens _tweens = new();
    private readonly bool[] _placed = new bool[BookCount];
    private readonly int[] _watched = new int[BookCount];
    private bool _setUp;

    /// <summary>Whether book <paramref name="book"/> stands on the shelf.</summary>
    public bool IsPlaced(int book) => book >= 0 && book < BookCount && _placed[book];

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        faults.Count(nameof(bookPoints), bookPoints.Count, BookCount);
        for (var i = 0; i < bookPoints.Count; i++)
            if (bookPoints[i]?.BookObject == null) faults.Add($"{nameof(bookPoints)}[{i}].{nameof(BookPoint.BookObject)} is empty");
        faults.Exactly(nameof(bookPositions), bookPositions, BookCount);
        faults.Report("the shelf goes on without them");

        saveObject = new SaveObject<List<int>>(SaveKey, DefaultPlaces.ToList(), false);
        var places = saveObject.value;
        if (!IsPlaceList(places))
        {
            PuzzleFaults.BadSave(this, SaveKey, $"[{string.Join(", ", places ?? [])}]",
                $"{BookCount} places of −1 to {BookCount - 1}, none taken twice");
            places = DefaultPlaces.ToList();
        }
        for (var i = 0; i < BookCount; i++)
        {
            _placed[i] = places[i] >= 0;
            if (Book(i) is not { } book) continue;
            if (!_placed[i])
            {
                book.BookObject!.SetActive(false);
                continue;
            }
            book.PointPos = places[i];
            book.BookObject!.SetActive(true);
            if (Place(places[i]) is { } at) book.BookObject.Transform.Position = at.Position;
        }
        if (_placed.All(static p => p)) ArrangementKit.SetActive(useBookObject, false);
        for (var i = 0; i < BookCount; i++)
        {
            _watched[i] = Book(i)?.PointPos ?? 0;
            if (Book(i) is { BookObject: { } o }) o.GetOrAdd<BookDrag>().Bind(this, i);
        }
        _setUp = true;
    }

    private static bool IsPlaceList(List<int>? places)
    {
        if (places == null || places.Count != BookCount) return false;
        var taken = new bool[BookCount];
        foreach (var p in places)
        {
            if (p < -1 || p >= BookCount) return false;
            if (p < 0) continue;
            if (taken[p]) return false;
            taken[p] = true;
        }
        return true;
    }

    private BookPoint? Book(int i) => i >= 0 && i < bookPoints.Count && i < BookCount && bookPoints[i] is { BookObject: not null } b ? b : null;

    private Transform? Place(int place) => place >= 0 && place < bookPositions.Count ? bookPositions[place] : null;

    // The other books follow their ranks while one is dragged.
    protected override void OnUpdate()
    {
        if (!_setUp) return;
        for (var i = 0; i < BookCount; i++)
        {
            if (Book(i) is not { } book || book.PointPos == _watched[i]) continue;
            _watched[i] = book.PointPos;
            if (!ReferenceEquals(book, draggingBook)) Slide(book);
        }
    }

    private void Slide(BookPoint book)
    {
        if (Place(book.PointPos) is { } at && book.BookObject is { IsAlive: true } o)
            _tweens.Add(Tweens.Move(o.Transform, at.Position, bookMoveTime));
    }

    internal void BeginDrag(int i)
    {
        if (!_setUp || Book(i) is not { } book || !_placed[i]) return;
        book.BookObject!.Transform.SetLastSibling();
        draggingBook = book;
    }

    // Only the books on the shelf are ranked: one not yet found keeps no place, so it cannot be saved as placed.
    internal void Drag(int i)
    {
        if (!_setUp || !_placed[i]) return;
        var shown = Enumerable.Range(0, BookCount).Where(b => _placed[b] && Book(b) != null)
            .OrderBy(b => Book(b)!.BookObject!.Transform.Position.X).ToList();
        for (var rank = 0; rank < shown.Count; rank++) Book(shown[rank])!.PointPos = rank;
    }

    internal void EndDrag(int i)
    {
        if (!_setUp || Book(i) is not { } book || !_placed[i]) return;
        Slide(book);
        Save();
        for (var b = 0; b < BookCount; b++)
            if (!_placed[b] || Book(b) is not { } placed || placed.PointPos != Answer[b]) return;
        passNode?.CheckCompletion();
    }

    private void Save()
    {
        var places = new List<int>(BookCount);
        for (var b = 0; b < BookCount; b++) places.Add(_placed[b] && Book(b) is { } book ? book.PointPos : -1);
        saveObject!.SetValue(places, true);
    }

    /// <summary>Book item <paramref name="bookIndex"/> − 1 used on the drop target: the book goes onto the next free place.</summary>
    public void UseBook(int bookIndex)
    {
        if (!_setUp || Book(bookIndex) is not { } book || _placed[bookIndex]) return;
        var place = _placed.Count(static p => p);
        if (Place(place) is not { } at) return;
        book.PointPos = place;
        book.BookObject!.Transform.Position = at.Position;
        book.BookObject.SetActive(true);
        _placed[bookIndex] = true;
        Save();
        if (place == BookCount - 1) ArrangementKit.SetActive(useBookObject, false);
        if (LevelSubRootScript.Instance is { IsAlive: true } overlay) overlay.UseItem(bookIndex - 1);
        else Log.Error($"{Owner.Path} ({nameof(DrageBookController)}): no level overlay to take book item {bookIndex - 1} from the item bar");
    }

    /// <summary>An item dropped on the drop target: item n is book n + 1; an item that is no book still to find is ignored.</summary>
    public void UseBookItem(int item) => UseBook(item + 1);

    protected override void OnDestroyed() => _tweens.KillAll();
}

/// <summary>Hands a book's drag to its shelf; the book's own drag component, listed before it, moves it.</summary>
public sealed class BookDrag : Component, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    private DrageBookController? _shelf;
    private int _book;

    internal void Bind(DrageBookController shelf, int book)
    {
        _shelf = shelf;
        _book = book;
    }

    void IDragBeginHandler.OnDragBegin(PointerEvent e) => Shelf?.BeginDrag(_book);
    void IDragHandler.OnDrag(PointerEvent e) => Shelf?.Drag(_book);
    void IDragEndHandler.OnDragEnd(PointerEvent e) => Shelf?.EndDrag(_book);

    private DrageBookController? Shelf => _shelf is { IsAlive: true } s ? s : null;
}

/// <summary>A node action: the item a drop on the shelf's drop target carried goes onto the shelf.</summary>
public sealed class UseBookItemAction : NodeCompleteAction
{
    public DrageBookController? shelf;
    public EventMessageSetup? messageHolder;

    public override void OnComplete()
    {
        var holder = messageHolder ??= Owner.Get<EventMessageSetup>();
        if (holder == null || shelf == null)
            Log.ErrorOnce($"usebook:{Owner.Path}", $"{Owner.Path}: {nameof(UseBookItemAction)} needs {(shelf == null ? "a shelf" : "an event setup on its object")}; no book goes on");
        else shelf.UseBookItem(holder.lastEvent.passingInt);
        FinishActing = true;
    }
}
