/// <summary>
/// Sink of the first analytics service, which takes text attributes. Its application key and channel are
/// settings ("analytics.one.appKey", "analytics.one.channel"); the key is never logged.
/// </summary>
public static class MyAnalyticsOneSDKController
{
    public const string AppKeySetting = "analytics.one.appKey";
    public const string ChannelSetting = "analytics.one.channel";

    private sealed class State
    {
        /// <summary>
        /// Set only once Start has returned without throwing, so a non-null value means both
        /// "started" and "subscribed".
        /// </summary>
        public ITextEventAnalytics? _service;
    }

    private static State S => GameSession.Of<State>();

    /// <summary>Start-up hook: starts the service, then subscribes the sink.</summary>
    public static void InitSDK()
    {
        var s = S;
        // A second call after a successful start must stop here: it would subscribe Send again and
        // could log each event twice. After a failed start the field is still null, so a later
        // call tries again.
        if (s._service != null) return;
        var service = ExternalServices.TextAnalytics;
        var key = ServiceSettings.Get(AppKeySetting);
        if (string.IsNullOrEmpty(key))
        {
            Log.Error($"{service.ShortName}: the setting \"{AppKeySetting}\" is not set; its events are not sent this run");
            return;
        }
        try
        {
            service.Start(key, ServiceSettings.Get(ChannelSetting, GameAnalysisManager.CHANNEL));
        }
        catch (Exception e)
        {
            Log.Error($"{service.ShortName}: the service did not start; its events are not sent this run", e);
            return;
        }
        s._service = service;
        GameAnalysisManager.OnEventSend += Send;
    }

    private static void Send(int type, string eventName, Dictionary<string, object>? param)
    {
        // KEY_BOTH passes (3 & 1 = 1), while KEY_SINK_TWO alone is dropped (2 & 1 = 0).
        if ((type & GameAnalysisManager.KEY_SINK_ONE) == 0 || S._service is not { } service) return;
        try
        {
            if (param == null) service.LogEvent(eventName);
            else
            {
                var attributes = new Dictionary<string, string>(param.Count);
                // AsText throws on a null value; the catch below then logs it and the whole event
                // is lost, not just that attribute. Numbers turn into invariant text, so 0.5 is
                // "0.5" in any language.
                foreach (var (k, v) in param) attributes[k] = AnalyticsValues.AsText(k, v);
                service.LogEvent(eventName, attributes);
            }
            // Success here means only that LogEvent returned without throwing.
            Log.Info(service.ShortName + " Event Send Success");
        }
        catch (Exception e)
        {
            Log.Error($"{service.ShortName} Event Send Fail:\n\"{eventName}\": {e}");
        }
    }
}
