/*
 * Fills the mode sliders once in Initialize, but works out the locks again from the current points
 * in each preparePanel, so a mode can open between two showings while its count stays as first
 * read. A tap goes by the lock preparePanel left in the cell: an open mode publishes a request for
 * the level list, a locked one shows a notice with the points it needs. The numbers 0, 1 and 2 tie
 * together the cells, the buttons and the passingInt sent to the list, so their order must agree.
 */
using System.Globalization;

/// <summary>
/// The mode panel: normal, mission and large levels, each with its progress; missions open at 50 points and
/// large levels at 200. The progress is read once, when the panel is made with the home.
/// </summary>
public class GamePlaySelectionPanelScript : CommonPanelScript
{
    public const int MissionPoints = 50, LargePoints = 200;
    private const int LockNoticeText = 107;
    private const float InputPause = 0.5f;

    private sealed class State
    {
        public GamePlaySelectionPanelScript? Instance;
    }

    public static GamePlaySelectionPanelScript? Instance
    {
        // A destroyed panel reads as null here, so the stored reference needs no clearing.
        get => GameSession.Of<State>().Instance is { IsAlive: true } p ? p : null;
        private set => GameSession.Of<State>().Instance = value;
    }

    public Slider? sldDaily, sldMain, sldLarge;
    public Text? texDaily, texMain, texLarge;
    public Button? btnClose, btnSubMission, btnMainMission, btnLargeMission;
    /// <summary>The three modes in order: normal, mission, large.</summary>
    public List<GamePlayCellScript> cells = new();

    private IDisposable? _pause;

    public override void Initialize()
    {
        base.Initialize();
        Instance = this;
        if (LevelTitleInfoController.Instance is { } c)
        {
            Fill(sldDaily, texDaily, c.SubLevels.Count, c.SubLevelCompleteCount);
            Fill(sldMain, texMain, c.MissionLevels.Count, c.MissionLevelCompleteCount);
            Fill(sldLarge, texLarge, c.LargeLevels.Count, c.LargeLevelCompleteCount);
        }
        else Log.Error($"{Owner.Path}: the mode panel was made before the level catalogue loaded; its progress stays empty");
        btnSubMission?.OnClick.Add(() => { if (!Locked(0)) OpenLevelSelectionPanel(PanelMessage.PanelType.LevelSelectionPanel, 0); });
        btnMainMission?.OnClick.Add(() => Open(1, MissionPoints));
        btnLargeMission?.OnClick.Add(() => Open(2, LargePoints));
        btnClose?.OnClick.Add(ClosePanel);
    }

    private void Fill(Slider? slider, Text? text, int max, int value)
    {
        // The text is built from the slider's values, so without a slider it is left untouched
        // too.
        if (slider == null) return;
        slider.Max = max;
        slider.Value = value;
        if (text != null) SetText(text, slider);
    }

    /// <summary>
    /// A mode with no cell, past the list's end or null, counts as open.
    /// </summary>
    private bool Locked(int mode) => mode < cells.Count && cells[mode] is { isLock: true };

    private void Open(int mode, int points)
    {
        if (!Locked(mode))
        {
            OpenLevelSelectionPanel(PanelMessage.PanelType.LevelSelectionPanel, mode);
            return;
        }
        var format = GameSetting.Main?.GetMultiLanguageString(LockNoticeText) ?? "";
        PopUpPanelScript.ShowNoticeWindow(string.Format(CultureInfo.InvariantCulture, format, points), null);
    }

    public override void preparePanel(PanelMessage data)
    {
        // A tap that opened the panel must not also pick a mode.
        SetInteractable(false);
        // Reopened 0.3 seconds after the last showing, the old timer would otherwise enable the
        // buttons after only 0.2 seconds of the new pause.
        _pause?.Dispose();
        _pause = Observable.Timer(TimeSpan.FromSeconds(InputPause)).Subscribe(this, static (_, p) => p.SetInteractable(true)).AddTo(this);
        var points = StatsManager.PointCount;
        // The limits are inclusive: 50 points open missions, 49 do not; with 120 the large levels
        // alone stay grey.
        if (cells.Count > 0) cells[0]?.SetState(false);
        if (cells.Count > 1) cells[1]?.SetState(points < MissionPoints);
        if (cells.Count > 2) cells[2]?.SetState(points < LargePoints);
        // Published at each showing with enough points, not just the first; 200 points or more
        // send both events.
        if (points >= MissionPoints) MessageBus.Publish(new EventMessage(EventMessage.EventType.Custom, "TutorialEvent02"));
        if (points >= LargePoints) MessageBus.Publish(new EventMessage(EventMessage.EventType.Custom, "TutorialEvent03"));
    }

    private void SetInteractable(bool on)
    {
        foreach (var b in new[] { btnClose, btnSubMission, btnMainMission, btnLargeMission })
            if (b != null) b.Interactable = on;
    }

    public void OpenLevelSelectionPanel(PanelMessage.PanelType type, int passInt)
    {
        MessageBus.Publish(new PanelMessage(type) { passingInt = passInt });
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.GamePlaySelectionPanel, close: true));
    }

    /// <summary>"{0}/{1}" of the slider's value (whole) and maximum.</summary>
    public static void SetText(Text text, Slider slider) =>
        text.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", (int)slider.Value, slider.Max);

    public void ClosePanel()
    {
        // The subscription takes no values; it is there to run the hide and log its failure.
        if (anim != null && anim.IsAlive)
            anim.SetActive(false).Subscribe(static _ => { }, static r => { if (r.IsFailure) Log.Error("The mode panel's hide animation failed", r.Exception); }).AddTo(this);
        else Owner.SetActive(false);
    }
}
