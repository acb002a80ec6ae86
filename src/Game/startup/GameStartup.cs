/// <summary>
/// The composition of the game: the one place that begins the run's session and says which subsystem answers
/// which contract. A host calls <see cref="Begin"/> before it boots the first scene.
/// </summary>
public static class GameStartup
{
    public const string ProductName = "Roomlight";
    public const string AppId = "com.roomlight.game";

    /// <summary>Ends the session before, begins a new one and registers every answer; false when one is missing.</summary>
    public static bool Begin()
    {
        // The engine keys the data folder and the save's encryption by the product's name.
        AppInfo.Identify(ProductName, AppId);
        var session = GameSession.Begin();
        session.Answer<IGameStartupHooks>(new GameStartupHooks());
        session.Answer<IPlayerStatisticsStart>(new StatisticsFromSave());
        session.Answer<ISoundSwitchStore>(new SoundSwitchesInSave());
        session.Answer<IFirstScreenRoute>(new FirstScreenFromCatalogue());
        session.Answer<IPlayingLevel>(new PlayingLevelFromFlow());
        session.Answer<IRewardFlyIn>(new RewardFlyInEffect());
        session.Answer<ILevelHandOver>(new StandInLevelHandOver());
        session.Answer<IMiniGameProgress>(new MiniGameProgressFromGames());
        session.Answer<IStoryChoiceLevel>(new NoStoryChoiceGame());
        session.Answer<IAdCollections>(new AdCollectionsNone());
        return session.Seal();
    }

    /// <summary>The story-choice game is not built yet: none of its levels ever runs, so the settings row serves the levels.</summary>
    private sealed class NoStoryChoiceGame : IStoryChoiceLevel
    {
        public bool isPlaying => false;
        public void ExitLevel() => Log.Warn("The story-choice game is not part of this build; there is no level of it to leave");
        public void RestartLevel(bool isFail, bool restart) => Log.Warn("The story-choice game is not part of this build; there is no level of it to restart");
    }
}
