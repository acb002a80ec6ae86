/*
 * Builds a small content folder on disk so that tests can load templates of their own instead of
 * the shipped ones. Template writes one JSON file per key and notes it in an in-memory catalogue;
 * Use then saves that catalogue and points ContentPaths.Root at the folder. Call Use last, since
 * templates added afterwards are missing from the saved catalogue.
 */
using System.Text.Json;

namespace Roomlight.Game.Tests;

/// <summary>A throw-away content folder: templates written as files, the catalogue written on <see cref="Use"/>.</summary>
public sealed class TempContent : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "roomlight-game-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, object> _catalog = new();

    public TempContent() => Directory.CreateDirectory(_dir);

    /// <summary>A template whose root carries a TemplateAssetTag with these settings, and optionally more components.</summary>
    public TempContent Template(string key, string rootName, string rootType = "Sprite", bool forceReset = false, bool tagged = true, params object[] children)
    {
        var components = new List<object>();
        if (tagged) components.Add(new Dictionary<string, object> { ["$type"] = "TemplateAssetTag", ["RootType"] = rootType, ["ForceReset"] = forceReset });
        var root = new Dictionary<string, object> { ["name"] = rootName, ["components"] = components, ["children"] = children };
        // A slash would name a subfolder that does not exist, so "t/prop" becomes "t_prop.json";
        // the catalogue maps the key to that name.
        var file = key.Replace('/', '_') + ".json";
        File.WriteAllText(Path.Combine(_dir, file), JsonSerializer.Serialize(new Dictionary<string, object> { ["$kind"] = "template", ["key"] = key, ["root"] = root }));
        _catalog[key] = new Dictionary<string, string> { ["kind"] = "template", ["file"] = file };
        return this;
    }

    public void Use()
    {
        File.WriteAllText(Path.Combine(_dir, "catalog.json"), JsonSerializer.Serialize(_catalog));
        ContentPaths.Root = _dir;
    }

    public void Dispose()
    {
        // A folder that is still in use must not fail a test that has already passed, so an
        // IOException is dropped.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
