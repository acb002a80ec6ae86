/// <summary>A reward chest as the collection panel lists it.</summary>
public sealed class AdCollectionItemView(AdCollectionData data) : IAdCollectionItem
{
    public AdCollectionData Data { get; } = data;
    /// <summary>
    /// Read through to the chest on each call, so a view kept for the whole run still reports a
    /// later unlock.
    /// </summary>
    public bool Unlocked => Data.Unlocked;
    public Sprite? itemSpt => Data.itemSpt;
    public string nameMlsId => Data.nameMlsId;
    public string descriptionMlsId => Data.descriptionMlsId;
}

/// <summary>The collection panel's chests: the catalogue of this run, each item wrapped once.</summary>
public sealed class AdCollectionsFromManager : IAdCollections
{
    /// <summary>
    /// The manager whose chests _views holds; View compares it with the current one to notice a
    /// change.
    /// </summary>
    private AdCollectionManager? _manager;
    /// <summary>
    /// Keyed by object identity, so two chest records share a view only if they are the same
    /// object.
    /// </summary>
    private readonly Dictionary<AdCollectionData, AdCollectionItemView> _views = new(ReferenceEqualityComparer.Instance);

    public bool Exists => AdCollectionManager.Instance != null;

    public IReadOnlyList<IAdCollectionItem> Items
    {
        get
        {
            // A new list is built on each read, in the manager's order, but the views in it are
            // reused.
            var list = new List<IAdCollectionItem>();
            if (AdCollectionManager.Instance is not { } manager) return list;
            foreach (var item in manager.AllCollections) list.Add(View(item));
            return list;
        }
    }

    public IReadOnlyList<IAdCollectionItem?> GetSavingAdCollection()
    {
        if (AdCollectionManager.Instance is not { } manager) return [];
        var slots = manager.GetSavingAdCollection();
        var list = new IAdCollectionItem?[slots.Length];
        // Empty slots stay as null so that index i remains slot i: three slots with only the
        // middle one filled give null, view, null.
        for (var i = 0; i < slots.Length; i++) list[i] = slots[i] is { } item ? View(item) : null;
        return list;
    }

    private AdCollectionItemView View(AdCollectionData item)
    {
        var manager = AdCollectionManager.Instance;
        // A different manager means other chest objects, so the old views are dropped before any
        // lookup.
        if (!ReferenceEquals(manager, _manager))
        {
            _manager = manager;
            _views.Clear();
        }
        if (!_views.TryGetValue(item, out var view)) _views[item] = view = new AdCollectionItemView(item);
        return view;
    }
}

/// <summary>What the chest panel asks of the menus: the tutorial overlay's state and the collection panel's refresh.</summary>
public sealed class ChestPanelSurroundingsFromMenus : IChestPanelSurroundings
{
    public bool TutorialShowing => TutorialManager.TutorialShowing;

    public void RefreshCollectionPanel()
    {
        // With no living panel there is nothing to refresh; the panel runs the same two updates
        // itself in preparePanel when it is opened.
        if (CollectionPanelScript.Instance is not { } panel || !panel.IsAlive) return;
        panel.UpdateHeaderList();
        panel.UpdateSpecialColeList();
    }
}
