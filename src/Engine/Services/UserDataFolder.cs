namespace Roomlight.Engine;

/// <summary>
/// The per-user folder where the program may write its own files. Stands in until the platform's application
/// information provides it; the headless host points it at a temporary folder so tests never touch the real one.
/// </summary>
public static class UserDataFolder
{
    private static string? _override;

    public static string Path
    {
        get => _override ?? DefaultPath;
        set => _override = System.IO.Path.GetFullPath(value);
    }

    private static string DefaultPath =>
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create), "Roomlight");

    internal static void Reset() => _override = null;
}
