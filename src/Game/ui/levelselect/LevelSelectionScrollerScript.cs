using System.Numerics;

/// <summary>
/// The list before the recycling one: a cell object per level, made up front, with a divider before the
/// time-unlock levels. It puts no level into its cells; nothing opens it.
/// </summary>
public class LevelSelectionScrollerScript : Component
{
    public Template? pfCell;
    public UiRect? rTransDivider;
    public ScrollView? scroller;
    public readonly List<MissionLevelCellScript> LevelCells = new();

    public void SetLevelSelectionList(int levelType)
    {
        var catalogue = LevelTitleInfoController.Instance;
        var n = catalogue == null ? 0 : levelType switch
        {
            0 => catalogue.SubLevels.Count + catalogue.TimeUnlockLevels.Count,
            1 => catalogue.MissionLevels.Count,
            2 => catalogue.LargeLevels.Count,
            _ => 0,
        };
        var content = scroller?.Content?.Owner;
        if (n > LevelCells.Count && (pfCell == null || content == null))
        {
            Log.Error($"{Owner.Path}: the level list has no cell template or no scroll content; it stays empty");
            n = 0;
        }
        while (LevelCells.Count < n)
        {
            var o = Templates.Instantiate(pfCell!, content);
            o.SiblingIndex = o.Parent!.ChildCount - 1;
            var cell = o.Get<MissionLevelCellScript>();
            if (cell == null)
            {
                Log.Error($"{Owner.Path}: the cell template \"{pfCell!.Key}\" has no level cell; the list stays short");
                o.Destroy();
                break;
            }
            LevelCells.Add(cell);
        }
        // Cells beyond the levels of this list show nothing at all.
        for (var i = 0; i < LevelCells.Count; i++) LevelTexts.Show(LevelCells[i], i < n);
        for (var i = Math.Max(0, n - 1); i < LevelCells.Count; i++) LevelCells[i].ResetCell();
        if (rTransDivider == null) return;
        var dividerShown = levelType == 0 && catalogue != null && catalogue.TimeUnlockLevels.Count > 0;
        LevelTexts.Show(rTransDivider.Owner, dividerShown);
        if (dividerShown) rTransDivider.Owner.SiblingIndex = catalogue!.SubLevels.Count;
    }

    protected override void OnDisabled()
    {
        if (scroller != null) scroller.NormalizedPosition = new Vector2(1, 1);
    }
}
