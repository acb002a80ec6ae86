/// <summary>
/// Named one-shot triggers on the player's counters: gold ever earned, tips spent, points, normal levels complete,
/// boards solved, story levels finished and collections obtained. The table keeps no state; a consumer that must
/// remember a trigger fired saves that itself.
/// </summary>
[ContentType]
public sealed class DataTriggerCollection
{
    public sealed class Data
    {
        public enum DataType
        {
            GoldCount = 0,
            TipCount = 1,
            PointCount = 2,
            SubLevelCompleteCount = 3,
            SudokuCompleteCount = 4,
            MiniDetectiveCompleteCount = 5,
            CollectionCount = 6,
        }

        public enum CompareType { Greater = 0, Equal = 1, Less = 2 }

        public string ID = "";
        public DataType TargetDataType;
        public CompareType DataCompareType;
        public int CompareValue;

        public override string ToString() => $"trigger \"{ID}\" ({TargetDataType} {DataCompareType} {CompareValue})";
    }

    public List<Data> dataList = new();

    private sealed class State
    {
        public ICollectionProgress Collections = new NoCollectionsYet();
    }

    /// <summary>The collections register here once they exist.</summary>
    public static void UseCollections(ICollectionProgress source) => GameSession.Of<State>().Collections = source ?? new NoCollectionsYet();

    private static ICollectionProgress Collections => GameSession.Of<State>().Collections;
    private static IMiniGameProgress MiniGames => GameSession.Contract<IMiniGameProgress>();

    /// <summary>One signal, then completion, once the statistics, the level catalogue, the board game and the collections are ready.</summary>
    public static Observable<Unit> OnInitFinish => Observable.Defer(static () => Streams.WhenAll(
        FirstTrue(StatsManager.OnInitFinish),
        FirstTrue(LevelTitleInfoController.OnInitFinish),
        FirstTrue(MiniGames.SudokuInitFinish),
        FirstTrue(Collections.OnInitFinish)));

    /// <summary>The first record with the id (ordinal), or null.</summary>
    public Data? Find(string? id)
    {
        if (id == null) return null;
        foreach (var d in dataList)
            if (d != null && string.Equals(d.ID, id, StringComparison.Ordinal)) return d;
        return null;
    }

    /// <summary>
    /// One signal, then completion, the first time the record's condition holds at one of its comparison moments
    /// from now on; a condition that holds already waits for the next moment. Never signals for an unknown id.
    /// </summary>
    public Observable<Unit> GetTrigger(string id)
    {
        var record = Find(id);
        if (record == null) return Observable.Never<Unit>();
        if (!Defined(record)) return Observable.Never<Unit>();
        var type = record.TargetDataType;
        return Observable.Defer(() => Moments(type))
            .Where(record, static (value, r) => CompareValue(r, value))
            .Take(1)
            .Select(static _ => Unit.Default);
    }

    /// <summary>Whether the record's condition holds for the counter now; false for an unknown id.</summary>
    public bool CheckPassed(string id)
    {
        var record = Find(id);
        return record != null && Defined(record) && CompareValue(record, Read(record.TargetDataType));
    }

    public static bool CompareValue(Data record, int value) => record.DataCompareType switch
    {
        Data.CompareType.Greater => value >= record.CompareValue,
        Data.CompareType.Equal => value == record.CompareValue,
        Data.CompareType.Less => value <= record.CompareValue,
        _ => Undefined(record),
    };

    /// <summary>The counter's values at each of its comparison moments.</summary>
    private static Observable<int> Moments(Data.DataType type) => type switch
    {
        Data.DataType.GoldCount => Observable.FromEvent<int>(static h => StatsManager.OnTotalGoldCountChange += h, static h => StatsManager.OnTotalGoldCountChange -= h),
        Data.DataType.TipCount => Observable.FromEvent<int>(static h => StatsManager.OnTipUseCountChange += h, static h => StatsManager.OnTipUseCountChange -= h),
        Data.DataType.PointCount => Observable.FromEvent<int>(static h => StatsManager.OnPointCountChange += h, static h => StatsManager.OnPointCountChange -= h),
        // A first clear counts only once the finish panel has set the complete bit, so that moment compares too.
        Data.DataType.SubLevelCompleteCount => Observable.Merge(Events(EventMessage.EventType.LevelClear), NormalLevelCompleted())
            .Select(static _ => Read(Data.DataType.SubLevelCompleteCount)),
        Data.DataType.SudokuCompleteCount => PanelOpens(PanelMessage.PanelType.Minigame_Sudoku).Select(static _ => Read(Data.DataType.SudokuCompleteCount)),
        Data.DataType.MiniDetectiveCompleteCount => Events(EventMessage.EventType.SLGameClear).Select(static _ => Read(Data.DataType.MiniDetectiveCompleteCount)),
        Data.DataType.CollectionCount => PanelOpens(PanelMessage.PanelType.CollectionObtainPanel).Select(static _ => Read(Data.DataType.CollectionCount)),
        _ => Observable.Never<int>(),
    };

    private static int Read(Data.DataType type) => type switch
    {
        Data.DataType.GoldCount => StatsManager.GoldCount_Total,
        Data.DataType.TipCount => StatsManager.TipUseCount,
        Data.DataType.PointCount => StatsManager.PointCount,
        Data.DataType.SubLevelCompleteCount => LevelTitleInfoController.Instance?.SubLevelCompleteCount ?? 0,
        Data.DataType.SudokuCompleteCount => MiniGames.SudokuCompleteCount,
        Data.DataType.MiniDetectiveCompleteCount => MiniGames.SLGameCompleteCount,
        Data.DataType.CollectionCount => Collections.CollectionObtainedCount,
        _ => 0,
    };

    private static Observable<Unit> Events(EventMessage.EventType type) =>
        MessageBus.Receive<EventMessage>().Where(type, static (e, t) => e.type == t).Select(static _ => Unit.Default);

    private static Observable<Unit> PanelOpens(PanelMessage.PanelType type) =>
        MessageBus.Receive<PanelMessage>().Where(type, static (p, t) => p.type == t && !p.close).Select(static _ => Unit.Default);

    /// <summary>Each first completion of a normal level, heard on the records the catalogue holds when subscribed.</summary>
    private static Observable<Unit> NormalLevelCompleted() => Observable.Create<Unit>(static observer =>
    {
        var levels = LevelTitleInfoController.Instance?.SubLevels.ToArray() ?? [];
        Action heard = () => observer.OnNext(Unit.Default);
        foreach (var l in levels) l.OnLevelComplete += heard;
        return Disposable.Create(() =>
        {
            foreach (var l in levels) l.OnLevelComplete -= heard;
        });
    });

    private static Observable<Unit> FirstTrue(Observable<bool> source) =>
        source.Where(static b => b).Take(1).Select(static _ => Unit.Default);

    // A value outside an enumeration can only come from code: it is named, and its record never passes, so no
    // publish ever throws through a listener.
    private static bool Defined(Data record)
    {
        if (Enum.IsDefined(record.TargetDataType) && Enum.IsDefined(record.DataCompareType)) return true;
        return Undefined(record);
    }

    private static bool Undefined(Data record)
    {
        Log.Error($"DataTriggerCollection: {record} has a data or compare type outside its enumeration; it never passes");
        return false;
    }

    private sealed class NoCollectionsYet : ICollectionProgress
    {
        public Observable<bool> OnInitFinish => Observable.Return(true);
        public int CollectionObtainedCount => 0;
    }
}
