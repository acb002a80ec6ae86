using System.Diagnostics;
using System.Text.Json;
using BenchmarkDotNet.Attributes;

namespace Roomlight.Game.Bench;

/// <summary>
/// Counting the solutions of the shipped Sudoku boards up to two, which is how a board is checked to have one:
/// the slowest of the 40 alone, and all 40 in a row. The search keeps everything on the stack.
/// </summary>
[MemoryDiagnoser]
public class SudokuBench
{
    private int[][] _boards = [];
    private int[] _hardest = [];

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Roomlight.sln"))) dir = dir.Parent;
        var path = Path.Combine(dir?.FullName ?? ".", "content", "game", "minigames", "sudoku", "SudokuBoards.json");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        _boards = doc.RootElement.GetProperty("BoardDataList").EnumerateArray()
            .Select(static b => b.GetProperty("DataList").EnumerateArray().Select(static v => Math.Max(0, v.GetInt32())).ToArray())
            .ToArray();
        // The hardest for the counter is the one it takes longest over.
        var worst = TimeSpan.Zero;
        foreach (var b in _boards)
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < 50; i++) SudokuRules.CountSolutions(b, 2);
            if (watch.Elapsed > worst)
            {
                worst = watch.Elapsed;
                _hardest = b;
            }
        }
        if (_boards.Any(static b => SudokuRules.CountSolutions(b, 2) != 1)) throw new InvalidOperationException("a shipped board has not one solution");
    }

    [Benchmark]
    public int HardestBoard() => SudokuRules.CountSolutions(_hardest, 2);

    [Benchmark]
    public int AllFortyBoards()
    {
        var total = 0;
        foreach (var b in _boards) total += SudokuRules.CountSolutions(b, 2);
        return total;
    }
}
