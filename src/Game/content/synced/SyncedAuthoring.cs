/// <summary>
/// What the synchronised puzzles share: the set-up checks of their authored lists and of their saved values. A
/// fault is logged once at set-up, naming the object and the field or key; the puzzle goes on without that input.
/// </summary>
internal static class SyncedAuthoring
{
    /// <summary>Collects a component's authoring faults and logs them as one error.</summary>
    public sealed class Faults(Component owner)
    {
        private readonly List<string> _items = new();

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

        public void Report()
        {
            if (_items.Count == 0) return;
            Log.Error($"{owner.Owner.Path} ({owner.GetType().Name}): {string.Join("; ", _items)}; the puzzle goes on without them");
        }
    }

    /// <summary>A saved value the puzzle cannot show: logged by key; the caller starts from its default and leaves the stored value alone.</summary>
    public static void BadSave(Component owner, string key, string value, string expected) =>
        Log.Error($"{owner.Owner.Path} ({owner.GetType().Name}): the saved \"{key}\" is {value}, not {expected}; "
            + "the puzzle starts from its default and the stored value is kept until the player acts");

    /// <summary>Shows exactly the entry at <paramref name="index"/> (none when it is outside the list).</summary>
    public static void ShowOnly(IReadOnlyList<SceneObject?> objects, int index)
    {
        for (var i = 0; i < objects.Count; i++)
            if (objects[i] is { IsAlive: true } o) o.SetActive(i == index);
    }

    public static bool InRange<T>(IReadOnlyList<T>? list, int index) => list != null && index >= 0 && index < list.Count;
}
