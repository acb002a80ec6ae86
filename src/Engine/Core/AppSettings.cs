namespace Roomlight.Engine;

/// <summary>Settings the host passes in at start (command line, configuration file).</summary>
public static class AppSettings
{
    /// <summary>A language name ("English", "Japanese", …) that overrides the system language; null for none.</summary>
    public static string? ForcedLanguage { get; set; }

    internal static void Reset() => ForcedLanguage = null;
}
