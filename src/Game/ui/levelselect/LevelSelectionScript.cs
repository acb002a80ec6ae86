/*
 * Fills and switches the level lists and runs the header that hands out time-unlock levels one
 * after another. Initialize must come first, since it loads the saved end of the current wait;
 * preparePanel then shows one list and sets the title and progress. For the normal list,
 * UpdatePageHeader offers the first level not yet available, and OnUpdate counts its wait down
 * until the video button gives way to the free one. Either button leads to GetHeaderLevel, which
 * unlocks the level, saves the next wait and slides the header away before the list scrolls to the
 * new cell.
 */
using System.Numerics;

/// <summary>
/// The level selection panel: one panel for the normal list (with the time-unlock header above it), the mission
/// groups, the large levels and the completed levels, picked by the opening message's number.
/// </summary>
public class LevelSelectionScript : CommonPanelScript
{
    public const string CountingTimeKey = "LevelSelectionScript_CountingTime";
    public const string HeaderVideoPlace = "LevelUnlock_Daily";
    private const float HeaderShownY = 1f, HeaderHiddenY = 250f;
    /// <summary>
    /// Head padding of the normal list; the larger value leaves 285 more units at the top for the
    /// header.
    /// </summary>
    private const float PaddingWithHeader = 447f, PaddingWithoutHeader = 162f;

    private sealed class State
    {
        public LevelSelectionScript? Instance;
    }

    /// <summary>The panel of this run, once initialised.</summary>
    public static LevelSelectionScript? Instance
    {
        // The reference is not cleared when the panel is destroyed; the IsAlive test turns a dead
        // panel into null instead.
        get => GameSession.Of<State>().Instance is { IsAlive: true } p ? p : null;
        private set => GameSession.Of<State>().Instance = value;
    }

    public UiRect? rTransHeader;
    public Text? texTitle;
    public Text? texLevelProgress;
    public Text? texHeaderLevelIndex;
    public Text? texHeaderLevelName;
    public Text? texTimeRemain;
    public Image? imgHeaderGet;
    public Button? btnBack;
    public Button? btnHeaderAdGet;
    public Button? btnHeaderGet;
    public UiGroup? canvasGroup;
    public LevelSelectionScrollerScript_Dynamic? scrollerCtrl_Normal;
    public LevelGroupScrollerScript? scrollerCtrl_Group;
    public SceneObject? largeLevelPanel;
    /// <summary>The list's closing element; it belongs to the normal list only.</summary>
    public SceneObject? endCell;

    public int levelType;
    /// <summary>
    /// Holds the moment the current wait ends, not when it started. DateTime.MinValue means no wait
    /// was ever saved, and the countdown then counts as over.
    /// </summary>
    public SaveObject<DateTime>? lastStartCountingTime;
    private Sequence? seqHeader;
    private bool _counting;
    /// <summary>
    /// The whole second last written to the countdown text; long.MinValue matches no real
    /// remainder, so the next CountDown is sure to write.
    /// </summary>
    private long _shownSecond = long.MinValue;
    private IDisposable? _listAnim;

    public override void Initialize()
    {
        base.Initialize();
        Instance = this;
        btnBack?.OnClick.Add(static () => MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.LevelSelectionPanel, close: true)));
        lastStartCountingTime = new SaveObject<DateTime>(CountingTimeKey, DateTime.MinValue);
        // The first wait starts the first time the panel exists.
        if (lastStartCountingTime.value == DateTime.MinValue && FirstPending() is { } first)
            lastStartCountingTime.SetValue(Now + TimeSpan.FromHours(LevelTexts.WaitHours(first)), true);
    }

    private static DateTime Now => Clock.UtcNow;

    private DateTime CountdownEnd => lastStartCountingTime?.value ?? DateTime.MinValue;

    /// <summary>
    /// Goes by the order of TimeUnlockLevels; null when the catalogue is not loaded or no level is
    /// left to unlock.
    /// </summary>
    private static LevelTitleInfo? FirstPending()
    {
        if (LevelTitleInfoController.Instance is not { } catalogue) return null;
        foreach (var l in catalogue.TimeUnlockLevels) if (!l.Available) return l;
        return null;
    }

    public override void preparePanel(PanelMessage data)
    {
        levelType = data.passingInt;
        var catalogue = LevelTitleInfoController.Instance;
        if (catalogue == null)
        {
            Log.Error($"{Owner.Path}: the level list opened before the level catalogue loaded");
            return;
        }
        // String id of the title. An unknown kind keeps this one and shows 0/0 as its progress.
        var title = 57;
        int done = 0, total = 0;
        switch (levelType)
        {
            case 0:
                ShowOnly(normal: true);
                UpdatePageHeader(0);
                scrollerCtrl_Normal?.SetLevelSelectionList(0);
                // Must follow SetLevelSelectionList, which works out the index of the level to
                // scroll to.
                ShowListAnim();
                (done, total) = (catalogue.SubLevelCompleteCount, catalogue.SubLevels.Count);
                break;
            case 1:
                ShowOnly(group: true);
                HeaderOut();
                scrollerCtrl_Group?.SetLevelSelectionList(1);
                (title, done, total) = (58, catalogue.MissionLevelCompleteCount, catalogue.MissionLevels.Count);
                break;
            case 2:
                ShowOnly(large: true);
                HeaderOut();
                (title, done, total) = (99, catalogue.LargeLevelCompleteCount, catalogue.LargeLevels.Count);
                break;
            case 3:
            {
                ShowOnly(normal: true);
                // ShowOnly has just switched the closing element on along with the normal list,
                // which is reused here for the completed levels, so this has to come after it.
                LevelTexts.Show(endCell, false);
                scrollerCtrl_Normal?.SetLevelSelectionList(3);
                // Union drops duplicates, so a level found in both lists counts once, as it does
                // in the scroller's own completed list. With 10 normal and 4 time-unlock levels,
                // none shared and 6 completed, the progress reads 6/14.
                var union = catalogue.SubLevels.Union(catalogue.TimeUnlockLevels).ToList();
                (title, done, total) = (70012, union.Count(static l => l.Completed), union.Count);
                break;
            }
            default:
                Log.Warn($"{Owner.Path}: no level list of kind {levelType}; the lists stay as they were");
                break;
        }
        if (texTitle != null) texTitle.Value = GameSetting.Main?.GetMultiLanguageString(title) ?? "";
        if (texLevelProgress != null) texLevelProgress.Value = LevelTexts.Progress(done, total);
    }

    /// <summary>
    /// Whatever the caller does not name is switched off, so two lists never stay on together.
    /// </summary>
    private void ShowOnly(bool normal = false, bool group = false, bool large = false)
    {
        LevelTexts.Show(scrollerCtrl_Normal, normal);
        LevelTexts.Show(endCell, normal);
        LevelTexts.Show(scrollerCtrl_Group, group);
        LevelTexts.Show(largeLevelPanel, large);
    }

    private void HeaderOut()
    {
        if (rTransHeader != null) rTransHeader.AnchoredPosition = new Vector2(0, HeaderHiddenY);
    }

    /// <summary>Offers the next time-unlock level above the normal list, once two normal levels are done.</summary>
    public void UpdatePageHeader(int type)
    {
        if (type != 0) { ResetPage(); return; }
        var catalogue = LevelTitleInfoController.Instance;
        var level = FirstPending();
        if (catalogue == null || level == null || catalogue.SubLevelCompleteCount < 2)
        {
            ResetPage();
            return;
        }
        // The cell of the same level shows its number in the chain; so does the header.
        if (texHeaderLevelIndex != null) texHeaderLevelIndex.Value = LevelTexts.Number(level.LevelIndex);
        if (texHeaderLevelName != null) texHeaderLevelName.Value = LevelTexts.Title(level);
        if (imgHeaderGet != null) imgHeaderGet.OverrideSprite = LevelTexts.TimeUnlockThumb(level);
        if (btnHeaderAdGet != null)
        {
            // The header is filled again for each new level; without clearing, one tap would also
            // run the handlers of the levels offered before.
            btnHeaderAdGet.ClearListeners();
            btnHeaderAdGet.OnClick.Add(() => AdvertismentManager.ShowRV(() => GetHeaderLevel(level), HeaderVideoPlace));
        }
        if (btnHeaderGet != null)
        {
            btnHeaderGet.ClearListeners();
            btnHeaderGet.OnClick.Add(() => GetHeaderLevel(level));
        }
        // At the very end of the wait this is already false: the free button shows while CountDown
        // may still write 00:00:00.
        var waiting = CountdownEnd > Now;
        LevelTexts.Show(btnHeaderAdGet, waiting);
        LevelTexts.Show(btnHeaderGet, !waiting);
        ShowHeader();
    }

    public void ShowHeader()
    {
        _counting = true;
        // Forces the text to be written even if the same second was shown before the header was
        // last hidden.
        _shownSecond = long.MinValue;
        CountDown();
        if (scrollerCtrl_Normal != null) scrollerCtrl_Normal.PaddingTop = PaddingWithHeader;
        if (rTransHeader != null) rTransHeader.AnchoredPosition = new Vector2(0, HeaderShownY);
    }

    public void ResetPage()
    {
        _counting = false;
        HeaderOut();
        if (scrollerCtrl_Normal != null)
        {
            scrollerCtrl_Normal.PaddingTop = PaddingWithoutHeader;
            scrollerCtrl_Normal.Relayout();
        }
    }

    protected override void OnUpdate()
    {
        if (_counting) CountDown();
    }

    private void CountDown()
    {
        var end = CountdownEnd;
        var now = Now;
        if (end >= now)
        {
            var left = end - now;
            // The text changes once a second; the frames in between write nothing.
            var second = (long)left.TotalSeconds;
            if (second == _shownSecond) return;
            _shownSecond = second;
            if (texTimeRemain != null) texTimeRemain.Value = Remaining(left);
            return;
        }
        // The wait is over: counting stops, so this swap of the buttons happens once and not on
        // each frame.
        _counting = false;
        LevelTexts.Show(btnHeaderAdGet, false);
        LevelTexts.Show(btnHeaderGet, true);
    }

    /// <summary>Hours, minutes and seconds left, the hours counted in full past a day (25:00:00).</summary>
    public static string Remaining(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        var seconds = (long)left.TotalSeconds;
        // For 3725 seconds: 3725 / 3600 is 1, 62 % 60 is 2 and 3725 % 60 is 5, giving 01:02:05.
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{seconds / 3600:00}:{seconds / 60 % 60:00}:{seconds % 60:00}");
    }

    /// <summary>Takes the header's level: its wait is over, the next one's begins, and the list shows it growing in.</summary>
    public void GetHeaderLevel(LevelTitleInfo level)
    {
        level.UnlockTimeLock();
        if (level.NextLevel is { } next)
        {
            // The next wait runs from the moment of taking, not from the end of the last one: a
            // 24-hour level following one taken at 15:00 is free at 15:00 the next day. The last
            // level of the chain has no successor, and the saved time stays as it is.
            lastStartCountingTime?.SetValue(Now + TimeSpan.FromHours(LevelTexts.WaitHours(next)), true);
            next.UnlockLevel();
        }
        HideHeader(level);
    }

    public void HideHeader(LevelTitleInfo level)
    {
        // Stops the countdown first, so that it cannot swap the buttons while the header slides
        // out.
        _counting = false;
        seqHeader?.Kill();
        var seq = Tweens.Sequence();
        if (rTransHeader != null) seq.Insert(0f, Tweens.UiMoveY(rTransHeader, HeaderHiddenY, 0.3f).Ease(Ease.OutQuad));
        // Starts at 0 like the header's move, so the list closes the gap in the same 0.3 s.
        if (scrollerCtrl_Normal is { } list)
            seq.Insert(0f, Tweens.Float(() => list.PaddingTop, v => list.PaddingTop = v, PaddingWithoutHeader, 0.3f, Owner).Ease(Ease.OutQuad));
        // Waits for the slide to finish because ShowTimeUnlockCell lays the list out again and
        // picks its scroll duration from the current position, which the changing head padding
        // would disturb.
        seq.OnComplete(() => scrollerCtrl_Normal?.ShowTimeUnlockCell(level));
        seqHeader = seq;
    }

    /// <summary>Hands a level to the home, which walks the player to it; a level that cannot be entered is ignored.</summary>
    public void EnterLevel(LevelTitleInfo? level)
    {
        if (level == null || !level.Available) return;
        var home = GameSession.Contract<ILevelHandOver>();
        switch (level.Type)
        {
            case LevelTitleInfo.LevelType.NormalLevel:
            case LevelTitleInfo.LevelType.TimeUnlockLevel:
                home.EnterSubLevel(level);
                break;
            // Every type other than the two above is entered as a mission level.
            default:
                home.EnterMissionLevel(level);
                break;
        }
    }

    /// <summary>One frame after the list is filled, it scrolls to the newest level.</summary>
    public void ShowListAnim()
    {
        // Drops a scroll still pending from an earlier opening, so that at most one is waiting.
        _listAnim?.Dispose();
        _listAnim = Observable.TimerFrame(1).Subscribe(this, static (_, panel) => panel.scrollerCtrl_Normal?.ToLastUnlockedLevel());
    }

    protected override void OnDisabled()
    {
        // A reopened normal list starts counting again through UpdatePageHeader and ShowHeader.
        _counting = false;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        seqHeader?.Kill();
        seqHeader = null;
        _listAnim?.Dispose();
        // The list may have been destroyed before the panel, so its owner is touched only while it
        // is alive.
        if (scrollerCtrl_Normal is { IsAlive: true } list) Tweens.Kill(list.Owner);
    }
}
