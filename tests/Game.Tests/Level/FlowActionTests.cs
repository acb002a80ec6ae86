/*
 * Runs flow actions, most of them through a node evaluation, and checks both their effect and the
 * moment their run ends. NodeWith builds a node with one action and sets it up; a test then calls
 * CheckCompletion, steps the kit and asks Finished for the "name+" entry in Runs. Actions that
 * wait for a fly-in, a scene or a count hold that entry back until the wait is over. Saves, stats,
 * messages and the fly-in are reached through static classes, so they are shared by all nodes of a
 * test.
 */
using Roomlight.Game.Tests.Persistence;

namespace Roomlight.Game.Tests.Level;

public sealed class FlowActionTests : IDisposable
{
    private readonly NodeKit _kit = new();
    public void Dispose() => _kit.Dispose();

    /// <summary>A free-running node carrying one action of the given kind, set up.</summary>
    private (NodeController Node, T Action) NodeWith<T>(string name, Action<T>? configure = null) where T : NodeCompleteAction, new()
    {
        var n = _kit.Node(name, n => n.ExecuteType = CommandHandler.ExecuteType.FreeAction);
        var a = n.Owner.Add<T>();
        // Fields must be set before the step below, since setup reads them: ChangeTextValue, for
        // one, shows its start text as soon as NodeWith returns.
        configure?.Invoke(a);
        _kit.Step();
        return (n, a);
    }

    /// <summary>
    /// Searches the whole history, so it stays true after the first finished run. A test that
    /// repeats a run has to count entries instead.
    /// </summary>
    private bool Finished(string node) => _kit.Runs.Contains(node + "+");

    [Fact]
    public void SaveActionCommitsDeferredWrites()
    {
        var (n, _) = NodeWith<SaveAction>("Save");
        SaveHandler.SetSystemData("coins", 7); // deferred
        n.CheckCompletion();
        _kit.Step();
        Assert.True(Finished("Save"));
        // Restart drops writes that are held in memory, so the 7 read afterwards can come only
        // from what the action committed.
        _kit.Save.Restart();
        Assert.Equal(7, SaveHandler.GetSystemData("coins", 0));
    }

    [Fact]
    public void CustomEventAndEmptyActionsFinishInTheirWork()
    {
        var (fire, _) = NodeWith<FireCustomEventAction>("Fire", a => a.senderName = "BellRung");
        var (pass, _) = NodeWith<PromptPassAction>("Pass");
        var (an, _) = NodeWith<ZephGameAnalyticsLevelAction>("An");
        var (at, _) = NodeWith<ZephGameAnalysticTimerAction>("At");
        var custom = new List<EventMessage>();
        using var _ = MessageBus.Receive<EventMessage>().Where(e => e.type == EventMessage.EventType.Custom).Subscribe(custom.Add);
        foreach (var n in new[] { fire, pass, an, at }) n.CheckCompletion();
        // One step is enough for all four, as none of these actions waits for anything outside its
        // own work.
        _kit.Step();
        Assert.True(Finished("Fire") && Finished("Pass") && Finished("An") && Finished("At"));
        // Single also proves that the other three actions publish no Custom event of their own.
        var e = Assert.Single(custom);
        Assert.Equal("BellRung", e.senderName);
        Assert.Null(e.sender);
    }

    [Fact]
    public void GetTipAddsToTheStockAndItsRunWaitsForTheFlyIn()
    {
        StatsManager.Init();
        var start = StatsManager.TipCount;
        var flying = new R3.Subject<Unit>();
        // Replaces the fly-in with a stream that ends at its first value, so the test decides when
        // the tips land.
        FlyIn.Use((_, _) => flying.Take(1));
        var (gift, _) = NodeWith<GetTipAction>("Gift", a => a.tipCount = 3);
        var (none, _) = NodeWith<GetTipAction>("None");
        var (bad, _) = NodeWith<GetTipAction>("Bad", a => a.tipCount = -2);
        foreach (var n in new[] { gift, none, bad }) n.CheckCompletion();
        _kit.Step(3);
        // Three steps have passed, and the gift's run is still open because its fly-in has not
        // ended; the counts 0 and -2 have nothing to wait for.
        Assert.False(Finished("Gift"));
        Assert.True(Finished("None") && Finished("Bad"));
        Assert.Contains(_kit.Errors, e => e.Contains("Bad") && e.Contains("tipCount -2"));

        flying.OnNext(Unit.Default);
        _kit.Step(2);
        Assert.True(Finished("Gift"));
        // The refused -2 leaves no trace in the stock; had it been applied, the sum would be start
        // + 1.
        Assert.Equal(start + 3, StatsManager.TipCount);
    }

    [Fact]
    public void CountClickEvaluatesByTheCountBeforeEachRunAndKeepsItsSavedCount()
    {
        var first = _kit.Node("First");
        var third = _kit.Node("Third");
        var (n, count) = NodeWith<CountClickAction>("Count", a =>
        {
            a.saveCount = true;
            a.saveID = "clicks";
            // Each run compares the count from before it. Run 1 sees 0 and evaluates First, run 2
            // sees 1 and finds no entry, run 3 sees 2 and takes Third, the earlier of the two
            // entries for 2.
            a.countAndNodes = [new() { count = 0, Node = first }, new() { count = 2, Node = third }, new() { count = 2, Node = first }];
        });
        for (var i = 0; i < 3; i++) { n.CheckCompletion(); _kit.Step(); }
        Assert.Equal(1, _kit.Runs.Count(r => r == "First+"));
        Assert.Equal(1, _kit.Runs.Count(r => r == "Third+")); // one node at most per run
        Assert.Equal(3, count.currentCount);

        // The level scene again, without a reset: the count goes on.
        var again = _kit.Node("Again", x => x.ExecuteType = CommandHandler.ExecuteType.FreeAction).Owner.Add<CountClickAction>();
        again.saveCount = true;
        // The shared saveID is what links this new action to the old count; it must be set before
        // the step in which the count is loaded.
        again.saveID = "clicks";
        _kit.Step();
        Assert.Equal(3, again.currentCount);
    }

    [Fact]
    public void EnterSceneFinishesAtOnceWhenRefusedAndOtherwiseWhenTheSceneStands()
    {
        var (refused, _) = NodeWith<EnterSceneAction>("Refused", a => a.targetName = "Nowhere");
        refused.CheckCompletion();
        _kit.Step();
        Assert.True(Finished("Refused"));

        // An entry in sceneDic is what makes the scene enterable; "Nowhere" has none, so its run
        // ended without waiting.
        SceneManagementSystem.sceneDic["Home"] = new SceneInfo { name = "Home" };
        var (enter, _) = NodeWith<EnterSceneAction>("Enter", a => a.targetName = "Home");
        enter.CheckCompletion();
        _kit.Step(3);
        // The wait is for the named scene, so another scene's message must not end the run.
        MessageBus.Publish(new EventMessage(EventMessage.EventType.SceneInstantiated, "Elsewhere"));
        _kit.Step();
        Assert.False(Finished("Enter"));
        MessageBus.Publish(new EventMessage(EventMessage.EventType.SceneInstantiated, "Home"));
        _kit.Step();
        Assert.True(Finished("Enter"));
    }

    [Fact]
    public void CallbackListRunsOnceAndFinishes()
    {
        var calls = 0;
        var (n, _) = NodeWith<CallbackListAction>("Cb", a => a.callbackList.Add(() => calls++));
        n.CheckCompletion();
        _kit.Step();
        Assert.Equal(1, calls);
        Assert.True(Finished("Cb"));
    }

    /// <summary>
    /// Each shown value lasts one interval of a second: 0 to 10 by 3 shows 0, 3, 6, 9 and then 10
    /// instead of 12, which makes 5 seconds. A step of zero or of the wrong sign shows just the end
    /// value, for one interval.
    /// </summary>
    [Theory]
    [InlineData(3, 0, -1, "3,2,1,0", 4)]
    [InlineData(5, 5, 1, "5", 1)]
    [InlineData(0, 10, 3, "0,3,6,9,10", 5)] // a step past the end stops there
    [InlineData(0, 10, 0, "10", 1)]         // a step that never gets there
    [InlineData(0, 10, -2, "10", 1)]
    public void CountingTextShowsEachValueForAnInterval(int from, int to, int step, string shown, int intervals)
    {
        var text = _kit.Object("Label").Add<Text>();
        var seen = new List<string>();
        var (n, _) = NodeWith<TimerTextAction>("Count", a =>
        {
            a.targetText = text;
            (a.counter_from, a.counter_to, a.counter_diff, a.format, a.interval) = (from, to, step, "{0}", 1f);
        });
        n.CheckCompletion();
        _kit.Step(); // the run's work starts
        // The clock starts after the step that begins the work, so the measured time holds the
        // intervals and not the setup.
        var started = Time.Now;
        // The limit of 20 seconds ends the loop if the action never finishes; the checks below
        // then fail instead of the test hanging.
        while (!Finished("Count") && Time.Now - started < 20)
        {
            // The label is sampled in every frame, and a value is noted only when it differs from
            // the last one.
            if (seen.Count == 0 || seen[^1] != text.Value) seen.Add(text.Value);
            _kit.Step();
        }
        Assert.Equal(shown, string.Join(",", seen));
        Assert.InRange(Time.Now - started, intervals - 0.02, intervals + 0.1); // its end is seen in the frame after
        // The error is due exactly when the step is 0 or points away from the end: from 0 to 10 by
        // -2 gives 10 * -2 = -20, below zero. From 5 to 5 gives 0, which counts as reached.
        Assert.Equal(step != 0 && (to - from) * step >= 0, !_kit.Errors.Any(e => e.Contains("never reaches")));
    }

    [Fact]
    public void ChangeTextCyclesFromItsSavedIndexAndSavesTheChoiceAtTheNextSavePoint()
    {
        var label = _kit.Object("Label").Add<Text>();
        var (n, change) = NodeWith<ChangeTextValue>("Cycle", a =>
        {
            a.texts = ["a", "b", "c"];
            a.startIndex = 1;
            a.id = "sign";
            a.text = label.Transform;
        });
        // Nothing is saved under "sign" yet, so startIndex 1 picks "b" during setup, before any
        // run.
        Assert.Equal("b", label.Value);
        var shown = new List<string>();
        for (var i = 0; i < 4; i++) { n.CheckCompletion(); _kit.Step(2); shown.Add(label.Value); }
        // Each run moves on by one and wraps after the last text: from "b" to "c", "a", "b", "c".
        Assert.Equal(["c", "a", "b", "c"], shown);
        change.SetIndex(5);
        Assert.Equal("c", label.Value);
        change.SetIndex(0);
        _kit.Step();
        Assert.Equal("a", label.Value);
        // The new index can be read back at once, although it is still only in memory.
        Assert.Equal(0, SaveHandler.GetTempData("sign", -1));
        _kit.Save.Restart(); // deferred: nothing reached the file without a save point
        SaveHandler.LoadTempData(1);
        Assert.Equal(-1, SaveHandler.GetTempData("sign", -1));
    }

    [Fact]
    public void RestrictionEndingActionsAskTheWorldRootAndTheHud()
    {
        var ends = 0;
        using var _ = MessageBus.Receive<EventMessage>()
            .Where(e => e.type == EventMessage.EventType.Custom && e.senderName == LevelRestrictionEndSetup.EventName)
            .Subscribe(_ => ends++);
        // A HUD with no attention animation reveals its mission button at once; each reveal is counted and undone.
        var title = _kit.Object("Hud").Add<LevelTitleScript>();
        var missionButton = SceneObject.CreateUi("MissionButton");
        title.btnTargetTip = missionButton.Add<Button>();
        // The button has to start hidden, or the first call of Hud would count a reveal that no
        // action caused.
        title.SetBtnStatus(false);
        var reveals = 0;
        // Returns the running total and hides the button again, so call it after each action: two
        // reveals without a call between them would count as one.
        int Hud()
        {
            if (missionButton.ActiveSelf) reveals++;
            missionButton.SetActive(false);
            return reveals;
        }
        _kit.Object("World").Add<LevelRootScript>();
        var (quiet, _) = NodeWith<ShowMissionAction>("Quiet", a => a.onlyUnlock = true);
        var (loud, _) = NodeWith<ShowMissionAction>("Loud");
        quiet.CheckCompletion();
        _kit.Step();
        // With onlyUnlock the restriction ends but the button stays hidden; the action without it,
        // below, does both.
        Assert.Equal((1, 0), (ends, Hud()));
        loud.CheckCompletion();
        _kit.Step();
        Assert.Equal((2, 1), (ends, Hud()));

        var once = _kit.Object("Boy").Add<LittileBoyShowBtnAction>();
        once.Id = "boy";
        _kit.Step();
        // Called directly, with no node around it; it still ends the restriction and reveals the
        // button.
        once.showbtn();
        Assert.Equal((3, 2), (ends, Hud()));
        // The action's Id serves as the temp data key under which it stores that it has run.
        Assert.True(SaveHandler.GetTempData("boy", false));
    }
}
