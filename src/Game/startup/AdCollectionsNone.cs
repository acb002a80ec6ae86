/// <summary>The reward chests while the game ships none: no chest catalogue, so the collection panel's chest parts stay empty.</summary>
public sealed class AdCollectionsNone : IAdCollections
{
    public bool Exists => false;
    public IReadOnlyList<IAdCollectionItem> Items => [];
    public IReadOnlyList<IAdCollectionItem?> GetSavingAdCollection() => [];
}
