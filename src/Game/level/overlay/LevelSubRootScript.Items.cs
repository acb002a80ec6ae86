using System.Numerics;
using R3;

// The item bar: five cells at the bottom of the overlay, filled from the level's saved list.
public sealed partial class LevelSubRootScript
{
    public const int ItemCellCount = 5;
    private const int PickUpSound = 5;

    /// <summary>One entry of the bar.</summary>
    public sealed class ItemInfo
    {
        /// <summary>Index into the level's item pictures.</summary>
        public int itemIndex;
        public int itemCount;
    }

    /// <summary>The bar, in the order the items were first picked up; kept with the level's slot.</summary>
    public SaveObject<List<ItemInfo>>? itemList;
    public readonly List<ItemCellScript> itemCellList = new();
    private IDisposable? _layoutOff;

    private static string ItemListKey =>
        GameSetting.Main?.SaveTitle.LevelItemTitle is { Length: > 0 } k ? k : nameof(GameSetting.SaveTitles.LevelItemTitle);

    partial void SetUpItemBar()
    {
        if (itemRootLe != null && Rect is { } own) itemRootLe.MinWidth = own.Size.X;
        if (itemRootHlg != null)
        {
            var aspect = Screen.Height <= 0 ? 0f : Screen.Width / (float)Screen.Height;
            var margin = MathF.Round(Math.Clamp(aspect - 0.5f, 0f, 0.5f) * 512f + 2f);
            var p = itemRootHlg.Padding;
            itemRootHlg.Padding = new Padding(margin, margin, p.Top, p.Bottom);
            // The cells keep their places from then on, so a dragged cell can go last in drawing order unmoved. The
            // bar is laid out once first with the overlay's settled width: a fresh overlay has no size yet.
            _layoutOff = Observable.TimerFrame(1).Subscribe(this, static (_, s) => s.FreezeItemBar());
        }
        itemList = new SaveObject<List<ItemInfo>>(ItemListKey, new List<ItemInfo>(), false, 0);
        itemList.value ??= new List<ItemInfo>();
        var bar = itemRootHlg?.Owner ?? itemRootCG?.Owner;
        if (bar == null)
        {
            Log.Error($"{Owner.Path}: LevelSubRootScript item bar is not set; the level has no item bar");
            return;
        }
        for (var i = 0; i < bar.ChildCount && itemCellList.Count < ItemCellCount; i++)
            if (bar.GetChild(i).Get<ItemCellScript>() is { } cell) itemCellList.Add(cell);
        if (itemCellList.Count < ItemCellCount)
            Log.Error($"{bar.Path}: the item bar has {itemCellList.Count} cells, needs {ItemCellCount}");
        updateItems();
    }

    private void FreezeItemBar()
    {
        if (itemRootHlg is not { IsAlive: true } hlg) return;
        if (itemRootLe != null && Rect is { } own) itemRootLe.MinWidth = own.Size.X;
        if (hlg.Rect is { } bar) Layout.RebuildNow(bar);
        hlg.Enabled = false;
    }

    partial void DestroyItemBar() => _layoutOff?.Dispose();

    private List<ItemInfo> Items => itemList?.value ?? new List<ItemInfo>();

    private ItemInfo? Entry(int index)
    {
        foreach (var e in Items)
            if (e.itemIndex == index) return e;
        return null;
    }

    /// <summary>Cells 0..4 show entries 0..4; the rest are empty.</summary>
    public void updateItems()
    {
        var items = Items;
        for (var i = 0; i < itemCellList.Count; i++)
        {
            if (i < items.Count) itemCellList[i].SetItem(items[i].itemIndex, items[i].itemCount);
            else itemCellList[i].SetItem(-1, -1);
        }
    }

    /// <summary>
    /// Puts an item in the bar now (saved at once, or at the level's next save point without <paramref name="autoSave"/>);
    /// the returned stream plays the 1.5 s flight of <paramref name="itemImage"/> into its cell. A full bar, or an
    /// item already held that may not stack, changes nothing.
    /// </summary>
    public Observable<Unit> GetItem(int index, Image? itemImage, bool canSuperPosed, bool autoSave)
    {
        if (itemList == null) return Observable.Return(Unit.Default);
        var from = itemImage?.Transform.Position ?? Vector3.Zero;
        var entry = Entry(index);
        if (!canSuperPosed && entry != null) return Observable.Return(Unit.Default);
        var items = itemList.value;
        if (entry == null && items.Count >= ItemCellCount) return Observable.Return(Unit.Default);
        SoundManager.PlayerEffectSound(PickUpSound, false);
        if (entry != null) entry.itemCount++;
        else items.Add(new ItemInfo { itemIndex = index, itemCount = 1 });
        itemList.Save(autoSave);

        ItemCellScript? cell = null;
        foreach (var c in itemCellList)
            if (c.itemIndex == index) { cell = c; break; }
        if (cell == null && items.Count - 1 < itemCellList.Count) cell = itemCellList[items.Count - 1];
        return Observable.Defer(() => PickUp(index, itemImage, from, cell));
    }

    private Observable<Unit> PickUp(int index, Image? itemImage, Vector3 from, ItemCellScript? cell)
    {
        var holder = new object();
        LockMovement(holder);
        Observable<Unit> flight = Observable.Return(Unit.Default);
        if (itemImage != null && itemImage.Owner.IsAlive)
        {
            var tr = itemImage.Transform;
            var startScale = tr.LocalScale;
            itemImage.Owner.SetActive(true);
            tr.SetLastSibling();
            Tweens.Move(tr, root?.Position ?? tr.Position, 0.5f);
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
                updateItems();
                UnlockMovement(holder);
                return Observable.Return(Unit.Default);
            }))
            .Do(onDispose: () => UnlockMovement(holder));
    }

    private Sprite? ItemSprite(int index) =>
        levelInfo?.levelItems is { } items && index >= 0 && index < items.Count ? items[index] : null;

    /// <summary>Takes one of the item from the bar; an item the bar does not hold is refused with an error.</summary>
    public void UseItem(int index)
    {
        var entry = Entry(index);
        if (itemList == null || entry == null)
        {
            Log.Error($"{Owner.Path}: item {index} is used but the item bar does not hold it; nothing changes");
            return;
        }
        if (entry.itemCount > 1) entry.itemCount--;
        else itemList.value.Remove(entry);
        itemList.Save(true);
        updateItems();
    }

    public bool ContainItemCheck(int index) => Entry(index) != null;

    /// <summary>The world position of the bar cell that shows the item; false (and zero) when no cell does.</summary>
    public bool GetItemCellPosition(int index, out Vector3 pos)
    {
        foreach (var c in itemCellList)
        {
            if (c.itemIndex != index || index < 0) continue;
            pos = c.Transform.Position;
            return true;
        }
        pos = Vector3.Zero;
        return false;
    }

    /// <summary>The bar as stored now, read afresh (deferred writes included).</summary>
    internal static List<ItemInfo> ReadSavedItems() => SaveHandler.GetTempData(ItemListKey, new List<ItemInfo>()) ?? new List<ItemInfo>();
}
