/// <summary>
/// A mini-game list: one cell per board or level, made once from the cell template when the panel sets itself up,
/// each playing its entrance on every opening.
/// </summary>
public abstract class MiniGameLevelListPanelBase : CommonPanelScript
{
    public Transform? rTransCellRoot;
    public Template? pfMiniGameCell;
    /// <summary>Its tap's action is content's (a panel button that closes this panel).</summary>
    public Button? btnClose;
    public readonly List<MiniGameCellScript> titleList = new();

    /// <summary>A new cell under the root, named by its number from 1 (Cell01), or null (logged once) when the template has none.</summary>
    protected MiniGameCellScript? MakeCell()
    {
        if (pfMiniGameCell == null || rTransCellRoot == null)
        {
            Log.ErrorOnce("minigame-list:" + Owner.Path, $"{Owner.Path}: the list has no cell template or cell root; it shows no cells");
            return null;
        }
        var made = TemplateAssetTag.InstantiateAndCheck(pfMiniGameCell, rTransCellRoot);
        made.Name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Cell{0:00}", titleList.Count + 1);
        var cell = made.Get<MiniGameCellScript>();
        if (cell != null) return cell;
        Log.ErrorOnce("minigame-cell:" + Owner.Path, $"{Owner.Path}: the cell template \"{pfMiniGameCell.Key}\" has no MiniGameCellScript; it shows no cells");
        made.Destroy();
        return null;
    }

    public override void preparePanel(PanelMessage data)
    {
        foreach (var cell in titleList) cell.ShowCell();
        if (btnClose != null) btnClose.Interactable = true;
    }
}

/// <summary>The Sudoku boards: always forty cells, filled again whenever the Sudoku panel closes.</summary>
public sealed class SGLevelListPanelScript : MiniGameLevelListPanelBase
{
    public const int CellCount = 40;

    public override void Initialize()
    {
        base.Initialize();
        titleList.Clear();
        for (var i = 0; i < CellCount; i++)
        {
            var cell = MakeCell();
            if (cell == null) break;
            cell.SetCell(i);
            titleList.Add(cell);
        }
        MessageBus.Receive<PanelMessage>()
            .Where(static m => m.type == PanelMessage.PanelType.Minigame_Sudoku && m.close)
            .Subscribe(this, static (_, p) => p.Refill())
            .AddTo(this);
    }

    private void Refill()
    {
        for (var i = 0; i < titleList.Count; i++) titleList[i].SetCell(i);
    }
}

/// <summary>The story levels in catalogue order, filled once when the panel sets itself up.</summary>
public sealed class SLLevelListPanelScript : MiniGameLevelListPanelBase
{
    public override void Initialize()
    {
        base.Initialize();
        titleList.Clear();
        var catalogue = SLGameTitleInfoController.Instance;
        if (catalogue == null)
        {
            Log.Error($"{Owner.Path}: no story catalogue is loaded; the story list shows no levels");
            return;
        }
        foreach (var level in catalogue.InfoList)
        {
            if (level == null) continue;
            var cell = MakeCell();
            if (cell == null) break;
            cell.SetCell(level);
            titleList.Add(cell);
        }
    }
}
