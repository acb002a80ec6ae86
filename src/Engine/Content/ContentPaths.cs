namespace Engine;

/// <summary>Where content lives: the folder holding catalog.json.</summary>
public static class ContentPaths
{
    public const string CatalogFile = "catalog.json";

    private sealed class State
    {
        public string? Override;
        public string? Found;
    }

    private static State S => EngineContext.Of<State>();

    /// <summary>
    /// The content folder. Found by walking up from the program's folder to one holding content/catalog.json;
    /// set it to point elsewhere (tests, tools) for the rest of the run.
    /// </summary>
    public static string Root
    {
        get
        {
            var s = S;
            return s.Override ?? (s.Found ??= Discover(AppContext.BaseDirectory) ?? Path.Combine(AppContext.BaseDirectory, "content"));
        }
        set
        {
            S.Override = Path.GetFullPath(value);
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
}
