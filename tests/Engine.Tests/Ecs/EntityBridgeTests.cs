/*
 * Checks the two-way link that EntityBridge keeps between scene objects and entities in
 * World.Default. Each test makes an object, passes it to EntityBridge.Create, then looks it up
 * from both sides with TryGetObject and EntityOf. The other tests cover contributors, which run
 * during Create, and what the lookups answer once either side has been destroyed. The host field
 * is built before each test and disposed after it, because xUnit makes a new instance of the class
 * per test.
 */
using System.Numerics;

namespace Roomlight.Engine.Tests.Ecs;

public sealed class EntityBridgeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class FakeRenderer;

    [Fact]
    public void AnObjectAndItsEntityReachEachOther()
    {
        var parent = SceneObject.Create("Room");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var o = SceneObject.Create("Lamp", parent);
        o.Transform.LocalPosition = new Vector3(1, 2, 0);
        o.Transform.LocalScale = new Vector3(2, 3, 1);

        var e = EntityBridge.Create(o);
        var store = World.Default;
        Assert.True(EntityBridge.TryGetObject(e, out var back));
        Assert.Same(o, back);
        Assert.Equal(e, EntityBridge.EntityOf(o));
        Assert.Same(o.Transform, store.GetObject<Transform>(e));
        // Position holds the world position: the parent's x of 10 plus the local x of 1 gives 11.
        Assert.Equal(new Vector3(11, 2, 0), store.Get<Position>(e).Value);
        Assert.Equal(new Vector3(2, 3, 1), store.Get<Scale>(e).Value);
        Assert.Equal(Entity.Null, EntityBridge.EntityOf(parent));

        var bare = EntityBridge.Create(parent, position: false, scale: false);
        Assert.False(store.Has<Position>(bare));
        Assert.False(store.Has<Scale>(bare));
        // The parent's entity was made without Position, so only the lamp's entity passes both
        // filters.
        Assert.Equal(new[] { e }, Walk(store.Query().With<Transform>().With<Position>()));
    }

    [Fact]
    public void ContributorsAttachTheirReferencesAndOneFailingDoesNotStopTheOthers()
    {
        var renderer = new FakeRenderer();
        using var bad = EntityBridge.AddContributor((_, _) => throw new InvalidOperationException("broken"));
        using var good = EntityBridge.AddContributor((o, e) => World.Default.AddObject(e, renderer));
        var errors = Log.ErrorCount;

        var ent = EntityBridge.Create(SceneObject.Create("Sprite"));
        Assert.Same(renderer, World.Default.GetObject<FakeRenderer>(ent));
        // Compared with the count taken beforehand, so only the broken contributor's exception is
        // measured.
        Assert.Equal(errors + 1, Log.ErrorCount);
    }

    [Fact]
    public void DeadObjectsAreNeverHandedOutAndDoNotTakeTheirEntityWithThem()
    {
        var o = SceneObject.Create("Chair");
        var e = EntityBridge.Create(o);
        o.Destroy();
        Assert.True(World.Default.Exists(e));
        Assert.False(EntityBridge.TryGetObject(e, out _));
        // The entity outlives its object, yet both directions of the lookup now answer as if there
        // were no link.
        Assert.Equal(Entity.Null, EntityBridge.EntityOf(o));

        var kept = SceneObject.Create("Table");
        var gone = EntityBridge.Create(kept);
        World.Default.Destroy(gone);
        Assert.Equal(Entity.Null, EntityBridge.EntityOf(kept));
        Assert.False(EntityBridge.TryGetObject(gone, out _));
        // The chair was destroyed above, so Create refuses it and returns the null entity.
        Assert.Equal(Entity.Null, EntityBridge.Create(o));
    }

    private static List<Entity> Walk(EntityQuery q)
    {
        var r = new List<Entity>();
        foreach (var e in q) r.Add(e);
        return r;
    }
}
