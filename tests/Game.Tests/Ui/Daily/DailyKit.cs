using Roomlight.Game.Tests.Foundation;
using Roomlight.Game.Tests.Persistence;

namespace Roomlight.Game.Tests.Ui.Daily;

/// <summary>
/// The shipped daily panels over a fresh save, with the shipped strings, gains that fly in at once, a wall clock
/// set in local time, and rewarded videos that pay only when the test says the player watched one.
/// </summary>
public sealed class DailyKit : IDisposable
{
    public SaveHost Save { get; } = new();
    public List<string> Videos { get; } = new();
    public List<(string name, Dictionary<string, object>? param)> Analytics { get; } = new();
    public SceneObject Ui { get; private set; } = null!;
    public GameHost Host => Save.Game;
    public ManualWallClock Clock => Save.Clock;
    private readonly MLSCollection _strings;

    public DailyKit(DateTime local, TimeSpan? offset = null)
    {
        Clock.LocalOffset = offset ?? TimeSpan.FromHours(2);
        At(local);
        Host.Engine.BuildRenderList = true;
        _strings = ContentKit.Load<MLSCollection>(Host, "game/strings");
        Start();
    }

    /// <summary>Sets the wall clock so that local time reads this.</summary>
    public void At(DateTime local) => Clock.UtcNow = DateTime.SpecifyKind(local - Clock.LocalOffset, DateTimeKind.Utc);

    public DateTime Local => Engine.Clock.LocalNow;

    /// <summary>As a new run on the same save folder: settings, store and statistics again, no panel.</summary>
    public void Restart()
    {
        SaveHandler.WriteNow();
        Ui.Destroy();
        Host.Step();
        Save.Restart(withStats: false);
        Start();
    }

    private void Start()
    {
        var settings = GameSetting.Main!;
        settings.MlsCollection = _strings;
        settings.everydayGiftSetting = ContentKit.Load<EverydayGiftSetting>(Host, "game/daily/EverydayGiftSetting");
        settings.itemInfoList.Add(new ItemInfo { itemType = ItemType.Tip, sprite = ContentKit.Load<Sprite>(Host, "art/icons/tip.png") });
        settings.itemInfoList.Add(new ItemInfo { itemType = ItemType.Money, sprite = ContentKit.Load<Sprite>(Host, "art/icons/coin.png") });
        StatsManager.Init();
        FlyIn.None();
        AdvertismentManager.RVReadyFunc += () => true;
        AdvertismentManager.ShowRVAction += Videos.Add;
        GameAnalysisManager.OnEventSend += (_, n, p) => Analytics.Add((n, p == null ? null : new(p)));
        if (Camera.Main == null) ContentKit.Instantiate(Host, "game/MainCamera");
        Ui = SceneObject.CreateUi("UiRoot");
        Ui.Add<Canvas>();
        Host.Step();
    }

    public T Panel<T>(string key) where T : CommonPanelScript
    {
        var o = Templates.Instantiate(ContentKit.Load<Template>(Host, key), Ui);
        Host.Step();
        var panel = o.Get<T>()!;
        Assert.True(panel.IsInitialized, key);
        return panel;
    }

    public static void Open(PanelMessage.PanelType type) => MessageBus.Publish(new PanelMessage(type));

    public void Tap(Component c) => Tap(c.Owner);

    public void Tap(SceneObject o)
    {
        Assert.True(Host.Engine.TapObject(o), o.Path);
        Host.Step();
    }

    /// <summary>The player watched the video last asked for to its end.</summary>
    public void Watch()
    {
        AdvertismentManager.OnRVReward(Videos[^1]);
        Host.Step();
    }

    public void Dispose() => Save.Dispose();
}
