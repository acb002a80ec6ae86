/// <summary>
/// Callables kept in an immutable array that is replaced as a whole with a compare-and-swap, so adding or removing
/// from any thread never disturbs a call that is walking the array it read: a callable added meanwhile is first
/// called next time.
/// </summary>
internal sealed class HookList<T> where T : Delegate
{
    private T[] _items = [];

    public T[] Snapshot => Volatile.Read(ref _items);

    public void Add(T? item)
    {
        if (item == null) return;
        while (true)
        {
            var old = Volatile.Read(ref _items);
            var next = new T[old.Length + 1];
            Array.Copy(old, next, old.Length);
            next[old.Length] = item;
            if (ReferenceEquals(Interlocked.CompareExchange(ref _items, next, old), old)) return;
        }
    }

    /// <summary>Removes the last registration equal to the item, as removing a delegate does.</summary>
    public void Remove(T? item)
    {
        if (item == null) return;
        while (true)
        {
            var old = Volatile.Read(ref _items);
            var index = Array.LastIndexOf(old, item);
            if (index < 0) return;
            var next = new T[old.Length - 1];
            Array.Copy(old, 0, next, 0, index);
            Array.Copy(old, index + 1, next, index, old.Length - index - 1);
            if (ReferenceEquals(Interlocked.CompareExchange(ref _items, next, old), old)) return;
        }
    }
}
