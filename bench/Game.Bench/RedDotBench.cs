using BenchmarkDotNet.Attributes;

namespace Roomlight.Game.Bench;

/// <summary>
/// The red-dot loop at home, which never stops: 60 dots on level cells, buttons and their aggregates, some of them
/// cooling down, one dot checked a frame. The frame without the manager and its dots is the floor.
/// </summary>
[MemoryDiagnoser]
public class RedDotBench
{
    private sealed class Cell : Component, ILevelCell
    {
        public LevelTitleInfo? levelData { get; set; }
    }

    private HeadlessHost _host = null!;
    private SceneObject _dots = null!;

    [Params(true, false)]
    public bool WithDots;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameStartup.Begin();
        var settings = new GameSetting();
        foreach (var f in typeof(GameSetting.SaveTitles).GetFields())
            if (f.FieldType == typeof(string)) f.SetValue(settings.SaveTitle, f.Name);
        GameSetting.Main = settings;
        SaveHandler.Initialize();
        StatsManager.Init();
        SceneObject.CreateUi("Camera");
        var home = SceneObject.CreateUi("Home");
        _dots = SceneObject.CreateUi("Dots", home);
        _dots.Add<NotificationPointManager>();

        // 48 level cells of every kind, half of them open; their buttons' aggregates; the shop and the sign-up.
        var types = Enum.GetValues<LevelTitleInfo.LevelType>();
        for (var i = 0; i < 48; i++)
        {
            var level = new LevelTitleInfo { name = $"L{i}", ID = $"bench_{i}", Key = $"L{i}", Type = types[i % types.Length] };
            level.Init(i + 1, null);
            if (i % 2 == 0) level.UnlockLevel();
            var cell = SceneObject.CreateUi($"Cell{i}", _dots).Add<Cell>();
            cell.levelData = level;
            var dotObject = SceneObject.CreateUi("Dot", cell.Owner);
            NotificationPoint dot = i % 3 == 0 ? dotObject.Add<RedDotMainUnplayedLevel>() : dotObject.Add<RedDotSubUnplayedLevel>();
            if (dot is RedDotMainUnplayedLevel main) main.missionCtrl = cell;
            else ((RedDotSubUnplayedLevel)dot).missionCtrl = cell;
            dot.id = "cell";
        }
        Add<RedDotMainMission>("MainMission");
        Add<RedDotSubMission>("SubMission");
        Add<RedDotMission>("Mission");
        for (var i = 0; i < 4; i++) Add<RedDotShopEveryDayFree>($"Free{i}");
        Add<RedDotShop>("Shop");
        Add<RedDotShop>("ShopSpot");
        Add<RedDotSignUp>("SignUp");
        Add<RedDotSignUp>("SignUpCell");
        Add<RedDotMission>("MissionSpot");
        _host.Step(300);
        // Two of the button dots cool down, so their reads go through the stamps.
        NotificationPointManager.Instance!.notificationPoints.First(p => p.Name == "Shop").ActivateDot();
        NotificationPointManager.Instance.notificationPoints.First(p => p.Name == "Mission").ActivateDot();
        if (NotificationPointManager.Instance.notificationPoints.Count != 60) throw new InvalidOperationException("the home has not 60 dots");
        if (!WithDots) _dots.Destroy();
        _host.Step(300);
    }

    private void Add<T>(string name) where T : NotificationPoint, new()
    {
        var dot = SceneObject.CreateUi(name, _dots).Add<T>();
        dot.id = name;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameSession.Begin();
        _host.Dispose();
    }

    [Benchmark]
    public void HomeFrame() => _host.Step();
}
