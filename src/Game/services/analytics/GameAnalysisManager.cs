/// <summary>
/// The one way analytics events leave the game. An event carries a bit set of the services that are to receive
/// it; every subscribed sink sees every event and passes on those whose bit it owns.
/// </summary>
public static class GameAnalysisManager
{
    public const int KEY_SINK_ONE = 1;
    public const int KEY_SINK_TWO = 2;
    /// <summary>Both analytics services.</summary>
    public const int KEY_BOTH = KEY_SINK_ONE | KEY_SINK_TWO;
    /// <summary>Reserved for the attribution service; nothing subscribes to it and no event sets it.</summary>
    public const int KEY_ATTRIBUTION = 4;
    /// <summary>Distribution channel the first analytics service is started with.</summary>
    public const string CHANNEL = "Android_GLOBAL";

    private sealed class State
    {
        public readonly HookList<Action<int, string, Dictionary<string, object>?>> Sinks = new();
    }

    private static HookList<Action<int, string, Dictionary<string, object>?>> Sinks => GameSession.Of<State>().Sinks;

    /// <summary>The sinks of the run, called in the order they subscribed.</summary>
    public static event Action<int, string, Dictionary<string, object>?> OnEventSend
    {
        add => Sinks.Add(value);
        remove => Sinks.Remove(value);
    }

    public static void SendEvent(int type, string eventName) => SendEvent(type, eventName, null);

    /// <summary>
    /// Hands the event to every sink on the caller's thread. A sink that throws is logged and the others still get
    /// the event; the caller never sees the failure.
    /// </summary>
    public static void SendEvent(int type, string eventName, Dictionary<string, object>? param)
    {
        var sinks = Sinks.Snapshot;
        foreach (var sink in sinks)
        {
            try { sink(type, eventName, param); }
            catch (Exception e) { Log.Error($"Analytics event \"{eventName}\": a sink failed", e); }
        }
    }
}
