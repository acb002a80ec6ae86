namespace Roomlight.Game.Tests.MiniGames;

/// <summary>The 2048 board's rules on its own: slides in four directions, locks, spawns and what tiles pay.</summary>
public sealed class Board2048Tests
{
    private static int Exp(int tile) => tile == 0 ? 0 : (int)Math.Log2(tile);
    private static int Tile(int exp) => exp == 0 ? 0 : 1 << exp;

    /// <summary>The board cell that is the i-th of a line counted from the side the slide goes to.</summary>
    private static (int x, int y) Along(Slide2048 slide, int line, int i) => slide switch
    {
        Slide2048.Left => (i, line),
        Slide2048.Right => (3 - i, line),
        Slide2048.Top => (line, i),
        _ => (line, 3 - i),
    };

    private static Board2048 Board(params int[] tiles)
    {
        var b = new Board2048();
        for (var i = 0; i < 16; i++) b.Set(i, Exp(tiles[i]));
        return b;
    }

    [Theory]
    // Each line is read from the side the tiles slide toward.
    [InlineData(new[] { 2, 2, 2, 2 }, new[] { 4, 4, 0, 0 })]
    [InlineData(new[] { 2, 2, 4, 0 }, new[] { 4, 4, 0, 0 })]
    [InlineData(new[] { 4, 0, 2, 2 }, new[] { 4, 4, 0, 0 })]
    [InlineData(new[] { 4, 4, 4, 0 }, new[] { 8, 4, 0, 0 })]
    [InlineData(new[] { 0, 0, 0, 2 }, new[] { 2, 0, 0, 0 })]
    [InlineData(new[] { 2, 0, 0, 2 }, new[] { 4, 0, 0, 0 })]
    [InlineData(new[] { 8, 8, 16, 16 }, new[] { 16, 32, 0, 0 })]
    [InlineData(new[] { 4, 2, 2, 0 }, new[] { 4, 4, 0, 0 })]
    [InlineData(new[] { 2, 4, 2, 4 }, new[] { 2, 4, 2, 4 })]
    public void ALineSlidesAndMergesAtMostOnceInEachOfTheFourDirections(int[] line, int[] expected)
    {
        foreach (var slide in Enum.GetValues<Slide2048>())
        {
            var b = new Board2048();
            // The same line on every row or column, so each line of the board is tried at once.
            for (var l = 0; l < 4; l++)
            for (var i = 0; i < 4; i++)
            {
                var (x, y) = Along(slide, l, i);
                b[x, y] = Exp(line[i]);
            }
            var changes = !line.SequenceEqual(expected);
            Assert.Equal(changes, b.CanSlide(slide));
            Assert.Equal(changes, b.Slide(slide));
            for (var l = 0; l < 4; l++)
                Assert.Equal(expected, Enumerable.Range(0, 4).Select(i => { var (x, y) = Along(slide, l, i); return Tile(b[x, y]); }));
        }
    }

    /// <summary>Random boards from a fixed seed, some full and some sparse.</summary>
    private static IEnumerable<Board2048> RandomBoards(int count, int seed, double emptyShare)
    {
        var r = new Random(seed);
        for (var n = 0; n < count; n++)
        {
            var b = new Board2048();
            for (var i = 0; i < 16; i++) b.Set(i, r.NextDouble() < emptyShare ? 0 : r.Next(1, 5));
            yield return b;
        }
    }

    [Fact]
    public void TheNoOpTestAgreesWithTheSlideAndTheRecordedMovesRebuildTheBoard()
    {
        foreach (var share in new[] { 0.0, 0.3, 0.7 })
        foreach (var b in RandomBoards(400, 7, share))
        foreach (var slide in Enum.GetValues<Slide2048>())
        {
            var before = Enumerable.Range(0, 16).Select(b.At).ToArray();
            var copy = new Board2048();
            for (var i = 0; i < 16; i++) copy.Set(i, before[i]);
            var can = copy.CanSlide(slide);
            Assert.Equal(can, copy.Slide(slide));
            var after = Enumerable.Range(0, 16).Select(copy.At).ToArray();
            Assert.Equal(can, !before.SequenceEqual(after));
            Assert.Equal(before.Sum(e => e == 0 ? 0 : 1 << e), after.Sum(e => e == 0 ? 0 : 1 << e));
            // Playing the recorded card moves over the old board gives the new one, each target taking at most
            // one merge.
            var replay = (int[])before.Clone();
            var merges = new int[16];
            for (var i = 0; i < 16; i++) if (copy.MoveTarget(i) >= 0) replay[i] = 0;
            foreach (var merging in new[] { false, true })
                for (var i = 0; i < 16; i++)
                {
                    var t = copy.MoveTarget(i);
                    if (t < 0 || copy.MoveMerges(i) != merging) continue;
                    replay[t] = before[i] + (merging ? 1 : 0);
                    if (merging) merges[t]++;
                }
            Assert.All(merges, m => Assert.True(m <= 1));
            Assert.Equal(after, replay);
        }
    }

    [Fact]
    public void TheBoardIsLockedExactlyWhenNoSlideChangesIt()
    {
        Assert.True(Board(2, 4, 2, 4, 4, 2, 4, 2, 2, 4, 2, 4, 4, 2, 4, 2).IsLocked);
        // One equal pair, across or down, or one empty cell, and it is not.
        Assert.False(Board(2, 2, 2, 4, 4, 2, 4, 2, 2, 4, 2, 4, 4, 2, 4, 2).IsLocked);
        Assert.False(Board(2, 4, 2, 4, 4, 2, 4, 2, 2, 4, 2, 4, 4, 2, 4, 4).IsLocked);
        Assert.False(Board(2, 4, 2, 4, 4, 2, 4, 2, 2, 4, 2, 4, 2, 8, 16, 32).IsLocked);
        Assert.False(Board(2, 4, 2, 4, 4, 2, 4, 2, 2, 4, 2, 4, 4, 2, 4, 0).IsLocked);
        foreach (var share in new[] { 0.0, 0.05 })
        foreach (var b in RandomBoards(2000, 11, share))
            Assert.Equal(!Enum.GetValues<Slide2048>().Any(b.CanSlide), b.IsLocked);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 11)]
    [InlineData(4, 10)]
    [InlineData(7, 7)]
    [InlineData(9, 5)]
    [InlineData(10, 4)]
    [InlineData(12, 4)]
    public void AFourComesWithTheChanceThatFallsAsTheHighestTileGrows(int highest, int fourteenths)
    {
        // The draw just below and just above the line between a "2" and a "4".
        var line = 1f - fourteenths / 14f;
        Assert.Equal(1, Board2048.SpawnExponent(highest, 0f));
        Assert.Equal(fourteenths == 14 ? 2 : 1, Board2048.SpawnExponent(highest, line - 1e-4f));
        Assert.Equal(fourteenths == 0 ? 1 : 2, Board2048.SpawnExponent(highest, Math.Min(1f, line + 1e-4f)));
        if (fourteenths > 0) Assert.Equal(2, Board2048.SpawnExponent(highest, 1f));

        // And drawn from the engine's generator, over many spawns.
        var rng = new Rng(5);
        var fours = 0;
        const int n = 20000;
        for (var i = 0; i < n; i++)
        {
            var b = new Board2048();
            b.Set(0, highest);
            var cell = b.Spawn(rng, highest);
            if (b.At(cell) == 2) fours++;
        }
        Assert.InRange(fours / (double)n, fourteenths / 14.0 - 0.015, fourteenths / 14.0 + 0.015);
    }

    [Fact]
    public void ANewTileGoesToAnEmptyCellChosenEvenlyAndNeverToAFullBoard()
    {
        var rng = new Rng(3);
        var hits = new int[16];
        for (var n = 0; n < 12000; n++)
        {
            // Every other cell filled: the new tile may only land on the eight empty ones.
            var b = new Board2048();
            for (var i = 0; i < 16; i += 2) b.Set(i, 5);
            var cell = b.Spawn(rng, 5);
            Assert.Equal(0, cell % 2 == 1 ? 0 : 1);
            hits[cell]++;
        }
        for (var i = 1; i < 16; i += 2) Assert.InRange(hits[i], 1500 - 200, 1500 + 200);
        Assert.Equal(-1, Board(2, 4, 2, 4, 4, 2, 4, 2, 2, 4, 2, 4, 4, 2, 4, 2).Spawn(rng, 2));
    }

    [Theory]
    [InlineData(new[] { 64, 64 }, 100, 0)]
    [InlineData(new[] { 128, 256, 32, 2 }, 300, 0)]
    [InlineData(new[] { 512, 1024, 2048 }, 0, 8)]
    [InlineData(new[] { 4096, 8192, 16 }, 0, 0)]
    [InlineData(new[] { 2048, 2048, 64 }, 50, 10)]
    public void TheTilesOnTheBoardPayGoldAndTips(int[] tiles, int gold, int tips)
    {
        var b = new Board2048();
        for (var i = 0; i < tiles.Length; i++) b.Set(i, Exp(tiles[i]));
        b.Reward(out var g, out var t);
        Assert.Equal((gold, tips), (g, t));
    }
}
