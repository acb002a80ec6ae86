namespace Engine;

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
    public static event Action<string, object>? Unloaded
    {
        add => AssetRuntime.S.Unloaded += value;
        remove => AssetRuntime.S.Unloaded -= value;
    }

    /// <summary>Raised when a texture is no longer used by any loaded asset.</summary>
    public static event Action<Texture>? TextureReleased
    {
        add => AssetRuntime.S.TextureReleased += value;
        remove => AssetRuntime.S.TextureReleased -= value;
    }

    internal static void RaiseUnloaded(string key, object asset) => AssetRuntime.S.Unloaded?.Invoke(key, asset);
    internal static void RaiseTextureReleased(Texture t) => AssetRuntime.S.TextureReleased?.Invoke(t);
}

/// <summary>Assets shipped with the program, loaded at once by name from the catalogue keys "builtin/name".</summary>
public static class BuiltIn
{
    public const string Prefix = "builtin/";

    /// <summary>The asset, loaded now and kept for the run; null (logged once) when missing or of another type.</summary>
    public static T? Load<T>(string name) where T : class
    {
        var held = AssetRuntime.S.BuiltInHeld;
        if (!held.TryGetValue(name, out var asset))
        {
            asset = AssetRuntime.Library.Acquire(Prefix + name, out var error);
            if (asset == null)
            {
                Log.ErrorOnce("builtin:" + name, $"Built-in asset \"{name}\": {error}");
                return null;
            }
            held[name] = asset;
        }
        if (asset is T t) return t;
        Log.ErrorOnce("builtin-type:" + name, $"Built-in asset \"{name}\" is a {asset.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }
}

internal static partial class AssetRuntime
{
    internal sealed class PendingLoad(string key, IAssetLoadOperation op, IAssetLoader loader)
    {
        public readonly string Key = key;
        public readonly IAssetLoadOperation Op = op;
        public readonly IAssetLoader Loader = loader;
        public readonly long Frame = Time.FrameCount;
        public readonly List<AssetHandle> Handles = new();
    }

    /// <summary>
    /// The loads and loaded assets of one run, with the asset events. Ending the run cancels what is still
    /// loading and unloads everything, the unload events still reaching their listeners.
    /// </summary>
    internal sealed class State : IDisposable
    {
        public AssetLibrary? Library;
        public IAssetLoader Loader = new FileAssetLoader();
        public readonly List<PendingLoad> Requests = new();
        public readonly List<AssetHandle> ReadyHandles = new();
        public readonly List<PendingLoad> FinishedScratch = new();
        public readonly List<AssetHandle> ReadyScratch = new();
        public readonly Dictionary<string, object> BuiltInHeld = new(StringComparer.Ordinal);
        public Action<string, object>? Unloaded;
        public Action<Texture>? TextureReleased;

        public void Dispose() => DropAll(this);
    }

    internal static State S => EngineContext.Of<State>();

    internal static AssetLibrary Library
    {
        get
        {
            var s = S;
            return s.Library ??= new AssetLibrary(ContentPaths.Root, ContentErrors.AddRange, raiseEvents: true);
        }
    }

    internal static IAssetLoader Loader
    {
        get => S.Loader;
        set => S.Loader = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static AssetHandle<T> Request<T>(string key, Action<T>? onLoaded) where T : class
    {
        var s = S;
        var h = new AssetHandle<T>(key, onLoaded);
        if (Library.TryGetLoaded(key, out var e))
        {
            // Held from now, so it cannot be unloaded before the handle completes.
            e.RefCount++;
            h.Counted = true;
            s.ReadyHandles.Add(h);
            return h;
        }
        var loader = s.Loader;
        foreach (var r in s.Requests)
        {
            if (r.Key != key || r.Loader != loader) continue;
            r.Handles.Add(h);
            return h;
        }
        var req = new PendingLoad(key, loader.Start(key), loader);
        req.Handles.Add(h);
        s.Requests.Add(req);
        return h;
    }

    internal static void Release(AssetHandle h)
    {
        var s = S;
        if (h.Counted)
        {
            h.Counted = false;
            s.ReadyHandles.Remove(h);
            Library.Release(h.Key);
            return;
        }
        var requests = s.Requests;
        for (var i = 0; i < requests.Count; i++)
        {
            var r = requests[i];
            if (!r.Handles.Remove(h)) continue;
            if (r.Handles.Count == 0)
            {
                requests.RemoveAt(i);
                try { r.Op.Cancel(); } catch (Exception e) { Log.Error($"Cancelling the load of \"{r.Key}\" failed", e); }
            }
            return;
        }
    }

    /// <summary>Phase 1: pending loads advance; those done since an earlier frame complete their handles.</summary>
    internal static void ApplyFinished()
    {
        var s = S;
        var ready = s.ReadyHandles;
        var readyNow = s.ReadyScratch;
        var requests = s.Requests;
        var finished = s.FinishedScratch;
        var frame = Time.FrameCount;
        if (ready.Count > 0)
        {
            readyNow.Clear();
            for (var i = ready.Count - 1; i >= 0; i--)
            {
                if (ready[i].RequestFrame >= frame) continue;
                readyNow.Add(ready[i]);
                ready.RemoveAt(i);
            }
            for (var i = readyNow.Count - 1; i >= 0; i--)
            {
                var h = readyNow[i];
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
            readyNow.Clear();
        }
        if (requests.Count == 0) return;
        finished.Clear();
        for (var i = 0; i < requests.Count; i++)
        {
            var r = requests[i];
            try { r.Op.Update(); }
            catch (Exception e) { Log.Error($"Loading \"{r.Key}\" failed", e); }
            var progress = r.Op.IsDone ? 1f : Math.Clamp(r.Op.Progress, 0f, 1f);
            foreach (var h in r.Handles) h.Progress = r.Op.IsDone && r.Frame >= frame ? Math.Min(progress, 0.99f) : progress;
            if (r.Op.IsDone && r.Frame < frame) finished.Add(r);
        }
        foreach (var r in finished)
        {
            requests.Remove(r);
            Finish(r);
        }
        finished.Clear();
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
    internal static void OnRootChanged() => DropAll(S);

    private static void DropAll(State s)
    {
        foreach (var r in s.Requests)
        {
            try { r.Op.Cancel(); } catch (Exception e) { Log.Error($"Cancelling the load of \"{r.Key}\" failed", e); }
        }
        s.Requests.Clear();
        s.ReadyHandles.Clear();
        s.Library?.UnloadAll();
        s.Library = null;
        s.BuiltInHeld.Clear();
    }
}
