/// <summary>
/// The reward chests as the second home needs them: the chest timer icon, a pending chest to show and the count
/// of opened chests. The chests register an answer once they exist; while none is set the map shows no icon and
/// no chest, and counts no opened chest.
/// </summary>
public interface ISecondHomeChests
{
    /// <summary>False until the chests have read their save, then true.</summary>
    Observable<bool> OnInitFinish { get; }
    /// <summary>The number of chests opened so far.</summary>
    int CollectionObtainedCount { get; }
    /// <summary>The chest counting down now, or null.</summary>
    object? GetTimeCountingData();
    /// <summary>Whether a chest item waits to be shown.</summary>
    bool unActionalCollection { get; }
    /// <summary>The chest item that waits to be shown, or null.</summary>
    object? GetUnActionalData();
}

public static class SecondHomeChests
{
    private sealed class State
    {
        public ISecondHomeChests? Current;
    }

    public static ISecondHomeChests? Current => GameSession.Of<State>().Current;

    /// <summary>Sets (or, with null, clears) the chests the second home asks.</summary>
    public static void Use(ISecondHomeChests? chests) => GameSession.Of<State>().Current = chests;
}
