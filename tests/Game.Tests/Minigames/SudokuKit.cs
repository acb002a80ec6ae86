using Roomlight.Game.Tests.Foundation;
using Roomlight.Game.Tests.Persistence;

namespace Roomlight.Game.Tests.Minigames;

/// <summary>
/// The shipped Sudoku panel over a fresh save, with the shipped boards and strings, gains that fly in at once,
/// and rewarded videos that pay only when the test says the player watched one.
/// </summary>
public sealed class SudokuKit : IDisposable
{
    public SaveHost Save { get; } = new();
    public List<string> Videos { get; } = new();
    public List<string> Interstitials { get; } = new();
    public List<string> Events { get; } = new();
    public SceneObject Ui { get; private set; } = null!;
    public SudokuGameController Panel { get; private set; } = null!;
    public GameHost Host => Save.Game;
    private readonly MLSCollection _strings;

    public SudokuKit()
    {
        _strings = ContentKit.Load<MLSCollection>(Host, "game/strings");
        Start();
    }

    public string DataKey => Save.Titles.Sudoku_LastGameDataTitle;
    public string IndexKey => Save.Titles.Sudoku_LastGameIndexTitle;
    public string CompletedKey => Save.Titles.Sudoku_CompleteGameIndexTitle;

    public int[]? SavedDigits => SaveHandler.GetSystemData<int[]?>(DataKey, null);

    private void Start(bool withPanel = true)
    {
        GameSetting.Main!.MlsCollection = _strings;
        StatsManager.Init();
        FlyIn.None();
        AdvertismentManager.RVReadyFunc += () => true;
        AdvertismentManager.FVReadyFunc += () => true;
        AdvertismentManager.ShowRVAction += Videos.Add;
        AdvertismentManager.ShowFVAction += Interstitials.Add;
        MessageBus.Receive<EventMessage>().Where(static e => e.type == EventMessage.EventType.Custom)
            .Subscribe(e => Events.Add(e.senderName ?? ""));
        if (Camera.Main == null) ContentKit.Instantiate(Host, "game/MainCamera");
        Ui = SceneObject.CreateUi("UiRoot");
        Ui.Add<Canvas>();
        Host.Step();
        if (withPanel) Panel = Make(null);
    }

    /// <summary>A new panel under the UI root; with boards of the test's own in place of the shipped ones.</summary>
    public SudokuGameController Make(SudokuBoardCollection? boards)
    {
        var o = Templates.Instantiate(ContentKit.Load<Template>(Host, "game/minigames/sudoku/SudokuPanel"), Ui);
        var panel = o.Get<SudokuGameController>()!;
        if (boards != null) panel.boards = boards;
        Host.Step();
        Assert.True(panel.IsInitialized);
        return panel;
    }

    /// <summary>As a new run on the same save folder, with a new panel unless asked for none.</summary>
    public void Restart(bool withPanel = true)
    {
        SaveHandler.WriteNow();
        Ui.Destroy();
        Host.Step();
        Save.Restart(withStats: false);
        Start(withPanel);
    }

    public void Open(int index)
    {
        SudokuGameController.TargetLevelIndex = index;
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.Minigame_Sudoku));
        Host.Step();
    }

    public SudokuGameController.SudokuCellData Cell(int index) => Panel.CurrentGameData[index];

    /// <summary>The view bound to the cell at this board index.</summary>
    public SudokuCellScript View(int index) =>
        Panel.cellGroupList[SudokuRules.Box(index)].CellList[index / 9 % 3 * 3 + index % 3];

    public void Tap(Component c) => Tap(c.Owner);

    public void Tap(SceneObject o)
    {
        Assert.True(Host.Engine.TapObject(o), o.Path);
        Host.Step();
    }

    /// <summary>Taps the cell, then the pad button for the number (10 clears).</summary>
    public void Enter(int index, int number)
    {
        Tap(View(index));
        Tap(Pad(number));
    }

    public SceneObject Pad(int number) => Panel.Owner.Find("Window/Pad")!.GetChild(number - 1);

    public SceneObject Tip => Panel.tipButton!.Owner;

    /// <summary>Every open cell given its answer through the pad, but the ones listed.</summary>
    public void Solve(params int[] except)
    {
        for (var i = 0; i < 81; i++)
            if (!Cell(i).FixedNumber && Cell(i).CurrentNumber != Cell(i).CorrectNumber && Array.IndexOf(except, i) < 0)
                Enter(i, Cell(i).CorrectNumber);
    }

    /// <summary>The player watched the video last asked for to its end.</summary>
    public void Watch()
    {
        AdvertismentManager.OnRVReward(Videos[^1]);
        Host.Step();
    }

    public bool Shown => Panel.Owner.ActiveSelf;

    public void Dispose() => Save.Dispose();
}
