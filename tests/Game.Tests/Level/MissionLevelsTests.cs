/*
 * Plays the mission levels through a kit and compares the outcome with the level infos, the scene
 * objects and the kit's list of shown tips. A test enters a level, then either runs a .play
 * script, with lambdas keyed by checkpoint name, or taps and drags step by step. Each step builds
 * on the progress left by the one before, so the order within a test matters. xUnit makes a new
 * instance per test, so each test has its own kit, which Dispose ends.
 */
namespace Roomlight.Game.Tests.Level;

/// <summary>
/// The two mission groups on the save of a player just home from the first route: the groups' order and links,
/// the enter panel's recap and its tap, and each mission played from its start to home.
/// </summary>
public sealed class MissionLevelsTests : IDisposable
{
    private readonly OtherKindsKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Works while the enter panel is active; without it the lookup has nothing to read from and
    /// throws, so call it from the Enter callback.
    /// </summary>
    private static string Text(string path) => Stage.FindActive("LevelEnterPanel")!.Find(path)!.Get<Text>()!.Value;

    [Fact]
    public void TheHarbourIsPlayedInItsOrderAndItsLastLevelLeadsNowhere()
    {
        var catalogue = LevelTitleInfoController.Instance!;
        var parcel = OtherKindsKit.Level("Mission01a");
        var bell = OtherKindsKit.Level("Mission01b");
        var apple = OtherKindsKit.Level("Mission02a");
        var harbour = catalogue.MissionLevelGroups[0];
        var orchard = catalogue.MissionLevelGroups[1];
        Assert.Equal(2, catalogue.MissionLevelGroups.Count);
        Assert.Equal(new[] { parcel, bell }, harbour.Levels);
        Assert.Equal(new[] { apple }, orchard.Levels);
        Assert.Same(orchard, harbour.Next);
        Assert.Null(orchard.Next);
        Assert.True(harbour.IsFirst);
        Assert.False(orchard.IsFirst);
        Assert.Equal("The Harbour", MyHelperMethods.GetMlsString(harbour.LevelTitleMlsId));
        Assert.All(new[] { harbour, orchard }, g => Assert.True(g.LevelSprite != null && g.LevelTitleBaseSprite != null && g.LevelTitleBaseFocusSprite != null && g.LevelTitleMiscSprite != null));
        // Each group opens at its first level; the second waits for the first.
        Assert.Equal((1, 2, 1), (parcel.LevelIndex, bell.LevelIndex, apple.LevelIndex));
        Assert.True(parcel.Available);
        Assert.True(apple.Available);
        Assert.False(bell.Unlocked);
        Assert.Same(bell, parcel.NextLevel);
        // Links between levels stop at the end of the group: the orchard follows through the
        // group's Next, not as bell's next level.
        Assert.Null(bell.NextLevel);

        // Taken before the level is entered, so the later check measures exactly one mission
        // reward.
        var points = StatsManager.PointCount;
        _kit.Enter(parcel, () =>
        {
            // The enter panel tells the mission's story and holds the level until the player taps.
            Assert.Equal(MyHelperMethods.GetMlsString(parcel.RecapMlsId), Text("Title"));
            Assert.Equal("The Lost Parcel", Text("Chapter"));
            _kit.Host.StepSeconds(8);
            // After eight seconds without a tap there is still no player controller. The
            // null-conditional lets this hold whether the level root is absent or has no player
            // yet.
            Assert.Null(LevelRootScript.Instance?._playerMovementController);
        });
        _kit.Play("mission01a.play", new()
        {
            ["m1a_11_parcel_landed"] = () =>
            {
                // Landing is a swap of two objects, one in the water hidden and one on the quay
                // shown, so both are checked.
                Assert.False(OtherKindsKit.World("Quay/Water/Parcel").ActiveSelf);
                Assert.True(OtherKindsKit.World("Quay/Landed").ActiveSelf);
            },
        });
        Assert.True(parcel.Completed);
        Assert.Equal(points + LevelTitleInfo.REWARD_POINT_COUNT_MISSION, StatsManager.PointCount);
        Assert.True(bell.Available);

        _kit.Enter(bell);
        _kit.Play("mission01b.play", new()
        {
            ["m1b_11_bell_mended"] = () => Assert.True(OtherKindsKit.World("Pier/Bell/Clapper").ActiveSelf),
            ["m1b_12_boat_in"] = () =>
            {
                Assert.True(OtherKindsKit.World("Pier/Boat").ActiveSelf);
                Assert.False(OtherKindsKit.World("Pier/Fog").ActiveSelf);
            },
        });
        // The list runs on across both levels because one kit played them, and the comparison
        // fixes the order as well as the ids.
        Assert.Equal(new[] { "m1a_tip_1", "m1a_tip_2", "m1a_tip_3", "m1b_tip_1", "m1b_tip_2", "m1b_tip_3" }, _kit.ShownTips);
        Assert.True(bell.Completed);
        Assert.Equal(2, catalogue.MissionLevelCompleteCount);
        Assert.False(apple.Completed);
    }

    [Fact]
    public void TheOrchardSendsThePlayerToTheShedForTheLadder()
    {
        // Entered with the harbour unplayed: the orchard does not wait for the group before it.
        var apple = OtherKindsKit.Level("Mission02a");
        _kit.Enter(apple);
        _kit.Play("mission02a.play", new()
        {
            ["m2a_11_shed"] = () => Assert.Equal(4u, LevelRootScript.Instance!.playerCurrentRoom!.value),
            ["m2a_12_ladder_up"] = () => Assert.True(OtherKindsKit.World("Orchard/Tree/Ladder").ActiveSelf),
            ["m2a_13_apple_in"] = () =>
            {
                Assert.False(OtherKindsKit.World("Orchard/Tree/Apple").ActiveSelf);
                Assert.True(OtherKindsKit.World("Orchard/Basket/Apple").ActiveSelf);
            },
        });
        Assert.Equal(new[] { "m2a_tip_1", "m2a_tip_2", "m2a_tip_3" }, _kit.ShownTips);
        Assert.True(apple.Completed);
        // The harbour's levels are not touched by the orchard's.
        Assert.False(OtherKindsKit.Level("Mission01b").Unlocked);
    }

    [Fact]
    public void TheOrchardKeepsTheLadderWhereItWasLeftAcrossALeaveAndReturn()
    {
        var apple = OtherKindsKit.Level("Mission02a");
        _kit.Enter(apple);
        _kit.TapWorld("Orchard/DoorToShed");
        _kit.TapWorld("Shed/Ladder");
        Assert.True(_kit.Holds(0));

        _kit.LeaveAndReturn();
        // The return leads to the room that was left: 4 is also the value the test above expects
        // at its shed checkpoint.
        Assert.Equal(4u, LevelRootScript.Instance!.playerCurrentRoom!.value);
        Assert.False(OtherKindsKit.World("Shed/Ladder").ActiveSelf);
        Assert.True(_kit.Holds(0));
        _kit.TapWorld("Shed/DoorToOrchard");
        // The hint goes on to the next step, not back to the ladder already taken.
        Assert.True(_kit.Engine.StepUntil(() => LevelSubRootScript.Instance!.canClick, 900));
        _kit.Tap(PlayScript.FindActive("TipButton")!);
        // This wait needs the list to be empty beforehand: had a hint been shown earlier in the
        // test, the condition would hold at once and the next check would read the old id.
        Assert.True(_kit.Engine.StepUntil(() => _kit.ShownTips.Count > 0, 300), "no hint");
        Assert.Equal("m2a_tip_2", _kit.ShownTips[^1]);
        Assert.True(_kit.Engine.StepUntil(() => PlayScript.FindActive("TextTipPanel/Window/Close") != null, 900), "no hint text");
        _kit.Tap(PlayScript.FindActive("TextTipPanel/Window/Close")!);
        _kit.Host.StepSeconds(1);
        _kit.DragItem(0, "Orchard/Tree");
        Assert.True(OtherKindsKit.World("Orchard/Tree/Ladder").ActiveSelf);

        _kit.LeaveAndReturn();
        Assert.True(OtherKindsKit.World("Orchard/Tree/Ladder").ActiveSelf);
        // Placing the ladder uses up the item, so after the second return it must stand at the
        // tree and no longer be held; checking one side alone could miss a lost or doubled ladder.
        Assert.False(_kit.Holds(0));
        Assert.True(OtherKindsKit.World("Orchard/Tree/Apple").ActiveSelf);
        _kit.TapWorld("Orchard/Tree/Apple");
        Assert.True(_kit.Engine.StepUntil(() => Stage.FindActive("LevelFinishPanel") != null, 600), "no finish panel");
        Assert.True(OtherKindsKit.World("Orchard/Basket/Apple").ActiveSelf);
    }
}
