/// <summary>
/// A count the player holds, kept as a system value of the save store: every change is clamped to 0..int.MaxValue
/// and stored at once. Listeners hear of a change when its owner announces it, which may be later than the change
/// (after a reward effect), and get the value current at that moment.
/// </summary>
public sealed class SavedCounter
{
    private SaveObject<int>? _saved;

    /// <summary>Runs with the current value on every <see cref="Announce"/>; listeners may subscribe before the counter is loaded.</summary>
    public event Action<int>? Changed;

    public bool IsLoaded => _saved != null;

    /// <summary>The save key; empty until loaded.</summary>
    public string Id => _saved?.ID ?? "";

    public int Value => Saved.value;

    /// <summary>Reads the counter from the save store; <paramref name="defaultValue"/> when it was never stored.</summary>
    public void Load(string id, int defaultValue) => _saved = new SaveObject<int>(id, defaultValue);

    /// <summary>Adds <paramref name="diff"/> (either sign), clamped, and stores the result at once.</summary>
    /// <returns>The stored value.</returns>
    public int Add(long diff)
    {
        var saved = Saved;
        var stored = (int)Math.Clamp(saved.value + diff, 0L, int.MaxValue);
        saved.SetValue(stored, true);
        return stored;
    }

    /// <summary>Tells every listener the current value; one that throws is logged and the others still hear of it.</summary>
    public void Announce()
    {
        var handlers = Changed;
        if (handlers == null) return;
        var value = Value;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<int>)d)(value); }
            catch (Exception e) { Log.Error($"The counter \"{Id}\": a change listener failed", e); }
        }
    }

    private SaveObject<int> Saved => _saved ?? throw new InvalidOperationException("The counter is used before it is loaded");
}
