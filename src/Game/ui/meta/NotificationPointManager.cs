/// <summary>
/// Owns every red dot of the scene and checks them in turn, one dot a frame, so the cost of the checks is spread
/// over frames. Aggregates over a class are cached until a dot of that class is shown or hidden.
/// </summary>
public sealed class NotificationPointManager : Component
{
    public AnimClip? dotAnimClip;

    public readonly List<NotificationPoint> notificationPoints = new();
    public readonly List<NotificationPoint> addNoteBuffer = new();
    public readonly Dictionary<Type, CheckEntry> checkDic = new();

    /// <summary>An aggregate's cache entry: whether it was computed, and its result.</summary>
    public sealed class CheckEntry
    {
        public bool Computed;
        public bool Result;
    }

    private sealed class State
    {
        public NotificationPointManager? Instance;
    }

    // Where the walk stands in the list; -1 begins a pass with a refresh.
    private int _cursor = -1;

    public static NotificationPointManager? Instance => GameSession.Of<State>().Instance;

    public AnimClip? DotAnimClip => dotAnimClip;

    protected override void OnCreated() => GameSession.Of<State>().Instance = this;

    protected override void OnDestroyed()
    {
        var s = GameSession.Of<State>();
        if (ReferenceEquals(s.Instance, this)) s.Instance = null;
    }

    public void AddDot(NotificationPoint point) => addNoteBuffer.Add(point);

    public void UdpateActivablePoints()
    {
        notificationPoints.RemoveAll(static p => !p.IsAlive);
        notificationPoints.AddRange(addNoteBuffer);
        addNoteBuffer.Clear();
    }

    /// <summary>Stamps the cool-down of every ready point of exactly the point's class; those not ready keep theirs.</summary>
    public void ResetCoolDownPoint(NotificationPoint point)
    {
        UdpateActivablePoints();
        var type = point.GetType();
        foreach (var p in notificationPoints)
            if (p.IsAlive && p.GetType() == type && p.IsReady) StatsManager.SetNotificationLastHintTime(p.id);
    }

    /// <summary>The aggregate over the live points of exactly class <typeparamref name="T"/>; false when there are none.</summary>
    public bool GetDependenceIsReady<T>(NoteCheckType type) where T : NotificationPoint
    {
        var entry = IsChecked<T>();
        if (entry.Computed) return entry.Result;
        entry.Computed = true;
        bool any = false, all = true, found = false;
        foreach (var p in notificationPoints)
        {
            if (!p.IsAlive || p.GetType() != typeof(T)) continue;
            found = true;
            if (p.IsReady) any = true;
            else all = false;
        }
        entry.Result = found && type switch
        {
            NoteCheckType.Any => any,
            NoteCheckType.All => all,
            NoteCheckType.None => !any,
            _ => false,
        };
        return entry.Result;
    }

    public CheckEntry IsChecked<T>() where T : NotificationPoint
    {
        if (!checkDic.TryGetValue(typeof(T), out var entry)) checkDic[typeof(T)] = entry = new CheckEntry();
        return entry;
    }

    // One step of the loop a frame: a visited point costs a frame, a skipped one none, and the end of a pass one more.
    protected override void OnUpdate()
    {
        if (_cursor < 0)
        {
            UdpateActivablePoints();
            _cursor = 0;
        }
        while (_cursor < notificationPoints.Count)
        {
            var point = notificationPoints[_cursor++];
            if (!point.IsAlive || point.Owner.Parent is { ActiveSelf: false }) continue;
            Visit(point);
            return;
        }
        foreach (var p in notificationPoints) p.isChecked = false;
        _cursor = -1;
    }

    private void Visit(NotificationPoint point)
    {
        bool ready;
        try { ready = point.IsReady; }
        catch (Exception e)
        {
            // One broken condition must not stop every other dot of the scene.
            Log.Error($"{point.Owner.Path}: {point.GetType().Name} failed to check its condition; it stays as it is", e);
            return;
        }
        if (ready == point.Owner.ActiveSelf) return;
        point.Owner.SetActive(ready);
        if (checkDic.TryGetValue(point.GetType(), out var entry)) entry.Computed = false;
    }
}
