using System.Globalization;

/// <summary>
/// The view of one cell: its digit, its background by given or open, and a focus mark that follows the selected
/// cell (and the cells holding the same digit). A refused digit makes the cells it clashes with flash red.
/// </summary>
public sealed class SudokuCellScript : Component
{
    private const float FlashHalf = 0.5f;
    private static readonly Color FlashColor = new(0.9f, 0.2f, 0.2f, 1f);

    public Text? numberText;
    public Image? focusMark;
    public Color fixColor = Color.White;
    public Color nonFixColor = Color.White;
    public Color focusColor = Color.White;
    public Color noticeColor = Color.White;
    public Image? img;
    public SudokuGameController.SudokuCellData? CellData;

    private Tween? _flash;
    private bool _listening;

    private sealed class State : IDisposable
    {
        public SudokuCellScript? SelectedCell;
        public readonly Subject<SudokuGameController.SudokuCellData> OnSelect = new();
        public readonly Subject<SudokuGameController.SudokuCellData> OnClear = new();

        public void Dispose()
        {
            OnSelect.Dispose();
            OnClear.Dispose();
        }
    }

    private static State S => GameSession.Of<State>();

    /// <summary>The selected cell's view, or null; the number pad enters into it.</summary>
    public static SudokuCellScript? SelectedCell { get => S.SelectedCell; set => S.SelectedCell = value; }

    /// <summary>A cell became the selected one.</summary>
    public static Observable<SudokuGameController.SudokuCellData> OnSelect => S.OnSelect;

    /// <summary>The selected cell's digit changed.</summary>
    public static Observable<SudokuGameController.SudokuCellData> OnClear => S.OnClear;

    protected override void OnFirstRun() => Listen();

    private void Listen()
    {
        if (_listening) return;
        _listening = true;
        Taps.Clicks(Owner).Subscribe(this, static (_, v) => v.CellData?.FireOnClick()).AddTo(this);
        OnSelect.Subscribe(this, static (focused, v) => v.ShowFocus(focused)).AddTo(this);
        OnClear.Subscribe(this, static (changed, v) =>
        {
            if (v.CellData != changed) v.focusMark?.Owner.SetActive(false);
        }).AddTo(this);
    }

    public void SetCell(SudokuGameController.SudokuCellData data)
    {
        Listen();
        if (CellData != null)
        {
            CellData.OnDataChanged -= ShowNumber;
            CellData.OnDuplicateError -= Flash;
            CellData.OnSelect -= Select;
        }
        CellData = data;
        Owner.SetActive(true);
        focusMark?.Owner.SetActive(false);
        StopFlash();
        if (img != null) img.Color = Background;
        ShowNumber();
        data.OnDataChanged += ShowNumber;
        data.OnDuplicateError += Flash;
        data.OnSelect += Select;
    }

    /// <summary>Enters a pad number (1..9, 10 clears) into this cell; a change tells the other cells to drop their marks.</summary>
    public void SetCellNumber(int number)
    {
        if (CellData == null) return;
        var before = CellData.CurrentNumber;
        CellData.SetNumber(number);
        if (CellData.CurrentNumber != before) S.OnClear.OnNext(CellData);
    }

    private Color Background => CellData is { FixedNumber: true } ? fixColor : nonFixColor;

    private void ShowNumber()
    {
        if (numberText == null || CellData == null) return;
        var n = CellData.CurrentNumber;
        numberText.Value = n == 0 ? "" : n.ToString(CultureInfo.InvariantCulture);
    }

    private void Select()
    {
        if (CellData == null) return;
        var s = S;
        s.SelectedCell = this;
        s.OnSelect.OnNext(CellData);
    }

    private void ShowFocus(SudokuGameController.SudokuCellData focused)
    {
        if (focusMark == null || CellData == null) return;
        bool shown;
        Color colour = noticeColor;
        if (focused == CellData)
        {
            shown = true;
            colour = CellData.FixedNumber ? noticeColor : focusColor;
        }
        else shown = focused.CurrentNumber != 0 && CellData.CurrentNumber == focused.CurrentNumber;
        focusMark.Owner.SetActive(shown);
        if (shown) focusMark.Color = colour;
    }

    private void Flash()
    {
        if (img == null) return;
        StopFlash();
        img.Color = Background;
        _flash = Tweens.Color(img, FlashColor, FlashHalf).Loops(2, LoopType.Yoyo)
            .OnComplete(() => { if (img.IsAlive) img.Color = Background; });
    }

    private void StopFlash()
    {
        _flash?.Kill();
        _flash = null;
    }

    /// <summary>Whether the cell's flash is running.</summary>
    public bool Flashing => _flash is { IsPlaying: true };
}
