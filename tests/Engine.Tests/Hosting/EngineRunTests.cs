/*
 * Checks that renewing the engine context resets its global state. A table pairs a change to one
 * piece of that state with a test for its start value, and a theory runs each pair across two
 * renewals. Further tests cover disposal of installed services, log sinks that end with their run,
 * and which thread counts as the main one. To cover new global state, add a row to the table.
 */
namespace Roomlight.Engine.Tests.Hosting;

/// <summary>One engine run ends and the next begins with <see cref="EngineContext.Renew"/>: nothing carries over.</summary>
public sealed class EngineRunTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A new run, kept quiet and off the real user folder as the host's was.</summary>
    private static void NewRun()
    {
        // Renewing resets this path too, so it is saved first and put back afterwards; otherwise
        // the new run would point at the real user folder.
        var data = AppInfo.PersistentDataPath;
        EngineContext.Renew();
        Log.ConsoleEnabled = false;
        AppInfo.PersistentDataPath = data;
    }

    private sealed class ClosingAnalytics : ITextEventAnalytics, IDisposable
    {
        /// <summary>
        /// A count and not a flag, so being closed twice would also fail the test.
        /// </summary>
        public int Closed;
        public string ShortName => "closing";
        public void Start(string appKey, string channel) { }
        public void LogEvent(string name) { }
        public void LogEvent(string name, IReadOnlyDictionary<string, string> attributes) { }
        public void Dispose() => Closed++;
    }

    // Each case changes something in one run and tells whether a run sees it at its start values.
    private static readonly (string What, Action Change, Func<bool> AtStart)[] Cases =
    {
        ("error count", () => Log.Error("boom"), () => Log.ErrorCount == 0),
        ("warning count", () => Log.Warn("hm"), () => Log.WarnCount == 0),
        ("once-keys", () => Log.WarnOnce("run-test", "once"), () =>
        {
            // A used key stays silent, so the count rises by one only when the key is fresh.
            // Asking uses the key up, so a second call in the same run gives false.
            var before = Log.WarnCount;
            Log.WarnOnce("run-test", "once");
            return Log.WarnCount == before + 1;
        }),
        ("quit request", App.Quit, () => !App.QuitRequested),
        ("frame rate", () => App.TargetFrameRate = 30, () => App.TargetFrameRate == 60),
        ("forced language", () => AppSettings.ForcedLanguage = "German", () => AppSettings.ForcedLanguage == null),
        ("language override", () => AppInfo.OverrideLanguage = SystemLanguage.Thai, () => AppInfo.OverrideLanguage == null),
        ("wall clock", () => Clock.Source = new ManualWallClock(new DateTime(2001, 1, 1)), () => Clock.Source is SystemWallClock),
        ("service setting", () => ServiceSettings.Set("run-test", "on"), () => ServiceSettings.Get("run-test") == null),
        ("file hook", () => AtomicFile.StepHook = (_, _) => { }, () => AtomicFile.StepHook == null),
        ("pending main-thread task", () => MainThreadQueue.Post(() => { }), () => MainThreadQueue.PendingCount == 0),
        ("late work", () => LateRuntime.Register(() => throw new InvalidOperationException("old run")), () =>
        {
            // The registered action throws, so work left from an old run would show as one more
            // logged error when late work runs.
            var before = Log.ErrorCount;
            LateRuntime.Run();
            return Log.ErrorCount == before;
        }),
        ("entity store", () => World.Default.Create(), () => World.Default.Count == 0),
        ("unsaved preference", () => Preferences.SetInt("run-test", 5), () => !Preferences.HasKey("run-test")),
        ("game-time timer", () => Scheduler.AfterGameTime(0, () => { }), () => GameTime.Provider.PendingCount == 0),
        ("frame item", () => Frames.NextFrameAsync(), () => Frames.Update.ItemCount == 0),
    };

    /// <summary>
    /// Hands out names only, and the test looks its case up by name. Names must be unique, because
    /// Single throws on a duplicate.
    /// </summary>
    public static TheoryData<string> CaseNames()
    {
        var data = new TheoryData<string>();
        foreach (var c in Cases) data.Add(c.What);
        return data;
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_new_run_starts_from_nothing_the_last_one_changed(string what)
    {
        var c = Cases.Single(x => x.What == what);
        // Starts from a new run so that nothing the host set up can affect the first check.
        NewRun();
        Assert.True(c.AtStart(), $"{what}: not at its start value in a fresh run");
        c.Change();
        // Proves that the check can see the change at all; without this, a check that was true in
        // every situation would pass the final assertion.
        Assert.False(c.AtStart(), $"{what}: the change did not show in its own run");
        NewRun();
        Assert.True(c.AtStart(), $"{what}: carried over into the next run");
    }

    [Fact]
    public void Ending_a_run_closes_what_it_installed_and_sinks_hear_only_their_own_run()
    {
        var analytics = new ClosingAnalytics();
        ExternalServices.TextAnalytics = analytics;
        // Installing a service must not close it; only the end of the run does.
        Assert.Equal(0, analytics.Closed);
        var heard = new List<string>();
        using var sink = Log.AddSink(e => heard.Add(e.Message));
        Log.Info("first run");

        Assert.False(Log.ConsoleEnabled);

        EngineContext.Renew();
        Assert.Equal(1, analytics.Closed);
        Assert.IsType<StandInTextAnalytics>(ExternalServices.TextAnalytics);
        // The host's quiet console ended with its run.
        Assert.True(Log.ConsoleEnabled);
        Log.ConsoleEnabled = false;
        // The sink has not been disposed yet, so its silence here comes from the renewal alone.
        Log.Info("second run");
        Assert.Equal(new[] { "first run" }, heard);
    }

    [Fact]
    public void A_run_begun_on_another_thread_makes_that_thread_the_main_one()
    {
        var onWorker = false;
        var worker = new Thread(() =>
        {
            EngineContext.Renew();
            onWorker = MainThread.IsCurrent;
        });
        worker.Start();
        // Waits for the worker to finish, so its result is set before it is read.
        worker.Join();
        Assert.True(onWorker);
        Assert.False(MainThread.IsCurrent);

        // Takes the main role back for the test's thread, which would otherwise stay a secondary
        // one while the host is disposed.
        EngineContext.Renew();
        Assert.True(MainThread.IsCurrent);
    }
}
