/// <summary>
/// The keepsake catalogue. It loads with the game, so the trigger tables that count keepsakes can arm from the
/// start, and it hands them its count.
/// </summary>
[ContentType]
public sealed class CollectionManager : InfoControllerBase<CollectionData>
{
    private sealed class State : IDisposable
    {
        public CollectionManager? Instance;
        public readonly ReactiveProperty<bool> onInitFinish = new(false);
        public IReadOnlyList<CollectionData> AllCollections = [];

        public void Dispose() => onInitFinish.Dispose();
    }

    private static State S => GameSession.Of<State>();

    public static CollectionManager? Instance => S.Instance;

    /// <summary>False until the catalogue has read its flags, then true; a new subscriber hears the current value first.</summary>
    public static Observable<bool> OnInitFinish => S.onInitFinish;

    /// <summary>The keepsakes by <see cref="CollectionData.OrderPriority"/>, equal keys in authored order.</summary>
    public IReadOnlyList<CollectionData> AllCollections => S.AllCollections;

    public int CollectionObtainedCount
    {
        get
        {
            var n = 0;
            foreach (var c in AllCollections)
                if (c.Unlocked) n++;
            return n;
        }
    }

    public override void Init()
    {
        var s = S;
        s.Instance = this;
        var kept = new List<CollectionData>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < infoList.Count; i++)
        {
            var record = infoList[i];
            var where = $"{AssetKey ?? nameof(CollectionManager)}: infoList[{i}]";
            if (record == null) { Log.Error($"{where} is empty; it is left out"); continue; }
            if (string.IsNullOrEmpty(record.ID)) { Log.Error($"{where} has no ID, so nothing of it can be saved; it is left out"); continue; }
            if (!ids.Add(record.ID)) { Log.Error($"{where}: the ID \"{record.ID}\" is listed twice; the later one is left out"); continue; }
            if (record.CollectionIcon == null) Log.Error($"{where}: {record} has no picture; it shows none");
            record.Init();
            kept.Add(record);
        }
        // OrderBy is stable: equal priorities keep the authored order.
        s.AllCollections = kept.OrderBy(static c => c.OrderPriority).ToArray();
        DataTriggerCollection.UseCollections(new Progress(this));
        s.onInitFinish.Value = true;
    }

    /// <summary>What the trigger tables read; it reads the catalogue of this run.</summary>
    private sealed class Progress(CollectionManager catalogue) : ICollectionProgress
    {
        public Observable<bool> OnInitFinish => CollectionManager.OnInitFinish;
        public int CollectionObtainedCount => catalogue.CollectionObtainedCount;
    }
}
