/// <summary>
/// The game's start-up hooks, run by the engine once the first scene is up, in no fixed order among themselves:
/// the save store (which then starts the sound service), the reward-effect tables, the world-position linker, the
/// language, and the start of the ads service and of the two analytics services.
/// </summary>
public sealed class GameStartupHooks : IGameStartupHooks
{
    public void Register()
    {
        StartupHooks.Register(SaveHandler.Initialize);
        // The tutorial reads its passed flags when made, so it comes after the save store.
        StartupHooks.Register(TutorialManager.CreateForRun);
        StartupHooks.Register(GetItemEffect.initDic);
        StartupHooks.Register(TransformWorldPositionLinker.init);
        // The language is fixed before the first localised text is drawn, so every widget uses its font chain.
        StartupHooks.Register(static () => _ = GameLanguageManager.CurrentLanguage);
        ServicesStartup.RegisterStartupHooks();
    }
}
