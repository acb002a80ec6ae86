/*
 * Exercises an EntityStore on its own, apart from World.Default: handles, components, lists,
 * object references and query order. The handle tests rely on an index being reused with a changed
 * version, which is how a stale handle is told from the entity now at that index. The last test
 * applies seeded random changes to the store and to a plain list in step, and compares the two
 * through three queries. The host is set up alongside the store, and one test reads the error
 * log's count to check that misuse is reported without throwing.
 */
namespace Roomlight.Engine.Tests.Ecs;

public sealed class EntityStoreTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly EntityStore _store = new();

    public void Dispose() => _host.Dispose();

    private record struct Health(int Value);
    private struct Marker;

    [Fact]
    public void IndicesStartAtOneAndComeBackWithANewVersionSoStaleHandlesFail()
    {
        // The null handle is index 0 with version 0, the same as default(Entity), which is why
        // real indices start at 1.
        Assert.Equal(new Entity(0, 0), Entity.Null);
        Assert.True(default(Entity).IsNull);

        var a = _store.Create();
        var b = _store.Create();
        Assert.Equal(1, a.Index);
        Assert.Equal(2, b.Index);
        Assert.False(_store.Exists(Entity.Null));

        _store.Add(a, new Health(5));
        Assert.True(_store.Destroy(a));
        Assert.False(_store.Exists(a));
        Assert.False(_store.Destroy(a));

        var c = _store.Create();
        // The new entity takes over index 1 from the destroyed one, and only the version keeps the
        // two handles apart.
        Assert.Equal(a.Index, c.Index);
        Assert.NotEqual(a.Version, c.Version);
        Assert.True(_store.Exists(c));
        Assert.False(_store.Exists(a));
        // The recycled index starts bare, and the old handle reaches nothing.
        Assert.False(_store.Has<Health>(c));
        Assert.False(_store.Add(a, new Health(1)));
        Assert.False(_store.Has<Health>(c));
        // Three entities were created and one destroyed, so b and c remain.
        Assert.Equal(2, _store.Count);
    }

    [Fact]
    public void ComponentsAndMarkersAddReadWriteAndRemove()
    {
        var e = _store.Create();
        Assert.True(_store.Add(e, new Health(3)));
        Assert.True(_store.Add<Marker>(e));
        Assert.True(_store.Has<Marker>(e));

        // Get returns a reference, so the addition changes the stored value in place: 3 + 4 = 7.
        _store.Get<Health>(e).Value += 4;
        Assert.Equal(7, _store.Get<Health>(e).Value);
        Assert.True(_store.Set(e, new Health(9)));
        Assert.Equal(9, _store.Get<Health>(e).Value);

        // A second add keeps one component and takes the new value.
        Assert.False(_store.Add(e, new Health(11)));
        Assert.Equal(11, _store.Get<Health>(e).Value);

        Assert.True(_store.Remove<Marker>(e));
        // Remove reports whether there was something to remove, so the repeat answers false.
        Assert.False(_store.Remove<Marker>(e));
        Assert.False(_store.Has<Marker>(e));
        Assert.True(_store.Has<Health>(e));
    }

    [Fact]
    public void ReadingOrSettingAMissingComponentIsLoggedOnceAndDoesNotThrow()
    {
        var e = _store.Create();
        var before = Log.ErrorCount;
        // A missing component still yields a writable reference, so callers don't crash. What is
        // written through it is lost: after storing 42, the next Get reads 0.
        ref var h = ref _store.Get<Health>(e);
        h.Value = 42;
        Assert.Equal(0, _store.Get<Health>(e).Value);
        // Get was called twice on the missing component, but only one error was added.
        Assert.Equal(before + 1, Log.ErrorCount);
        Assert.False(_store.Has<Health>(e));
        // Set only overwrites. Unlike Add, it leaves an entity without the component as it was.
        Assert.False(_store.Set(e, new Health(1)));
        Assert.False(_store.Has<Health>(e));
    }

    [Fact]
    public void ListsBelongToOneEntityAndSurviveOtherEntitiesComingAndGoing()
    {
        var a = _store.Create();
        var b = _store.Create();
        var list = _store.AddList<Entity>(a)!;
        // Adding a list that is already there returns the same instance, so its contents are not
        // lost.
        Assert.Same(list, _store.AddList<Entity>(a));
        Assert.True(_store.HasList<Entity>(a));
        Assert.False(_store.HasList<Entity>(b));
        Assert.Null(_store.GetList<Entity>(b));

        list.Add(b);
        list.Add(a);
        list.Add(b);
        list.RemoveAt(0);
        // The list held b, a, b. Removing at 0 shifts the rest down and keeps their order, leaving
        // a, b.
        Assert.Equal(new[] { a, b }, list.AsSpan().ToArray());
        Assert.Equal(1, list.IndexOf(b));
        list[0] = Entity.Null;
        Assert.Equal(Entity.Null, _store.GetList<Entity>(a)![0]);
        // Two items remain, so 2 is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[2]);
        list.Clear();
        Assert.Equal(0, list.Count);

        _store.AddList<Entity>(b)!.Add(a);
        _store.Destroy(b);
        // Destroying b must not replace or move the list object that a's callers still hold.
        Assert.Same(list, _store.GetList<Entity>(a));
        Assert.True(_store.RemoveList<Entity>(a));
        Assert.False(_store.HasList<Entity>(a));
    }

    [Fact]
    public void ObjectReferencesAreStoredByTheirDeclaredType()
    {
        var e = _store.Create();
        var text = "held";
        // The type argument is inferred from the variable, so the reference is filed under string
        // and a lookup by another type finds nothing.
        Assert.True(_store.AddObject(e, text));
        Assert.Same(text, _store.GetObject<string>(e));
        Assert.True(_store.HasObject<string>(e));
        Assert.Null(_store.GetObject<List<int>>(e));
        Assert.True(_store.RemoveObject<string>(e));
        Assert.Null(_store.GetObject<string>(e));
    }

    /// <summary>
    /// Random structural changes checked against a plain model: catches pools that lose their ordering or
    /// their values when slots shift, holes are reused or the pool compacts.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RandomChangesKeepQueriesInCreationOrderWithTheRightValues(int seed)
    {
        var rng = new Random(seed);
        var model = new List<(Entity e, int? health, bool marker)>();
        // The three queries are built while the store is empty and reused throughout, so they must
        // pick up entities and components that arrive later.
        var withHealth = _store.Query().With<Health>();
        var healthNoMarker = _store.Query().With<Health>().Without<Marker>();
        var all = _store.Query();

        for (var step = 0; step < 3000; step++)
        {
            // The roll sets the mix of changes: 30 in 100 create, 15 destroy, 20 add or overwrite
            // Health, 15 remove Health, 10 add the marker and 10 remove it. An empty model forces
            // a create.
            var roll = rng.Next(100);
            if (roll < 30 || model.Count == 0)
            {
                // New entities go at the end and RemoveAt keeps the order of the rest, so the
                // model stays in creation order, which is the order the queries must give.
                model.Add((_store.Create(), null, false));
                continue;
            }
            var i = rng.Next(model.Count);
            var (e, health, marker) = model[i];
            // Results are ignored here because a change may have nothing to do, such as removing
            // Health from an entity without it. The model ends in the same state either way.
            if (roll < 45) { _store.Destroy(e); model.RemoveAt(i); }
            else if (roll < 65) { var v = rng.Next(1000); _store.Add(e, new Health(v)); model[i] = (e, v, marker); }
            else if (roll < 80) { _store.Remove<Health>(e); model[i] = (e, null, marker); }
            else if (roll < 90) { _store.Add<Marker>(e); model[i] = (e, health, true); }
            else { _store.Remove<Marker>(e); model[i] = (e, health, false); }

            // Comparing on multiples of 50 keeps the run short. A creating step has already
            // continued the loop, so it makes no comparison even on a multiple of 50.
            if (step % 50 != 0) continue;
            Assert.Equal(model.Select(m => m.e), Walk(all));
            Assert.Equal(model.Where(m => m.health != null).Select(m => (m.e, m.health!.Value)), WalkHealth(withHealth));
            Assert.Equal(model.Where(m => m.health != null && !m.marker).Select(m => m.e), Walk(healthNoMarker));
        }
    }

    private static List<Entity> Walk(EntityQuery q)
    {
        var r = new List<Entity>();
        foreach (var e in q) r.Add(e);
        return r;
    }

    private List<(Entity, int)> WalkHealth(EntityQuery q)
    {
        var r = new List<(Entity, int)>();
        // Reading a component during the walk is allowed, as only structural changes are refused.
        foreach (var e in q) r.Add((e, _store.Get<Health>(e).Value));
        return r;
    }
}
