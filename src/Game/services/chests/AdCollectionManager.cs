using R3;

/// <summary>
/// The reward-chest catalogue with the three saving slots, the list of chests picked up and not yet dealt with,
/// and the flag that makes a new player's first chest free.
/// </summary>
[ContentType]
public sealed class AdCollectionManager : InfoControllerBase<AdCollectionData>
{
    public const int SlotCount = 3;

    public List<CollectionRareInfo> collectionRewardItemInfos = new();

    private sealed class State : IDisposable
    {
        public AdCollectionManager? Instance;
        public readonly ReactiveProperty<bool> onInitFinish = new(false);
        public readonly SaveObject<string>?[] SavingChests = new SaveObject<string>?[SlotCount];
        public SaveObject<List<string>>? inLevelGetItemID;
        public SaveObject<bool>? isFirstGetAdCole;
        public IReadOnlyList<AdCollectionData> AllCollections = [];
        /// <summary>
        /// Chests the player chose to keep while every slot was full, by ID: still pending, but not offered again
        /// until a slot is freed or the player comes home again. Not saved: a new run offers them at once.
        /// </summary>
        public readonly HashSet<string> HeldBack = new(StringComparer.Ordinal);

        public void Dispose() => onInitFinish.Dispose();
    }

    private static State S => GameSession.Of<State>();

    public static AdCollectionManager? Instance => S.Instance;

    /// <summary>False until the catalogue has read its saved values, then true; a new subscriber hears the current value first.</summary>
    public static Observable<bool> OnInitFinish => S.onInitFinish;

    public IReadOnlyList<AdCollectionData> AllCollections => S.AllCollections;

    public override void Init()
    {
        var s = S;
        s.Instance = this;
        var title = GameSetting.Main?.SaveTitle?.AdCollectionSavingTitle;
        if (string.IsNullOrEmpty(title))
        {
            Log.Error($"{AssetKey ?? nameof(AdCollectionManager)}: the settings name no AdCollectionSavingTitle; the chests are saved under \"AdCollectionSaving\"");
            title = "AdCollectionSaving";
        }
        for (var i = 0; i < SlotCount; i++) s.SavingChests[i] = new SaveObject<string>(title + "_" + i, "");
        s.inLevelGetItemID = new SaveObject<List<string>>(title + "_Tmp", new List<string>());
        s.inLevelGetItemID.value ??= new List<string>();
        s.isFirstGetAdCole = new SaveObject<bool>(title + "_first", true);

        var kept = new List<AdCollectionData>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < infoList.Count; i++)
        {
            var item = infoList[i];
            var where = $"{AssetKey ?? nameof(AdCollectionManager)}: infoList[{i}]";
            if (item == null) { Log.Error($"{where} is empty; it is left out"); continue; }
            if (string.IsNullOrEmpty(item.ID)) { Log.Error($"{where} has no ID, so nothing of it can be saved; it is left out"); continue; }
            if (!ids.Add(item.ID)) { Log.Error($"{where}: the ID \"{item.ID}\" is listed twice; the later one is left out"); continue; }
            if (GetRewardItemInfo(item.itemRareType) == null)
                Log.Error($"{where}: {item} is of rarity {item.itemRareType}, which has no record; its chest cannot be shown");
            item.Init();
            kept.Add(item);
        }
        s.AllCollections = kept;
        s.onInitFinish.Value = true;
    }

    public CollectionRareInfo? GetRewardItemInfo(CollectionRareType type)
    {
        foreach (var info in collectionRewardItemInfos)
            if (info != null && info.rareType == type) return info;
        return null;
    }

    public AdCollectionData? Find(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        // By index: the home's timer icon asks every 31 frames, and an interface's enumerator would be garbage.
        var all = S.AllCollections;
        for (var i = 0; i < all.Count; i++)
            if (all[i].ID == id) return all[i];
        return null;
    }

    private static List<string> Pending => S.inLevelGetItemID?.value ?? [];

    /// <summary>Marks a catalogue item picked up and puts it at the end of the pending list.</summary>
    public void CollectedItem(AdCollectionData? item)
    {
        if (item == null || !Contains(item)) return;
        item.Collecte();
        var s = S;
        if (s.inLevelGetItemID == null) return;
        s.inLevelGetItemID.value.Add(item.ID);
        s.inLevelGetItemID.Save(true);
    }

    private bool Contains(AdCollectionData item)
    {
        foreach (var c in S.AllCollections)
            if (ReferenceEquals(c, item)) return true;
        return false;
    }

    public void RemoveUnActionalData(string id)
    {
        var s = S;
        s.HeldBack.Remove(id);
        if (s.inLevelGetItemID == null || !s.inLevelGetItemID.value.Remove(id)) return;
        s.inLevelGetItemID.Save(true);
    }

    public bool unActionalCollection => Pending.Count > 0;

    public AdCollectionData? GetUnActionalData() => Pending.Count > 0 ? Find(Pending[0]) : null;

    /// <summary>The first pending chest that is not held back for want of a slot, nor lacks its rarity record.</summary>
    public AdCollectionData? GetOfferableData()
    {
        var s = S;
        foreach (var id in Pending)
        {
            if (s.HeldBack.Contains(id)) continue;
            var item = Find(id);
            if (item != null && GetRewardItemInfo(item.itemRareType) != null) return item;
        }
        return null;
    }

    /// <summary>Keeps a pending chest from being offered again until a slot frees or the player comes home.</summary>
    public void HoldBack(string id) => S.HeldBack.Add(id);

    public bool IsHeldBack(string id) => S.HeldBack.Contains(id);

    /// <summary>The player is home again: every pending chest may be offered.</summary>
    public void ReleaseHeldBack() => S.HeldBack.Clear();

    public AdCollectionData?[] GetSavingAdCollection()
    {
        var slots = new AdCollectionData?[SlotCount];
        for (var i = 0; i < SlotCount; i++) slots[i] = SlotItem(i);
        return slots;
    }

    /// <summary>The chest in one slot, or null for an empty slot or an ID outside the catalogue.</summary>
    public AdCollectionData? SlotItem(int slot) => Find(S.SavingChests[slot]?.value);

    public AdCollectionData? GetTimeCountingData()
    {
        for (var i = 0; i < SlotCount; i++)
            if (SlotItem(i) is { TimerStarted: true } item) return item;
        return null;
    }

    public int SavingCount
    {
        get
        {
            var n = 0;
            foreach (var slot in S.SavingChests)
                if (!string.IsNullOrEmpty(slot?.value)) n++;
            return n;
        }
    }

    public int CollectionObtainedCount
    {
        get
        {
            var n = 0;
            foreach (var item in S.AllCollections)
                if (item.Unlocked) n++;
            return n;
        }
    }

    public bool isFirst => S.isFirstGetAdCole?.value ?? true;

    public void GotFirst() => S.isFirstGetAdCole?.SetValue(false, true);

    /// <summary>2: already stored, its timer (re)started; 1: newly stored; 0: every slot full, nothing stored.</summary>
    public int SaveToTimerBox(AdCollectionData item)
    {
        var slots = S.SavingChests;
        for (var i = 0; i < SlotCount; i++)
        {
            if (slots[i]?.value != item.ID) continue;
            item.StartTimeCounting();
            return 2;
        }
        for (var i = 0; i < SlotCount; i++)
        {
            if (slots[i] is not { } slot || !string.IsNullOrEmpty(slot.value)) continue;
            slot.SetValue(item.ID, true);
            // Only the first slot counts by itself; the others wait for the player to start them.
            if (i == 0) item.StartTimeCounting();
            return 1;
        }
        return 0;
    }

    public void RemoveSavingBox(string id)
    {
        var freed = false;
        foreach (var slot in S.SavingChests)
        {
            if (slot == null || slot.value != id) continue;
            slot.SetValue("");
            freed = true;
        }
        SaveHandler.ApplyChangesToDatabase();
        if (freed) ReleaseHeldBack();
    }

    /// <summary>Empties every slot whose ID names no catalogue item.</summary>
    public void UpdateSavingBox()
    {
        var freed = false;
        foreach (var slot in S.SavingChests)
        {
            if (slot == null || Find(slot.value) != null) continue;
            if (!string.IsNullOrEmpty(slot.value)) freed = true;
            slot.SetValue("");
        }
        SaveHandler.ApplyChangesToDatabase();
        if (freed) ReleaseHeldBack();
    }
}
