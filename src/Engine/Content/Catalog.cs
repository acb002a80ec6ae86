using System.Numerics;
using System.Text.Json;

namespace Roomlight.Engine;

/// <summary>One catalogue line: an asset key, its file under the content folder, its kind and any extra settings.</summary>
public sealed class CatalogEntry(string key, string file, string kind, JsonElement settings)
{
    public string Key { get; } = key;
    /// <summary>Content-relative path, forward slashes.</summary>
    public string File { get; } = file;
    public string Kind { get; } = kind;
    /// <summary>The whole entry object, for kind-specific settings (a sprite's pivot, ...).</summary>
    public JsonElement Settings { get; } = settings;

    public float GetFloat(string name, float fallback) =>
        Settings.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    public Vector2 GetVector2(string name, Vector2 fallback) =>
        Settings.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2
            ? new Vector2(v[0].GetSingle(), v[1].GetSingle()) : fallback;

    public Vector4 GetVector4(string name, Vector4 fallback) =>
        Settings.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 4
            ? new Vector4(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v[3].GetSingle()) : fallback;
}

/// <summary>
/// content/catalog.json: an object mapping each key to {"kind", "file", settings...}.
/// Problems (duplicates, missing fields) are collected as content errors; the good entries still count.
/// </summary>
public sealed class Catalog
{
    private readonly Dictionary<string, CatalogEntry> _entries = new(StringComparer.Ordinal);
    private readonly List<CatalogEntry> _ordered = new();

    public string Root { get; }
    public IReadOnlyList<CatalogEntry> Entries => _ordered;
    public IReadOnlyList<ContentError> Errors { get; }

    private Catalog(string root, List<ContentError> errors)
    {
        Root = root;
        Errors = errors;
    }

    public bool TryGet(string key, out CatalogEntry entry) => _entries.TryGetValue(key, out entry!);

    public string FullPath(CatalogEntry e) => Path.Combine(Root, e.File);

    public static Catalog Load(string root)
    {
        var sink = new ErrorSink(ContentPaths.CatalogFile);
        var cat = new Catalog(root, sink.Items);
        var path = Path.Combine(root, ContentPaths.CatalogFile);
        if (!File.Exists(path))
        {
            sink.Add(ContentError.None, ContentError.None, $"no catalogue in {root}");
            return cat;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(path), JsonOptions.Document); }
        catch (JsonException e)
        {
            sink.Add(ContentError.None, ContentError.None, JsonOptions.Describe(e));
            return cat;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                sink.Add(ContentError.None, ContentError.None, "the catalogue must be an object of key -> entry");
                return cat;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var key = p.Name;
                if (key.StartsWith('$')) continue;
                if (cat._entries.ContainsKey(key)) { sink.Add(key, ContentError.None, $"duplicate key \"{key}\""); continue; }
                var v = p.Value;
                if (v.ValueKind != JsonValueKind.Object) { sink.Add(key, ContentError.None, "expected an object with \"kind\" and \"file\""); continue; }
                var kind = v.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : null;
                var file = v.TryGetProperty("file", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString()! : null;
                if (kind == null) { sink.Add(key, "kind", "missing or not a string"); continue; }
                if (file == null) { sink.Add(key, "file", "missing or not a string"); continue; }
                var entry = new CatalogEntry(key, file.Replace('\\', '/'), kind, v.Clone());
                cat._entries.Add(key, entry);
                cat._ordered.Add(entry);
            }
        }
        return cat;
    }
}

internal static class JsonOptions
{
    public static readonly JsonDocumentOptions Document = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static string Describe(JsonException e) =>
        e.LineNumber is { } line ? $"malformed JSON at line {line + 1}, byte {e.BytePositionInLine + 1}" : "malformed JSON";
}
