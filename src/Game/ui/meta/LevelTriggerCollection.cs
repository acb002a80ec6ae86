/// <summary>
/// Named one-shot triggers on one level's start or clear. The table keeps no state; a consumer that must remember
/// a trigger fired saves that itself.
/// </summary>
[ContentType]
public sealed class LevelTriggerCollection
{
    public sealed class Data
    {
        public enum TriggerType { Start = 0, Complete = 1 }

        public string ID = "";
        public string TargetLevelKey = "";
        public TriggerType Trigger;

        public override string ToString() => $"trigger \"{ID}\" ({Trigger} of \"{TargetLevelKey}\")";
    }

    public List<Data> dataList = new();

    /// <summary>One signal, then completion, once the level catalogue is built.</summary>
    public static Observable<Unit> OnInitFinish =>
        Observable.Defer(static () => LevelTitleInfoController.OnInitFinish.Where(static b => b).Take(1).Select(static _ => Unit.Default));

    /// <summary>The first record with the id (ordinal), or null.</summary>
    public Data? Find(string? id)
    {
        if (id == null) return null;
        foreach (var d in dataList)
            if (d != null && string.Equals(d.ID, id, StringComparison.Ordinal)) return d;
        return null;
    }

    /// <summary>
    /// One signal, then completion, at the first start (entered from outside, not a reset or resume) or clear of
    /// the level from now on; never for an unknown id.
    /// </summary>
    public Observable<Unit> GetTrigger(string id)
    {
        var record = Find(id);
        if (record == null) return Observable.Never<Unit>();
        EventMessage.EventType type;
        switch (record.Trigger)
        {
            case Data.TriggerType.Start: type = EventMessage.EventType.LevelStart; break;
            case Data.TriggerType.Complete: type = EventMessage.EventType.LevelClear; break;
            default: return Undefined(record, Observable.Never<Unit>());
        }
        return MessageBus.Receive<EventMessage>()
            .Where((type, record.TargetLevelKey), static (e, w) =>
                e.type == w.type && e.sender is LevelTitleInfo level && string.Equals(level.Key, w.TargetLevelKey, StringComparison.Ordinal))
            .Take(1)
            .Select(static _ => Unit.Default);
    }

    /// <summary>
    /// Whether the level has been played (start) or is complete (clear) now. Every level of the catalogue counts,
    /// whatever its type: a mission waiting on a mission level must be able to pass.
    /// </summary>
    public bool CheckPassed(string id)
    {
        var record = Find(id);
        if (record == null) return false;
        var level = LevelTitleInfoController.Instance?.GetLevelById(record.TargetLevelKey);
        if (level == null) return false;
        return record.Trigger switch
        {
            Data.TriggerType.Start => level.Played,
            Data.TriggerType.Complete => level.Completed,
            _ => Undefined(record, false),
        };
    }

    private static T Undefined<T>(Data record, T result)
    {
        Log.Error($"LevelTriggerCollection: {record} has a trigger type outside its enumeration; it never passes");
        return result;
    }
}
