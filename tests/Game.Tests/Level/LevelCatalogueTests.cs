/*
 * Checks how levels are sorted, unlocked, paid for, skipped and chosen as the first screen,
 * reading the state that each call leaves on the level, in StatsManager and in the lists of the
 * kit. Each test makes a LevelKit before it calls Init, because the kit starts the save store and
 * statistics behind that state. A test then either calls Init on single levels, passing index and
 * next level by hand, or builds a whole catalogue where links and start-up unlocks matter. Those
 * unlocks need a step after Init, which LevelKit.Build takes itself.
 */
using static LevelTitleInfo;

namespace Roomlight.Game.Tests.Level;

public sealed class LevelCatalogueTests
{
    /// <summary>
    /// The key also names the scene, so "first" leads to Scene_first, and two levels made with one
    /// key share their saved state.
    /// </summary>
    private static LevelTitleInfo Level(string key, LevelType type = LevelType.NormalLevel, int tags = 0, int priority = 0) =>
        LevelKit.Level(key, type, tags, priority);

    [Fact]
    public void ANewSaveOpensOnlyTheFirstLevelOfEachListAndGroupAndEveryLargeLevel()
    {
        // Authored out of order: the lists follow the priorities, equal priorities keep their order.
        LevelTitleInfo n2 = Level("n2", priority: 2), n1 = Level("n1", priority: 1), n3 = Level("n3", priority: 2);
        // t2 is handed over before t1, but t1 has priority 0 against 1, so it must come first and
        // be the one that opens.
        LevelTitleInfo t1 = Level("t1", LevelType.TimeUnlockLevel), t2 = Level("t2", LevelType.TimeUnlockLevel, priority: 1);
        LevelTitleInfo m1 = Level("m1", LevelType.MissionLevel, priority: 5), m2 = Level("m2", LevelType.MissionLevel, priority: 6);
        // The priority of 1, against 5 and 6 in the other group, is what brings groupB ahead of
        // groupA although it is added last.
        LevelTitleInfo m3 = Level("m3", LevelType.MissionLevel, priority: 1);
        LevelTitleInfo l1 = Level("l1", LevelType.LargeLevel), l2 = Level("l2", LevelType.LargeLevel);
        using var kit = new LevelKit();
        var catalogue = LevelKit.Catalogue(n2, n1, n3, t2, t1, m1, m2, m3, l1, l2);
        catalogue.FirstLevel = n1;
        var groupA = new LevelGroupInfo { Type = LevelGroupInfo.GroupType.Mission, Levels = { m1, m2 } };
        var groupB = new LevelGroupInfo { Type = LevelGroupInfo.GroupType.Mission, Levels = { m3 } };
        // A group without levels must be dropped; l1 and l2 belong to no group, so the list of
        // large groups ends up empty.
        var empty = new LevelGroupInfo { Type = LevelGroupInfo.GroupType.Large };
        catalogue.LevelGroups.AddRange([groupA, empty, groupB]);
        var ready = new List<bool>();
        // Subscribed before Init so that the list also catches the false that comes ahead of the
        // true.
        using var _ = LevelTitleInfoController.OnInitFinish.Subscribe(ready.Add);

        catalogue.Init();
        // Ready is announced before any level opens.
        Assert.Equal([false, true], ready);
        Assert.False(n1.Unlocked);
        // The start-up unlocks run in this step, so the open levels can be read only after it.
        kit.Step();

        Assert.Equal([n1, n2, n3], catalogue.SubLevels);
        Assert.Equal([t1, t2], catalogue.TimeUnlockLevels);
        Assert.Equal([groupB, groupA], catalogue.MissionLevelGroups);
        Assert.Empty(catalogue.LargeLevelGroups);
        Assert.Equal((1, 2, 3), (n1.LevelIndex, n2.LevelIndex, n3.LevelIndex));
        Assert.Equal((n2, n3, (LevelTitleInfo?)null), (n1.NextLevel, n2.NextLevel, n3.NextLevel));
        // Mission levels are numbered and linked within their group: m2 closes groupA and has no
        // next level, though m3 exists.
        Assert.Equal((1, 2, m2, (LevelTitleInfo?)null), (m1.LevelIndex, m2.LevelIndex, m1.NextLevel, m2.NextLevel));
        // Large levels are numbered but not linked, so l1 has no next level even with l2 behind
        // it.
        Assert.Equal((1, 2, (LevelTitleInfo?)null), (l1.LevelIndex, l2.LevelIndex, l1.NextLevel));

        var open = new[] { n2, n1, n3, t2, t1, m1, m2, m3, l1, l2 }.Where(l => l.Unlocked).Select(l => l.Key).Order();
        Assert.Equal(["l1", "l2", "m1", "m3", "n1", "t1"], open);
        // l2 is open with index 2, yet the statistic stays at 1, the index of n1: large levels do
        // not raise it.
        Assert.Equal(1, StatsManager.LastUnlockedLevel);
        // The lookup takes n3, the key, while the ID field holds id_n3; upper and lower case are
        // told apart.
        Assert.Same(n3, catalogue.GetLevelById("n3"));
        Assert.Null(catalogue.GetLevelById("N3"));
    }

    public static TheoryData<LevelType, int, int, int, int, bool> AvailabilityCases => new()
    {
        // type, requirement tags, state bits, points held, points needed, available
        { LevelType.NormalLevel, 0, 0, 0, 0, false },
        { LevelType.NormalLevel, 0, STATE_LEVELUNLOCK, 0, 0, true },
        { LevelType.NormalLevel, TAG_POINTUNLOCK, STATE_LEVELUNLOCK, 29, 30, false },
        { LevelType.NormalLevel, TAG_POINTUNLOCK, STATE_LEVELUNLOCK, 30, 30, true },
        { LevelType.NormalLevel, TAG_ADUNLOCK, STATE_LEVELUNLOCK, 0, 0, false },
        { LevelType.NormalLevel, TAG_ADUNLOCK, STATE_LEVELUNLOCK | STATE_LEVELADUNLOCKED, 0, 0, true },
        { LevelType.TimeUnlockLevel, 0, STATE_LEVELUNLOCK, 0, 0, false },
        { LevelType.TimeUnlockLevel, 0, STATE_LEVELUNLOCK | STATE_LEVELTIMEUNLOCKED, 0, 0, true },
        // Bits without their tag or type mean nothing; the animation tag never blocks entry.
        { LevelType.NormalLevel, TAG_NEEDPLAYANIM, STATE_LEVELUNLOCK, 0, 0, true },
        { LevelType.MissionLevel, TAG_POINTUNLOCK | TAG_ADUNLOCK, STATE_LEVELUNLOCK | STATE_LEVELADUNLOCKED, 10, 5, true },
    };

    [Theory, MemberData(nameof(AvailabilityCases))]
    public void AvailabilityNeedsEveryRequirementOfTheLevelsTagsAndType(LevelType type, int tags, int state, int points, int needed, bool available)
    {
        using var kit = new LevelKit();
        var level = Level("x", type, tags);
        level.UnlockPoint = needed;
        level.Init(2, null);
        // The bits are written straight into the state, so a case can hold a combination without
        // playing up to it. Init has to come first, as levelState is used from there on.
        level.levelState!.SetValue(new LevelState(state), true);
        // A new save holds no points, so the change equals the points held: 29 misses a need of
        // 30, and 30 meets it.
        _ = StatsManager.ChangePointCount(points);
        Assert.Equal(available, level.Available);
    }

    [Fact]
    public void CompletingUnlocksTheNextAndAnAdLockedNextOpensTheOneBehindIt()
    {
        LevelTitleInfo a = Level("a"), b = Level("b"), c = Level("c", tags: TAG_ADUNLOCK), d = Level("d"), e = Level("e");
        using var kit = new LevelKit();
        kit.Build(LevelKit.Catalogue(a, b, c, d, e));
        var fired = 0;
        b.OnLevelComplete += () => fired++;

        // The unlocks are checked right after the call without a step; only the payout has to be
        // waited for.
        _ = a.LevelComplete(false);
        Assert.True(b.Unlocked);
        Assert.False(c.Unlocked);
        _ = b.LevelComplete(false);
        // c opens but still waits for its ad, so d opens with it and the player is not stuck; e
        // stays shut because d is an ordinary level.
        Assert.True(c.Unlocked && d.Unlocked);
        Assert.False(e.Unlocked);
        Assert.Equal(4, StatsManager.LastUnlockedLevel);
        Assert.False(c.Available);

        // A replay pays nothing and fires nothing.
        var gold = StatsManager.GoldCount;
        // Asking for double gold makes no difference once the level is complete.
        _ = b.LevelComplete(true);
        Assert.Equal((1, gold), (fired, StatsManager.GoldCount));

        // The state only grows and is saved at once: a second catalogue over the same save sees it.
        var again = Level("b");
        again.Init(2, null);
        // Completing b did not set its played bit, so Played stays false.
        Assert.True(again.Completed && again.Unlocked && !again.Played);
    }

    /// <summary>
    /// Doubling applies to gold alone, 100 to 200; the points depend only on the type.
    /// </summary>
    [Theory]
    [InlineData(LevelType.NormalLevel, false, 100, 10)]
    [InlineData(LevelType.NormalLevel, true, 200, 10)]
    [InlineData(LevelType.MissionLevel, false, 100, 15)]
    [InlineData(LevelType.LargeLevel, true, 200, 30)]
    [InlineData(LevelType.TimeUnlockLevel, false, 100, 10)]
    public void TheFirstCompletionPaysGoldAndPointsByType(LevelType type, bool doubled, int gold, int points)
    {
        using var kit = new LevelKit();
        var level = Level("x", type);
        level.Init(1, null);
        var paid = level.LevelComplete(doubled);
        // The payout may end some steps after the call, so the totals are read once the returned
        // task is done.
        Assert.True(kit.Host.Engine.StepUntil(() => paid.IsCompleted, 600));
        Assert.Equal((gold, points), (StatsManager.GoldCount, StatsManager.PointCount));
        Assert.True(level.Completed);
    }

    [Fact]
    public void AnAdLockOpensAfterItsCountOfGrantedVideosAndAnUngrantedOneCountsNothing()
    {
        using var kit = new LevelKit();
        var level = Level("x", tags: TAG_ADUNLOCK);
        level.AdUnlockCount = 2;
        level.Init(1, null);
        kit.Step();
        var calls = 0;

        kit.GrantVideos = false;
        level.UnlockAdLock(() => calls++);
        Assert.Equal((0, 0), (level.CurrentAdCount, calls));
        kit.GrantVideos = true;
        level.UnlockAdLock(() => calls++);
        // The first granted video runs the callback but leaves the lock shut, at 1 of 2.
        Assert.Equal((1, false), (level.CurrentAdCount, level.Available));
        level.UnlockAdLock(() => calls++);
        Assert.Equal((2, true, 2), (level.CurrentAdCount, level.Available, calls));
        level.UnlockAdLock(() => calls++);
        // Three videos were shown, one ungranted and two granted. The last call came after the
        // lock had opened, so it showed none and ran no callback.
        Assert.Equal((3, 2), (kit.Videos.Count, calls));
    }

    [Fact]
    public void OnlyTheNewestUnlockedNormalLevelFromTheThirdOnMaySkipAndSkippingOpensTheNext()
    {
        var levels = Enumerable.Range(1, 5).Select(i => Level("n" + i)).ToArray();
        using var kit = new LevelKit();
        kit.Build(LevelKit.Catalogue(levels));
        // Completing n1 to n3 leaves n4 as the newest open level.
        for (var i = 0; i < 3; i++) _ = levels[i].LevelComplete(false);
        Assert.Equal(4, StatsManager.LastUnlockedLevel);
        Assert.Equal([false, false, false, true, false], levels.Select(l => l.CanSkip()));

        levels[3].SkipLevel(null);
        Assert.True(levels[4].Unlocked);
        // Skipping opens n5 but leaves n4 incomplete, so n4 can still be completed later.
        Assert.False(levels[3].Completed);
        // The last level has nothing to skip to.
        Assert.False(levels[4].CanSkip());
        Assert.Equal(["LevelSkip"], kit.Videos);
    }

    [Fact]
    public void ATimeLockAndAnAnimationOnlySetTheirBitsOnLevelsThatHaveThem()
    {
        using var kit = new LevelKit();
        LevelTitleInfo timed = Level("t", LevelType.TimeUnlockLevel, TAG_NEEDPLAYANIM), plain = Level("p");
        timed.Init(1, null);
        plain.Init(1, null);
        plain.UnlockTimeLock();
        plain.UnlockAnimPlayed();
        // Init alone sets no bits, and both calls are ignored because plain has neither the time
        // lock type nor the animation tag.
        Assert.Equal(0, plain.levelState!.value.StateFlag);
        timed.UnlockTimeLock();
        timed.UnlockAnimPlayed();
        Assert.Equal(STATE_LEVELTIMEUNLOCKED | STATE_LEVELANIMPLAYED, timed.levelState!.value.StateFlag);
        // plain counts as having played its animation without the bit, since it has none to play.
        Assert.True(timed.AnimPlayed && timed.TimeUnlocked && plain.AnimPlayed);
    }

    // first played, first complete, second complete → where the run begins
    [Theory]
    [InlineData(false, false, false, "MangaScene")]
    [InlineData(true, false, false, "Scene_first")]
    [InlineData(true, true, false, "Scene_second")]
    [InlineData(true, true, true, "HomeScene_Old")]
    public void TheFirstScreenFollowsTheOpeningLevels(bool firstPlayed, bool firstComplete, bool secondComplete, string scene)
    {
        LevelTitleInfo first = Level("first"), second = Level("second");
        // The levels are passed in so that their scenes are listed in the settings, beside home
        // and comic.
        using var kit = new LevelKit(first, second);
        first.Init(1, second);
        second.Init(2, null);
        var bits = STATE_LEVELUNLOCK | (firstPlayed ? STATE_LEVELPLAYED : 0) | (firstComplete ? STATE_LEVELCOMPLETE : 0);
        first.levelState!.SetValue(new LevelState(bits), true);
        if (secondComplete) second.levelState!.SetValue(new LevelState(STATE_LEVELUNLOCK | STATE_LEVELCOMPLETE), true);
        // The settings ask for the route before the catalogue has loaded; it is taken once the catalogue is up
        // (the save store has started the sound service by then).
        LevelTitleInfoController.RouteFirstScreen(kit.Settings);
        kit.Step(5);
        Assert.Null(SceneManagementSystem.CurrentScene);
        // Catalogue takes its first two arguments as FirstLevel and SecondLevel, so their order
        // matters here.
        kit.Build(LevelKit.Catalogue(first, second));
        Assert.True(kit.Host.Engine.StepUntil(() => SceneManagementSystem.CurrentScene != null, 10));
        Assert.Equal(scene, SceneManagementSystem.CurrentScene!.name);
        // Only a level's own scene sets the current level data; for the comic and home screens it
        // must stay null.
        Assert.Equal(scene.StartsWith("Scene_"), LevelManager.CurrentLevelData != null);
    }
}
