namespace Roomlight.Engine;

/// <summary>
/// Assets by catalogue key. Loads complete in phase 1 of a later frame than the request; file reads may run on a
/// worker, results are applied on the main thread. Each live handle holds the asset once; at zero it is unloaded.
/// </summary>
public static class Assets
{
    /// <summary>Where asynchronous loads come from; tests swap in a <see cref="FakeAssetLoader"/>.</summary>
    public static IAssetLoader Loader { get => AssetRuntime.Loader; set => AssetRuntime.Loader = value; }

    public static AssetHandle<T> LoadAsync<T>(string key) where T : class => AssetRuntime.Request<T>(key, null);

    /// <summary>Loads and calls back in phase 1 of a later frame, only on success (failures are logged).</summary>
    public static AssetHandle<T> Load<T>(string key, Action<T> onLoaded) where T : class => AssetRuntime.Request(key, onLoaded);

    public static bool IsLoaded(string key) => AssetRuntime.Library.TryGetLoaded(key, out _);

    /// <summary>How many holders (live handles, referencing files) keep the asset loaded.</summary>
    public static int RefCount(string key) => AssetRuntime.Library.RefCount(key);

    public static Catalog Catalog => AssetRuntime.Library.Catalog;

    /// <summary>Raised after an asset's kind has unloaded it, so backends can free what they built for it.</summary>
    public static event Action<string, object>? Unloaded;

    /// <summary>Raised when a texture is no longer used by any loaded asset.</summary>
    public static event Action<Texture>? TextureReleased;

    internal static void RaiseUnloaded(string key, object asset) => Unloaded?.Invoke(key, asset);
    internal static void RaiseTextureReleased(Texture t) => TextureReleased?.Invoke(t);
    internal static void ResetEvents() { Unloaded = null; TextureReleased = null; }
}

/// <summary>Assets shipped with the program, loaded at once by name from the catalogue keys "builtin/name".</summary>
public static class BuiltIn
{
    public const string Prefix = "builtin/";

    private static readonly Dictionary<string, object> Held = new(StringComparer.Ordinal);

    /// <summary>The asset, loaded now and kept for the run; null (logged once) when missing or of another type.</summary>
    public static T? Load<T>(string name) where T : class
    {
        if (!Held.TryGetValue(name, out var asset))
        {
            asset = AssetRuntime.Library.Acquire(Prefix + name, out var error);
            if (asset == null)
            {
                Log.ErrorOnce("builtin:" + name, $"Built-in asset \"{name}\": {error}");
                return null;
            }
            Held[name] = asset;
        }
        if (asset is T t) return t;
        Log.ErrorOnce("builtin-type:" + name, $"Built-in asset \"{name}\" is a {asset.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }

    internal static void Reset() => Held.Clear();
}

internal static partial class AssetRuntime
{
    private sealed class PendingLoad(string key, IAssetLoadOperation op, IAssetLoader loader)
    {
        public readonly string Key = key;
        public readonly IAssetLoadOperation Op = op;
        public readonly IAssetLoader Loader = loader;
        public readonly long Frame = Time.FrameCount;
        public readonly List<AssetHandle> Handles = new();
    }

    private static AssetLibrary? _library;
    private static IAssetLoader _loader = new FileAssetLoader();
    private static readonly List<PendingLoad> Requests = new();
    private static readonly List<AssetHandle> ReadyHandles = new();
    private static readonly List<PendingLoad> FinishedScratch = new();
    private static readonly List<AssetHandle> ReadyScratch = new();

    internal static AssetLibrary Library => _library ??= new AssetLibrary(ContentPaths.Root, ContentErrors.AddRange, raiseEvents: true);

    internal static IAssetLoader Loader
    {
        get => _loader;
        set => _loader = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static AssetHandle<T> Request<T>(string key, Action<T>? onLoaded) where T : class
    {
        var h = new AssetHandle<T>(key, onLoaded);
        if (Library.TryGetLoaded(key, out var e))
        {
            // Held from now, so it cannot be unloaded before the handle completes.
            e.RefCount++;
            h.Counted = true;
            ReadyHandles.Add(h);
            return h;
        }
        foreach (var r in Requests)
        {
            if (r.Key != key || r.Loader != _loader) continue;
            r.Handles.Add(h);
            return h;
        }
        var req = new PendingLoad(key, _loader.Start(key), _loader);
        req.Handles.Add(h);
        Requests.Add(req);
        return h;
    }

    internal static void Release(AssetHandle h)
    {
        if (h.Counted)
        {
            h.Counted = false;
            ReadyHandles.Remove(h);
            Library.Release(h.Key);
            return;
        }
        for (var i = 0; i < Requests.Count; i++)
        {
            var r = Requests[i];
            if (!r.Handles.Remove(h)) continue;
            if (r.Handles.Count == 0)
            {
                Requests.RemoveAt(i);
                try { r.Op.Cancel(); } catch (Exception e) { Log.Error($"Cancelling the load of \"{r.Key}\" failed", e); }
            }
            return;
        }
    }

    /// <summary>Phase 1: pending loads advance; those done since an earlier frame complete their handles.</summary>
    internal static void ApplyFinished()
    {
        var frame = Time.FrameCount;
        if (ReadyHandles.Count > 0)
        {
            ReadyScratch.Clear();
            for (var i = ReadyHandles.Count - 1; i >= 0; i--)
            {
                if (ReadyHandles[i].RequestFrame >= frame) continue;
                ReadyScratch.Add(ReadyHandles[i]);
                ReadyHandles.RemoveAt(i);
            }
            for (var i = ReadyScratch.Count - 1; i >= 0; i--)
            {
                var h = ReadyScratch[i];
                if (!Library.TryGetLoaded(h.Key, out var e)) { h.Counted = false; Fail(h, $"asset \"{h.Key}\" was unloaded"); continue; }
                if (!h.ResultType.IsInstanceOfType(e.Asset))
                {
                    h.Counted = false;
                    Library.Release(h.Key);
                    Fail(h, WrongType(h, e));
                    continue;
                }
                h.Succeed(e.Asset);
            }
            ReadyScratch.Clear();
        }
        if (Requests.Count == 0) return;
        FinishedScratch.Clear();
        for (var i = 0; i < Requests.Count; i++)
        {
            var r = Requests[i];
            try { r.Op.Update(); }
            catch (Exception e) { Log.Error($"Loading \"{r.Key}\" failed", e); }
            var progress = r.Op.IsDone ? 1f : Math.Clamp(r.Op.Progress, 0f, 1f);
            foreach (var h in r.Handles) h.Progress = r.Op.IsDone && r.Frame >= frame ? Math.Min(progress, 0.99f) : progress;
            if (r.Op.IsDone && r.Frame < frame) FinishedScratch.Add(r);
        }
        foreach (var r in FinishedScratch)
        {
            Requests.Remove(r);
            Finish(r);
        }
        FinishedScratch.Clear();
    }

    private static void Finish(PendingLoad r)
    {
        var asset = r.Op.Result;
        if (r.Op.Error != null || asset == null)
        {
            var error = r.Op.Error ?? $"asset \"{r.Key}\": the loader gave nothing";
            Log.ErrorOnce("asset:" + r.Key, "Asset load failed: " + error);
            foreach (var h in r.Handles) Fail(h, error);
            return;
        }
        var loader = r.Loader;
        var entry = Library.Adopt(r.Key, asset, () => loader.Unload(r.Key, asset));
        foreach (var h in r.Handles)
        {
            if (!h.ResultType.IsInstanceOfType(entry.Asset)) { Fail(h, WrongType(h, entry)); continue; }
            entry.RefCount++;
            h.Counted = true;
        }
        foreach (var h in r.Handles)
            if (h.Counted) h.Succeed(entry.Asset);
        Library.DropIfUnused(entry);
    }

    private static string WrongType(AssetHandle h, AssetLibrary.Entry e)
    {
        var file = Library.Catalog.TryGet(h.Key, out var ce) ? ce.File : "?";
        return $"asset \"{h.Key}\" ({file}) is a {e.Asset.GetType().Name}, not a {h.ResultType.Name}";
    }

    private static void Fail(AssetHandle h, string error)
    {
        Log.ErrorOnce("asset:" + h.Key, "Asset load failed: " + error);
        h.Fail(error);
    }

    /// <summary>A new content folder: everything loaded from the old one is let go.</summary>
    internal static void OnRootChanged()
    {
        DropAll();
    }

    private static void DropAll()
    {
        foreach (var r in Requests)
        {
            try { r.Op.Cancel(); } catch (Exception e) { Log.Error($"Cancelling the load of \"{r.Key}\" failed", e); }
        }
        Requests.Clear();
        ReadyHandles.Clear();
        _library?.UnloadAll();
        _library = null;
        BuiltIn.Reset();
    }

    internal static void Reset()
    {
        DropAll();
        Assets.ResetEvents();
        _loader = new FileAssetLoader();
        ContentPaths.Reset();
        ContentErrors.Reset();
    }
}
