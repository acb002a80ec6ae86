/// <summary>The names of the custom events the level publishes; the level's nodes and content match on them.</summary>
public static class LevelEvents
{
    /// <summary>The level's opening restriction has ended: the player may go where the level lets them.</summary>
    public const string RestrictionEnd = "LevelRestrictionEnd";
    /// <summary>A dialog that did not wait for its last tap was closed by that tap.</summary>
    public const string DialogEnd = "LevelDialogEnd";
}
