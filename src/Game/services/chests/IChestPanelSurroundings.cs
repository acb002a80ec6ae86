/// <summary>
/// What the chest panel asks of the menus around it: whether the tutorial overlay stands over the screen, and
/// to show the chests' new state in the collection panel. The composition answers.
/// </summary>
[GameContract]
public interface IChestPanelSurroundings
{
    bool TutorialShowing { get; }
    /// <summary>Refreshes the collection panel's slot row and chest cells, when that panel exists.</summary>
    void RefreshCollectionPanel();
}
