/// <summary>A group of assets loaded and released together; its child assets are named by key.</summary>
[ContentType]
public partial class AssetGroup
{
    /// <summary>The group's asset name, also its entity's name.</summary>
    public string name = "";
    public List<string> childAssetsKey = new();
    public List<AssetGroup> childGroups = new();

    private List<AssetData>? allAssets;

    public EntityStore? Manager { get; private set; }
    public Entity Entity { get; private set; }

    public void InitEntity(EntityStore manager)
    {
        if (!Entity.IsNull) return;
        // Refused before the entity exists, so a bad entry leaves nothing half made behind.
        if (!CanInitEntity()) return;
        Manager = manager;
        Entity = manager.Create();
        manager.Add(Entity, new NameCpn(name));
        InitEntityComponents();
    }

    /// <summary>Whether the group may get its entity; a refusal is logged by the override that refuses.</summary>
    protected virtual bool CanInitEntity() => true;

    protected virtual void InitEntityComponents()
    {
        Manager!.Add(Entity, new AssetGroupDataCpn());
        var pending = Manager.AddList<RelatedEntityNameBuffer_1>(Entity)!;
        foreach (var record in GetChildAssets()) pending.Add(new RelatedEntityNameBuffer_1(record.Key));
    }

    /// <summary>
    /// The records of this group's keys, then of its child groups, first occurrence kept. Computed once: a record
    /// registered after the first call never joins.
    /// </summary>
    public List<AssetData> GetChildAssets()
    {
        if (allAssets != null) return allAssets;
        var list = new List<AssetData>();
        foreach (var key in childAssetsKey)
        {
            var r = AssetData.GetAsset(key);
            // A key no settings list registers would leave the scene short of a part without a word.
            if (r == null) Log.Error($"{name}: child asset \"{key}\" is not registered in the settings' template or data assets; it is not loaded");
            else if (!list.Contains(r)) list.Add(r);
        }
        foreach (var g in childGroups)
        {
            if (g == null) continue;
            foreach (var r in g.GetChildAssets())
                if (!list.Contains(r)) list.Add(r);
        }
        return allAssets = list;
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
