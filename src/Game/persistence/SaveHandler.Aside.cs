/// <summary>System values that must not be lost to a write after they failed to read.</summary>
public static partial class SaveHandler
{
    /// <summary>
    /// Reads a system value like <see cref="GetSystemData{T}"/>; when the stored one does not read, the file as it
    /// stands is copied aside (once per value and run) before anything writes the id anew, and false is returned.
    /// </summary>
    public static bool GetSystemDataKeepingUnread<T>(string id, T defaultValue, out T value)
    {
        var s = S;
        value = ReadSystem(s, id, defaultValue, out var unreadable);
        if (!unreadable && !s._unreadSystem.Exists(m => m.Name == id)) return true;
        var copy = s._file?.KeepCopyAside();
        var kept = copy != null ? $"the file as it was is kept as {Path.GetFileName(copy)}" : "no copy of the file could be kept";
        Log.Error($"SaveHandler: the system value \"{id}\" does not read as {typeof(T).Name}; {kept}, and \"{id}\" starts from its default");
        return false;
    }
}
