using System.Numerics;
using R3;

/// <summary>One cell of the item bar: the item's picture, its count badge and a second copy standing for the rest of a stack.</summary>
public sealed class ItemCellScript : ItemDragBehaviour
{
    public Text? itemCountText;
    public Image? item_surplus;
    public int itemIndex = -1;
    public int itemCount = -1;

    protected override int DraggedItem => itemIndex;

    private static Sprite? ItemSprite(int index) =>
        PuzzleLevelInfo.currentLevel?.levelItems is { } items && index >= 0 && index < items.Count ? items[index] : null;

    /// <summary>Shows an entry of the bar; index −1 empties the cell. Cancels a fly-back under way.</summary>
    public void SetItem(int index, int count)
    {
        StopMoveBack();
        itemIndex = index;
        itemCount = count;
        if (itemImgTr != null)
        {
            itemImgTr.LocalScale = Vector3.One;
            itemImgTr.LocalPosition = Vector3.Zero;
        }
        var image = ItemImage;
        if (index < 0)
        {
            ShowCount(false);
            itemImgTr?.Owner.SetActive(false);
            item_surplus?.Owner.SetActive(false);
            if (itemImgTr != null) itemImgTr.Owner.Name = "Empty";
            return;
        }
        var sprite = ItemSprite(index);
        if (image != null)
        {
            image.Sprite = sprite;
            image.Color = image.Color with { A = 1f };
            image.Owner.SetActive(true);
            image.Owner.Name = sprite?.Name ?? "Item" + index;
        }
        if (item_surplus != null)
        {
            item_surplus.Sprite = sprite;
            item_surplus.Owner.SetActive(true);
        }
        ShowCount(count > 1);
        if (count > 1 && itemCountText != null) itemCountText.Value = count.ToString();
    }

    private void ShowCount(bool show)
    {
        if (itemCountText == null) return;
        itemCountText.Owner.SetActive(show);
        itemCountText.Owner.Parent?.SetActive(show);
    }

    /// <summary>
    /// The cell's half of a pick-up: its picture takes the picked image's place and size, cross-fading with it when
    /// the sprites differ, waits 0.5 s and settles into the cell over 0.5 s.
    /// </summary>
    public Observable<Unit> GetItem(int itemIndex, Image? targetImage) => Observable.Defer(() =>
    {
        var image = ItemImage;
        if (itemImgTr == null || image == null) return Observable.Return(Unit.Default);
        var sprite = ItemSprite(itemIndex);
        if (targetImage != null && targetImage.Owner.IsAlive)
        {
            itemImgTr.Position = targetImage.Transform.Position;
            var width = itemImgTr is UiRect own ? own.Size.X : 0f;
            if (targetImage.Rect is { } tr && width > 0f)
            {
                var s = MathF.Max(tr.Size.X, tr.Size.Y) / width / 1.2f;
                itemImgTr.LocalScale = new Vector3(s, s, s);
            }
        }
        image.Sprite = sprite;
        image.Owner.SetActive(true);
        if (!ReferenceEquals(targetImage?.ActiveSprite, sprite))
        {
            image.Color = image.Color with { A = 0f };
            Tweens.Fade(image, 1f, 0.5f);
        }
        var tr2 = itemImgTr;
        return Observable.Timer(TimeSpan.FromSeconds(0.5)).Do(_ =>
            {
                Tweens.LocalMove(tr2, Vector3.Zero, 0.5f);
                Tweens.Scale(tr2, 1f, 0.5f);
            })
            .Concat(Observable.Timer(TimeSpan.FromSeconds(0.5)))
            .AsUnitObservable();
    });

    // The picked-up one leaves; with no stack behind it the cell looks empty.
    protected override void BeganDrag()
    {
        if (itemCount < 2) item_surplus?.Owner.SetActive(false);
        else if (itemCountText != null) itemCountText.Value = (itemCount - 1).ToString();
        Transform.SetLastSibling();
    }

    protected override void MovedBack()
    {
        item_surplus?.Owner.SetActive(true);
        if (itemCountText != null) itemCountText.Value = itemCount.ToString();
    }

    // Behind the cell: the first thing under the finger, after the cell's own parts, that is not part of the cell.
    protected override SceneObject? FindDropTarget(IReadOnlyList<PointerHit> hits)
    {
        var marked = false;
        foreach (var h in hits)
        {
            if (h.Object == null) continue;
            if (IsMine(h.Object)) { marked = true; continue; }
            if (marked) return h.Object;
        }
        return null;
    }
}
