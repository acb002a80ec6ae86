/// <summary>System values that must not be lost to a write after they failed to read.</summary>
public static partial class SaveHandler
{
    /// <summary>Added to an id to name the copy of its stored value that did not read.</summary>
    public const string UnreadSuffix = "~unread";

    /// <summary>
    /// Reads a system value like <see cref="GetSystemData{T}"/>; one stored that does not read is logged and copied,
    /// as it stood, under its id with <see cref="UnreadSuffix"/> (written at once), so a later write of the id loses
    /// nothing. True when the value read or there was none.
    /// </summary>
    public static bool GetSystemDataKeepingUnread<T>(string id, T defaultValue, out T value)
    {
        var s = S;
        value = ReadSystem(s, id, defaultValue, out var unreadable);
        var committed = s.systemDataDic!;
        var aside = id + UnreadSuffix;
        if (unreadable)
        {
            var text = s.changedSystemDataDic.TryGetValue(id, out var pending) ? pending : committed[id];
            committed[aside] = text;
            s._systemChanged = true;
            s.needImSave = true;
            Log.Error($"SaveHandler: the system value \"{id}\" does not read; it is kept as \"{aside}\" and \"{id}\" starts from its default");
            return false;
        }
        var raw = s._unreadSystem.Find(m => m.Name == id);
        if (raw == null) return true;
        if (!s._unreadSystem.Exists(m => m.Name == aside)) s._unreadSystem.Add(raw with { Name = aside });
        s._systemChanged = true;
        s.needImSave = true;
        Log.Error($"SaveHandler: the system value \"{id}\" is {raw.What}, not an encoded value; it is kept as \"{aside}\" and \"{id}\" starts from its default");
        return false;
    }
}
