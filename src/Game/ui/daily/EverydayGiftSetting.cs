/// <summary>One reward line of a daily gift: what and how many.</summary>
public sealed class GetItemInfo
{
    public ItemType itemType;
    public int itemCount;
}

/// <summary>A slot's hours: from x (inclusive) to y (exclusive).</summary>
public struct HourWindow
{
    public int x, y;

    public HourWindow(int x, int y)
    {
        this.x = x;
        this.y = y;
    }
}

/// <summary>One time slot of the daily gift: open from hour x (inclusive) to hour y (exclusive), local time.</summary>
public sealed partial class EverydayGiftInfo
{
    public EverydayGiftType type;
    public HourWindow collectTimeInterval;
    public List<GetItemInfo> itemInfos = new();

    public int StartHour => collectTimeInterval.x;
    public int EndHour => collectTimeInterval.y;

    public bool IsCollectable() => IsOpenAt(Clock.LocalNow);

    public bool IsOpenAt(DateTime local) => StartHour <= local.Hour && local.Hour < EndHour;

    public bool IsCollected() => StatsManager.GetEverydayGiftIsCollected(type);

    public void Collect()
    {
        StatsManager.SetEverydayGiftIsCollected(type, true);
        EverydayGiftSetting.StampCollectionDay();
    }

    public void ResetStatus() => StatsManager.SetEverydayGiftIsCollected(type, false);

    /// <summary>Today at the slot's start hour.</summary>
    public DateTime StartToday(DateTime local) => local.Date.AddHours(StartHour);

    /// <summary>Today at the slot's end hour; an end of 24 is tomorrow's midnight.</summary>
    public DateTime EndToday(DateTime local) => local.Date.AddHours(EndHour);

    public override string ToString() => $"{type} {StartHour}-{EndHour}";
}

/// <summary>
/// The daily gift's slots. A slot pays once a day: the collected flags belong to the local day they were set on
/// and are cleared as soon as the table is asked on a later day, also while the game runs past midnight.
/// </summary>
public partial class EverydayGiftSetting
{
    public List<EverydayGiftInfo> everydayGiftInfos = new();

    private List<EverydayGiftInfo>? _valid;

    /// <summary>The slots that can be offered, in authored order; broken ones were named in the log and left out.</summary>
    public IReadOnlyList<EverydayGiftInfo> EverydayGiftData => _valid ??= Validate(everydayGiftInfos);

    /// <summary>The open slot with the earliest start, collected or not; none outside every window.</summary>
    public EverydayGiftInfo? GetCurrentGiftInfo()
    {
        ClearIfNewDay();
        var now = Clock.LocalNow;
        EverydayGiftInfo? best = null;
        // By index: the red dot asks this every few frames, and an enumerator over the interface would be boxed.
        var slots = EverydayGiftData;
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot.IsOpenAt(now) && (best == null || slot.StartHour < best.StartHour)) best = slot;
        }
        return best;
    }

    /// <summary>The slot that starts soonest later today; none when no slot starts after this hour.</summary>
    public EverydayGiftInfo? GetNextGiftInfo()
    {
        var hour = Clock.LocalNow.Hour;
        EverydayGiftInfo? best = null;
        foreach (var slot in EverydayGiftData)
            if (slot.StartHour > hour && (best == null || slot.StartHour < best.StartHour)) best = slot;
        return best;
    }

    /// <summary>Clears the collected flag of every slot.</summary>
    public void ResetGiftStatus()
    {
        foreach (var slot in EverydayGiftData) slot.ResetStatus();
    }

    /// <summary>
    /// Once the local date has moved past the day of the last collection, every flag is cleared (their keys stay)
    /// and the day moves on, so a later open finds nothing to clear.
    /// </summary>
    public void ClearIfNewDay()
    {
        var key = DayKey;
        var day = SaveHandler.GetSystemData(key, DateTime.MinValue);
        var today = Clock.LocalNow.Date;
        if (day == DateTime.MinValue || day.Date >= today) return;
        ResetGiftStatus();
        SaveHandler.SetSystemData(key, today, true);
    }

    internal static void StampCollectionDay() => SaveHandler.SetSystemData(DayKey, Clock.LocalNow.Date, true);

    private static string DayKey =>
        GameSetting.Main?.SaveTitle.EverydayGiftDayKey ?? throw new InvalidOperationException("the daily gift needs the loaded settings asset");

    private static List<EverydayGiftInfo> Validate(List<EverydayGiftInfo> slots)
    {
        var valid = new List<EverydayGiftInfo>();
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            var where = $"EverydayGiftSetting: slot {i}";
            if (slot == null)
            {
                Log.Error($"{where} is empty; it is skipped");
                continue;
            }
            if (!Enum.IsDefined(slot.type))
            {
                Log.Error($"{where} ({(int)slot.type}) has no slot type of its own (morning, noon or evening); it is skipped");
                continue;
            }
            if (slot.StartHour is < 0 or > 24 || slot.EndHour is < 0 or > 24 || slot.StartHour >= slot.EndHour)
            {
                Log.Error($"{where} ({slot}) needs hours 0 to 24 with the start before the end; it is skipped");
                continue;
            }
            var lines = new List<GetItemInfo>();
            for (var j = 0; j < slot.itemInfos.Count; j++)
            {
                var line = slot.itemInfos[j];
                if (line == null || !Enum.IsDefined(line.itemType) || line.itemType == ItemType.Null)
                {
                    Log.Error($"{where} ({slot}) reward {j}: item type {(line == null ? "none" : ((int)line.itemType).ToString(System.Globalization.CultureInfo.InvariantCulture))} is not a tip, gold, points or energy; it is not offered");
                    continue;
                }
                lines.Add(line);
            }
            slot.itemInfos = lines;
            valid.Add(slot);
        }
        return valid;
    }
}
