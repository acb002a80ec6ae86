using System.Numerics;

namespace Engine;

/// <summary>World position of a bridged scene object, copied when the entity is made.</summary>
public record struct Position(Vector3 Value);

/// <summary>Local scale of a bridged scene object, copied when the entity is made.</summary>
public record struct Scale(Vector3 Value);

/// <summary>
/// Gives a scene object an entity in the default world and finds one from the other. The entity holds the object
/// and its <see cref="Transform"/> as object references; modules that own renderers add theirs through a
/// contributor. Destroying the object leaves the entity alone (the game decides), but the bridge never hands
/// out a destroyed object.
/// </summary>
public static class EntityBridge
{
    private sealed class State
    {
        public readonly Dictionary<SceneObject, Entity> ByObject = new();
    }

    private static Dictionary<SceneObject, Entity> ByObject => EngineContext.Of<State>().ByObject;

    // Wiring from other modules (registered once, from their static constructors), not run state: kept for the process.
    private static readonly List<Action<SceneObject, Entity>> Contributors = new();

    /// <summary>Makes the entity; position and scale components are added unless switched off.</summary>
    public static Entity Create(SceneObject obj, bool position = true, bool scale = true)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!obj.IsAlive)
        {
            Log.Error($"Cannot make an entity for destroyed object {obj.Name}");
            return Entity.Null;
        }
        var store = World.Default;
        var e = store.Create();
        store.AddObject(e, obj);
        store.AddObject(e, obj.Transform);
        if (position) store.Add(e, new Position(obj.Transform.Position));
        if (scale) store.Add(e, new Scale(obj.Transform.LocalScale));
        ByObject[obj] = e;
        for (var i = 0; i < Contributors.Count; i++)
        {
            try { Contributors[i](obj, e); }
            catch (Exception ex) { Log.Error($"Entity bridge contributor failed on {obj.Path}", ex); }
        }
        return e;
    }

    /// <summary>The live scene object behind an entity.</summary>
    public static bool TryGetObject(Entity e, out SceneObject obj)
    {
        var o = World.Default.TryGetRaw<SceneObject>(e);
        obj = o!;
        return o is { IsAlive: true };
    }

    /// <summary>The object's most recent bridged entity, or <see cref="Entity.Null"/> if it has none alive.</summary>
    public static Entity EntityOf(SceneObject obj)
    {
        if (!obj.IsAlive || !ByObject.TryGetValue(obj, out var e)) return Entity.Null;
        if (World.Default.Exists(e)) return e;
        ByObject.Remove(obj);
        return Entity.Null;
    }

    /// <summary>
    /// Registers work run on every new bridged entity, e.g. attaching a renderer reference with
    /// <see cref="EntityStore.AddObject{T}"/>. Adding the same delegate twice has no effect.
    /// </summary>
    public static IDisposable AddContributor(Action<SceneObject, Entity> contributor)
    {
        ArgumentNullException.ThrowIfNull(contributor);
        if (!Contributors.Contains(contributor)) Contributors.Add(contributor);
        return new Removal(contributor);
    }

    internal static void Forget(SceneObject o) => ByObject.Remove(o);

    private sealed class Removal(Action<SceneObject, Entity> contributor) : IDisposable
    {
        public void Dispose() => Contributors.Remove(contributor);
    }
}
