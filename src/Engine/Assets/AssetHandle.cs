namespace Engine;

public enum AssetStatus { Pending, Succeeded, Failed }

/// <summary>
/// One request for an asset. It completes in phase 1 of a frame after the one it was made in, never at once.
/// While it holds a loaded asset it counts once towards that asset's reference count; <see cref="Release"/> lets go
/// (and cancels the load if it is still pending).
/// </summary>
public abstract class AssetHandle
{
    internal AssetHandle(string key)
    {
        Key = key;
        RequestFrame = Time.FrameCount;
    }

    internal readonly long RequestFrame;
    internal bool Counted;

    public string Key { get; }
    public AssetStatus Status { get; private set; }
    public bool IsDone => Status != AssetStatus.Pending;
    /// <summary>0 to 1; 1 once done.</summary>
    public float Progress { get; internal set; }
    public string? Error { get; private set; }
    public bool IsReleased { get; private set; }
    public object? ResultObject { get; private set; }

    internal abstract Type ResultType { get; }
    internal abstract void Notify();

    internal void Succeed(object asset)
    {
        ResultObject = asset;
        Progress = 1;
        Status = AssetStatus.Succeeded;
        Notify();
    }

    internal void Fail(string error)
    {
        Error = error;
        Progress = 1;
        Status = AssetStatus.Failed;
    }

    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        AssetRuntime.Release(this);
        ResultObject = null;
    }

    public override string ToString() => $"{Key} ({Status})";
}

public sealed class AssetHandle<T> : AssetHandle where T : class
{
    private readonly Action<T>? _onLoaded;

    internal AssetHandle(string key, Action<T>? onLoaded) : base(key) => _onLoaded = onLoaded;

    public T? Result => ResultObject as T;

    internal override Type ResultType => typeof(T);

    internal override void Notify()
    {
        if (_onLoaded == null || Result is not { } r) return;
        try { _onLoaded(r); }
        catch (Exception e) { Log.Error($"Asset \"{Key}\": load callback failed", e); }
    }
}
