/// <summary>
/// The route from the start into the game's first screen, taken once the settings are initialised. The level
/// catalogue fills <see cref="Router"/>; until it does, the first scene shows a placeholder screen instead.
/// </summary>
public static class FirstScreen
{
    /// <summary>Picks and enters the first screen.</summary>
    public static Action<GameSetting>? Router;

    /// <summary>Raised when there is no router, so the first scene can show its stand-in.</summary>
    public static event Action? PlaceholderRequested;

    public static void Enter(GameSetting settings)
    {
        if (Router != null)
        {
            try { Router(settings); }
            catch (Exception e) { Log.Error("Entering the first screen failed", e); }
            return;
        }
        Log.Info("No first-screen route is installed; showing the placeholder screen");
        var handlers = PlaceholderRequested;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); } catch (Exception e) { Log.Error("Showing the placeholder screen failed", e); }
        }
    }

    public static void Reset()
    {
        Router = null;
        PlaceholderRequested = null;
    }
}
