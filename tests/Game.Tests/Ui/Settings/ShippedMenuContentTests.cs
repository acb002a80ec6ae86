/*
 * Checks shipped content as it is, not scenes built for the test. One test boots the default scene
 * in a given language and looks at which title object is active; the other loads the game settings
 * and inspects the asset keys each scene brings along.
 */
namespace Roomlight.Game.Tests.Ui.Settings;

/// <summary>Where the shipped scenes place the settings and rating panels, and the first screen's title.</summary>
public sealed class ShippedMenuContentTests : IDisposable
{
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, true)]
    [InlineData(SystemLanguage.ChineseTraditional, false)]
    [InlineData(SystemLanguage.English, false)]
    [InlineData(SystemLanguage.Thai, false)]
    public void TheStartPanelShowsTheChineseTitleOnlyInSimplifiedChinese(SystemLanguage language, bool chinese)
    {
        // The language has to be set before the boot, because the title is chosen while the scene
        // comes up.
        AppInfo.OverrideLanguage = language;
        Assert.True(ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly));
        Assert.True(_host.Engine.StepUntil(() => ContentBoot.Root != null, 10));
        _host.Step();
        var panel = ContentBoot.Root!.Find("Canvas/StartPanel")!;
        Assert.Equal((!chinese, chinese), (panel.Find("Title")!.ActiveSelf, panel.Find("TitleCN")!.ActiveSelf));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void EveryScreenWithASettingsButtonBringsThePanelItOpens()
    {
        SaveHandler.Initialize();
        GameSetting? settings = null;
        // The settings arrive through a callback, so the test steps the engine until it has run.
        Assets.Load<GameSetting>(GameSetting.AssetKey, s => settings = s);
        Assert.True(_host.Engine.StepUntil(() => settings != null, 10));
        var withHud = settings!.SceneInfos.Where(s => s.childAssetsKey.Contains("game/level/LevelHud")).ToList();
        // Without this check, the one below would pass on an empty list.
        Assert.NotEmpty(withHud);
        Assert.All(withHud, s => Assert.Contains("game/ui/SettingPanel", s.childAssetsKey));
        Assert.Contains("game/ui/SettingPanel", settings.HomeScene_Old!.childAssetsKey);
        Assert.Contains("game/ui/ReviewPanel", settings.HomeScene_Old.childAssetsKey);
    }
}
