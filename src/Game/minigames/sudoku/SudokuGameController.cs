using System.Globalization;

/// <summary>
/// The Sudoku panel: one authored board at a time, picked by <see cref="TargetLevelIndex"/>, played on nine box
/// views with a number pad and a bought tip. The board in progress is saved after every change and resumes; the
/// first completion of each board pays gold (doubled by a video) and points.
/// </summary>
public class SudokuGameController : CommonPanelScript
{
    public const string TipLocation = "Sudoku";
    public const string CompleteEvent = "SudokuComplete";
    public const string DoubleRewardPlace = "DoubleLevelReward_SD";
    public const string ClosePlace = "SudokuClose";
    public const string BannerPlace = "LevelScene";
    public const string BannerHidePlace = "MAIN";
    public const int SingleGold = 50;
    public const int DoubleGold = 100;
    public const int RewardPoints = 5;
    private const int FinishSound = 6;
    private const float ButtonScaleIn = 0.4f;
    private const float SingleButtonDelay = 4f;

    /// <summary>One authored board: 81 values by index, a given digit as itself, an open cell's answer negated.</summary>
    public sealed class BroadData
    {
        public List<int> DataList = new();
    }

    /// <summary>The model of one cell, made afresh each time a board opens.</summary>
    public sealed class SudokuCellData
    {
        public int Index;
        public int CorrectNumber;
        public bool FixedNumber;
        public int CurrentNumber { get; set; }
        public List<SudokuCellData> horizontalGroup = new();
        public List<SudokuCellData> verticalGroup = new();
        public List<SudokuCellData> cellGroup = new();

        public event Action? OnDuplicateError;
        public event Action<SudokuCellData>? OnClick;
        public event Action? OnDataChanged;
        public event Action? OnSelect;

        /// <summary>1..9 enters a digit unless a cell of the same row, column or box holds it; 10 clears.</summary>
        public void SetNumber(int number)
        {
            if (FixedNumber) return;
            if (number == 10) CurrentNumber = 0;
            else
            {
                if (number is < 1 or > 9) return;
                var clashes = GetDuplicateCells(number);
                if (clashes.Count > 0)
                {
                    foreach (var c in clashes) c.ShowError();
                    return;
                }
                CurrentNumber = number;
            }
            OnDataChanged?.Invoke();
        }

        /// <summary>The other cells of this cell's row, column and box that show the number, each once.</summary>
        public List<SudokuCellData> GetDuplicateCells(int number)
        {
            var found = new List<SudokuCellData>();
            foreach (var group in (ReadOnlySpan<List<SudokuCellData>>)[horizontalGroup, verticalGroup, cellGroup])
                foreach (var c in group)
                    if (c != this && c.CurrentNumber == number && !found.Contains(c)) found.Add(c);
            return found;
        }

        public void Focus() => OnSelect?.Invoke();
        public void ShowError() => OnDuplicateError?.Invoke();
        public void FireOnClick() => OnClick?.Invoke(this);
    }

    private sealed class State : IDisposable
    {
        public readonly ReactiveProperty<bool> onInitFinish = new(false);
        public SudokuGameController? instance;
        public int TargetLevelIndex;

        public void Dispose() => onInitFinish.Dispose();
    }

    private static State S => GameSession.Of<State>();

    /// <summary>False until a Sudoku panel has loaded its saves, then true; a subscriber hears the current value first.</summary>
    public static Observable<bool> OnInitFinish => S.onInitFinish;

    /// <summary>
    /// The boards ever completed: the list of the panel initialised last, or, before any (the first levels are
    /// played before home exists), the saved list that panel will load.
    /// </summary>
    public static int CompleteLevelCount =>
        S.instance?.CompletedIndexData?.value.Count
        ?? SaveHandler.GetSystemData<List<int>?>(Title(GameSetting.Main?.SaveTitle.Sudoku_CompleteGameIndexTitle, "Sudoku_CompleteGameIndex"), null)?.Count
        ?? 0;

    /// <summary>The board the next opening plays; the board list sets it before it opens the panel.</summary>
    public static int TargetLevelIndex { get => S.TargetLevelIndex; set => S.TargetLevelIndex = value; }

    /// <summary>The panel initialised last.</summary>
    public static SudokuGameController? instance => S.instance;

    public SudokuBoardCollection? boards;
    public SudokuCellGroupScript? cellGroupInstance;
    public Button? tipButton;
    public Button? btnBack;
    public Button? btnBack2;
    public Button? btnSingleGet;
    public Button? btnDoubleGet;
    /// <summary>The finish overlay; shown at completion, hidden on closing.</summary>
    public SceneObject? showAmim;
    /// <summary>The part of the overlay that plays its entrance.</summary>
    public SceneObject? showAmimWindow;
    public SceneObject? rTransfirstFinishBtnRoot;
    public SceneObject? rTransRepeatFinishBtnRoot;
    public SceneObject? particleRoot;
    public SceneObject? pointIcon;
    public Text? titleText;

    public SaveObject<int>? LastBoardIndex;
    public SaveObject<int[]?>? LastGameData;
    public SaveObject<List<int>>? CompletedIndexData;
    public readonly List<SudokuCellData> CurrentGameData = new();
    public readonly List<List<SudokuCellData>> HorizontalGroups = new();
    public readonly List<List<SudokuCellData>> VerticalGroups = new();
    public readonly List<List<SudokuCellData>> CellGroups = new();
    public readonly List<SudokuCellGroupScript> cellGroupList = new();
    public bool gettingReward;

    public List<BroadData> BoardDataList => boards?.BoardDataList ?? new();

    private readonly List<Tween> _buttonTweens = new();
    private Tween? _overlayTween;

    public override void Initialize()
    {
        base.Initialize();
        var titles = GameSetting.Main?.SaveTitle;
        LastBoardIndex = new SaveObject<int>(Title(titles?.Sudoku_LastGameIndexTitle, "Sudoku_LastGameIndex"), -1);
        LastGameData = new SaveObject<int[]?>(Title(titles?.Sudoku_LastGameDataTitle, "Sudoku_LastGameData"), null);
        CompletedIndexData = new SaveObject<List<int>>(Title(titles?.Sudoku_CompleteGameIndexTitle, "Sudoku_CompleteGameIndex"), new List<int>());
        CompletedIndexData.value ??= new List<int>();
        var s = S;
        s.instance = this;
        s.onInitFinish.Value = true;

        if (boards == null) Log.Error($"{Owner.Path}: the Sudoku panel has no boards; no board opens");
        if (cellGroupInstance == null) Log.Error($"{Owner.Path}: the Sudoku panel has no box view template; the board cannot be shown");
        cellGroupInstance?.Owner.SetActive(false);
        if (tipButton != null) Taps.Clicks(tipButton.Owner).Subscribe(this, static (_, p) => p.TapTip()).AddTo(this);
        btnBack?.Clicks.Subscribe(this, static (_, p) => p.ClosePanel()).AddTo(this);
        btnBack2?.Clicks.Subscribe(this, static (_, p) => p.ClosePanel()).AddTo(this);
        btnSingleGet?.Clicks.Subscribe(this, static (_, p) => p.TapReward(false)).AddTo(this);
        btnDoubleGet?.Clicks.Subscribe(this, static (_, p) =>
            AdvertismentManager.ShowRV(() => { if (p.IsAlive) p.TapReward(true); }, DoubleRewardPlace)).AddTo(this);
        if (particleRoot != null)
            WhenEnabledOf(particleRoot).Subscribe(static _ => SoundManager.PlayerEffectSound(FinishSound, false)).AddTo(this);
        if (rTransfirstFinishBtnRoot != null)
            WhenEnabledOf(rTransfirstFinishBtnRoot).Subscribe(this, static (_, p) => p.ScaleInRewardButtons()).AddTo(this);
        WhenDisabled.Subscribe(static _ =>
        {
            SudokuCellScript.SelectedCell = null;
            AdvertismentManager.HideBanner(BannerHidePlace);
        }).AddTo(this);
        pointIcon?.SetActive(true);
    }

    private static string Title(string? configured, string fallback) => string.IsNullOrEmpty(configured) ? fallback : configured;

    public override void preparePanel(PanelMessage data)
    {
        gettingReward = false;
        showAmim?.SetActive(false);
        var index = TargetLevelIndex;
        var problem = boards == null ? "the panel has no boards" : boards.ProblemOf(index);
        if (problem != null)
        {
            Log.Error($"{Owner.Path}: Sudoku board {index} cannot be opened: {problem}");
            Owner.SetActive(false);
            return;
        }
        var board = BoardDataList[index].DataList;
        var digits = SavedDigitsFor(index, board);
        BuildCells(board, digits);
        BindViews();
        if (titleText != null) titleText.Value = string.Format(CultureInfo.InvariantCulture, "     Lv.{0: 00}", index + 1);
        AdvertismentManager.ShowBanner(BannerPlace);
    }

    /// <summary>The digits to show: the saved ones when they are this board's and not finished, else the givens (saved).</summary>
    private int[] SavedDigitsFor(int index, List<int> board)
    {
        var saved = LastGameData!.value;
        if (LastBoardIndex!.value == index && saved != null)
        {
            var damage = Damage(saved, board);
            if (damage != null)
                Log.Error($"Sudoku: the saved digits under \"{LastGameData.ID}\" {damage}; board {index} starts afresh");
            else if (Array.IndexOf(saved, 0) >= 0) return (int[])saved.Clone();
        }
        var fresh = new int[SudokuRules.CellCount];
        for (var i = 0; i < fresh.Length; i++) fresh[i] = Math.Max(0, board[i]);
        LastBoardIndex.SetValue(index, true);
        LastGameData.SetValue((int[])fresh.Clone(), true);
        return fresh;
    }

    private static string? Damage(int[] saved, List<int> board)
    {
        if (saved.Length != SudokuRules.CellCount) return $"hold {saved.Length} values, not 81";
        for (var i = 0; i < saved.Length; i++)
        {
            if (saved[i] is < 0 or > 9) return $"hold {saved[i]} at cell {i}, outside 0 to 9";
            if (board[i] > 0 && saved[i] != board[i]) return $"change the given {board[i]} at cell {i} to {saved[i]}";
        }
        return null;
    }

    private void BuildCells(List<int> board, int[] digits)
    {
        CurrentGameData.Clear();
        for (var i = 0; i < SudokuRules.CellCount; i++)
        {
            var cell = new SudokuCellData { Index = i, CurrentNumber = digits[i], CorrectNumber = Math.Abs(board[i]), FixedNumber = board[i] > 0 };
            cell.OnDataChanged += UpdateBoard;
            cell.OnClick += static c => c.Focus();
            CurrentGameData.Add(cell);
        }
        HorizontalGroups.Clear();
        VerticalGroups.Clear();
        CellGroups.Clear();
        for (var g = 0; g < 9; g++)
        {
            var row = new List<SudokuCellData>(9);
            var column = new List<SudokuCellData>(9);
            var box = new List<SudokuCellData>(9);
            for (var k = 0; k < 9; k++)
            {
                row.Add(CurrentGameData[g * 9 + k]);
                column.Add(CurrentGameData[k * 9 + g]);
                box.Add(CurrentGameData[SudokuRules.BoxCell(g, k)]);
            }
            HorizontalGroups.Add(row);
            VerticalGroups.Add(column);
            CellGroups.Add(box);
        }
        foreach (var cell in CurrentGameData)
        {
            cell.horizontalGroup = HorizontalGroups[SudokuRules.Row(cell.Index)];
            cell.verticalGroup = VerticalGroups[SudokuRules.Column(cell.Index)];
            cell.cellGroup = CellGroups[SudokuRules.Box(cell.Index)];
        }
    }

    private void BindViews()
    {
        if (cellGroupInstance == null) return;
        if (cellGroupList.Count == 0)
        {
            var template = cellGroupInstance.Owner;
            for (var b = 0; b < 9; b++)
            {
                var copy = Templates.InstantiateSibling(template);
                copy.Name = "Box" + b.ToString(CultureInfo.InvariantCulture);
                // After the ones made before it, so the layout places the boxes in box order.
                copy.SiblingIndex = template.SiblingIndex + 1 + b;
                cellGroupList.Add(copy.Get<SudokuCellGroupScript>()!);
            }
        }
        for (var b = 0; b < cellGroupList.Count; b++) cellGroupList[b].SetCellGroup(CellGroups[b]);
    }

    /// <summary>Saves the digits after a change and finishes the board once it is solved.</summary>
    private void UpdateBoard()
    {
        var digits = new int[SudokuRules.CellCount];
        for (var i = 0; i < digits.Length; i++) digits[i] = CurrentGameData[i].CurrentNumber;
        LastGameData!.SetValue(digits, true);
        // Any full board without a repeat is solved, whichever of its answers the authored board stored.
        if (SudokuRules.IsSolved(digits)) Complete();
    }

    private void Complete()
    {
        var index = LastBoardIndex!.value;
        var first = !CompletedIndexData!.value.Contains(index);
        btnSingleGet?.Owner.SetActive(true);
        btnDoubleGet?.Owner.SetActive(true);
        rTransfirstFinishBtnRoot?.SetActive(first);
        rTransRepeatFinishBtnRoot?.SetActive(!first);
        showAmim?.SetActive(true);
        PlayOverlay();
        if (first)
        {
            CompletedIndexData.value.Add(index);
            CompletedIndexData.Save(true);
        }
        MessageBus.Publish(new EventMessage(EventMessage.EventType.Custom, CompleteEvent));
        SudokuCellScript.SelectedCell = null;
    }

    private void PlayOverlay()
    {
        _overlayTween?.Kill();
        if (showAmimWindow == null) return;
        showAmimWindow.Transform.LocalScale = new System.Numerics.Vector3(0.6f, 0.6f, 1);
        _overlayTween = Tweens.Scale(showAmimWindow.Transform, 1f, 0.35f).Ease(Ease.OutBack);
    }

    // The doubled reward is offered at once; the single one only after a wait, so the video is seen first.
    private void ScaleInRewardButtons()
    {
        foreach (var t in _buttonTweens) t.Kill();
        _buttonTweens.Clear();
        ScaleIn(btnDoubleGet, 0);
        ScaleIn(btnSingleGet, SingleButtonDelay);
    }

    private void ScaleIn(Button? button, float delay)
    {
        if (button == null) return;
        button.Interactable = false;
        button.Owner.Transform.LocalScale = new System.Numerics.Vector3(0, 0, 1);
        _buttonTweens.Add(Tweens.Scale(button.Owner.Transform, 1f, ButtonScaleIn).Delay(delay)
            .OnComplete(() => { if (button.IsAlive) button.Interactable = true; }));
    }

    private void TapReward(bool doubled) => _ = GetReward(doubled);
    private void TapTip() => _ = ShowTip();

    /// <summary>Pays the first completion once per opening, then closes.</summary>
    public async Task GetReward(bool doubled)
    {
        if (gettingReward) return;
        gettingReward = true;
        try
        {
            await StatsManager.ChangeGoldCount(doubled ? DoubleGold : SingleGold);
            _ = StatsManager.ChangePointCount(RewardPoints);
        }
        catch (Exception e)
        {
            Log.Error("Sudoku: paying the board's reward failed", e);
        }
        if (IsAlive) ClosePanel();
    }

    private void ClosePanel()
    {
        showAmim?.SetActive(false);
        AdvertismentManager.ShowFV(ClosePlace);
        MessageBus.Publish(new PanelMessage(targetType, close: true));
    }

    /// <summary>Charges a tip, then fills one cell with its answer after clearing that digit around it.</summary>
    public async Task ShowTip()
    {
        if (!LevelManager.CanShowTip()) return;
        try
        {
            await LevelManager.LevelTipShown(TipLocation);
        }
        catch (Exception e)
        {
            Log.Error("Sudoku: paying for a tip failed", e);
            return;
        }
        if (!IsAlive || CurrentGameData.Count != SudokuRules.CellCount) return;
        var cell = TipCell();
        if (cell == null) return;
        foreach (var group in (ReadOnlySpan<List<SudokuCellData>>)[cell.horizontalGroup, cell.verticalGroup, cell.cellGroup])
            foreach (var other in group)
            {
                if (other == cell || other.CurrentNumber != cell.CorrectNumber) continue;
                other.ShowError();
                other.SetNumber(10);
            }
        cell.SetNumber(cell.CorrectNumber);
    }

    private SudokuCellData? TipCell()
    {
        if (SudokuCellScript.SelectedCell?.CellData is { } selected && selected.CurrentNumber != selected.CorrectNumber
            && CurrentGameData.Contains(selected))
        {
            if (selected.CurrentNumber != 0) selected.ShowError();
            return selected;
        }
        foreach (var c in CurrentGameData)
        {
            if (c.FixedNumber || c.CurrentNumber == 0 || c.CurrentNumber == c.CorrectNumber) continue;
            c.Focus();
            c.ShowError();
            return c;
        }
        var empty = CurrentGameData.FindAll(static c => c.CurrentNumber == 0);
        if (empty.Count == 0) return null;
        var pick = empty[Rng.RangeInt(0, empty.Count)];
        pick.Focus();
        return pick;
    }

    private static Observable<Unit> WhenEnabledOf(SceneObject o) => o.GetOrAdd<EnableRelay>().WhenEnabled;

    /// <summary>Gives another object's enabling as a stream.</summary>
    private sealed class EnableRelay : Component;
}
