namespace Roomlight.Game.Tests.Route;

/// <summary>
/// A new player's first route, played from a fresh save with the same script the window plays in CI: the start
/// panel, the intro comic, the first level to its finish and doubled gold, home, the second level with a shock, its
/// continue and the end, home again. Then the game starts again from the save file it left.
/// </summary>
public sealed class FirstRouteTests : IDisposable
{
    private GameHost _host = new();
    private readonly string _keptSave = Path.Combine(Path.GetTempPath(), "roomlight-route-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _host.Dispose();
        try { if (Directory.Exists(_keptSave)) Directory.Delete(_keptSave, true); } catch (IOException) { }
    }

    private static string Script(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Roomlight.sln"))) return Path.Combine(dir.FullName, "tests", "scripts", name);
        throw new InvalidOperationException("the repository root is not above the test run");
    }

    private void Boot()
    {
        Assert.True(ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly));
        Assert.True(_host.Engine.StepUntil(() => ContentBoot.Root != null, 10));
    }

    private static LevelTitleInfo Level(string key) =>
        LevelTitleInfoController.Instance!.GetLevelById(key) ?? throw new Xunit.Sdk.XunitException("no level " + key);

    [Fact]
    public void ANewPlayerPlaysTheComicAndBothLevelsAndTheSaveKeepsItAll()
    {
        var scenes = new List<string?>();
        var levelEvents = new List<EventMessage.EventType>();
        var notices = new List<string>();
        var shownTips = new List<string>();
        var missionShown = new List<string>();
        MessageBus.Receive<PopUpPanelScript.NoticeWindowMessage>().Subscribe(m => notices.Add(m.noticeMessage));
        var stores = 0;
        MessageBus.Receive<PanelMessage>().Subscribe(m => { if (m.type == PanelMessage.PanelType.StorePanel && !m.close) stores++; });
        var questions = new List<string>();
        MessageBus.Receive<PopUpPanelScript.ChoiceWindowMessage>().Subscribe(m => questions.Add(m.choiceMessage));
        GameAnalysisManager.OnEventSend += (_, n, p) =>
        {
            if (n == "Level_ShowTip" && p != null && p.TryGetValue("TipID", out var id)) shownTips.Add((string)id);
        };
        MessageBus.Receive<EventMessage>().Subscribe(m =>
        {
            if (m.type == EventMessage.EventType.SceneInstantiated) scenes.Add(m.senderName);
            if (m.type is EventMessage.EventType.LevelStart or EventMessage.EventType.LevelClear or EventMessage.EventType.LevelFail)
                levelEvents.Add(m.type);
        });
        Boot();
        var script = PlayScript.Load(Script("first-route.play"));
        var energyBefore = -1;
        var energyGained = -1;
        script.Shot = name =>
        {
            if (name == "39c_level_up") energyBefore = StatsManager.EnergyCount;
            if (name == "39d_energy") energyGained = StatsManager.EnergyCount - energyBefore;
            if (LevelTitleScript.Instance is { rTransTargetPanel.Owner.ActiveInTree: true } hud) missionShown.Add(hud.texLevelTargetDetail!.Value);
        };

        Assert.True(_host.Engine.Play(script), string.Join("\n", _host.Errors));
        Assert.Empty(_host.Errors);

        // The two hints of a new player, the second after the first level's steps; then, with nothing to pay, the store.
        Assert.Equal(new[] { "l1_tip_1", "l1_tip_6" }, shownTips);
        Assert.Empty(notices);
        Assert.Equal(1, stores);
        // The rating question before the first clear, answered not now, so it is not marked as rated.
        Assert.Contains("rate the game", Assert.Single(questions));
        Assert.False(new SaveObject<bool>(OpenEvaluateURLAction.RatedKey, false).value);
        Assert.Contains("Wake the clock", Assert.Single(missionShown));

        // At the end the first level is played again, left to from home through the front door.
        Assert.Equal(new[] { "MangaScene", "Level01", "HomeScene_Old", "Level02", "HomeScene_Old", "Level01" }, scenes);
        Assert.Equal(new[]
        {
            EventMessage.EventType.LevelStart, EventMessage.EventType.LevelClear,
            EventMessage.EventType.LevelStart, EventMessage.EventType.LevelFail, EventMessage.EventType.LevelClear,
            EventMessage.EventType.LevelStart,
        }, levelEvents);
        Assert.True(Level("Level01").Completed);
        Assert.True(Level("Level02").Completed);
        // The first level's five steps stood in the way and were each passed, from where they showed.
        Assert.All(new[] { "tutorial_l1_walk", "tutorial_l1_desk", "tutorial_l1_key", "tutorial_l1_drag", "tutorial_l1_hint" },
            id => Assert.True(SaveHandler.GetSystemData(id, false), id));
        // So did the steps at the first arrival home, through the mode panel and the list to the second level.
        Assert.All(new[] { "tutorial_home_list", "tutorial_home_normal", "tutorial_home_level2" },
            id => Assert.True(SaveHandler.GetSystemData(id, false), id));
        Assert.False(TutorialManager.TutorialShowing);
        // 200 for the free doubled first clear, 100 for the single second, 80 from the first chest, 10 points a normal
        // level; the caretaker's mission, taken before the second level and claimed after it, pays 200 gold, 2 tips
        // and 80 points.
        Assert.Equal(580, StatsManager.GoldCount);
        Assert.Equal(100, StatsManager.PointCount);
        Assert.False(LevelManager.HasFirstDeath);
        var missions = MissionCollection.Instance!;
        Assert.Contains("m_caretaker_clock", missions.rewardedMissions!.value);
        // The badge counted the points up past its first level (70); the level-up panel gave the 55 energy of LV2.
        Assert.Equal(100, SaveHandler.GetSystemData("HomeExpShown", 0));
        Assert.Equal(55, energyGained);
        var energy = StatsManager.EnergyCount;
        Assert.Equal(1, SaveHandler.GetSystemData(GameSetting.Main!.SaveTitle.HomePageEnterTypeTitle, 0));
        var tips = StatsManager.TipCount;
        // Both chests were picked up; the first opened for free, the second waits in the first slot with its timer.
        var chests = AdCollectionManager.Instance!;
        Assert.True(chests.Find("Chest_whistle")!.Unlocked);
        var stored = chests.Find("Chest_locket")!;
        Assert.Equal(new[] { stored, null, null }, chests.GetSavingAdCollection());
        Assert.True(stored is { Collected: true, Unlocked: false, TimerStarted: true } && !stored.IsDue);
        Assert.False(chests.unActionalCollection);
        Assert.False(chests.isFirst);

        // The ads and analytics services started with the first scene, so the level flow's calls reached them.
        var logged = ((StandInTextAnalytics)ExternalServices.TextAnalytics).Records.ReadAll()
            .Where(e => e.TryGetProperty("event", out _)).Select(e => e.GetProperty("event").GetString()).ToList();
        Assert.Contains("Level_Enter", logged);
        Assert.Contains("Level_Complete", logged);
        Assert.Contains("Level_Fail", logged);
        // The ads service answers on a thread of its own; by the end of the route it has started and loads a banner.
        var ads = (StandInAdsService)ExternalServices.Ads;
        Assert.NotNull(ads.Banner);
        Assert.True(ads.LoadCount(AdFormat.Banner) > 0);

        // The game closes and starts again from the file it wrote.
        SaveHandler.WriteNow();
        CopyFolder(AppInfo.PersistentDataPath, _keptSave);
        _host.Dispose();
        _host = new GameHost();
        CopyFolder(_keptSave, AppInfo.PersistentDataPath);
        scenes.Clear();
        MessageBus.Receive<EventMessage>().Where(m => m.type == EventMessage.EventType.SceneInstantiated).Subscribe(m => scenes.Add(m.senderName));
        Boot();
        Assert.True(_host.Engine.Play(PlayScript.Parse("wait 6.5\ntap StartPanel\nuntil HomeHud/BottomBar 30\n", "restart")), string.Join("\n", _host.Errors));

        // Both levels done: no comic and no level again, straight home with everything kept; the player walks
        // back in through the door the replay left by.
        Assert.Equal(new[] { "HomeScene_Old" }, scenes);
        var home = HomeScene_MainScript.Instance!;
        Assert.True(_host.Engine.StepUntil(() => !home.animating, 600), "the walk back in did not end");
        var inner = home.enterType2InPos!.Position;
        Assert.True(System.Numerics.Vector2.Distance(new(inner.X, inner.Y), new(home.PlayerPosition.X, home.PlayerPosition.Y)) < 0.1f);
        Assert.Equal(0, SaveHandler.GetSystemData(GameSetting.Main!.SaveTitle.HomePageEnterTypeTitle, -1));
        Assert.True(Level("Level01").Completed);
        Assert.True(Level("Level02").Completed);
        Assert.Equal(580, StatsManager.GoldCount);
        Assert.Equal(100, StatsManager.PointCount);
        Assert.Equal(tips, StatsManager.TipCount);
        Assert.Equal(energy, StatsManager.EnergyCount);
        Assert.Contains("m_caretaker_clock", MissionCollection.Instance!.rewardedMissions!.value);
        Assert.Equal(100, SaveHandler.GetSystemData("HomeExpShown", 0));
        Assert.Equal("Chest_locket", AdCollectionManager.Instance!.GetTimeCountingData()?.ID);
        Assert.Null(PlayScript.FindActive("AdCollectionPanel"));
        Assert.False(LevelManager.HasFirstDeath);
        Assert.Empty(_host.Errors);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }
}
