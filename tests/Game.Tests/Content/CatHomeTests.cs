/*
 * Publishes cat colours on the message bus and checks which node the room's listener starts. A
 * cat's BackToHome sends its colour, the listener picks a node from its list, and the kit notes
 * the start in Runs. _heard keeps the colours themselves, so a test can tell a message that was
 * not sent from one that was ignored. Two frames are stepped after sending, before Runs is read.
 */
namespace Roomlight.Game.Tests.Content;

/// <summary>The cats coming home: each cat tells its colour and the room's listener asks that colour's node.</summary>
public sealed class CatHomeTests : IDisposable
{
    private readonly SyncedKit _k = new();
    private readonly List<catcolor> _heard = new();
    private readonly IDisposable _listen;

    public CatHomeTests() => _listen = MessageBus.Receive<catcolor>().Subscribe(_heard.Add);

    public void Dispose()
    {
        _listen.Dispose();
        _k.Dispose();
    }

    private CatBackHome Cat(catcolor colour)
    {
        var cat = _k.WorldObject("Cat" + (int)colour).Add<CatBackHome>();
        cat.cat = colour;
        return cat;
    }

    /// <summary>
    /// Fills the list and sets the visibility while the object is still detached, so the listener's
    /// set-up meets its final state. With nodes = 2 the list holds Orange and White, and black has
    /// no entry.
    /// </summary>
    private CatBackHomeLiser Listener(int nodes, bool shown = true)
    {
        var o = SceneObject.CreateDetached("Home");
        o.SetActive(shown);
        var l = o.Add<CatBackHomeLiser>();
        foreach (var name in new[] { "Orange", "White", "Black" }.Take(nodes)) l.nodes.Add(_k.Node(name));
        Lifecycle.Place(o, _k.Room);
        return l;
    }

    [Theory]
    [InlineData(catcolor.orange, "+Orange")]
    [InlineData(catcolor.white, "+White")]
    [InlineData(catcolor.black, "+Black")]   // the third node, though black is 1
    public void ACatHomeAsksTheNodeOfItsColour(catcolor colour, string run)
    {
        var cat = Cat(colour);
        Listener(3);
        _k.Step(2);
        cat.BackToHome();
        _k.Step(2);
        Assert.Equal([run], _k.Runs);
        Assert.Equal([colour], _heard);
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void AListenerHearsFromItsCreationWhileHiddenAndNoMoreOnceDestroyed()
    {
        var cat = Cat(catcolor.white);
        var home = Listener(3, shown: false);
        _k.Step(2);
        cat.BackToHome();
        _k.Step(2);
        Assert.Equal(["+White"], _k.Runs);
        // The destroyed listener must drop its subscription; the second white message would
        // otherwise add another run.
        home.Owner.Destroy();
        cat.BackToHome();
        _k.Step(2);
        Assert.Single(_k.Runs);
    }

    [Fact]
    public void ACatOfNoColourIsNamedAtSetUpAndTellsNothingAndAListenerIgnoresSuchAValue()
    {
        var cat = Cat((catcolor)5);
        Listener(3);
        _k.Step(2);
        var error = Assert.Single(_k.Errors);
        Assert.Contains("Room/Cat5", error);
        Assert.Contains("cat 5", error);
        cat.BackToHome();
        // Sent straight to the bus, since the cat itself refuses an unknown colour. _heard ending
        // with only 3 shows that the cat's 5 never went out.
        MessageBus.Publish((catcolor)3);
        _k.Step(2);
        Assert.Equal([(catcolor)3], _heard);
        Assert.Empty(_k.Runs);
    }

    [Fact]
    public void AListenerShortOfANodeIsNamedOnceAndTheColoursItHasStillComplete()
    {
        Listener(2);
        _k.Step(2);
        var error = Assert.Single(_k.Errors);
        Assert.Contains("Room/Home", error);
        Assert.Contains("nodes has 2 entries, needs 3", error);
        // Black is sent first, finds no third node, and must not stop the two after it.
        foreach (var c in new[] { catcolor.black, catcolor.orange, catcolor.white }) Cat(c).BackToHome();
        _k.Step(2);
        Assert.Equal(["+Orange", "+White"], _k.Runs);
        Assert.Single(_k.Errors);
    }
}
