namespace Roomlight.Engine;

/// <summary>Where content lives: the folder holding catalog.json.</summary>
public static class ContentPaths
{
    public const string CatalogFile = "catalog.json";

    private static string? _override;
    private static string? _found;

    /// <summary>
    /// The content folder. Found by walking up from the program's folder to one holding content/catalog.json;
    /// set it to point elsewhere (tests, tools). Reset by <see cref="EngineRuntime.Reset"/>.
    /// </summary>
    public static string Root
    {
        get => _override ?? (_found ??= Discover(AppContext.BaseDirectory) ?? Path.Combine(AppContext.BaseDirectory, "content"));
        set
        {
            _override = Path.GetFullPath(value);
            AssetRuntime.OnRootChanged();
        }
    }

    /// <summary>The nearest "content" folder with a catalogue at or above a directory, or null.</summary>
    public static string? Discover(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, CatalogFile))) return candidate;
        }
        return null;
    }

    /// <summary>A content-relative path with forward slashes, as error messages show it.</summary>
    internal static string Relative(string root, string fullPath) =>
        Path.GetRelativePath(root, fullPath).Replace('\\', '/');

    internal static void Reset()
    {
        _override = null;
    }
}
