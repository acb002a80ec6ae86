using System.Globalization;
using System.Text;
using Roomlight.SudokuBoards;

// Makes the shipped Sudoku boards: 40 boards of one solution each, in rising difficulty. The first twelve fall
// to singles alone, the next fourteen need locked candidates or pairs, the last fourteen more than those; the
// givens shrink along the list. The same seed always writes the same file.
//   dotnet run --project tools/SudokuBoards [-- output.json]
var output = args.Length > 0 ? args[0] : Path.Combine(RepoRoot(), "content", "game", "minigames", "sudoku", "SudokuBoards.json");
var random = new Random(20261227);
var boards = new List<int[]>();
for (var i = 0; i < 40; i++)
{
    var (tier, givens) = Plan(i);
    var tries = 0;
    while (true)
    {
        tries++;
        var solution = FullGrid(random);
        var puzzle = Dig(solution, givens, tier, random);
        if (puzzle == null || Grader.Grade(puzzle) != tier) continue;
        var values = new int[81];
        for (var c = 0; c < 81; c++) values[c] = puzzle[c] != 0 ? puzzle[c] : -solution[c];
        boards.Add(values);
        Console.WriteLine($"board {i,2}: {tier,-13} {givens} givens ({tries} tries)");
        break;
    }
}
Write(output, boards);
Console.WriteLine($"wrote {boards.Count} boards to {output}");

// Tier and number of givens for the board at this place in the list.
static (Technique tier, int givens) Plan(int i) => i switch
{
    < 12 => (Technique.Singles, 44 - i),
    < 26 => (Technique.Intersections, 32 - (i - 12) / 3),
    _ => (Technique.Beyond, 27 - (i - 26) / 4),
};

static int[] FullGrid(Random random)
{
    var grid = new int[81];
    Fill(grid, 0, random);
    return grid;
}

static bool Fill(int[] grid, int cell, Random random)
{
    if (cell == 81) return true;
    Span<int> digits = [1, 2, 3, 4, 5, 6, 7, 8, 9];
    random.Shuffle(digits);
    foreach (var d in digits)
    {
        if (!Fits(grid, cell, d)) continue;
        grid[cell] = d;
        if (Fill(grid, cell + 1, random)) return true;
    }
    grid[cell] = 0;
    return false;
}

static bool Fits(int[] grid, int cell, int d)
{
    for (var j = 0; j < cell; j++)
        if (grid[j] == d && (SudokuRules.Row(j) == SudokuRules.Row(cell) || SudokuRules.Column(j) == SudokuRules.Column(cell) || SudokuRules.Box(j) == SudokuRules.Box(cell)))
            return false;
    return true;
}

// Takes givens away in a random order while the board keeps one solution (and, for the easiest, stays solvable
// by singles) until it holds the wanted number; null when that order gets stuck above it.
static int[]? Dig(int[] solution, int givens, Technique tier, Random random)
{
    var puzzle = (int[])solution.Clone();
    var order = Enumerable.Range(0, 81).ToArray();
    random.Shuffle(order);
    var left = 81;
    foreach (var c in order)
    {
        if (left == givens) break;
        var d = puzzle[c];
        puzzle[c] = 0;
        if (SudokuRules.CountSolutions(puzzle, 2) != 1 || (tier == Technique.Singles && !Grader.Solves(puzzle, Technique.Singles)))
        {
            puzzle[c] = d;
            continue;
        }
        left--;
    }
    return left == givens ? puzzle : null;
}

static void Write(string path, List<int[]> boards)
{
    var sb = new StringBuilder();
    sb.Append("{\n  \"$kind\": \"data\",\n  \"$type\": \"SudokuBoardCollection\",\n  \"BoardDataList\": [\n");
    for (var i = 0; i < boards.Count; i++)
    {
        sb.Append("    { \"DataList\": [");
        sb.Append(string.Join(", ", boards[i].Select(v => v.ToString(CultureInfo.InvariantCulture))));
        sb.Append("] }");
        sb.Append(i + 1 < boards.Count ? ",\n" : "\n");
    }
    sb.Append("  ]\n}\n");
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllText(path, sb.ToString());
}

static string RepoRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Roomlight.sln"))) return dir.FullName;
    return Directory.GetCurrentDirectory();
}
