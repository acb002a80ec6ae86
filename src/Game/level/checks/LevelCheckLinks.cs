/// <summary>What the generic checks need of the level overlay; joined where the overlay is built.</summary>
public static class LevelCheckLinks
{
    /// <summary>Index of the open close-up view, −1 while none is open.</summary>
    public static Func<int> CurrentFeatureIndex = static () => -1;

    internal static void Reset() => CurrentFeatureIndex = static () => -1;
}
