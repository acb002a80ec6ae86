/*
 * Drives the counter and level trigger tables through a headless kit and checks when a trigger
 * signals and when its check passes. Each test builds a small table, subscribes a counting
 * function to a trigger, then changes statistics, plays levels or publishes messages and reads the
 * count. Two answers are kept apart throughout: CheckPassed looks at the present state, while the
 * signal comes only at a moment the trigger listens to. Subscriptions therefore have to be made
 * before the change under test.
 */
using Roomlight.Game.Tests.Level;
using static DataTriggerCollection.Data;

namespace Roomlight.Game.Tests.Ui.Meta;

public sealed class TriggerTableTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each fact and theory row
    /// starts with its own kit and disposes it afterwards.
    /// </summary>
    private readonly MetaKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private static DataTriggerCollection Table(DataType type, CompareType compare, int value, string id = "t") => new()
    {
        dataList = { new DataTriggerCollection.Data { ID = id, TargetDataType = type, DataCompareType = compare, CompareValue = value } },
    };

    private static LevelTriggerCollection Levels(params (string Id, string Key, LevelTriggerCollection.Data.TriggerType Trigger)[] records)
    {
        var table = new LevelTriggerCollection();
        foreach (var (id, key, trigger) in records) table.dataList.Add(new() { ID = id, TargetLevelKey = key, Trigger = trigger });
        return table;
    }

    /// <summary>Counts the signals of a trigger from now on.</summary>
    private static Func<int> Count(Observable<Unit> trigger)
    {
        // Both lambdas capture this local, so the returned function gives the live count, not the
        // value at subscription.
        var n = 0;
        trigger.Subscribe(_ => n++);
        return () => n;
    }

    /// <summary>
    /// Splits an operation at its sign, which stays with the number: "gold-50" gives the name
    /// "gold" and the amount -50. An operation without a sign throws, because the index is then -1.
    /// </summary>
    private static void Apply(string op)
    {
        var amount = int.Parse(op[(op.IndexOfAny(['+', '-']))..], System.Globalization.CultureInfo.InvariantCulture);
        Task change = op[..op.IndexOfAny(['+', '-'])] switch
        {
            "gold" => StatsManager.ChangeGoldCount(amount),
            "tips" => StatsManager.ChangeTipCount(amount, 0),
            "points" => StatsManager.ChangePointCount(amount),
            var other => throw new ArgumentException(other),
        };
        // Callers read the trigger count straight after this method, so the change must have
        // finished synchronously.
        Assert.True(change.IsCompleted);
    }

    /// <summary>
    /// Greater includes equality: the spent tips reach 1 and then 2 against a value of 2, and fire
    /// at index 3. In the first gold row the total goes 60, 60, 120, so the value of 100 is passed
    /// at index 2 although the purse then holds only 70.
    /// </summary>
    public static TheoryData<DataType, CompareType, int, string[], int> CounterCases => new()
    {
        // counter, comparison, value, changes in order, index of the change that fires (-1: none)
        // Gold ever earned: spending lowers the purse but not the total, and never fires.
        { DataType.GoldCount, CompareType.Greater, 100, ["gold+60", "gold-50", "gold+60"], 2 },
        { DataType.GoldCount, CompareType.Greater, 100, ["gold+100"], 0 },
        { DataType.GoldCount, CompareType.Less, 10, ["gold+60", "gold-60"], -1 },
        // Tips spent, not tips held: gaining never fires.
        { DataType.TipCount, CompareType.Greater, 2, ["tips+5", "tips-1", "tips+3", "tips-1"], 3 },
        // An exact value jumped over never fires.
        { DataType.PointCount, CompareType.Equal, 50, ["points+40", "points+20"], -1 },
        { DataType.PointCount, CompareType.Equal, 50, ["points+40", "points+10"], 1 },
        { DataType.PointCount, CompareType.Less, 5, ["points+3"], 0 },
    };

    /// <summary>
    /// Keeps the index of the first change after which the count is 1, and -1 if there is none. The
    /// last assertion is needed because a second signal at a later change would leave that index
    /// untouched.
    /// </summary>
    [Theory, MemberData(nameof(CounterCases))]
    public void ACounterTriggerFiresOnceAtTheFirstChangeThatPasses(DataType type, CompareType compare, int value, string[] ops, int firesAt)
    {
        var table = Table(type, compare, value);
        var fired = Count(table.GetTrigger("t"));
        var firedAt = -1;
        for (var i = 0; i < ops.Length; i++)
        {
            Apply(ops[i]);
            if (fired() == 1 && firedAt < 0) firedAt = i;
        }
        Assert.Equal(firesAt, firedAt);
        Assert.True(fired() <= 1);
    }

    /// <summary>
    /// The gold is earned before the table exists, so the condition is true when the trigger is
    /// subscribed. The second "gold+1" still satisfies it, which shows that a trigger signals once
    /// and not at every passing change. The unknown ID differs from the listed one only in case, so
    /// lookups are case-sensitive, and it still yields an observable that can be subscribed to.
    /// </summary>
    [Fact]
    public void AConditionThatHoldsAlreadyPassesAtOnceButFiresOnlyAtItsNextChange()
    {
        Apply("gold+300");
        var table = Table(DataType.GoldCount, CompareType.Greater, 200);
        var fired = Count(table.GetTrigger("t"));
        Assert.True(table.CheckPassed("t"));
        Assert.Equal(0, fired());
        Apply("gold+1");
        Apply("gold+1");
        Assert.Equal(1, fired());

        // An id in no table: never passes, never fires, and says nothing.
        var unknown = Count(table.GetTrigger("T"));
        Apply("gold+1");
        Assert.False(table.CheckPassed("T"));
        Assert.Equal(0, unknown());
        Assert.Empty(_kit.Host.Errors);
        Assert.DoesNotContain(_kit.Host.Warnings, w => w.Contains("trigger", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The callback given to Clear runs partway through it, which lets the test tell the clear from
    /// the claim: the first run counts 0 there and 1 after Clear returns, while the replay already
    /// counts 1 inside the callback.
    /// </summary>
    [Fact]
    public void AFirstClearCountsOnceItsCompletionIsClaimedAndAReplayCountsAtItsClear()
    {
        var table = Table(DataType.SubLevelCompleteCount, CompareType.Greater, 1);
        var fired = Count(table.GetTrigger("t"));

        // At the clear the level is not complete yet; the claim on the finish panel sets its bit and compares again.
        _kit.Clear(_kit.First, () => Assert.Equal(0, fired()));
        Assert.Equal(1, fired());
        Assert.True(table.CheckPassed("t"));

        // A level complete before: its clear finds it counted.
        var two = Table(DataType.SubLevelCompleteCount, CompareType.Greater, 1);
        var replay = Count(two.GetTrigger("t"));
        _kit.Clear(_kit.First, () => Assert.Equal(1, replay()));

        // Mission levels are not normal levels: completing one compares nothing new.
        var three = Table(DataType.SubLevelCompleteCount, CompareType.Greater, 2);
        // With First complete the count stands at 1, so a mission level wrongly included would
        // reach the value of 2 and fire here. Completing Second is what brings it to 2.
        var mission = Count(three.GetTrigger("t"));
        _kit.Mission.UnlockLevel();
        _ = _kit.Mission.LevelComplete(false);
        Assert.Equal(0, mission());
        _kit.Clear(_kit.Second);
        Assert.Equal(1, mission());
    }

    [Fact]
    public void BoardsStoryLevelsAndCollectionsAreComparedOnlyAtTheirOwnMoments()
    {
        var boards = Table(DataType.SudokuCompleteCount, CompareType.Greater, 2, "boards");
        var story = Table(DataType.MiniDetectiveCompleteCount, CompareType.Greater, 1, "story");
        var kept = Table(DataType.CollectionCount, CompareType.Greater, 2, "kept");
        var b = Count(boards.GetTrigger("boards"));
        var s = Count(story.GetTrigger("story"));
        var k = Count(kept.GetTrigger("kept"));
        // The counters are set before any message, so all three conditions already hold (3 against
        // 2, 1 against 1, 2 against 2). A count of zero below can then only mean that the message
        // was no moment for comparing, not that the comparison failed.
        _kit.MiniGames.Boards = 3;
        _kit.MiniGames.StoryLevels = 1;
        _kit.Collections.Obtained = 2;

        // A board solved, a panel closed, a panel of another kind: none is a moment of these triggers.
        MessageBus.Publish(new EventMessage(EventMessage.EventType.Custom, "SudokuComplete"));
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.Minigame_Sudoku, close: true));
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.CollectionObtainPanel, close: true));
        MessageBus.Publish(new EventMessage(EventMessage.EventType.LevelClear));
        Assert.Equal((0, 0, 0), (b(), s(), k()));
        Assert.True(boards.CheckPassed("boards") && story.CheckPassed("story") && kept.CheckPassed("kept"));

        // The same two panel kinds as above, now without the close flag, and the story clear
        // event: one moment for each trigger.
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.Minigame_Sudoku));
        MessageBus.Publish(new EventMessage(EventMessage.EventType.SLGameClear, "SL01"));
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.CollectionObtainPanel));
        Assert.Equal((1, 1, 1), (b(), s(), k()));
    }

    /// <summary>
    /// Two of the sources are held back before subscribing, since a table that is already ready
    /// would signal at once. Releasing the first must change nothing; releasing the second gives
    /// one signal followed by completion, which the second handler records.
    /// </summary>
    [Fact]
    public void TheCounterTableIsReadyOnlyOnceEveryOneOfItsFourSourcesIs()
    {
        _kit.MiniGames.Ready.Value = false;
        _kit.Collections.Ready.Value = false;
        var ready = 0;
        var done = false;
        DataTriggerCollection.OnInitFinish.Subscribe(_ => ready++, _ => done = true);
        _kit.MiniGames.Ready.Value = true;
        Assert.Equal(0, ready);
        _kit.Collections.Ready.Value = true;
        Assert.Equal((1, true), (ready, done));
        // A later reader hears it at once.
        var late = 0;
        LevelTriggerCollection.OnInitFinish.Subscribe(_ => late++);
        DataTriggerCollection.OnInitFinish.Subscribe(_ => late++);
        Assert.Equal(2, late);
    }

    [Fact]
    public void TheCounterTableWaitsForTheCatalogue()
    {
        // A kit left unbuilt allows both subscriptions to come before Build, so the signals are
        // seen arriving and not merely replayed to a late reader.
        using var kit = new MetaKit(build: false);
        int data = 0, level = 0;
        DataTriggerCollection.OnInitFinish.Subscribe(_ => data++);
        LevelTriggerCollection.OnInitFinish.Subscribe(_ => level++);
        Assert.Equal((0, 0), (data, level));
        kit.Build();
        Assert.Equal((1, 1), (data, level));
    }

    /// <summary>
    /// Signal and check part ways for a Complete trigger: it fires at the clear, yet its check
    /// stays false until the claim. For a Start trigger both change when the level is entered and
    /// started.
    /// </summary>
    [Fact]
    public void ALevelTriggerFiresOnItsOwnLevelOnlyAndItsCheckLooksAmongEveryKindOfLevel()
    {
        var table = Levels(("start", "second", LevelTriggerCollection.Data.TriggerType.Start),
            ("clear", "second", LevelTriggerCollection.Data.TriggerType.Complete),
            ("mission", "mission", LevelTriggerCollection.Data.TriggerType.Complete),
            ("nowhere", "Nowhere", LevelTriggerCollection.Data.TriggerType.Start));
        var start = Count(table.GetTrigger("start"));
        var clear = Count(table.GetTrigger("clear"));
        var mission = Count(table.GetTrigger("mission"));

        _kit.Clear(_kit.First);
        Assert.Equal((0, 0), (start(), clear()));
        Assert.False(table.CheckPassed("start"));

        _kit.Level.EnterAndStart(_kit.Second);
        Assert.Equal((1, 0), (start(), clear()));
        Assert.True(table.CheckPassed("start"));
        Assert.False(table.CheckPassed("clear"));
        // A level record with the same key that is another object still counts: keys name levels.
        MessageBus.Publish(new EventMessage(EventMessage.EventType.LevelStart, "second", LevelKit.Level("second")));
        Assert.Equal(1, start());
        LevelManager.LevelClear();
        Assert.Equal(1, clear());
        // A clear is not a completion yet; the check asks the record's bit.
        Assert.False(table.CheckPassed("clear"));
        _kit.ClaimAndLeave(_kit.Second);
        Assert.True(table.CheckPassed("clear"));

        // A mission level's completion passes its check, as a home mission waiting on it needs.
        _kit.Mission.UnlockLevel();
        _kit.Clear(_kit.Mission);
        Assert.Equal(1, mission());
        Assert.True(table.CheckPassed("mission"));
        // "nowhere" is listed but its key belongs to no level played here, and "absent" is not in
        // the table at all; both answer false without throwing.
        Assert.False(table.CheckPassed("nowhere"));
        Assert.False(table.CheckPassed("absent"));
    }

    /// <summary>
    /// The casts give values that no member of the enumerations has. The three triggers are merged
    /// into one count that must stay 0, while the separate points handler, attached after them,
    /// must hear both point changes: the direct one and the one from clearing First. That shows an
    /// odd record does not stop the remaining subscribers.
    /// </summary>
    [Fact]
    public void ATypeOutsideItsEnumerationIsNamedAndNeverPassesWithoutBreakingThePublish()
    {
        var data = Table((DataType)42, CompareType.Greater, 0, "odd");
        data.dataList.Add(new DataTriggerCollection.Data { ID = "oddCompare", TargetDataType = DataType.PointCount, DataCompareType = (CompareType)9 });
        var levels = Levels(("oddLevel", "first", (LevelTriggerCollection.Data.TriggerType)5));
        var heard = 0;
        var fired = Count(Observable.Merge(data.GetTrigger("odd"), data.GetTrigger("oddCompare"), levels.GetTrigger("oddLevel")));
        StatsManager.OnPointCountChange += _ => heard++;

        Apply("points+10");
        _kit.Clear(_kit.First);

        // The level's own points were heard; nothing fired.
        Assert.Equal((0, 2), (fired(), heard));
        Assert.False(data.CheckPassed("odd"));
        Assert.False(data.CheckPassed("oddCompare"));
        Assert.False(levels.CheckPassed("oddLevel"));
        // The log must carry the record's ID, and here the bad number too, so that the faulty row
        // can be found in the data.
        Assert.Contains(_kit.Host.Errors, e => e.Contains("\"odd\"") && e.Contains("42"));
        Assert.Contains(_kit.Host.Errors, e => e.Contains("\"oddCompare\""));
        Assert.Contains(_kit.Host.Errors, e => e.Contains("\"oddLevel\""));
    }
}
