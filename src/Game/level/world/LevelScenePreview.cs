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
    /// <summary>The settings asset, loaded with the scene: its save-key names keep the preview's values apart.</summary>
    public GameSetting? settings;

    protected override void OnCreated()
    {
        // The same joins as a full start, so the save store starts the sound service here too.
        GameLinks.Connect();
        if (SaveHandler.FilePath == null)
        {
            // A preview is a development run: it keeps its own save beside the player's, never in it.
            AppInfo.PersistentDataPath = Path.Combine(AppInfo.PersistentDataPath, "preview");
            SaveHandler.Initialize();
        }
        if (GameSetting.Main == null)
        {
            if (settings == null)
            {
                Log.Error($"{Owner.Path}: LevelScenePreview.settings: the settings asset is not set; the preview cannot start");
                return;
            }
            GameSetting.Main = settings;
        }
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
