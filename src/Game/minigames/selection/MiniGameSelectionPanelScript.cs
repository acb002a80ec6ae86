/// <summary>
/// The home's door to the mini-games: 2048 straight away, Sudoku and the story walk through their lists. The
/// chosen panel opens above this one, which stays open beneath it.
/// </summary>
public sealed class MiniGameSelectionPanelScript : CommonPanelScript
{
    public const float OpenMaskSeconds = 0.5f;

    /// <summary>Takes the taps of the first half second, so the tap that opened the panel picks no game.</summary>
    public Image? imgMask;
    public Button? btnSudukuGame;
    public Button? btnSelectionGame;
    public Button? btn2048Game;
    /// <summary>Its tap's action is content's (a panel button that closes this panel).</summary>
    public Button? btnBack;
    public SceneObject? energyMark;

    private IDisposable? _maskTimer;

    public override void Initialize()
    {
        base.Initialize();
        Open(btnSudukuGame, PanelMessage.PanelType.Minigame_SudokuLevelListPanel);
        Open(btnSelectionGame, PanelMessage.PanelType.SLGameLevelListPanel);
        Open(btn2048Game, PanelMessage.PanelType.Minigame_2048);
        energyMark?.SetActive(false);
    }

    private void Open(Button? button, PanelMessage.PanelType type) =>
        button?.Clicks.Subscribe(type, static (_, t) => MessageBus.Publish(new PanelMessage(t))).AddTo(this);

    public override void preparePanel(PanelMessage data)
    {
        if (imgMask != null)
        {
            imgMask.Owner.SetActive(true);
            _maskTimer?.Dispose();
            _maskTimer = Observable.Timer(TimeSpan.FromSeconds(OpenMaskSeconds))
                .Subscribe(imgMask, static (_, m) => { if (m.IsAlive) m.Owner.SetActive(false); })
                .AddTo(this);
        }
        if (btnBack != null) btnBack.Interactable = true;
    }
}
