/// <summary>
/// Gives its scene object an entity of its own, named after the object, and lets every
/// <see cref="SceneObjectEntityComponent"/> on the object add its data to it. The entity carries the object's
/// transform and renderers, so entity systems reach them.
/// </summary>
public sealed class SceneObjectEntityHolder : ComponentInit
{
    // The map is read from other threads; its lock lives beside it.
    private sealed class State
    {
        public readonly object Gate = new();
        public readonly Dictionary<SceneObject, Entity> Map = new();
    }

    private static State S => GameSession.Of<State>();

    // Registered once for the process: the bridge keeps its contributors across engine resets and ignores a second registration.
    private static readonly Action<SceneObject, Entity> AttachRenderers = static (obj, e) =>
    {
        var store = World.Default;
        if (obj.Get<SpriteView>() is { } sprite) store.AddObject(e, sprite);
        if (obj.Get<SortGroup>() is { } group) store.AddObject(e, group);
    };

    static SceneObjectEntityHolder() => EntityBridge.AddContributor(AttachRenderers);

    /// <summary>Give the entity the object's world position at set-up.</summary>
    public bool CopyTranslation;
    /// <summary>Give the entity the object's local scale at set-up.</summary>
    public bool CopyScale;

    public Entity Entity { get; private set; }
    public EntityStore? Manager { get; private set; }

    /// <summary>
    /// The entity of every live holder's object. Main thread only: it changes as objects come and go. Code that
    /// may run on another thread asks <see cref="TryGetEntity"/>.
    /// </summary>
    public static IReadOnlyDictionary<SceneObject, Entity> SceneObjectEntityDic => S.Map;

    /// <summary>The entity of an object's holder; safe from any thread.</summary>
    public static bool TryGetEntity(SceneObject obj, out Entity entity)
    {
        var s = S;
        lock (s.Gate) return s.Map.TryGetValue(obj, out entity);
    }

    public override void Initialize()
    {
        var s = S;
        lock (s.Gate)
        {
            if (s.Map.ContainsKey(Owner))
                throw new InvalidOperationException($"{Owner.Path} already has an entity holder; a second one gets no entity");
        }
        Manager = World.Default;
        var entity = EntityBridge.Create(Owner, position: CopyTranslation, scale: CopyScale);
        if (entity.IsNull) return;
        Entity = entity;
        lock (s.Gate) s.Map.Add(Owner, entity);
        Owner.Name = Owner.Name.Replace(SceneObject.CloneSuffix, "", StringComparison.Ordinal);
        Manager.Add(entity, new NameCpn(Owner.Name));
        foreach (var c in Owner.Components)
        {
            if (c is not SceneObjectEntityComponent part) continue;
            try { part.Init(entity, Manager); }
            catch (Exception e) { Log.Error($"{Owner.Path}: {part.GetType().Name} could not set up its entity data", e); }
        }
    }

    protected override void OnDestroyed()
    {
        if (Entity.IsNull) return;
        var s = S;
        lock (s.Gate)
        {
            if (s.Map.TryGetValue(Owner, out var mine) && mine == Entity) s.Map.Remove(Owner);
        }
        var store = World.Default;
        if (store.Exists(Entity)) store.Destroy(Entity);
        Entity = Entity.Null;
    }
}

/// <summary>A scene component that adds its data to the entity of the object's <see cref="SceneObjectEntityHolder"/>.</summary>
public abstract class SceneObjectEntityComponent : Component
{
    public Entity Entity { get; private set; }
    public EntityStore? Manager { get; private set; }

    public void Init(Entity entity, EntityStore manager)
    {
        Entity = entity;
        Manager = manager;
        Init();
    }

    /// <summary>Adds this component's data to <see cref="Entity"/>.</summary>
    protected abstract void Init();
}
