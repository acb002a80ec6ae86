using System.Globalization;

/// <summary>
/// The game's one save store. System data are global; temporary data belong to the loaded level slot, by group.
/// Immediate writes change the committed data at once, deferred ones stay pending until a commit; either way
/// the file is written by two per-frame handlers (commit, then immediate), at most once a frame.
/// </summary>
public static partial class SaveHandler
{
    public const int KEY_SIZE = 256;
    public const string SYS_DATA_FILE_NAME = "sys";
    public const string TEMP_DATA_FILE_NAME = "data";
    public const string EXIST_TEMP_SLOT_TITLE = "__es";
    public const string PLAYED_VERSION_TITLE = "__pv";

    /// <summary>The save file's name in the per-user data folder.</summary>
    public const string SaveFileName = "save.dat";
    /// <summary>Saves on which only versions below this ran are from before the current format and are wiped.</summary>
    public const decimal ResetBelowVersion = 8.0m;
    /// <summary>System int kept across the version reset, at least 2.</summary>
    public const string KeptCounterTitle = "TC";

    private const string NotLoadedSystem = "未加载系统数据";
    private const string NotLoadedTemp = "并未加载临时数据";

    /// <summary>What the store holds in memory for one run; the file outlives it.</summary>
    private sealed partial class State
    {
        public int? CurrentTempSlotId;
        public SaveFileSettings? saveFileSetting;
        public Dictionary<string, string>? systemDataDic;
        public Dictionary<string, string> changedSystemDataDic = new(StringComparer.Ordinal);
        public Dictionary<int, Dictionary<string, string>> tempDataDic = new();
        public Dictionary<int, Dictionary<string, string>> changedTempDataDic = new();
        public SaveObject<List<int>>? existTempDataSlotSet;
        public List<string> playedVersionList = new();
        public string initVector = "";
        public bool needSave;
        public bool needImSave;

        public SaveFile? _file;
        // Members of the file's system entry that did not read as encoded values: written back as they stood
        // until the game writes the same id anew.
        public List<SaveFile.RawMember> _unreadSystem = new();
        public string _slotKey = "";
        // Committed data not yet put into the file's image; the image itself is written by the file's flush.
        public bool _systemChanged, _slotChanged;
        // The image has changes that must reach the disk even with no new write (a slot left, a failed write).
        public bool _flushDue;
    }

    private static State S => GameSession.Of<State>();

    public static int? CurrentTempSlotId => S.CurrentTempSlotId;

    /// <summary>The save file on disk, once the store has started.</summary>
    public static string? FilePath => S._file?.FilePath;

    /// <summary>Start-up: reads the file, runs the version reset and subscribes the per-frame handlers.</summary>
    public static void Initialize()
    {
        var s = S;
        if (s.systemDataDic != null)
        {
            Log.Warn("SaveHandler: already started; the second start is ignored");
            return;
        }
        s.initVector = GetMd5Str(AppInfo.ProductName + AppInfo.DeviceModel);
        s.SetIv(s.initVector);
        s.saveFileSetting = new SaveFileSettings { FileName = SaveFileName, Password = AppSettings.SaveFilePassword };
        s._file = SaveFile.Open(s.saveFileSetting);

        s.systemDataDic = LoadSystemEntry(s);
        s.changedSystemDataDic = new(StringComparer.Ordinal);
        s.existTempDataSlotSet = new SaveObject<List<int>>(EXIST_TEMP_SLOT_TITLE, new List<int>());
        s.playedVersionList = ReadSystem(s, PLAYED_VERSION_TITLE, new List<string>(), out var versionsUnreadable);
        versionsUnreadable |= s._unreadSystem.Exists(m => m.Name == PLAYED_VERSION_TITLE);
        CheckVersion(s, versionsUnreadable);

        Frames.Update.Register(new CommitHandler(s));
        Frames.Update.Register(new ImmediateHandler(s));

        try { SoundManager.StartService(); }
        catch (Exception e) { Log.Error("SaveHandler: starting the sound service failed", e); }
    }

    // ---- system data ----

    public static T GetSystemData<T>(string ID, T defaultValue) => ReadSystem(S, ID, defaultValue, out _);

    public static void SetSystemData<T>(string ID, T value, bool SaveImmediately = false)
    {
        var s = S;
        var committed = s.systemDataDic ?? throw new InvalidOperationException(NotLoadedSystem);
        if (!TryEncode(s, ID, value, out var text)) return;
        if (SaveImmediately)
        {
            s.changedSystemDataDic.Remove(ID);
            if (committed.TryGetValue(ID, out var old) && old == text) return;
            committed[ID] = text;
            s._systemChanged = true;
            s.needImSave = true;
        }
        else s.changedSystemDataDic[ID] = text;
    }

    private static T ReadSystem<T>(State s, string id, T defaultValue, out bool unreadable)
    {
        var committed = s.systemDataDic ?? throw new InvalidOperationException(NotLoadedSystem);
        unreadable = false;
        if (!s.changedSystemDataDic.TryGetValue(id, out var text) && !committed.TryGetValue(id, out text)) return defaultValue;
        if (TryDecode(s, id, text, out T value, out var problem)) return value;
        unreadable = true;
        Log.Error($"SaveHandler: the system value \"{id}\" in {s._file?.FilePath} cannot be read ({problem}); its default is used and the stored value is kept until it is written again");
        return defaultValue;
    }

    // ---- temporary data ----

    public static T GetTempData<T>(string ID, T defaultValue, int GroupId = 0)
    {
        var s = S;
        if (s.CurrentTempSlotId is not { } slot)
        {
            Log.Error(NotLoadedTemp);
            return defaultValue;
        }
        string? text = null;
        if ((!s.changedTempDataDic.TryGetValue(GroupId, out var pending) || !pending.TryGetValue(ID, out text))
            && (!s.tempDataDic.TryGetValue(GroupId, out var group) || !group.TryGetValue(ID, out text)))
            return defaultValue;
        if (TryDecode(s, ID, text!, out T value, out var problem)) return value;
        Log.Error($"SaveHandler: the temporary value \"{ID}\" (slot {slot}, group {GroupId}) in {s._file?.FilePath} cannot be read ({problem}); its default is used and the stored value is kept until it is written again");
        return defaultValue;
    }

    public static void SetTempData<T>(string ID, T value, int GroupID = 0, bool SaveImmediately = false)
    {
        var s = S;
        if (s.CurrentTempSlotId == null)
        {
            Log.Error(NotLoadedTemp);
            return;
        }
        if (!TryEncode(s, ID, value, out var text)) return;
        if (SaveImmediately)
        {
            if (s.changedTempDataDic.TryGetValue(GroupID, out var pending)) pending.Remove(ID);
            if (!s.tempDataDic.TryGetValue(GroupID, out var group)) s.tempDataDic[GroupID] = group = new(StringComparer.Ordinal);
            if (group.TryGetValue(ID, out var old) && old == text) return;
            group[ID] = text;
            s._slotChanged = true;
            s.needImSave = true;
        }
        else
        {
            if (!s.changedTempDataDic.TryGetValue(GroupID, out var pending))
                s.changedTempDataDic[GroupID] = pending = new(StringComparer.Ordinal);
            pending[ID] = text;
        }
    }

    /// <summary>Requests a commit of every pending value; the next frame merges and writes them. Several requests make one commit.</summary>
    public static void ApplyChangesToDatabase()
    {
        var s = S;
        if (s.systemDataDic == null) throw new InvalidOperationException(NotLoadedSystem);
        s.needSave = true;
    }

    // ---- slots ----

    public static void LoadTempData(int SlotId)
    {
        Log.Warn("LoadTempData:" + SlotId);
        var s = S;
        if (s.systemDataDic == null) throw new InvalidOperationException(NotLoadedSystem);
        if (s.CurrentTempSlotId == SlotId) return;
        LeaveSlot(s);
        s.CurrentTempSlotId = SlotId;
        s._slotKey = SlotKey(SlotId);
        s.tempDataDic = LoadEntry<Dictionary<int, Dictionary<string, string>>>(s, s._slotKey) ?? new();
        var slots = s.existTempDataSlotSet!.value;
        if (!slots.Contains(SlotId))
        {
            slots.Add(SlotId);
            s.existTempDataSlotSet.Save(true);
        }
    }

    /// <summary>No slot loaded. Pending temporary values are dropped; immediate ones are still written.</summary>
    public static void UnloadTempData() => LeaveSlot(S);

    /// <summary>Whether the slot is listed in the save, loaded or not.</summary>
    public static bool HasTempDataTable(int slotID) => S.existTempDataSlotSet?.value.Contains(slotID) ?? false;

    /// <summary>Removes a listed slot from the file at once; an unlisted slot is left alone.</summary>
    public static void DeleteTempDataTable(int slotID = 0)
    {
        var s = S;
        if (s.systemDataDic == null) throw new InvalidOperationException(NotLoadedSystem);
        if (DeleteSlot(s, slotID)) WriteChanges(s);
    }

    /// <summary>Copies a listed slot onto another at once, including what was written immediately this frame.</summary>
    public static void CopyTempDataTable(int from, int to)
    {
        var s = S;
        if (s.systemDataDic == null) throw new InvalidOperationException(NotLoadedSystem);
        var slots = s.existTempDataSlotSet!.value;
        if (!slots.Contains(from))
        {
            Log.Error("目标临时数据不存在");
            return;
        }
        if (from == to)
        {
            // Deleting the target first would wipe the source.
            Log.Warn($"CopyTempDataTable: slot {from} onto itself; nothing to copy");
            return;
        }
        if (s.CurrentTempSlotId == from) StageSlot(s);
        DeleteSlot(s, to);
        var file = s._file!;
        if (!file.CopyKey(SlotKey(from), SlotKey(to))) file.Save(SlotKey(to), new Dictionary<int, Dictionary<string, string>>());
        slots.Add(to);
        s.existTempDataSlotSet.Save(true);
        WriteChanges(s);
    }

    /// <summary>Wipes the save: every system value and slot. The emptied file is written in the next frame.</summary>
    public static void ResetData() => ResetData(S);

    private static void ResetData(State s)
    {
        if (s._file == null) throw new InvalidOperationException(NotLoadedSystem);
        s._file.DeleteAll();
        s._flushDue = true;
        s.systemDataDic = new(StringComparer.Ordinal);
        s.changedSystemDataDic = new(StringComparer.Ordinal);
        s._unreadSystem.Clear();
        s._systemChanged = true;
        s.CurrentTempSlotId = null;
        s.tempDataDic = new();
        s.changedTempDataDic = new();
        s._slotChanged = false;
        s.existTempDataSlotSet = new SaveObject<List<int>>(EXIST_TEMP_SLOT_TITLE, new List<int>());
        var played = s.playedVersionList = GetSystemData(PLAYED_VERSION_TITLE, new List<string>());
        if (!played.Contains(AppInfo.Version)) played.Add(AppInfo.Version);
        SetSystemData(PLAYED_VERSION_TITLE, played, true);
    }

    /// <summary>
    /// Writes what was written immediately and is not yet on disk, without committing pending values; the
    /// desktop shell calls it at exit. False when the file could not be written.
    /// </summary>
    public static bool WriteNow()
    {
        var s = S;
        return s._file == null || WriteChanges(s);
    }

    private static void LeaveSlot(State s)
    {
        if (s.CurrentTempSlotId == null) return;
        // What was written immediately in this slot must reach the file even though the slot goes.
        StageSlot(s);
        s.CurrentTempSlotId = null;
        s.tempDataDic = new();
        s.changedTempDataDic = new();
    }

    private static bool DeleteSlot(State s, int slot)
    {
        Log.Warn("DeleteTempDataTable:" + slot);
        if (s.CurrentTempSlotId == slot) LeaveSlot(s);
        if (!s.existTempDataSlotSet!.value.Remove(slot)) return false;
        s.existTempDataSlotSet.Save(true);
        s._file!.DeleteKey(SlotKey(slot));
        return true;
    }

    private static string SlotKey(int slot) =>
        TEMP_DATA_FILE_NAME + "_" + slot.ToString(CultureInfo.InvariantCulture);

    // ---- version reset ----

    private static void CheckVersion(State s, bool versionsUnreadable)
    {
        // A list that could not be read says nothing about the save's age, so it never wipes it.
        var allBelow = !versionsUnreadable;
        foreach (var v in s.playedVersionList)
        {
            if (!TryParseVersion(v, out var n))
            {
                Log.Warn($"SaveHandler: the played version \"{v}\" is not a decimal number; the save is kept");
                allBelow = false;
            }
            else if (n >= ResetBelowVersion) allBelow = false;
        }
        if (allBelow)
        {
            var kept = Math.Max(GetSystemData(KeptCounterTitle, 2), 2);
            ResetData(s);
            SetSystemData(KeptCounterTitle, kept, true);
        }
        else if (!s.playedVersionList.Contains(AppInfo.Version))
        {
            s.playedVersionList.Add(AppInfo.Version);
            SetSystemData(PLAYED_VERSION_TITLE, s.playedVersionList, true);
        }
    }

    /// <summary>Versions are plain decimals with a point, whatever the device's number format.</summary>
    internal static bool TryParseVersion(string? text, out decimal version) =>
        decimal.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out version);

    // ---- writing the file ----

    private static void StageSlot(State s)
    {
        if (!s._slotChanged || s.CurrentTempSlotId == null) return;
        s._file!.Save(s._slotKey, s.tempDataDic);
        s._slotChanged = false;
        s._flushDue = true;
    }

    private static bool WriteChanges(State s)
    {
        var file = s._file!;
        if (s._systemChanged)
        {
            if (s._unreadSystem.Count == 0) file.Save(SYS_DATA_FILE_NAME, s.systemDataDic);
            else
            {
                var committed = s.systemDataDic!;
                s._unreadSystem.RemoveAll(m => committed.ContainsKey(m.Name));
                file.SaveMembers(SYS_DATA_FILE_NAME, committed, s._unreadSystem);
            }
            s._systemChanged = false;
        }
        StageSlot(s);
        var ok = file.Flush();
        s._flushDue = !ok;
        return ok;
    }

    private static void Commit(State s)
    {
        s.needSave = false;
        var committed = s.systemDataDic!;
        if (s.changedSystemDataDic.Count > 0)
        {
            foreach (var (id, text) in s.changedSystemDataDic) committed[id] = text;
            s.changedSystemDataDic.Clear();
            s._systemChanged = true;
        }
        if (s.CurrentTempSlotId != null && s.changedTempDataDic.Count > 0)
        {
            foreach (var (groupId, pending) in s.changedTempDataDic)
            {
                if (!s.tempDataDic.TryGetValue(groupId, out var group)) s.tempDataDic[groupId] = group = new(StringComparer.Ordinal);
                foreach (var (id, text) in pending) group[id] = text;
            }
            s.changedTempDataDic.Clear();
            s._slotChanged = true;
        }
        WriteChanges(s);
        Log.Warn("保存完毕");
    }

    private static void WriteImmediate(State s)
    {
        s.needImSave = false;
        WriteChanges(s);
    }

    /// <summary>What the two per-frame handlers do in one frame, for measuring it alone.</summary>
    internal static void RunFrameHandlers()
    {
        var s = S;
        if (s.needSave) Commit(s);
        if (s.needImSave || s._flushDue) WriteImmediate(s);
    }

    // A handler serves the run that started the store and stops once a new run has begun.
    private sealed class CommitHandler(State run) : IFrameRunnerWorkItem
    {
        public bool MoveNext(long frameCount)
        {
            if (!ReferenceEquals(run, S)) return false;
            if (run.needSave) Commit(run);
            return true;
        }
    }

    private sealed class ImmediateHandler(State run) : IFrameRunnerWorkItem
    {
        public bool MoveNext(long frameCount)
        {
            if (!ReferenceEquals(run, S)) return false;
            if (run.needImSave || run._flushDue) WriteImmediate(run);
            return true;
        }
    }

    /// <summary>
    /// Reads the system entry value by value: a value that is not an encoded text is logged with its id, left out
    /// (so it reads as its default) and kept in the file; the others load. An entry that is no map at all is
    /// logged, the file copied aside before anything replaces it, and the store starts with no system data.
    /// </summary>
    private static Dictionary<string, string> LoadSystemEntry(State s)
    {
        var file = s._file!;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        s._unreadSystem = new();
        try
        {
            file.LoadMembers(SYS_DATA_FILE_NAME, values, s._unreadSystem);
        }
        catch (SaveFileException e)
        {
            values.Clear();
            s._unreadSystem.Clear();
            var copy = file.KeepCopyAside();
            var kept = copy != null ? $"; the file as it was is kept as {copy}" : "";
            Log.Error($"SaveHandler: {e.Message}; it starts empty{kept}");
            return values;
        }
        foreach (var m in s._unreadSystem)
            Log.Error($"SaveHandler: the system value \"{m.Name}\" in {file.FilePath} is {m.What}, not an encoded value; its default is used and the stored value is kept until it is written again");
        return values;
    }

    /// <summary>
    /// Reads one entry of the file. An entry that does not read is logged with the file and the key, the file
    /// is copied aside before anything replaces it, and null is returned.
    /// </summary>
    private static T? LoadEntry<T>(State s, string key) where T : class
    {
        try
        {
            return s._file!.Load<T?>(key, null);
        }
        catch (SaveFileException e)
        {
            var copy = s._file!.KeepCopyAside();
            var kept = copy != null ? $"; the file as it was is kept as {Path.GetFileName(copy)}" : "";
            Log.Error($"SaveHandler: {e.Message}; it starts empty{kept}");
            return null;
        }
    }
}
