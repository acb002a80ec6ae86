/*
 * Drives asset loading frame by frame against a fake loader. Tests create asset records and groups
 * that name them by key, put a load or release tag on a group, step the host, and then read the
 * state and progress components, the loader's request lists and the recorded bus events. Tagging
 * alone changes no state; the work happens in the following steps, so the step counts are part of
 * what is tested. The entity store, the loader and the message bus are reached through statics,
 * which is why every test starts from a new GameHost.
 */
namespace Roomlight.Game.Tests;

public sealed class AssetLoadingTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly FakeAssetLoader _loader = new();
    private readonly List<(EventMessage.EventType type, string? name)> _events = new();
    private EntityStore S => World.Default;

    public AssetLoadingTests()
    {
        GameSystems.Install();
        // The host already exists here, since field initialisers run before the constructor body.
        // The fake goes in before the first step, so requests made by the tests end up in its
        // lists.
        Assets.Loader = _loader;
        MessageBus.Receive<EventMessage>().Subscribe(m => _events.Add((m.type, m.senderName)));
    }

    public void Dispose() => _host.Dispose();

    public sealed class Table : DataAssetInit
    {
        /// <summary>
        /// Counts Init calls, so a test can show that an asset is initialised once however many
        /// groups hold it.
        /// </summary>
        public int Inits;
        public override void Init() => Inits++;
    }

    private DataAssetHolder.DataAssetRecord Record(string key, bool persistent = false)
    {
        var r = new DataAssetHolder.DataAssetRecord { Key = key, Persistent = persistent };
        Assert.True(r.InitEntity(S));
        return r;
    }

    private AssetGroup Group(string name, params string[] keys)
    {
        var g = new AssetGroup { name = name, childAssetsKey = keys.ToList() };
        g.InitEntity(S);
        return g;
    }

    private AssetLoadingStateCpn.LoadState State(Entity e) => S.Get<AssetLoadingStateCpn>(e).state;
    private float Progress(Entity e) => S.Get<ProgressCpn>(e).progress;
    /// <summary>
    /// Lists the entities that currently hold the asset, in buffer order, which the equality checks
    /// depend on.
    /// </summary>
    private Entity[] Referrers(Entity asset) => S.GetList<RelatedEntityBuffer_1>(asset)!.AsSpan().ToArray().Select(r => r.entity).ToArray();
    /// <summary>
    /// Stamps the request with the current time, which decides the winner if a release tag is on
    /// the group as well.
    /// </summary>
    private void Load(AssetGroup g) => S.Add(g.Entity, new AssetGroupNeedLoadTag(World.ElapsedTime));
    private void Release(AssetGroup g) => S.Add(g.Entity, new AssetGroupNeedReleaseTag(World.ElapsedTime));
    private int Count(EventMessage.EventType type, string key) => _events.Count(e => e.type == type && e.name == key);

    [Fact]
    public void AnAssetHeldByTwoGroupsStaysLoadedUntilTheSecondLetsGo()
    {
        var table = new Table();
        var record = Record("tables/shared");
        var g1 = Group("g1", "tables/shared");
        var g2 = Group("g2", "tables/shared");
        // Gives the groups time to match their member keys to the record before they are asked to
        // load.
        _host.Step(2);
        Load(g1);
        Load(g2);
        _host.Step();
        Assert.Equal(new[] { g1.Entity, g2.Entity }, Referrers(record.Entity));
        // Two groups want the asset, yet the loader is asked once.
        Assert.Equal(new[] { "tables/shared" }, _loader.Requested);
        _loader.Succeed("tables/shared", table);
        _host.Step(2);
        Assert.Equal(AssetLoadingStateCpn.LoadState.Loaded, State(record.Entity));
        Assert.Same(table, record.Asset);
        Assert.Equal(1, table.Inits);
        // Both groups are referrers on the record's entity, but they share one loader handle, so
        // the count is 1 and not 2.
        Assert.Equal(1, Assets.RefCount("tables/shared"));
        _host.Step();
        Assert.Equal(AssetLoadingStateCpn.LoadState.Loaded, State(g1.Entity));

        Release(g1);
        _host.Step(3);
        Assert.Equal(AssetLoadingStateCpn.LoadState.Unloaded, State(g1.Entity));
        Assert.Equal(new[] { g2.Entity }, Referrers(record.Entity));
        Assert.Equal(AssetLoadingStateCpn.LoadState.Loaded, State(record.Entity));
        Assert.Equal(0, Count(EventMessage.EventType.AssetsReleased, "tables/shared"));

        Release(g2);
        // One step is enough here: g2 has long been loaded and has dropped its load tag, so there
        // is no pair of tags to settle first.
        _host.Step();
        Assert.Equal(AssetLoadingStateCpn.LoadState.Unloaded, State(record.Entity));
        Assert.Equal(1, Count(EventMessage.EventType.AssetsReleased, "tables/shared"));
        Assert.Null(record.Asset);
        Assert.Equal(0, Assets.RefCount("tables/shared"));
        Assert.Equal(new[] { "tables/shared" }, _loader.Unloaded);
        Assert.Empty(AssetLoadingSystem.assetsHandlerDic);
    }

    [Fact]
    public void APersistentAssetLoadsWithoutAGroupAndOutlivesTheGroupsThatHoldIt()
    {
        var table = new Table();
        var record = Record("tables/forever", persistent: true);
        var g = Group("g", "tables/forever");
        _host.Step(2);
        // The group exists but has no load tag yet, so this request comes from the persistent flag
        // alone.
        Assert.Equal(new[] { "tables/forever" }, _loader.Requested);
        _loader.Succeed("tables/forever", table);
        _host.Step(2);
        Assert.Equal(1, table.Inits);

        Load(g);
        _host.Step(3);
        Release(g);
        _host.Step(3);
        Assert.Equal(AssetLoadingStateCpn.LoadState.Loaded, State(record.Entity));
        // Loading and releasing the group took no second handle and gave up none: the count stays
        // 1, with one loaded event and no released event.
        Assert.Equal(1, Assets.RefCount("tables/forever"));
        Assert.Equal(1, Count(EventMessage.EventType.AssetsLoaded, "tables/forever"));
        Assert.Equal(0, Count(EventMessage.EventType.AssetsReleased, "tables/forever"));
        Assert.Equal(1, table.Inits);
    }

    [Fact]
    public void AGroupTaggedBeforeItsMembersAreKnownWaitsForThemAndReportsLoadedOnlyOnceTheyAre()
    {
        // Built by hand so its member's name stays unmatched for a while, whatever the order of the systems.
        var g = S.Create();
        S.Add(g, new NameCpn("late group"));
        S.Add(g, new AssetGroupDataCpn());
        S.AddList<RelatedEntityNameBuffer_1>(g)!.Add(new RelatedEntityNameBuffer_1("late/asset"));
        S.Add(g, new AssetGroupNeedLoadTag(0));
        _host.Step(4);
        // No record carries the key yet. The group must keep its tag and stay Unloaded rather than
        // count as complete, and the warning names both the group and the missing member.
        Assert.Equal(AssetLoadingStateCpn.LoadState.Unloaded, State(g));
        Assert.True(S.Has<AssetGroupNeedLoadTag>(g));
        Assert.Contains(_host.Warnings, w => w.Contains("late group") && w.Contains("late/asset"));

        var record = Record("late/asset");
        _host.Step(3);
        Assert.Equal(new[] { g }, Referrers(record.Entity));
        Assert.Equal(AssetLoadingStateCpn.LoadState.Loading, State(g));
        // The asset takes the handle's progress in one frame, the group takes the asset's in the next.
        _loader.SetProgress("late/asset", 0.5f);
        _host.Step(2);
        Assert.Equal(0.5f, Progress(g));
        _loader.Succeed("late/asset", new Table());
        _host.Step(2);
        Assert.Equal(AssetLoadingStateCpn.LoadState.Loaded, State(record.Entity));
        _host.Step();
        Assert.Equal(AssetLoadingStateCpn.LoadState.Loaded, State(g));
        Assert.Equal(1f, Progress(g));
    }

    [Fact]
    public void AnEmptyGroupLoadsInConsecutiveFramesAndDropsItsTagInTheNext()
    {
        var g = Group("empty");
        _host.Step();
        Load(g);
        var seen = new List<AssetLoadingStateCpn.LoadState>();
        // The state is sampled after every single step, so a skipped or extra frame would show up
        // in the list.
        for (var i = 0; i < 3; i++) { _host.Step(); seen.Add(State(g.Entity)); }
        Assert.Equal(new[] { AssetLoadingStateCpn.LoadState.Loading, AssetLoadingStateCpn.LoadState.Loaded, AssetLoadingStateCpn.LoadState.Loaded }, seen);
        // There are no members to average, yet the progress must end at 1.
        Assert.Equal(1f, Progress(g.Entity));
        Assert.False(S.Has<AssetGroupNeedLoadTag>(g.Entity));
    }

    [Fact]
    public void GroupProgressIsTheMeanWithLoadedMembersCountedWhole()
    {
        Record("a");
        Record("b");
        var g = Group("g", "a", "b");
        _host.Step(2);
        Load(g);
        _host.Step(2);
        _loader.Succeed("a", new Table());
        _loader.SetProgress("b", 0.5f);
        _host.Step(3);
        Assert.Equal(AssetLoadingStateCpn.LoadState.Loading, State(g.Entity));
        // The loaded member counts as 1 although its progress was never set on the loader: (1 +
        // 0.5) / 2 = 0.75.
        Assert.Equal(0.75f, Progress(g.Entity));
    }

    /// <summary>
    /// The release wins only when it is strictly later: 1.0 against 1.0 keeps the load, 1.0 against
    /// 2.0 keeps the release, and 2.0 against 1.0 keeps the load.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1.0, true)]
    [InlineData(1.0, 2.0, false)]
    [InlineData(2.0, 1.0, true)]
    public void WithBothTagsTheLaterRequestWinsAndATieKeepsTheLoad(double loadTime, double releaseTime, bool loadKept)
    {
        var g = Group("g");
        _host.Step();
        // The tags are added directly because Load and Release would both stamp the current time
        // and so could only produce a tie.
        S.Add(g.Entity, new AssetGroupNeedLoadTag(loadTime));
        S.Add(g.Entity, new AssetGroupNeedReleaseTag(releaseTime));
        _host.Step();
        Assert.Equal(loadKept, S.Has<AssetGroupNeedLoadTag>(g.Entity));
        Assert.Equal(!loadKept, S.Has<AssetGroupNeedReleaseTag>(g.Entity));
        // Neither pass touched the group while it carried both.
        Assert.Equal(AssetLoadingStateCpn.LoadState.Unloaded, State(g.Entity));
    }

    [Fact]
    public void AFailingLoadIsAnnouncedAndTriedAgainForAsLongAsTheAssetIsWanted()
    {
        var record = Record("broken");
        var g = Group("g", "broken");
        _host.Step(2);
        Load(g);
        _host.Step();
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            // The request count equals the attempt number: the first request comes from the
            // group's load, the second from the retry after the first failure.
            Assert.Equal(attempt, _loader.Requested.Count);
            _loader.Fail("broken", "bad file");
            _host.Step();
            Assert.Equal(AssetLoadingStateCpn.LoadState.Error, State(record.Entity));
            Assert.Equal(attempt, Count(EventMessage.EventType.AssetsReleased, "broken"));
            // The error state shows for a frame, and within two more steps the asset is loading
            // again because the group still wants it.
            _host.Step(2);
            Assert.Equal(AssetLoadingStateCpn.LoadState.Loading, State(record.Entity));
        }
        // The member's failures do not reach the group's state; it goes on waiting.
        Assert.Equal(AssetLoadingStateCpn.LoadState.Loading, State(g.Entity));
    }

    [Fact]
    public void ReleasingAGroupWhileItsAssetLoadsCancelsTheLoadAndAnnouncesTheRelease()
    {
        var record = Record("slow");
        var g = Group("g", "slow");
        _host.Step(2);
        Load(g);
        _host.Step(2);
        // One frame to settle the two tags, one to release, one to drop the release tag.
        Release(g);
        _host.Step(3);
        // The load had not finished, so it is cancelled, and the release is announced even though
        // the asset never became loaded.
        Assert.Equal(new[] { "slow" }, _loader.Cancelled);
        Assert.Equal(AssetLoadingStateCpn.LoadState.Unloaded, State(record.Entity));
        Assert.Equal(1, Count(EventMessage.EventType.AssetsReleased, "slow"));
        Assert.False(S.Has<AssetGroupNeedReleaseTag>(g.Entity));
    }
}
