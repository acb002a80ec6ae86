using System.Globalization;
using System.Numerics;

/// <summary>
/// One level group of the accordion: its title picture (the tap target) and, unfolded beneath it, a row of
/// level cells copied from one template cell.
/// </summary>
public class LevelGroupCellScript : RecyclingCell<LevelGroupInfo, LevelGroupSelectionContext>
{
    /// <summary>Space between the unfolded row and the next group.</summary>
    public const float RowGap = 30f;

    public Text? TitleText;
    public Image? TitleImage;
    public Image? TitleTextBaseImage;
    public Image? TitleTextMiscImage;
    public Image? TitleTextBaseFocusImage;
    public SceneObject? FocusMark;
    public UiRect? CellRoot;
    public UiGroup? RootCanvasGroup;
    public SceneObject? CellInstance;
    public SceneObject? CellLockMask;
    public SceneObject? CellCompleteMark;
    public Image? CellThumb;
    public Text? CellIndexText;
    public Text? AdUnlockButtonText;
    public Button? AdUnlockButton;

    private LevelGroupInfo? _groupInfo;
    private LevelGroupSelectionContext? _listening;
    private bool _wired;

    public SingleCellScript? InstanceCellScript { get; private set; }
    public readonly List<SingleCellScript> CellList = new();

    public LevelGroupInfo? GroupInfo => _groupInfo;

    private float RowHeight => CellRoot?.Size.Y ?? 0f;

    public override void Init(LevelGroupSelectionContext context)
    {
        if (!_wired)
        {
            _wired = true;
            if (TitleImage?.Get<Button>() is { } title) title.OnClick.Add(OnTitleTapped);
            if (CellInstance != null)
            {
                var template = CellInstance.GetOrAdd<SingleCellScript>();
                template.Adopt(this, CellThumb, CellLockMask, CellCompleteMark, CellIndexText, AdUnlockButtonText, AdUnlockButton);
                InstanceCellScript = template;
                // The template is copied, never shown itself.
                CellInstance.SetActive(false);
            }
        }
        if (ReferenceEquals(_listening, context)) return;
        Unlisten();
        _listening = context;
        if (context == null) return;
        context.OnFocusLevelChanged += OnFocusChanged;
        context.OnUpdateCellContent += OnUpdateCellContent;
    }

    private void Unlisten()
    {
        if (_listening == null) return;
        _listening.OnFocusLevelChanged -= OnFocusChanged;
        _listening.OnUpdateCellContent -= OnUpdateCellContent;
        _listening = null;
    }

    private void OnTitleTapped()
    {
        var context = Context;
        if (context == null || Index < 0) return;
        if (Index == context.ExtendStartIndex)
        {
            context.CurrentExtendProcessData = null;
            context.FocusIndex = LevelGroupSelectionContext.None;
        }
        else
        {
            context.CurrentExtendProcessData = new LevelGroupSelectionContext.ExtendProcessData { Index = Index, ExtendSizeY = RowHeight + RowGap };
            context.FocusIndex = Index;
        }
        context.OnFocusLevelChanged?.Invoke();
    }

    private void OnFocusChanged()
    {
        var focused = Context != null && Index >= 0 && Index == Context.FocusIndex;
        LevelTexts.Show(TitleTextBaseFocusImage, focused);
        LevelTexts.Show(FocusMark, focused);
    }

    private void OnUpdateCellContent(float e)
    {
        var context = Context;
        if (context == null) return;
        var open = Index >= 0 && Index == context.ExtendStartIndex;
        if (RootCanvasGroup != null) RootCanvasGroup.Interactable = open;
        if (!open) return;
        if (CellRoot != null) CellRoot.AnchoredPosition = new Vector2(0, -(RowHeight + RowGap) * e);
        if (RootCanvasGroup != null) RootCanvasGroup.Alpha = e;
    }

    /// <summary>The name a bound group cell takes (1 for the first group), so a scripted player finds a group wherever the list recycled it.</summary>
    public static string GroupName(int index) => "Group" + (index + 1).ToString(CultureInfo.InvariantCulture);

    public override void UpdateContent(LevelGroupInfo group)
    {
        _groupInfo = group;
        if (Index >= 0) Owner.Name = GroupName(Index);
        if (TitleText != null) TitleText.Value = MyHelperMethods.GetMlsString(group.LevelTitleMlsId);
        if (group.LevelSprite == null)
            Log.ErrorOnce("group-picture:" + group.LevelTitleMlsId, $"Level group \"{group.LevelTitleMlsId}\" has no picture; its cell shows the plain card");
        SetSprite(TitleImage, group.LevelSprite, false);
        SetSprite(TitleTextBaseImage, group.LevelTitleBaseSprite, true);
        SetSprite(TitleTextBaseFocusImage, group.LevelTitleBaseFocusSprite, true);
        SetSprite(TitleTextMiscImage, group.LevelTitleMiscSprite, true);
        // The small picture beside the title is the group's own or none.
        LevelTexts.Show(TitleTextMiscImage, group.LevelTitleMiscSprite != null);
        OnFocusChanged();
        // A recycled cell that was the open one folds until the list says otherwise.
        OnUpdateCellContent(Context != null && Index == Context.ExtendStartIndex ? CurrentEase() : 0f);
        var levels = group.Levels;
        for (var i = 0; i < Math.Max(CellList.Count, levels.Count); i++)
        {
            if (i < levels.Count && levels[i] is { } level)
            {
                while (CellList.Count <= i)
                {
                    var made = MakeCell();
                    if (made == null) return;
                    CellList.Add(made);
                }
                CellList[i].SetCell(level);
            }
            else if (i < CellList.Count) CellList[i].Hide();
        }
    }

    private float CurrentEase() => List is LevelGroupScrollerScript l && l.currentExtendData != null ? (l.extendAnimationCurve?.Evaluate(l.currentExtendProgress) ?? l.currentExtendProgress) : 0f;

    /// <summary>The group's picture over the cell's own; without one the cell keeps its own look and size.</summary>
    private static void SetSprite(Image? image, Sprite? sprite, bool native)
    {
        if (image == null) return;
        image.OverrideSprite = sprite;
        if (native && sprite != null) image.SetNativeSize();
    }

    private SingleCellScript? MakeCell()
    {
        if (InstanceCellScript is not { IsAlive: true } template)
        {
            Log.ErrorOnce("group-cell:" + Owner.Id, $"{Owner.Path}: the group cell has no level cell to copy; its levels are not shown");
            return null;
        }
        var copy = Templates.InstantiateSibling(template.Owner);
        // Copies come in play order, after the ones before them.
        copy.SiblingIndex = copy.Parent!.ChildCount - 1;
        var cell = copy.GetOrAdd<SingleCellScript>();
        cell.Adopt(this, CopyOf(copy, CellThumb), CopyOf(copy, CellLockMask), CopyOf(copy, CellCompleteMark),
            CopyOf(copy, CellIndexText), CopyOf(copy, AdUnlockButtonText), CopyOf(copy, AdUnlockButton));
        return cell;
    }

    /// <summary>The copy's counterpart of a piece of the template cell.</summary>
    private T? CopyOf<T>(SceneObject copy, T? part) where T : class
    {
        var o = part switch { Component c => c.Owner, SceneObject s => s, _ => null };
        if (o == null || CellInstance == null) return null;
        if (ReferenceEquals(o, CellInstance)) return Pick<T>(copy);
        var path = new List<string>();
        for (var p = o; p != null && !ReferenceEquals(p, CellInstance); p = p.Parent) path.Insert(0, p.Name);
        return copy.Find(string.Join('/', path)) is { } found ? Pick<T>(found) : null;
    }

    private static T? Pick<T>(SceneObject o) where T : class => typeof(T) == typeof(SceneObject) ? o as T : o.Get<T>();

    public override void UpdatePosition(float position)
    {
        // Groups after the unfolded one make room for its row.
        if (Context is { } context && Index > context.ExtendStartIndex && Rect is { } r)
            r.AnchoredPosition -= new Vector2(0, context.CurrentExtendSizeY);
    }

    protected override void OnDestroyed() => Unlisten();

    /// <summary>One level in an unfolded group.</summary>
    public class SingleCellScript : Component, ILevelCell
    {
        public LevelGroupCellScript? _root;
        public SceneObject? CellLockMask;
        public SceneObject? CellCompleteMark;
        public Image? CellThumb;
        public Text? CellIndexText;
        public Text? AdUnlockButtonText;
        public Button? AdUnlockButton;
        public LevelTitleInfo? _info;
        private bool _wired;

        private const int FirstVideoText = 111;

        public LevelTitleInfo? levelData => _info;

        internal void Adopt(LevelGroupCellScript root, Image? thumb, SceneObject? lockMask, SceneObject? complete, Text? index, Text? adText, Button? adButton)
        {
            _root = root;
            CellThumb = thumb;
            CellLockMask = lockMask;
            CellCompleteMark = complete;
            CellIndexText = index;
            AdUnlockButtonText = adText;
            AdUnlockButton = adButton;
            // A copy of the template cell brings the template's dots; they answer for this copy's level.
            LevelDots.Bind(Owner, this);
            if (_wired) return;
            _wired = true;
            Owner.GetOrAdd<Button>().OnClick.Add(OnTapped);
            AdUnlockButton?.OnClick.Add(() => { if (_info is { } level) level.UnlockAdLock(() => SetCell(level)); });
        }

        private void OnTapped()
        {
            // Only the levels of the focused group answer; a folding row is not a target.
            if (_info == null || _root?.Context is not { } context || context.FocusIndex != _root.Index) return;
            LevelSelectionScript.Instance?.EnterLevel(_info);
        }

        public void SetCell(LevelTitleInfo level)
        {
            _info = level;
            // The template keeps its own name; a shown copy is named after its level for a scripted player.
            if (_root?.InstanceCellScript != this) Owner.Name = MissionLevelCellScript.EntryName(level);
            LevelTexts.Show(Owner, true);
            LevelTexts.Show(CellLockMask, !level.Available);
            LevelTexts.Show(CellCompleteMark, level.Completed);
            if (CellThumb != null) CellThumb.OverrideSprite = LevelTexts.Thumb(level);
            if (CellIndexText != null) CellIndexText.Value = string.Format(CultureInfo.InvariantCulture, "{0}", level.LevelIndex);
            var offer = !level.Available && level.Unlocked && !level.AdUnlocked;
            LevelTexts.Show(AdUnlockButton, offer);
            if (AdUnlockButtonText != null)
                AdUnlockButtonText.Value = level.CurrentAdCount > 0
                    ? string.Format(CultureInfo.InvariantCulture, "({0}/{1})", level.CurrentAdCount, level.AdUnlockCount)
                    : GameSetting.Main?.GetMultiLanguageString(FirstVideoText) ?? "";
        }

        /// <summary>A cell beyond the group's levels: not shown, and bound to nothing.</summary>
        public void Hide()
        {
            _info = null;
            LevelTexts.Show(Owner, false);
        }
    }
}
