/// <summary>A data asset that hears when its record has loaded it into memory and when it lets it go.</summary>
public abstract partial class DataAssetHolder
{
    public abstract void OnLoadToMemory();
    public abstract void OnReleaseFromMemory();
}
