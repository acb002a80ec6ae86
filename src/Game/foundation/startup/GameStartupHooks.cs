/// <summary>The game's own start-up hooks, run by the engine once the first scene is up.</summary>
public static class GameStartupHooks
{
    public static void Register()
    {
        StartupHooks.Register(GetItemEffect.initDic);
        // The language is fixed before the first localised text is drawn, so every widget uses its font chain.
        StartupHooks.Register(static () => _ = GameLanguageManager.CurrentLanguage);
    }
}
