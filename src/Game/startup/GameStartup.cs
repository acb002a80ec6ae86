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
        session.Answer<ILevelHandOver>(new HomeLevelHandOver());
        session.Answer<IHomeServices>(new HomeServicesFromChestsAndPromotion());
        session.Answer<IMiniGameProgress>(new MiniGameProgressFromGames());
        session.Answer<IStoryChoiceLevel>(new StoryChoiceFromManager());
        session.Answer<IAdCollections>(new AdCollectionsFromManager());
        session.Answer<IChestPanelSurroundings>(new ChestPanelSurroundingsFromMenus());
        session.Answer<IStoreTipReport>(new StoreTipToLevelFlow());
        return session.Seal();
    }

    /// <summary>A tip from the store's video counts for the level being played.</summary>
    private sealed class StoreTipToLevelFlow : IStoreTipReport
    {
        public void TipCountAdded() => LevelManager.TipCountAdded();
    }

    /// <summary>The settings row's exit and restart go to the story walk while one of its levels runs.</summary>
    private sealed class StoryChoiceFromManager : IStoryChoiceLevel
    {
        public bool isPlaying => SLGameManager.isPlaying;
        public void ExitLevel() => SLGameManager.ExitLevel();
        public void RestartLevel(bool isFail, bool restart) => SLGameManager.RestartLevel(isFail, restart);
    }
}
