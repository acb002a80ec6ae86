/// <summary>One screen of the game: an asset group with the scenes kept loaded beside it.</summary>
[ContentType]
public partial class SceneInfo : AssetGroup
{
    /// <summary>Scenes kept loaded, not instantiated, while this one is current.</summary>
    public List<SceneInfo> relatedScenes = new();
    /// <summary>The remote content level the scene needs before it can be entered.</summary>
    public int Remote_assets_level;

    protected override bool CanInitEntity()
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Error("A scene has no name; it gets no entity");
            return false;
        }
        if (SceneManagementSystem.sceneDic.TryGetValue(name, out var other) && !ReferenceEquals(other, this))
        {
            Log.Error($"Scene name \"{name}\" is listed twice; the second scene is skipped");
            return false;
        }
        return true;
    }

    protected override void InitEntityComponents()
    {
        base.InitEntityComponents();
        Manager!.Add(Entity, new SceneDataCpn());
        var related = Manager.AddList<RelatedEntityNameBuffer_2>(Entity)!;
        foreach (var s in relatedScenes)
            if (s != null) related.Add(new RelatedEntityNameBuffer_2(s.name));
        SceneManagementSystem.sceneDic[name] = this;
    }

    /// <summary>
    /// Places every asset of the scene, in ascending instantiation order (equal orders keep their list order).
    /// One asset that fails is logged and the others still go.
    /// </summary>
    public virtual void Instantiate()
    {
        var assets = GetChildAssets();
        var sorted = new List<AssetData>(assets);
        // List.Sort is not stable; the list position breaks ties.
        var position = new Dictionary<AssetData, int>(assets.Count);
        for (var i = 0; i < assets.Count; i++) position[assets[i]] = i;
        sorted.Sort((a, b) => a.InstantiateOrder != b.InstantiateOrder
            ? a.InstantiateOrder.CompareTo(b.InstantiateOrder)
            : position[a].CompareTo(position[b]));
        foreach (var asset in sorted)
        {
            try { asset.OnLoadToScene(); }
            catch (Exception e)
            {
                Log.Error($"Scene \"{name}\": placing asset \"{asset.Key}\" failed");
                Log.Error($"Scene \"{name}\": {asset.Key}", e);
            }
        }
    }

    /// <summary>Takes every asset of the scene out of it, in list order; one that fails is logged and the others still go.</summary>
    public virtual void Destroy()
    {
        foreach (var asset in GetChildAssets())
        {
            try { asset.OnDestroyFromScene(); }
            catch (Exception e)
            {
                Log.Error($"Scene \"{name}\": removing asset \"{asset.Key}\" failed");
                Log.Error($"Scene \"{name}\": {asset.Key}", e);
            }
        }
    }
}

/// <summary>A scene's place relative to the current scene, refreshed while the current scene is loaded.</summary>
public struct SceneDataCpn
{
    public bool isCurrentScene;
    public bool isCurrentRelatedScene;
}

/// <summary>A scene's state: its group's load state, plus Instantiated once its assets are placed.</summary>
public struct SceneStateCpn
{
    public enum SceneState { Unloaded = 0, Loading = 1, Loaded = 2, Instantiated = 3 }

    public SceneState state;
    public SceneStateCpn(SceneState state) => this.state = state;
}
