namespace Engine;

/// <summary>Dense process-wide numbers for component types, so stores index their pools by array slot.</summary>
internal static class TypeIds
{
    private static int _next = -1;
    internal static int Next() => Interlocked.Increment(ref _next);
}

internal static class TypeId<T>
{
    internal static readonly int Value = TypeIds.Next();
}
