using System.Text.Json;

namespace Engine;

/// <summary>
/// Desktop stand-in of the text-attribute analytics service: every event it receives is written as a JSON line to
/// "analytics-text.jsonl" in the per-user folder. The application key is only checked for presence; it is
/// neither written nor logged.
/// </summary>
public sealed class StandInTextAnalytics : ITextEventAnalytics
{
    public StandInTextAnalytics() => Failing = ServiceSettings.GetBool("standin.analytics.text.fail");

    public string ShortName => "TextAnalytics";
    public JsonLinesFile Records { get; } = new("analytics-text.jsonl");
    /// <summary>When set, every call throws, as a broken service would.</summary>
    public bool Failing { get; set; }
    public bool Started { get; private set; }
    public string? Channel { get; private set; }

    public void Start(string appKey, string channel)
    {
        FailIfAsked();
        if (string.IsNullOrEmpty(appKey)) throw new ArgumentException("no application key given", nameof(appKey));
        Started = true;
        Channel = channel;
        Records.Append(w =>
        {
            w.WriteString("start", channel);
            w.WriteBoolean("keyGiven", true);
        });
    }

    public void LogEvent(string name) => LogEvent(name, new Dictionary<string, string>());

    public void LogEvent(string name, IReadOnlyDictionary<string, string> attributes)
    {
        FailIfAsked();
        if (!Started) throw new InvalidOperationException("the service has not been started");
        Records.Append(w =>
        {
            w.WriteString("event", name);
            w.WriteStartArray("params");
            foreach (var (k, v) in attributes)
            {
                w.WriteStartObject();
                w.WriteString("name", k);
                w.WriteString("type", "text");
                w.WriteString("value", v);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    private void FailIfAsked()
    {
        if (Failing) throw new InvalidOperationException($"{ShortName} stand-in told to fail");
    }
}

/// <summary>
/// Desktop stand-in of the typed-parameter analytics service: events are written with their parameter types to
/// "analytics-typed.jsonl" in the per-user folder. Its dependency check ends on a background thread with a
/// status that tests can choose.
/// </summary>
public sealed class StandInTypedAnalytics : ITypedEventAnalytics
{
    private readonly object _instance = new();

    public StandInTypedAnalytics()
    {
        Failing = ServiceSettings.GetBool("standin.analytics.typed.fail");
        DependencyStatus = Enum.TryParse<AnalyticsDependencyStatus>(ServiceSettings.Get("standin.analytics.typed.dependencies"), true, out var s)
            ? s : AnalyticsDependencyStatus.Available;
    }

    public string ShortName => "TypedAnalytics";
    public JsonLinesFile Records { get; } = new("analytics-typed.jsonl");
    public bool Failing { get; set; }
    /// <summary>What the dependency check reports.</summary>
    public AnalyticsDependencyStatus DependencyStatus { get; set; }
    /// <summary>Milliseconds the dependency check takes.</summary>
    public int CheckMilliseconds { get; set; } = 50;

    public Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync()
    {
        var status = DependencyStatus;
        var ms = CheckMilliseconds;
        return Task.Run(async () =>
        {
            if (ms > 0) await Task.Delay(ms).ConfigureAwait(false);
            return status;
        });
    }

    public object GetDefaultInstance() => _instance;

    public void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsParameter>());

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (Failing) throw new InvalidOperationException($"{ShortName} stand-in told to fail");
        Records.Append(w =>
        {
            w.WriteString("event", name);
            w.WriteStartArray("params");
            foreach (var p in parameters)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                switch (p.Kind)
                {
                    case AnalyticsParameterKind.Integer:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", p.Integer);
                        break;
                    case AnalyticsParameterKind.Floating:
                        w.WriteString("type", "float");
                        w.WriteNumber("value", p.Floating);
                        break;
                    default:
                        w.WriteString("type", "text");
                        w.WriteString("value", p.Text);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }
}

/// <summary>Desktop stand-in of the attribution service: ad revenue reports go to "attribution.jsonl".</summary>
public sealed class StandInAttribution : IAttributionService
{
    public StandInAttribution() => Failing = ServiceSettings.GetBool("standin.attribution.fail");

    public JsonLinesFile Records { get; } = new("attribution.jsonl");
    public bool Failing { get; set; }

    public void TrackAdRevenue(AdRevenueReport report)
    {
        if (Failing) throw new InvalidOperationException("attribution stand-in told to fail");
        Records.Append(w =>
        {
            w.WriteString("adRevenue", report.Source);
            if (report.Revenue is { } r) w.WriteNumber("revenue", r);
            else w.WriteNull("revenue");
            w.WriteString("currency", report.Currency);
        });
    }
}
