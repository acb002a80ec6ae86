/// <summary>Base of data assets that set themselves up when loaded.</summary>
public abstract class DataAssetInit : DataAssetHolder
{
    /// <summary>The asset's key, filled in by its record; used to name it in diagnostics.</summary>
    public string? AssetKey { get; set; }

    public abstract void Init();

    public override void OnLoadToMemory()
    {
        try
        {
            Init();
        }
        catch (Exception e)
        {
            // The record's caller decides what a failed asset means; it must still hear of it.
            Log.Error($"Data asset \"{AssetKey ?? GetType().Name}\" failed to initialise");
            Log.Error($"{GetType().Name}.Init", e);
            throw;
        }
    }

    public override void OnReleaseFromMemory() { }
}

/// <summary>A catalogue asset: an authored, ordered list of records.</summary>
public abstract class InfoControllerBase<T> : DataAssetInit
{
    public List<T> infoList = new();
}
