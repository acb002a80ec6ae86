namespace Engine;

/// <summary>
/// The outside services the game talks to. On the desktop each is a stand-in, made on first use; tests and other
/// platforms install their own. Each run has its own; ending the run drops them (stopping the stand-ins' threads).
/// </summary>
public static class ExternalServices
{
    // Any thread may ask for or install a service, so the gate guards every slot.
    private sealed class State : IDisposable
    {
        public readonly object Gate = new();
        public IAdsService? Ads;
        public ITextEventAnalytics? TextAnalytics;
        public ITypedEventAnalytics? TypedAnalytics;
        public IAttributionService? Attribution;
        public IGameServices? GameServices;

        public void Dispose()
        {
            lock (Gate)
            {
                Replace(ref Ads, null);
                Replace(ref TextAnalytics, null);
                Replace(ref TypedAnalytics, null);
                Replace(ref Attribution, null);
                Replace(ref GameServices, null);
            }
        }
    }

    private static State S => EngineContext.Of<State>();

    public static IAdsService Ads
    {
        get { var s = S; lock (s.Gate) return s.Ads ??= new StandInAdsService(); }
        set { var s = S; lock (s.Gate) Replace(ref s.Ads, value); }
    }

    public static ITextEventAnalytics TextAnalytics
    {
        get { var s = S; lock (s.Gate) return s.TextAnalytics ??= new StandInTextAnalytics(); }
        set { var s = S; lock (s.Gate) Replace(ref s.TextAnalytics, value); }
    }

    public static ITypedEventAnalytics TypedAnalytics
    {
        get { var s = S; lock (s.Gate) return s.TypedAnalytics ??= new StandInTypedAnalytics(); }
        set { var s = S; lock (s.Gate) Replace(ref s.TypedAnalytics, value); }
    }

    public static IAttributionService Attribution
    {
        get { var s = S; lock (s.Gate) return s.Attribution ??= new StandInAttribution(); }
        set { var s = S; lock (s.Gate) Replace(ref s.Attribution, value); }
    }

    public static IGameServices GameServices
    {
        get { var s = S; lock (s.Gate) return s.GameServices ??= new StandInGameServices(); }
        set { var s = S; lock (s.Gate) Replace(ref s.GameServices, value); }
    }

    private static void Replace<T>(ref T? field, T? value) where T : class
    {
        if (!ReferenceEquals(field, value) && field is IDisposable d) d.Dispose();
        field = value;
    }
}
