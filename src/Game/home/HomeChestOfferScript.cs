/// <summary>
/// Offers a reward chest waiting for the player as the home comes up: after the first level's clear the level
/// list comes first and the chests wait for the next arrival.
/// </summary>
public sealed class HomeChestOfferScript : Component
{
    protected override void OnFirstRun()
    {
        var catalogue = LevelTitleInfoController.Instance;
        if (catalogue == null) return;
        if (!catalogue.FirstLevelComplete || catalogue.SecondLevelComplete) AdCollectionPanelScript.OfferOnHomeEntry(this);
    }
}
