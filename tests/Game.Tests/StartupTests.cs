/*
 * Checks the way from the first scene to a running game, and the GameSetting services that start
 * on the way. Some tests boot the shipped scene through Boot and drive it with taps and stepped
 * time; others build a small scene or a GameSetting by hand to reach one case. The results are
 * read from statics such as GameSetting.Main, InputRouter.Enabled and
 * SceneManagementSystem.CurrentScene. Time moves only when the host is stepped, so a step has to
 * come before a check on anything that takes frames.
 */
namespace Roomlight.Game.Tests;

/// <summary>The first scene as the player meets it: the start panel, the 6-second guard, the settings load.</summary>
public sealed class StartupTests : IDisposable
{
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    private SceneObject Boot()
    {
        Assert.True(ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly));
        Assert.True(_host.Engine.StepUntil(() => ContentBoot.Root != null, 10));
        return ContentBoot.Root!;
    }

    /// <summary>
    /// Throws with the path in the message, so a renamed or missing scene object fails the test by
    /// name instead of as a null reference.
    /// </summary>
    private static SceneObject Find(SceneObject root, string path) => root.Find(path) ?? throw new Xunit.Sdk.XunitException(path + " missing");

    [Fact]
    public void TapsBeforeSixSecondsAreIgnoredAndTheFirstAfterStartsTheGameOnce()
    {
        var root = Boot();
        var start = root.Get<SceneRootScript>()!;
        var panel = Find(root, "Canvas/StartPanel");
        var mask = Find(root, "Canvas/StartPanel/LoadingMask");
        Assert.True(panel.ActiveSelf);
        Assert.False(mask.ActiveSelf);
        Assert.Same(start.UiRoot, TemplateAssetTag.UiRoot);
        // The scene's other roots stand beside it, under their own names.
        foreach (var name in new[] { "Main Camera", "PopUpPanel", "EffecterManager" }) Assert.NotNull(Stage.Find(name));

        // Boot uses up a varying amount of time, so the step is worked out from Time.Now to land
        // on 5.9 s, just short of the guard; the later step lands on 6.05 s, just past it.
        _host.Engine.StepSeconds(5.9 - Time.Now);
        Assert.True(_host.Engine.TapObject(panel));
        _host.Step(5);
        Assert.False(mask.ActiveSelf);
        Assert.Null(GameSetting.Main);

        _host.Engine.StepSeconds(6.05 - Time.Now);
        // The handler is attached before the tap that starts the load, so no Initialized event can
        // be missed.
        var initialised = 0;
        GameSetting.Initialized += () => initialised++;
        Assert.True(_host.Engine.TapObject(panel));
        Assert.True(mask.ActiveSelf);
        Assert.False(Find(root, "Canvas/StartPanel/TapHint").ActiveSelf);
        Assert.Equal(60, App.TargetFrameRate);
        Assert.Equal(3, GameSetting.RemoteAssetsState);

        Assert.True(_host.Engine.StepUntil(() => GameSetting.Main != null, 30));
        Assert.Equal(1, initialised);
        // A new player: the level catalogue routes to the intro comic.
        Assert.True(_host.Engine.StepUntil(() => SceneManagementSystem.CurrentScene?.name == "MangaScene", 30));
        Assert.True(_host.Engine.StepUntil(() => root.FindInTree<ManHuaController>() != null, 30));

        // The result of this tap is left unchecked, since the panel may no longer take one; what
        // counts is that the settings are not initialised a second time.
        _host.Engine.TapObject(panel);
        _host.Step(5);
        Assert.Equal(1, initialised);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void TheProgressSliderAndTextAreKeptForADisplayThatNothingDrives()
    {
        var o = SceneObject.CreateUi("Root");
        var slider = SceneObject.CreateUi("Progress", o).Add<Slider>();
        slider.Value = 0.25f;
        var info = SceneObject.CreateUi("Info", o).Add<Text>();
        var panel = SceneObject.CreateUi("StartPanel", o).Add<Image>();
        o.Add(new SceneRootScript { slider = slider, texInfo = info, startPanel = panel });
        // Adding the component is enough to publish its slider and text through the static
        // members; no frame has run yet.
        Assert.Same(slider, SceneRootScript.sldProgress);
        Assert.Same(info, SceneRootScript.texProgressInfo);

        _host.Engine.StepSeconds(6.05);
        Assert.True(_host.Engine.TapObject(panel.Owner));
        _host.Step(30);
        // The tap has started the game and 30 frames have passed, yet the slider still holds the
        // 0.25 set above, so nothing wrote to it.
        Assert.Equal(0.25f, slider.Value);

        // The statics must let go of a destroyed scene's controls; they are read one frame after
        // Destroy.
        o.Destroy();
        _host.Step();
        Assert.Null(SceneRootScript.sldProgress);
        Assert.Null(SceneRootScript.texProgressInfo);
    }

    [Fact]
    public void AMissingSettingsAssetIsShownOnScreenAndLogged()
    {
        var loader = new FakeAssetLoader();
        var root = Boot();
        // The fake loader goes in after Boot, because the scene itself has to load through the
        // real one. Calling startGame directly avoids the six-second wait, and the request then
        // stays open until Fail answers it.
        Assets.Loader = loader;
        root.Get<SceneRootScript>()!.startGame();
        _host.Step();
        loader.Fail(GameSetting.AssetKey, "file not found");
        _host.Step(3);
        Assert.Null(GameSetting.Main);
        var failure = Find(root, "Canvas/StartPanel/LoadingMask/Failure");
        Assert.True(failure.ActiveInTree);
        Assert.Contains("GameSetting", failure.Get<Text>()!.Value);
        Assert.Contains(_host.Errors, e => e.Contains("GameSetting") && e.Contains("file not found"));
    }

    [Fact]
    public void ABadEntryIsLoggedByKeyAndSkippedWhileTheRestGetEntities()
    {
        var first = new TemplateAssetTag.TemplateAssetData { Key = "ui/Notice" };
        // Shares its key with the first entry. The earlier one wins: it gets the entity and
        // answers GetAsset, while this one is reported and keeps a null entity.
        var twin = new TemplateAssetTag.TemplateAssetData { Key = "ui/Notice" };
        var after = new TemplateAssetTag.TemplateAssetData { Key = "ui/Choice" };
        var data = new DataAssetHolder.DataAssetRecord { Key = "tables/levels", Persistent = true };
        var home = new SceneInfo { name = "Home", childAssetsKey = { "ui/Notice", "ui/Choice" } };
        var settings = new GameSetting
        {
            TemplateAssets = { first, twin, null!, after },
            DataAssets = { data },
            SceneInfos = { home },
        };
        var statistics = 0;
        // Registered before Init, which looks up this service and must call it once.
        GameSession.Current.Answer<IPlayerStatisticsStart>(new CountingStatistics(() => statistics++));

        settings.Init();

        Assert.Equal(1, statistics);
        Assert.False(first.Entity.IsNull);
        Assert.True(twin.Entity.IsNull);
        Assert.False(after.Entity.IsNull);
        Assert.False(data.Entity.IsNull);
        Assert.False(home.Entity.IsNull);
        Assert.Same(first, AssetData.GetAsset("ui/Notice"));
        Assert.Equal(new[] { first, after }, home.GetChildAssets());
        Assert.Contains(_host.Errors, e => e.Contains("\"ui/Notice\"") && e.Contains("twice"));
        Assert.Contains(_host.Errors, e => e.Contains("TemplateAssets[2]"));
    }

    [Fact]
    public void InputIsOffExactlyWhileTheLockHasHoldersOnceTheGameStarted()
    {
        Boot().Get<SceneRootScript>()!.startGame();
        // The state before the first change is left as it was.
        InputRouter.Enabled = false;
        // Locks are counted per name. After three adds, removing "panel" and one "xp" leaves one
        // "xp", so input stays off. Removing "nobody" takes nothing away, and only the last "xp"
        // turns input on again.
        GameSetting.AddEventLock("xp");
        GameSetting.AddEventLock("xp");
        GameSetting.AddEventLock("panel");
        Assert.False(InputRouter.Enabled);
        GameSetting.RemoveEventLock("panel");
        GameSetting.RemoveEventLock("xp");
        Assert.False(InputRouter.Enabled);
        GameSetting.RemoveEventLock("nobody");
        GameSetting.RemoveEventLock("xp");
        Assert.True(InputRouter.Enabled);
    }

    [Fact]
    public void LookUpsOfTextsAndIcons()
    {
        Sprite tip1 = new() { Name = "tip1" }, tip2 = new() { Name = "tip2" };
        var settings = new GameSetting
        {
            itemInfoList = { new ItemInfo { itemType = ItemType.Tip, sprite = tip1 }, new ItemInfo { itemType = ItemType.Tip, sprite = tip2 } },
            MlsCollection = new MLSCollection { dataList = { new MLSCollection.Data { ID = "12", MLS = new MultiLanguageString { English = "Twelve" } } } },
        };
        // Two entries share the type Tip and the first in the list is returned; a type without an
        // entry gives null.
        Assert.Same(tip1, settings.GetItemSprite(ItemType.Tip));
        Assert.Null(settings.GetItemSprite(ItemType.Money));
        Assert.Equal(settings.GetMlsString("12"), settings.GetMultiLanguageString(12));
        // Without this check the comparison above would also pass if both look-ups returned an
        // empty string.
        Assert.NotEqual("", settings.GetMultiLanguageString(12));
        Assert.Equal("", settings.GetMultiLanguageString(13));
        // Settings with no text entries answer with an empty string, as an unknown ID does, so
        // callers get no null.
        Assert.Equal("", new GameSetting().GetMlsString("12"));
    }

    private sealed class CountingStatistics(Action counted) : IPlayerStatisticsStart
    {
        public void Init() => counted();
    }
}
