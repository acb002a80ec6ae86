/*
 * Checks Sudoku logic against grids made by formula and against the boards the game loads. A
 * stored board holds 81 numbers, a positive one for a given and a negative one for an open cell's
 * answer; Givens and Answers turn that into the two forms the checks need. TwoSolutionBoard
 * searches the loaded solutions for an ambiguous position, which feeds both the solution counter
 * and the board check. The second class writes a small catalog to a temporary folder, runs the
 * content validator over it, then assigns the same lists directly to a collection.
 */
using Roomlight.Game.Tests.Foundation;
using Roomlight.SudokuBoards;

namespace Roomlight.Game.Tests.Minigames;

/// <summary>The board rules, the solution counter, the board check and the 40 shipped boards.</summary>
public sealed class SudokuRulesTests
{
    /// <summary>A valid full grid: each row is the one above shifted by three, or by one across bands.</summary>
    public static int[] PatternGrid()
    {
        var g = new int[81];
        // r * 3 shifts the rows within a band and r / 3 adds one per band, so rows 0 to 3 start
        // with 1, 4, 7 and 2. Without r / 3, row 3 would start with 1 again and repeat row 0.
        for (var r = 0; r < 9; r++)
            for (var c = 0; c < 9; c++) g[r * 9 + c] = (r * 3 + r / 3 + c) % 9 + 1;
        return g;
    }

    /// <summary>
    /// Each call opens a host of its own, and the returned list is used after that host is
    /// disposed.
    /// </summary>
    public static List<SudokuGameController.BroadData> ShippedBoards()
    {
        using var host = new GameHost();
        return ContentKit.Load<SudokuBoardCollection>(host, "game/minigames/sudoku/SudokuBoards").BoardDataList;
    }

    /// <summary>
    /// Clamping at zero turns an open cell's negative answer into an empty cell: 5, -3 becomes 5,
    /// 0. This is the form the counter and the grader take.
    /// </summary>
    public static int[] Givens(IReadOnlyList<int> values) => values.Select(static v => Math.Max(0, v)).ToArray();
    /// <summary>
    /// Dropping the sign gives the full solution: 5, -3 becomes 5, 3.
    /// </summary>
    public static int[] Answers(IReadOnlyList<int> values) => values.Select(Math.Abs).ToArray();

    [Fact]
    public void TheBoxOfACellAndTheCellsOfABoxAgree()
    {
        // This alone would pass if BoxCell gave one cell of the box for every k; the sorted
        // comparison below rules that out, as the 81 results must be exactly 0 to 80.
        for (var b = 0; b < 9; b++)
            for (var k = 0; k < 9; k++) Assert.Equal(b, SudokuRules.Box(SudokuRules.BoxCell(b, k)));
        Assert.Equal(Enumerable.Range(0, 81), Enumerable.Range(0, 9).SelectMany(b => Enumerable.Range(0, 9).Select(k => SudokuRules.BoxCell(b, k))).Order());
        Assert.Equal([0, 1, 2, 9, 10, 11, 18, 19, 20], Enumerable.Range(0, 9).Select(k => SudokuRules.BoxCell(0, k)));
        // Box 8 starts at row 6, column 6: 6 * 9 + 6 = 60.
        Assert.Equal(60, SudokuRules.BoxCell(8, 0));
    }

    public static TheoryData<string, int[], bool> FullBoards()
    {
        var good = PatternGrid();
        // Rows and columns hold each digit once, but the boxes repeat.
        var latin = new int[81];
        // Row 0 starts 1, 2, 3 and row 1 starts 2, 3, 4, so the first box already holds 2 and 3
        // twice.
        for (var i = 0; i < 81; i++) latin[i] = (i / 9 + i % 9) % 9 + 1;
        var withHole = PatternGrid();
        withHole[40] = 0;
        // The row and the box keep their digits, so only the column rule can catch this: column 0
        // now has 2 in rows 0 and 3.
        var swapped = PatternGrid();
        (swapped[0], swapped[1]) = (swapped[1], swapped[0]);
        var ten = PatternGrid();
        // The 10 replaces a 6 and repeats nothing, so the range of the digits must be checked as
        // well as their uniqueness.
        ten[5] = 10;
        return new()
        {
            { "a valid grid", good, true },
            { "a Latin square whose boxes repeat", latin, false },
            { "one empty cell", withHole, false },
            { "two digits of a row swapped (columns repeat)", swapped, false },
            { "a 10", ten, false },
            { "too short", good[..80], false },
        };
    }

    [Theory]
    [MemberData(nameof(FullBoards))]
    public void AFullBoardIsSolvedWhenNoRowColumnOrBoxRepeatsADigit(string what, int[] digits, bool solved) =>
        Assert.True(solved == SudokuRules.IsSolved(digits), what);

    [Fact]
    public void TheCounterTellsNoneOneAndSeveralSolutionsApart()
    {
        var full = PatternGrid();
        Assert.Equal(1, SudokuRules.CountSolutions(full));
        // An empty grid has far more than two solutions, so a result of 2 shows that the count
        // stops at the default limit. For a caller, 2 therefore means "more than one".
        Assert.Equal(2, SudokuRules.CountSolutions(new int[81]));
        Assert.Equal(1, SudokuRules.CountSolutions(new int[81], limit: 1));
        var clash = new int[81];
        // Cells 0 and 8 share row 0, so the givens already break a rule before any cell is filled.
        clash[0] = clash[8] = 5;
        Assert.Equal(0, SudokuRules.CountSolutions(clash));
        // Open cells with no digit left: the first row holds 1..8, the last column's 9 blocks the only gap.
        var dead = new int[81];
        for (var c = 0; c < 8; c++) dead[c] = c + 1;
        // Cell 17 is row 1, column 8. Cell 8 needs a 9 for its row, but its column has one; no two
        // givens clash, so the zero has to come from finding a cell without candidates.
        dead[17] = 9;
        Assert.Equal(0, SudokuRules.CountSolutions(dead));
        foreach (var board in ShippedBoards())
            Assert.Equal(1, SudokuRules.CountSolutions(Givens(board.DataList)));
        var (rectangle, _) = TwoSolutionBoard();
        Assert.Equal(2, SudokuRules.CountSolutions(rectangle));
        // With the limit raised above 2 the result is still 2, so the board has exactly two
        // solutions and the count above was not merely cut off.
        Assert.Equal(2, SudokuRules.CountSolutions(rectangle, limit: 5));
    }

    /// <summary>
    /// A shipped solution with the four cells of a rectangle over two boxes opened, whose two digits can swap:
    /// the givens then have two solutions. Also the opened cells.
    /// </summary>
    public static (int[] givens, int[] cells) TwoSolutionBoard()
    {
        // Throws when no board has such a rectangle, so the tests built on it depend on the
        // shipped content holding at least one.
        foreach (var board in ShippedBoards())
        {
            var s = Answers(board.DataList);
            for (var r1 = 0; r1 < 9; r1++)
                for (var r2 = r1 + 1; r2 < 9; r2++)
                    for (var c1 = 0; c1 < 9; c1++)
                        for (var c2 = c1 + 1; c2 < 9; c2++)
                        {
                            // a and b are the corners in the upper row, c and d those below them.
                            // Since r1 < r2 and c1 < c2, each rectangle is visited once.
                            int a = r1 * 9 + c1, b = r1 * 9 + c2, c = r2 * 9 + c1, d = r2 * 9 + c2;
                            var boxes = new HashSet<int> { SudokuRules.Box(a), SudokuRules.Box(b), SudokuRules.Box(c), SudokuRules.Box(d) };
                            // Equal digits on the diagonals let the two swap without changing a
                            // row or column. The boxes keep their digits only if the rectangle
                            // spans two of them, as rows 0 and 1 with columns 0 and 3 do; over
                            // four boxes the swap would break each one.
                            if (boxes.Count != 2 || s[a] != s[d] || s[b] != s[c]) continue;
                            var g = (int[])s.Clone();
                            // Each opened cell can take just the two digits missing from its row,
                            // and choosing one settles the other three, hence two solutions.
                            g[a] = g[b] = g[c] = g[d] = 0;
                            return (g, [a, b, c, d]);
                        }
        }
        throw new InvalidOperationException("no shipped solution has a swappable rectangle");
    }

    public static TheoryData<string, int[], string?> AuthoredBoards()
    {
        var sound = ShippedBoards()[0].DataList.ToArray();
        // Changes one cell in a copy, so each case differs from the sound board in a single value
        // and the cases don't affect each other.
        int[] With(int at, int v)
        {
            var b = (int[])sound.Clone();
            b[at] = v;
            return b;
        }
        var firstOpen = Array.FindIndex(sound, static v => v < 0);
        var firstGiven = Array.FindIndex(sound, static v => v > 0);
        // An open cell of the first given's row made a given of the same digit.
        var rowGiven = Enumerable.Range(0, 81).First(c => sound[c] < 0 && SudokuRules.Row(c) == SudokuRules.Row(firstGiven));
        var (twoWays, _) = TwoSolutionBoard();
        var twoWaysBoard = new int[81];
        var solution = TwoSolutionAnswers();
        // Restores the stored form: the 77 givens stay positive and the four opened cells get
        // their negated answers. The answers are valid, so only the ambiguity is left to report.
        for (var i = 0; i < 81; i++) twoWaysBoard[i] = twoWays[i] > 0 ? twoWays[i] : -solution[i];
        // The givens are sound but an open cell's stored answer is wrong.
        var wrongAnswer = With(firstOpen, -(Math.Abs(sound[firstOpen]) % 9 + 1));
        return new()
        {
            { "sound", sound, null },
            { "80 values", sound[..80], "has 80 values, not 81" },
            { "82 values", [.. sound, 1], "has 82 values, not 81" },
            { "a 0", With(firstOpen, 0), $"cell {firstOpen} is 0" },
            { "a 10", With(firstGiven, 10), $"cell {firstGiven} holds 10, outside ±1 to 9" },
            { "a -10", With(firstOpen, -10), $"cell {firstOpen} holds -10, outside ±1 to 9" },
            { "givens repeating in a row", With(rowGiven, sound[firstGiven]), $"its givens repeat {sound[firstGiven]} in one row" },
            { "two solutions", twoWaysBoard, "its givens have more than one solution" },
            { "a wrong answer", wrongAnswer, "its answers repeat" },
        };
    }

    /// <summary>
    /// Finds the solution the rectangle was cut from by comparing the 77 remaining givens with each
    /// board's answers, since TwoSolutionBoard returns only the opened grid and its cells.
    /// </summary>
    private static int[] TwoSolutionAnswers()
    {
        var (givens, cells) = TwoSolutionBoard();
        foreach (var board in ShippedBoards())
        {
            var s = Answers(board.DataList);
            if (Enumerable.Range(0, 81).All(i => givens[i] == 0 || givens[i] == s[i]) && cells.All(c => givens[c] == 0)) return s;
        }
        throw new InvalidOperationException("the rectangle's board is gone");
    }

    [Theory]
    [MemberData(nameof(AuthoredBoards))]
    public void TheBoardCheckNamesWhatKeepsABoardFromBeingPlayed(string what, int[] values, string? problem)
    {
        var found = SudokuRules.Problem(values);
        // The expected text is a prefix, so a message may go on with details such as the row; a
        // null expectation means that no problem may be found.
        if (problem == null) Assert.True(found == null, $"{what}: {found}");
        else Assert.True(found != null && found.StartsWith(problem, StringComparison.Ordinal), $"{what}: expected \"{problem}\", got \"{found}\"");
    }

    [Fact]
    public void FortyBoardsEachWithOneSolutionGetHarderAndKeepFewerGivensAlongTheList()
    {
        var boards = ShippedBoards();
        Assert.Equal(40, boards.Count);
        // Open cells are negative, so counting the positive values counts the givens.
        var givens = boards.Select(static b => b.DataList.Count(static v => v > 0)).ToList();
        var grades = boards.Select(static b => Grader.Grade(Givens(b.DataList))).ToList();
        for (var i = 0; i < boards.Count; i++)
        {
            Assert.True(SudokuRules.Problem(boards[i].DataList) == null, $"board {i}: {SudokuRules.Problem(boards[i].DataList)}");
            if (i > 0)
            {
                // Neighbours may be equal in givens and in grade; only a step back fails. The
                // grades are compared by the order of the Technique values, so reordering that
                // enum changes what this checks.
                Assert.True(givens[i] <= givens[i - 1], $"board {i} has more givens than board {i - 1}");
                Assert.True(grades[i] >= grades[i - 1], $"board {i} ({grades[i]}) is easier than board {i - 1} ({grades[i - 1]})");
            }
        }
        Assert.Equal(Technique.Singles, grades[0]);
        Assert.True(givens[0] - givens[^1] >= 15, $"{givens[0]} givens first, {givens[^1]} last");
        Assert.Contains(Technique.Intersections, grades);
        Assert.Equal(Technique.Beyond, grades[^1]);
    }

    [Fact]
    public void TheGraderNeedsMoreThanSinglesForAFamouslyHardBoardAndOnlySinglesForANearlyFullOne()
    {
        var nearlyFull = PatternGrid();
        // Multiples of ten are the main diagonal, so each row and column lacks one digit and every
        // gap can be filled at once.
        foreach (var i in (int[])[0, 10, 20, 30, 40, 50, 60, 70, 80]) nearlyFull[i] = 0;
        Assert.Equal(Technique.Singles, Grader.Grade(nearlyFull));
        var hard = ShippedBoards()[^1].DataList;
        Assert.False(Grader.Solves(Givens(hard), Technique.Singles));
    }
}

/// <summary>A board that cannot be played fails the content check, named by its asset and index.</summary>
public sealed class SudokuBoardContentTests
{
    [Fact]
    public void EachBadBoardIsAContentErrorNamingTheAssetAndTheBoardsIndexTheSoundOnesStillLoad()
    {
        using var host = new GameHost();
        var dir = Path.Combine(Path.GetTempPath(), "roomlight-sudoku-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var sound = SudokuRulesTests.ShippedBoards()[0].DataList;
            var zero = sound.ToList();
            zero[7] = 0;
            // Sound boards stand between the bad ones, so the errors must carry the true
            // zero-based indexes 1 and 3 and not a running count of failures.
            var lists = new[] { sound, sound.Take(80).ToList(), sound, zero };
            var json = "{ \"$kind\": \"data\", \"$type\": \"SudokuBoardCollection\", \"BoardDataList\": ["
                + string.Join(", ", lists.Select(static l => "{ \"DataList\": [" + string.Join(", ", l) + "] }")) + "] }";
            File.WriteAllText(Path.Combine(dir, "boards.json"), json);
            File.WriteAllText(Path.Combine(dir, "catalog.json"), "{ \"test/SudokuBoards\": { \"kind\": \"data\", \"file\": \"boards.json\" } }");

            var errors = ContentValidator.ValidateAll(dir).Select(static e => e.ToString()).ToList();
            // Both bad boards are reported in one error for the asset, so checking doesn't stop at
            // the first.
            var error = Assert.Single(errors);
            Assert.Contains("test/SudokuBoards", error);
            Assert.Contains("board 1 has 80 values, not 81", error);
            Assert.Contains("board 3 cell 7 is 0", error);
            Assert.DoesNotContain("board 0", error);
            Assert.DoesNotContain("board 2", error);

            var boards = new SudokuBoardCollection();
            Assert.Throws<InvalidDataException>(() => boards.BoardDataList = lists.Select(static l => new SudokuGameController.BroadData { DataList = l }).ToList());
            // The setter throws but still keeps all four boards, so ProblemOf can be asked about
            // each afterwards.
            Assert.Equal(4, boards.BoardDataList.Count);
            Assert.Null(boards.ProblemOf(0));
            Assert.Null(boards.ProblemOf(2));
            Assert.NotNull(boards.ProblemOf(1));
            // Index 4 is one past the end: it gives a problem, not an exception.
            Assert.NotNull(boards.ProblemOf(4));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
