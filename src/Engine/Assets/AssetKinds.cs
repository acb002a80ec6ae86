using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>What a kind's loader gets: the catalogue entry, the file's bytes and a place for content errors.</summary>
public sealed class AssetLoadContext
{
    private readonly byte[]? _prefetched;
    internal readonly ErrorSink Errors;
    internal readonly IDependencySource Deps;
    internal readonly List<string> Dependencies = new();

    internal AssetLoadContext(CatalogEntry entry, Catalog catalog, byte[]? prefetched, ErrorSink errors, IDependencySource deps)
    {
        Entry = entry;
        Catalog = catalog;
        _prefetched = prefetched;
        Errors = errors;
        Deps = deps;
    }

    public string Key => Entry.Key;
    public CatalogEntry Entry { get; }
    public Catalog Catalog { get; }
    public string FullPath => Catalog.FullPath(Entry);

    /// <summary>The file's bytes (already read on a worker for asynchronous loads).</summary>
    public byte[] ReadBytes() => _prefetched ?? File.ReadAllBytes(FullPath);

    /// <summary>The file to read parts of, from the bytes already read where there are some.</summary>
    public Stream OpenRead() => _prefetched != null ? new MemoryStream(_prefetched, writable: false) : File.OpenRead(FullPath);

    /// <summary>Records a problem in the file; the load goes on. Throw <see cref="ContentLoadException"/> for a file that cannot be used.</summary>
    public void Error(string objectPath, string field, string message) => Errors.Add(objectPath, field, message);

    /// <summary>
    /// Records that the file's bytes are damaged. The kind still gives its asset, drawn as the missing picture or
    /// silent, and the game goes on; the file is named in the log.
    /// </summary>
    public void Damaged(string message) => Errors.AddDamage(message);

    /// <summary>A problem with the catalogue entry itself, blamed on the catalogue file that defines it.</summary>
    public void EntryError(string field, string message) => Errors.AddTo(Entry.Source, Entry.Key, field, message);

    // ---- the entry's own settings: a value of the wrong kind is reported against the entry and the fallback used ----

    public float SettingFloat(string name, float fallback, float above = float.NegativeInfinity)
    {
        if (!Entry.Settings.TryGetProperty(name, out var v)) return fallback;
        if (CatalogEntry.Numbers(v, 1) is not [var f]) { EntryError(name, $"expected a number, got {ContentReader.JsonWord(v)}"); return fallback; }
        if (f <= above) { EntryError(name, $"expected a number above {above}, got {v.GetRawText()}"); return fallback; }
        return f;
    }

    public Vector2 SettingVector2(string name, Vector2 fallback) =>
        SettingNumbers(name, 2, "[x, y]") is [var x, var y] ? new Vector2(x, y) : fallback;

    public Vector4 SettingVector4(string name, Vector4 fallback, string shape = "[x, y, z, w]") =>
        SettingNumbers(name, 4, shape) is [var x, var y, var z, var w] ? new Vector4(x, y, z, w) : fallback;

    private float[]? SettingNumbers(string name, int count, string shape)
    {
        if (!Entry.Settings.TryGetProperty(name, out var v)) return null;
        if (CatalogEntry.Numbers(v, count) is { } nums) return nums;
        var raw = v.GetRawText();
        EntryError(name, $"expected {shape} numbers, got {(raw.Length > 40 ? raw[..37] + "..." : raw)}");
        return null;
    }

    public bool SettingBool(string name, bool fallback)
    {
        if (!Entry.Settings.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        EntryError(name, $"expected true or false, got {ContentReader.JsonWord(v)}");
        return fallback;
    }

    /// <summary>A text setting; null when absent or of another kind (reported, naming what was expected).</summary>
    public string? SettingString(string name, string expected = "a string")
    {
        if (!Entry.Settings.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        EntryError(name, $"expected {expected}, got {ContentReader.JsonWord(v)}");
        return null;
    }

    /// <summary>Loads another asset now and holds it for as long as this one stays loaded.</summary>
    public object? LoadDependency(string key, out string? error)
    {
        var a = Deps.Acquire(key, out error);
        if (a != null) Dependencies.Add(key);
        return a;
    }

    internal ContentReader Reader(TemplateNode? root) => new(Errors, Deps, root);
}

/// <summary>How one kind of catalogue entry is loaded and, when its last holder lets go, unloaded.</summary>
public sealed class AssetKind(string name, Type resultType, Func<AssetLoadContext, object> load, Action<object>? unload)
{
    public string Name { get; } = name;
    public Type ResultType { get; } = resultType;
    internal Func<AssetLoadContext, object> Load { get; } = load;
    internal Action<object>? Unload { get; } = unload;
}

/// <summary>
/// The kinds the catalogue may use. The engine registers template, data, group, sprite, texture and text;
/// modules add theirs (sound, font, clip, ...). Registrations outlive a run (<see cref="EngineContext.Renew"/>).
/// </summary>
public static class AssetKinds
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, AssetKind> Kinds = new(StringComparer.Ordinal);

    static AssetKinds() => BuiltInKinds.RegisterAll();

    public static void Register<T>(string kind, Func<AssetLoadContext, T> load, Action<T>? unload = null) where T : class =>
        Register(new AssetKind(kind, typeof(T), ctx => load(ctx), unload == null ? null : o => unload((T)o)));

    public static void Register(AssetKind kind)
    {
        lock (Gate) Kinds[kind.Name] = kind;
    }

    public static bool TryGet(string kind, out AssetKind value)
    {
        lock (Gate) return Kinds.TryGetValue(kind, out value!);
    }
}

/// <summary>A text file loaded as is.</summary>
public sealed class TextAsset(string key, string text)
{
    public string Key { get; } = key;
    public string Text { get; } = text;
    public override string ToString() => Key;
}

/// <summary>A game screen as content: the keys of the assets it is made of and the scenes kept loaded beside it.</summary>
public sealed class SceneGroup(string key, IReadOnlyList<string> children, IReadOnlyList<string> relatedScenes)
{
    public string Key { get; } = key;
    public IReadOnlyList<string> Children { get; } = children;
    public IReadOnlyList<string> RelatedScenes { get; } = relatedScenes;
    public override string ToString() => $"{Key} (SceneGroup)";
}
