/// <summary>The player's free store items left, out of five, on the text of its object.</summary>
public sealed class StoreFreeCountTextScript : Component
{
    private Text? _text;
    /// <summary>
    /// Kept in a field so that OnDestroyed removes the same delegate; left subscribed, the static
    /// event would go on holding this component after its object is gone.
    /// </summary>
    private Action<int>? _listener;

    protected override void OnCreated()
    {
        _text = Get<Text>();
        if (_text == null) Log.Error($"{Owner.Path}: StoreFreeCountTextScript has no text to write on");
        // Subscribing alone writes nothing, so the current count goes on the text first.
        setText(StatsManager.RemainStoreFreeCount);
        _listener = setText;
        StatsManager.OnStoreFreeItemGetChange += _listener;
    }

    public void setText(int count)
    {
        if (_text != null) _text.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/5", count);
    }

    protected override void OnDestroyed()
    {
        if (_listener != null) StatsManager.OnStoreFreeItemGetChange -= _listener;
        _listener = null;
    }
}
