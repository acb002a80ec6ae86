/// <summary>
/// The authored Sudoku boards, in the order the board list offers them. Each board is checked as it loads: one
/// that cannot be played is a content error naming this asset and the board's index, and is never opened.
/// </summary>
[ContentType]
public sealed class SudokuBoardCollection
{
    private List<SudokuGameController.BroadData> _boards = new();
    private readonly List<string?> _problems = new();

    public List<SudokuGameController.BroadData> BoardDataList
    {
        get => _boards;
        set
        {
            _boards = value ?? new();
            var problems = Check();
            // Kept all the same, so the boards that are sound still play where the content is not checked first.
            if (problems.Count > 0) throw new InvalidDataException(string.Join("; ", problems));
        }
    }

    /// <summary>Why the board at this index cannot be played, or null when it can.</summary>
    public string? ProblemOf(int index) =>
        index < 0 || index >= _boards.Count ? "there is no such board"
        : index < _problems.Count && _problems[index] is { } p ? p
        : null;

    /// <summary>Every board's problem, as "board N: ..." by 0-based index; rechecks the list as it stands.</summary>
    public List<string> Check()
    {
        _problems.Clear();
        var all = new List<string>();
        for (var i = 0; i < _boards.Count; i++)
        {
            var p = SudokuRules.Problem(_boards[i]?.DataList);
            _problems.Add(p);
            if (p != null) all.Add($"board {i} {p}");
        }
        return all;
    }
}
