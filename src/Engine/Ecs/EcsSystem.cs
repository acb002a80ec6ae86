namespace Engine;

public enum SystemGroup
{
    /// <summary>Early in the frame, before the task queue; its structural changes land at the end of the group.</summary>
    Initialisation,
    /// <summary>After the component updates.</summary>
    Simulation,
}

/// <summary>
/// Per-frame logic over the default world's entities. Runs every frame of its group, in registration order,
/// whether or not any entity matches its queries.
/// </summary>
public abstract class EcsSystem
{
    public SystemGroup Group { get; internal set; }

    protected static EntityStore Store => World.Default;

    /// <summary>Played back at the end of the initialisation group of the frame (the next one if that has passed).</summary>
    protected static CommandBuffer EndInitialisationBuffer => World.EndInitialisationBuffer;

    /// <summary>Called once when the system is added.</summary>
    protected internal virtual void OnCreate() { }

    protected internal abstract void OnUpdate();
}

/// <summary>The default world: its store, its systems and its clocks.</summary>
public static class World
{
    public static EntityStore Default => EcsRuntime.Store;

    public static CommandBuffer EndInitialisationBuffer => EcsRuntime.EndInitialisation;

    /// <summary>Game time in seconds, as of this frame.</summary>
    public static double ElapsedTime => Time.NowPrecise;

    /// <summary>Game seconds of this frame.</summary>
    public static float DeltaTime => Time.Delta;

    /// <summary>
    /// Adds a system to a group and calls its <see cref="EcsSystem.OnCreate"/>; one whose OnCreate throws is
    /// logged and left out. A system added while its group runs starts next frame.
    /// </summary>
    public static T AddSystem<T>(T system, SystemGroup group) where T : EcsSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        EcsRuntime.Add(system, group);
        return system;
    }

    public static T AddSystem<T>(SystemGroup group) where T : EcsSystem, new() => AddSystem(new T(), group);
}

internal static partial class EcsRuntime
{
    private sealed class State
    {
        public readonly List<EcsSystem> InitialisationSystems = new();
        public readonly List<EcsSystem> SimulationSystems = new();
        public readonly EntityStore Store;
        public readonly CommandBuffer EndInitialisation;

        public State()
        {
            Store = new EntityStore();
            EndInitialisation = new CommandBuffer(Store);
        }
    }

    private static State S => EngineContext.Of<State>();

    internal static EntityStore Store => S.Store;
    internal static CommandBuffer EndInitialisation => S.EndInitialisation;

    internal static void Add(EcsSystem system, SystemGroup group)
    {
        system.Group = group;
        try { system.OnCreate(); }
        catch (Exception e)
        {
            Log.Error($"System {system.GetType().Name} failed to start and was not added", e);
            return;
        }
        var s = S;
        (group == SystemGroup.Initialisation ? s.InitialisationSystems : s.SimulationSystems).Add(system);
    }

    internal static void RunInitialisation()
    {
        var s = S;
        RunGroup(s, s.InitialisationSystems);
        s.EndInitialisation.Playback();
    }

    internal static void RunSimulation()
    {
        var s = S;
        RunGroup(s, s.SimulationSystems);
    }

    private static void RunGroup(State state, List<EcsSystem> systems)
    {
        var store = state.Store;
        var n = systems.Count;
        for (var i = 0; i < n; i++)
        {
            var s = systems[i];
            try { s.OnUpdate(); }
            catch (Exception e) { Log.Error($"Frame {Time.FrameCount}: system {s.GetType().Name} failed", e); }
            if (store.IterationDepth != 0)
            {
                // A walk left open (an enumerator never disposed) would lock the store for good.
                Log.WarnOnce("ecs.walk." + s.GetType().FullName, $"System {s.GetType().Name} left a query walk open");
                store.IterationDepth = 0;
            }
        }
    }

    internal static void OnObjectDestroyed(SceneObject o) => EntityBridge.Forget(o);
}
