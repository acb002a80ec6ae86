namespace Roomlight.Game.Tests.MiniGames;

/// <summary>A game of 2048: what a swipe costs, when a tile comes, the offers and the rescue.</summary>
public sealed class Game2048Tests
{
    private static readonly int[] Locked = [1, 2, 1, 2, 2, 1, 2, 1, 1, 2, 1, 2, 2, 1, 2, 1];

    private static Game2048 Started(int seed = 1)
    {
        var g = new Game2048();
        g.NewGame(new Rng(seed));
        return g;
    }

    private static void Fill(Game2048 g, params int[] exps)
    {
        for (var i = 0; i < 16; i++) g.Board.Set(i, i < exps.Length ? exps[i] : 0);
    }

    private static int Tiles(Game2048 g) => Enumerable.Range(0, 16).Count(i => g.Board.At(i) != 0);

    [Fact]
    public void ANewGameHasTwoTwosThreeHundredMovesNoOfferAndKeepsTheBest()
    {
        var g = Started();
        g.Best = 9;
        for (var seed = 0; seed < 50; seed++)
        {
            g.NewGame(new Rng(seed));
            Assert.Equal(2, Tiles(g));
            Assert.All(Enumerable.Range(0, 16).Select(g.Board.At).Where(e => e != 0), e => Assert.Equal(1, e));
            Assert.Equal((300, 0, 1, 9), (g.MovesLeft, g.OffersShown, g.Highest, g.Best));
        }
    }

    [Fact]
    public void ATileComesOnlyAfterASwipeThatChangedTheBoardAndOnlyThatCostsAMove()
    {
        var g = Started();
        // Two tiles in the top-left corner: left and up change nothing.
        Fill(g, 1, 2);
        Assert.Equal(Turn2048.Unchanged, g.Move(Slide2048.Left, new Rng(1)));
        Assert.Equal(Turn2048.Unchanged, g.Move(Slide2048.Top, new Rng(1)));
        Assert.Equal((2, 300), (Tiles(g), g.MovesLeft));
        Assert.Equal(Turn2048.Moved, g.Move(Slide2048.Right, new Rng(1)));
        Assert.Equal((3, 299), (Tiles(g), g.MovesLeft));
        Assert.Equal(0, g.Board.At(g.Spawned) == 0 ? 1 : 0);
    }

    [Fact]
    public void OutOfMovesAChangingSwipeOffersExtraMovesThreeTimesThenConcludesWhileANoOpOpensNothing()
    {
        var g = Started();
        while (g.MovesLeft > 0)
        {
            Fill(g, 1);
            Assert.Equal(Turn2048.Moved, g.Move(Slide2048.Right, new Rng(2)));
        }
        Fill(g, 1);
        // Nothing to slide: no cost, no offer, also with no move left.
        Assert.Equal(Turn2048.Unchanged, g.Move(Slide2048.Left, new Rng(2)));
        Assert.Equal(0, g.OffersShown);
        Assert.Equal(Turn2048.OutOfMoves, g.Move(Slide2048.Right, new Rng(2)));
        Assert.Equal(1, Tiles(g));
        // Watched: 150 more, which run out again in turn.
        g.AddMoves();
        Assert.Equal(150, g.MovesLeft);
        for (var i = 0; i < 150; i++) { Fill(g, 1); g.Move(Slide2048.Right, new Rng(2)); }
        Fill(g, 1);
        Assert.Equal(Turn2048.OutOfMoves, g.Move(Slide2048.Right, new Rng(2)));
        // Refused twice more: the offer has then been shown three times, and the next one concludes.
        Assert.Equal(Turn2048.OutOfMoves, g.Move(Slide2048.Right, new Rng(2)));
        Assert.Equal(3, g.OffersShown);
        Assert.Equal(Turn2048.Exhausted, g.Move(Slide2048.Right, new Rng(2)));
        Assert.Equal(Turn2048.Exhausted, g.Move(Slide2048.Bottom, new Rng(2)));
        Assert.Equal(1, Tiles(g));
    }

    [Fact]
    public void AMoveThatLocksTheBoardAsksForTheRescueWhichKeepsEveryHighestTileAndChangesNoCounter()
    {
        // A left slide on a board with one hole at the end: the new tile fills it, locked or not by what it is.
        for (var seed = 0; seed < 40; seed++)
        {
            var g = Started();
            Fill(g, 2, 3, 2, 3, 3, 2, 3, 2, 2, 3, 2, 3, 4, 5, 1, 1);
            var turn = g.Move(Slide2048.Left, new Rng(seed));
            Assert.Equal(16, Tiles(g));
            Assert.Equal(g.Board.IsLocked ? Turn2048.Locked : Turn2048.Moved, turn);
        }

        var game = Started();
        // Two pairs of 128 make two 256s, the highest tiles.
        Fill(game, 7, 7, 0, 0, 7, 7, 0, 0, 1, 2, 0, 0, 3, 0, 0, 0);
        game.Move(Slide2048.Left, new Rng(4));
        var (moves, offers) = (game.MovesLeft, game.OffersShown);
        game.Rescue();
        Assert.Equal([0, 4], Enumerable.Range(0, 16).Where(i => game.Board.At(i) != 0));
        Assert.Equal(8, game.Board.At(0));
        Assert.Equal((moves, offers), (game.MovesLeft, game.OffersShown));
    }

    [Fact]
    public void TheBestFollowsTheHighestTileUpButNeverDown()
    {
        var g = Started();
        g.Best = 6;
        Fill(g, 6, 6);
        g.Move(Slide2048.Left, new Rng(1));
        Assert.Equal((7, 7, true), (g.Highest, g.Best, g.BestRose));
        g.NewGame(new Rng(1));
        Assert.Equal((1, 7), (g.Highest, g.Best));
    }
}
