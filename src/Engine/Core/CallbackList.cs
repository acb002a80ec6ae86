namespace Engine;

/// <summary>
/// Operations bound in content ("on click, call X.Y(arg)"). Entries are bound to delegates once, at load;
/// invoking runs them in order, and one that throws is logged without stopping the rest.
/// </summary>
public sealed class CallbackList
{
    private readonly List<Action<object?>> _entries = new();

    /// <summary>Where this list was authored, for error messages.</summary>
    public string Origin { get; set; } = "";

    public int Count => _entries.Count;

    /// <summary>The entries in order; those bound from content have a <see cref="BoundCall"/> as their target.</summary>
    public IReadOnlyList<Action<object?>> Entries => _entries;

    public void Add(Action action) => _entries.Add(_ => action());
    public void Add(Action<object?> action) => _entries.Add(action);
    public void Add(BoundCall call) => _entries.Add(call.Invoke);
    public void Clear() => _entries.Clear();

    /// <summary>Runs every entry; <paramref name="eventValue"/> is passed to entries bound to the event's own value.</summary>
    public void Invoke(object? eventValue = null)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            try { _entries[i](eventValue); }
            catch (Exception e) { Log.Error($"{Origin}: callback {i} failed", e); }
        }
    }
}
