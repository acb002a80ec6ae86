namespace Roomlight.Game.Tests.Services;

public sealed class AnalyticsTests : ServicesTest
{
    private readonly StandInTextAnalytics _one = new();
    /// <summary>
    /// Zero keeps the dependency check from adding a wait; the test of a running check raises it to
    /// 100 before InitSDK.
    /// </summary>
    private readonly StandInTypedAnalytics _two = new() { CheckMilliseconds = 0 };

    public AnalyticsTests()
    {
        ExternalServices.TextAnalytics = _one;
        ExternalServices.TypedAnalytics = _two;
    }

    /// <summary>
    /// Kept out of the constructor because some tests must first change a key, send an event too
    /// early or start the second service alone.
    /// </summary>
    private static void StartBoth()
    {
        MyAnalyticsOneSDKController.InitSDK();
        MyAnalyticsTwoSDKController.InitSDK();
    }

    /// <summary>
    /// The type is a bit mask: 1 selects the first service and 2 the second, so 3 = 1 + 2 reaches
    /// both. The value 4 has neither bit set and must reach none.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    [InlineData(3, true, true)]
    [InlineData(4, false, false)]
    public void TheMaskChoosesTheServicesAndParametersArriveInOrder(int type, bool toOne, bool toTwo)
    {
        StartBoth();
        GameAnalysisManager.SendEvent(type, "Level_ShowTip", new Dictionary<string, object> { ["LevelKey"] = "L07", ["TipID"] = "tip-3" });

        var one = Recorded.Events(_one.Records);
        var two = Recorded.Events(_two.Records);
        Assert.Equal(toOne ? 1 : 0, one.Count);
        Assert.Equal(toTwo ? 1 : 0, two.Count);
        // For type 4 both lists are empty and this loop checks nothing; the two counts above carry
        // that case.
        foreach (var e in one.Concat(two))
        {
            Assert.Equal("Level_ShowTip", e.Event);
            // The lists are compared in sequence, so LevelKey has to come before TipID, as the
            // dictionary was filled.
            Assert.Equal([("LevelKey", "text", "L07"), ("TipID", "text", "tip-3")], e.Params);
        }
    }

    [Fact]
    public void EachServiceGetsItsOwnFormOfTheValues()
    {
        StartBoth();
        // The long lies above int.MaxValue (2,147,483,647), so a detour through a 32-bit integer
        // would show up as an exception or as wrong digits.
        GameAnalysisManager.SendEvent(3, "L07_FirstComplete", new Dictionary<string, object>
        {
            ["TimeSpend"] = 61.5f,
            ["DoubleReward"] = true,
            ["DeathCount"] = 2,
            ["Total"] = 5_000_000_000L,
            ["ad_type"] = GameAnalysisInUI.UIAdType.激励视频,
        });

        Assert.Equal([("TimeSpend", "text", "61.5"), ("DoubleReward", "text", "True"), ("DeathCount", "text", "2"),
                ("Total", "text", "5000000000"), ("ad_type", "text", "激励视频")],
            Recorded.Events(_one.Records).Single().Params);
        // Unlike the first service, this one keeps numbers typed: the float stays a float, and int
        // and long share the kind "int". The bool and the enum member still arrive as text.
        Assert.Equal([("TimeSpend", "float", "61.5"), ("DoubleReward", "text", "True"), ("DeathCount", "int", "2"),
                ("Total", "int", "5000000000"), ("ad_type", "text", "激励视频")],
            Recorded.Events(_two.Records).Single().Params);
    }

    [Fact]
    public void NumbersAreWrittenTheSameWhateverTheLanguageSettings()
    {
        // The culture belongs to the thread, which the runner may use for other tests, so it is
        // kept here and put back in the finally block even if sending throws.
        var culture = Thread.CurrentThread.CurrentCulture;
        // German settings use a decimal comma: a culture-dependent conversion would record "1,25"
        // instead of "1.25".
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            StartBoth();
            GameAnalysisManager.SendEvent(1, "E", new Dictionary<string, object> { ["TimeSpend"] = 1.25f });
        }
        finally { Thread.CurrentThread.CurrentCulture = culture; }
        Assert.Equal("1.25", Recorded.Events(_one.Records).Single().Params[0].Value);
    }

    [Fact]
    public void AnEventWithoutParametersIsSentBare()
    {
        StartBoth();
        GameAnalysisManager.SendEvent(3, "L07_FirstEnter");
        // Single also requires that the event arrived exactly once, so a lost event cannot pass as
        // one without parameters.
        Assert.Empty(Recorded.Events(_one.Records).Single(e => e.Event == "L07_FirstEnter").Params);
        Assert.Empty(Recorded.Events(_two.Records).Single(e => e.Event == "L07_FirstEnter").Params);
    }

    [Fact]
    public void EventsBeforeStartUpReachNoServiceAndRaiseNothing()
    {
        GameAnalysisManager.SendEvent(3, "Level_Enter", new Dictionary<string, object> { ["LevelKey"] = "L01" });
        // Starting after the send shows that the early event is not kept back and delivered once
        // the services run.
        StartBoth();
        Assert.Empty(Recorded.Events(_one.Records));
        Assert.Empty(Recorded.Events(_two.Records));
        Assert.Empty(LogsAt(LogLevel.Error));
    }

    /// <summary>
    /// Both cases pass the same four arguments to SendUIEvent. The click event has three keys and
    /// must drop the result; the show-end event has four and records it.
    /// </summary>
    [Theory]
    [InlineData(GameAnalysisInUI.UIAnalysisEvent.gt_ad_button_click, new[] { "ad_type", "ad_position_type", "ad_position" })]
    [InlineData(GameAnalysisInUI.UIAnalysisEvent.gt_ad_show_end, new[] { "ad_type", "ad_position_type", "ad_position", "result" })]
    public void ButtonEventsCarryMemberNames(GameAnalysisInUI.UIAnalysisEvent uiEvent, string[] keys)
    {
        StartBoth();
        GameAnalysisInUI.SendUIEvent(uiEvent, GameAnalysisInUI.UIAdType.激励视频, GameAnalysisInUI.UIAnalysisPanelType.失败界面,
            GameAnalysisInUI.UIAnalysisPosition.失败看视频继续按钮, GameAnalysisInUI.UIAdResult.success);

        // Take cuts the values to the number of keys, then each value is paired with its key by
        // position: with three keys "success" falls away.
        var expected = new[] { "激励视频", "失败界面", "失败看视频继续按钮", "success" }.Take(keys.Length)
            .Select((v, i) => (keys[i], "text", v)).ToList();
        foreach (var file in new[] { _one.Records, _two.Records })
        {
            var e = Recorded.Events(file).Single();
            Assert.Equal(uiEvent.ToString(), e.Event);
            Assert.Equal(expected, e.Params);
        }
    }

    [Fact]
    public void AFailingServiceLosesOnlyThatEventAndTheGameGoesOn()
    {
        StartBoth();
        _one.Failing = true;
        GameAnalysisManager.SendEvent(3, "Level_Fail", new Dictionary<string, object> { ["LevelKey"] = "L03" });
        // This frame runs while Failing is still set, so sending that was put off to the next
        // frame would meet the failure too.
        Host.Step();
        _one.Failing = false;
        GameAnalysisManager.SendEvent(3, "Level_Resume", new Dictionary<string, object> { ["LevelKey"] = "L03" });

        Assert.Equal(["Level_Resume"], Recorded.Events(_one.Records).Select(e => e.Event));
        Assert.Equal(["Level_Fail", "Level_Resume"], Recorded.Events(_two.Records).Select(e => e.Event));
        // Exactly one error: the second service took both events, so only the first one's loss of
        // Level_Fail is logged.
        var error = Assert.Single(LogsAt(LogLevel.Error));
        Assert.StartsWith("TextAnalytics Event Send Fail:\n\"Level_Fail\"", error.Message);
    }

    [Fact]
    public void ASinkThatThrowsDoesNotKeepTheEventFromTheOthersOrTheCaller()
    {
        // The throwing handler subscribes before RecordedEvents is created. A plain multicast call
        // stops at the first exception and skips the handlers after it, so the sender has to guard
        // each handler separately.
        GameAnalysisManager.OnEventSend += (_, _, _) => throw new InvalidOperationException("broken sink");
        var later = new RecordedEvents();

        GameAnalysisManager.SendEvent(3, "Level_Exit");

        Assert.Equal(["Level_Exit"], later.Names);
        Assert.Contains(LogsAt(LogLevel.Error), l => l.Message.Contains("Level_Exit") && l.Message.Contains("broken sink"));
    }

    [Fact]
    public void AMissingValueFailsThatEventInEachSinkWithItsName()
    {
        StartBoth();
        // The null! only silences the compiler; the value is still null at run time.
        GameAnalysisManager.SendEvent(3, "Level_Enter", new Dictionary<string, object> { ["LevelKey"] = null! });
        GameAnalysisManager.SendEvent(3, "Level_Exit");

        Assert.Equal(["Level_Exit"], Recorded.Events(_one.Records).Select(e => e.Event));
        Assert.Equal(["Level_Exit"], Recorded.Events(_two.Records).Select(e => e.Event));
        // Two errors, one from each service, since each refuses the event on its own. The
        // Level_Exit records above show that both keep working afterwards.
        Assert.Equal(2, LogsAt(LogLevel.Error).Count(l => l.Message.Contains("\"LevelKey\" has no value")));
    }

    [Fact]
    public void TheFirstServiceStartsWithItsKeyAndChannelAndTheKeyIsNeverLogged()
    {
        ServiceSettings.Set(MyAnalyticsOneSDKController.AppKeySetting, "002a39135172518e9df966a8");
        // With no channel set, the start is expected to fall back to GameAnalysisManager.CHANNEL.
        ServiceSettings.Set(MyAnalyticsOneSDKController.ChannelSetting, null);
        StartBoth();
        GameAnalysisManager.SendEvent(3, "Level_Enter", new Dictionary<string, object> { ["LevelKey"] = "L01" });

        Assert.True(_one.Started);
        Assert.Equal(GameAnalysisManager.CHANNEL, _one.Channel);
        // The search comes after both a start and a send, so a key written to the log or the
        // record by either step is found.
        Assert.DoesNotContain("002a39135172518e9df966a8", AllLogText());
        Assert.DoesNotContain("002a39135172518e9df966a8", File.ReadAllText(_one.Records.FullPath));
        Assert.StartsWith(AppInfo.PersistentDataPath, _one.Records.FullPath);
        // Together with the line above, this keeps test records in a data folder under the temp
        // directory, away from a real player's data.
        Assert.StartsWith(Path.GetTempPath(), _one.Records.FullPath);
    }

    [Fact]
    public void WithoutAKeyTheFirstServiceStaysOffAndTheOtherStillWorks()
    {
        ServiceSettings.Set(MyAnalyticsOneSDKController.AppKeySetting, "");
        StartBoth();
        GameAnalysisManager.SendEvent(3, "Level_Enter", new Dictionary<string, object> { ["LevelKey"] = "L01" });

        Assert.False(_one.Started);
        Assert.Empty(Recorded.Events(_one.Records));
        // The mask was 3, so this record shows that a first service that never started does not
        // hold up the second.
        Assert.Single(Recorded.Events(_two.Records));
        Assert.Contains(LogsAt(LogLevel.Error), l => l.Message.Contains(MyAnalyticsOneSDKController.AppKeySetting));
    }

    [Theory]
    [InlineData(AnalyticsDependencyStatus.Available, false)]
    [InlineData(AnalyticsDependencyStatus.UpdateRequired, true)]
    public void TheSecondServiceTakesEventsWhileItsCheckRunsAndReportsABadStatus(AnalyticsDependencyStatus status, bool error)
    {
        _two.DependencyStatus = status;
        // The check now lasts 100 ms, so the event below goes out while it is still running and
        // must be recorded without waiting for its outcome.
        _two.CheckMilliseconds = 100;
        MyAnalyticsTwoSDKController.InitSDK();
        GameAnalysisManager.SendEvent(2, "Level_Enter", new Dictionary<string, object> { ["LevelKey"] = "L01" });
        Assert.Single(Recorded.Events(_two.Records));

        // The check ends either with App set or with an error logged; waiting for whichever comes
        // first serves both cases without a fixed sleep.
        WaitFor(() => MyAnalyticsTwoSDKController.App != null || LogsAt(LogLevel.Error).Count > 0, "the dependency check");
        Assert.Equal(error, MyAnalyticsTwoSDKController.App == null);
        if (error) Assert.Contains("UpdateRequired", Assert.Single(LogsAt(LogLevel.Error)).Message);
    }

    /// <summary>A second service whose dependency check ends when the test says so.</summary>
    private sealed class GatedTypedAnalytics : ITypedEventAnalytics
    {
        /// <summary>
        /// The task stays open until the test calls SetResult, which leaves room to begin another
        /// session in between.
        /// </summary>
        public readonly TaskCompletionSource<AnalyticsDependencyStatus> Check = new();
        /// <summary>
        /// Set once the code behind the check asks for its instance, so the test can wait for that
        /// code even when it runs on another thread.
        /// </summary>
        public readonly ManualResetEventSlim InstanceAsked = new();
        /// <summary>
        /// Both LogEvent forms raise this one counter, so an event counts with or without
        /// parameters.
        /// </summary>
        public int Events;

        public string ShortName => "Gated";
        public Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync() => Check.Task;

        public object GetDefaultInstance()
        {
            InstanceAsked.Set();
            return new object();
        }

        public void LogEvent(string name) => Events++;
        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Events++;
    }

    [Fact]
    public void AServiceStartedInAnEndedSessionNeitherHearsTheNextOneNorFillsItIn()
    {
        var gated = new GatedTypedAnalytics();
        ExternalServices.TypedAnalytics = gated;
        MyAnalyticsTwoSDKController.InitSDK();
        GameAnalysisManager.SendEvent(GameAnalysisManager.KEY_BOTH, "Level_Enter");
        Assert.Equal(1, gated.Events);

        // The session changes while the check is still open, so its result arrives in a session
        // that did not start this service.
        GameSession.Begin();
        gated.Check.SetResult(AnalyticsDependencyStatus.Available);
        Assert.True(gated.InstanceAsked.Wait(TimeSpan.FromSeconds(5)), "the dependency check did not finish");
        Thread.Sleep(20); // the instance is stored right after it is fetched
        GameAnalysisManager.SendEvent(GameAnalysisManager.KEY_BOTH, "Level_Enter");
        // Still 1 and not 2: the subscription made in the ended session must not receive the new
        // session's event.
        Assert.Equal(1, gated.Events);
        Assert.Null(MyAnalyticsTwoSDKController.App);
    }
}
