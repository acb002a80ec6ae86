/// <summary>
/// The normal level list (normal levels, then time-unlock levels), and the mission, large and completed lists
/// on the same cells. Hidden time-unlock cells keep their places at scale 0; the tail padding takes back their room.
/// </summary>
public class LevelSelectionScrollerScript_Dynamic : RecyclingList<LevelTitleInfo, LevelSelectionContext>
{
    /// <summary>Room below the last time-unlock cell for the divider that sits above the first one.</summary>
    public const float DividerRoom = 140f;
    public const float TailPadding = 320f;
    private const float TimeTail = 460f;

    private bool _initialised;

    public float PaddingTop { get => PaddingHead; set => PaddingHead = value; }
    public float PaddingBottom { get => PaddingTail; set => PaddingTail = value; }
    public bool Scrollable => true;

    /// <summary>The list's scroll position counted in items from the top (0 at the top).</summary>
    public float ScrollerPosition
    {
        get => ScrollPosition / Stride;
        set => ScrollPosition = Math.Clamp(value * Stride, 0f, ScrollRange);
    }

    private void Initialize()
    {
        if (_initialised) return;
        _initialised = true;
        Context ??= new LevelSelectionContext();
        Context.OnLevelSkip = AfterSkip;
    }

    public void SetLevelSelectionList(int levelType)
    {
        Initialize();
        var catalogue = LevelTitleInfoController.Instance;
        if (catalogue == null)
        {
            Log.Error($"{Owner.Path}: the level list opened before the level catalogue loaded; it stays empty");
            SetItems(Array.Empty<LevelTitleInfo>());
            return;
        }
        if (levelType is < 0 or > 3) return;
        if (CellTemplate == null && CellPrototype == null)
        {
            Log.Error($"{Owner.Path}: the level list has no cell template; it stays empty");
            SetItems(Array.Empty<LevelTitleInfo>());
            return;
        }
        var context = Context!;
        // Only the large list is fixed in place; the others scroll again.
        DragEnabled = levelType != 2;
        switch (levelType)
        {
            case 0:
            {
                var items = new List<LevelTitleInfo>(catalogue.SubLevels.Count + catalogue.TimeUnlockLevels.Count);
                items.AddRange(catalogue.SubLevels);
                items.AddRange(catalogue.TimeUnlockLevels);
                context.LastUnlockIndex = LastUnlock(catalogue.SubLevels);
                context.TimeLevelStartIndex = catalogue.SubLevels.Count;
                PaddingTail = TimeUnlockTail(catalogue);
                SetItems(items);
                break;
            }
            case 1:
                context.LastUnlockIndex = LastUnlock(catalogue.MissionLevels);
                PaddingTail = TailPadding;
                SetItems(catalogue.MissionLevels.ToList());
                break;
            case 2:
                context.LastUnlockIndex = LastUnlock(catalogue.LargeLevels);
                PaddingTail = TailPadding;
                SetItems(catalogue.LargeLevels.ToList());
                break;
            case 3:
            {
                var done = new List<LevelTitleInfo>();
                foreach (var l in catalogue.SubLevels.Concat(catalogue.TimeUnlockLevels))
                    if (l.Completed && !done.Contains(l)) done.Add(l);
                PaddingTail = TailPadding;
                SetItems(done);
                ScrollerPosition = 0.1f;
                break;
            }
        }
    }

    private static int LastUnlock(List<LevelTitleInfo> levels)
    {
        for (var i = levels.Count - 1; i >= 0; i--)
            if (levels[i].Available && !levels[i].Completed) return i;
        return -1;
    }

    /// <summary>The tail padding of the normal list: its room less that of the hidden time-unlock cells.</summary>
    public float TimeUnlockTail(LevelTitleInfoController catalogue)
    {
        var hidden = 0;
        foreach (var l in catalogue.TimeUnlockLevels) if (!l.Available) hidden++;
        return TimeTail - Stride * hidden - (hidden == catalogue.TimeUnlockLevels.Count ? DividerRoom : 0f);
    }

    /// <summary>Brings the newest level into view: close ones animate from the top, far ones jump near first.</summary>
    public void ToLastUnlockedLevel()
    {
        var i = Context?.LastUnlockIndex ?? -1;
        if (i < 0) return;
        if (i < 4) ScrollerPosition = 0;
        if (i < 2) return;
        if (i >= 4) JumpTo(i - 2, 0.5f);
        ScrollTo(i, 0.45f, Ease.OutQuart, 0.5f);
    }

    private void AfterSkip()
    {
        RefreshVisible();
        ScrollTo(StatsManager.LastUnlockedLevel - 1, 0.2f, Ease.OutQuart, 0.5f);
    }

    /// <summary>Scrolls to a time-unlock level just taken, then lets its cell grow in.</summary>
    public void ShowTimeUnlockCell(LevelTitleInfo level)
    {
        Initialize();
        var context = Context!;
        context.RecentTimeUnlockLevel = level;
        if (LevelTitleInfoController.Instance is { } catalogue) PaddingTail = TimeUnlockTail(catalogue);
        Relayout();
        var duration = 1f - ScrollerPosition;
        ScrollTo(context.TimeLevelStartIndex + level.LevelIndex - 1, duration, Ease.OutQuad, 0f,
            () => context.OnTimeLevelUnlock?.Invoke());
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (Context != null) Context.RecentTimeUnlockLevel = null;
    }
}
