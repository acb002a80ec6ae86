/// <summary>
/// The home's way into the mini-game selection: its button shows from <see cref="UnlockPoints"/> points on, and a
/// tap opens the selection panel.
/// </summary>
public sealed class MiniGameHomeButton : Component
{
    public const int UnlockPoints = 100;

    /// <summary>Shown from the points on; a child, so this component keeps listening while it is hidden.</summary>
    public Button? button;

    private Action<int>? _pointsChanged;

    protected override void OnFirstRun()
    {
        if (button == null)
        {
            Log.Error($"{Owner.Path}: MiniGameHomeButton has no button; the mini-games cannot be opened from here");
            return;
        }
        button.Clicks.Subscribe(static _ =>
        {
            if (StatsManager.PointCount >= UnlockPoints) MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.MiniGameSelectionPanel));
        }).AddTo(this);
        _pointsChanged = _ => Refresh();
        StatsManager.OnPointCountChange += _pointsChanged;
        Refresh();
    }

    private void Refresh()
    {
        if (button != null && button.IsAlive) button.Owner.SetActive(StatsManager.PointCount >= UnlockPoints);
    }

    protected override void OnDestroyed()
    {
        if (_pointsChanged != null) StatsManager.OnPointCountChange -= _pointsChanged;
        _pointsChanged = null;
    }
}
