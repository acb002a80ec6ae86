/// <summary>The home's reward chests and cross-promotion, from their services.</summary>
public sealed class HomeServicesFromChestsAndPromotion : IHomeServices
{
    public bool PromoteAvailable => PromotePanel.Instance != null;
    public void ShowPromote() => PromotePanel.ShowInstance();

    public bool OfferWaitingChest(Component owner)
    {
        // With no chest manager nothing is offered and the answer is false; otherwise the flag is
        // read after the offer call, so it is the state that call left.
        if (AdCollectionManager.Instance is not { } chests) return false;
        AdCollectionPanelScript.OfferOnHomeEntry(owner);
        return chests.unActionalCollection;
    }

    public object? CountingChest => AdCollectionManager.Instance?.GetTimeCountingData();
}
