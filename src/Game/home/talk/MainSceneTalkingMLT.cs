/// <summary>The talk ids of the home's speech bubbles and the localised text each one shows.</summary>
[ContentType]
public sealed class MainSceneTalkingMLT
{
    public sealed class LanguageInfo
    {
        public string id = "";
        public string infoMlsId = "";
    }

    public List<LanguageInfo> talkInfo = new();

    /// <summary>The first entry with the talk id (ordinal), or null.</summary>
    public LanguageInfo? Find(string? id)
    {
        if (id == null) return null;
        foreach (var entry in talkInfo)
            if (entry != null && string.Equals(entry.id, id, StringComparison.Ordinal)) return entry;
        return null;
    }
}
