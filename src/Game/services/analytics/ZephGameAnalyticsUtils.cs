/*
 * Formats an event name and its parameters as text for Log.Info; the overloads share no state and
 * bypass GameAnalysisManager, so no subscribed sink sees these events.
 */
using System.Globalization;

/// <summary>Writes an event to the log only; nothing is sent. Kept for tracing during development.</summary>
public static class ZephGameAnalyticsUtils
{
    public static void LogEvent(string eventName) => Log.Info("LogEvent:" + eventName);

    public static void LogEvent(string eventName, string parameterName, string parameterValue) =>
        Log.Info($"LogEvent:{eventName}\n{parameterName}: {parameterValue}");

    /// <summary>
    /// The invariant culture keeps the number's text, such as a minus sign, independent of the
    /// player's language.
    /// </summary>
    public static void LogEvent(string eventName, string parameterName, int parameterValue) =>
        Log.Info($"LogEvent:{eventName}\n{parameterName}: {parameterValue.ToString(CultureInfo.InvariantCulture)}");

    public static void LogEvent(string eventName, string parameterName1, string parameterValue1, string parameterName2, string parameterValue2) =>
        Log.Info($"LogEvent:{eventName}\n{parameterName1}: {parameterValue1}\n{parameterName2}: {parameterValue2}");

    /// <summary>
    /// Writes one entry for the name, then two per parameter: two parameters give five entries, an
    /// empty dictionary just one.
    /// </summary>
    public static void LogEvent(string eventName, Dictionary<string, string> parameters)
    {
        Log.Info("----LogEvent:" + eventName);
        foreach (var (key, value) in parameters)
        {
            Log.Info("----LogEvent----key:" + key);
            Log.Info(value);
        }
    }
}
