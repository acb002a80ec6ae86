namespace Engine;

/// <summary>Fan-out of engine-internal notifications to the modules that keep per-object state.</summary>
internal static class EngineHooks
{
    internal static void ObjectDestroyed(SceneObject o)
    {
        TweenRuntime.OnObjectDestroyed(o);
        InputRuntime.OnObjectDestroyed(o);
        PhysicsRuntime.OnObjectDestroyed(o);
        EcsRuntime.OnObjectDestroyed(o);
    }

    internal static void ComponentDestroyed(Component c)
    {
        PhysicsRuntime.OnComponentDestroyed(c);
    }
}
