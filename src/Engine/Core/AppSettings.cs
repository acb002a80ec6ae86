namespace Engine;

/// <summary>Settings the host passes in at start (command line, configuration file).</summary>
public static class AppSettings
{
    private sealed class State
    {
        public string? ForcedLanguage;
        public string? SaveFilePassword;
    }

    private static State S => EngineContext.Of<State>();

    /// <summary>A language name ("English", "Japanese", …) that overrides the system language; null for none.</summary>
    public static string? ForcedLanguage { get => S.ForcedLanguage; set => S.ForcedLanguage = value; }

    /// <summary>
    /// The password of the save file's whole-file encryption, by default the product name the game identified
    /// itself with (<see cref="AppInfo.Identify"/>). It is part of the file's format: changing it makes existing
    /// saves unreadable.
    /// </summary>
    public static string SaveFilePassword
    {
        get => S.SaveFilePassword ?? AppInfo.ProductName;
        set => S.SaveFilePassword = value;
    }
}
