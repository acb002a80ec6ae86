using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Roomlight.Game.Bench;

/// <summary>
/// A frame of the shipped 2048 panel, render list included, while a turn's cards travel across the board: each
/// iteration starts a turn of four 3-cell trips (0.36 s, about 21 frames) and measures 16 frames inside it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, invocationCount: FramesPerTurn)]
public class Panel2048Bench
{
    private const int FramesPerTurn = 16;

    private HeadlessHost _host = null!;
    private ControllerOf2048 _panel = null!;
    private bool _right;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1080, 1920) { BuildRenderList = true };
        GameStartup.Begin();
        ContentTypes.RegisterAssembly(typeof(GameSetting).Assembly);
        var settings = new GameSetting();
        foreach (var f in typeof(GameSetting.SaveTitles).GetFields())
            if (f.FieldType == typeof(string)) f.SetValue(settings.SaveTitle, f.Name);
        GameSetting.Main = settings;
        SaveHandler.Initialize();
        StatsManager.Init();
        SceneObject.Create("Camera").Add<Camera>();
        var canvas = SceneObject.CreateUi("Canvas");
        canvas.Add<Canvas>();
        Template? template = null;
        Assets.Load<Template>("game/minigames/2048/Minigame2048Panel", t => template = t);
        for (var i = 0; i < 30 && template == null; i++) _host.Step();
        if (template == null) throw new InvalidOperationException("the 2048 panel did not load");
        var o = Templates.Instantiate(template, canvas);
        _host.Step();
        _panel = o.Get<ControllerOf2048>() ?? throw new InvalidOperationException("no 2048 panel");
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.Minigame_2048));
        _host.Step(60);
        // A few turns first, so text layouts and pools have met every face involved.
        for (var i = 0; i < 6; i++) { StartTurn(); _host.Step(40); }
    }

    private void StartTurn()
    {
        // One tile at each row's far end: every card crosses the board.
        var board = _panel.Game.Board;
        for (var i = 0; i < Board2048.Count; i++) board.Set(i, 0);
        for (var y = 0; y < Board2048.Side; y++) board[_right ? 0 : 3, y] = y + 1;
        _panel.ShowBoard();
        if (_panel.Game.MovesLeft < 1) _panel.Game.AddMoves();
        _panel.Swipe(_right ? Slide2048.Right : Slide2048.Left);
        _right = !_right;
        _host.Step();
    }

    [IterationSetup]
    public void Turn() => StartTurn();

    [Benchmark]
    public void FrameWhileCardsTravel() => _host.Step();
}
