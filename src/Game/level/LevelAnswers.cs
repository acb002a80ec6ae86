/// <summary>The level catalogue routes the first screen.</summary>
public sealed class FirstScreenFromCatalogue : IFirstScreenRoute
{
    public void Enter(GameSetting settings) => LevelTitleInfoController.RouteFirstScreen(settings);
}

/// <summary>The level flow tells the services which level is being played.</summary>
public sealed class PlayingLevelFromFlow : IPlayingLevel
{
    public int? CurrentLevelIndex => LevelManager.CurrentLevelData?.LevelIndex;
}
