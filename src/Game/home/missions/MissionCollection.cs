/// <summary>
/// The home's missions: each unlocks on a start trigger, is taken by talking to its character, becomes claimable
/// on an end trigger and pays its rewards at the next talk. Four saved lists hold where each mission stands.
/// </summary>
[ContentType]
public sealed class MissionCollection : DataAssetInit
{
    public sealed class Data
    {
        /// <summary>
        /// The numbers are what a saved asset holds, so a reward may carry one outside this range,
        /// such as 3; Validate logs it and UpdateMission skips it.
        /// </summary>
        public enum RewardType { Gold = 0, Tip = 1, Point = 2 }

        public sealed class RewardData
        {
            public RewardType RewardType;
            public int RewardCount;
        }

        /// <summary>
        /// A line as authored: it names a text by id. GetMissionConversation turns it into the
        /// outer ConversationData, which holds the resolved text and the icon.
        /// </summary>
        public sealed class ConversationData
        {
            /// <summary>
            /// Picks both the side and the icon: true gives the right side and the player's icon,
            /// false the left side and the mission character's.
            /// </summary>
            public bool IsPlayerTalking;
            public string TalkID = "";
        }

        /// <summary>
        /// Written into the saved lists and compared by exact characters. Changing it on a mission
        /// that is under way leaves the old id in the save, and the mission starts anew under the
        /// new one.
        /// </summary>
        public string ID = "";
        /// <summary>
        /// This and EndTriggerID are looked up in the data trigger table and in the level trigger
        /// table; an id in neither takes the mission out of play.
        /// </summary>
        public string StartTriggerID = "";
        public string EndTriggerID = "";
        public string CharacterID = "";
        public List<RewardData> RewardList = new();
        public List<ConversationData> StartConversationList = new();
        public List<ConversationData> PendingConversationList = new();
        public List<ConversationData> EndConversationList = new();
    }

    /// <summary>One line as the talking panel shows it.</summary>
    public sealed class ConversationData
    {
        public bool IsRight;
        public Sprite? Icon;
        public string Conversation = "";
        /// <summary>The mission the line belongs to, so the panel plays its character's voice.</summary>
        public string MissionID = "";
    }

    /// <summary>
    /// The numbers do not follow the order of play. A mission goes from Unlocked (1) to Pending (3)
    /// when it is taken, and to Complete (2) when its end trigger passes.
    /// </summary>
    public enum MissionProgress { None = 0, Unlocked = 1, Complete = 2, Pending = 3 }

    /// <summary>
    /// The entries as authored, faulty ones included. Lookups and state updates go through
    /// _missions, which Validate fills from this list.
    /// </summary>
    public List<Data> dataList = new();
    /// <summary>
    /// Despite their names, this string and the three after it are the save keys of the four
    /// progress lists, not ids of missions.
    /// </summary>
    public string unlockedMissionID = "";
    public string pendingMissionID = "";
    public string completeMissionID = "";
    public string rewardedMissionID = "";
    public MissionCharacterCollection? _characterCollection;
    public LevelTriggerCollection? _levelTriggerCollection;
    public DataTriggerCollection? _dataTriggerCollection;

    /// <summary>
    /// Offered but not yet taken. Pending holds the missions taken by a talk, and complete those
    /// whose end trigger has passed and whose reward waits to be claimed.
    /// </summary>
    public SaveObject<List<string>>? unlockedMissions;
    public SaveObject<List<string>>? pendingMissions;
    public SaveObject<List<string>>? completeMissions;
    /// <summary>
    /// Closed missions, whether paid through a claim or closed unpaid because the end trigger
    /// passed before they were taken. An id in this list keeps the mission from starting again.
    /// </summary>
    public SaveObject<List<string>>? rewardedMissions;

    private sealed class State : IDisposable
    {
        public MissionCollection? Instance;
        public readonly BehaviorSubject<bool> onInitFinish = new(false);
        /// <summary>
        /// The wait for the two trigger tables, kept so that a repeated Init or the end of the
        /// state can drop it.
        /// </summary>
        public IDisposable? Waiting;

        public void Dispose()
        {
            // The wait goes first, because its callback pushes into onInitFinish, which must not
            // be disposed while that can still happen.
            Waiting?.Dispose();
            onInitFinish.Dispose();
        }
    }

    private static State S => GameSession.Of<State>();

    public static MissionCollection? Instance => S.Instance;

    /// <summary>False until the first state update has run, then true; a new subscriber hears the current value first.</summary>
    public static Observable<bool> OnInitFinish => S.onInitFinish;

    // Missions that passed the checks, in table order; the faulty ones are named once and left out.
    private readonly List<Data> _missions = new();

    public IReadOnlyList<Data> Missions => _missions;

    /// <summary>
    /// The order matters: Validate fills _missions and List loads the saved progress before the
    /// wait is set up, because updateMissionStates reads both and may run as soon as the trigger
    /// tables are ready.
    /// </summary>
    public override void Init()
    {
        var s = S;
        s.Instance = this;
        Validate();
        unlockedMissions = List(unlockedMissionID);
        pendingMissions = List(pendingMissionID);
        completeMissions = List(completeMissionID);
        rewardedMissions = List(rewardedMissionID);
        // Without this a second Init would leave two waits, and both would update the states.
        s.Waiting?.Dispose();
        // Both tables are needed, since Passed asks one and then the other; with one of them not
        // ready, a passed trigger could look open.
        s.Waiting = Streams.WhenAll(DataTriggerCollection.OnInitFinish, LevelTriggerCollection.OnInitFinish)
            .Subscribe(this, static (_, c) =>
            {
                c.updateMissionStates();
                S.onInitFinish.OnNext(true);
            });
    }

    private SaveObject<List<string>> List(string key)
    {
        // A list that does not read is kept aside before the first move writes the key anew.
        SaveHandler.GetSystemDataKeepingUnread(key, new List<string>(), out _);
        var list = new SaveObject<List<string>>(key, new List<string>());
        // Guarantees a list even when the save yields null; Move uses value without a check.
        list.value ??= new List<string>();
        return list;
    }

    /// <summary>
    /// Builds the start of a log line, such as MissionCollection: dataList[2] "m3", so a fault can
    /// be traced to its entry in the asset.
    /// </summary>
    private string Where(int index, Data? d) => $"{AssetKey ?? "MissionCollection"}: dataList[{index}]{(d == null ? "" : $" \"{d.ID}\"")}";

    /// <summary>
    /// Gathers the faults of an entry before deciding, so one log line names them together. An
    /// entry with at least one fault stays out of _missions, and lookups then treat its id as
    /// unknown.
    /// </summary>
    private void Validate()
    {
        // Emptied first, so that a repeated Init rebuilds the list rather than doubling it.
        _missions.Clear();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var strings = GameSetting.Main?.MlsCollection;
        for (var i = 0; i < dataList.Count; i++)
        {
            var d = dataList[i];
            if (d == null)
            {
                Log.Error($"{Where(i, d)}: -: the entry is empty; left out");
                continue;
            }
            var faults = new List<string>();
            // The id counts as taken even if the earlier entry is itself left out. With two
            // entries "a", the first having an unknown trigger, neither gets in.
            if (string.IsNullOrEmpty(d.ID)) faults.Add("ID: is empty");
            else if (!ids.Add(d.ID)) faults.Add("ID: is taken by an earlier mission");
            if (_characterCollection == null) faults.Add("_characterCollection: is empty");
            else if (!_characterCollection.Has(d.CharacterID)) faults.Add($"CharacterID: names \"{d.CharacterID}\", no character of the character table");
            if (!KnownTrigger(d.StartTriggerID)) faults.Add($"StartTriggerID: names \"{d.StartTriggerID}\", in neither trigger table");
            if (!KnownTrigger(d.EndTriggerID)) faults.Add($"EndTriggerID: names \"{d.EndTriggerID}\", in neither trigger table");
            // Without string tables the talk ids cannot be checked, so the conversations pass
            // unexamined.
            if (strings != null)
            {
                Talks(strings, "StartConversationList", d.StartConversationList, faults);
                Talks(strings, "PendingConversationList", d.PendingConversationList, faults);
                Talks(strings, "EndConversationList", d.EndConversationList, faults);
            }
            // Logged straight away and not added to faults: a wrong reward kind costs the mission
            // that one reward, not its place in the game.
            for (var r = 0; r < d.RewardList.Count; r++)
                if (d.RewardList[r] is { } reward && !Enum.IsDefined(reward.RewardType))
                    Log.Error($"{Where(i, d)}: RewardList[{r}].RewardType: is {(int)reward.RewardType}, no reward kind; it pays nothing");
            if (faults.Count > 0)
            {
                Log.Error($"{Where(i, d)}: {string.Join("; ", faults)}; the mission is left out");
                continue;
            }
            _missions.Add(d);
        }
    }

    private static void Talks(MLSCollection strings, string field, List<Data.ConversationData> lines, List<string> faults)
    {
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line == null) faults.Add($"{field}[{i}]: is empty");
            else if (strings.GetData(line.TalkID) == null) faults.Add($"{field}[{i}].TalkID: names \"{line.TalkID}\", no text of the string tables");
        }
    }

    /// <summary>
    /// One table knowing the id is enough. If neither table is assigned, no id is known and
    /// Validate leaves out each mission.
    /// </summary>
    private bool KnownTrigger(string id) =>
        _dataTriggerCollection?.Find(id) != null || _levelTriggerCollection?.Find(id) != null;

    /// <summary>A trigger passes when the data table says so, or else the level table.</summary>
    public bool Passed(string id) =>
        (_dataTriggerCollection?.CheckPassed(id) ?? false) || (_levelTriggerCollection?.CheckPassed(id) ?? false);

    public bool CheckUnlocked(string id) => GetMissionData(id) is { } d && Passed(d.StartTriggerID);

    public bool CheckComplete(string id) => GetMissionData(id) is { } d && Passed(d.EndTriggerID);

    /// <summary>
    /// Searches the checked missions only, so an id may sit in a saved list and still give null
    /// here, for example after its entry was removed from the asset.
    /// </summary>
    public Data? GetMissionData(string? id)
    {
        if (id == null) return null;
        foreach (var d in _missions)
            if (string.Equals(d.ID, id, StringComparison.Ordinal)) return d;
        return null;
    }

    /// <summary>
    /// Hands out the live list, not a copy, so a loop that calls Move on the same list has to
    /// iterate over a snapshot. Before Init it gives an empty list.
    /// </summary>
    private static List<string> Of(SaveObject<List<string>>? list) => list?.value ?? [];

    /// <summary>
    /// The first list holding the id decides, in the order pending, complete, unlocked. The
    /// rewarded list is not asked, so None means either not started or already closed.
    /// </summary>
    public int GetMissionState(string? id)
    {
        if (id == null) return (int)MissionProgress.None;
        if (Of(pendingMissions).Contains(id)) return (int)MissionProgress.Pending;
        if (Of(completeMissions).Contains(id)) return (int)MissionProgress.Complete;
        if (Of(unlockedMissions).Contains(id)) return (int)MissionProgress.Unlocked;
        return (int)MissionProgress.None;
    }

    // Both lists of a move are written at once.
    private static void Move(string id, SaveObject<List<string>>? from, SaveObject<List<string>>? to)
    {
        // A null from means the mission was in no list yet, as when updateMissionStates starts or
        // closes an untracked one.
        if (from != null)
        {
            from.value.Remove(id);
            from.Save(true);
        }
        if (to == null) return;
        // The check keeps an id from entering a list twice, since Remove takes out only one
        // occurrence.
        if (!to.value.Contains(id)) to.value.Add(id);
        to.Save(true);
    }

    /// <summary>The three passes: unlocked and reached closes unpaid, pending and reached becomes claimable, untracked ones start.</summary>
    public void updateMissionStates()
    {
        // ToArray is needed because Move removes from the list being walked. CheckComplete is
        // false for an id without a checked mission, so such an entry stays where it is.
        foreach (var id in Of(unlockedMissions).ToArray())
            if (CheckComplete(id)) Move(id, unlockedMissions, rewardedMissions);
        foreach (var id in Of(pendingMissions).ToArray())
            if (CheckComplete(id)) Move(id, pendingMissions, completeMissions);
        // Tracked missions are passed over, so this pass touches only those in none of the four
        // lists, such as missions newly added to the asset.
        foreach (var d in _missions)
        {
            var id = d.ID;
            if (Of(unlockedMissions).Contains(id) || Of(pendingMissions).Contains(id) || Of(completeMissions).Contains(id)
                || Of(rewardedMissions).Contains(id)) continue;
            // The end trigger is asked before the start trigger. A mission whose end has already
            // passed is closed at once and is not offered; the other way round it would first
            // appear as unlocked.
            if (Passed(d.EndTriggerID)) Move(id, null, rewardedMissions);
            else if (Passed(d.StartTriggerID)) Move(id, null, unlockedMissions);
        }
    }

    /// <summary>At most <paramref name="count"/> missions, claimable first, then taken, then new; no character twice.</summary>
    public List<string> GetMissions(int count)
    {
        updateMissionStates();
        var candidates = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // The lists are shuffled one by one, so the order is random within a group while claimable
        // missions still come before taken ones, and those before new ones.
        foreach (var list in new[] { completeMissions, pendingMissions, unlockedMissions })
            foreach (var id in Shuffled(Of(list)))
                if (seen.Add(id)) candidates.Add(id);
        var result = new List<string>();
        var characters = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in candidates)
        {
            // Tested before adding, so a count of zero or less gives an empty result.
            if (result.Count >= count) break;
            var d = GetMissionData(id);
            // The null test comes first, so an unknown id does not use up a character. With count
            // 2, a claimable, b taken and c new, where a and b share a character, the result is a
            // and c.
            if (d == null || !characters.Add(d.CharacterID)) continue;
            result.Add(id);
        }
        return result;
    }

    /// <summary>In random order: sorted on one uniform random number per entry.</summary>
    public static List<T> Shuffled<T>(IEnumerable<T> items) =>
        items.Select(static i => (Key: Rng.NextValue, Item: i)).OrderBy(static p => p.Key).Select(static p => p.Item).ToList();

    /// <summary>
    /// The current state picks the lines, so call this before UpdateMission. After a mission is
    /// taken it would give the pending lines, and after a claim null, as for an unknown id.
    /// </summary>
    public List<ConversationData>? GetMissionConversation(string? id)
    {
        var d = GetMissionData(id);
        if (d == null) return null;
        var lines = (MissionProgress)GetMissionState(id) switch
        {
            MissionProgress.Complete => d.EndConversationList,
            MissionProgress.Pending => d.PendingConversationList,
            MissionProgress.Unlocked => d.StartConversationList,
            _ => null,
        };
        if (lines == null) return null;
        var settings = GameSetting.Main;
        var player = _characterCollection?.PlayerData?.Icon;
        var character = _characterCollection?.GetData(d.CharacterID)?.Icon;
        var result = new List<ConversationData>(lines.Count);
        foreach (var line in lines)
        {
            if (line == null) continue;
            result.Add(new ConversationData
            {
                IsRight = line.IsPlayerTalking,
                Icon = line.IsPlayerTalking ? player : character,
                Conversation = settings?.GetMlsString(line.TalkID) ?? "",
                MissionID = d.ID,
            });
        }
        return result;
    }

    /// <summary>
    /// Advances a mission after a talk. A claim marks it rewarded and stores every reward in the same frame, then
    /// waits for their fly-ins; a reward of an unknown kind is named and skipped.
    /// </summary>
    public async Task UpdateMission(string? id)
    {
        if (id == null) return;
        switch ((MissionProgress)GetMissionState(id))
        {
            case MissionProgress.Complete:
            {
                // Moved before paying and before the await, so a second call during the fly-ins
                // finds the state None and pays nothing.
                Move(id, completeMissions, rewardedMissions);
                var d = GetMissionData(id);
                if (d == null) return;
                // The tasks are gathered and awaited together; awaiting them in the loop would
                // hold back the later rewards until the earlier fly-in had ended.
                var effects = new List<Task>();
                for (var i = 0; i < d.RewardList.Count; i++)
                {
                    var reward = d.RewardList[i];
                    if (reward == null) continue;
                    // Each change stores its amount before its effect plays, so a quit during the fly-ins loses nothing.
                    switch (reward.RewardType)
                    {
                        case Data.RewardType.Gold: effects.Add(StatsManager.ChangeGoldCount(reward.RewardCount)); break;
                        case Data.RewardType.Tip: effects.Add(StatsManager.ChangeTipCount(reward.RewardCount, 0)); break;
                        case Data.RewardType.Point: effects.Add(StatsManager.ChangePointCount(reward.RewardCount)); break;
                        default:
                            Log.Error($"{AssetKey ?? "MissionCollection"}: mission \"{id}\": RewardList[{i}].RewardType: is {(int)reward.RewardType}, no reward kind; skipped");
                            break;
                    }
                }
                await Task.WhenAll(effects);
                break;
            }
            // Taking a mission pays nothing and needs no wait. Pending and None have no case, so a
            // talk in those states leaves the lists unchanged.
            case MissionProgress.Unlocked:
                Move(id, unlockedMissions, pendingMissions);
                break;
        }
    }

    /// <summary>
    /// Follows the state as GetMissionConversation does, so it too has to be asked before
    /// UpdateMission. The result is -1 for an unknown mission or character and for a state without
    /// a sound.
    /// </summary>
    public int GetPeopleSoundIndex(string? id)
    {
        var d = GetMissionData(id);
        if (d == null) return -1;
        var c = _characterCollection?.GetData(d.CharacterID);
        if (c == null) return -1;
        return (MissionProgress)GetMissionState(id) switch
        {
            MissionProgress.Pending => c.RepeatMissionSoundIndex,
            MissionProgress.Complete => c.SubmitMissionSoundIndex,
            MissionProgress.Unlocked => c.GetMissionSoundIndex,
            _ => -1,
        };
    }
}
