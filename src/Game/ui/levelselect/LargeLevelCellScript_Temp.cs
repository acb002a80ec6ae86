/*
 * Redraws the whole cell from its level on each enabling and again when UnlockAdLock calls back; a
 * change to the level at another moment waits for the next of these. Both buttons read targetLevel
 * at the tap, so a level assigned after creation is the one used, though the cell's look needs
 * another UpdateCell.
 */
using System.Globalization;

/// <summary>The one large level of the large-level panel: open, locked or done, with its video counter and start button.</summary>
public class LargeLevelCellScript_Temp : Component, ILevelCell
{
    public LevelTitleInfo? targetLevel;
    public SceneObject? UnlockedPanel, LockedPanel, CompletePanel, EnergyRoot;
    public Text? TitleText, AdCounterText;
    public Button? AdButton, StartButton;

    public LevelTitleInfo? levelData => targetLevel;

    protected override void OnCreated()
    {
        LevelDots.Bind(Owner, this);
        AdButton?.OnClick.Add(() => targetLevel?.UnlockAdLock(UpdateCell));
        StartButton?.OnClick.Add(() => LevelSelectionScript.Instance?.EnterLevel(targetLevel));
    }

    protected override void OnEnabled() => UpdateCell();

    public void UpdateCell()
    {
        LevelTexts.Show(EnergyRoot, false);
        var level = targetLevel;
        if (level == null)
        {
            // Enabling repeats, so the error is keyed by the owner's id to be logged once per
            // cell.
            Log.ErrorOnce("large-cell:" + Owner.Id, $"{Owner.Path}: the large-level cell names no level; it shows nothing");
            LevelTexts.Show(UnlockedPanel, false);
            LevelTexts.Show(LockedPanel, false);
            LevelTexts.Show(CompletePanel, false);
            return;
        }
        LevelTexts.Show(UnlockedPanel, level.Available);
        LevelTexts.Show(LockedPanel, !level.Available);
        // Independent of the open and locked pair: a level both available and completed shows two
        // panels.
        LevelTexts.Show(CompletePanel, level.Completed);
        if (TitleText != null) TitleText.Value = LevelTexts.Title(level);
        if (AdCounterText != null)
            AdCounterText.Value = string.Format(CultureInfo.InvariantCulture, "({0}/{1})", level.CurrentAdCount, level.AdUnlockCount);
    }
}
