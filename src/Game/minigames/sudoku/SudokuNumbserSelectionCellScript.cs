/// <summary>
/// One number-pad button: its digit is its place among its siblings, 1 to 9, and the tenth clears the cell. It
/// enters into the selected cell and does nothing while none is selected.
/// </summary>
public sealed class SudokuNumbserSelectionCellScript : Component
{
    protected override void OnFirstRun() =>
        Taps.Clicks(Owner).Subscribe(this, static (_, pad) => pad.Enter()).AddTo(this);

    private void Enter()
    {
        var cell = SudokuCellScript.SelectedCell;
        if (cell == null || !cell.IsAlive) return;
        cell.SetCellNumber(Owner.SiblingIndex + 1);
    }
}
