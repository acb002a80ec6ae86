/// <summary>
/// The table of localised strings, addressed by id. A table may take in further tables (one file per part of
/// the game); their entries follow its own, in list order, so the first entry of an id wins across files too.
/// </summary>
[ContentType]
public partial class MLSCollection
{
    public sealed class Data
    {
        public string ID = "";
        public MultiLanguageString MLS = new();
    }

    public List<Data> dataList = new();
    /// <summary>Tables whose entries are appended to <see cref="dataList"/> on first use.</summary>
    public List<MLSCollection> tables = new();

    private Dictionary<string, MultiLanguageString>? _index;

    /// <summary>The first entry with this id (ordinal), or null.</summary>
    public MultiLanguageString? GetData(string ID)
    {
        if (ID == null) return null;
        var index = _index ?? BuildIndex();
        return index.TryGetValue(ID, out var mls) ? mls : null;
    }

    /// <summary>Forgets the index, after entries were added or changed at run time.</summary>
    public void Refresh() => _index = null;

    private Dictionary<string, MultiLanguageString> BuildIndex()
    {
        if (tables.Count > 0)
        {
            var taken = new List<MLSCollection>(tables);
            tables.Clear();
            foreach (var t in taken)
            {
                if (t == null || ReferenceEquals(t, this)) continue;
                t.GetData(""); // takes in its own tables first
                dataList.AddRange(t.dataList);
            }
        }
        var index = new Dictionary<string, MultiLanguageString>(dataList.Count, StringComparer.Ordinal);
        for (var i = 0; i < dataList.Count; i++)
        {
            var d = dataList[i];
            if (d == null || d.ID == null) { Log.Error($"MLSCollection.dataList[{i}] has no id; skipped"); continue; }
            if (d.MLS == null) { Log.Error($"MLSCollection.dataList[{i}] \"{d.ID}\" has no texts; skipped"); continue; }
            if (!index.TryAdd(d.ID, d.MLS))
                Log.Warn($"MLSCollection.dataList[{i}]: string id \"{d.ID}\" is defined again; the first definition is used");
        }
        return _index = index;
    }
}

/// <summary>Holds the highest string number in use; nothing reads the value.</summary>
[ContentType]
public partial class MultiLanguageHolder
{
    public int MaxIndex;
}
