/// <summary>
/// Lets a level scene come up on its own, without the level catalogue and flow in front of it: it starts the save
/// store when nothing has, loads the level's slot and makes a level content with this scene's world and player the
/// current one. It must sit before the world root, which reads the current level when it is created. Given the
/// level's content, it lays this scene's world and player over it and places the scene's screen layer (overlay,
/// HUD, panels) under a canvas of its own, gone with the preview.
/// </summary>
public sealed class LevelScenePreview : Component
{
    public string levelId = "";
    public Template? levelTemplate;
    public Template? playerTemplate;
    /// <summary>The settings asset, loaded with the scene: its save-key names keep the preview's values apart.</summary>
    public GameSetting? settings;
    /// <summary>The level's content: close-ups, dialogs, items and hint texts; the world answers its opening rules.</summary>
    public PuzzleLevelInfo? levelInfo;
    /// <summary>Screen templates placed in order under the preview's canvas once the level's content is current.</summary>
    public List<Template?> uiTemplates = new();
    /// <summary>Scene templates placed as roots of their own beside the level (the effect manager).</summary>
    public List<Template?> sceneTemplates = new();

    protected override void OnCreated()
    {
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
        // So do the position links that carry the talk marks over the characters.
        TransformWorldPositionLinker.init();
        SaveHandler.LoadTempData(levelId.StableStringHash());
        // The world root and the overlay read the current level when they are made, and the bar reads the slot
        // loaded above.
        PuzzleLevelInfo.currentLevel = CurrentContent();
        // With no level entered by the level flow, the previewed level is the one being played, so the world files
        // its flags under it.
        LevelManager.CurrentLevelData ??= new LevelTitleInfo { name = levelId, ID = levelId, Key = levelId };
        PlaceUi();
        // A level scene has its world and its overlay as separate roots; components that set themselves up need two.
        if (Stage.RootCount < 2) SceneObject.Create("LevelOverlay");
    }

    /// <summary>
    /// The level's content with this scene's world and player in place of its own; without content, one that
    /// holds only the world and the player.
    /// </summary>
    private PuzzleLevelInfo CurrentContent()
    {
        if (levelInfo == null) return new PuzzleLevelInfo { ID = levelId, levelTemplate = levelTemplate, playerTemplate = playerTemplate };
        if ((levelTemplate == null || ReferenceEquals(levelTemplate, levelInfo.levelTemplate))
            && (playerTemplate == null || ReferenceEquals(playerTemplate, levelInfo.playerTemplate)))
            return levelInfo;
        var content = levelInfo.Copy();
        content.levelTemplate = levelTemplate ?? levelInfo.levelTemplate;
        content.playerTemplate = playerTemplate ?? levelInfo.playerTemplate;
        return content;
    }

    private void PlaceUi()
    {
        foreach (var t in sceneTemplates)
            if (Place(t, nameof(sceneTemplates), null) is { } made) Own(made);
        if (uiTemplates.Count == 0) return;
        var canvas = SceneObject.CreateUi("PreviewUi");
        canvas.Add<Canvas>().LayerName = SortingLayers.Ui;
        Own(canvas);
        foreach (var t in uiTemplates) Place(t, nameof(uiTemplates), canvas);
    }

    private SceneObject? Place(Template? t, string list, SceneObject? parent)
    {
        if (t == null)
        {
            Log.Error($"{Owner.Path}: LevelScenePreview.{list} holds an empty entry; it is skipped");
            return null;
        }
        var made = Templates.Instantiate(t, parent);
        made.Name = t.Name;
        return made;
    }

    // Roots of their own, so a rebuilt scene would otherwise meet the old overlay still standing.
    private void Own(SceneObject root) => WhenDestroyed.Subscribe(root, static (_, o) => { if (o.IsAlive) o.Destroy(); });
}
