/// <summary>
/// The foundation's entity systems, added to the default world in one fixed order: name resolution first, so a
/// name resolved in a frame is usable by the asset and scene passes of the same frame; then assets, scenes and
/// timers; depth sorting runs later in the frame, after the component updates.
/// </summary>
public static class GameSystems
{
    // The systems belong to the world, which lives as long as the engine's run, not the game's: a new game
    // session on the same world must not add them twice.
    private sealed class State
    {
        public EntityStore? InstalledOn;
    }

    /// <summary>Adds the systems once per world (the world is new after every engine reset).</summary>
    public static void Install()
    {
        var s = EngineContext.Of<State>();
        if (ReferenceEquals(s.InstalledOn, World.Default)) return;
        s.InstalledOn = World.Default;
        World.AddSystem<RelatedEntitySearchSystem>(SystemGroup.Initialisation);
        World.AddSystem<AssetLoadingSystem>(SystemGroup.Initialisation);
        World.AddSystem<SceneManagementSystem>(SystemGroup.Initialisation);
        World.AddSystem<TimerSystem>(SystemGroup.Initialisation);
        World.AddSystem<SpriteSortingOrderSystem>(SystemGroup.Simulation);
    }
}
