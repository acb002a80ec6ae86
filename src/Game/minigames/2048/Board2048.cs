/// <summary>The side toward which a swipe slides the tiles.</summary>
public enum Slide2048
{
    Left = 0,
    Right = 1,
    Top = 2,
    Bottom = 3,
}

/// <summary>
/// The 4×4 board as exponents (0 empty, k the tile 2^k), cell (x, y) with x the column from the left and y the row
/// from the top. A slide records where each card went, so the panel can play the turn without asking again.
/// Nothing here allocates after construction: one move runs every frame a player can swipe.
/// </summary>
public sealed class Board2048
{
    public const int Side = 4;
    public const int Count = Side * Side;
    /// <summary>Above this the chance of a "4" stops falling.</summary>
    private const int SpawnCap = 10;

    private readonly int[] _cells = new int[Count];
    private readonly int[] _moveTarget = new int[Count];
    private readonly bool[] _moveMerges = new bool[Count];

    public Board2048() => ClearMoves();

    public static int Index(int x, int y) => y * Side + x;

    public int this[int x, int y]
    {
        get => _cells[Index(x, y)];
        set => _cells[Index(x, y)] = value;
    }

    public int At(int index) => _cells[index];

    public void Set(int index, int exponent) => _cells[index] = exponent;

    /// <summary>Where the card of this cell went in the last slide, or -1 when it stayed.</summary>
    public int MoveTarget(int index) => _moveTarget[index];

    /// <summary>Whether the card of this cell merged into its target in the last slide.</summary>
    public bool MoveMerges(int index) => _moveMerges[index];

    public void Clear()
    {
        Array.Clear(_cells);
        ClearMoves();
    }

    public void ClearMoves()
    {
        Array.Fill(_moveTarget, -1);
        Array.Clear(_moveMerges);
    }

    public int Highest
    {
        get
        {
            var m = 0;
            for (var i = 0; i < Count; i++) if (_cells[i] > m) m = _cells[i];
            return m;
        }
    }

    public int EmptyCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < Count; i++) if (_cells[i] == 0) n++;
            return n;
        }
    }

    private static (int dx, int dy) Scan(Slide2048 slide) => slide switch
    {
        Slide2048.Left => (1, 0),
        Slide2048.Top => (0, 1),
        Slide2048.Right => (-1, 0),
        _ => (0, -1),
    };

    private static bool OnBoard(int x, int y) => (uint)x < Side && (uint)y < Side;

    /// <summary>Whether the slide would change any cell.</summary>
    public bool CanSlide(Slide2048 slide)
    {
        var (dx, dy) = Scan(slide);
        for (var y = 0; y < Side; y++)
        for (var x = 0; x < Side; x++)
        {
            int px = x + dx, py = y + dy;
            while (OnBoard(px, py) && this[px, py] == 0) { px += dx; py += dy; }
            if (!OnBoard(px, py)) continue;
            var target = this[x, y];
            if (target == 0 || target == this[px, py]) return true;
        }
        return false;
    }

    /// <summary>
    /// Slides every tile toward the side. Each target fills itself from the nearest tile behind it, then merges
    /// with the next equal one at most once, so no tile merges twice in a move. Returns whether anything changed.
    /// </summary>
    public bool Slide(Slide2048 slide)
    {
        ClearMoves();
        var (dx, dy) = Scan(slide);
        var reversed = slide is Slide2048.Right or Slide2048.Bottom;
        var changed = false;
        for (var a = 0; a < Side; a++)
        for (var b = 0; b < Side; b++)
        {
            int tx = reversed ? Side - 1 - a : a, ty = reversed ? Side - 1 - b : b;
            int px = tx + dx, py = ty + dy;
            while (OnBoard(px, py))
            {
                var source = this[px, py];
                if (source == 0) { px += dx; py += dy; continue; }
                var target = Index(tx, ty);
                var from = Index(px, py);
                if (_cells[target] == 0)
                {
                    _cells[target] = source;
                    Record(from, target, false);
                    changed = true;
                    continue;
                }
                if (_cells[target] == source)
                {
                    _cells[target] = source + 1;
                    Record(from, target, true);
                    changed = true;
                }
                break;
            }
        }
        return changed;
    }

    private void Record(int from, int target, bool merges)
    {
        _moveTarget[from] = target;
        _moveMerges[from] = merges;
        _cells[from] = 0;
    }

    /// <summary>Full, and no two orthogonal neighbours equal: no slide can change the board.</summary>
    public bool IsLocked
    {
        get
        {
            for (var y = 0; y < Side; y++)
            for (var x = 0; x < Side; x++)
            {
                var v = this[x, y];
                if (v == 0) return false;
                if (x + 1 < Side && this[x + 1, y] == v) return false;
                if (y + 1 < Side && this[x, y + 1] == v) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// The exponent of a new tile: a "2" while the highest tile is below 8, else a "4" when the draw (0 to 1) is
    /// above k/14, k the highest exponent capped at 10, so "4"s grow rarer as the board climbs.
    /// </summary>
    public static int SpawnExponent(int highest, float draw)
    {
        if (highest < 3) return 1;
        var k = Math.Clamp(highest, 0, SpawnCap);
        return draw > k / 14f ? 2 : 1;
    }

    /// <summary>A new tile in a uniformly chosen empty cell; returns the cell, or -1 when the board is full.</summary>
    public int Spawn(Rng rng, int highest)
    {
        var empty = EmptyCount;
        if (empty == 0) return -1;
        var pick = rng.Range(0, empty);
        for (var i = 0; i < Count; i++)
        {
            if (_cells[i] != 0) continue;
            if (pick-- > 0) continue;
            _cells[i] = SpawnExponent(highest, rng.Range(0f, 1f));
            return i;
        }
        return -1;
    }

    /// <summary>What the tiles on the board pay when the player stops: gold for 64 to 256, tips for 512 to 2048.</summary>
    public void Reward(out int gold, out int tips)
    {
        gold = 0;
        tips = 0;
        for (var i = 0; i < Count; i++)
        {
            switch (_cells[i])
            {
                case 6: gold += 50; break;
                case 7: gold += 100; break;
                case 8: gold += 200; break;
                case 9: tips += 1; break;
                case 10: tips += 2; break;
                case 11: tips += 5; break;
            }
        }
    }
}
