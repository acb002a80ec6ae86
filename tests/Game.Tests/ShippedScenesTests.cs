namespace Roomlight.Game.Tests;

public sealed class ShippedScenesTests : IDisposable
{
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheShippedSettingsRegisterTheirScenesAndEachCanBeEntered()
    {
        // The first scene names these roots; scenes place their templates under them.
        TemplateAssetTag.GameRoot = SceneObject.Create("GameRoot").Transform;
        TemplateAssetTag.UiRoot = SceneObject.CreateUi("UiRoot").Transform;
        // The level catalogue among the settings' data assets reads the save and the statistics.
        SaveHandler.Initialize();
        GameSetting? settings = null;
        Assets.Load<GameSetting>(GameSetting.AssetKey, s => settings = s);
        Assert.True(_host.Engine.StepUntil(() => settings != null, 10));
        GameSetting.Main = settings;
        // Each scene is entered below; the first-screen route would enter one of its own.
        var asks = new Level.FirstScreenAskCounter();
        GameSession.Current.Answer<IFirstScreenRoute>(asks);
        settings!.Init();
        _host.Step(2);
        Assert.Equal(1, asks.Asked);

        Assert.Equal(new[] { "HomeScene_Old", "HomeScene_New", "MangaScene", "SL01", "SL02", "SL03", "TestLevel", "Level01", "Level02", "Level03", "Level04", "Level05", "Level06", "Level07", "Level08", "Level09", "Level10", "Level11", "Level12", "Timed01", "Timed02", "Mission01a", "Mission01b", "Mission02a", "Large01" }, settings.SceneInfos.Select(s => s.name));
        Assert.Same(settings.HomeScene_Old, SceneManagementSystem.sceneDic["HomeScene_Old"]);
        var entered = new List<string?>();
        MessageBus.Receive<EventMessage>().Where(m => m.type == EventMessage.EventType.SceneInstantiated).Subscribe(m => entered.Add(m.senderName));
        foreach (var scene in settings.SceneInfos)
        {
            // Level scenes keep their state in a level slot, which the level flow loads before it enters one.
            SaveHandler.LoadTempData(scene.name.StableStringHash());
            Assert.True(SceneManagementSystem.EnterScene(scene.name, true));
            Assert.True(_host.Engine.StepUntil(() => entered.Contains(scene.name), 30), scene.name);
        }
        // The level scene brings its HUD.
        Assert.NotNull(LevelTitleScript.Instance);
        Assert.Empty(_host.Errors);
    }
}
