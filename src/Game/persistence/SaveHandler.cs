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

    public static int? CurrentTempSlotId { get; private set; }

    private static SaveFileSettings? saveFileSetting;
    private static Dictionary<string, string>? systemDataDic;
    private static Dictionary<string, string> changedSystemDataDic = new(StringComparer.Ordinal);
    private static Dictionary<int, Dictionary<string, string>> tempDataDic = new();
    private static Dictionary<int, Dictionary<string, string>> changedTempDataDic = new();
    private static SaveObject<List<int>>? existTempDataSlotSet;
    private static List<string> playedVersionList = new();
    private static string initVector = "";
    private static bool needSave;
    private static bool needImSave;

    private static SaveFile? _file;
    private static string _slotKey = "";
    // Committed data not yet put into the file's image; the image itself is written by the file's flush.
    private static bool _systemChanged, _slotChanged;
    // The image has changes that must reach the disk even with no new write (a slot left, a failed write).
    private static bool _flushDue;
    private static int _generation;

    /// <summary>Starts the sound service once the store is up; filled in by the sound service.</summary>
    public static Action? StartSoundService;

    /// <summary>The save file on disk, once the store has started.</summary>
    public static string? FilePath => _file?.FilePath;

    /// <summary>Start-up: reads the file, runs the version reset and subscribes the per-frame handlers.</summary>
    public static void Initialize()
    {
        if (systemDataDic != null)
        {
            Log.Warn("SaveHandler: already started; the second start is ignored");
            return;
        }
        initVector = GetMd5Str(AppInfo.ProductName + AppInfo.DeviceModel);
        SetIv(initVector);
        saveFileSetting = new SaveFileSettings { FileName = SaveFileName, Password = AppSettings.SaveFilePassword };
        _file = SaveFile.Open(saveFileSetting);

        systemDataDic = LoadEntry<Dictionary<string, string>>(SYS_DATA_FILE_NAME) ?? new(StringComparer.Ordinal);
        changedSystemDataDic = new(StringComparer.Ordinal);
        existTempDataSlotSet = new SaveObject<List<int>>(EXIST_TEMP_SLOT_TITLE, new List<int>());
        playedVersionList = ReadSystem(PLAYED_VERSION_TITLE, new List<string>(), out var versionsUnreadable);
        CheckVersion(versionsUnreadable);

        var generation = ++_generation;
        Frames.Update.Register(new CommitHandler(generation));
        Frames.Update.Register(new ImmediateHandler(generation));

        try { StartSoundService?.Invoke(); }
        catch (Exception e) { Log.Error("SaveHandler: starting the sound service failed", e); }
    }

    // ---- system data ----

    public static T GetSystemData<T>(string ID, T defaultValue) => ReadSystem(ID, defaultValue, out _);

    public static void SetSystemData<T>(string ID, T value, bool SaveImmediately = false)
    {
        var committed = systemDataDic ?? throw new InvalidOperationException(NotLoadedSystem);
        if (!TryEncode(ID, value, out var text)) return;
        if (SaveImmediately)
        {
            changedSystemDataDic.Remove(ID);
            if (committed.TryGetValue(ID, out var old) && old == text) return;
            committed[ID] = text;
            _systemChanged = true;
            needImSave = true;
        }
        else changedSystemDataDic[ID] = text;
    }

    private static T ReadSystem<T>(string id, T defaultValue, out bool unreadable)
    {
        var committed = systemDataDic ?? throw new InvalidOperationException(NotLoadedSystem);
        unreadable = false;
        if (!changedSystemDataDic.TryGetValue(id, out var text) && !committed.TryGetValue(id, out text)) return defaultValue;
        if (TryDecode(id, text, out T value, out var problem)) return value;
        unreadable = true;
        Log.Error($"SaveHandler: the system value \"{id}\" in {FilePath} cannot be read ({problem}); its default is used and the stored value is kept until it is written again");
        return defaultValue;
    }

    // ---- temporary data ----

    public static T GetTempData<T>(string ID, T defaultValue, int GroupId = 0)
    {
        if (CurrentTempSlotId is not { } slot)
        {
            Log.Error(NotLoadedTemp);
            return defaultValue;
        }
        string? text = null;
        if ((!changedTempDataDic.TryGetValue(GroupId, out var pending) || !pending.TryGetValue(ID, out text))
            && (!tempDataDic.TryGetValue(GroupId, out var group) || !group.TryGetValue(ID, out text)))
            return defaultValue;
        if (TryDecode(ID, text!, out T value, out var problem)) return value;
        Log.Error($"SaveHandler: the temporary value \"{ID}\" (slot {slot}, group {GroupId}) in {FilePath} cannot be read ({problem}); its default is used and the stored value is kept until it is written again");
        return defaultValue;
    }

    public static void SetTempData<T>(string ID, T value, int GroupID = 0, bool SaveImmediately = false)
    {
        if (CurrentTempSlotId == null)
        {
            Log.Error(NotLoadedTemp);
            return;
        }
        if (!TryEncode(ID, value, out var text)) return;
        if (SaveImmediately)
        {
            if (changedTempDataDic.TryGetValue(GroupID, out var pending)) pending.Remove(ID);
            if (!tempDataDic.TryGetValue(GroupID, out var group)) tempDataDic[GroupID] = group = new(StringComparer.Ordinal);
            if (group.TryGetValue(ID, out var old) && old == text) return;
            group[ID] = text;
            _slotChanged = true;
            needImSave = true;
        }
        else
        {
            if (!changedTempDataDic.TryGetValue(GroupID, out var pending))
                changedTempDataDic[GroupID] = pending = new(StringComparer.Ordinal);
            pending[ID] = text;
        }
    }

    /// <summary>Requests a commit of every pending value; the next frame merges and writes them. Several requests make one commit.</summary>
    public static void ApplyChangesToDatabase()
    {
        if (systemDataDic == null) throw new InvalidOperationException(NotLoadedSystem);
        needSave = true;
    }

    // ---- slots ----

    public static void LoadTempData(int SlotId)
    {
        Log.Warn("LoadTempData:" + SlotId);
        if (systemDataDic == null) throw new InvalidOperationException(NotLoadedSystem);
        if (CurrentTempSlotId == SlotId) return;
        LeaveSlot();
        CurrentTempSlotId = SlotId;
        _slotKey = SlotKey(SlotId);
        tempDataDic = LoadEntry<Dictionary<int, Dictionary<string, string>>>(_slotKey) ?? new();
        var slots = existTempDataSlotSet!.value;
        if (!slots.Contains(SlotId))
        {
            slots.Add(SlotId);
            existTempDataSlotSet.Save(true);
        }
    }

    /// <summary>No slot loaded. Pending temporary values are dropped; immediate ones are still written.</summary>
    public static void UnloadTempData() => LeaveSlot();

    /// <summary>Whether the slot is listed in the save, loaded or not.</summary>
    public static bool HasTempDataTable(int slotID) => existTempDataSlotSet?.value.Contains(slotID) ?? false;

    /// <summary>Removes a listed slot from the file at once; an unlisted slot is left alone.</summary>
    public static void DeleteTempDataTable(int slotID = 0)
    {
        if (systemDataDic == null) throw new InvalidOperationException(NotLoadedSystem);
        if (DeleteSlot(slotID)) WriteChanges();
    }

    /// <summary>Copies a listed slot onto another at once, including what was written immediately this frame.</summary>
    public static void CopyTempDataTable(int from, int to)
    {
        if (systemDataDic == null) throw new InvalidOperationException(NotLoadedSystem);
        var slots = existTempDataSlotSet!.value;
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
        if (CurrentTempSlotId == from) StageSlot();
        DeleteSlot(to);
        var file = _file!;
        if (!file.CopyKey(SlotKey(from), SlotKey(to))) file.Save(SlotKey(to), new Dictionary<int, Dictionary<string, string>>());
        slots.Add(to);
        existTempDataSlotSet.Save(true);
        WriteChanges();
    }

    /// <summary>Wipes the save: every system value and slot. The emptied file is written in the next frame.</summary>
    public static void ResetData()
    {
        if (_file == null) throw new InvalidOperationException(NotLoadedSystem);
        _file.DeleteAll();
        _flushDue = true;
        systemDataDic = new(StringComparer.Ordinal);
        changedSystemDataDic = new(StringComparer.Ordinal);
        _systemChanged = true;
        CurrentTempSlotId = null;
        tempDataDic = new();
        changedTempDataDic = new();
        _slotChanged = false;
        existTempDataSlotSet = new SaveObject<List<int>>(EXIST_TEMP_SLOT_TITLE, new List<int>());
        playedVersionList = GetSystemData(PLAYED_VERSION_TITLE, new List<string>());
        if (!playedVersionList.Contains(AppInfo.Version)) playedVersionList.Add(AppInfo.Version);
        SetSystemData(PLAYED_VERSION_TITLE, playedVersionList, true);
    }

    /// <summary>
    /// Writes what was written immediately and is not yet on disk, without committing pending values; the
    /// desktop shell calls it at exit. False when the file could not be written.
    /// </summary>
    public static bool WriteNow() => _file == null || WriteChanges();

    private static void LeaveSlot()
    {
        if (CurrentTempSlotId == null) return;
        // What was written immediately in this slot must reach the file even though the slot goes.
        StageSlot();
        CurrentTempSlotId = null;
        tempDataDic = new();
        changedTempDataDic = new();
    }

    private static bool DeleteSlot(int slot)
    {
        Log.Warn("DeleteTempDataTable:" + slot);
        if (CurrentTempSlotId == slot) LeaveSlot();
        if (!existTempDataSlotSet!.value.Remove(slot)) return false;
        existTempDataSlotSet.Save(true);
        _file!.DeleteKey(SlotKey(slot));
        return true;
    }

    private static string SlotKey(int slot) =>
        TEMP_DATA_FILE_NAME + "_" + slot.ToString(CultureInfo.InvariantCulture);

    // ---- version reset ----

    private static void CheckVersion(bool versionsUnreadable)
    {
        // A list that could not be read says nothing about the save's age, so it never wipes it.
        var allBelow = !versionsUnreadable;
        foreach (var v in playedVersionList)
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
            ResetData();
            SetSystemData(KeptCounterTitle, kept, true);
        }
        else if (!playedVersionList.Contains(AppInfo.Version))
        {
            playedVersionList.Add(AppInfo.Version);
            SetSystemData(PLAYED_VERSION_TITLE, playedVersionList, true);
        }
    }

    /// <summary>Versions are plain decimals with a point, whatever the device's number format.</summary>
    internal static bool TryParseVersion(string? text, out decimal version) =>
        decimal.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out version);

    // ---- writing the file ----

    private static void StageSlot()
    {
        if (!_slotChanged || CurrentTempSlotId == null) return;
        _file!.Save(_slotKey, tempDataDic);
        _slotChanged = false;
        _flushDue = true;
    }

    private static bool WriteChanges()
    {
        var file = _file!;
        if (_systemChanged)
        {
            file.Save(SYS_DATA_FILE_NAME, systemDataDic);
            _systemChanged = false;
        }
        StageSlot();
        var ok = file.Flush();
        _flushDue = !ok;
        return ok;
    }

    private static void Commit()
    {
        needSave = false;
        var committed = systemDataDic!;
        if (changedSystemDataDic.Count > 0)
        {
            foreach (var (id, text) in changedSystemDataDic) committed[id] = text;
            changedSystemDataDic.Clear();
            _systemChanged = true;
        }
        if (CurrentTempSlotId != null && changedTempDataDic.Count > 0)
        {
            foreach (var (groupId, pending) in changedTempDataDic)
            {
                if (!tempDataDic.TryGetValue(groupId, out var group)) tempDataDic[groupId] = group = new(StringComparer.Ordinal);
                foreach (var (id, text) in pending) group[id] = text;
            }
            changedTempDataDic.Clear();
            _slotChanged = true;
        }
        WriteChanges();
        Log.Warn("保存完毕");
    }

    private static void WriteImmediate()
    {
        needImSave = false;
        WriteChanges();
    }

    /// <summary>What the two per-frame handlers do in one frame, for measuring it alone.</summary>
    internal static void RunFrameHandlers()
    {
        if (needSave) Commit();
        if (needImSave || _flushDue) WriteImmediate();
    }

    private sealed class CommitHandler(int generation) : IFrameRunnerWorkItem
    {
        public bool MoveNext(long frameCount)
        {
            if (generation != _generation) return false;
            if (needSave) Commit();
            return true;
        }
    }

    private sealed class ImmediateHandler(int generation) : IFrameRunnerWorkItem
    {
        public bool MoveNext(long frameCount)
        {
            if (generation != _generation) return false;
            if (needImSave || _flushDue) WriteImmediate();
            return true;
        }
    }

    /// <summary>
    /// Reads one entry of the file. An entry that does not read is logged with the file and the key, the file
    /// is copied aside before anything replaces it, and null is returned.
    /// </summary>
    private static T? LoadEntry<T>(string key) where T : class
    {
        try
        {
            return _file!.Load<T?>(key, null);
        }
        catch (SaveFileException e)
        {
            var copy = _file!.KeepCopyAside();
            var kept = copy != null ? $"; the file as it was is kept as {Path.GetFileName(copy)}" : "";
            Log.Error($"SaveHandler: {e.Message}; it starts empty{kept}");
            return null;
        }
    }

    /// <summary>Forgets everything in memory (a new run, or between tests); the file stays.</summary>
    public static void Reset()
    {
        _generation++;
        CurrentTempSlotId = null;
        saveFileSetting = null;
        systemDataDic = null;
        changedSystemDataDic = new(StringComparer.Ordinal);
        tempDataDic = new();
        changedTempDataDic = new();
        existTempDataSlotSet = null;
        playedVersionList = new();
        initVector = "";
        needSave = needImSave = false;
        _file = null;
        _slotKey = "";
        _systemChanged = _slotChanged = _flushDue = false;
        StartSoundService = null;
        ResetCrypto();
    }
}
