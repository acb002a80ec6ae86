namespace Roomlight.Engine;

/// <summary>Settings the host passes in at start (command line, configuration file).</summary>
public static class AppSettings
{
    /// <summary>A language name ("English", "Japanese", …) that overrides the system language; null for none.</summary>
    public static string? ForcedLanguage { get; set; }

    /// <summary>The password of the save file's whole-file encryption. It is part of the file's format: changing it makes existing saves unreadable.</summary>
    public static string SaveFilePassword { get; set; } = AppInfo.ProductName;

    internal static void Reset()
    {
        ForcedLanguage = null;
        SaveFilePassword = AppInfo.ProductName;
    }
}
