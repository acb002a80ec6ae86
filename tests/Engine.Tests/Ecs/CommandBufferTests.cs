/*
 * Tests that structural changes recorded in a CommandBuffer reach the EntityStore only at
 * playback, and in a fixed order. The first tests record by hand on a store of their own and
 * compare it before and after Playback. Recorder runs in the host's world to show when the
 * end-of-initialisation buffer plays back within a frame. SpawnJob records through the parallel
 * writer, and RunSpawn turns the resulting store into text so that parallel and sequential passes
 * can be compared. The last test makes changes without a buffer during a parallel pass and expects
 * them to be refused.
 */
namespace Roomlight.Engine.Tests.Ecs;

public sealed class CommandBufferTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets a fresh host and
    /// disposes of it.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private record struct Health(int Value);
    private record struct Parent(Entity Value);
    private struct Pending;

    [Fact]
    public void PlaybackAppliesInOrderAndPlaceholdersBecomeRealEntities()
    {
        var store = new EntityStore();
        var old = store.Create();
        store.Add<Pending>(old);
        var cb = new CommandBuffer(store);

        var p = cb.Create();
        Assert.True(p.IsPlaceholder);
        Assert.False(store.Exists(p));
        cb.Add(p, new Health(1));
        // Recorded after the Add, so the 2 read back below shows that the commands ran in order.
        cb.Set(p, new Health(2));
        cb.AddList<Entity>(p);
        cb.AddObject(p, "obj");
        cb.Add(p, new Parent(old));
        cb.Remove<Pending>(old);
        // Created and destroyed within the same buffer, so it must leave nothing behind in the
        // store.
        var gone = cb.Create();
        cb.Add(gone, new Health(7));
        cb.Destroy(gone);
        // Nothing has been played back yet, so the store still knows none of the recorded
        // components.
        Assert.Equal(0, store.Query().With<Health>().Count());

        cb.Playback();
        Assert.Equal(0, cb.Count);
        var made = store.Query().With<Health>().First();
        Assert.True(store.Exists(made));
        Assert.Equal(2, store.Get<Health>(made).Value);
        Assert.Equal(old, store.Get<Parent>(made).Value);
        Assert.True(store.HasList<Entity>(made));
        Assert.Equal("obj", store.GetObject<string>(made));
        Assert.False(store.Has<Pending>(old));
        // The old entity and the one made from p; the destroyed one is not counted.
        Assert.Equal(2, store.Count);

        // A played-back buffer is empty and reusable.
        cb.Playback();
        Assert.Equal(2, store.Count);
    }

    [Fact]
    public void CommandsOnEntitiesThatDiedMeanwhileAreSkipped()
    {
        var store = new EntityStore();
        var e = store.Create();
        var cb = new CommandBuffer(store);
        cb.Add(e, new Health(1));
        var survivor = cb.Create();
        cb.Add(survivor, new Health(2));
        // Dies after its command was recorded and before playback. That command must be dropped
        // without a logged error, and the ones after it must still run.
        store.Destroy(e);
        var errors = Log.ErrorCount;
        cb.Playback();
        Assert.Equal(errors, Log.ErrorCount);
        Assert.Equal(new[] { 2 }, Values(store));
    }

    private sealed class Recorder : EcsSystem
    {
        public readonly List<string> Seen = new();
        private readonly EntityQuery _q = Store.Query().With<Health>();

        protected internal override void OnUpdate()
        {
            // Noted before anything is recorded, so the count is what the system finds on entering
            // its update.
            Seen.Add($"{Time.FrameCount}:{Group}:{_q.Count()}");
            // Both recorders share this code, but only the initialisation one spawns, and only in
            // frame 1, so a single entity is ever made.
            if (Time.FrameCount == 1 && Group == SystemGroup.Initialisation)
            {
                var p = EndInitialisationBuffer.Create();
                EndInitialisationBuffer.Add(p, new Health(1));
                // A task posted now runs in the same frame's drain, after the playback.
                MainThreadQueue.Post(() => Seen.Add($"task:{_q.Count()}"));
            }
        }
    }

    [Fact]
    public void TheEndOfInitialisationBufferPlaysBackInThatPhaseAndSystemsSeeTheResultNextFrame()
    {
        var init = World.AddSystem(new Recorder(), SystemGroup.Initialisation);
        var sim = World.AddSystem(new Recorder(), SystemGroup.Simulation);
        _host.Step(2);
        // In frame 1 the system finds 0; the buffer then plays back, so the posted task finds 1.
        // The system itself meets the entity in frame 2.
        Assert.Equal(new[] { "1:Initialisation:0", "task:1", "2:Initialisation:1" }, init.Seen);
        // Simulation runs after that playback, so it finds the entity already in frame 1.
        Assert.Equal(new[] { "1:Simulation:1", "2:Simulation:1" }, sim.Seen);
    }

    /// <summary>
    /// Changes the value in place, but leaves creating, destroying and adding lists to the writer,
    /// under the entity's sort key. The key gives playback an order that does not depend on which
    /// thread recorded first.
    /// </summary>
    private struct SpawnJob(CommandBuffer.ParallelWriter writer) : IEntityJob<Health>
    {
        public void Execute(Entity entity, int sortKey, ref Health h)
        {
            h.Value += 1000;
            // The tests use the raised value: 1000 gives a child with -1000 and a list, 1002 gives
            // a child and is destroyed. For 1005 the list is recorded after the destroy, so
            // playback has to skip it.
            if (h.Value % 2 == 0)
            {
                var child = writer.Create(sortKey);
                writer.Add(sortKey, child, new Parent(entity));
                writer.Add(sortKey, child, new Health(-h.Value));
            }
            if (h.Value % 3 == 0) writer.Destroy(sortKey, entity);
            if (h.Value % 5 == 0) writer.AddList<Entity>(sortKey, entity);
        }
    }

    private static List<string> RunSpawn(bool parallel)
    {
        var store = new EntityStore();
        for (var i = 0; i < 400; i++) store.Add(store.Create(), new Health(i));
        var cb = new CommandBuffer(store);
        // Main-thread commands before and after the pass keep their place around it.
        var first = cb.Create();
        cb.Add(first, new Health(-1));
        var q = store.Query().With<Health>();
        var job = new SpawnJob(cb.AsParallelWriter());
        // Small chunks split the pass many times: 400 entities at 7 each make 57 full chunks and
        // one of a single entity.
        if (parallel) q.RunParallel<SpawnJob, Health>(job, chunkSize: 7);
        else q.Run<SpawnJob, Health>(ref job);
        cb.Add(cb.Create(), new Health(-2));
        cb.Playback();

        var r = new List<string>();
        foreach (var e in store.Query())
        {
            var parent = store.Has<Parent>(e) ? store.Get<Parent>(e).Value.ToString() : "-";
            // Each entity here has a Health, so Get needs no check. The entity's own text is part
            // of the line, so two runs match only if they also made the same entities in the same
            // order.
            r.Add($"{e}:{store.Get<Health>(e).Value}:{parent}:{store.HasList<Entity>(e)}");
        }
        return r;
    }

    [Fact]
    public void AParallelPassPlaysBackInTheSameOrderAsASequentialOne()
    {
        var expected = RunSpawn(parallel: false);
        // Values 1000 to 1399 hold 200 even ones, each with a child, and 133 multiples of 3, each
        // destroyed. The 2 are the entities made around the pass, which gives 469.
        Assert.Equal(200 + 400 - 133 + 2, expected.Count);
        Assert.StartsWith("Entity(", expected[0]);
        // Threads interleave differently from run to run, so one match could be luck; ten make
        // that less likely.
        for (var i = 0; i < 10; i++) Assert.Equal(expected, RunSpawn(parallel: true));
    }

    [Fact]
    public void AParallelPassCannotChangeStructureDirectly()
    {
        var store = new EntityStore();
        for (var i = 0; i < 50; i++) store.Add(store.Create(), new Health(i));
        var ex = Assert.Throws<AggregateException>(() =>
            store.Query().With<Health>().RunParallel(new DirectDestroy(store), chunkSize: 5));
        // Each failure inside the pass must be the store's refusal, not some other error met on a
        // worker thread.
        Assert.All(ex.InnerExceptions, e => Assert.IsType<InvalidOperationException>(e));
        Assert.Equal(50, store.Count);
        // Must not throw: once the pass is over, even a failed one, the store accepts direct
        // changes again.
        store.Create();
    }

    private readonly struct DirectDestroy(EntityStore store) : IEntityJob
    {
        public void Execute(Entity entity, int sortKey) => store.Destroy(entity);
    }

    private static List<int> Values(EntityStore store)
    {
        var r = new List<int>();
        foreach (var e in store.Query().With<Health>()) r.Add(store.Get<Health>(e).Value);
        return r;
    }
}
