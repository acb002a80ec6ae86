/// <summary>What the synchronised puzzles share beyond the fault report.</summary>
internal static class SyncedAuthoring
{
    /// <summary>Shows exactly the entry at <paramref name="index"/> (none when it is outside the list).</summary>
    public static void ShowOnly(IReadOnlyList<SceneObject?> objects, int index)
    {
        for (var i = 0; i < objects.Count; i++)
            if (objects[i] is { IsAlive: true } o) o.SetActive(i == index);
    }
}
