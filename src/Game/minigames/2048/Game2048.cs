/// <summary>What a swipe led to.</summary>
public enum Turn2048
{
    /// <summary>Nothing would change: no move spent, nothing opens.</summary>
    Unchanged = 0,
    Moved = 1,
    /// <summary>Moved, and the board is now locked: the rescue is offered.</summary>
    Locked = 2,
    /// <summary>No move left: the extra moves are offered.</summary>
    OutOfMoves = 3,
    /// <summary>No move left and the extra moves offered three times already: the game concludes.</summary>
    Exhausted = 4,
}

/// <summary>One game of 2048: the board, its budget of moves, the offers shown, the highest tile and the best.</summary>
public sealed class Game2048
{
    public const int StartMoves = 300;
    public const int ExtraMoves = 150;
    /// <summary>How many times a game offers extra moves.</summary>
    public const int MaxOffers = 3;

    public Board2048 Board { get; } = new();
    public int MovesLeft { get; private set; }
    public int OffersShown { get; private set; }
    /// <summary>Highest exponent on the board now.</summary>
    public int Highest { get; private set; }
    /// <summary>Highest exponent ever reached, kept by the caller across games.</summary>
    public int Best { get; set; }
    /// <summary>The cell the last move's new tile went to, or -1.</summary>
    public int Spawned { get; private set; } = -1;

    /// <summary>A fresh board with two "2"s, the full budget and no offer shown; true when the best rose.</summary>
    public bool NewGame(Rng rng)
    {
        Board.Clear();
        MovesLeft = StartMoves;
        OffersShown = 0;
        Board.Spawn(rng, 0);
        Board.Spawn(rng, 0);
        Spawned = -1;
        return RefreshHighest();
    }

    /// <summary>One swipe: <see cref="Spend"/>, then <see cref="Play"/> when a move was spent.</summary>
    public Turn2048 Move(Slide2048 slide, Rng rng)
    {
        var spent = Spend(slide);
        return spent == Turn2048.Moved ? Play(slide, rng) : spent;
    }

    /// <summary>
    /// The no-op test and the budget: a swipe that changes nothing costs nothing, even with no move left; with
    /// none left the move is refused. <see cref="Turn2048.Moved"/> means a move was spent and may be played.
    /// </summary>
    public Turn2048 Spend(Slide2048 slide)
    {
        if (!Board.CanSlide(slide)) return Turn2048.Unchanged;
        if (MovesLeft <= 0)
        {
            if (OffersShown >= MaxOffers) return Turn2048.Exhausted;
            OffersShown++;
            return Turn2048.OutOfMoves;
        }
        MovesLeft--;
        return Turn2048.Moved;
    }

    /// <summary>The slide itself, a new tile, the highest and best, and the game-over test.</summary>
    public Turn2048 Play(Slide2048 slide, Rng rng)
    {
        Board.Slide(slide);
        Spawned = Board.Spawn(rng, Board.Highest);
        RefreshHighest();
        return Board.IsLocked ? Turn2048.Locked : Turn2048.Moved;
    }

    /// <summary>True when the highest tile is above the best, which then follows it.</summary>
    public bool BestRose { get; private set; }

    private bool RefreshHighest()
    {
        Highest = Board.Highest;
        BestRose = Highest > Best;
        if (BestRose) Best = Highest;
        return BestRose;
    }

    public void AddMoves() => MovesLeft += ExtraMoves;

    /// <summary>The rescue: only the tiles of the highest value stay; nothing spawns and no counter changes.</summary>
    public void Rescue()
    {
        for (var i = 0; i < Board2048.Count; i++)
            if (Board.At(i) != Highest) Board.Set(i, 0);
    }
}
