/// <summary>Picks and enters the first screen once the settings are initialised; the level catalogue answers it.</summary>
[GameContract]
public interface IFirstScreenRoute
{
    void Enter(GameSetting settings);
}

/// <summary>Loads the player's statistics before any listed asset gets an entity; the statistics answer it.</summary>
[GameContract]
public interface IPlayerStatisticsStart
{
    void Init();
}

/// <summary>Registers the game's start-up hooks as the first scene comes up; the composition answers it.</summary>
[GameContract]
public interface IGameStartupHooks
{
    void Register();
}

/// <summary>The route from the start into the game's first screen, taken once the settings are initialised.</summary>
public static class FirstScreen
{
    public static void Enter(GameSetting settings)
    {
        try { GameSession.Contract<IFirstScreenRoute>().Enter(settings); }
        catch (Exception e) { Log.Error("Entering the first screen failed", e); }
    }
}
