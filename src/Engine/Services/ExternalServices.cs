namespace Roomlight.Engine;

/// <summary>
/// The outside services the game talks to. On the desktop each is a stand-in, made on first use; tests and other
/// platforms install their own. Reset drops them (stopping the stand-ins' threads).
/// </summary>
public static class ExternalServices
{
    private static readonly object Gate = new();
    private static IAdsService? _ads;
    private static ITextEventAnalytics? _textAnalytics;
    private static ITypedEventAnalytics? _typedAnalytics;
    private static IAttributionService? _attribution;

    public static IAdsService Ads
    {
        get { lock (Gate) return _ads ??= new StandInAdsService(); }
        set { lock (Gate) Replace(ref _ads, value); }
    }

    public static ITextEventAnalytics TextAnalytics
    {
        get { lock (Gate) return _textAnalytics ??= new StandInTextAnalytics(); }
        set { lock (Gate) Replace(ref _textAnalytics, value); }
    }

    public static ITypedEventAnalytics TypedAnalytics
    {
        get { lock (Gate) return _typedAnalytics ??= new StandInTypedAnalytics(); }
        set { lock (Gate) Replace(ref _typedAnalytics, value); }
    }

    public static IAttributionService Attribution
    {
        get { lock (Gate) return _attribution ??= new StandInAttribution(); }
        set { lock (Gate) Replace(ref _attribution, value); }
    }

    private static void Replace<T>(ref T? field, T? value) where T : class
    {
        if (!ReferenceEquals(field, value) && field is IDisposable d) d.Dispose();
        field = value;
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            Replace(ref _ads, null);
            Replace(ref _textAnalytics, null);
            Replace(ref _typedAnalytics, null);
            Replace(ref _attribution, null);
        }
    }
}
