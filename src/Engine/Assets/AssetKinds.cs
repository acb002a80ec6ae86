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

    /// <summary>Records a problem in the file; the load goes on. Throw <see cref="ContentLoadException"/> for a file that cannot be used.</summary>
    public void Error(string objectPath, string field, string message) => Errors.Add(objectPath, field, message);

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
