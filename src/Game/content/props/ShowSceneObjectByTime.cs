/// <summary>
/// Objects shown one after another by time: the first at once, then each firing of the per-object timers shows the
/// next one in the list, whichever timer fired.
/// </summary>
public sealed class ShowSceneObjectByTime : Component
{
    public List<SceneObject?> gos = new();
    /// <summary>One delay in seconds per object, counted from enabling.</summary>
    public float[] interval = [];
    /// <summary>The running timers.</summary>
    public readonly List<IDisposable> idis = new();

    private int _fired;
    private bool _checked, _broken;

    protected override void OnEnabled()
    {
        if (!_checked)
        {
            _checked = true;
            var faults = new PuzzleFaults(this);
            if (interval.Length < gos.Count) faults.Add($"{nameof(interval)} has {interval.Length} delays for {gos.Count} objects");
            _broken = faults.Report("it stays still");
        }
        if (_broken || gos.Count == 0) return;
        _fired = 0;
        ShowOnly(0);
        for (var i = 0; i < gos.Count; i++)
            idis.Add(Scheduler.AfterGameTime(interval[i], Fired));
    }

    private void Fired()
    {
        ShowOnly(_fired);
        _fired++;
    }

    private void ShowOnly(int index)
    {
        for (var i = 0; i < gos.Count; i++) gos[i]?.SetActive(i == index);
    }

    protected override void OnDisabled() => Cancel();

    protected override void OnDestroyed() => Cancel();

    private void Cancel()
    {
        foreach (var d in idis) d.Dispose();
        idis.Clear();
    }
}
