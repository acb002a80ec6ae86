/// <summary>
/// The reward chests and the cross-promotion as the home needs them. They belong to services that may be missing;
/// the composition answers, and unanswered no chest, timer icon or promotion shows.
/// </summary>
[GameContract]
public interface IHomeServices
{
    /// <summary>There is a promotion panel with apps to show.</summary>
    bool PromoteAvailable { get; }
    /// <summary>Shows the promotion panel when it has apps to show; marks it shown.</summary>
    void ShowPromote();
    /// <summary>
    /// Offers the chest that waits for the player's action (its panel opens in a later frame); false, offering
    /// nothing, when none waits.
    /// </summary>
    bool OfferWaitingChest(Component owner);
    /// <summary>The chest whose timer runs, or null.</summary>
    object? CountingChest { get; }
}

/// <summary>The home's services while the game has no chests and no promotion.</summary>
public sealed class NoHomeServices : IHomeServices
{
    public bool PromoteAvailable => false;
    public void ShowPromote() { }
    public bool OfferWaitingChest(Component owner) => false;
    public object? CountingChest => null;
}
