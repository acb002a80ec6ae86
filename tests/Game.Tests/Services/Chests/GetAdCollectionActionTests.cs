/*
 * Runs GetAdCollectionAction for a chest that is already collected and checks that it completes
 * without hiding or fading the target object. The manager is prepared first, then the action is
 * started by subscribing to GetObservable and driven by stepping frames.
 */
using Roomlight.Game.Tests.Level;

namespace Roomlight.Game.Tests.Services.Chests;

/// <summary>The level node's chest pick-up when the chest was found before.</summary>
public sealed class GetAdCollectionActionTests : IDisposable
{
    private readonly NodeKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void AChestFoundBeforeFinishesAtOnceAndLeavesTheCollectibleAlone()
    {
        StatsManager.Init();
        var manager = new AdCollectionManager { AssetKey = "test/Chests" };
        var chest = new AdCollectionData { ID = "found_chest" };
        manager.infoList.Add(chest);
        manager.collectionRewardItemInfos.Add(new CollectionRareInfo { rareType = CollectionRareType.R, boxSprite = new Sprite() });
        manager.Init();
        manager.CollectedItem(chest);
        // Collecting made the chest pending; clearing that lets the check at the end notice if the
        // action adds it again.
        manager.RemoveUnActionalData(chest.ID);

        var target = _kit.Object("Chest");
        var picture = target.Add<SpriteView>();
        var action = _kit.Object("Pick").Add<GetAdCollectionAction>();
        action.collection = chest;
        action.targetSceneObject = target;
        // Nobody confirms in this test, so the action can only finish by skipping the wait.
        action.waitingForConfirm = true;
        _kit.Step();
        var done = false;
        action.GetObservable().Subscribe(_ => { }, _ => done = true);
        _kit.Step(3);

        Assert.True(done);
        // Gives a late fade or hide time to show.
        _kit.Step(60);
        Assert.True(target.ActiveSelf);
        Assert.Equal(1f, picture.Color.A);
        Assert.False(manager.unActionalCollection);
        Assert.Empty(_kit.Errors);
    }
}
