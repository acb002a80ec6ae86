using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Roomlight.Game.Bench;

/// <summary>
/// The normal level list with 300 levels scrolling, a frame at a time with its render list, against a plain scroll
/// view that holds all 300 of the same cells, made and filled up front, scrolled the same way in the same run.
/// The list's cells are the shipped level cell; the still frame moves the list by less than a cell, so no cell
/// changes its level.
/// </summary>
[MemoryDiagnoser]
public class LevelListBench
{
    private const int Levels = 300;
    private HeadlessHost _host = null!;
    private LevelSelectionScrollerScript_Dynamic _list = null!;
    private ScrollView _all = null!;
    private float _allLength;
    private int _frame;

    [GlobalSetup(Target = nameof(AllCellsScrollViewFrame))]
    public void SetupAllCells()
    {
        Setup();
        // Each measures its own widget alone on the stage.
        _list.Owner.SetActive(false);
        _host.Step(2);
    }

    [GlobalSetup(Targets = [nameof(RecyclingListFrame), nameof(RecyclingListStillFrame)])]
    public void SetupList()
    {
        Setup();
        _all.Owner.SetActive(false);
        _host.Step(2);
    }

    private void Setup()
    {
        _host = new HeadlessHost(1080, 1920) { BuildRenderList = true };
        GameStartup.Begin();
        ContentTypes.RegisterAssembly(typeof(GameSetting).Assembly);
        Log.ConsoleEnabled = false;
        var settings = new GameSetting();
        foreach (var f in typeof(GameSetting.SaveTitles).GetFields())
            if (f.FieldType == typeof(string)) f.SetValue(settings.SaveTitle, f.Name);
        GameSetting.Main = settings;
        SaveHandler.Initialize();
        StatsManager.Init();
        settings.MlsCollection = Load<MLSCollection>("game/strings");
        var catalogue = new LevelTitleInfoController();
        var thumb = Load<Sprite>("art/menus/thumb_level01.png");
        for (var i = 0; i < Levels; i++)
            catalogue.infoList.Add(new LevelTitleInfo { name = "L" + i, ID = "L" + i, Key = "L" + i, OrderPriority = i, TitleMlsID = "menus_mode_normal", LevelThumb = thumb });
        catalogue.Init();
        _host.Step();
        var cell = Load<Template>("game/ui/levelselect/LevelCell");

        SceneObject.Create("Camera").Add<Camera>();
        var ui = SceneObject.CreateUi("Ui");
        ui.Add<Canvas>();
        ui.Rect!.SetSize(new Vector2(1080, 1920));

        var listView = View(ui, "List", new Vector2(-270, 0));
        _list = listView.Owner.Add<LevelSelectionScrollerScript_Dynamic>();
        _list.CellTemplate = cell;
        _list.CellSize = 200;
        _list.Spacing = 24;
        _list.PaddingTop = 162;
        _list.SetLevelSelectionList(0);

        _all = View(ui, "AllCells", new Vector2(270, 0));
        var content = _all.Content!;
        var y = 162f;
        foreach (var level in catalogue.SubLevels)
        {
            var o = Templates.Instantiate(cell, content.Owner);
            var r = o.Rect!;
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1);
            r.AnchoredPosition = new Vector2(0, -y - 100);
            o.Get<MissionLevelCellScript>()!.UpdateContent(level);
            y += 224;
        }
        _allLength = y + 320;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, _allLength);
        _host.Step(10);
        if (_list.CellCount > 20) throw new InvalidOperationException($"the list made {_list.CellCount} cells");
    }

    private static ScrollView View(SceneObject ui, string name, Vector2 at)
    {
        var o = SceneObject.CreateUi(name, ui);
        o.Rect!.SetSize(new Vector2(520, 1800));
        o.Rect.AnchoredPosition = at;
        o.Add<Image>();
        o.Add<RectClip>();
        var scroller = o.Add<ScrollView>();
        scroller.Horizontal = false;
        scroller.Content = SceneObject.CreateUi("Content", o).Rect;
        return scroller;
    }

    private T Load<T>(string key) where T : class
    {
        T? loaded = null;
        Assets.Load<T>(key, a => loaded = a);
        for (var i = 0; i < 60 && loaded == null; i++) _host.Step();
        return loaded ?? throw new InvalidOperationException($"{key} did not load");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameSession.Begin();
        _host.Dispose();
    }

    // A fling's pace: 40 units a frame, down the whole list and back.
    private float Scrolled(float range)
    {
        var span = (int)(range / 40f);
        var step = _frame++ % (2 * span);
        return 40f * (step < span ? step : 2 * span - step);
    }

    [Benchmark(Baseline = true)]
    public void AllCellsScrollViewFrame()
    {
        var p = _all.Content!.AnchoredPosition;
        _all.SetContentPosition(new Vector2(p.X, Scrolled(_allLength - 1800)));
        _host.Step();
    }

    [Benchmark]
    public void RecyclingListFrame()
    {
        _list.ScrollPosition = Scrolled(_list.ScrollRange);
        _host.Step();
    }

    [Benchmark]
    public void RecyclingListStillFrame()
    {
        // Within one cell's span: the cells move but keep their levels.
        _list.ScrollPosition = 5000 + (_frame++ & 1) * 7;
        _host.Step();
    }
}
