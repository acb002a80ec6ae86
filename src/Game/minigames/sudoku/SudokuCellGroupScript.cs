/*
 * Shows one box of the board by handing each cell's data to a cell view. The views are cloned on
 * the first call and kept, so opening another board only rebinds them.
 */
using System.Globalization;

/// <summary>The view of one 3×3 box: nine cell views made once from its template, bound in the box's cell order.</summary>
public sealed class SudokuCellGroupScript : Component
{
    public SudokuCellScript? cellInstance;
    public readonly List<SudokuCellScript> CellList = new();

    public void SetCellGroup(List<SudokuGameController.SudokuCellData> group)
    {
        Owner.SetActive(true);
        if (CellList.Count == 0)
        {
            if (cellInstance == null)
            {
                Log.ErrorOnce("sudoku-cell:" + Owner.Path, $"{Owner.Path}: a Sudoku box has no cell template; its cells are not shown");
                return;
            }
            // The template stays hidden and serves only as the source of the copies.
            cellInstance.Owner.SetActive(false);
            for (var k = 0; k < group.Count; k++)
            {
                var copy = Templates.InstantiateSibling(cellInstance.Owner);
                copy.Name = "Cell" + k.ToString(CultureInfo.InvariantCulture);
                // Copy k sits k + 1 places after the template, keeping siblings in cell order.
                copy.SiblingIndex = cellInstance.Owner.SiblingIndex + 1 + k;
                CellList.Add(copy.Get<SudokuCellScript>()!);
            }
        }
        for (var k = 0; k < CellList.Count && k < group.Count; k++) CellList[k].SetCell(group[k]);
    }
}
