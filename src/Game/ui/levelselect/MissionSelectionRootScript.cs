/// <summary>A carousel of the mission levels: the centred one is selected, and a tapped one is brought to the centre.</summary>
public class MissionSelectionRootScript : RecyclingList<LevelTitleInfo, MissionSelectionRootScript.MissionSelectionContext>
{
    public sealed class MissionSelectionContext
    {
        public Action<int>? OnSelect;
        /// <summary>
        /// -1 matches no cell, so even a first report of index 0 differs from it and gets through
        /// UpdateSelection.
        /// </summary>
        public int SelectedIndex = -1;
    }

    private bool _started;

    protected override void OnEnabled()
    {
        // The setup runs on the first enable only; repeating it would add a second subscription
        // and replace a list given through UpdateData.
        if (!_started)
        {
            _started = true;
            Carousel = true;
            Context ??= new MissionSelectionContext();
            Context.OnSelect = SelectCell;
            SelectionChanged.Subscribe(this, static (i, c) => c.UpdateSelection(i)).AddTo(this);
            SetItems(LevelTitleInfoController.Instance?.MissionLevels.ToList() ?? new List<LevelTitleInfo>());
        }
        base.OnEnabled();
    }

    public void UpdateData(List<LevelTitleInfo> levels) => SetItems(levels ?? new List<LevelTitleInfo>());

    public void UpdateSelection(int index)
    {
        // SelectCell stores its index before scrolling, so a SelectionChanged report of that same
        // index stops here without another refresh.
        if (Context == null || index == Context.SelectedIndex) return;
        Context.SelectedIndex = index;
        RefreshVisible();
    }

    public void SelectCell(int index)
    {
        // A tap on the selected cell does nothing, nor does an index outside 0 to Count - 1.
        if (Context == null || index < 0 || index >= Count || index == Context.SelectedIndex) return;
        // The mark moves before the scroll: with 2 selected, a tap on 4 stores 4 and refreshes,
        // then scrolls.
        UpdateSelection(index);
        ScrollTo(index, 0.35f, Ease.OutCubic, 0.5f);
    }
}

/// <summary>A mission level in the carousel: its picture and title, marked while it is the selected one; a tap selects it.</summary>
public class MissionSelectionCellScript : RecyclingCell<LevelTitleInfo, MissionSelectionRootScript.MissionSelectionContext>
{
    public Image? imgLevel;
    public Text? texTitle;
    public SceneObject? selectedMark;
    public Button? button;
    private bool _wired;

    public override void Init(MissionSelectionRootScript.MissionSelectionContext context)
    {
        // A repeated Init must not add a second tap handler.
        if (_wired) return;
        _wired = true;
        // Index is read at the tap, not captured here, so a recycled cell reports the level it
        // holds now.
        button?.OnClick.Add(() => Context?.OnSelect?.Invoke(Index));
    }

    public override void UpdateContent(LevelTitleInfo item)
    {
        if (imgLevel != null) imgLevel.OverrideSprite = LevelTexts.Thumb(item);
        if (texTitle != null) texTitle.Value = LevelTexts.Title(item);
        LevelTexts.Show(selectedMark, Context != null && Index == Context.SelectedIndex);
    }
}
