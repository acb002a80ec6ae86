namespace Roomlight.Game.Tests.Route;

/// <summary>
/// The settings and rating panels played by the same scripts the window plays: from a fresh save, from home after
/// the first route, and on the first arrival home after the third level; then the game starts again from the save.
/// </summary>
public sealed class MenuRouteTests : IDisposable
{
    private GameHost? _host;
    private readonly string _kept = Path.Combine(Path.GetTempPath(), "roomlight-menus-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _host?.Dispose();
        try { if (Directory.Exists(_kept)) Directory.Delete(_kept, true); } catch (IOException) { }
    }

    private static LevelTitleInfo Level(string key) =>
        LevelTitleInfoController.Instance!.GetLevelById(key) ?? throw new Xunit.Sdk.XunitException("no level " + key);

    private static (bool effectsMuted, bool musicMuted, bool fast) Switches() => (SoundManager.ESMute, SoundManager.BGMute, StatsManager.FastMovement);

    /// <summary>Closes the game on the save it wrote and starts it again, as far as the tap on the start panel.</summary>
    private GameHost Restart()
    {
        SaveHandler.WriteNow();
        CopyFolder(AppInfo.PersistentDataPath, _kept);
        _host!.Dispose();
        _host = new GameHost();
        CopyFolder(_kept, AppInfo.PersistentDataPath);
        Assert.True(ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly));
        Assert.True(_host.Engine.StepUntil(() => ContentBoot.Root != null, 10));
        Assert.True(_host.Engine.Play(PlayScript.Parse("wait 6.5\ntap StartPanel\n", "restart")));
        return _host;
    }

    private static PanelSettingController OpenSettings(GameHost host, string button)
    {
        Assert.True(host.Engine.Play(PlayScript.Parse($"tap {button}\nuntil SettingPanel/Window 5\n", "open settings")), string.Join("\n", host.Errors));
        return Stage.FindActive("SettingPanel")!.Get<PanelSettingController>()!;
    }

    [Fact]
    public void ANewPlayerSwitchesEverythingOffInTheFirstLevelCannotLeaveItAndTheSwitchesOutliveARestart()
    {
        _host = new GameHost();
        Assert.True(ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly));
        Assert.True(_host.Engine.StepUntil(() => ContentBoot.Root != null, 10));
        var resets = 0;
        GameAnalysisManager.OnEventSend += (_, n, _) => { if (n == "Level_Reset") resets++; };
        RouteSave.Play(_host, RouteSave.Script("settings-new.play"));

        Assert.Equal((true, true, false), Switches());
        Assert.Same(Level("Level01"), LevelManager.CurrentLevelData);
        Assert.False(Level("Level01").Completed);
        Assert.Equal(1, resets);

        var host = Restart();
        Assert.True(host.Engine.StepUntil(() => PlayScript.FindActive("Caretaker") != null, 1200), "the first level did not come back");
        Assert.Equal((true, true, false), Switches());
        host.StepSeconds(3);
        var panel = OpenSettings(host, "SettingRoot/SettingButton");
        Assert.Equal(new[] { true, true, true }, new[] { panel.btnAudioSwitchOn!, panel.btnBgMusicSwitchOn!, panel.btnFastMoveSwitchOn! }.Select(b => b.Owner.ActiveSelf));
        Assert.False(panel.returnButton!.Interactable);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void FromHomeThePanelHasNoLevelRowAndInTheThirdLevelLeaveTakesThePlayerHome()
    {
        _host = RouteSave.HostBefore(3);
        var panels = new List<PanelMessage>();
        MessageBus.Receive<PanelMessage>().Where(m => m.type == PanelMessage.PanelType.SettingPanel).Subscribe(panels.Add);
        RouteSave.Play(_host, RouteSave.Script("settings-home.play"));

        // Home asks without the level row, the HUD with it.
        Assert.Equal(new[] { false, true }, panels.Where(p => !p.close).Select(p => p.passingBool));
        Assert.Equal((false, false, false), Switches());
        Assert.Null(LevelManager.CurrentLevelData);
        Assert.False(Level("Level03").Completed);
        Assert.NotNull(PlayScript.FindActive("HomeHud/BottomBar"));
        // The panel the player left by does not follow them home.
        Assert.Null(PlayScript.FindActive("SettingPanel/Window"));

        var host = Restart();
        Assert.True(host.Engine.StepUntil(() => PlayScript.FindActive("HomeHud/BottomBar") != null, 600), "home did not come back");
        Assert.Equal((false, false, false), Switches());
        host.Step(2);
        var panel = OpenSettings(host, "TopBar/Settings");
        Assert.False(panel.returnButton!.Owner.Parent!.ActiveSelf);
        Assert.Equal(new[] { false, false, true }, new[] { panel.btnAudioSwitchOn!, panel.btnBgMusicSwitchOn!, panel.btnFastMoveSwitchOn! }.Select(b => b.Owner.ActiveSelf));
        Assert.Empty(host.Errors);
    }

    /// <summary>The save after the third level's script, as it was before the player arrived home from it.</summary>
    private GameHost HostOnFirstArrivalAfterTheThirdLevel()
    {
        var host = RouteSave.HostBefore(4);
        // The third level's own script met the panel on its way home; this save has not yet.
        Assert.True(host.Engine.StepUntil(() => SaveHandler.FilePath != null, 10));
        Assert.True(SaveHandler.GetSystemData("ReviewPanelShown", false));
        SaveHandler.SetSystemData("ReviewPanelShown", false, true);
        // It left home through the front door, so the arrival walks back in through it.
        SaveHandler.SetSystemData("HomePageEnterType", (int)HomeEnterType.SubLevel, true);
        host.Step();
        return host;
    }

    [Theory]
    [InlineData("review-five.play", true)]
    [InlineData("review-two.play", false)]
    public void TheRatingPanelAsksOnceAndAFreshStartNeverAsksAgain(string script, bool thanked)
    {
        _host = HostOnFirstArrivalAfterTheThirdLevel();
        var notices = new List<string>();
        MessageBus.Receive<PopUpPanelScript.NoticeWindowMessage>().Subscribe(m => notices.Add(m.noticeMessage));
        RouteSave.Play(_host, RouteSave.Script(script));
        Assert.Equal(thanked ? ["Thank you for rating Roomlight!"] : Array.Empty<string>(), notices);
        Assert.True(SaveHandler.GetSystemData("ReviewPanelShown", false));

        var host = Restart();
        Assert.True(host.Engine.StepUntil(() => PlayScript.FindActive("HomeHud/BottomBar") != null, 600), "home did not come back");
        host.StepSeconds(2);
        Assert.True(ReviewPanelScript.Instance is { IsInitialized: true });
        Assert.Null(PlayScript.FindActive("ReviewPanel/Window"));
        Assert.Empty(host.Errors);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }
}
