/*
 * Runs RelatedEntitySearchSystem alone in a host and checks how it turns names into entity
 * references. A group starts with a list of pending names and a list for the entities found; each
 * step moves the names that can be resolved from the first to the second. Child keys look among
 * asset entities and related names among scene entities, so one name can serve both. The helpers
 * build these entities by hand, and the last test builds them from settings objects.
 */
namespace Roomlight.Game.Tests;

public sealed class NameResolutionTests : IDisposable
{
    private readonly GameHost _host = new();
    private EntityStore S => World.Default;

    // Name resolution alone: the asset system would give every group its entity list and hide the waiting case.
    public NameResolutionTests() => World.AddSystem<RelatedEntitySearchSystem>(SystemGroup.Initialisation);
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Has a name and nothing else, so neither kind of lookup may return it; Asset and Scene add
    /// the component that makes it eligible.
    /// </summary>
    private Entity Named(string name)
    {
        var e = S.Create();
        S.Add(e, new NameCpn(name));
        return e;
    }

    private Entity Asset(string key) { var e = Named(key); S.Add(e, new AssetDataCpn(false)); return e; }
    private Entity Scene(string name) { var e = Named(name); S.Add(e, new AssetGroupDataCpn()); return e; }

    /// <summary>
    /// Sets up both lists that resolving child keys needs. With no keys the pending list exists but
    /// is empty, a case tested below.
    /// </summary>
    private Entity Group(params string[] childKeys)
    {
        var e = Scene("group");
        var pending = S.AddList<RelatedEntityNameBuffer_1>(e)!;
        foreach (var k in childKeys) pending.Add(new RelatedEntityNameBuffer_1(k));
        S.AddList<RelatedEntityBuffer_1>(e);
        return e;
    }

    /// <summary>
    /// The same pair of lists in the _2 buffers, whose names are looked up among scenes.
    /// </summary>
    private Entity SceneWithRelated(string name, params string[] related)
    {
        var e = Scene(name);
        var pending = S.AddList<RelatedEntityNameBuffer_2>(e)!;
        foreach (var r in related) pending.Add(new RelatedEntityNameBuffer_2(r));
        S.AddList<RelatedEntityBuffer_2>(e);
        return e;
    }

    private Entity[] Children(Entity group) => S.GetList<RelatedEntityBuffer_1>(group)!.AsSpan().ToArray().Select(r => r.entity).ToArray();
    private Entity[] Related(Entity scene) => S.GetList<RelatedEntityBuffer_2>(scene)!.AsSpan().ToArray().Select(r => r.entity).ToArray();

    [Fact]
    public void AKeySharedWithASceneAndASceneObjectResolvesWithinTheKindAskedFor()
    {
        // Made first, so a single name table would hand them out first.
        var sceneObject = Named("Kitchen");
        var kitchenScene = Scene("Kitchen");
        var kitchenAsset = Asset("Kitchen");
        var group = Group("Kitchen");
        var hall = SceneWithRelated("Hall", "Kitchen");

        _host.Step();
        // Three entities are called Kitchen, and each list must get the single one of its kind,
        // although the plain object was made first.
        Assert.Equal(new[] { kitchenAsset }, Children(group));
        Assert.Equal(new[] { kitchenScene }, Related(hall));
        Assert.DoesNotContain(sceneObject, Children(group).Concat(Related(hall)));
    }

    [Fact]
    public void NamesResolveOnceTheirEntityExistsAndTheFinishedListGoesAtTheEndOfThePhase()
    {
        var a = Asset("a");
        var group = Group("a", "late", "a");
        _host.Step();
        // A repeated key gives a repeated entry, and the unresolved "late" between them does not
        // hold up the second "a".
        Assert.Equal(new[] { a, a }, Children(group));
        Assert.Equal(1, S.GetList<RelatedEntityNameBuffer_1>(group)!.Count);

        var late = Asset("late");
        _host.Step();
        // Entities are appended as they resolve, so the order can differ from the one asked for:
        // a, late, a ends as a, a, late. Code that pairs children with keys by index can't rely on
        // it.
        Assert.Equal(new[] { a, a, late }, Children(group));
        Assert.False(S.HasList<RelatedEntityNameBuffer_1>(group));
    }

    [Fact]
    public void AnEmptyPendingListStaysAndAGroupWithoutItsEntityListWaits()
    {
        var empty = Group();
        var a = Asset("a");
        var waiting = Scene("waiting");
        S.AddList<RelatedEntityNameBuffer_1>(waiting)!.Add(new RelatedEntityNameBuffer_1("a"));
        _host.Step(2);
        // The pending list is removed when its last name resolves, not merely because it is empty.
        Assert.True(S.HasList<RelatedEntityNameBuffer_1>(empty));
        // The asset "a" exists, but without an entity list there is nowhere to put it, so the name
        // has to stay pending and not be dropped.
        Assert.Equal(1, S.GetList<RelatedEntityNameBuffer_1>(waiting)!.Count);

        S.AddList<RelatedEntityBuffer_1>(waiting);
        _host.Step();
        Assert.Equal(new[] { a }, Children(waiting));
    }

    [Fact]
    public void TwoAssetsOfOneNameResolveToTheFirstInStoreOrder()
    {
        var first = Asset("dup");
        Asset("dup");
        var group = Group("dup");
        _host.Step();
        Assert.Equal(new[] { first }, Children(group));
    }

    [Fact]
    public void AnAssetRecordAndAGroupMadeFromSettingsResolveThroughTheSameNames()
    {
        var record = new TemplateAssetTag.TemplateAssetData { Key = "ui/Notice" };
        Assert.True(record.InitEntity(World.Default));
        var scene = new SceneInfo { name = "Home", childAssetsKey = { "ui/Notice", "ui/Missing" } };
        scene.InitEntity(World.Default);
        // The asset system that would add this list isn't running here; without it the scene would
        // wait as in the test above.
        S.AddList<RelatedEntityBuffer_1>(scene.Entity);
        _host.Step();
        Assert.Equal(new[] { record.Entity }, Children(scene.Entity));
        // A key no settings list registers leaves the scene short of a part: said once, by scene and key.
        Assert.Single(_host.Errors, e => e.Contains("Home") && e.Contains("ui/Missing"));
    }
}
