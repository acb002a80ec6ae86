using System.Numerics;
using R3;
using BarEntry = LevelSubRootScript.ItemInfo;

/// <summary>
/// The item bar: five cells at the bottom of the overlay, filled from the level's saved list in the order the
/// items were first picked up. A picked-up item flies into its cell; the bar fades away while a dialog shows.
/// </summary>
internal sealed class OverlayItemBar(LevelSubRootScript overlay)
{
    private const int PickUpSound = 5;

    /// <summary>The bar, in the order the items were first picked up; kept with the level's slot.</summary>
    public SaveObject<List<BarEntry>>? ItemList;
    public readonly List<ItemCellScript> Cells = new();
    public readonly SerialDisposable Fade = new();
    private IDisposable? _layoutOff;

    private static string ItemListKey =>
        GameSetting.Main?.SaveTitle.LevelItemTitle is { Length: > 0 } k ? k : nameof(GameSetting.SaveTitles.LevelItemTitle);

    public void SetUp()
    {
        var o = overlay;
        if (o.itemRootLe != null && o.Rect is { } own) o.itemRootLe.MinWidth = own.Size.X;
        if (o.itemRootHlg != null)
        {
            var aspect = Screen.Height <= 0 ? 0f : Screen.Width / (float)Screen.Height;
            var margin = MathF.Round(Math.Clamp(aspect - 0.5f, 0f, 0.5f) * 512f + 2f);
            var p = o.itemRootHlg.Padding;
            o.itemRootHlg.Padding = new Padding(margin, margin, p.Top, p.Bottom);
            // The cells keep their places from then on, so a dragged cell can go last in drawing order unmoved. The
            // bar is laid out once first with the overlay's settled width: a fresh overlay has no size yet.
            _layoutOff = Observable.TimerFrame(1).Subscribe(this, static (_, s) => s.Freeze());
        }
        ItemList = new SaveObject<List<BarEntry>>(ItemListKey, new List<BarEntry>(), false, 0);
        ItemList.value ??= new List<BarEntry>();
        var bar = o.itemRootHlg?.Owner ?? o.itemRootCG?.Owner;
        if (bar == null)
        {
            Log.Error($"{o.Owner.Path}: LevelSubRootScript item bar is not set; the level has no item bar");
            return;
        }
        for (var i = 0; i < bar.ChildCount && Cells.Count < LevelSubRootScript.ItemCellCount; i++)
            if (bar.GetChild(i).Get<ItemCellScript>() is { } cell) Cells.Add(cell);
        if (Cells.Count < LevelSubRootScript.ItemCellCount)
            Log.Error($"{bar.Path}: the item bar has {Cells.Count} cells, needs {LevelSubRootScript.ItemCellCount}");
        Update();
    }

    private void Freeze()
    {
        var o = overlay;
        if (o.itemRootHlg is not { IsAlive: true } hlg) return;
        if (o.itemRootLe != null && o.Rect is { } own) o.itemRootLe.MinWidth = own.Size.X;
        if (hlg.Rect is { } bar) Layout.RebuildNow(bar);
        hlg.Enabled = false;
    }

    private List<BarEntry> Items => ItemList?.value ?? new List<BarEntry>();

    private BarEntry? Entry(int index)
    {
        foreach (var e in Items)
            if (e.itemIndex == index) return e;
        return null;
    }

    /// <summary>Cells 0..4 show entries 0..4; the rest are empty.</summary>
    public void Update()
    {
        var items = Items;
        for (var i = 0; i < Cells.Count; i++)
        {
            if (i < items.Count) Cells[i].SetItem(items[i].itemIndex, items[i].itemCount);
            else Cells[i].SetItem(-1, -1);
        }
    }

    /// <summary>
    /// Puts an item in the bar now (saved at once, or at the level's next save point without <paramref name="autoSave"/>);
    /// the returned stream plays the 1.5 s flight of <paramref name="itemImage"/> into its cell. A full bar, or an
    /// item already held that may not stack, changes nothing.
    /// </summary>
    public Observable<Unit> Get(int index, Image? itemImage, bool canSuperPosed, bool autoSave)
    {
        if (ItemList == null) return Observable.Return(Unit.Default);
        var from = itemImage?.Transform.Position ?? Vector3.Zero;
        var entry = Entry(index);
        if (!canSuperPosed && entry != null) return Observable.Return(Unit.Default);
        var items = ItemList.value;
        if (entry == null && items.Count >= LevelSubRootScript.ItemCellCount) return Observable.Return(Unit.Default);
        SoundManager.PlayerEffectSound(PickUpSound, false);
        if (entry != null) entry.itemCount++;
        else items.Add(new BarEntry { itemIndex = index, itemCount = 1 });
        ItemList.Save(autoSave);

        ItemCellScript? cell = null;
        foreach (var c in Cells)
            if (c.itemIndex == index) { cell = c; break; }
        if (cell == null && items.Count - 1 < Cells.Count) cell = Cells[items.Count - 1];
        return Observable.Defer(() => PickUp(index, itemImage, from, cell));
    }

    private Observable<Unit> PickUp(int index, Image? itemImage, Vector3 from, ItemCellScript? cell)
    {
        var holder = new object();
        overlay.MovementLock.Lock(holder);
        Observable<Unit> flight = Observable.Return(Unit.Default);
        if (itemImage != null && itemImage.Owner.IsAlive)
        {
            var tr = itemImage.Transform;
            var startScale = tr.LocalScale;
            itemImage.Owner.SetActive(true);
            tr.SetLastSibling();
            Tweens.Move(tr, overlay.root?.Position ?? tr.Position, 0.5f);
            Tweens.Scale(tr, startScale * 1.2f, 0.5f).Ease(Ease.Linear);
            var own = ItemSprite(index);
            flight = Observable.Timer(TimeSpan.FromSeconds(0.5)).Do(_ =>
            {
                if (!itemImage.Owner.IsAlive) return;
                if (own != null && ReferenceEquals(itemImage.ActiveSprite, own))
                {
                    itemImage.Owner.SetActive(false);
                    return;
                }
                Tweens.Fade(itemImage, 0f, 0.5f).OnComplete(() =>
                {
                    if (!itemImage.Owner.IsAlive) return;
                    itemImage.Color = itemImage.Color with { A = 1f };
                    itemImage.Owner.SetActive(false);
                    tr.LocalScale = Vector3.One;
                    tr.Position = from;
                });
            }).AsUnitObservable();
        }
        var settle = cell != null ? cell.GetItem(index, itemImage) : Observable.Return(Unit.Default);
        return flight.Concat(settle).IgnoreElements()
            .Concat(Observable.Defer(() =>
            {
                Update();
                overlay.MovementLock.Unlock(holder);
                return Observable.Return(Unit.Default);
            }))
            .Do(onDispose: () => overlay.MovementLock.Unlock(holder));
    }

    private Sprite? ItemSprite(int index) =>
        overlay.levelInfo?.levelItems is { } items && index >= 0 && index < items.Count ? items[index] : null;

    /// <summary>Takes one of the item from the bar; an item the bar does not hold is refused with an error.</summary>
    public void Use(int index)
    {
        var entry = Entry(index);
        if (ItemList == null || entry == null)
        {
            Log.Error($"{overlay.Owner.Path}: item {index} is used but the item bar does not hold it; nothing changes");
            return;
        }
        if (entry.itemCount > 1) entry.itemCount--;
        else ItemList.value.Remove(entry);
        ItemList.Save(true);
        Update();
    }

    public bool Contains(int index) => Entry(index) != null;

    /// <summary>The world position of the bar cell that shows the item; false (and zero) when no cell does.</summary>
    public bool CellPosition(int index, out Vector3 pos)
    {
        foreach (var c in Cells)
        {
            if (c.itemIndex != index || index < 0) continue;
            pos = c.Transform.Position;
            return true;
        }
        pos = Vector3.Zero;
        return false;
    }

    /// <summary>The bar as stored now, read afresh (deferred writes included).</summary>
    public static List<BarEntry> ReadSaved() => SaveHandler.GetTempData(ItemListKey, new List<BarEntry>()) ?? new List<BarEntry>();

    /// <summary>A dialog begins: the bar goes and fades out.</summary>
    public void HideForDialog()
    {
        if (overlay.itemRootCG is not { } bar) return;
        bar.Owner.SetActive(false);
        FadeTo(bar, 0f);
    }

    /// <summary>The item bar's part of the overlay's reset: after a dialog the bar comes back and fades in.</summary>
    public void Reset(bool afterDialog)
    {
        if (!afterDialog || overlay.itemRootCG is not { } bar) return;
        bar.Owner.SetActive(true);
        FadeTo(bar, 1f);
    }

    private void FadeTo(UiGroup bar, float alpha)
    {
        var t = Tweens.Fade(bar, alpha, 0.3f);
        Fade.Disposable = Disposable.Create(t, static tw => tw.Kill());
    }

    public void Dispose()
    {
        Fade.Dispose();
        _layoutOff?.Dispose();
    }
}
