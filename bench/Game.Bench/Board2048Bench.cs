using BenchmarkDotNet.Attributes;

namespace Roomlight.Game.Bench;

/// <summary>
/// One 2048 move on the model on a full board: the no-op test, the slide with its merges, the new tile, the highest
/// and best, and the lock test. The locked case is the no-op test alone.
/// </summary>
[MemoryDiagnoser]
public class Board2048Bench
{
    // Full, with pairs across every row: a left slide merges eight tiles into four.
    private static readonly int[] Full = [1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8];
    private static readonly int[] Locked = [1, 2, 1, 2, 2, 1, 2, 1, 1, 2, 1, 2, 2, 1, 2, 1];

    private readonly Game2048 _game = new();
    private readonly Rng _rng = new(7);

    [GlobalSetup]
    public void Setup() => _game.NewGame(_rng);

    private void Lay(int[] cells)
    {
        var board = _game.Board;
        for (var i = 0; i < cells.Length; i++) board.Set(i, cells[i]);
        if (_game.MovesLeft < 1) _game.AddMoves();
    }

    [Benchmark]
    public Turn2048 MoveOnAFullBoard()
    {
        Lay(Full);
        return _game.Move(Slide2048.Left, _rng);
    }

    [Benchmark]
    public Turn2048 MoveOnALockedBoard()
    {
        Lay(Locked);
        return _game.Move(Slide2048.Right, _rng);
    }
}
