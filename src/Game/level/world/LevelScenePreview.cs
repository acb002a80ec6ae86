/// <summary>
/// Lets a level scene come up on its own, without the level catalogue and flow in front of it: it starts the save
/// store when nothing has, loads the level's slot and answers the world root with this scene's world and player.
/// It must sit before the world root, which reads what it answers when it is created.
/// </summary>
public sealed class LevelScenePreview : Component
{
    public string levelId = "";
    public Template? levelTemplate;
    public Template? playerTemplate;
    /// <summary>Walking speed used when no settings asset has been loaded.</summary>
    public float playerMoveSpeed = 4.5f;

    protected override void OnCreated()
    {
        if (SaveHandler.FilePath == null) SaveHandler.Initialize();
        GameSetting.Main ??= new GameSetting { PlayerMoveSpeed = playerMoveSpeed };
        if (!StatsManager.IsInitialized) StatsManager.Init();
        // Depth sorting and the other entity systems come with the settings start-up, which a preview skips.
        GameSystems.Install();
        // A level scene has its world and its overlay as separate roots; components that set themselves up need two.
        if (Stage.RootCount < 2) SceneObject.Create("LevelOverlay");
        SaveHandler.LoadTempData(levelId.StableStringHash());
        var content = new LevelWorldContent { levelTemplate = levelTemplate, playerTemplate = playerTemplate };
        LevelWorldLinks.CurrentContent = () => content;
        LevelWorldLinks.CurrentLevelId = () => levelId;
        LevelWorldLinks.CurrentLevelTextForm = () => levelId + " (LevelTitleInfo)";
    }
}
