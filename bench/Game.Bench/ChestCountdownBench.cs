/*
 * Compares a game frame with and without the two views of a running chest countdown. Setup builds
 * the game state by hand: settings, saves and stats first, then a manager holding one chest, then,
 * if asked for, the panel and the slot cell that show it. After the frames have settled it records
 * the wall clock, and Frame puts that time back before every step.
 */
using BenchmarkDotNet.Attributes;

namespace Roomlight.Game.Bench;

/// <summary>
/// A home frame with a stored chest counting down both in the chest panel and in its slot cell, within one shown
/// second (the wall clock held), beside the same frame with neither: the countdowns should add no allocation.
/// </summary>
[MemoryDiagnoser]
public class ChestCountdownBench
{
    private HeadlessHost _host = null!;
    /// <summary>
    /// Wall-clock time taken at the end of Setup. Writing it back keeps the remaining time the same
    /// from frame to frame, so the shown second does not change during the measurement.
    /// </summary>
    private DateTime _held;

    /// <summary>
    /// Switches only the panel and the cell: the chest is collected and stored in both cases, so
    /// the difference between them is the cost of showing it.
    /// </summary>
    [Params(true, false)]
    public bool WithChest;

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

        var manager = new AdCollectionManager { AssetKey = "bench/Chests" };
        var item = new AdCollectionData { ID = "bench_chest", itemRareType = CollectionRareType.SR };
        manager.infoList.Add(item);
        // Four hours far outlasts the frames Setup runs, so the chest is still counting when the
        // clock is held.
        manager.collectionRewardItemInfos.Add(new CollectionRareInfo { rareType = CollectionRareType.SR, unlockHours = 4f, boxSprite = new Sprite(), boxSpriteSmall = new Sprite() });
        manager.Init();
        manager.CollectedItem(item);
        manager.SaveToTimerBox(item);
        manager.RemoveUnActionalData(item.ID);

        if (WithChest)
        {
            var panelObject = SceneObject.CreateUi("AdCollectionPanel", home);
            var unlocking = SceneObject.CreateUi("Unlocking", panelObject);
            var panel = panelObject.Add<AdCollectionPanelScript>();
            panel.targetType = PanelMessage.PanelType.AdCollectionPanel;
            panel.rTransSubUnlocking = unlocking;
            panel.texRemainTime = SceneObject.CreateUi("RemainTime", unlocking).Add<Text>();
            panel.texBtnReduceTime = SceneObject.CreateUi("Reduce", unlocking).Add<Text>();

            var cellObject = SceneObject.CreateUi("Slot0", home);
            var cell = cellObject.Add<AdCollectionHeaderCellScript>();
            cell.texTimer = SceneObject.CreateUi("Timer", cellObject).Add<Text>();
            cell.imgChest = SceneObject.CreateUi("Chest", cellObject).Add<Image>();
            cell.imgGetIcon = SceneObject.CreateUi("Ready", cellObject).Add<Image>();
            _host.Step(3);
            MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.AdCollectionPanel) { passingObject = item, passingBool = true });
            cell.SetCell(item);
            _host.Step(2);
            // An empty text would mean the benchmark measures views that show no countdown, so
            // Setup fails instead.
            if (panel.texRemainTime.Value.Length == 0 || cell.texTimer.Value.Length == 0) throw new InvalidOperationException("the countdowns show nothing");
        }
        _host.Step(120);
        _held = _host.WallClock.UtcNow;
        if (WithChest && !item.TimerStarted) throw new InvalidOperationException("the chest does not count");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameSession.Begin();
        _host.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        _host.WallClock.UtcNow = _held;
        _host.Step();
    }
}
