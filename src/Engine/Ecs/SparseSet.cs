using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Entity indices kept in a dense array sorted by creation sequence, so walking it yields entities in creation
/// order. A removed slot becomes a hole (index 0, which no entity uses) and holes are squeezed out once they
/// make up half the array; structural changes never happen during a walk, so a walk sees a stable array.
/// </summary>
internal class SparseSet
{
    private const int MinHolesBeforeCompaction = 16;

    private int[] _sparse = new int[16]; // entity index -> slot + 1, 0 when absent
    private long[] _seq = new long[8];
    private int _holes;

    internal int[] Dense = new int[8];
    internal int Used;

    public int Count => Used - _holes;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Has(int index) => (uint)index < (uint)_sparse.Length && _sparse[index] != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int SlotOf(int index) => (uint)index < (uint)_sparse.Length ? _sparse[index] - 1 : -1;

    /// <summary>Adds an index that is not present yet; returns its slot.</summary>
    internal int Insert(int index, long seq)
    {
        if (index >= _sparse.Length) Array.Resize(ref _sparse, Math.Max(index + 1, _sparse.Length * 2));
        int slot;
        if (Used == 0 || _seq[Used - 1] < seq)
        {
            Grow(Used + 1);
            slot = Used++;
        }
        else
        {
            // An older entity gains the component: find its place by sequence, reusing a hole right before it.
            var pos = UpperBound(seq);
            if (pos > 0 && Dense[pos - 1] == 0)
            {
                slot = pos - 1;
                _holes--;
            }
            else
            {
                Grow(Used + 1);
                var n = Used - pos;
                Array.Copy(Dense, pos, Dense, pos + 1, n);
                Array.Copy(_seq, pos, _seq, pos + 1, n);
                ShiftValues(pos, n);
                Used++;
                for (var s = pos + 1; s < Used; s++)
                    if (Dense[s] != 0) _sparse[Dense[s]] = s + 1;
                slot = pos;
            }
        }
        Dense[slot] = index;
        _seq[slot] = seq;
        _sparse[index] = slot + 1;
        return slot;
    }

    internal bool Remove(int index)
    {
        var slot = SlotOf(index);
        if (slot < 0) return false;
        _sparse[index] = 0;
        Dense[slot] = 0;
        ClearValue(slot);
        _holes++;
        if (slot == Used - 1)
        {
            while (Used > 0 && Dense[Used - 1] == 0) { Used--; _holes--; }
        }
        else if (_holes >= MinHolesBeforeCompaction && _holes * 2 > Used)
        {
            Compact();
        }
        return true;
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < Used; r++)
        {
            var index = Dense[r];
            if (index == 0) continue;
            if (w != r)
            {
                Dense[w] = index;
                _seq[w] = _seq[r];
                MoveValue(r, w);
                _sparse[index] = w + 1;
            }
            w++;
        }
        for (var s = w; s < Used; s++) { Dense[s] = 0; ClearValue(s); }
        Used = w;
        _holes = 0;
    }

    private int UpperBound(long seq)
    {
        int lo = 0, hi = Used;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_seq[mid] <= seq) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private void Grow(int needed)
    {
        if (needed <= Dense.Length) return;
        var size = Math.Max(needed, Dense.Length * 2);
        Array.Resize(ref Dense, size);
        Array.Resize(ref _seq, size);
        ResizeValues(size);
    }

    protected virtual void ResizeValues(int size) { }
    protected virtual void ShiftValues(int from, int count) { }
    protected virtual void MoveValue(int from, int to) { }
    protected virtual void ClearValue(int slot) { }
}

/// <summary>A sparse set with one value per member, stored densely beside the indices.</summary>
internal sealed class Pool<T> : SparseSet
{
    private static readonly bool HoldsReferences = RuntimeHelpers.IsReferenceOrContainsReferences<T>();

    internal T[] Values = new T[8];

    protected override void ResizeValues(int size) => Array.Resize(ref Values, size);
    protected override void ShiftValues(int from, int count) => Array.Copy(Values, from, Values, from + 1, count);
    protected override void MoveValue(int from, int to) => Values[to] = Values[from];
    protected override void ClearValue(int slot)
    {
        if (HoldsReferences) Values[slot] = default!;
    }
}
