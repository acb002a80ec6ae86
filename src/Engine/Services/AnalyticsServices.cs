namespace Engine;

/// <summary>An analytics service started with an application key and a channel, taking events with text attributes.</summary>
public interface ITextEventAnalytics
{
    /// <summary>Name used in log lines.</summary>
    string ShortName { get; }
    void Start(string appKey, string channel);
    void LogEvent(string name);
    void LogEvent(string name, IReadOnlyDictionary<string, string> attributes);
}

public enum AnalyticsDependencyStatus { Available = 0, Missing = 1, UpdateRequired = 2, Failed = 3 }

public enum AnalyticsParameterKind { Integer, Floating, Text }

/// <summary>One typed event parameter.</summary>
public readonly record struct AnalyticsParameter(string Name, AnalyticsParameterKind Kind, long Integer, double Floating, string? Text)
{
    public static AnalyticsParameter Of(string name, long value) => new(name, AnalyticsParameterKind.Integer, value, 0, null);
    public static AnalyticsParameter Of(string name, double value) => new(name, AnalyticsParameterKind.Floating, 0, value, null);
    public static AnalyticsParameter Of(string name, string value) => new(name, AnalyticsParameterKind.Text, 0, 0, value);
}

/// <summary>
/// An analytics service that checks its dependencies before it is fully up and takes typed parameters. Events
/// logged before the check ends are accepted.
/// </summary>
public interface ITypedEventAnalytics
{
    string ShortName { get; }
    /// <summary>Completes on a background thread.</summary>
    Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync();
    /// <summary>The service's default application instance, once its dependencies are available.</summary>
    object GetDefaultInstance();
    void LogEvent(string name);
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}

/// <summary>An attribution service; only ad revenue is reported to it.</summary>
public interface IAttributionService
{
    void TrackAdRevenue(AdRevenueReport report);
}

/// <summary>One impression's revenue, from one ads source.</summary>
public sealed class AdRevenueReport(string source)
{
    /// <summary>Source identifier of the mobile ads service, as the attribution service names it.</summary>
    public const string MobileAdsSource = "mobile_ads";

    public string Source { get; } = source;
    public double? Revenue { get; private set; }
    public string? Currency { get; private set; }

    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }
}
