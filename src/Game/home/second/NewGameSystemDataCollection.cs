using System.Text.Json;

/// <summary>
/// The second home's tables: rewards, furniture, characters, triggers, missions and areas, looked up by id, with
/// the saved mission and furniture states. A start-up asset, so its triggers hear the whole run.
/// </summary>
[ContentType]
public sealed partial class NewGameSystemDataCollection : DataAssetInit
{
    public List<RewardData> rewardData = new();
    public List<FurnitureData> furnitureData = new();
    public List<CharacterData> characterData = new();
    public List<TriggerData> triggerData = new();
    public List<MissionData> missionData = new();
    public List<AreaData> areaData = new();
    public string characterAvatarPath = "";
    public string furnitureIconPath = "";
    public string furnitureDataSaveKey = "";
    public string missionStateSaveKey = "";

    internal sealed class State : IDisposable
    {
        public NewGameSystemDataCollection? Instance;
        public readonly ReactiveProperty<bool> onInitFinish = new(false);
        public Dictionary<string, RewardData> rewardDic = new(StringComparer.Ordinal);
        public Dictionary<string, FurnitureData> furnitureDic = new(StringComparer.Ordinal);
        public Dictionary<string, TriggerData> triggerDic = new(StringComparer.Ordinal);
        public Dictionary<string, MissionData> missionDic = new(StringComparer.Ordinal);
        public Dictionary<string, AreaData> areaDic = new(StringComparer.Ordinal);
        public Dictionary<string, CharacterData> characterDic = new(StringComparer.Ordinal);
        public SaveObject<Dictionary<string, FurnitureData.StateData>>? furnitureStateDic;
        public SaveObject<Dictionary<string, int>>? missionStateDic;
        public readonly CompositeDisposable Armed = new();
        public readonly Subject<Unit> missionChange = new();
        public long lastMissionChangeFrame = -1;

        public void RaiseMissionChange()
        {
            // One notice a frame: listeners rebuild from the tables, which hold every change of the frame.
            if (lastMissionChangeFrame == Time.FrameCount) return;
            lastMissionChangeFrame = Time.FrameCount;
            try { missionChange.OnNext(Unit.Default); }
            catch (Exception e) { Log.Error("Second home: a mission change listener failed", e); }
        }

        public void Dispose()
        {
            Armed.Dispose();
            missionChange.Dispose();
            onInitFinish.Dispose();
        }
    }

    internal static State S => GameSession.Of<State>();

    public static NewGameSystemDataCollection? Instance => S.Instance;

    /// <summary>False until the tables are built, then true; a new subscriber hears the current value first.</summary>
    public static Observable<bool> OnInitFinish => S.onInitFinish;

    /// <summary>At most one notice a frame when any mission's state changed.</summary>
    public static Observable<Unit> OnMissionStateChange => S.missionChange;

    public static IReadOnlyDictionary<string, MissionData> Missions => S.missionDic;
    public static IReadOnlyDictionary<string, FurnitureData> Furniture => S.furnitureDic;
    public static IReadOnlyDictionary<string, AreaData> Areas => S.areaDic;

    public static MissionData? GetMissionDataByID(string? id) => id == null ? null : S.missionDic.GetValueOrDefault(id);
    public static AreaData? GetAreaDataByID(string? id) => id == null ? null : S.areaDic.GetValueOrDefault(id);
    public static FurnitureData? GetFurnitureDataByID(string? id) => id == null ? null : S.furnitureDic.GetValueOrDefault(id);
    public static CharacterData? GetCharacterDataByID(string? id) => id == null ? null : S.characterDic.GetValueOrDefault(id);
    public static RewardData? GetRewardDataByID(string? id) => id == null ? null : S.rewardDic.GetValueOrDefault(id);

    /// <summary>The missions whose saved state is 1 or 2, in the saved table's order; ids no longer authored are left out.</summary>
    public static List<MissionData> GetAvailableMissions()
    {
        var s = S;
        var list = new List<MissionData>();
        if (s.missionStateDic == null) return list;
        foreach (var (id, state) in s.missionStateDic.value)
            if (state is 1 or 2 && s.missionDic.TryGetValue(id, out var m)) list.Add(m);
        return list;
    }

    public override void Init()
    {
        var s = S;
        s.Instance = this;
        // The day's test (a daily trigger) is settled once the statistics have refreshed their time, which they
        // do right after they say they are ready: the build waits for the next drain.
        s.Armed.Add(StatsManager.OnInitFinish.Where(static b => b).Take(1)
            .Subscribe(this, static (_, c) => MainThreadQueue.Post(() => { if (ReferenceEquals(S.Instance, c)) c.Build(); })));
    }

    /// <summary>Builds every table and arms the records, in the order their builders need each other.</summary>
    public void Build()
    {
        var s = S;
        if (s.onInitFinish.Value) return;
        var where = $"NewGameSystemDataCollection \"{AssetKey ?? "(unnamed)"}\"";
        s.rewardDic = Index(rewardData, "reward", where);
        s.furnitureDic = Index(furnitureData, "furniture", where);
        s.characterDic = Index(characterData, "character", where);
        s.triggerDic = Index(triggerData, "trigger", where);
        s.missionDic = Index(missionData, "mission", where);
        s.areaDic = Index(areaData, "area", where);

        s.furnitureStateDic = LoadTable(furnitureDataSaveKey, s.furnitureDic.Keys, static () => new FurnitureData.StateData(), where);
        s.missionStateDic = LoadTable(missionStateSaveKey, s.missionDic.Keys, static () => 0, where);

        foreach (var f in s.furnitureDic.Values) f.InitFurniture(furnitureIconPath);
        foreach (var c in s.characterDic.Values) c.InitCharacter(characterAvatarPath);
        CheckRewards(s, where);
        foreach (var t in s.triggerDic.Values) t.InitTrigger();
        foreach (var a in s.areaDic.Values) a.InitArea();
        foreach (var m in s.missionDic.Values) m.InitMission();
        s.onInitFinish.Value = true;
    }

    private static Dictionary<string, T> Index<T>(List<T> list, string what, string where) where T : class
    {
        var dic = new Dictionary<string, T>(list.Count, StringComparer.Ordinal);
        for (var i = 0; i < list.Count; i++)
        {
            var record = list[i];
            var id = record switch
            {
                RewardData r => r.ID,
                FurnitureData f => f.ID,
                CharacterData c => c.ID,
                TriggerData t => t.ID,
                MissionData m => m.ID,
                AreaData a => a.ID,
                _ => null,
            };
            if (string.IsNullOrWhiteSpace(id))
            {
                Log.Error($"{where}: {what} entry {i} has no id; skipped");
                continue;
            }
            if (!dic.TryAdd(id, record)) Log.Error($"{where}: the {what} id \"{id}\" is given twice (entry {i}); the first one stands");
        }
        return dic;
    }

    /// <summary>
    /// The saved table under <paramref name="key"/>, with a default entry joined for every record it lacks (a
    /// save older than the record). Entries of records no longer authored stay in it, unread. A stored table that
    /// cannot be read is copied aside under the key + ".unreadable" (when it decodes at all) before any default
    /// is written over it.
    /// </summary>
    private static SaveObject<Dictionary<string, TValue>> LoadTable<TValue>(string key, IEnumerable<string> ids, Func<TValue> fresh, string where)
    {
        if (string.IsNullOrWhiteSpace(key))
        {
            Log.Error($"{where}: a saved table has no save key; it is kept for this run only");
            key = "NewGameSystemData_Unkeyed_" + typeof(TValue).Name;
        }
        var table = new SaveObject<Dictionary<string, TValue>>(key, null!);
        var changed = false;
        if (table.value == null)
        {
            // Absent, or unreadable as a table (the store has logged which): what still decodes is kept aside.
            var raw = SaveHandler.GetSystemData<JsonElement?>(key, null);
            if (raw is { ValueKind: not JsonValueKind.Null } kept)
            {
                SaveHandler.SetSystemData(key + ".unreadable", kept, true);
                Log.Error($"{where}: the saved table \"{key}\" is not a table of its kind; it is kept under \"{key}.unreadable\" and starts afresh");
                changed = true;
            }
            table.value = new Dictionary<string, TValue>(StringComparer.Ordinal);
        }
        var fromSave = table.value.Count > 0;
        foreach (var id in ids)
        {
            if (table.value.TryGetValue(id, out var v) && v != null) continue;
            table.value[id] = fresh();
            changed |= fromSave;
        }
        if (changed) table.Save(true);
        return table;
    }

    private static void CheckRewards(State s, string where)
    {
        foreach (var r in s.rewardDic.Values)
            if (r.Fault() is { } fault) Log.Error($"{where}: reward \"{r.ID}\" cannot pay: {fault}");
        foreach (var m in s.missionDic.Values)
        {
            if (!s.rewardDic.ContainsKey(m.rewardID ?? "")) Log.Error("Cannot find reward with ID " + m.rewardID + $" (mission \"{m.ID}\" in {where})");
            if (!s.characterDic.ContainsKey(m.characterID ?? "")) Log.Error($"{where}: mission \"{m.ID}\" names the character \"{m.characterID}\", which is not in the table");
        }
    }
}
