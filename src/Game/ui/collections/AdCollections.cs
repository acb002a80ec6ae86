/// <summary>A reward chest's item as the collection panel shows it.</summary>
public interface IAdCollectionItem
{
    bool Unlocked { get; }
    Sprite? itemSpt { get; }
    string nameMlsId { get; }
    string descriptionMlsId { get; }
}

/// <summary>A cell of the chest grid, made from the panel's chest cell template.</summary>
public interface IAdCollectionCell
{
    void SetCell(IAdCollectionItem data, CollectionPanelScript panel);
    void UpdateCell();
}

/// <summary>A cell of the header row: one chest saving slot.</summary>
public interface IAdCollectionHeaderCell
{
    /// <param name="data">The chest waiting in the slot, or null for an empty slot.</param>
    void SetCell(IAdCollectionItem? data);
}

/// <summary>
/// The reward chests the collection panel lists beside the keepsakes. The chests belong to the services above
/// the menus' reach, so the composition answers; until they exist there are no chests and no slots.
/// </summary>
[GameContract]
public interface IAdCollections
{
    /// <summary>False while no chest catalogue is loaded: the panel then leaves its chest parts empty.</summary>
    bool Exists { get; }
    /// <summary>The chest items in catalogue order.</summary>
    IReadOnlyList<IAdCollectionItem> Items { get; }
    /// <summary>One entry per saving slot in slot order, null for an empty one.</summary>
    IReadOnlyList<IAdCollectionItem?> GetSavingAdCollection();
}
