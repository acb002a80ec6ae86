using System.Text.Json;

namespace Roomlight.Game.Tests.Services;

/// <summary>A fresh engine and fresh ads and analytics services for one test; the stand-ins load at once.</summary>
public abstract class ServicesTest : IDisposable
{
    protected readonly HeadlessHost Host = new();
    protected readonly List<LogEntry> Logs = new();
    private readonly IDisposable _logSink;

    protected ServicesTest()
    {
        GameStartup.Begin();
        _logSink = Log.AddSink(e => { lock (Logs) Logs.Add(e); });
    }

    public virtual void Dispose()
    {
        _logSink.Dispose();
        GameSession.Begin();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    protected List<LogEntry> LogsAt(LogLevel level)
    {
        lock (Logs) return Logs.Where(l => l.Level == level).ToList();
    }

    protected string AllLogText()
    {
        lock (Logs) return string.Join("\n", Logs.Select(l => l.Message));
    }

    /// <summary>Waits (real time) for something another thread does.</summary>
    protected static void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("Timed out waiting for " + what);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames until the condition holds, giving the service's thread time to report.</summary>
    protected void StepUntil(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("Timed out waiting for " + what);
            Host.Step();
            Thread.Sleep(1);
        }
    }
}

/// <summary>Every event the hub hands out, as a sink sees it.</summary>
public sealed class RecordedEvents
{
    public readonly List<(int Type, string Name, Dictionary<string, object>? Param)> Events = new();

    public RecordedEvents() => GameAnalysisManager.OnEventSend += (t, n, p) => Events.Add((t, n, p == null ? null : new(p)));

    public List<string> Names => Events.Select(e => e.Name).ToList();

    public int Count(string name) => Events.Count(e => e.Name == name);

    public object? Param(string name, string key) =>
        Events.Last(e => e.Name == name).Param is { } p && p.TryGetValue(key, out var v) ? v : null;
}

/// <summary>One parsed record line of a stand-in analytics service.</summary>
public sealed record Recorded(string Event, List<(string Name, string Type, string Value)> Params)
{
    public static List<Recorded> Events(JsonLinesFile file) => file.ReadAll()
        .Where(l => l.TryGetProperty("event", out _))
        .Select(l => new Recorded(l.GetProperty("event").GetString()!, l.GetProperty("params").EnumerateArray()
            .Select(p => (p.GetProperty("name").GetString()!, p.GetProperty("type").GetString()!, Text(p.GetProperty("value"))))
            .ToList()))
        .ToList();

    private static string Text(JsonElement v) => v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
}

/// <summary>An ads service whose reports the test raises itself, on a thread of the test's choosing.</summary>
public sealed class FakeAdsService : IAdsService
{
    public Action<IReadOnlyDictionary<string, AdapterStatus>>? OnStarted;
    public readonly List<FakeAd> Created = new();

    public void Start(Action<IReadOnlyDictionary<string, AdapterStatus>> onStarted) => OnStarted = onStarted;

    public IBannerAd CreateBanner(string unitId, BannerSize size, BannerPosition position) => Add(new FakeAd(AdFormat.Banner));
    public IInterstitialAd CreateInterstitial(string unitId) => Add(new FakeAd(AdFormat.Interstitial));
    public IRewardedAd CreateRewarded(string unitId) => Add(new FakeAd(AdFormat.Rewarded));

    public FakeAd Latest(AdFormat format) => Created.Last(a => a.Format == format);
    public int CreatedCount(AdFormat format) => Created.Count(a => a.Format == format);

    /// <summary>Runs a report on a thread of its own and waits for it, as the real service calls back.</summary>
    public static void FromServiceThread(Action report)
    {
        var t = new Thread(() => report()) { IsBackground = true };
        t.Start();
        t.Join();
    }

    /// <summary>Starts the service with no adapters, from its own thread, and lets the adapter take it in.</summary>
    public void ReportStarted(IReadOnlyDictionary<string, AdapterStatus>? states = null) =>
        FromServiceThread(() => OnStarted!(states ?? new Dictionary<string, AdapterStatus>()));

    private FakeAd Add(FakeAd ad)
    {
        Created.Add(ad);
        return ad;
    }
}

public sealed class FakeAd(AdFormat format) : IBannerAd, IInterstitialAd, IRewardedAd
{
    public AdFormat Format { get; } = format;
    public int Loads, Shows, Hides;
    public bool Destroyed;

    public event Action? Loaded;
    public event Action<string>? LoadFailed;
    public event Action<AdPaidValue>? Paid;
    public event Action? Opened;
    public event Action? Closed;
    public event Action<string>? ShowFailed;
    public event Action<AdRewardItem>? RewardEarned;

    public void Load() => Loads++;
    public void Destroy() => Destroyed = true;
    public void Show() => Shows++;
    public void Hide() => Hides++;

    public void RaiseLoaded() => FakeAdsService.FromServiceThread(() => Loaded?.Invoke());
    public void RaiseLoadFailed() => FakeAdsService.FromServiceThread(() => LoadFailed?.Invoke("no fill"));
    public void RaiseOpened() => FakeAdsService.FromServiceThread(() => Opened?.Invoke());
    public void RaiseReward() => FakeAdsService.FromServiceThread(() => RewardEarned?.Invoke(new AdRewardItem("coins", 1)));
    public void RaiseClosed() => FakeAdsService.FromServiceThread(() => Closed?.Invoke());
    public void RaiseShowFailed() => FakeAdsService.FromServiceThread(() => ShowFailed?.Invoke("internal error"));
    public void RaisePaid(long micros) => FakeAdsService.FromServiceThread(() => Paid?.Invoke(new AdPaidValue(micros, "USD")));
}

public sealed class RecordingAttribution : IAttributionService
{
    public readonly List<AdRevenueReport> Reports = new();
    public void TrackAdRevenue(AdRevenueReport report) => Reports.Add(report);
}

/// <summary>The notice windows asked for, as the pop-up panel hears them.</summary>
public sealed class RecordedNotices
{
    public readonly List<(string Text, Action? Close)> Shown = new();

    public RecordedNotices() =>
        MessageBus.Receive<PopUpPanelScript.NoticeWindowMessage>().Subscribe(m => Shown.Add((m.noticeMessage, m.closeAction)));

    public List<string> Texts => Shown.Select(n => n.Text).ToList();
}

/// <summary>
/// The sound service started on a recording device with its background music playing; what the music did is read
/// off the device: "stop" for a pause, "start" for a resume.
/// </summary>
public sealed class RecordedMusic
{
    private readonly FakeAudioDevice _device = new();
    private readonly int _from;

    public RecordedMusic(HeadlessHost host)
    {
        GameSession.Current.Answer<ISoundSwitchStore>(new MemorySoundSwitches());
        host.UseAudio(_device);
        SoundManager.StartService();
        host.Step(2);
        _from = _device.Calls.Count;
    }

    public List<string> Changes => _device.Calls.Skip(_from)
        .Where(c => c.StartsWith("Pause ", StringComparison.Ordinal) || c.StartsWith("Resume ", StringComparison.Ordinal))
        .Select(c => c.StartsWith("Pause ", StringComparison.Ordinal) ? "stop" : "start").ToList();
}

/// <summary>A level index the services read in place of the level flow's.</summary>
public sealed class FixedPlayingLevel(int? index) : IPlayingLevel
{
    public int? CurrentLevelIndex => index;
}
