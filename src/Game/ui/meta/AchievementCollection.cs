/// <summary>
/// The authored achievements. Once both trigger tables are ready it arms one trigger per achievement for the
/// whole run, and it builds the run-time records the achievement panels show.
/// </summary>
[ContentType]
public sealed class AchievementCollection : DataAssetInit
{
    public sealed class Data
    {
        public sealed class RewardData
        {
            public RewardType RewardType;
            public int RewardCount;
        }

        public enum RewardType { Gold = 0, Tip = 1, Point = 2 }

        public string ID = "";
        public string CompleteTriggerID = "";
        public string TitleMLSID = "";
        public string DescriptionMLSID = "";
        public List<RewardData> RewardList = new();
    }

    public List<Data> dataList = new();
    public LevelTriggerCollection? _levelTriggerCollection;
    public DataTriggerCollection? _dataTriggerCollection;
    public string StateTitle = "";

    private sealed class State : IDisposable
    {
        public AchievementCollection? Instance;
        public readonly ReactiveProperty<bool> onInitFinish = new(false);
        public readonly CompositeDisposable Armed = new();
        public Action<AchievementData>? Unlocking;

        public void Dispose()
        {
            Armed.Dispose();
            onInitFinish.Dispose();
        }
    }

    private static State S => GameSession.Of<State>();

    public static AchievementCollection? Instance => S.Instance;

    /// <summary>False until the triggers are armed, then true; a new subscriber hears the current value first.</summary>
    public static Observable<bool> OnInitFinish => S.onInitFinish;

    /// <summary>
    /// Raised as an achievement is unlocked for the first time, before its bit is set: the unlock splash listens
    /// here, so a repeated unlock shows nothing.
    /// </summary>
    public static event Action<AchievementData>? Unlocking { add => S.Unlocking += value; remove => S.Unlocking -= value; }

    internal static void RaiseUnlocking(AchievementData data)
    {
        var handlers = S.Unlocking;
        if (handlers == null) return;
        foreach (Action<AchievementData> h in handlers.GetInvocationList())
        {
            try { h(data); }
            catch (Exception e) { Log.Error($"Achievement \"{data.ID}\": an unlock listener failed", e); }
        }
    }

    public override void Init()
    {
        var s = S;
        s.Instance = this;
        Validate();
        s.Armed.Add(Streams.WhenAll(DataTriggerCollection.OnInitFinish, LevelTriggerCollection.OnInitFinish)
            .Subscribe(this, static (_, c) => c.Arm()));
    }

    private void Arm()
    {
        var s = S;
        for (var i = 0; i < dataList.Count; i++)
        {
            var entry = dataList[i];
            if (entry == null) continue;
            var id = entry.CompleteTriggerID;
            var fromData = _dataTriggerCollection?.GetTrigger(id) ?? Observable.Never<Unit>();
            var fromLevel = _levelTriggerCollection?.GetTrigger(id) ?? Observable.Never<Unit>();
            var index = i;
            s.Armed.Add(Observable.Merge(fromData, fromLevel).Take(1).Subscribe(this, (_, c) => c.Build(index).Unlock()));
        }
        s.onInitFinish.Value = true;
    }

    /// <summary>A new record per achievement, achievements with a waiting reward first, then rewarded, then locked.</summary>
    public List<AchievementData> GetAchievements()
    {
        var list = new List<AchievementData>(dataList.Count);
        for (var i = 0; i < dataList.Count; i++)
        {
            var entry = dataList[i];
            if (entry == null) continue;
            var data = Build(i);
            // A trigger that passed while nothing was armed (an older save, a quit at the wrong moment) counts now.
            if (!data.Unlocked && CheckComplete(entry)) data.Unlock();
            list.Add(data);
        }
        // OrderBy is stable: each group keeps its authored order.
        return list.OrderBy(static d => (d.Unlocked ? 0 : 1000) + d.OrderPriority + (d.RewardObtained ? 200 : 0)).ToList();
    }

    /// <summary>A new record of the achievement with this id, or null (logged) when there is none.</summary>
    public AchievementData? GetAchievement(string id)
    {
        for (var i = 0; i < dataList.Count; i++)
            if (dataList[i] is { } entry && string.Equals(entry.ID, id, StringComparison.Ordinal)) return Build(i);
        Log.Error($"AchievementCollection: no achievement with the id \"{id}\"");
        return null;
    }

    public bool CheckComplete(Data? entry)
    {
        if (entry == null) return false;
        return (_dataTriggerCollection?.CheckPassed(entry.CompleteTriggerID) ?? false)
               || (_levelTriggerCollection?.CheckPassed(entry.CompleteTriggerID) ?? false);
    }

    private AchievementData Build(int index)
    {
        var entry = dataList[index];
        var settings = GameSetting.Main;
        var first = Reward(entry, 0);
        var second = entry.RewardList.Count > 1 ? Reward(entry, 1) : (AchievementData.AchievementRewardType.NULL, 0);
        return new AchievementData
        {
            ID = entry.ID,
            OrderPriority = index,
            AchievementName = settings?.GetMlsString(entry.TitleMLSID) ?? "",
            AchievementDescription = settings?.GetMlsString(entry.DescriptionMLSID) ?? "",
            Reward1Type = first.Item1,
            Reward1Count = first.Item2,
            Reward2Type = second.Item1,
            Reward2Count = second.Item2,
            State = new SaveObject<int>(StateTitle + "_" + entry.ID, 0),
        };
    }

    private static (AchievementData.AchievementRewardType, int) Reward(Data entry, int index)
    {
        if (index >= entry.RewardList.Count || entry.RewardList[index] is not { } reward) return (AchievementData.AchievementRewardType.NULL, 0);
        if (!Enum.IsDefined(reward.RewardType))
        {
            Log.Error($"Achievement \"{entry.ID}\": reward {index} has the kind {(int)reward.RewardType}, outside its enumeration; it pays nothing");
            return (AchievementData.AchievementRewardType.NULL, 0);
        }
        return ((AchievementData.AchievementRewardType)(int)reward.RewardType, reward.RewardCount);
    }

    // Authoring faults are named once, as the asset loads; each one loses only what it names.
    private void Validate()
    {
        for (var i = 0; i < dataList.Count; i++)
        {
            var entry = dataList[i];
            if (entry == null)
            {
                Log.Error($"AchievementCollection \"{AssetKey}\": entry {i} is empty; skipped");
                continue;
            }
            if (entry.RewardList.Count == 0 || entry.RewardList.TrueForAll(static r => r == null))
                Log.Error($"AchievementCollection \"{AssetKey}\": achievement \"{entry.ID}\" has no reward; it counts as none");
            if (_dataTriggerCollection?.Find(entry.CompleteTriggerID) == null && _levelTriggerCollection?.Find(entry.CompleteTriggerID) == null)
                Log.Warn($"AchievementCollection \"{AssetKey}\": achievement \"{entry.ID}\" names the trigger \"{entry.CompleteTriggerID}\", which is in neither table; only a level node can unlock it");
        }
    }
}
