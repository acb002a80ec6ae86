using R3;

/// <summary>One room of a level's world, shown while the player's room bits lie inside its tag.</summary>
public sealed class RoomController : Component
{
    /// <summary>One or more room bits; unique within a level.</summary>
    public uint roomTag;
    public bool hideTipButton;
    public bool hidePlayer;

    public uint RoomTag => roomTag;

    private IDisposable? _pendingFlags;

    public void SetRoom(bool active)
    {
        Owner.SetActive(active);
        _pendingFlags?.Dispose();
        _pendingFlags = null;
        if (!active) return;
        // A frame later, so that when several rooms are shown at once the last one shown has the final say.
        _pendingFlags = Observable.TimerFrame(1).Subscribe(this, static (_, r) => r.ApplyFlags());
    }

    private void ApplyFlags()
    {
        _pendingFlags = null;
        if (!IsAlive) return;
        if (LevelSubRootScript.Instance is { IsAlive: true } overlay)
        {
            if (hideTipButton) overlay.HideTipPanel();
            else overlay.ShowTipPanel();
        }
        var root = LevelRootScript.Instance;
        if (root == null) return;
        if (hidePlayer) root.HidePlayer();
        else root.ShowPlayer();
    }

    protected override void OnDestroyed()
    {
        _pendingFlags?.Dispose();
        _pendingFlags = null;
    }
}
