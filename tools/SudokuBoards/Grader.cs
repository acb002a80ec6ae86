namespace Roomlight.SudokuBoards;

/// <summary>How much a player needs to know to solve a board without guessing.</summary>
public enum Technique
{
    /// <summary>Naked and hidden singles alone.</summary>
    Singles = 1,
    /// <summary>Singles plus candidates locked in a box and a line, and naked pairs.</summary>
    Intersections = 2,
    /// <summary>Beyond those: chains, fish or trial.</summary>
    Beyond = 3,
}

/// <summary>
/// Solves a board the way a player does, filling only what the allowed techniques prove, and says which set of
/// techniques was the smallest that got through.
/// </summary>
public static class Grader
{
    private const int All = 0b11_1111_1110;
    private static readonly int[][] Units = BuildUnits();

    private static int[][] BuildUnits()
    {
        var units = new int[27][];
        for (var g = 0; g < 9; g++)
        {
            units[g] = new int[9];
            units[9 + g] = new int[9];
            units[18 + g] = new int[9];
            for (var k = 0; k < 9; k++)
            {
                units[g][k] = g * 9 + k;
                units[9 + g][k] = k * 9 + g;
                units[18 + g][k] = SudokuRules.BoxCell(g, k);
            }
        }
        return units;
    }

    public static Technique Grade(ReadOnlySpan<int> givens)
    {
        if (Solves(givens, Technique.Singles)) return Technique.Singles;
        if (Solves(givens, Technique.Intersections)) return Technique.Intersections;
        return Technique.Beyond;
    }

    /// <summary>Whether the techniques up to <paramref name="allowed"/> fill the whole board.</summary>
    public static bool Solves(ReadOnlySpan<int> givens, Technique allowed)
    {
        var grid = new int[81];
        var cand = new int[81];
        Array.Fill(cand, All);
        for (var i = 0; i < 81; i++)
            if (givens[i] != 0 && !Place(grid, cand, i, givens[i])) return false;
        while (true)
        {
            if (Array.IndexOf(grid, 0) < 0) return true;
            var step = Singles(grid, cand);
            if (step < 0) return false;
            if (step > 0) continue;
            if (allowed >= Technique.Intersections && (LockedCandidates(grid, cand) || NakedPairs(grid, cand))) continue;
            return false;
        }
    }

    private static bool Place(int[] grid, int[] cand, int cell, int digit)
    {
        if ((cand[cell] & (1 << digit)) == 0) return false;
        grid[cell] = digit;
        cand[cell] = 0;
        var bit = 1 << digit;
        for (var j = 0; j < 81; j++)
        {
            if (j == cell || grid[j] != 0) continue;
            if (SudokuRules.Row(j) == SudokuRules.Row(cell) || SudokuRules.Column(j) == SudokuRules.Column(cell) || SudokuRules.Box(j) == SudokuRules.Box(cell))
                cand[j] &= ~bit;
        }
        return true;
    }

    // Places every naked and hidden single it finds; the count placed, or -1 on a contradiction.
    private static int Singles(int[] grid, int[] cand)
    {
        var placed = 0;
        for (var i = 0; i < 81; i++)
        {
            if (grid[i] != 0) continue;
            if (cand[i] == 0) return -1;
            if ((cand[i] & (cand[i] - 1)) != 0) continue;
            if (!Place(grid, cand, i, System.Numerics.BitOperations.TrailingZeroCount(cand[i]))) return -1;
            placed++;
        }
        foreach (var unit in Units)
            for (var d = 1; d <= 9; d++)
            {
                var bit = 1 << d;
                int where = -1, n = 0;
                var present = false;
                foreach (var c in unit)
                {
                    if (grid[c] == d) { present = true; break; }
                    if ((cand[c] & bit) != 0) { where = c; n++; }
                }
                if (present) continue;
                if (n == 0) return -1;
                if (n == 1)
                {
                    if (!Place(grid, cand, where, d)) return -1;
                    placed++;
                }
            }
        return placed;
    }

    // A digit whose places in one unit all lie in another unit leaves the rest of that other unit.
    private static bool LockedCandidates(int[] grid, int[] cand)
    {
        var changed = false;
        for (var a = 0; a < 27; a++)
            for (var b = 0; b < 27; b++)
            {
                if (a == b || (a < 18) == (b < 18)) continue;
                for (var d = 1; d <= 9; d++)
                {
                    var bit = 1 << d;
                    var any = false;
                    var inside = true;
                    foreach (var c in Units[a])
                    {
                        if ((cand[c] & bit) == 0) continue;
                        any = true;
                        if (Array.IndexOf(Units[b], c) < 0) { inside = false; break; }
                    }
                    if (!any || !inside) continue;
                    foreach (var c in Units[b])
                        if (Array.IndexOf(Units[a], c) < 0 && (cand[c] & bit) != 0)
                        {
                            cand[c] &= ~bit;
                            changed = true;
                        }
                }
            }
        return changed;
    }

    // Two cells of a unit with the same two candidates take those digits from the unit's other cells.
    private static bool NakedPairs(int[] grid, int[] cand)
    {
        var changed = false;
        foreach (var unit in Units)
            for (var x = 0; x < 9; x++)
            {
                var m = cand[unit[x]];
                if (grid[unit[x]] != 0 || System.Numerics.BitOperations.PopCount((uint)m) != 2) continue;
                for (var y = x + 1; y < 9; y++)
                {
                    if (cand[unit[y]] != m || grid[unit[y]] != 0) continue;
                    for (var z = 0; z < 9; z++)
                    {
                        var c = unit[z];
                        if (z == x || z == y || grid[c] != 0 || (cand[c] & m) == 0) continue;
                        cand[c] &= ~m;
                        changed = true;
                    }
                }
            }
        return changed;
    }
}
