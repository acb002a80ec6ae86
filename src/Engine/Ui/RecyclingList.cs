using System.Numerics;
using R3;

namespace Engine;

public enum ListOrientation { Vertical, Horizontal }

/// <summary>Non-generic side of a list cell; derive cells from <see cref="RecyclingCell{TItem, TContext}"/>.</summary>
public abstract class RecyclingCellBase : Component
{
    /// <summary>The item index the cell shows; -1 while it waits in the pool.</summary>
    public int Index { get; internal set; } = -1;

    public RecyclingListBase? List { get; internal set; }

    /// <summary>
    /// Called each time the list places the cell: where its centre lies in the viewport along the list,
    /// 0 at the leading edge (top or left), 0.5 at the centre, 1 at the trailing edge.
    /// </summary>
    public virtual void UpdatePosition(float position) { }

    internal abstract void InitFrom(RecyclingListBase list);
    internal abstract void BindFrom(RecyclingListBase list, int index);
}

/// <summary>A cell of a <see cref="RecyclingList{TItem, TContext}"/>: initialised once with the list's context, then bound to item after item.</summary>
public abstract class RecyclingCell<TItem, TContext> : RecyclingCellBase
{
    public TItem? Item { get; private set; }
    public TContext? Context { get; private set; }

    /// <summary>Called once when the cell is created (and again if the list's context is replaced).</summary>
    public virtual void Init(TContext context) { }

    /// <summary>Called each time the cell is bound to an item, and on refreshes.</summary>
    public virtual void UpdateContent(TItem item) { }

    internal sealed override void InitFrom(RecyclingListBase list)
    {
        if (list is not RecyclingList<TItem, TContext> l) return;
        Context = l.Context;
        Init(l.Context!);
    }

    internal sealed override void BindFrom(RecyclingListBase list, int index)
    {
        if (list is not RecyclingList<TItem, TContext> l) return;
        Item = l.Items[index];
        UpdateContent(Item);
    }
}

/// <summary>
/// A virtualised list over a <see cref="ScrollView"/> (its own object's unless set): only the cells in view exist,
/// recycled from a pool as the list scrolls. Positions are distances along the list from the content's leading
/// edge (top, or left). In carousel mode the first and last items can reach the centre, cells are placed in the
/// viewport around the centred item, and a released drag snaps to the nearest item.
/// </summary>
public abstract class RecyclingListBase : Component
{
    private sealed class Slot
    {
        public SceneObject Object = null!;
        public UiRect? Rect;
        public RecyclingCellBase? Cell;
        public int Index = -1;
    }

    private readonly List<Slot> _active = new();
    private readonly List<Slot> _free = new();
    private readonly List<Slot?> _scratch = new();
    private ScrollView? _scroller;
    private ScrollView? _subscribed;
    private float _cellSize = 100;
    private float _spacing;
    private float _paddingHead;
    private float _paddingTail;
    private ListOrientation _orientation;
    private bool _carousel;
    private bool _dragEnabled = true;
    private float _lastViewLength = float.NaN;
    private int _selected = -1;
    private Tween? _scrollTween;
    private Subject<int>? _selection;
    private Subject<float>? _position;
    private readonly Action _onMoved, _onDragBegan, _onDragEnded;

    protected RecyclingListBase()
    {
        _onMoved = OnScrolled;
        _onDragBegan = KillScroll;
        _onDragEnded = OnDragEnded;
    }

    /// <summary>The scroll view that moves the list; the one on this object when unset.</summary>
    public ScrollView? Scroller
    {
        get => _scroller ?? Owner?.Get<ScrollView>();
        set { _scroller = value; Subscribe(); Relayout(); }
    }

    /// <summary>Cells are made from this template, or else copied from <see cref="CellPrototype"/>.</summary>
    public Template? CellTemplate { get; set; }
    /// <summary>A live object (usually inactive) that cells are copied from.</summary>
    public SceneObject? CellPrototype { get; set; }

    /// <summary>Length of each cell along the list.</summary>
    public float CellSize { get => _cellSize; set { _cellSize = value; Relayout(); } }
    public float Spacing { get => _spacing; set { _spacing = value; Relayout(); } }
    public ListOrientation Orientation { get => _orientation; set { _orientation = value; Relayout(); } }
    public float PaddingHead { get => _paddingHead; set { _paddingHead = value; Reflow(); } }
    public float PaddingTail { get => _paddingTail; set { _paddingTail = value; Reflow(); } }
    public bool Carousel { get => _carousel; set { _carousel = value; Relayout(); } }
    public float SnapDuration { get; set; } = 0.25f;
    public Ease SnapEase { get; set; } = Ease.OutCubic;

    public bool DragEnabled
    {
        get => _dragEnabled;
        set { _dragEnabled = value; if (Scroller is { } s) s.AcceptsDrag = value; }
    }

    /// <summary>Number of items.</summary>
    public abstract int Count { get; }

    /// <summary>Cells made so far, in view and pooled.</summary>
    public int CellCount => _active.Count + _free.Count;

    /// <summary>First and last item index bound to a cell; -1 when none is.</summary>
    public int FirstBoundIndex => _active.Count > 0 ? _active[0].Index : -1;
    public int LastBoundIndex => _active.Count > 0 ? _active[^1].Index : -1;

    /// <summary>The cell object showing an item, if it is in view.</summary>
    public SceneObject? CellFor(int index)
    {
        for (var i = 0; i < _active.Count; i++) if (_active[i].Index == index) return _active[i].Object;
        return null;
    }

    /// <summary>Distance from one cell's leading edge to the next one's.</summary>
    public float Stride => Math.Max(0.0001f, _cellSize + _spacing);

    private UiRect? ViewRect => Scroller is { } s ? s.Viewport ?? s.Rect : null;
    private UiRect? ContentRect => Scroller?.Content;
    private float ViewLength => ViewRect is { } v ? (_orientation == ListOrientation.Vertical ? v.Size.Y : v.Size.X) : 0f;
    private float CarouselInset => _carousel ? (ViewLength - _cellSize) * 0.5f : 0f;
    private float Head => _paddingHead + CarouselInset;
    private float Tail => _paddingTail + CarouselInset;

    public float ContentLength
    {
        get
        {
            var n = Count;
            return Head + Tail + (n > 0 ? n * _cellSize + (n - 1) * _spacing : 0);
        }
    }

    /// <summary>How far the list can scroll.</summary>
    public float ScrollRange => Math.Max(0f, ContentLength - ViewLength);

    /// <summary>Scrolled distance: how far the content's leading edge lies before the viewport's.</summary>
    public float ScrollPosition
    {
        get
        {
            if (ContentRect is not { } c) return 0f;
            return _orientation == ListOrientation.Vertical ? c.AnchoredPosition.Y : -c.AnchoredPosition.X;
        }
        set
        {
            if (Scroller is not { } s || s.Content is not { } c) return;
            var p = c.AnchoredPosition;
            if (_orientation == ListOrientation.Vertical) p.Y = value; else p.X = -value;
            s.SetContentPosition(p);
        }
    }

    /// <summary>0 at the head, 1 at the tail.</summary>
    public float NormalizedPosition
    {
        get { var range = ScrollRange; return range > 0 ? ScrollPosition / range : 0f; }
        set => ScrollPosition = Math.Clamp(value, 0f, 1f) * ScrollRange;
    }

    /// <summary>
    /// The scroll position counted in items: i when item i sits at the leading edge (at the centre for a carousel).
    /// </summary>
    public float ItemPosition => (ScrollPosition - _paddingHead) / Stride;

    /// <summary>The item nearest to <see cref="ItemPosition"/>; -1 for an empty list.</summary>
    public int SelectedIndex => _selected;

    /// <summary>Emits the selected index whenever it changes.</summary>
    public Observable<int> SelectionChanged => Destroyed ? Observable.Empty<int>() : (_selection ??= new Subject<int>());

    /// <summary>Emits <see cref="ItemPosition"/> whenever the list moves.</summary>
    public Observable<float> PositionChanged => Destroyed ? Observable.Empty<float>() : (_position ??= new Subject<float>());

    /// <summary>
    /// The scroll position that puts an item's point at <paramref name="alignment"/> (0 leading edge, 0.5 centre,
    /// 1 trailing edge) on the same point of the viewport. Not limited to the scroll range.
    /// </summary>
    public float PositionForIndex(int index, float alignment = 0f) =>
        Head + index * Stride + alignment * (_cellSize - ViewLength);

    private float Limit(float position)
    {
        if (Scroller is { MovementType: ScrollMovement.Unrestricted }) return position;
        return Math.Clamp(position, 0f, ScrollRange);
    }

    /// <summary>Moves at once so the item sits at the alignment (within the scroll range).</summary>
    public void JumpTo(int index, float alignment = 0f)
    {
        KillScroll();
        Scroller?.StopMovement();
        ScrollPosition = Limit(PositionForIndex(index, alignment));
    }

    /// <summary>
    /// Scrolls to put the item at the alignment over a duration in real seconds, then calls <paramref name="onDone"/>.
    /// A duration of zero or less moves at once and calls it at once. A drag or a new scroll cancels the move
    /// (and its call). Returns the tween, or null when the move was immediate.
    /// </summary>
    public Tween? ScrollTo(int index, float duration, Ease ease = Ease.OutQuad, float alignment = 0f, Action? onDone = null)
    {
        KillScroll();
        Scroller?.StopMovement();
        var target = Limit(PositionForIndex(index, alignment));
        if (duration <= 0f)
        {
            ScrollPosition = target;
            try { onDone?.Invoke(); }
            catch (Exception e) { Log.Error($"{Owner.Path}: scroll completion failed", e); }
            return null;
        }
        var tween = Tweens.Float(() => ScrollPosition, v => ScrollPosition = v, target, duration, Owner).Ease(ease).RealTime();
        tween.OnComplete(() =>
        {
            Release(tween);
            onDone?.Invoke();
        });
        tween.OnKill(() => Release(tween));
        _scrollTween = tween;
        if (Scroller is { } s) s.Held = true;
        return tween;
    }

    private void KillScroll()
    {
        var t = _scrollTween;
        if (t == null) return;
        Release(t);
        if (t.IsActive) t.Kill();
    }

    private void Release(Tween t)
    {
        if (!ReferenceEquals(_scrollTween, t)) return;
        _scrollTween = null;
        if (Scroller is { } s) s.Held = false;
    }

    /// <summary>Sizes the content for the items and rebinds every cell in view.</summary>
    public void Relayout()
    {
        if (!Configure()) return;
        UpdateCells(true);
    }

    /// <summary>Binds the cells in view to their items again (after the items changed in place).</summary>
    public void RefreshVisible()
    {
        for (var i = 0; i < _active.Count; i++) Bind(_active[i]);
    }

    /// <summary>After a padding change: the content resizes and cells move; cells keep their items.</summary>
    private void Reflow()
    {
        if (!Configure()) return;
        UpdateCells(false);
    }

    private bool Configure()
    {
        if (!Created || Owner == null || Destroyed || Scroller is not { } s || s.Content is not { } c || ViewRect == null) return false;
        s.Horizontal = _orientation == ListOrientation.Horizontal;
        s.Vertical = _orientation == ListOrientation.Vertical;
        s.AcceptsDrag = _dragEnabled;
        var length = ContentLength;
        if (_orientation == ListOrientation.Vertical)
        {
            c.AnchorMin = new Vector2(0, 1);
            c.AnchorMax = new Vector2(1, 1);
            c.Pivot = new Vector2(0.5f, 1);
            c.SizeDelta = new Vector2(0, length);
        }
        else
        {
            c.AnchorMin = new Vector2(0, 0);
            c.AnchorMax = new Vector2(0, 1);
            c.Pivot = new Vector2(0, 0.5f);
            c.SizeDelta = new Vector2(length, 0);
        }
        _lastViewLength = ViewLength;
        return true;
    }

    private bool _updating;
    private bool _updateAgain;

    private void UpdateCells(bool rebindAll)
    {
        // A cell callback may scroll the list; that pass runs after this one rather than inside it.
        if (_updating) { _updateAgain = true; return; }
        _updating = true;
        try
        {
            UpdateCellsOnce(rebindAll);
            for (var guard = 0; _updateAgain && guard < 4; guard++)
            {
                _updateAgain = false;
                UpdateCellsOnce(false);
            }
        }
        finally
        {
            _updating = false;
            _updateAgain = false;
        }
    }

    private void UpdateCellsOnce(bool rebindAll)
    {
        if (Scroller is not { Content: { } content } || ViewRect is not { } view) return;
        var n = Count;
        var s = ScrollPosition;
        var viewLength = ViewLength;
        var stride = Stride;
        var head = Head;
        int first, last;
        if (n == 0 || viewLength <= 0) { first = 0; last = -1; }
        else
        {
            // Item i shows while its span [head + i·stride, + cell size] overlaps [s, s + view].
            first = Math.Max(0, (int)MathF.Floor((s - head - _cellSize) / stride) + 1);
            last = Math.Min(n - 1, (int)MathF.Ceiling((s + viewLength - head) / stride) - 1);
        }

        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var slot = _active[i];
            if (slot.Index >= first && slot.Index <= last && slot.Object.IsAlive) continue;
            _active.RemoveAt(i);
            Release(slot);
        }

        var count = Math.Max(0, last - first + 1);
        _scratch.Clear();
        for (var i = 0; i < count; i++) _scratch.Add(null);
        for (var i = 0; i < _active.Count; i++) _scratch[_active[i].Index - first] = _active[i];
        _active.Clear();
        var parent = _carousel ? view.Owner : content.Owner;
        for (var k = 0; k < count; k++)
        {
            var slot = _scratch[k];
            var fresh = slot == null;
            if (slot == null)
            {
                slot = Acquire(parent);
                if (slot == null) continue;
            }
            slot.Index = first + k;
            if (slot.Cell != null) slot.Cell.Index = slot.Index;
            _active.Add(slot);
            if (fresh || rebindAll) Bind(slot);
            Place(slot, s, viewLength, head, stride);
        }
        _scratch.Clear();
        UpdateSelection();
    }

    private void Place(Slot slot, float s, float viewLength, float head, float stride)
    {
        var lead = head + slot.Index * stride;
        if (slot.Rect is { } r)
        {
            var offset = _carousel ? lead - s : lead;
            var size = r.SizeDelta;
            var pivot = r.Pivot;
            if (_orientation == ListOrientation.Vertical)
            {
                r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1);
                r.SizeDelta = new Vector2(size.X, _cellSize);
                r.AnchoredPosition = new Vector2((pivot.X - 0.5f) * size.X, -(offset + _cellSize * (1 - pivot.Y)));
            }
            else
            {
                r.AnchorMin = r.AnchorMax = new Vector2(0, 0.5f);
                r.SizeDelta = new Vector2(_cellSize, size.Y);
                r.AnchoredPosition = new Vector2(offset + _cellSize * pivot.X, (pivot.Y - 0.5f) * size.Y);
            }
        }
        if (slot.Cell == null) return;
        var position = viewLength > 0 ? (lead + _cellSize * 0.5f - s) / viewLength : 0.5f;
        try { slot.Cell.UpdatePosition(position); }
        catch (Exception e) { Log.Error($"{slot.Object.Path}: cell position update failed", e); }
    }

    private void Bind(Slot slot)
    {
        if (slot.Cell == null || slot.Index < 0 || slot.Index >= Count) return;
        try { slot.Cell.BindFrom(this, slot.Index); }
        catch (Exception e) { Log.Error($"{slot.Object.Path}: cell content update failed for item {slot.Index}", e); }
    }

    private Slot? Acquire(SceneObject parent)
    {
        while (_free.Count > 0)
        {
            var slot = _free[^1];
            _free.RemoveAt(_free.Count - 1);
            if (!slot.Object.IsAlive) continue;
            if (!ReferenceEquals(slot.Object.Parent, parent)) slot.Object.SetParent(parent, false);
            slot.Object.SetActive(true);
            return slot;
        }
        var obj = CreateCell(parent);
        if (obj == null) return null;
        var created = new Slot { Object = obj, Rect = obj.Rect, Cell = obj.Get<RecyclingCellBase>() };
        if (created.Cell != null)
        {
            created.Cell.List = this;
            try { created.Cell.InitFrom(this); }
            catch (Exception e) { Log.Error($"{obj.Path}: cell initialisation failed", e); }
        }
        return created;
    }

    private SceneObject? CreateCell(SceneObject parent)
    {
        SceneObject obj;
        if (CellTemplate != null) obj = Templates.Instantiate(CellTemplate, parent);
        else if (CellPrototype is { IsAlive: true } proto)
        {
            obj = Templates.InstantiateSibling(proto);
            obj.SetParent(parent, false);
        }
        else
        {
            Log.ErrorOnce("list-cell:" + Owner.Id, $"{Owner.Path}: the list has no cell template or prototype");
            return null;
        }
        obj.SetActive(true);
        return obj;
    }

    private void Release(Slot slot)
    {
        slot.Index = -1;
        if (slot.Cell != null) slot.Cell.Index = -1;
        if (!slot.Object.IsAlive) return;
        slot.Object.SetActive(false);
        _free.Add(slot);
    }

    /// <summary>Runs Init again on every cell (after the shared context was replaced).</summary>
    private protected void ReinitCells()
    {
        for (var i = 0; i < _active.Count; i++) Reinit(_active[i]);
        for (var i = 0; i < _free.Count; i++) Reinit(_free[i]);

        void Reinit(Slot slot)
        {
            if (slot.Cell == null) return;
            try { slot.Cell.InitFrom(this); }
            catch (Exception e) { Log.Error($"{slot.Object.Path}: cell initialisation failed", e); }
        }
    }

    private void UpdateSelection()
    {
        var n = Count;
        var sel = n == 0 ? -1 : Math.Clamp((int)MathF.Round(ItemPosition), 0, n - 1);
        if (sel == _selected) return;
        _selected = sel;
        if (_selection == null) return;
        try { _selection.OnNext(sel); }
        catch (Exception e) { Log.Error($"{Owner.Path}: SelectionChanged subscriber failed", e); }
    }

    private void OnScrolled()
    {
        UpdateCells(false);
        if (_position == null) return;
        try { _position.OnNext(ItemPosition); }
        catch (Exception e) { Log.Error($"{Owner.Path}: PositionChanged subscriber failed", e); }
    }

    private void OnDragEnded()
    {
        if (!_carousel || Count == 0 || Scroller is not { } s) return;
        // A flick carries on to the item it is heading for: look a tenth of a second ahead at the release speed.
        var speed = _orientation == ListOrientation.Vertical ? s.Velocity.Y : -s.Velocity.X;
        var ahead = ItemPosition + speed / Stride * 0.1f;
        var target = Math.Clamp((int)MathF.Round(ahead), 0, Count - 1);
        ScrollTo(target, SnapDuration, SnapEase, 0.5f);
    }

    private void Subscribe()
    {
        var s = IsActiveAndEnabled ? Scroller : null;
        if (ReferenceEquals(s, _subscribed)) return;
        if (_subscribed != null)
        {
            _subscribed.Moved -= _onMoved;
            _subscribed.DragBegan -= _onDragBegan;
            _subscribed.DragEnded -= _onDragEnded;
        }
        _subscribed = s;
        if (s == null) return;
        s.Moved += _onMoved;
        s.DragBegan += _onDragBegan;
        s.DragEnded += _onDragEnded;
    }

    protected internal override void OnEnabled()
    {
        Subscribe();
        Relayout();
    }

    protected internal override void OnLateUpdate()
    {
        // The viewport changed size (a resized screen, a layout): lay the list out again.
        if (ViewRect != null && ViewLength != _lastViewLength) Reflow();
    }

    protected internal override void OnDisabled()
    {
        KillScroll();
        Subscribe();
    }

    protected internal override void OnDestroyed()
    {
        Subscribe();
        _selection?.OnCompleted();
        _selection?.Dispose();
        _selection = null;
        _position?.OnCompleted();
        _position?.Dispose();
        _position = null;
    }
}

/// <summary>A recycling list of items of one type, with one context shared by all its cells.</summary>
public class RecyclingList<TItem, TContext> : RecyclingListBase
{
    private IReadOnlyList<TItem> _items = Array.Empty<TItem>();
    private TContext? _context;

    public IReadOnlyList<TItem> Items => _items;

    /// <summary>Shared by every cell; cells get it in <see cref="RecyclingCell{TItem, TContext}.Init"/>.</summary>
    public TContext? Context
    {
        get => _context;
        set
        {
            if (EqualityComparer<TContext>.Default.Equals(_context, value)) return;
            _context = value;
            ReinitCells();
        }
    }

    public override int Count => _items.Count;

    /// <summary>Replaces the items and lays the list out again.</summary>
    public void SetItems(IReadOnlyList<TItem> items)
    {
        _items = items ?? Array.Empty<TItem>();
        Relayout();
    }
}
