namespace Roomlight.Game.Tests.Level;

/// <summary>
/// A started save store and statistics, settings whose save keys are their field names, a home, comic and one
/// empty scene per level, and everything the level flow sends out: panels, events, analytics and ads.
/// </summary>
public sealed class LevelKit : IDisposable
{
    public GameHost Host { get; } = new();
    public GameSetting Settings { get; }
    public SceneInfo Home { get; } = new() { name = "HomeScene_Old" };
    public SceneInfo Manga { get; } = new() { name = "MangaScene" };
    public List<PanelMessage> Panels { get; } = new();
    public List<EventMessage> Events { get; } = new();
    public List<(string Name, Dictionary<string, object>? Param)> Analytics { get; } = new();
    public List<string> Interstitials { get; } = new();
    public List<string> Videos { get; } = new();
    public FirstScreenAskCounter FirstScreenAsks { get; } = new();
    /// <summary>Whether a rewarded video asked for is watched to its reward.</summary>
    public bool GrantVideos = true;
    public PuzzleLevelInfo Content { get; } = new() { LevelFailures = { new LevelFailureData(), new LevelFailureData() } };

    public LevelKit(params LevelTitleInfo[] levels)
    {
        Settings = new GameSetting { EnterLevelPanelMinimumShowTime = 1f, HomeScene_Old = Home, MangaScene = Manga };
        foreach (var f in typeof(GameSetting.SaveTitles).GetFields())
            if (f.FieldType == typeof(string)) f.SetValue(Settings.SaveTitle, f.Name);
        GameSetting.Main = Settings;
        SaveHandler.Initialize();
        StatsManager.Init();
        Settings.SceneInfos.AddRange([Home, Manga]);
        foreach (var l in levels)
            if (l.LevelScene != null && !Settings.SceneInfos.Contains(l.LevelScene)) Settings.SceneInfos.Add(l.LevelScene);
        // The kit enters its levels itself; the settings' ask for the first screen is only counted.
        GameSession.Current.Answer<IFirstScreenRoute>(FirstScreenAsks);
        Settings.Init();
        PuzzleLevelInfo.currentLevel = Content;
        MessageBus.Receive<PanelMessage>().Subscribe(Panels.Add);
        MessageBus.Receive<EventMessage>().Where(m => m.type >= EventMessage.EventType.LevelReset).Subscribe(Events.Add);
        GameAnalysisManager.OnEventSend += (_, n, p) => Analytics.Add((n, p == null ? null : new(p)));
        AdvertismentManager.RVReadyFunc += () => true;
        AdvertismentManager.FVReadyFunc += () => true;
        AdvertismentManager.ShowRVAction += place =>
        {
            Videos.Add(place);
            if (GrantVideos) AdvertismentManager.OnRVReward(place);
        };
        AdvertismentManager.ShowFVAction += Interstitials.Add;
        Host.Step(2);
    }

    public static LevelTitleInfo Level(string key, LevelTitleInfo.LevelType type = LevelTitleInfo.LevelType.NormalLevel,
        int tags = 0, int priority = 0) => new()
    {
        name = key, ID = "id_" + key, Key = key, Type = type, RequirementTag = tags, OrderPriority = priority,
        LevelScene = new SceneInfo { name = "Scene_" + key },
    };

    public static LevelTitleInfoController Catalogue(params LevelTitleInfo[] levels)
    {
        var c = new LevelTitleInfoController();
        c.infoList.AddRange(levels);
        c.FirstLevel = levels.FirstOrDefault();
        c.SecondLevel = levels.Skip(1).FirstOrDefault();
        return c;
    }

    /// <summary>Builds the catalogue and lets its start-up unlocks run.</summary>
    public LevelTitleInfoController Build(LevelTitleInfoController catalogue)
    {
        catalogue.Init();
        Host.Step();
        return catalogue;
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void StepSeconds(double s) => Host.StepSeconds(s);

    public int Count(string analyticsName) => Analytics.Count(a => a.Name == analyticsName);
    public int Count(PanelMessage.PanelType type, bool close = false) => Panels.Count(p => p.type == type && p.close == close);
    public int Count(EventMessage.EventType type) => Events.Count(e => e.type == type);

    /// <summary>Enters the level and plays until it has started.</summary>
    public void EnterAndStart(LevelTitleInfo level)
    {
        LevelManager.EnterLevel(level);
        Assert.True(Host.Engine.StepUntil(() => Events.Any(e => e.type == EventMessage.EventType.LevelStart && e.sender == level), 300),
            $"{level.Key} never started");
    }

    public static void Write(string key, int value) => SaveHandler.SetTempData(key, value, 0, SaveImmediately: true);
    public static int Read(string key) => SaveHandler.GetTempData(key, -1);

    public void Dispose() => Host.Dispose();
}

/// <summary>Stands in for the level catalogue's first-screen route where a test enters screens itself.</summary>
public sealed class FirstScreenAskCounter : IFirstScreenRoute
{
    public int Asked { get; private set; }
    public void Enter(GameSetting settings) => Asked++;
}
