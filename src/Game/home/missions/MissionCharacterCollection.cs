/// <summary>The home's mission characters: icons and voice numbers, and the player's own.</summary>
[ContentType]
public sealed class MissionCharacterCollection
{
    public sealed class CharacterData
    {
        public Sprite? Icon;
        public int GetMissionSoundIndex = -1;
        public int RepeatMissionSoundIndex = -1;
        public int SubmitMissionSoundIndex = -1;
    }

    public sealed class Data
    {
        public string ID = "";
        public string Name = "";
        public CharacterData? CharacterData;
    }

    public List<Data> dataList = new();
    public CharacterData PlayerData = new();

    /// <summary>The character data of the first character with the id (ordinal), or null.</summary>
    public CharacterData? GetData(string? ID)
    {
        if (ID == null) return null;
        foreach (var d in dataList)
            if (d != null && string.Equals(d.ID, ID, StringComparison.Ordinal)) return d.CharacterData;
        return null;
    }

    public bool Has(string? ID)
    {
        if (ID == null) return false;
        foreach (var d in dataList)
            if (d != null && string.Equals(d.ID, ID, StringComparison.Ordinal)) return true;
        return false;
    }
}
