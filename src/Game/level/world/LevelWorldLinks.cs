/// <summary>The level record the world root files its first restriction end under.</summary>
public static class LevelWorldLinks
{
    /// <summary>The level record's id (analytics names) and its text form (a system key suffix).</summary>
    public static Func<string?> CurrentLevelId = static () => null;
    public static Func<string?> CurrentLevelTextForm = static () => null;

    internal static void Reset()
    {
        CurrentLevelId = static () => null;
        CurrentLevelTextForm = static () => null;
    }
}
