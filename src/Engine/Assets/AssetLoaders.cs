namespace Engine;

/// <summary>Where asynchronous loads come from. The engine's reads the catalogue's files; tests plug in a fake.</summary>
public interface IAssetLoader
{
    IAssetLoadOperation Start(string key);
    /// <summary>Called when an asset this loader produced is no longer held by anything.</summary>
    void Unload(string key, object asset);
}

public interface IAssetLoadOperation
{
    float Progress { get; }
    bool IsDone { get; }
    /// <summary>The asset when done and not failed.</summary>
    object? Result { get; }
    /// <summary>Why it failed, naming the key and file.</summary>
    string? Error { get; }
    /// <summary>Called on the main thread in phase 1 of each frame while the load is pending.</summary>
    void Update();
    void Cancel();
}

/// <summary>
/// Loads catalogue files, building each asset on the main thread. By default the file is read in the next frame's
/// phase 1, so a load always completes exactly one frame after its request (what headless runs rely on); with
/// <c>readOnWorker</c> the read runs on a worker and the load completes in the first phase 1 after it finished.
/// </summary>
public sealed class FileAssetLoader(bool readOnWorker = false) : IAssetLoader
{
    public bool ReadOnWorker { get; } = readOnWorker;

    public IAssetLoadOperation Start(string key) => new Op(key, ReadOnWorker);

    // Assets built from files are unloaded by the library itself, with their kind's hook.
    public void Unload(string key, object asset) { }

    private sealed class Op : IAssetLoadOperation
    {
        private readonly string _key;
        private Task<byte[]>? _read;
        private string? _path;
        private bool _cancelled;

        public Op(string key, bool worker)
        {
            _key = key;
            var lib = AssetRuntime.Library;
            if (lib.TryGetLoaded(key, out var e)) { Finish(e.Asset); return; }
            if (!lib.Catalog.TryGet(key, out var ce)) { Fail($"asset \"{key}\" not in the catalogue"); return; }
            var path = lib.Catalog.FullPath(ce);
            if (worker) _read = Task.Run(() => File.ReadAllBytes(path));
            else _path = path;
        }

        public float Progress { get; private set; }
        public bool IsDone { get; private set; }
        public object? Result { get; private set; }
        public string? Error { get; private set; }

        public void Update()
        {
            if (IsDone || _cancelled) return;
            if (_path != null)
            {
                var p = _path;
                _path = null;
                try { _read = Task.FromResult(File.ReadAllBytes(p)); }
                catch (Exception e) { _read = Task.FromException<byte[]>(e); }
            }
            if (_read is not { IsCompleted: true }) return;
            var lib = AssetRuntime.Library;
            byte[]? bytes = null;
            if (_read.IsCompletedSuccessfully) bytes = _read.Result;
            else if (!lib.TryGetLoaded(_key, out _))
            {
                var ce = lib.Catalog.TryGet(_key, out var c) ? c.File : "?";
                var reason = _read.Exception?.InnerException is FileNotFoundException or DirectoryNotFoundException
                    ? "file not found" : _read.Exception?.InnerException?.Message ?? "read failed";
                Fail($"asset \"{_key}\" ({ce}): {reason}");
                return;
            }
            var entry = lib.LoadEntry(_key, bytes, out var error);
            if (entry == null) Fail(error!);
            else Finish(entry.Asset);
        }

        public void Cancel() => _cancelled = true;

        private void Finish(object asset) { Result = asset; Progress = 1; IsDone = true; }
        private void Fail(string error) { Error = error; Progress = 1; IsDone = true; }
    }
}

/// <summary>A loader for tests: every request waits until the test says how it ends.</summary>
public sealed class FakeAssetLoader : IAssetLoader
{
    private readonly Dictionary<string, List<Op>> _pending = new(StringComparer.Ordinal);

    /// <summary>Every key requested, in order.</summary>
    public List<string> Requested { get; } = new();
    /// <summary>Keys whose pending load was cancelled.</summary>
    public List<string> Cancelled { get; } = new();
    /// <summary>Keys unloaded after their last holder let go.</summary>
    public List<string> Unloaded { get; } = new();

    public IAssetLoadOperation Start(string key)
    {
        Requested.Add(key);
        var op = new Op(this, key);
        if (!_pending.TryGetValue(key, out var list)) _pending[key] = list = new List<Op>();
        list.Add(op);
        return op;
    }

    public void Unload(string key, object asset) => Unloaded.Add(key);

    public bool IsPending(string key) => _pending.TryGetValue(key, out var l) && l.Count > 0;

    public void SetProgress(string key, float progress)
    {
        foreach (var op in Ops(key)) op.Progress = progress;
    }

    /// <summary>Ends the pending loads of a key with this asset; handles see it in the next frame's phase 1.</summary>
    public void Succeed(string key, object asset)
    {
        foreach (var op in Take(key)) { op.Result = asset; op.Progress = 1; op.IsDone = true; }
    }

    public void Fail(string key, string error)
    {
        foreach (var op in Take(key)) { op.Error = error; op.Progress = 1; op.IsDone = true; }
    }

    private List<Op> Ops(string key) => _pending.TryGetValue(key, out var l) ? l : new List<Op>();

    private List<Op> Take(string key)
    {
        if (!_pending.Remove(key, out var l) || l.Count == 0) throw new InvalidOperationException($"No pending load of \"{key}\"");
        return l;
    }

    private sealed class Op(FakeAssetLoader owner, string key) : IAssetLoadOperation
    {
        public float Progress { get; set; }
        public bool IsDone { get; set; }
        public object? Result { get; set; }
        public string? Error { get; set; }
        public void Update() { }

        public void Cancel()
        {
            owner.Cancelled.Add(key);
            if (owner._pending.TryGetValue(key, out var l)) l.Remove(this);
        }
    }
}
