/*
 * Checks how scene objects with an entity holder are mirrored into the entity store, and how
 * sorting members turn the objects' heights into draw orders. Tests build objects, step the host
 * so that set-up and the systems run, then compare the views, the store or the host's error log.
 * The ranking tests take two steps before the first look, while the set-up tests need one. The
 * host is made anew for each test and disposed after it.
 */
using System.Numerics;

namespace Roomlight.Game.Tests;

public sealed class EntityBridgeTests : IDisposable
{
    private readonly GameHost _host = new();
    /// <summary>
    /// Looked up at each use, so a test sees whichever store is the default at that moment.
    /// </summary>
    private EntityStore S => World.Default;

    /// <summary>
    /// The host comes from a field initialiser, which runs before this body, so the systems and the
    /// camera are created inside a live host.
    /// </summary>
    public EntityBridgeTests()
    {
        GameSystems.Install();
        SceneObject.Create("Camera");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A sprite with a holder and a sorting member, set up in the next frame like any placed object.</summary>
    private (SceneObject obj, SpriteView sprite, SceneObjectEntityHolder holder) Sorted(string name, float y, bool copy = true, bool follow = false)
    {
        var o = SceneObject.Create(name);
        o.Transform.Position = new Vector3(0, y, 0);
        var sprite = o.Add<SpriteView>();
        // No test expects -5, so an order of 10 or more, or 0, shows that the sorting wrote the
        // value.
        sprite.Order = -5;
        var holder = o.Add<SceneObjectEntityHolder>();
        // Set after the holder is added but before the next step, which is when set-up happens.
        holder.CopyTranslation = copy;
        o.Add<SpriteRendererYAxisSortingEntity>().updatePosition = follow;
        return (o, sprite, holder);
    }

    /// <summary>
    /// An order is 10 plus the number of objects strictly higher, and ties leave a gap after them.
    /// With heights -2, 0, 7, 0 the 7 gets 10, both zeros get 11, and -2 has three above it and
    /// gets 13, not 12.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5f, 3f, 3f }, new[] { 10, 11, 11 })]
    [InlineData(new[] { 1f }, new[] { 10 })]
    [InlineData(new[] { -2f, 0f, 7f, 0f }, new[] { 13, 11, 10, 11 })]
    public void LowerObjectsAreDrawnInFrontAndEqualHeightsShareAnOrder(float[] heights, int[] orders)
    {
        var sprites = heights.Select((y, i) => Sorted("s" + i, y).sprite).ToArray();
        _host.Step(2);
        Assert.Equal(orders, sprites.Select(s => s.Order));
    }

    [Fact]
    public void AnObjectWithoutACopiedPositionIsNotRankedAndKeepsOrderZero()
    {
        var high = Sorted("high", 9).sprite;
        var low = Sorted("low", 1).sprite;
        // Its height of -100 would rank third, at 12, if it were counted; the expected 0 shows
        // that it is left out.
        var unplaced = Sorted("unplaced", -100, copy: false).sprite;
        _host.Step(2);
        Assert.Equal((10, 11, 0), (high.Order, low.Order, unplaced.Order));
        // A value set by hand does not last: the next step writes 0 again, so the order of an
        // unranked object belongs to the sorting too.
        unplaced.Order = 4;
        _host.Step();
        Assert.Equal(0, unplaced.Order);
    }

    [Fact]
    public void OnlyAFollowingObjectHasItsHeightTrackedAfterSetUp()
    {
        // Heights 0, 1 and 2 have two, one and no objects above them, hence 12, 11 and 10. Only
        // the first object is created with updatePosition on.
        var (follower, followerSprite, _) = Sorted("follower", 0, follow: true);
        var (still, stillSprite, _) = Sorted("still", 1);
        var mid = Sorted("mid", 2).sprite;
        _host.Step(2);
        Assert.Equal((12, 11, 10), (followerSprite.Order, stillSprite.Order, mid.Order));
        // At 5 the follower has nothing above it and goes from 12 to 10, which pushes the middle
        // object, still at 2, from 10 to 11. One step is enough here, as set-up is already done.
        follower.Transform.Position = new Vector3(0, 5, 0);
        still.Transform.Position = new Vector3(0, -5, 0);
        _host.Step();
        // The still one is ranked at the height it had at set-up, 1, below the others.
        Assert.Equal((10, 12, 11), (followerSprite.Order, stillSprite.Order, mid.Order));
    }

    [Fact]
    public void ASortingGroupMemberSetsItsGroupsOrderAndLeavesTheLayer()
    {
        var o = SceneObject.Create("Crowd");
        var group = o.Add<SortGroup>();
        group.LayerName = SortingLayers.Default;
        o.Add<SceneObjectEntityHolder>().CopyTranslation = true;
        o.Add<SortingGroupYAxisSortingEntity>();
        // A plain sprite above the group gives it something to rank under: 10 plus one higher
        // object is 11. Sprites and groups thus share one ranking.
        Sorted("above", 3);
        _host.Step(2);
        Assert.Equal(11, group.Order);
        Assert.Equal(SortingLayers.Default, group.LayerName);
    }

    [Fact]
    public void ASkeletalCharacterTakesItsOrderOnItsPlayer()
    {
        var o = SceneObject.Create("Walker");
        var skeleton = o.Add<SkeletonPlayer>();
        o.Add<SceneObjectEntityHolder>().CopyTranslation = true;
        o.Add<MeshRendererYAxisSortingEntity>();
        // The skeleton is ranked against an ordinary sprite as well, and the result is read from
        // the player, not from a sprite view.
        Sorted("above", 3);
        _host.Step(2);
        Assert.Equal(11, skeleton.Order);
    }

    /// <summary>
    /// Throws during set-up with a text that the test can look for in the error log.
    /// </summary>
    public sealed class Failing : SceneObjectEntityComponent
    {
        protected override void Init() => throw new InvalidOperationException("no data");
    }

    [Fact]
    public void SetUpNamesTheEntityWithoutTheCloneSuffixAndASetUpThatFailsSkipsOnlyItself()
    {
        var o = SceneObject.Create("Lamp(Clone)");
        var holder = o.Add<SceneObjectEntityHolder>();
        // Added before the timer, so the timer's data in the store shows that set-up went on past
        // the exception.
        o.Add<Failing>();
        var timer = o.Add<TimerEntity>();
        timer.targetDuration = 1;
        _host.Step();
        Assert.Equal("Lamp", o.Name);
        Assert.Equal("Lamp", S.Get<NameCpn>(holder.Entity).ToString());
        Assert.True(SceneObjectEntityHolder.TryGetEntity(o, out var e) && e == holder.Entity);
        // The exception does not leave the step; it ends up in the host's errors with the
        // component's name and its message.
        Assert.Contains(_host.Errors, m => m.Contains("Failing") && m.Contains("no data"));
        Assert.True(S.Has<TimerDataCpn>(holder.Entity));
    }

    [Fact]
    public void ASecondHolderOnOneObjectIsRefusedAndDestroyingTheObjectRemovesItsEntity()
    {
        var o = SceneObject.Create("Chest");
        var first = o.Add<SceneObjectEntityHolder>();
        // Adding the second holder does not throw. After the step it has no entity, and an error
        // names the object.
        var second = o.Add<SceneObjectEntityHolder>();
        _host.Step();
        Assert.True(first.IsInitialized);
        Assert.False(second.IsInitialized);
        Assert.True(second.Entity.IsNull);
        Assert.Contains(_host.Errors, m => m.Contains("Chest") && m.Contains("already has an entity holder"));

        // Kept from before the destruction, so the store can be asked about the same entity
        // afterwards. No step follows Destroy, so the removal has to be immediate.
        var e = first.Entity;
        o.Destroy();
        Assert.False(S.Exists(e));
        Assert.False(SceneObjectEntityHolder.TryGetEntity(o, out _));
        // The dictionary is static and must be wholly empty, so an entry left by any other object
        // would fail this too.
        Assert.Empty(SceneObjectEntityHolder.SceneObjectEntityDic);
    }
}
