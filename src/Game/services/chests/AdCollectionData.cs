/// <summary>
/// A reward-chest item hidden in a level. Once picked up it waits to be offered, may wait in a saving slot with
/// or without its timer, and is opened at last, paying its rarity's rewards.
/// </summary>
[ContentType]
public sealed class AdCollectionData
{
    public const string CollectedSuffix = "_ct";
    public const string SeenSuffix = "_sen";
    public const string UnlockTimeSuffix = "_ctt";
    /// <summary>A timer shortened by a video loses this much.</summary>
    public static readonly TimeSpan ReduceStep = TimeSpan.FromMinutes(30);

    public string ID = "";
    public CollectionRareType itemRareType;
    public string nameMlsId = "";
    public string descriptionMlsId = "";
    public Sprite? itemSpt;

    public SaveObject<bool>? collected;
    /// <summary>Saved under the bare ID: the chest has been opened.</summary>
    public SaveObject<bool>? unlocked;
    public SaveObject<bool>? seenDetail;
    /// <summary>When the timer ends; <see cref="DateTime.MaxValue"/> while none was started.</summary>
    public SaveObject<DateTime>? unlockTime;

    public bool Collected => collected?.value ?? false;
    public bool Unlocked => unlocked?.value ?? false;
    public bool Seen => seenDetail?.value ?? false;
    public DateTime UnlockTime => unlockTime?.value ?? DateTime.MaxValue;
    /// <summary>A timer was started (it may have run out).</summary>
    public bool TimerStarted => UnlockTime != DateTime.MaxValue;
    /// <summary>A timer was started and has run out.</summary>
    public bool IsDue => TimerStarted && UnlockTime <= Clock.LocalNow;

    public void Init()
    {
        collected = new SaveObject<bool>(ID + CollectedSuffix, false);
        unlocked = new SaveObject<bool>(ID, false);
        seenDetail = new SaveObject<bool>(ID + SeenSuffix, false);
        unlockTime = new SaveObject<DateTime>(ID + UnlockTimeSuffix, DateTime.MaxValue);
    }

    private void Need()
    {
        if (collected == null) Init();
    }

    public void Collecte()
    {
        Need();
        collected!.SetValue(true, true);
    }

    public void SetSeen()
    {
        Need();
        if (seenDetail!.value) return;
        seenDetail.SetValue(true, true);
    }

    /// <summary>Starts the timer from now; a running one starts again.</summary>
    public void StartTimeCounting()
    {
        Need();
        var hours = AdCollectionManager.Instance?.GetRewardItemInfo(itemRareType)?.unlockHours ?? 0f;
        unlockTime!.SetValue(Clock.LocalNow.AddHours(hours), true);
    }

    /// <summary>Takes half an hour off the timer, never past now.</summary>
    public void ReduceTime()
    {
        Need();
        var now = Clock.LocalNow;
        var end = UnlockTime - ReduceStep;
        unlockTime!.SetValue(end < now ? now : end, true);
    }

    /// <summary>Opens the chest: pays its rarity's rewards, marks it opened and frees its slot. Once only.</summary>
    public void Unlock()
    {
        Need();
        if (!Collected || Unlocked) return;
        var manager = AdCollectionManager.Instance;
        var info = manager?.GetRewardItemInfo(itemRareType);
        if (info == null) Log.Error($"{this}: no rarity record for {itemRareType}; it opens without paying");
        else
        {
            foreach (var line in info.getItemList)
            {
                if (line == null) continue;
                var amount = line.Draw();
                switch (line.itemType)
                {
                    case ItemType.Tip:
                        StatsManager.SetGetItemSpawnPosi(AdCollectionPanelScript.ItemSpanwPosi3);
                        _ = StatsManager.ChangeTipCount(amount, 0);
                        break;
                    case ItemType.Money:
                        StatsManager.SetGetItemSpawnPosi(AdCollectionPanelScript.ItemSpanwPosi3);
                        _ = StatsManager.ChangeGoldCount(amount);
                        break;
                    case ItemType.Point:
                        StatsManager.SetGetItemSpawnPosi(AdCollectionPanelScript.ItemSpanwPosi3);
                        _ = StatsManager.ChangePointCount(amount);
                        break;
                }
            }
        }
        // Marked before the slot is freed: the commit below writes it with the slot.
        unlocked!.SetValue(true, true);
        manager?.RemoveSavingBox(ID);
        if (manager is { isFirst: true }) manager.GotFirst();
    }

    public override string ToString() => $"chest \"{ID}\"";
}
