/// <summary>
/// The record of one loadable asset: its key in the asset loader, which is also its entity's name. Records live in
/// the settings asset's lists and get their entity once, at start.
/// </summary>
public abstract partial class AssetData
{
    // The records outlive a run (they sit in the settings asset); ending the run takes their entities and
    // subscriptions back, so the next run registers them afresh.
    private sealed class State : IDisposable
    {
        public readonly Dictionary<string, AssetData> assetsDic = new(StringComparer.Ordinal);

        public void Dispose()
        {
            foreach (var r in assetsDic.Values)
            {
                r._subscription?.Dispose();
                r._subscription = null;
                r.Entity = Entity.Null;
                r.Manager = null;
            }
            assetsDic.Clear();
        }
    }

    private static State S => GameSession.Of<State>();

    /// <summary>Every record that has an entity in this run, by key.</summary>
    public static Dictionary<string, AssetData> assetsDic => S.assetsDic;

    public string Key = "";
    /// <summary>Loaded at start and never released.</summary>
    public bool Persistent;
    /// <summary>Ascending sort key when a scene instantiates its assets.</summary>
    public int InstantiateOrder;

    public EntityStore? Manager { get; private set; }
    public Entity Entity { get; private set; }

    private IDisposable? _subscription;

    /// <summary>Makes the record's entity and starts listening for its load events. Does nothing the second time.</summary>
    /// <returns>False when the record was refused (a blank or taken key); the reason is logged.</returns>
    public bool InitEntity(EntityStore manager)
    {
        if (!Entity.IsNull) return true;
        if (string.IsNullOrWhiteSpace(Key))
        {
            Log.Error($"Asset record {GetType().Name} has no key; it gets no entity");
            return false;
        }
        var registered = assetsDic;
        // Checked before the entity exists, so a refused record leaves nothing half made behind.
        if (registered.TryGetValue(Key, out var other) && !ReferenceEquals(other, this))
        {
            Log.Error($"Asset key \"{Key}\" is listed twice; the second record ({GetType().Name}) is skipped");
            return false;
        }
        Manager = manager;
        Entity = manager.Create();
        manager.Add(Entity, new NameCpn(Key));
        InitEntityComponents();
        var self = Entity;
        _subscription = MessageBus.Receive<EventMessage>().Subscribe(this, (m, record) =>
        {
            if (m.senderEntity != record.Entity) return;
            if (m.type == EventMessage.EventType.AssetsLoaded) record.OnLoadToMemory(m);
            else if (m.type == EventMessage.EventType.AssetsReleased) record.OnReleaseFromMemory(m);
        });
        registered[Key] = this;
        return true;
    }

    /// <summary>The record registered under a key, or null.</summary>
    public static AssetData? GetAsset(string key) => key != null && assetsDic.TryGetValue(key, out var r) ? r : null;

    protected abstract void InitEntityComponents();
    public abstract void OnLoadToMemory(EventMessage message);
    public abstract void OnReleaseFromMemory(EventMessage message);
    public virtual void OnLoadToScene() { }
    public virtual void OnDestroyFromScene() { }
}

/// <summary>Marks an asset entity; persistent ones are wanted for the whole run.</summary>
public struct AssetDataCpn
{
    public bool persistent;
    public AssetDataCpn(bool persistent) => this.persistent = persistent;
}

/// <summary>Marks a group entity.</summary>
public struct AssetGroupDataCpn;
