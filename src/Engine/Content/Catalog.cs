using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>One catalogue line: an asset key, its file under the content folder, its kind and any extra settings.</summary>
public sealed class CatalogEntry(string key, string file, string kind, JsonElement settings, string source = ContentPaths.CatalogFile)
{
    public string Key { get; } = key;
    /// <summary>Content-relative path, forward slashes; always inside the content folder.</summary>
    public string File { get; } = file;
    public string Kind { get; } = kind;
    /// <summary>The whole entry object, for kind-specific settings (a sprite's pivot, ...).</summary>
    public JsonElement Settings { get; } = settings;
    /// <summary>The catalogue file that defines the entry: catalog.json or a manifest it includes.</summary>
    public string Source { get; } = source;

    /// <summary>A number setting; the fallback when it is absent or not a finite number (see <see cref="AssetLoadContext"/> for reported reads).</summary>
    public float GetFloat(string name, float fallback) =>
        Settings.TryGetProperty(name, out var v) && Numbers(v, 1) is [var f] ? f : fallback;

    public Vector2 GetVector2(string name, Vector2 fallback) =>
        Settings.TryGetProperty(name, out var v) && Numbers(v, 2) is [var x, var y] ? new Vector2(x, y) : fallback;

    public Vector4 GetVector4(string name, Vector4 fallback) =>
        Settings.TryGetProperty(name, out var v) && Numbers(v, 4) is [var x, var y, var z, var w] ? new Vector4(x, y, z, w) : fallback;

    /// <summary>A lone number (count 1) or a list of exactly that many finite numbers; null for anything else.</summary>
    internal static float[]? Numbers(JsonElement v, int count)
    {
        if (count == 1) return v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var one) && float.IsFinite(one) ? [one] : null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) return null;
        var r = new float[count];
        for (var i = 0; i < count; i++)
        {
            var x = v[i];
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out r[i]) || !float.IsFinite(r[i])) return null;
        }
        return r;
    }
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

    /// <summary>
    /// Reads the catalogue. Its "$include" list names further files of the same shape (the generated art and sound
    /// manifests), read in order; a key defined twice anywhere is an error and the first definition stays.
    /// </summary>
    public static Catalog Load(string root)
    {
        var cat = new Catalog(root, new List<ContentError>());
        var path = Path.Combine(root, ContentPaths.CatalogFile);
        if (!File.Exists(path))
        {
            new ErrorSink(ContentPaths.CatalogFile, (List<ContentError>)cat.Errors).Add(ContentError.None, ContentError.None, $"no catalogue in {root}");
            return cat;
        }
        var includes = cat.ReadFile(ContentPaths.CatalogFile, allowIncludes: true);
        foreach (var inc in includes) cat.ReadFile(inc, allowIncludes: false);
        return cat;
    }

    private List<string> ReadFile(string relative, bool allowIncludes)
    {
        var includes = new List<string>();
        var sink = new ErrorSink(relative, (List<ContentError>)Errors);
        var path = Path.Combine(Root, relative);
        if (!File.Exists(path))
        {
            sink.Add(ContentError.None, ContentError.None, "file not found");
            return includes;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            sink.Add(ContentError.None, ContentError.None, $"cannot be read: {e.Message}");
            return includes;
        }
        var doc = ContentJson.Parse(bytes, out var problems);
        foreach (var p in problems) sink.Add(p.Entry, p.Field, p.Message);
        if (doc == null) return includes;
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                sink.Add(ContentError.None, ContentError.None, "the catalogue must be an object of key -> entry");
                return includes;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var key = p.Name;
                var v = p.Value;
                if (key == "$include" && allowIncludes)
                {
                    if (v.ValueKind != JsonValueKind.Array) { sink.Add(key, ContentError.None, "expected a list of file names"); continue; }
                    var i = 0;
                    foreach (var f in v.EnumerateArray())
                    {
                        var field = $"[{i++}]";
                        if (f.ValueKind != JsonValueKind.String) { sink.Add(key, field, "expected a file name"); continue; }
                        if (!ContentPaths.TryResolveInside(Root, f.GetString()!, out var full, out var problem)) { sink.Add(key, field, problem); continue; }
                        includes.Add(ContentPaths.Relative(Root, full));
                    }
                    continue;
                }
                if (key.StartsWith('$')) continue;
                if (_entries.ContainsKey(key)) { sink.Add(key, ContentError.None, $"duplicate key \"{key}\""); continue; }
                if (v.ValueKind != JsonValueKind.Object) { sink.Add(key, ContentError.None, "expected an object with \"kind\" and \"file\""); continue; }
                var kind = v.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : null;
                var file = v.TryGetProperty("file", out var fl) && fl.ValueKind == JsonValueKind.String ? fl.GetString()! : null;
                if (kind == null) { sink.Add(key, "kind", "missing or not a string"); continue; }
                if (file == null) { sink.Add(key, "file", "missing or not a string"); continue; }
                if (!ContentPaths.TryResolveInside(Root, file, out var fullFile, out var fileProblem)) { sink.Add(key, "file", fileProblem); continue; }
                var entry = new CatalogEntry(key, ContentPaths.Relative(Root, fullFile), kind, v.Clone(), relative);
                _entries.Add(key, entry);
                _ordered.Add(entry);
            }
        }
        return includes;
    }
}

internal static class JsonOptions
{
    public static readonly JsonDocumentOptions Document = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static string Describe(JsonException e) =>
        e.LineNumber is { } line ? $"malformed JSON at line {line + 1}, byte {e.BytePositionInLine + 1}" : "malformed JSON";
}
