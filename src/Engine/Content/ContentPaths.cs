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

    /// <summary>
    /// A path named by content, resolved against a folder it must stay inside: relative, and not leaving the folder
    /// by "..". False with the reason otherwise; paths from content never reach outside the content folder.
    /// </summary>
    public static bool TryResolveInside(string folder, string path, out string fullPath, out string problem,
        string folderName = "the content folder")
    {
        fullPath = "";
        problem = "";
        if (path.Length == 0) { problem = "the path is empty"; return false; }
        if (path.Contains('\0') || (path.Contains(':') && OperatingSystem.IsWindows()))
        {
            problem = $"\"{Shown(path)}\" is not a usable path";
            return false;
        }
        if (Path.IsPathRooted(path) || path.StartsWith('/') || path.StartsWith('\\'))
        {
            problem = $"\"{Shown(path)}\" is an absolute path; content names files relative to {folderName}";
            return false;
        }
        var root = Path.GetFullPath(folder);
        string full;
        try { full = Path.GetFullPath(Path.Combine(root, path.Replace('\\', '/'))); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = $"\"{Shown(path)}\" is not a usable path";
            return false;
        }
        if (!IsInside(root, full))
        {
            problem = $"\"{Shown(path)}\" leaves {folderName}";
            return false;
        }
        fullPath = full;
        return true;
    }

    /// <summary>Whether a full path is the folder itself or lies below it.</summary>
    public static bool IsInside(string folder, string fullPath)
    {
        var rel = Path.GetRelativePath(Path.GetFullPath(folder), fullPath);
        return rel != ".." && !rel.StartsWith("../", StringComparison.Ordinal) && !rel.StartsWith("..\\", StringComparison.Ordinal)
            && !Path.IsPathRooted(rel);
    }

    private static string Shown(string path) => path.Length > 80 ? path[..77] + "..." : path.Replace("\0", "\\0");

    /// <summary>A content-relative path with forward slashes, as error messages show it.</summary>
    internal static string Relative(string root, string fullPath) =>
        Path.GetRelativePath(root, fullPath).Replace('\\', '/');
}
