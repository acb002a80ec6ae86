/// <summary>
/// Sink of the second analytics service, which takes typed parameters. The sink subscribes at once; the service's
/// dependency check ends later on a background thread, and events sent meanwhile go to the service all the same.
/// </summary>
public static class MyAnalyticsTwoSDKController
{
    private sealed class State
    {
        public ITypedEventAnalytics? _service;
        // Set from the dependency check's thread.
        public volatile object? _app;
    }

    private static State S => GameSession.Of<State>();

    /// <summary>The service's default application instance, once its dependency check has passed.</summary>
    public static object? App => S._app;

    /// <summary>Start-up hook: subscribes the sink, then lets the service check its dependencies.</summary>
    public static void InitSDK()
    {
        var s = S;
        if (s._service != null) return;
        var service = s._service = ExternalServices.TypedAnalytics;
        GameAnalysisManager.OnEventSend += Send;
        Task<AnalyticsDependencyStatus> check;
        try { check = service.CheckAndFixDependenciesAsync(); }
        catch (Exception e)
        {
            Log.Error($"{service.ShortName}: the dependency check did not start", e);
            return;
        }
        // Runs on a background thread: it only logs and fetches the service's instance.
        check.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                Log.Error($"{service.ShortName}: the dependency check failed: {t.Exception?.GetBaseException().Message ?? "cancelled"}");
                return;
            }
            if (t.Result == AnalyticsDependencyStatus.Available)
            {
                // Into the run that started the check, even when a new one has begun meanwhile.
                try { s._app = service.GetDefaultInstance(); }
                catch (Exception e) { Log.Error($"{service.ShortName}: could not get the default instance", e); }
            }
            else Log.Error($"Could not resolve all {service.ShortName} dependencies: {t.Result}");
        }, TaskScheduler.Default);
    }

    private static void Send(int type, string eventName, Dictionary<string, object>? param)
    {
        if ((type & GameAnalysisManager.KEY_SINK_TWO) == 0 || S._service is not { } service) return;
        try
        {
            if (param == null) service.LogEvent(eventName);
            else
            {
                var parameters = new List<AnalyticsParameter>(param.Count);
                foreach (var (k, v) in param)
                {
                    parameters.Add(v switch
                    {
                        int i => AnalyticsParameter.Of(k, (long)i),
                        long l => AnalyticsParameter.Of(k, l),
                        float f => AnalyticsParameter.Of(k, (double)f),
                        double d => AnalyticsParameter.Of(k, d),
                        _ => AnalyticsParameter.Of(k, AnalyticsValues.AsText(k, v)),
                    });
                }
                service.LogEvent(eventName, parameters);
            }
            Log.Info(service.ShortName + " Event Send Success");
        }
        catch (Exception e)
        {
            Log.Error($"{service.ShortName} Event Send Fail:\n\"{eventName}\": {e}");
        }
    }
}
