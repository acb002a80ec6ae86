namespace Engine;

/// <summary>
/// The platform's game-services layer: the player's sign-in, leaderboard scores and the leaderboard overlay. Every
/// call is made on the main thread, and every completion comes back there.
/// </summary>
public interface IGameServices
{
    /// <summary>Start-up: whether saves go to the cloud, whether to sign in by itself, whether to load the cloud save.</summary>
    void Initialize(bool cloudSave, bool autoSignIn, bool autoCloudLoad);

    bool SignedIn { get; }

    /// <summary>Signs the player in; done gets whether the player is signed in afterwards.</summary>
    void SignIn(Action<bool>? done);

    /// <summary>Submits a score to a leaderboard; done gets whether it was accepted.</summary>
    void SubmitScore(string leaderboardId, long score, Action<bool>? done);

    /// <summary>Shows the overlay of one leaderboard, signing the player in first when needed.</summary>
    void ShowLeaderboard(string leaderboardId);
}
