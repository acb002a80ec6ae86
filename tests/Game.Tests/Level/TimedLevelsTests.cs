namespace Roomlight.Game.Tests.Level;

/// <summary>
/// The two time-unlock levels on the save of a player who has just come home from the first route: what their
/// records hold the player to before the wait is over, and each one played from its start to home.
/// </summary>
public sealed class TimedLevelsTests : IDisposable
{
    private readonly OtherKindsKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void TheBakeryWaitsForItsTimeThenPlaysToItsFinishAndOpensTheLighthouse()
    {
        var bakery = OtherKindsKit.Level("Timed01");
        var lighthouse = OtherKindsKit.Level("Timed02");
        Assert.Equal((1, 2), (bakery.LevelIndex, lighthouse.LevelIndex));
        Assert.Same(lighthouse, bakery.NextLevel);
        Assert.True(bakery.Unlocked);
        Assert.False(bakery.Available);
        Assert.False(lighthouse.Unlocked);
        Assert.InRange(bakery.unlockTimeHour, 2f, 6f);
        Assert.InRange(lighthouse.unlockTimeHour, 2f, 6f);

        // Still waiting: the level flow turns the entry away.
        LevelManager.EnterLevel(bakery);
        _kit.Host.Step(30);
        Assert.Null(LevelManager.CurrentLevelData);
        Assert.Null(Stage.FindActive("LevelEnterPanel"));

        bakery.UnlockTimeLock();
        Assert.True(bakery.Available);
        var points = StatsManager.PointCount;
        _kit.Enter(bakery);
        _kit.Play("timed01.play", new()
        {
            ["t1_11_hint_log"] = () => Assert.True(StatsManager.TipCount >= 9, "the baker's hints did not come"),
            ["t1_12_oven_lit"] = () =>
            {
                Assert.True(OtherKindsKit.World("Bakery/Oven/Fire").ActiveSelf);
                Assert.True(OtherKindsKit.World("Bakery/Oven/Loaf").ActiveSelf);
                Assert.False(OtherKindsKit.World("Bakery/Oven/Dough").ActiveSelf);
            },
            ["t1_13_loaf_out"] = () => Assert.True(OtherKindsKit.World("Bakery/Counter/Loaf").ActiveSelf),
        });
        Assert.Equal(new[] { "t1_tip_1", "t1_tip_2", "t1_tip_3", "t1_tip_4" }, _kit.ShownTips);
        Assert.True(bakery.Completed);
        Assert.Equal(points + LevelTitleInfo.REWARD_POINT_COUNT_NORMAL, StatsManager.PointCount);
        // The next one opens, and waits in its turn.
        Assert.True(lighthouse.Unlocked);
        Assert.False(lighthouse.Available);
    }

    [Fact]
    public void TheLighthouseOpensOnlyAfterTheBakeryAndItsOwnWaitThenPlaysUpTheStairToItsLamp()
    {
        var bakery = OtherKindsKit.Level("Timed01");
        var lighthouse = OtherKindsKit.Level("Timed02");
        // Its own wait over while the one before it is not done: still not open.
        lighthouse.UnlockTimeLock();
        LevelManager.EnterLevel(lighthouse);
        _kit.Host.Step(30);
        Assert.Null(LevelManager.CurrentLevelData);

        bakery.UnlockTimeLock();
        bakery.UnlockNextLevel();
        Assert.True(lighthouse.Available);
        _kit.Enter(lighthouse);
        _kit.Play("timed02.play", new()
        {
            ["t2_11_hatch_open"] = () => Assert.Contains("hatch_open", OtherKindsKit.World("Keeper/Hatch/Closed").Get<SpriteView>()!.Sprite!.ToString()),
            ["t2_12_lamp_room"] = () => Assert.Equal(4u, LevelRootScript.Instance!.playerCurrentRoom!.value),
            ["t2_13_lamp_lit"] = () => Assert.True(OtherKindsKit.World("LampRoom/Lamp/Lit").ActiveSelf),
        });
        Assert.Equal(new[] { "t2_tip_1", "t2_tip_2", "t2_tip_3" }, _kit.ShownTips);
        Assert.True(lighthouse.Completed);
        Assert.False(bakery.Completed);
    }
}
