using R3;

/// <summary>The colour of a cat that has come home; itself the message the cat sends.</summary>
#pragma warning disable CS8981 // the name the level content uses
public enum catcolor
{
    orange = 0,
    black = 1,
    white = 2,
}
#pragma warning restore CS8981

/// <summary>A cat of the room: when the scene says it is home (<see cref="BackToHome"/>), it tells its colour.</summary>
public sealed class CatBackHome : Component
{
    public catcolor cat;

    protected override void OnFirstRun()
    {
        if (!Enum.IsDefined(cat))
            Log.Error($"{Owner.Path} ({nameof(CatBackHome)}): {nameof(cat)} {(int)cat} is no cat colour (orange 0, black 1, white 2); the cat tells nothing");
    }

    /// <summary>The cat is home; bound in the scene to what brings it there.</summary>
    public void BackToHome()
    {
        if (Enum.IsDefined(cat)) MessageBus.Publish(cat);
    }
}

/// <summary>Hears the cats come home and asks the node of each colour: orange, white and black, in that order.</summary>
public sealed class CatBackHomeLiser : Component
{
    public const int CatCount = 3;

    public List<NodeController?> nodes = new();

    protected override void OnCreated() =>
        MessageBus.Receive<catcolor>().Subscribe(this, static (c, l) => l.Home(c)).AddTo(this);

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        faults.Count(nameof(nodes), nodes.Count, CatCount);
        faults.Report();
    }

    private void Home(catcolor cat)
    {
        var i = cat switch { catcolor.orange => 0, catcolor.white => 1, catcolor.black => 2, _ => -1 };
        if (PuzzleFaults.InRange(nodes, i)) nodes[i]?.CheckCompletion();
    }
}
