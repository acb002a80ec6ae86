/*
 * Checks achievements from trigger to payout, reading results from the save data, the stats
 * counters and the splashes recorded in _splashes. Entry makes a table row, Collection turns rows
 * into an initialised collection, and a test then unlocks records through a trigger, a level node
 * or a direct Unlock. The kit starts unbuilt, so a test calls _kit.Build() itself and decides
 * whether the collection exists before or after that point. Saved state is a set of bits under
 * "Ach_" plus the ID: unlocked, and later also rewarded.
 */
using static AchievementCollection.Data;
using static AchievementData;

namespace Roomlight.Game.Tests.Ui.Meta;

public sealed class AchievementTests : IDisposable
{
    /// <summary>
    /// Left unbuilt so that the constructor can put the texts into the settings before Build, and
    /// so that the first test can watch readiness change from false to true.
    /// </summary>
    private readonly MetaKit _kit = new(build: false);
    /// <summary>
    /// These IDs are what Entry's trigger argument refers to. A test crosses a limit in known
    /// steps: gold goes 60, then 120 against 100, and points stand at 20 or 40 against 30.
    /// </summary>
    private readonly DataTriggerCollection _data = new()
    {
        dataList =
        {
            new() { ID = "gold100", TargetDataType = DataTriggerCollection.Data.DataType.GoldCount, CompareValue = 100 },
            new() { ID = "points30", TargetDataType = DataTriggerCollection.Data.DataType.PointCount, CompareValue = 30 },
        },
    };
    /// <summary>
    /// The target key must equal the key MetaKit gives its Second level, or clearing that level
    /// would unlock nothing.
    /// </summary>
    private readonly LevelTriggerCollection _levels = new()
    {
        dataList = { new() { ID = "secondClear", TargetLevelKey = "second", Trigger = LevelTriggerCollection.Data.TriggerType.Complete } },
    };
    private readonly List<string> _splashes = new();

    public AchievementTests()
    {
        // The text IDs follow Entry's "t_" and "d_" prefixes. Just the "gold" entry has texts
        // here, so name and description are compared for that one alone.
        _kit.Level.Settings.MlsCollection = new MLSCollection
        {
            dataList =
            {
                new() { ID = "t_gold", MLS = new MultiLanguageString("") { English = "Gold digger" } },
                new() { ID = "d_gold", MLS = new MultiLanguageString("") { English = "Earn 100 gold" } },
            },
        };
        // The event is static, so it reports unlocks from whichever collection raises them, in
        // order. A repeated ID in the list therefore means a repeated splash.
        AchievementCollection.Unlocking += a => _splashes.Add(a.ID);
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Builds one table row whose text IDs derive from the ID: "gold" gives "t_gold" and "d_gold".
    /// With no rewards passed, RewardList gains no lines, which the "bare" entry relies on.
    /// </summary>
    private static AchievementCollection.Data Entry(string id, string trigger, params (RewardType Type, int Count)[] rewards)
    {
        var e = new AchievementCollection.Data { ID = id, CompleteTriggerID = trigger, TitleMLSID = "t_" + id, DescriptionMLSID = "d_" + id };
        foreach (var (type, count) in rewards) e.RewardList.Add(new RewardData { RewardType = type, RewardCount = count });
        return e;
    }

    /// <summary>
    /// Both trigger tables and the entries are in place before Init, which reports entries lacking
    /// a reward or a known trigger. StateTitle "Ach" is the first half of the save keys that Saved
    /// reads, so the two must change together.
    /// </summary>
    private AchievementCollection Collection(params AchievementCollection.Data[] entries)
    {
        var c = new AchievementCollection { StateTitle = "Ach", AssetKey = "test/achievements", _dataTriggerCollection = _data, _levelTriggerCollection = _levels };
        c.dataList.AddRange(entries);
        c.Init();
        return c;
    }

    /// <summary>
    /// A missing value and a stored locked state both read as 0. A test that must tell them apart
    /// reads the key with another default, such as -1.
    /// </summary>
    private static int Saved(string id) => SaveHandler.GetSystemData("Ach_" + id, 0);

    private AchievementData Record(AchievementCollection c, string id) => c.GetAchievements().Single(a => a.ID == id);

    /// <summary>
    /// The collection is initialised before the kit is built, so its triggers can arm only when
    /// readiness arrives. Entries then unlock by gold and by a level clear, while the points entry
    /// stays short of its limit.
    /// </summary>
    [Fact]
    public void TriggersArmOnceTheTablesAreReadyAndUnlockWithOneSplashEach()
    {
        var c = Collection(Entry("gold", "gold100", (RewardType.Tip, 1)), Entry("second", "secondClear", (RewardType.Gold, 50)),
            Entry("points", "points30", (RewardType.Point, 5)));
        var ready = new List<bool>();
        AchievementCollection.OnInitFinish.Subscribe(ready.Add);
        Assert.Same(c, AchievementCollection.Instance);
        // Subscribing delivers the current value at once, which is false because the kit is not
        // built. Build then adds the true.
        Assert.Equal([false], ready);

        _kit.Build();
        Assert.Equal([false, true], ready);
        // The first 60 stays under the limit of 100; the second brings the gain to 120 and unlocks
        // the entry.
        _ = StatsManager.ChangeGoldCount(60);
        Assert.Equal(0, Saved("gold"));
        _ = StatsManager.ChangeGoldCount(60);
        Assert.Equal(STATE_UNLOCKED, Saved("gold"));

        // The second level's trigger is its clear, from any kind of entry.
        _kit.Clear(_kit.First);
        _kit.Clear(_kit.Second);
        Assert.Equal(STATE_UNLOCKED, Saved("second"));
        // The two clears paid 20 points; 30 is not reached yet.
        Assert.Equal(0, Saved("points"));

        // An unlock again, by a level's node, shows no second splash.
        c.GetAchievement("gold")!.Unlock();
        Assert.Equal(["gold", "second"], _splashes);
        Assert.Equal(STATE_UNLOCKED, Saved("gold"));
    }

    /// <summary>
    /// GetAchievements does two jobs here: it unlocks entries whose trigger condition already
    /// holds, then sorts the result. The 40 points are earned before the collection exists, so no
    /// later change would announce them.
    /// </summary>
    [Fact]
    public void AListBuiltWhileATriggerAlreadyPassesUnlocksItAndSortsRewardsWaitingFirst()
    {
        _kit.Build();
        _ = StatsManager.ChangePointCount(40);
        // Armed after the points were reached: the stream waits for the next change, the list catches it up.
        var c = Collection(Entry("locked1", "secondClear", (RewardType.Gold, 1)), Entry("rewarded", "nowhere", (RewardType.Gold, 1)),
            Entry("points", "points30", (RewardType.Point, 5)), Entry("gold", "gold100", (RewardType.Gold, 10), (RewardType.Tip, 2)),
            Entry("locked2", "gold100", (RewardType.Gold, 1)));
        // States are written straight to the save after Init, and the records built by
        // GetAchievements pick them up.
        SaveHandler.SetSystemData("Ach_rewarded", STATE_UNLOCKED | STATE_REWARDED, true);
        SaveHandler.SetSystemData("Ach_gold", STATE_UNLOCKED, true);
        SaveHandler.SetSystemData("Ach_locked2", 0, true);
        _data.dataList.Add(new() { ID = "never", TargetDataType = DataTriggerCollection.Data.DataType.GoldCount, CompareValue = 1_000_000 });
        c.dataList[4].CompleteTriggerID = "never";

        var list = c.GetAchievements();
        Assert.Equal(["points", "gold", "rewarded", "locked1", "locked2"], list.Select(a => a.ID));
        // OrderPriority is the row's index in dataList. Unlocked rows with a waiting reward come
        // first (2, 3), then the rewarded one (1), then the locked ones (0, 4); inside a group the
        // table order holds.
        Assert.Equal([2, 3, 1, 0, 4], list.Select(a => a.OrderPriority));
        Assert.Equal(["points"], _splashes);
        Assert.Equal(STATE_UNLOCKED, Saved("points"));

        // Built again: no second splash. One reward reads as a second of none.
        var points = c.GetAchievements()[0];
        Assert.Equal(["points"], _splashes);
        Assert.Equal((AchievementRewardType.Point, 5, AchievementRewardType.NULL, 0), (points.Reward1Type, points.Reward1Count, points.Reward2Type, points.Reward2Count));
        var gold = c.GetAchievements()[1];
        Assert.Equal(("Gold digger", "Earn 100 gold"), (gold.AchievementName, gold.AchievementDescription));
        Assert.Equal((AchievementRewardType.Gold, 10, AchievementRewardType.Tip, 2), (gold.Reward1Type, gold.Reward1Count, gold.Reward2Type, gold.Reward2Count));
    }

    /// <summary>
    /// The last four columns are gains, not totals. Two tips and 50 gold, doubled, give 4 tips, of
    /// which 2 count as from ads, and 100 gold.
    /// </summary>
    public static TheoryData<RewardType, int, RewardType?, int, bool, int, int, int, int> RewardCases => new()
    {
        // first, second (none), doubled → gold, tips, tips from ads, points gained
        { RewardType.Gold, 100, null, 0, false, 100, 0, 0, 0 },
        { RewardType.Gold, 100, null, 0, true, 200, 0, 0, 0 },
        { RewardType.Tip, 2, RewardType.Gold, 50, false, 50, 2, 0, 0 },
        // A doubled tip reward counts the base amount as obtained through a video.
        { RewardType.Tip, 2, RewardType.Gold, 50, true, 100, 4, 2, 0 },
        // Points are never doubled.
        { RewardType.Point, 20, null, 0, true, 0, 0, 0, 20 },
        { RewardType.Gold, 30, RewardType.Point, 15, true, 60, 0, 0, 15 },
    };

    /// <summary>
    /// Runs the payout twice on one record and expects the gains of a single run, which shows that
    /// the taken state blocks a repeat.
    /// </summary>
    [Theory, MemberData(nameof(RewardCases))]
    public void TheRewardPaysEachLineOnceSingleOrDoubled(RewardType first, int count1, RewardType? second, int count2, bool doubled,
        int gold, int tips, int fromAds, int points)
    {
        _kit.Build();
        var entry = second is { } s ? Entry("a", "nowhere", (first, count1), (s, count2)) : Entry("a", "nowhere", (first, count1));
        var c = Collection(entry);
        var a = c.GetAchievement("a")!;
        a.Unlock();
        // Counting starts after Unlock, so the expected single change belongs to the payout; the
        // second GetAllReward adds none.
        var changes = 0;
        a.OnStateChange += () => changes++;
        int gold0 = StatsManager.GoldCount, tips0 = StatsManager.TipCount, ads0 = StatsManager.AdObtainedTipCount, points0 = StatsManager.PointCount;

        // The task is complete on return because MetaKit turns the fly-ins off; with slow ones it
        // stays pending, as the next test shows.
        Assert.True(a.GetAllReward(doubled, false).IsCompleted);
        Assert.True(a.GetAllReward(doubled, false).IsCompleted);

        Assert.Equal((gold, tips, fromAds, points),
            (StatsManager.GoldCount - gold0, StatsManager.TipCount - tips0, StatsManager.AdObtainedTipCount - ads0, StatsManager.PointCount - points0));
        Assert.Equal(1, changes);
        Assert.Equal(STATE_UNLOCKED | STATE_REWARDED, Saved("a"));
        // Another record of the same achievement reads it taken and pays nothing.
        Assert.True(c.GetAchievement("a")!.RewardObtained);
    }

    /// <summary>
    /// Fixes the order of a payout: state and stats are written first, the animation follows, and
    /// OnStateChange comes last. Moving the writes behind the fly-in would lose the reward if the
    /// game closed in between.
    /// </summary>
    [Fact]
    public void TheTakenBitAndEveryRewardAreStoredInOneFrameBeforeAnyFlyIn()
    {
        _kit.Build();
        var c = Collection(Entry("a", "nowhere", (RewardType.Gold, 40), (RewardType.Tip, 3)));
        var a = c.GetAchievement("a")!;
        a.Unlock();
        // The fly-ins take their time; the player quits while the first is still in the air.
        var landing = new Subject<Unit>();
        // Replaces the instant fly-ins with ones that end at the next value of landing, so the
        // test holds the payout in mid-air until OnNext.
        FlyIn.Use((_, _) => landing.Take(1));
        int gold0 = StatsManager.GoldCount, tips0 = StatsManager.TipCount;
        var changes = 0;
        a.OnStateChange += () => changes++;

        var granting = a.GetAllReward(false, false);

        Assert.False(granting.IsCompleted);
        Assert.Equal(STATE_UNLOCKED | STATE_REWARDED, Saved("a"));
        Assert.Equal((40, 3), (StatsManager.GoldCount - gold0, StatsManager.TipCount - tips0));
        Assert.Equal(0, changes);
        landing.OnNext(Unit.Default);
        Assert.True(granting.IsCompleted);
        Assert.Equal(1, changes);
    }

    /// <summary>
    /// With the second argument true, the payout depends on a video. A refused video leaves the
    /// entry unlocked and unpaid, so a later attempt can still pay 2 × 40 = 80.
    /// </summary>
    [Fact]
    public void ADoubleByVideoPaysOnlyWhenTheVideoRewardsAndOnlyOnce()
    {
        _kit.Build();
        var c = Collection(Entry("a", "nowhere", (RewardType.Gold, 40)));
        var a = c.GetAchievement("a")!;
        a.Unlock();
        var gold0 = StatsManager.GoldCount;

        _kit.Level.GrantVideos = false;
        Assert.True(a.GetAllReward(true, true).IsCompleted);
        Assert.Equal(["Achievement"], _kit.Level.Videos);
        Assert.Equal((0, STATE_UNLOCKED), (StatsManager.GoldCount - gold0, Saved("a")));

        _kit.Level.GrantVideos = true;
        a.GetAllReward(true, true);
        Assert.Equal((80, STATE_UNLOCKED | STATE_REWARDED), (StatsManager.GoldCount - gold0, Saved("a")));
        // The first, unwatched video pays nothing when its reward comes late.
        AdvertismentManager.OnRVReward("Achievement");
        // One more frame lets deferred work run before the gold is compared again.
        _kit.Host.Step();
        Assert.Equal(80, StatsManager.GoldCount - gold0);
    }

    /// <summary>
    /// Covers faulty table rows: a missing reward is an error, an unknown trigger a warning, and
    /// neither prevents the records from working.
    /// </summary>
    [Fact]
    public void AnEntryWithoutRewardsAndATriggerInNeitherTableAreNamedOnceAtStart()
    {
        _kit.Build();
        var c = Collection(Entry("bare", "gold100"), Entry("orphan", "nowhere", (RewardType.Gold, 5)));
        Assert.Single(_kit.Host.Errors, e => e.Contains("\"bare\"") && e.Contains("no reward"));
        Assert.Single(_kit.Host.Warnings, w => w.Contains("\"orphan\"") && w.Contains("\"nowhere\""));

        var bare = c.GetAchievements().Single(a => a.ID == "bare");
        Assert.Equal((AchievementRewardType.NULL, 0, AchievementRewardType.NULL, 0), (bare.Reward1Type, bare.Reward1Count, bare.Reward2Type, bare.Reward2Count));
        bare.Unlock();
        var gold0 = StatsManager.GoldCount;
        // With nothing to pay, the call still completes and marks the reward as taken.
        Assert.True(bare.GetAllReward(true, false).IsCompleted);
        Assert.Equal(0, StatsManager.GoldCount - gold0);
        Assert.True(c.GetAchievement("bare")!.RewardObtained);
        Assert.Single(_kit.Host.Errors);

        // A reward of a kind outside its enumeration is named and pays nothing; the other line still does.
        var odd = Entry("odd", "gold100", ((RewardType)7, 9), (RewardType.Gold, 5));
        // Added after Init, so this row is checked when GetAchievement builds its record.
        c.dataList.Add(odd);
        var record = c.GetAchievement("odd")!;
        Assert.Equal((AchievementRewardType.NULL, 0), (record.Reward1Type, record.Reward1Count));
        Assert.Contains(_kit.Host.Errors, e => e.Contains("\"odd\"") && e.Contains("7"));
        record.Unlock();
        Assert.True(record.GetAllReward(false, false).IsCompleted);
        // gold0 dates from before the bare payout, which added nothing, so the 5 comes entirely
        // from the odd entry's valid second line.
        Assert.Equal(5, StatsManager.GoldCount - gold0);
    }

    /// <summary>
    /// The node looks up its achievement by ID through the current collection and sets FinishActing
    /// within OnComplete, even for an unknown ID, which is logged as an error. Completing it twice
    /// shows one splash.
    /// </summary>
    [Fact]
    public void ALevelNodeUnlocksItsAchievementByIdAndFinishesAtOnce()
    {
        _kit.Build();
        Collection(Entry("gold", "gold100", (RewardType.Tip, 1)));
        var action = SceneObject.Create("Node").Add<GetAchievementAction>();
        action.achievementID = "gold";
        action.peopleSound = -1;
        action.OnComplete();
        Assert.True(action.FinishActing);
        Assert.Equal(STATE_UNLOCKED, Saved("gold"));
        Assert.Equal(["gold"], _splashes);
        action.OnComplete();
        Assert.Equal(["gold"], _splashes);

        var unknown = SceneObject.Create("Other").Add<GetAchievementAction>();
        unknown.achievementID = "missing";
        unknown.peopleSound = -1;
        unknown.OnComplete();
        Assert.True(unknown.FinishActing);
        Assert.Contains(_kit.Host.Errors, e => e.Contains("\"missing\""));
    }

    /// <summary>
    /// Text stored where a number is expected must read as locked and stay in the save untouched,
    /// so reading the list may report it but not overwrite it.
    /// </summary>
    [Fact]
    public void ADamagedSavedStateReadsAsLockedAndIsNamedWithoutAnythingElseWritten()
    {
        _kit.Build();
        var c = Collection(Entry("a", "gold100", (RewardType.Gold, 5)), Entry("b", "points30", (RewardType.Tip, 1)));
        SaveHandler.SetSystemData("Ach_a", "scribbled", true);
        _kit.Host.Step();

        var list = c.GetAchievements();

        Assert.DoesNotContain(list, x => x.Unlocked);
        Assert.Contains(_kit.Host.Errors, e => e.Contains("\"Ach_a\""));
        Assert.Equal("scribbled", SaveHandler.GetSystemData("Ach_a", ""));
        // Getting the default -1 back proves that reading the list wrote no state for the
        // undamaged entry either.
        Assert.Equal(-1, SaveHandler.GetSystemData("Ach_b", -1));
        // Its trigger still unlocks it, and that write mends the value.
        _ = StatsManager.ChangeGoldCount(150);
        Assert.Equal(STATE_UNLOCKED, Saved("a"));
    }
}
