namespace Engine;

/// <summary>
/// Loaded assets by key over one content folder: one instance per key while anything holds it, with a count of
/// holders (live handles and the files that reference it). At zero the kind's unload hook runs and the asset's
/// own references are let go.
/// </summary>
internal sealed class AssetLibrary(string root, Action<IReadOnlyList<ContentError>> report, bool raiseEvents = false) : IDependencySource
{
    internal sealed class Entry(string key, object asset, List<string> deps, Action? unload)
    {
        public readonly string Key = key;
        public readonly object Asset = asset;
        public readonly List<string> Dependencies = deps;
        public readonly Action? Unload = unload;
        public int RefCount;
    }

    private readonly Dictionary<string, Entry> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private Catalog? _catalog;

    public string Root { get; } = root;

    public Catalog Catalog
    {
        get
        {
            if (_catalog != null) return _catalog;
            _catalog = Catalog.Load(Root);
            report(_catalog.Errors);
            return _catalog;
        }
    }

    public bool TryGetLoaded(string key, out Entry entry) => _loaded.TryGetValue(key, out entry!);

    public int RefCount(string key) => _loaded.TryGetValue(key, out var e) ? e.RefCount : 0;

    public object? Acquire(string key, out string? error)
    {
        var e = LoadEntry(key, null, out error);
        if (e == null) return null;
        e.RefCount++;
        return e.Asset;
    }

    /// <summary>The loaded entry for a key, loading it from its file now if needed (without taking a count).</summary>
    public Entry? LoadEntry(string key, byte[]? prefetched, out string? error)
    {
        error = null;
        if (_loaded.TryGetValue(key, out var existing)) return existing;
        if (!Catalog.TryGet(key, out var ce)) { error = $"asset \"{key}\" not in the catalogue"; return null; }
        var where = $"asset \"{key}\" ({ce.File})";
        if (!AssetKinds.TryGet(ce.Kind, out var kind)) { error = $"{where}: unknown asset kind \"{ce.Kind}\""; return null; }
        if (!_loading.Add(key)) { error = $"{where}: circular asset reference"; return null; }
        var sink = new ErrorSink(ce.File);
        var ctx = new AssetLoadContext(ce, Catalog, prefetched, sink, this);
        object? asset = null;
        try
        {
            if (prefetched == null && !File.Exists(ctx.FullPath)) error = $"{where}: file not found";
            else asset = kind.Load(ctx);
        }
        catch (ContentLoadException e)
        {
            error = $"{where}: {e.Message}";
            sink.Add(e.ObjectPath, e.Field, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{where}: {e.Message}";
        }
        catch (Exception e)
        {
            error = $"{where}: {e.GetType().Name}: {e.Message}";
            sink.Add(ContentError.None, ContentError.None, $"{e.GetType().Name}: {e.Message}");
        }
        finally
        {
            _loading.Remove(key);
        }
        report(sink.Items);
        if (asset == null)
        {
            foreach (var d in ctx.Dependencies) Release(d);
            error ??= $"{where}: the loader gave nothing";
            return null;
        }
        AssetRegistry.Mark(asset);
        var unload = kind.Unload;
        var entry = new Entry(key, asset, ctx.Dependencies, unload == null ? null : () => unload(asset));
        _loaded.Add(key, entry);
        return entry;
    }

    /// <summary>Takes in an asset produced elsewhere (a test loader); an already loaded key keeps its instance.</summary>
    public Entry Adopt(string key, object asset, Action? unload)
    {
        if (_loaded.TryGetValue(key, out var existing)) return existing;
        AssetRegistry.Mark(asset);
        var entry = new Entry(key, asset, new List<string>(), unload);
        _loaded.Add(key, entry);
        return entry;
    }

    public void Release(string key)
    {
        if (!_loaded.TryGetValue(key, out var e)) return;
        if (--e.RefCount <= 0) Unload(e);
    }

    /// <summary>Unloads an entry nothing holds any more.</summary>
    public void DropIfUnused(Entry e)
    {
        if (e.RefCount <= 0) Unload(e);
    }

    private void Unload(Entry e)
    {
        if (!_loaded.Remove(e.Key)) return;
        try { e.Unload?.Invoke(); }
        catch (Exception ex) { Log.Error($"Unloading asset \"{e.Key}\" failed", ex); }
        if (raiseEvents) Assets.RaiseUnloaded(e.Key, e.Asset);
        foreach (var d in e.Dependencies) Release(d);
    }

    public void UnloadAll()
    {
        while (_loaded.Count > 0)
        {
            Entry? any = null;
            foreach (var e in _loaded.Values) { any = e; break; }
            any!.RefCount = 0;
            Unload(any);
        }
    }
}

/// <summary>
/// Remembers which objects are loaded assets, so copying an object tree shares them instead of copying them.
/// Being an asset is a fact about the object, true in any run that still holds it; the table is weak, so it keeps
/// nothing alive.
/// </summary>
internal static class AssetRegistry
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, object> Marks = new();
    public static void Mark(object asset) => Marks.AddOrUpdate(asset, asset);
    public static bool IsAsset(object o) => Marks.TryGetValue(o, out _);
}
