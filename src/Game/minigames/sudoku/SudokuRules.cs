using System.Globalization;

/// <summary>
/// The 9×9 board's geometry and rules on plain digit arrays (0 = empty), shared by the panel, the board check and
/// the board maker. Nothing here allocates: the search keeps its masks and its stack of guesses on the stack.
/// </summary>
public static class SudokuRules
{
    public const int CellCount = 81;
    private const int AllDigits = 0b11_1111_1110;

    public static int Row(int index) => index / 9;
    public static int Column(int index) => index % 9;
    public static int Box(int index) => index / 27 * 3 + index % 9 / 3;

    /// <summary>The k-th cell (0..8, row-major) of a box.</summary>
    public static int BoxCell(int box, int k) => box / 3 * 27 + box % 3 * 3 + k / 3 * 9 + k % 3;

    /// <summary>A full board on which no row, column or box repeats a digit: any such board is solved.</summary>
    public static bool IsSolved(ReadOnlySpan<int> digits)
    {
        if (digits.Length != CellCount) return false;
        Span<int> rows = stackalloc int[9], cols = stackalloc int[9], boxes = stackalloc int[9];
        for (var i = 0; i < CellCount; i++)
        {
            var d = digits[i];
            if (d is < 1 or > 9) return false;
            var bit = 1 << d;
            int r = Row(i), c = Column(i), b = Box(i);
            if (((rows[r] | cols[c] | boxes[b]) & bit) != 0) return false;
            rows[r] |= bit;
            cols[c] |= bit;
            boxes[b] |= bit;
        }
        return true;
    }

    /// <summary>
    /// Solutions of the board (0 = empty), counted up to <paramref name="limit"/>; 0 when its digits already
    /// repeat somewhere. Counting to two is what tells a board with one answer from one with several.
    /// </summary>
    public static int CountSolutions(ReadOnlySpan<int> digits, int limit = 2)
    {
        if (digits.Length != CellCount || limit < 1) return 0;
        Span<int> grid = stackalloc int[CellCount];
        Span<int> rows = stackalloc int[9], cols = stackalloc int[9], boxes = stackalloc int[9];
        for (var i = 0; i < CellCount; i++)
        {
            var d = digits[i];
            if (d == 0) continue;
            if (d is < 1 or > 9) return 0;
            var bit = 1 << d;
            int r = Row(i), c = Column(i), b = Box(i);
            if (((rows[r] | cols[c] | boxes[b]) & bit) != 0) return 0;
            rows[r] |= bit;
            cols[c] |= bit;
            boxes[b] |= bit;
            grid[i] = d;
        }
        return Search(grid, rows, cols, boxes, limit, 0);
    }

    // Fills the empty cell with the fewest candidates first, so dead ends show early and the tree stays small.
    private static int Search(Span<int> grid, Span<int> rows, Span<int> cols, Span<int> boxes, int limit, int found)
    {
        var best = -1;
        var bestMask = 0;
        var bestCount = 10;
        for (var i = 0; i < CellCount; i++)
        {
            if (grid[i] != 0) continue;
            var mask = AllDigits & ~(rows[Row(i)] | cols[Column(i)] | boxes[Box(i)]);
            var n = System.Numerics.BitOperations.PopCount((uint)mask);
            if (n == 0) return found;
            if (n < bestCount)
            {
                best = i;
                bestMask = mask;
                bestCount = n;
                if (n == 1) break;
            }
        }
        if (best < 0) return found + 1;
        int r = Row(best), c = Column(best), b = Box(best);
        while (bestMask != 0 && found < limit)
        {
            var bit = bestMask & -bestMask;
            bestMask &= bestMask - 1;
            grid[best] = System.Numerics.BitOperations.TrailingZeroCount(bit);
            rows[r] |= bit;
            cols[c] |= bit;
            boxes[b] |= bit;
            found = Search(grid, rows, cols, boxes, limit, found);
            rows[r] &= ~bit;
            cols[c] &= ~bit;
            boxes[b] &= ~bit;
        }
        grid[best] = 0;
        return found;
    }

    /// <summary>
    /// What keeps an authored board from being played, or null: it must hold 81 values, each a given digit 1..9
    /// or an open cell's answer as −1..−9; the givens must not repeat and must have exactly one solution, and the
    /// answers must be that solution.
    /// </summary>
    public static string? Problem(IReadOnlyList<int>? values)
    {
        if (values == null) return "has no values";
        if (values.Count != CellCount) return string.Format(CultureInfo.InvariantCulture, "has {0} values, not 81", values.Count);
        Span<int> givens = stackalloc int[CellCount];
        Span<int> answers = stackalloc int[CellCount];
        for (var i = 0; i < CellCount; i++)
        {
            var v = values[i];
            if (v == 0) return string.Format(CultureInfo.InvariantCulture, "cell {0} is 0 (a given is 1 to 9, an open cell's answer -1 to -9)", i);
            if (v is < -9 or > 9) return string.Format(CultureInfo.InvariantCulture, "cell {0} holds {1}, outside ±1 to 9", i, v);
            givens[i] = v > 0 ? v : 0;
            answers[i] = Math.Abs(v);
        }
        if (Conflict(givens) is { } clash) return "its givens " + clash;
        var solutions = CountSolutions(givens, 2);
        if (solutions == 0) return "its givens have no solution";
        if (solutions > 1) return "its givens have more than one solution";
        if (Conflict(answers) is { } wrong) return "its answers " + wrong;
        return null;
    }

    // The first repeat of a digit in a row, column or box, described; null when there is none.
    private static string? Conflict(ReadOnlySpan<int> digits)
    {
        for (var i = 0; i < CellCount; i++)
        {
            var d = digits[i];
            if (d == 0) continue;
            for (var j = i + 1; j < CellCount; j++)
            {
                if (digits[j] != d) continue;
                var where = Row(i) == Row(j) ? "row" : Column(i) == Column(j) ? "column" : Box(i) == Box(j) ? "box" : null;
                if (where != null)
                    return string.Format(CultureInfo.InvariantCulture, "repeat {0} in one {1} (cells {2} and {3})", d, where, i, j);
            }
        }
        return null;
    }
}
