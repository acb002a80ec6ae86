using System.Globalization;

/// <summary>How the sinks turn an event parameter into text.</summary>
internal static class AnalyticsValues
{
    /// <summary>
    /// Enumeration members become their names, booleans "True" or "False", numbers their invariant text, so a
    /// report reads the same whatever the player's language settings.
    /// </summary>
    public static string AsText(string key, object? value) => value switch
    {
        null => throw new ArgumentException($"parameter \"{key}\" has no value"),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
