/*
 * Exercises the second home's authored tables (furniture, triggers, missions, areas and rewards)
 * from build to save. A test queues records on the kit, calls Build, then reads the result through
 * the static lookups and drives it with level clears, stock changes, bus messages or a moved
 * clock. Mission states run 0 locked, 1 open, 2 complete, 3 claimed: triggers carry a mission up
 * to 2 and only a claim takes it to 3. Anything the build must find already there, such as saved
 * tables, cleared levels or opened chests, is set before Build. The tables are reached statically,
 * so the kit is disposed after each test.
 */
using static NewGameSystemDataCollection;
using RewardType = NewGameSystemDataCollection.RewardData.RewardType;
using TriggerType = NewGameSystemDataCollection.TriggerData.TriggerType;

namespace Roomlight.Game.Tests.Home;

public sealed class SecondHomeTableTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test starts from its own kit
    /// and builds it at most once.
    /// </summary>
    private SecondHomeKit _kit = SecondHomeKit.Basic();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Passes when at least one logged error contains the text, matched by ordinal; the number and
    /// order of errors are not checked.
    /// </summary>
    private void Log(string text) => Assert.Contains(_kit.Host.Errors, e => e.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Covers the plain path: what the build sets by itself, then what one level clear moves on.
    /// Mission "open" has its start met and waits on its end, "locked" waits on its start, and
    /// "none" waits on nothing.
    /// </summary>
    [Fact]
    public void TheBuildFillsEveryTableAndTheMissionsWaitOnTheirTriggers()
    {
        _kit.Furniture("f").Trigger("always", TriggerType.AlwaysTrigger).Trigger("second", TriggerType.LevelComplete, "second")
            .Mission("open", ["always"], ["second"]).Mission("locked", ["second"], []).Mission("none", [], []).Area("a", "always").Area("b", "second")
            .Build();

        Assert.NotNull(GetFurnitureDataByID("f"));
        Assert.NotNull(GetCharacterDataByID("c"));
        Assert.True(GetAreaDataByID("a")!.Unlocked);
        Assert.False(GetAreaDataByID("b")!.Unlocked);
        Assert.Equal(1, SecondHomeKit.State("open"));
        Assert.Equal(0, SecondHomeKit.State("locked"));
        // An empty list passes: unlocked and completed at once.
        Assert.Equal(2, SecondHomeKit.State("none"));
        // Available means open or complete, in authored order; "locked" at 0 is left out, and a
        // claimed mission at 3 is left out too, as the old-save test shows.
        Assert.Equal(["open", "none"], GetAvailableMissions().Select(m => m.ID));

        // The first level is cleared before subscribing, so the count below covers only what the
        // second clear causes.
        _kit.Meta.Clear(_kit.Meta.First);
        var heard = 0;
        OnMissionStateChange.Subscribe(_ => heard++);
        _kit.Meta.Clear(_kit.Meta.Second);
        // Both missions changed in one frame: one notice.
        Assert.Equal(2, SecondHomeKit.State("open"));
        // This mission has an empty end list, so the trigger that unlocks it also completes it: it
        // goes from 0 to 2 without resting at 1.
        Assert.Equal(2, SecondHomeKit.State("locked"));
        Assert.Equal(1, heard);
        Assert.True(GetAreaDataByID("b")!.Unlocked);
        Assert.Equal(new Dictionary<string, int> { ["open"] = 2, ["locked"] = 2, ["none"] = 2 }, SecondHomeKit.SavedMissions());
        Assert.Empty(_kit.Host.Errors);
    }

    /// <summary>
    /// Merges a save with authored tables that differ from it on both sides: "gone" exists only in
    /// the save, "new" and "newf" only in the tables, "old" and "oldf" in both.
    /// </summary>
    [Fact]
    public void AnOldSaveLackingNewerRecordsLoadsAndKeepsWhatItKnows()
    {
        // Saved before Build, which loads it. From its triggers alone "old" would come out at 2,
        // so reading 3 below proves that the saved state wins.
        SaveHandler.SetSystemData(SecondHomeKit.MissionKey, new Dictionary<string, int> { ["gone"] = 1, ["old"] = 3 }, true);
        SaveHandler.SetSystemData(SecondHomeKit.FurnitureKey,
            new Dictionary<string, FurnitureData.StateData> { ["oldf"] = new() { state = 2, date = new DateTime(2026, 1, 1) } }, true);
        // Mission "new" names the trigger "never" before that trigger is added; references are
        // resolved at Build, so the order of these calls is free.
        _kit.Trigger("always", TriggerType.AlwaysTrigger).Mission("old", ["always"], []).Mission("new", ["always"], ["never"])
            .Trigger("never", TriggerType.Unknown).Furniture("oldf").Furniture("newf").Build();

        Assert.Equal(3, SecondHomeKit.State("old"));
        Assert.Equal(1, SecondHomeKit.State("new"));
        Assert.Equal(2, GetFurnitureDataByID("oldf")!.FurnitureState);
        Assert.Equal(0, GetFurnitureDataByID("newf")!.FurnitureState);
        // The record no longer authored stays in the save and is not offered.
        Assert.Equal(["new"], GetAvailableMissions().Select(m => m.ID));
        Assert.Equal(1, SecondHomeKit.SavedMissions()["gone"]);
        // A piece missing from the save gets a record of its own in the build, so the next load
        // finds it.
        Assert.True(SaveHandler.GetSystemData(SecondHomeKit.FurnitureKey, new Dictionary<string, FurnitureData.StateData>()).ContainsKey("newf"));
        Assert.Empty(_kit.Host.Errors);
    }

    /// <summary>
    /// A value of the wrong kind under the table's key must not stop the build: it is logged,
    /// copied to the same key with ".unreadable" added, and replaced by a fresh table.
    /// </summary>
    [Fact]
    public void ASavedTableThatIsNoTableIsKeptAsideAndStartsAfresh()
    {
        SaveHandler.SetSystemData(SecondHomeKit.MissionKey, "not a table", true);
        _kit.Trigger("always", TriggerType.AlwaysTrigger).Mission("m", ["always"], ["never"]).Trigger("never", TriggerType.Unknown).Build();

        Log($"the saved table \"{SecondHomeKit.MissionKey}\" is not a table of its kind");
        Assert.Equal("not a table", SaveHandler.GetSystemData(SecondHomeKit.MissionKey + ".unreadable", ""));
        Assert.Equal(1, SecondHomeKit.State("m"));
        Assert.Equal(1, SecondHomeKit.SavedMissions()["m"]);
    }

    /// <summary>
    /// Each broken record fails for its own reason: an unknown level or mission, text where a
    /// number belongs, a counter or mini-game number that is not known, a missing trigger, a
    /// repeated id, or a reward whose plain value cannot be used. Build must still finish.
    /// </summary>
    [Fact]
    public void BrokenRecordsAreLoggedAndSkippedWhileTheRestWorks()
    {
        _kit.Trigger("always", TriggerType.AlwaysTrigger)
            .Trigger("lvl", TriggerType.LevelComplete, "no_level")
            .Trigger("num", TriggerType.StatsTrigger, "1", "many")
            .Trigger("kind", TriggerType.StatsTrigger, "9", "1")
            .Trigger("mini", TriggerType.MiniGameTrigger, "7")
            .Trigger("gone", TriggerType.MissionCompleteTrigger, "no_mission")
            .Mission("bad", ["always", "missing"], [])
            .Mission("good", ["always"], [])
            .Mission("bad", ["always"], [])
            .Area("area", "missing")
            .Reward("amount", RewardType.Gold, "ten", "20")
            .Reward("piece", RewardType.Furniture, "nothing", "nothing")
            .Build();

        foreach (var text in new[]
                 {
                     "Cannot find level with key no_level", "Cannot convert many into integer", "Cannot initialize trigger kind",
                     "Cannot initialize trigger mini", "Cannot find mission with ID no_mission", "Cannot initialize mission bad",
                     "Cannot initialize area area", "the mission id \"bad\" is given twice",
                     "reward \"amount\" cannot pay: its plain amount \"ten\"", "reward \"piece\" cannot pay: its plain furniture \"nothing\"",
                 })
            Log(text);
        // The healthy mission between the two "bad" ones still opens and completes, so one failure
        // does not end the loop over the records.
        Assert.Equal(2, SecondHomeKit.State("good"));
    }

    /// <summary>
    /// The change names show which stock a counter follows: 1 gold, 2 tips, 3 points, 6 energy.
    /// Tips and energy count what is spent, not what is held: "tips+5" then "tips-1" gives 1, short
    /// of 2, and a second "tips-1" reaches it. Two "energy-3" give 6, past 5. A threshold of 0 is
    /// met at the build.
    /// </summary>
    public static TheoryData<string, string, string[], bool, bool> StatsCases => new()
    {
        // counter, threshold, changes, fired before the changes, fired after
        { "1", "100", ["gold+150"], false, true },
        { "1", "0", [], true, true },
        { "2", "2", ["tips+5", "tips-1"], false, false },
        { "2", "2", ["tips+5", "tips-1", "tips-1"], false, true },
        { "3", "30", ["points+20", "points+20"], false, true },
        { "6", "5", ["energy-3", "energy-3"], false, true },
    };

    [Theory, MemberData(nameof(StatsCases))]
    public void StatsTriggersFireOnceTheirCounterReachesTheThreshold(string counter, string threshold, string[] changes, bool before, bool after)
    {
        _kit.Trigger("t", TriggerType.StatsTrigger, counter, threshold).Build();
        var t = S.triggerDic["t"];
        Assert.Equal(before, t.Fired);
        foreach (var op in changes)
        {
            // The slice starts at the sign and so keeps it: "gold+150" parses to 150 and "tips-1"
            // to -1, while the part before the sign picks the stock below.
            var amount = int.Parse(op[op.IndexOfAny(['+', '-'])..], System.Globalization.CultureInfo.InvariantCulture);
            switch (op[..op.IndexOfAny(['+', '-'])])
            {
                case "gold": _ = StatsManager.ChangeGoldCount(amount); break;
                case "tips": _ = StatsManager.ChangeTipCount(amount, 0); break;
                case "points": _ = StatsManager.ChangePointCount(amount); break;
                case "energy": StatsManager.ChangeEnergyCount(amount); break;
            }
        }
        Assert.Equal(after, t.Fired);
    }

    /// <summary>
    /// Triggers have two ways to fire: at the build, for what had already happened, and later, on a
    /// message or state change. The first half checks the catch-up, the second the live route.
    /// </summary>
    [Fact]
    public void EventTriggersCatchUpOnWhatHappenedAndFireOnWhatComes()
    {
        // One opened chest is below the threshold of 2 that the "keepsakes" trigger asks for, so
        // it stays unfired at the build.
        var chests = new FakeChests { Opened = 1 };
        SecondHomeChests.Use(chests);
        _kit.Meta.Clear(_kit.Meta.First);
        SaveHandler.SetSystemData(SecondHomeKit.MissionKey, new Dictionary<string, int> { ["done"] = 3 }, true);
        // A preparing time of 0 lets StartProduce work straight after OnObtain, without moving the
        // clock.
        _kit.Furniture("f", prepare: 0)
            .Trigger("first", TriggerType.LevelComplete, "first").Trigger("second", TriggerType.LevelComplete, "second")
            .Trigger("daily", TriggerType.OncePerDay)
            .Trigger("done", TriggerType.MissionCompleteTrigger, "done").Trigger("later", TriggerType.MissionCompleteTrigger, "claim")
            .Trigger("producing", TriggerType.StatsTrigger, "5", "1")
            .Trigger("keepsakes", TriggerType.StatsTrigger, "4", "2")
            .Trigger("sudoku", TriggerType.MiniGameTrigger, "1").Trigger("2048", TriggerType.MiniGameTrigger, "2").Trigger("story", TriggerType.MiniGameTrigger, "3")
            .Trigger("always", TriggerType.AlwaysTrigger)
            .Mission("done", ["always"], []).Mission("claim", ["always"], [])
            .Build();
        var t = S.triggerDic;
        // A fresh save's first start is a new day.
        Assert.True(StatsManager.IsNewDay);
        Assert.True(t["first"].Fired);
        Assert.True(t["done"].Fired);
        Assert.True(t["daily"].Fired);
        // "later" is unfired although its mission "claim" is already complete at 2: a mission
        // trigger waits for the claim, state 3, which the saved "done" already has.
        Assert.False(t["second"].Fired || t["later"].Fired || t["producing"].Fired || t["keepsakes"].Fired);

        _kit.Meta.Clear(_kit.Meta.Second);
        GetMissionDataByID("claim")!.GetReward(false);
        var f = GetFurnitureDataByID("f")!;
        f.OnObtain();
        f.StartProduce();
        // Setting the field notifies nobody, so the panel message that follows is published before
        // the trigger is expected to have seen the second chest.
        chests.Opened = 2;
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.AdCollectionPanel));
        Assert.Equal([true, true, true, true], new[] { "second", "later", "producing", "keepsakes" }.Select(id => t[id].Fired));

        // Mini-game triggers fire at each occurrence; the 2048 one on its panel's open and close alike.
        var counts = new[] { "sudoku", "2048", "story" }.ToDictionary(id => id, id =>
        {
            var n = 0;
            t[id].OnTrigger.Subscribe(_ => n++);
            return (Func<int>)(() => n);
        });
        Assert.All(counts.Values, c => Assert.Equal(0, c()));
        for (var i = 0; i < 2; i++)
        {
            MessageBus.Publish(new EventMessage(EventMessage.EventType.Custom, "SudokuComplete"));
            // The first round opens the 2048 panel and the second closes it, so that trigger
            // reaches 2 only if both count.
            MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.Minigame_2048, i == 1));
            MessageBus.Publish(new EventMessage(EventMessage.EventType.SLGameClear));
        }
        Assert.All(counts.Values, c => Assert.Equal(2, c()));
        // A late subscriber hears at once that it fired.
        var late = 0;
        t["first"].OnTrigger.Subscribe(_ => late++);
        Assert.Equal(1, late);
        Assert.Empty(_kit.Host.Errors);
    }

    /// <summary>
    /// Builds one mission that is complete from the start, since its trigger has fired and its end
    /// list is empty. It calls Build itself, so rewards must be queued on the kit before it.
    /// </summary>
    private NewGameSystemDataCollection.MissionData Complete(string reward)
    {
        _kit.Trigger("always", TriggerType.AlwaysTrigger).Mission("m", ["always"], [], reward).Build();
        var m = GetMissionDataByID("m")!;
        Assert.Equal(2, m.MissionState);
        return m;
    }

    /// <summary>
    /// The doubled amount is a value of its own and not computed from the plain one: 5 tips pair
    /// with 8.
    /// </summary>
    public static TheoryData<RewardType, string, string, bool, int> PayCases => new()
    {
        // type, plain, doubled, doubled claim, expected change of that stock
        { RewardType.Gold, "10", "20", false, 10 },
        { RewardType.Gold, "10", "20", true, 20 },
        { RewardType.Tip, "5", "8", false, 5 },
        { RewardType.Energy, "7", "14", true, 14 },
        { RewardType.Point, "3", "6", false, 3 },
    };

    /// <summary>
    /// Claims twice in a row. The first claim moves the mission to 3, so the second must neither
    /// pay nor show a video; a doubled claim therefore leaves exactly one "Mission" entry.
    /// </summary>
    [Theory, MemberData(nameof(PayCases))]
    public void AClaimPaysItsRewardOnceAndTheDoubledOneThroughAVideo(RewardType type, string single, string doubled, bool isDouble, int expected)
    {
        _kit.Reward("r", type, single, doubled);
        var m = Complete("r");
        int Stock() => type switch
        {
            RewardType.Gold => StatsManager.GoldCount,
            RewardType.Tip => StatsManager.TipCount,
            RewardType.Energy => StatsManager.EnergyCount,
            _ => StatsManager.PointCount,
        };
        var before = Stock();
        m.GetReward(isDouble);
        m.GetReward(isDouble);
        Assert.Equal(before + expected, Stock());
        Assert.Equal(3, m.MissionState);
        Assert.Equal(isDouble ? ["Mission"] : [], _kit.Videos);
    }

    /// <summary>
    /// The doubled value is 3, so half of it in whole numbers is 1; the plain 5 would have given 2.
    /// The rise of 1 thus proves both the rounding down and that the doubled value was paid, even
    /// though the showing tutorial spares the video.
    /// </summary>
    [Fact]
    public void ATipRewardCountsHalfItsTipsAsFromVideosAndATutorialDoublesWithoutOne()
    {
        _kit.Reward("tips", RewardType.Tip, "5", "3");
        var m = Complete("tips");
        var fromAds = SaveHandler.GetSystemData("AdObtainedTipCountTitle", 0);
        GameSession.Of<TutorialManager.State>().Showing = true;
        m.GetReward(true);
        Assert.Empty(_kit.Videos);
        Assert.Equal(fromAds + 1, SaveHandler.GetSystemData("AdObtainedTipCountTitle", 0));
        Assert.Equal(3, m.MissionState);
    }

    /// <summary>
    /// Covers an amount that is no number, a furniture id that is not in the table, and a reward
    /// type that pays nothing. The mission must stay at 2, so that a claim which paid nothing is
    /// not used up.
    /// </summary>
    [Theory]
    [InlineData(RewardType.Gold, "ten")]
    [InlineData(RewardType.Furniture, "no_such_piece")]
    [InlineData(RewardType.Unknown, "5")]
    public void AClaimThatCannotPayLeavesTheMissionComplete(RewardType type, string context)
    {
        _kit.Reward("bad", type, context, context);
        var m = Complete("bad");
        m.GetReward(false);
        Assert.Equal(2, m.MissionState);
        Log("could not pay; its mission stays complete");
        Log("reward \"bad\" cannot pay");
    }

    /// <summary>
    /// "open" is refused for its state, 1 instead of 2; "lost" is complete but names a reward that
    /// does not exist. Neither may change state or gold.
    /// </summary>
    [Fact]
    public void AClaimOutsideTheCompleteStateOrWithoutAKnownRewardDoesNothing()
    {
        _kit.Trigger("always", TriggerType.AlwaysTrigger).Trigger("never", TriggerType.Unknown)
            .Mission("open", ["always"], ["never"]).Mission("lost", ["always"], [], "no_reward").Build();
        var gold = StatsManager.GoldCount;
        GetMissionDataByID("open")!.GetReward(false);
        GetMissionDataByID("lost")!.GetReward(false);
        Assert.Equal(1, SecondHomeKit.State("open"));
        Assert.Equal(2, SecondHomeKit.State("lost"));
        Assert.Equal(gold, StatsManager.GoldCount);
        Log("Cannot find reward with ID no_reward");
    }

    /// <summary>
    /// Moves the wall clock without running a frame, so what follows shows that furniture works out
    /// its times when asked, not by ticking.
    /// </summary>
    private void After(double seconds) => _kit.Host.Engine.WallClock.UtcNow += TimeSpan.FromSeconds(seconds);

    /// <summary>
    /// Walks one piece through its states: 0 not obtained, 1 preparing, 2 producing. A call made
    /// too early, or repeated, leaves the state alone.
    /// </summary>
    [Fact]
    public void FurniturePreparesProducesAndStoresAtMostItsLimit()
    {
        _kit.Furniture("f", prepare: 100, production: 60, max: 3).Build();
        var f = GetFurnitureDataByID("f")!;
        var changes = 0;
        f.OnFurnitureStateChange += () => changes++;
        f.StartProduce();
        Assert.Equal(0, f.FurnitureState);
        f.OnObtain();
        // The second obtain is ignored; the single change counted below shows that no further
        // notice is raised.
        f.OnObtain();
        Assert.Equal((1, 1), (f.FurnitureState, changes));
        After(50);
        f.StartProduce();
        Assert.Equal(1, f.FurnitureState);
        // Two waits of 50 s make up the 100 s of preparing, so the start refused halfway now
        // succeeds.
        After(50);
        f.StartProduce();
        Assert.Equal(2, f.FurnitureState);

        // One unit comes per full 60 s: 100 s give 1. After 250 s it would be 4, but the limit
        // holds it at 3.
        After(100);
        Assert.Equal(1, f.GetStoredEnergyCount());
        After(150);
        Assert.Equal(3, f.GetStoredEnergyCount());
        var energy = StatsManager.EnergyCount;
        f.GetStoredEnergy();
        Assert.Equal(energy + 3, StatsManager.EnergyCount);
        Assert.Equal(0, f.GetStoredEnergyCount());
        // Collecting starts the count anew. The 250 s before it left 10 s over; were those kept,
        // 59 s more would make 69 and yield a unit, but 0 is expected.
        After(59);
        Assert.Equal(0, f.GetStoredEnergyCount());
        var saved = SaveHandler.GetSystemData(SecondHomeKit.FurnitureKey, new Dictionary<string, FurnitureData.StateData>())["f"];
        Assert.Equal(2, saved.state);
    }

    /// <summary>
    /// Skipping works only while the piece is preparing: before it is obtained no video is shown.
    /// The clock never moves, so production can start only because the video ended the long wait.
    /// </summary>
    [Fact]
    public void FastPreparingByVideoLetsProductionStartAtOnce()
    {
        _kit.Furniture("f", prepare: 100000).Build();
        var f = GetFurnitureDataByID("f")!;
        f.SkipPrepareStep();
        Assert.Empty(_kit.Videos);
        f.OnObtain();
        f.SkipPrepareStep();
        Assert.Equal(["Furniture"], _kit.Videos);
        f.StartProduce();
        Assert.Equal(2, f.FurnitureState);
    }

    /// <summary>
    /// Stands in for the chest side with a count the test can change at any time.
    /// </summary>
    private sealed class FakeChests : ISecondHomeChests
    {
        public int Opened;
        /// <summary>
        /// Emits true to each subscriber at once, so code waiting for the chests to be ready goes
        /// on without a frame passing.
        /// </summary>
        public Observable<bool> OnInitFinish => Observable.Return(true);
        public int CollectionObtainedCount => Opened;
        public object? GetTimeCountingData() => null;
        public bool unActionalCollection => false;
        public object? GetUnActionalData() => null;
    }
}
