/// <summary>
/// The overlay's hold on the player's walking. All of the overlay's streams lock under the overlay's id, so only
/// the stream that holds the lock now may release it: one taken off screen must not free the one that replaced it.
/// </summary>
internal sealed class OverlayMovementLock(LevelSubRootScript overlay)
{
    private object? _holder;

    public void Lock(object holder)
    {
        _holder = holder;
        LevelRootScript.Instance?.LockPlayerMovement(true, overlay.Owner.Id);
    }

    public void Unlock(object holder)
    {
        if (!ReferenceEquals(_holder, holder)) return;
        _holder = null;
        LevelRootScript.Instance?.LockPlayerMovement(false, overlay.Owner.Id);
    }
}
