/*
 * Checks what EntityStore queries return, in which order, and what may happen to the store while
 * one is being walked. Results follow the order in which entities were created, whatever their
 * index or the order their components were added. A walk locks the store against structural
 * changes until it ends, whether by finishing, by an early exit or by an exception. The last test
 * runs the different ways of walking in one pass and checks that repeating it allocates no memory.
 */
namespace Roomlight.Engine.Tests.Ecs;

public sealed class QueryTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly EntityStore _store = new();

    public void Dispose() => _host.Dispose();

    private record struct Health(int Value);
    private record struct Speed(float Value);
    private struct Frozen;

    private List<Entity> Walk(EntityQuery q)
    {
        var r = new List<Entity>();
        foreach (var e in q) r.Add(e);
        return r;
    }

    [Fact]
    public void AllOfAndNoneOfFollowCreationOrderEvenForRecycledIndicesAndLateComponents()
    {
        var e = new Entity[6];
        for (var i = 0; i < e.Length; i++)
        {
            e[i] = _store.Create();
            _store.Add(e[i], new Health(i));
        }
        // This frees index 2, which the next Create takes. Sorting by index would then put the
        // newcomer second instead of last.
        _store.Destroy(e[1]);
        var late = _store.Create(); // reuses index 2, but was made last
        Assert.Equal(e[1].Index, late.Index);
        _store.Add(late, new Health(99));
        // Components added to older entities still place them by when the entity was made.
        _store.Add(e[4], new Speed(1));
        // Speed is added in the order e[4], e[0], late, e[2], so a query that followed the order
        // of adding would start with e[4].
        _store.Add(e[0], new Speed(1));
        _store.Add(late, new Speed(1));
        _store.Add(e[2], new Speed(1));
        _store.Add<Frozen>(e[2]);

        var moving = _store.Query().With<Health>().With<Speed>().Without<Frozen>();
        // e[2] has both components but is left out for being Frozen.
        Assert.Equal(new[] { e[0], e[4], late }, Walk(moving));
        Assert.Equal(new[] { e[0], e[2], e[3], e[4], e[5], late }, Walk(_store.Query().With<Health>()));
        // A query with only an exclusion starts from the living entities, so the destroyed e[1]
        // doesn't show up.
        Assert.Equal(new[] { e[3], e[5] }, Walk(_store.Query().Without<Speed>()));
        Assert.Equal(3, moving.Count());
        Assert.Equal(e[0], moving.First());

        _store.Remove<Frozen>(e[2]);
        // The same query object now lets e[2] in, at its place by creation and not at the end.
        Assert.Equal(new[] { e[0], e[2], e[4], late }, Walk(moving));
        Assert.Empty(Walk(_store.Query().With<Health>().With<string>()));
        Assert.True(_store.Query().With<Frozen>().IsEmpty);
        // First on an empty result gives the null entity and doesn't throw.
        Assert.Equal(Entity.Null, _store.Query().With<Frozen>().First());
    }

    [Fact]
    public void ListsAndObjectsTakePartInQueries()
    {
        var a = _store.Create();
        var b = _store.Create();
        _store.AddList<int>(a);
        _store.AddObject(b, "b");
        Assert.Equal(new[] { a }, Walk(_store.Query().WithList<int>()));
        Assert.Equal(new[] { b }, Walk(_store.Query().WithoutList<int>()));
        // With also matches object references, here the string attached to b, and not just struct
        // components.
        Assert.Equal(new[] { b }, Walk(_store.Query().With<string>()));
    }

    [Fact]
    public void ForEachHandsOutComponentsByReference()
    {
        for (var i = 0; i < 4; i++)
        {
            var e = _store.Create();
            _store.Add(e, new Health(i));
            if (i % 2 == 0) _store.Add(e, new Speed(10));
        }
        // The lambda's parameters add their own filter: the query names no component, yet only
        // entities 0 and 2, which have Speed, are changed. Health goes from 0, 1, 2, 3 to 10, 1,
        // 12, 3, and the doubling below gives 20, 2, 24, 6.
        _store.Query().ForEach(static (Entity _, ref Health h, ref Speed s) => h.Value += (int)s.Value);
        _store.Query().With<Health>().ForEach(static (Entity _, ref Health h) => h.Value *= 2);
        var values = new List<int>();
        foreach (var e in _store.Query().With<Health>()) values.Add(_store.Get<Health>(e).Value);
        Assert.Equal(new[] { 20, 2, 24, 6 }, values);
    }

    [Fact]
    public void StructuralChangesDuringAWalkAreRefusedAndTheStoreUnlocksAfterward()
    {
        var a = _store.Create();
        _store.Add(a, new Health(1));
        var q = _store.Query().With<Health>();

        foreach (var e in q)
        {
            Assert.Throws<InvalidOperationException>(() => _store.Create());
            Assert.Throws<InvalidOperationException>(() => _store.Destroy(e));
            Assert.Throws<InvalidOperationException>(() => _store.Add(e, new Speed(1)));
            Assert.Throws<InvalidOperationException>(() => _store.Remove<Health>(e));
            Assert.Throws<InvalidOperationException>(() => _store.AddList<int>(e));
            // Playing back a command buffer is refused during a walk even when the buffer is
            // empty.
            Assert.Throws<InvalidOperationException>(() => new CommandBuffer(_store).Playback());
            // Values may change.
            Assert.True(_store.Set(e, new Health(2)));
        }
        // The exception leaves ForEach halfway through a walk, and the lock has to be released all
        // the same.
        Assert.Throws<InvalidOperationException>(() => q.ForEach(static (Entity e, ref Health _) => throw new InvalidOperationException()));
        // Leaving a foreach early still disposes the enumerator, which ends the walk. The Create
        // below would throw if either this walk or the one before it still held the lock.
        foreach (var _ in q) break;

        var b = _store.Create();
        Assert.True(_store.Add(b, new Speed(1)));
        Assert.True(_store.Destroy(a));
    }

    /// <summary>
    /// The running total lives in the struct itself, so the job has to be passed by reference for
    /// the caller to see it.
    /// </summary>
    private struct SumJob : IEntityJob<Health>
    {
        public int Sum;
        public void Execute(Entity entity, int sortKey, ref Health component) => Sum += component.Value;
    }

    [Fact]
    public void ASteadyWalkAllocatesNothing()
    {
        for (var i = 0; i < 500; i++)
        {
            var e = _store.Create();
            _store.Add(e, new Health(i));
            if (i % 3 == 0) _store.Add<Frozen>(e);
            // Every seventh entity is destroyed right after it is filled, so the walk is measured
            // on a store whose indices have been freed and reused.
            if (i % 7 == 0) _store.Destroy(e);
        }
        var q = _store.Query().With<Health>().Without<Frozen>();
        var list = _store.Create();
        _store.AddList<Entity>(list)!.Add(list);

        // One pass covers foreach, ForEach, a job, Count, First and reading a list. The lambda is
        // static and captures nothing, so its delegate can be cached after first use.
        long Pass()
        {
            long sum = 0;
            foreach (var e in q) sum += _store.Get<Health>(e).Value;
            q.ForEach(static (Entity _, ref Health h) => h.Value++);
            var job = new SumJob();
            q.Run<SumJob, Health>(ref job);
            sum += job.Sum + q.Count() + q.First().Index;
            sum += _store.GetList<Entity>(list)!.Count;
            return sum;
        }

        // The first pass is left out of the measurement, because one-time costs such as creating
        // the cached delegate fall there.
        Pass();
        // The counter covers this thread only, so allocations by tests on other threads don't
        // disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) Pass();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
