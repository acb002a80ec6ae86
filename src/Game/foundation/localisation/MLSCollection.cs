/// <summary>The table of localised strings, addressed by id.</summary>
[ContentType]
public partial class MLSCollection
{
    public sealed class Data
    {
        public string ID = "";
        public MultiLanguageString MLS = new();
    }

    public List<Data> dataList = new();

    /// <summary>The first entry with this id (ordinal), or null.</summary>
    public MultiLanguageString? GetData(string ID)
    {
        foreach (var d in dataList)
            if (string.Equals(d.ID, ID, StringComparison.Ordinal)) return d.MLS;
        return null;
    }
}

[ContentType]
public partial class MultiLanguageHolder
{
    public int MaxIndex;
}
