/// <summary>An item placed in a scene (for instance inside a close-up) that the player can drag onto something.</summary>
public sealed class ItemDragScript : ItemDragBehaviour
{
    public int itemIndex = -1;

    protected override int DraggedItem => itemIndex;

    // The first thing under the finger that is not the dragged item, whether in front of it or behind.
    protected override SceneObject? FindDropTarget(IReadOnlyList<PointerHit> hits)
    {
        foreach (var h in hits)
            if (h.Object != null && !IsMine(h.Object)) return h.Object;
        return null;
    }
}
