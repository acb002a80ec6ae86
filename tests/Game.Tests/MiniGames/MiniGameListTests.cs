/*
 * Drives the selection panel and its lists as a player would and compares what they show and
 * publish with the saved progress. A test first writes the Sudoku save data or builds the story
 * catalogue, then creates the panel with Make, shows it with a PanelMessage and taps buttons
 * through the engine. LevelKit records the resulting panels, events and analytics, which the
 * assertions count. The level chosen by a tap ends up in static state,
 * SudokuGameController.TargetLevelIndex or SLGameManager, so the tests read it from there.
 */
using System.Globalization;
using Roomlight.Game.Tests.Foundation;
using Roomlight.Game.Tests.Level;

namespace Roomlight.Game.Tests.MiniGames;

/// <summary>
/// The mini-game selection panel and its two lists, made from the shipped templates: the cells' numbers, names
/// and marks, and that a tap enters what an open cell shows and nothing from a locked one.
/// </summary>
public sealed class MiniGameListTests : IDisposable
{
    private readonly LevelKit _kit = new();
    private readonly SceneObject _ui;

    public MiniGameListTests()
    {
        GameSetting.Main!.MlsCollection = ContentKit.Load<MLSCollection>(_kit.Host, "game/strings");
        // Only made when there is no main camera yet, so that a second one is not added.
        if (Camera.Main == null) ContentKit.Instantiate(_kit.Host, "game/MainCamera");
        _ui = SceneObject.CreateUi("UiRoot");
        _ui.Add<Canvas>();
        _kit.Step();
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Instantiates the template under the test's canvas and steps once, within which the panel has
    /// to finish initialising. Creating a panel does not show it; that takes a PanelMessage, as in
    /// Open.
    /// </summary>
    private T Make<T>(string key) where T : CommonPanelScript
    {
        var panel = Templates.Instantiate(ContentKit.Load<Template>(_kit.Host, "game/minigames/selection/" + key), _ui).Get<T>()!;
        _kit.Step();
        Assert.True(panel.IsInitialized);
        return panel;
    }

    /// <summary>
    /// Writes the indices 0 to boards - 1, so 3 stores 0, 1 and 2. Call it before Make when the
    /// first fill should show that progress.
    /// </summary>
    private static void Completed(int boards) =>
        SaveHandler.SetSystemData("Sudoku_CompleteGameIndexTitle", Enumerable.Range(0, boards).ToList(), true);

    /// <summary>
    /// One letter per visible part, in a fixed order: L for the lock mask, C for the icon, P for
    /// the passed mask. Parts can show together, so a locked story cell reads "LC" where a locked
    /// Sudoku cell reads "L".
    /// </summary>
    private static string Marks(MiniGameCellScript c) =>
        (c.imgLockMask!.ActiveSelf ? "L" : "") + (c.imgIcon!.ActiveSelf ? "C" : "") + (c.imgPassedMask!.ActiveSelf ? "P" : "");

    /// <summary>
    /// The second of stepping lets the cells' entrance run out, so that later taps meet a list at
    /// rest.
    /// </summary>
    private void Open(PanelMessage.PanelType type)
    {
        MessageBus.Publish(new PanelMessage(type));
        _kit.StepSeconds(1);
    }

    /// <summary>
    /// The result says whether the tap landed on the button, not whether the cell acted on it: a
    /// locked cell returns true as well.
    /// </summary>
    private bool Tap(MiniGameCellScript cell)
    {
        var tapped = _kit.Host.Engine.TapObject(cell.btnEnterLevel!.Owner);
        _kit.Step();
        return tapped;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(40)]
    public void TheBoardListShowsFortyCellsPassedUpToTheCountCurrentAtItAndLockedAfter(int done)
    {
        Completed(done);
        var list = Make<SGLevelListPanelScript>("SudokuLevelListPanel");
        _kit.Step();
        Assert.Equal(40, list.titleList.Count);
        for (var i = 0; i < 40; i++)
        {
            var cell = list.titleList[i];
            Assert.Equal((i + 1).ToString("00", CultureInfo.InvariantCulture), cell.texIndex!.Value);
            Assert.Equal($"     Lv. {i + 1:00}", cell.texLevelName!.Value);
            // With 3 done, cells 0 to 2 are passed, 3 is current and 4 to 39 are locked. With 40
            // done, no index equals the count, so all are passed and none is current.
            Assert.Equal(i < done ? "P" : i == done ? "C" : "L", Marks(cell));
        }
    }

    [Fact]
    public void ClosingTheSudokuPanelFillsTheBoardListAgainAFrameLater()
    {
        var list = Make<SGLevelListPanelScript>("SudokuLevelListPanel");
        _kit.Step();
        Assert.Equal(["C", "L", "L"], list.titleList.Take(3).Select(Marks));
        // Only the count of boards done counts, not which they were.
        SaveHandler.SetSystemData("Sudoku_CompleteGameIndexTitle", new List<int> { 7 }, true);
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.Minigame_Sudoku, close: true));
        // Publishing alone must leave the old marks; the refill shows only after the next step.
        Assert.Equal(["C", "L", "L"], list.titleList.Take(3).Select(Marks));
        _kit.Step();
        Assert.Equal(["P", "C", "L"], list.titleList.Take(3).Select(Marks));
    }

    [Fact]
    public void ABoardCellOpensItsBoardAndALockedOneOpensNothing()
    {
        Completed(1);
        var list = Make<SGLevelListPanelScript>("SudokuLevelListPanel");
        Open(PanelMessage.PanelType.Minigame_SudokuLevelListPanel);
        // Starting from 0 makes a wrong reaction to the locked cell visible, since that one would
        // set 2. Clearing Panels drops the messages recorded while opening the list.
        SudokuGameController.TargetLevelIndex = 0;
        _kit.Panels.Clear();

        Assert.True(Tap(list.titleList[2]));
        Assert.Equal(0, _kit.Count(PanelMessage.PanelType.Minigame_Sudoku));
        Assert.Equal(0, SudokuGameController.TargetLevelIndex);
        Assert.Equal(0, _kit.Count(MiniGameCellScript.SudokuEnterEvent));

        // With one board done, cell 1 is current and cell 0 passed. Going to 1 first moves the
        // target off 0, so the second tap has to set it back, which also shows that a passed board
        // can be entered again.
        foreach (var open in new[] { 1, 0 })
        {
            Assert.True(Tap(list.titleList[open]));
            Assert.Equal(open, SudokuGameController.TargetLevelIndex);
            // Sudoku reports the zero-based index as its level, unlike the story list, which
            // counts from 1.
            Assert.Equal(open, (int)_kit.Analytics.Last(a => a.Name == MiniGameCellScript.SudokuEnterEvent).Param!["Level"]);
        }
        Assert.Equal(2, _kit.Count(PanelMessage.PanelType.Minigame_Sudoku));
        Assert.Equal(2, _kit.Count(MiniGameCellScript.SudokuEnterEvent));
    }

    /// <summary>
    /// Builds a catalogue of three levels and plays the first ones through. Finishing a level takes
    /// two calls, full progress on it and an unlock of the next, so Story(1) leaves the first
    /// passed, the second open and the third locked.
    /// </summary>
    private SLGameTitleInfoController Story(int finished)
    {
        var catalogue = new SLGameTitleInfoController();
        foreach (var name in new[] { "SL01", "SL02", "SL03" })
        {
            var scene = new SceneInfo { name = "Scene_" + name };
            _kit.Settings.SceneInfos.Add(scene);
            // The last character of the name picks the string id, so "SL02" gets
            // "minigames_sl_level_2". Only the first level starts unlocked.
            catalogue.infoList.Add(new SLGameTitleInfo { name = name, nameMlsId = "minigames_sl_level_" + name[^1], isDefaultUnlock = name == "SL01", levelSceneInfo = scene });
        }
        // Init runs once the list is complete, before the loop below uses InfoList and the next
        // links.
        catalogue.Init();
        for (var i = 0; i < finished; i++)
        {
            catalogue.InfoList[i].SetLevelProgress(1f);
            // The last level has no next one, which the null check covers when all three are
            // finished.
            catalogue.InfoList[i].next?.UnlockLevel();
        }
        return catalogue;
    }

    [Theory]
    [InlineData(0, "C", "LC", "LC")]
    [InlineData(1, "P", "C", "LC")]
    [InlineData(3, "P", "P", "P")]
    public void TheStoryListNumbersItsLevelsAndMarksThemByTheirStates(int finished, string first, string second, string third)
    {
        // The panel is not handed the catalogue, so this has to be in place before Make fills the
        // cells.
        var catalogue = Story(finished);
        var list = Make<SLLevelListPanelScript>("SLLevelListPanel");
        Assert.Equal([first, second, third], list.titleList.Select(Marks));
        Assert.Equal(["01", "02", "03"], list.titleList.Select(c => c.texIndex!.Value));
        Assert.Equal(catalogue.InfoList.Select(l => MyHelperMethods.GetMlsString(l.nameMlsId)), list.titleList.Select(c => c.texLevelName!.Value));
        // The comparison above would also hold if both sides came out blank, so the names are
        // checked for text too.
        Assert.All(list.titleList, c => Assert.False(string.IsNullOrWhiteSpace(c.texLevelName!.Value)));
    }

    [Fact]
    public void AStoryCellEntersItsLevelAndALockedOneEntersNothing()
    {
        var catalogue = Story(1);
        var list = Make<SLLevelListPanelScript>("SLLevelListPanel");
        Open(PanelMessage.PanelType.SLGameLevelListPanel);

        // The locked cell goes first, while isPlaying is still false, so that a wrongly started
        // level would show.
        Assert.True(Tap(list.titleList[2]));
        Assert.False(SLGameManager.isPlaying);
        Assert.Equal(0, _kit.Count(EventMessage.EventType.SLGameStart));
        Assert.Equal(0, _kit.Count(MiniGameCellScript.StoryEnterEvent));

        Assert.True(Tap(list.titleList[1]));
        Assert.True(SLGameManager.isPlaying);
        Assert.Same(catalogue.InfoList[1], SLGameManager.currentSLTitleInfo);
        Assert.Equal("SL02", _kit.Events.Single(e => e.type == EventMessage.EventType.SLGameStart).senderName);
        // The story level is reported counting from 1: index 1 gives 2.
        Assert.Equal(2, (int)_kit.Analytics.Single(a => a.Name == MiniGameCellScript.StoryEnterEvent).Param!["Level"]);
    }

    [Fact]
    public void TheSelectionOpensEachGameAboveItselfAndTakesNoTapForHalfASecond()
    {
        var panel = Make<MiniGameSelectionPanelScript>("MiniGameSelectionPanel");
        Assert.False(panel.Owner.ActiveSelf);
        Assert.False(panel.energyMark!.ActiveSelf);
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.MiniGameSelectionPanel));
        _kit.Step();
        _kit.Panels.Clear();
        // The tap that opened the panel lands on its mask.
        Assert.True(_kit.Host.Engine.TapObject(panel.btn2048Game!.Owner));
        _kit.Step();
        Assert.Empty(_kit.Panels);
        // Waits past the half second in which the panel swallows taps.
        _kit.StepSeconds(0.6);
        // The panel is never closed between the taps, so the recorded openings must come in
        // exactly this order.
        foreach (var b in new[] { panel.btnSudukuGame!, panel.btnSelectionGame!, panel.btn2048Game! })
        {
            Assert.True(_kit.Host.Engine.TapObject(b.Owner));
            _kit.Step();
        }
        Assert.Equal([PanelMessage.PanelType.Minigame_SudokuLevelListPanel, PanelMessage.PanelType.SLGameLevelListPanel, PanelMessage.PanelType.Minigame_2048],
            _kit.Panels.Select(p => p.type));
        Assert.All(_kit.Panels, p => Assert.False(p.close));
        Assert.True(panel.Owner.ActiveSelf);
        Assert.True(_kit.Host.Engine.TapObject(panel.btnBack!.Owner));
        _kit.StepSeconds(1);
        Assert.False(panel.Owner.ActiveSelf);
    }

    [Fact]
    public void EachOpeningReplaysTheCellsEntranceFromBelow()
    {
        var list = Make<SGLevelListPanelScript>("SudokuLevelListPanel");
        var body = list.titleList[0].rTransRoot!;
        // Read before the first opening, so it is the resting height that the entrance has to
        // return to.
        var authored = body.AnchoredPosition.Y;
        for (var round = 0; round < 2; round++)
        {
            // Each round opens the list fully, closes it and opens it again, then looks one frame
            // in: the cell must be more than 200 below its resting height and nearly transparent.
            // The second round catches an entrance that takes its end point from wherever the last
            // one left the cell, since the offset would then pile up.
            Open(PanelMessage.PanelType.Minigame_SudokuLevelListPanel);
            MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.Minigame_SudokuLevelListPanel, close: true));
            _kit.Step();
            MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.Minigame_SudokuLevelListPanel));
            _kit.Step();
            Assert.True(body.AnchoredPosition.Y < authored - 200, $"round {round}: {body.AnchoredPosition.Y}");
            Assert.True(list.titleList[0].canvasGroup!.Alpha < 0.2f);
            _kit.StepSeconds(1);
            Assert.Equal(authored, body.AnchoredPosition.Y, 3);
            Assert.Equal(1f, list.titleList[0].canvasGroup!.Alpha, 3);
        }
    }
}
