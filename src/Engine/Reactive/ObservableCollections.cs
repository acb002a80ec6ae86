/*
 * Two collections that report their changes through R3 subjects. A mutation updates the stored
 * data first and then publishes synchronously, so a handler reads the new state and runs before
 * the mutating call returns. In the list, adding and removing funnel into Insert and RemoveAt,
 * which do the publishing. Nothing here takes a lock, so callers must keep changes and reads from
 * overlapping across threads.
 */
using System.Collections;
using R3;

namespace Engine;

/// <summary>A bag of items counted with repeats, announcing each change of the total count (no initial value).</summary>
public sealed class ObservableMultiset<T> where T : notnull
{
    private readonly Dictionary<T, int> _counts = new();
    private readonly Subject<int> _countChanged = new();

    /// <summary>All occurrences of all items.</summary>
    public int Count { get; private set; }

    public Observable<int> CountChanged => _countChanged;

    public bool Contains(T item) => _counts.ContainsKey(item);

    public void Add(T item)
    {
        _counts[item] = _counts.GetValueOrDefault(item) + 1;
        Count++;
        _countChanged.OnNext(Count);
    }

    /// <summary>Removes one occurrence; false when the item is not held.</summary>
    public bool Remove(T item)
    {
        if (!_counts.TryGetValue(item, out var n)) return false;
        // The last occurrence drops the key instead of storing 0, because Contains tests only for
        // the key.
        if (n == 1) _counts.Remove(item);
        else _counts[item] = n - 1;
        Count--;
        _countChanged.OnNext(Count);
        return true;
    }
}

/// <summary>
/// Index is where the item was inserted, or where it stood before removal: removing b from [a, b,
/// c] gives index 1, published when the list is already [a, c].
/// </summary>
public readonly record struct ListChange<T>(int Index, T Item);

/// <summary>A list announcing each added and removed item after the change.</summary>
public sealed class ObservableList<T> : IReadOnlyList<T>
{
    private readonly List<T> _items = new();
    private readonly Subject<ListChange<T>> _added = new();
    private readonly Subject<ListChange<T>> _removed = new();

    public Observable<ListChange<T>> Added => _added;
    public Observable<ListChange<T>> Removed => _removed;

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    public int IndexOf(T item) => _items.IndexOf(item);

    public void Add(T item) => Insert(_items.Count, item);

    public void Insert(int index, T item)
    {
        _items.Insert(index, item);
        _added.OnNext(new ListChange<T>(index, item));
    }

    public bool Remove(T item)
    {
        var index = _items.IndexOf(item);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        // Read before the removal, since the event carries the item.
        var item = _items[index];
        _items.RemoveAt(index);
        _removed.OnNext(new ListChange<T>(index, item));
    }

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
