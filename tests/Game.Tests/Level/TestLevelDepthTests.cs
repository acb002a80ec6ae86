/*
 * Places the hero by hand above and below the hall table in the shipped test level and compares
 * drawing orders: a higher Order is drawn in front.
 */
using System.Numerics;
using Roomlight.Game.Tests.Foundation;

namespace Roomlight.Game.Tests.Level;

public sealed class TestLevelDepthTests : IDisposable
{
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheHeroIsDrawnBehindFurnitureItStandsAboveAndInFrontOfFurnitureItStandsBelow()
    {
        ContentKit.Instantiate(_host, "game/levels/TestLevel");
        var root = LevelRootScript.Instance!;
        // The spawn walk moves the hero itself, so it must be over before the test sets positions.
        // The limit is 600 frames.
        Assert.True(_host.Engine.StepUntil(() => root.NeedEnterLevelDialog is { value: false }, 600), "the spawn walk did not end");
        var hero = root._playerMovementController!.Owner;
        var skeleton = hero.Get<SkeletonPlayer>()!;
        SpriteView Prop(string name) => root.Owner.FindAllInTree<SpriteView>(true).Single(v => v.Owner.Name == name && v.Owner.Parent!.Name == "Hall");
        var tableView = Prop("Table");
        var table = tableView.Owner;
        var lamp = Prop("Lamp");
        // The Order comparisons below say who is in front only if both share a layer.
        Assert.Equal(tableView.LayerName, skeleton.LayerName);

        var behind = table.Transform.Position + new Vector3(0, 1.2f, 0);
        var before = table.Transform.Position - new Vector3(0, 1.2f, 0);
        hero.Transform.Position = behind;
        // Order follows the position only when frames run, so it is read after stepping.
        _host.Step(2);
        Assert.True(skeleton.Order < tableView.Order, $"behind: hero {skeleton.Order}, table {tableView.Order}");
        hero.Transform.Position = before;
        _host.Step(2);
        Assert.True(skeleton.Order > tableView.Order, $"in front: hero {skeleton.Order}, table {tableView.Order}");
        Assert.True(skeleton.Order > lamp.Order);
    }
}
