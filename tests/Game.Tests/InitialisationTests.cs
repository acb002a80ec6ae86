/*
 * Checks two kinds of delayed set-up on a GameHost that the tests step by hand. Probes added to
 * scene objects record when Initialize runs, and data asset records react to AssetsLoaded and
 * AssetsReleased messages published on the bus. The tests build their objects first, then step or
 * publish, then read the probes' call list or the warnings and errors the host gathered. That call
 * list is static and shared by the probes, so the constructor empties it before each test.
 */
namespace Roomlight.Game.Tests;

public sealed class InitialisationTests : IDisposable
{
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    public sealed class Probe : ComponentInit
    {
        public static readonly List<string> Calls = new();
        public bool Throw;
        public override void Initialize()
        {
            // Recorded before the throw, so even a failing probe leaves an entry.
            Calls.Add($"{Name}@{Time.FrameCount}");
            if (Throw) throw new InvalidOperationException("set-up broke");
        }
    }

    public InitialisationTests() => Probe.Calls.Clear();

    [Fact]
    public void InitialisesAtTheNextDrainOnInactiveObjectsToo()
    {
        // A second root object is needed here: with only one, set-up is refused, as the
        // single-root test shows.
        SceneObject.Create("Camera");
        var root = SceneObject.Create("Root");
        var hidden = SceneObject.Create("Feature", root);
        hidden.SetActive(false);
        var shown = root.Add<Probe>();
        var inside = hidden.Add<Probe>();
        var frame = Time.FrameCount;
        Assert.Empty(Probe.Calls);

        _host.Step();
        Assert.Equal(new[] { $"Root@{frame + 1}", $"Feature@{frame + 1}" }, Probe.Calls);
        Assert.True(shown.IsInitialized && inside.IsInitialized);
        // Three more steps must add no entry, which shows that set-up runs once.
        _host.Step(3);
        Assert.Equal(2, Probe.Calls.Count);
    }

    [Fact]
    public void WithASingleRootObjectItIsNeverInitialised()
    {
        var root = SceneObject.Create("OnlyRoot");
        var p = root.Add<Probe>();
        _host.Step();
        SceneObject.Create("Second"); // no retry once refused
        _host.Step(3);
        Assert.Empty(Probe.Calls);
        Assert.False(p.IsInitialized);
        Assert.Contains(_host.Warnings, w => w.Contains("OnlyRoot") && w.Contains("Probe"));
    }

    [Fact]
    public void AFailingSetUpIsLoggedAndTheOthersStillRun()
    {
        SceneObject.Create("Camera");
        var bad = SceneObject.Create("Bad").Add<Probe>();
        // Setting this after Add is early enough, because Initialize waits for the step.
        bad.Throw = true;
        var good = SceneObject.Create("Good").Add<Probe>();
        _host.Step();
        Assert.False(bad.IsInitialized);
        Assert.True(good.IsInitialized);
        Assert.Contains(_host.Errors, e => e.Contains("Bad") && e.Contains("set-up broke"));
    }

    [Fact]
    public void AComponentDestroyedBeforeTheDrainIsLeftAlone()
    {
        SceneObject.Create("Camera");
        var o = SceneObject.Create("Gone");
        o.Add<Probe>();
        o.Destroy();
        _host.Step();
        Assert.Empty(Probe.Calls);
    }

    public sealed class Catalogue : InfoControllerBase<string>
    {
        public int Inits;
        public bool Throw;
        public override void Init()
        {
            Inits++;
            if (Throw) throw new InvalidOperationException("bad table");
        }
    }

    [Fact]
    public void ADataAssetRecordRunsInitWhenItsAssetLoadsAndPassesAFailureOn()
    {
        var ok = new DataAssetHolder.DataAssetRecord { Key = "tables/ok" };
        var bad = new DataAssetHolder.DataAssetRecord { Key = "tables/bad" };
        // Must come before publishing, since the messages below carry each record's Entity as
        // their sender.
        Assert.True(ok.InitEntity(World.Default));
        Assert.True(bad.InitEntity(World.Default));
        // This initialiser adds to the list infoList already holds; it does not assign a new one.
        var okAsset = new Catalogue { infoList = { "a", "b" } };
        var badAsset = new Catalogue { Throw = true };

        MessageBus.Publish(new EventMessage(EventMessage.EventType.AssetsLoaded, "tables/ok") { senderEntity = ok.Entity, passingObject = okAsset });
        // Another entity's event is not this record's business.
        MessageBus.Publish(new EventMessage(EventMessage.EventType.AssetsLoaded, "tables/ok") { senderEntity = new Entity(999, 1), passingObject = okAsset });
        // One and not two: the second message had the same key but another sender, so the key
        // alone does not make a record react.
        Assert.Equal(1, okAsset.Inits);
        Assert.Same(okAsset, ok.Asset);

        // The failure reaches the publisher (the bus logs it) after the asset's own key was logged.
        MessageBus.Publish(new EventMessage(EventMessage.EventType.AssetsLoaded, "tables/bad") { senderEntity = bad.Entity, passingObject = badAsset });
        Assert.Contains(_host.Errors, e => e.Contains("\"tables/bad\""));
        Assert.Contains(_host.Errors, e => e.Contains("bad table"));

        MessageBus.Publish(new EventMessage(EventMessage.EventType.AssetsReleased, "tables/ok") { senderEntity = ok.Entity });
        Assert.Null(ok.Asset);
    }
}
