using BenchmarkDotNet.Attributes;

namespace Roomlight.Game.Bench;

/// <summary>
/// The second home's start: the shipped tables (6 rewards, 2 furniture pieces, 3 characters, 9 triggers,
/// 7 missions, 3 areas) built from their saved states, with the triggers, areas and missions armed, as every
/// start does once the statistics are ready.
/// </summary>
[MemoryDiagnoser]
public class SecondHomeTablesBench
{
    private HeadlessHost _host = null!;
    private NewGameSystemDataCollection _tables = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1080, 1920);
        GameStartup.Begin();
        ContentTypes.RegisterAssembly(typeof(GameSetting).Assembly);
        Log.ConsoleEnabled = false;
        var settings = new GameSetting();
        foreach (var f in typeof(GameSetting.SaveTitles).GetFields())
            if (f.FieldType == typeof(string)) f.SetValue(settings.SaveTitle, f.Name);
        GameSetting.Main = settings;
        SaveHandler.Initialize();
        StatsManager.Init();
        var catalogue = Load<LevelTitleInfoController>("game/levels/LevelCatalogue");
        catalogue.Init();
        _host.Step(2);
        _tables = Load<NewGameSystemDataCollection>("game/home/second/NewGameSystemData");
        _host.Step(2);
    }

    private T Load<T>(string key) where T : class
    {
        T? loaded = null;
        Assets.Load<T>(key, a => loaded = a);
        for (var i = 0; i < 120 && loaded == null; i++) _host.Step();
        return loaded ?? throw new InvalidOperationException($"{key} did not load");
    }

    [Benchmark]
    public void BuildTheShippedTables()
    {
        var s = NewGameSystemDataCollection.S;
        s.Armed.Clear();
        s.onInitFinish.Value = false;
        _tables.Build();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameSession.Begin();
        _host.Dispose();
    }
}
