using System.Globalization;
using System.Numerics;

/// <summary>
/// One level of the level list: number, title, thumbnail, completion tag, locks and unlock buttons. Binding fills
/// the cheap parts at once and the rest over the next three frames, so a list that binds many cells at once
/// spreads the work; a cell rebound meanwhile drops the steps of its old level.
/// </summary>
public class MissionLevelCellScript : RecyclingCell<LevelTitleInfo, LevelSelectionContext>, ILevelCell
{
    private const int LockNoticeText = 107;

    public UiRect? rTransRoot;
    public SceneObject? objTagPass;
    public Image? imgLevel;
    public SceneObject? imgLock;
    public SceneObject? imgAdLock;
    public Text? texLevelTitle;
    public Text? texIndex;
    public Button? btnUnlock;
    public Button? imgClick;
    public Button? btnAdGet;
    public Button? btnAdSkip;
    /// <summary>The collection mark; its first child shows while the level's keepsake is missing, its second once found.</summary>
    public SceneObject? star;
    public SceneObject? divider;

    private Tween? _tweener;
    private bool _wired;
    private LevelSelectionContext? _listening;
    private int _fillStep;
    private string? _originalImageName, _originalCellName;

    public LevelTitleInfo? levelData { get; private set; }

    public override void Init(LevelSelectionContext context)
    {
        if (!_wired)
        {
            _wired = true;
            imgClick?.OnClick.Add(() => { if (levelData != null) LevelSelectionScript.Instance?.EnterLevel(levelData); });
            btnAdSkip?.OnClick.Add(() => levelData?.SkipLevel(() => Context?.OnLevelSkip?.Invoke()));
            btnAdGet?.OnClick.Add(UnlockByVideo);
            btnUnlock?.OnClick.Add(ShowPointNotice);
            LevelDots.Bind(Owner, this);
        }
        if (ReferenceEquals(_listening, context)) return;
        if (_listening != null) _listening.OnTimeLevelUnlock -= OnTimeLevelUnlock;
        _listening = context;
        if (context != null) context.OnTimeLevelUnlock += OnTimeLevelUnlock;
    }

    private void UnlockByVideo()
    {
        var level = levelData;
        level?.UnlockAdLock(() =>
        {
            if (ReferenceEquals(levelData, level)) LevelTexts.Show(imgAdLock, !level.AdUnlocked);
        });
    }

    private void ShowPointNotice()
    {
        var level = levelData;
        if (level == null || !level.Unlocked || level.PointUnlocked) return;
        var format = GameSetting.Main?.GetMultiLanguageString(LockNoticeText) ?? "";
        PopUpPanelScript.ShowNoticeWindow(string.Format(CultureInfo.InvariantCulture, format, level.UnlockPoint), null);
    }

    private void OnTimeLevelUnlock()
    {
        var context = Context;
        if (levelData == null || context == null || !ReferenceEquals(levelData, context.RecentTimeUnlockLevel)) return;
        ShowCell();
        context.RecentTimeUnlockLevel = null;
    }

    public override void UpdateContent(LevelTitleInfo itemData)
    {
        levelData = itemData;
        SetCell(itemData);
    }

    /// <summary>The name a bound cell's inner root takes, so a scripted player finds a level's row wherever the list recycled it.</summary>
    public static string EntryName(LevelTitleInfo level) => level.Key + "_Entry";

    private void SetCell(LevelTitleInfo level)
    {
        _fillStep = 0;
        ResetCell();
        // The inner root, not the cell: the tutorial renames the cell and its picture.
        if (rTransRoot != null && !ReferenceEquals(rTransRoot.Owner, Owner)) rTransRoot.Owner.Name = EntryName(level);
        if (texIndex != null) texIndex.Value = LevelTexts.Number(level.LevelIndex);
        if (texLevelTitle != null) texLevelTitle.Value = LevelTexts.Title(level);
        if (imgLevel != null)
        {
            imgLevel.OverrideSprite = LevelTexts.Thumb(level);
            imgLevel.SetNativeSize();
        }
        LevelTexts.Show(imgLock, !level.Completed && !level.Available);
        LevelTexts.Show(objTagPass, level.Completed);
        LevelTexts.Show(btnAdSkip, level.CanSkip());
        var hidden = ReferenceEquals(level, Context?.RecentTimeUnlockLevel)
            || (level.Type == LevelTitleInfo.LevelType.TimeUnlockLevel && !level.Available);
        if (rTransRoot != null) rTransRoot.LocalScale = hidden ? Vector3.Zero : Vector3.One;
        _fillStep = 2;
    }

    protected override void OnUpdate()
    {
        if (_fillStep == 0) return;
        var level = levelData;
        if (level == null) { _fillStep = 0; return; }
        switch (_fillStep)
        {
            case 2:
                ShowStar(level);
                _fillStep = 3;
                break;
            case 3:
                if (level.Available && level.Type == LevelTitleInfo.LevelType.TimeUnlockLevel)
                    LevelTexts.Show(divider, level.LevelIndex == 1);
                if (!level.Completed && !level.Available && !level.AdUnlocked && level.Unlocked)
                {
                    LevelTexts.Show(imgLock, false);
                    LevelTexts.Show(imgAdLock, true);
                }
                _fillStep = 4;
                break;
            case 4:
                // The tutorial finds the second level's cell by these names.
                if (TutorialManager.TutorialShowing && level.LevelIndex == 2)
                {
                    if (imgLevel != null) { _originalImageName ??= imgLevel.Owner.Name; imgLevel.Owner.Name = level.Key; }
                    _originalCellName ??= Owner.Name;
                    Owner.Name = level.Key + "_Cell";
                }
                _fillStep = 0;
                break;
        }
    }

    /// <summary>The level's first keepsake: the mark's first child while it is missing, the second once found.</summary>
    private void ShowStar(LevelTitleInfo level)
    {
        if (star == null || level.CollectionDataList.Count == 0) return;
        var first = level.CollectionDataList[0];
        if (first == null)
        {
            Log.ErrorOnce("level-star:" + level.Key, $"{Owner.Path}: level {level.Key} lists an empty keepsake first; its cell shows no mark");
            return;
        }
        if (star.ChildCount < 2)
        {
            Log.ErrorOnce("level-star-parts:" + Owner.Id, $"{Owner.Path}: the keepsake mark needs two children (missing, found); it shows none");
            return;
        }
        LevelTexts.Show(star, true);
        star.GetChild(0).SetActive(!first.Unlocked);
        star.GetChild(1).SetActive(first.Unlocked);
    }

    /// <summary>Hides the locks, the collection mark and the divider.</summary>
    public void ResetCell()
    {
        LevelTexts.Show(imgAdLock, false);
        LevelTexts.Show(imgLock, false);
        LevelTexts.Show(star, false);
        LevelTexts.Show(divider, false);
        // A recycled cell must not keep a tutorial name for another level.
        if (_originalCellName != null) { Owner.Name = _originalCellName; _originalCellName = null; }
        if (_originalImageName != null && imgLevel != null) { imgLevel.Owner.Name = _originalImageName; _originalImageName = null; }
    }

    /// <summary>Grows the cell in.</summary>
    public void ShowCell()
    {
        if (rTransRoot == null) return;
        _tweener?.Kill();
        _tweener = Tweens.Scale(rTransRoot, 1f, 0.5f).Ease(Ease.OutBack);
    }

    public override void UpdatePosition(float position)
    {
        // Room for the divider above the first time-unlock level.
        if (levelData?.Type == LevelTitleInfo.LevelType.TimeUnlockLevel && Rect is { } r)
            r.AnchoredPosition -= new Vector2(0, LevelSelectionScrollerScript_Dynamic.DividerRoom);
    }

    protected override void OnDisabled()
    {
        _tweener?.Kill();
        _tweener = null;
    }

    protected override void OnDestroyed()
    {
        if (_listening != null) _listening.OnTimeLevelUnlock -= OnTimeLevelUnlock;
        _listening = null;
    }
}
