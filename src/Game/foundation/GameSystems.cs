/// <summary>
/// The foundation's entity systems, added to the default world in one fixed order: name resolution first, so a
/// name resolved in a frame is usable by the asset and scene passes of the same frame; then assets, scenes and
/// timers; depth sorting runs later in the frame, after the component updates.
/// </summary>
public static class GameSystems
{
    private static EntityStore? _installedOn;

    /// <summary>Adds the systems once per world (the world is new after every engine reset).</summary>
    public static void Install()
    {
        if (ReferenceEquals(_installedOn, World.Default)) return;
        _installedOn = World.Default;
        World.AddSystem<RelatedEntitySearchSystem>(SystemGroup.Initialisation);
        World.AddSystem<AssetLoadingSystem>(SystemGroup.Initialisation);
        World.AddSystem<SceneManagementSystem>(SystemGroup.Initialisation);
        World.AddSystem<TimerSystem>(SystemGroup.Initialisation);
        World.AddSystem<SpriteSortingOrderSystem>(SystemGroup.Simulation);
    }
}
