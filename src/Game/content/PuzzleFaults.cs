/// <summary>
/// Authoring faults of a puzzle or prop, gathered while it sets itself up and logged as one error that names the
/// object and the fields; what it does without the faulty inputs is said by the caller.
/// </summary>
internal sealed class PuzzleFaults(Component owner)
{
    private readonly List<string> _items = new();

    public bool Any => _items.Count > 0;

    public void Add(string fault) => _items.Add(fault);

    /// <summary>A list that must hold exactly <paramref name="needed"/> entries, none of them empty.</summary>
    public void Exactly<T>(string field, IReadOnlyList<T?>? list, int needed) where T : class
    {
        var count = list?.Count ?? 0;
        if (count != needed) _items.Add($"{field} has {count} entries, needs {needed}");
        Entries(field, list);
    }

    /// <summary>A list whose entries must not be empty.</summary>
    public void Entries<T>(string field, IReadOnlyList<T?>? list) where T : class
    {
        if (list == null) return;
        for (var i = 0; i < list.Count; i++)
            if (list[i] == null) _items.Add($"{field}[{i}] is empty");
    }

    /// <summary>A list of values that must hold exactly <paramref name="needed"/> entries.</summary>
    public void Count(string field, int count, int needed)
    {
        if (count != needed) _items.Add($"{field} has {count} entries, needs {needed}");
    }

    public void Required(string field, object? value)
    {
        if (value == null) _items.Add($"{field} is empty");
    }

    /// <summary>Logs the faults, if any, with what follows from them; true when there were some.</summary>
    public bool Report(string consequence = "the puzzle goes on without them")
    {
        if (_items.Count == 0) return false;
        Log.Error($"{owner.Owner.Path} ({owner.GetType().Name}): {string.Join("; ", _items)}; {consequence}");
        return true;
    }

    /// <summary>A saved value the puzzle cannot stand on: logged by key; the caller starts from its default and leaves the store alone.</summary>
    public static void BadSave(Component owner, string key, string value, string expected) =>
        Log.Error($"{owner.Owner.Path} ({owner.GetType().Name}): the saved \"{key}\" is {value}, not {expected}; "
            + "the puzzle starts from its default and the stored value is kept until the player acts");

    public static bool InRange<T>(IReadOnlyList<T>? list, int index) => list != null && index >= 0 && index < list.Count;
}
