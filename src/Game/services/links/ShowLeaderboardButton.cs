/// <summary>A button that opens the game's leaderboard in the game-services layer's own overlay.</summary>
public sealed class ShowLeaderboardButton : Component
{
    protected override void OnFirstRun()
    {
        var button = Get<Button>();
        if (button == null)
        {
            Log.Error($"{Owner.Path}: ShowLeaderboardButton has no button to bind");
            return;
        }
        // The subscription is tied to this component, so it ends with it; the handler can be
        // static because Show uses no instance state.
        button.Clicks.Subscribe(static _ => Show()).AddTo(this);
    }

    /// <summary>
    /// The board's ID is read anew on each call, and an unset one ends in a warning before the
    /// service is reached.
    /// </summary>
    public static void Show()
    {
        var board = ServiceSettings.Get(StatsManager.LeaderboardIdSetting);
        if (string.IsNullOrEmpty(board))
        {
            Log.Warn($"ShowLeaderboardButton: the setting \"{StatsManager.LeaderboardIdSetting}\" is not set; no leaderboard to show");
            return;
        }
        // A throw from the service is logged here and doesn't reach the click stream or another
        // caller.
        try { ExternalServices.GameServices.ShowLeaderboard(board); }
        catch (Exception e) { Log.Error("ShowLeaderboardButton: the leaderboard did not open", e); }
    }
}
