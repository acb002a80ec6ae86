namespace Engine;

/// <summary>
/// Tweens and callbacks placed on one time line. A child starts (and reads its start values) when the
/// sequence reaches it. Set a child's options before adding it: its place is worked out when it is added.
/// The sequence's own ease maps its time line and defaults to linear, so children keep their timing.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Entry
    {
        public double Start;
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Entry> _entries = new();
    private double _end;
    private double _lastStart;

    internal Sequence() : base(null, 0f) => EaseKind = Ease.Linear;

    /// <summary>Places a tween after everything so far.</summary>
    public Sequence Append(Tween tween)
    {
        if (Adopt(tween)) Add(_end, tween);
        return this;
    }

    /// <summary>Places a tween at the start of the last added tween or callback.</summary>
    public Sequence Join(Tween tween)
    {
        if (Adopt(tween)) Add(_lastStart, tween);
        return this;
    }

    /// <summary>Places a tween at a time in seconds from the sequence's start.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        if (Adopt(tween)) Add(Math.Max(0f, time), tween);
        return this;
    }

    /// <summary>Adds a gap after everything so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        _end += Math.Max(0f, seconds);
        DurationSeconds = (float)_end;
        return this;
    }

    /// <summary>Calls back when the sequence passes a time going forwards.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var at = Math.Max(0.0, time);
        _entries.Add(new Entry { Start = at, Callback = callback });
        _lastStart = at;
        if (at > _end) _end = at;
        DurationSeconds = (float)_end;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback((float)_end, callback);

    private bool Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        string? problem = null;
        if (tween.Killed) problem = "it was killed";
        else if (tween.Parent != null) problem = "it already belongs to a sequence";
        else
        {
            for (Tween? s = this; s != null; s = s.Parent)
                if (ReferenceEquals(s, tween)) problem = "it would contain itself";
        }
        if (problem != null)
        {
            Log.Warn($"{tween.Describe()}: not added to the sequence, {problem}");
            return false;
        }
        if (tween.IsSpeedBased)
        {
            Log.Warn($"{tween.Describe()}: a speed-based tween in a sequence plays its speed as a duration");
            tween.IsSpeedBased = false;
            tween.DurationSeconds = Math.Max(0f, tween.DurationArg);
        }
        tween.Parent = this;
        return true;
    }

    private void Add(double start, Tween tween)
    {
        _entries.Add(new Entry { Start = start, Tween = tween });
        _lastStart = start;
        var end = start + tween.TotalSpan;
        if (end > _end) _end = end;
        DurationSeconds = (float)_end;
    }

    internal override void Capture() { }

    internal override void Render(long loop, double local, long prevLoop, double prevLocal)
    {
        var t = TimeAt(loop, local);
        if (prevLoop < 0) { RenderChildren(-1.0, t); return; }
        if (prevLoop == loop) { RenderChildren(TimeAt(prevLoop, prevLocal), t); return; }
        var d = (double)DurationSeconds;
        if (loop > prevLoop)
        {
            RenderChildren(TimeAt(prevLoop, prevLocal), TimeAt(prevLoop, d));
            if (Killed) return;
            if (LoopKind == LoopType.Yoyo) RenderChildren(TimeAt(loop, 0), t);
            else
            {
                RewindChildren();
                RenderChildren(-1.0, t);
            }
        }
        else
        {
            RenderChildren(TimeAt(prevLoop, prevLocal), TimeAt(prevLoop, 0));
            if (Killed) return;
            RenderChildren(TimeAt(loop, d), t);
        }
    }

    /// <summary>The time on the children's line at a loop and a time in it, after yoyo and the sequence's ease.</summary>
    private double TimeAt(long loop, double local)
    {
        var d = (double)DurationSeconds;
        if (double.IsInfinity(d)) return local;
        if (d <= 0) return 0;
        return EasedProgress(loop, local) * d;
    }

    private void RenderChildren(double prev, double cur)
    {
        var forward = cur >= prev;
        var n = _entries.Count;
        for (var k = 0; k < n && !Killed; k++)
        {
            var e = _entries[forward ? k : n - 1 - k];
            if (e.Callback != null)
            {
                if (forward && prev < e.Start && e.Start <= cur)
                {
                    try { e.Callback(); }
                    catch (Exception ex) { Log.Error($"{Describe()}: sequence callback failed", ex); }
                }
                continue;
            }
            var child = e.Tween!;
            if (child.Killed) continue;
            if (child.Target != null && !child.Target.IsAlive) { child.KillNow(); continue; }
            var span = child.TotalSpan;
            var pl = prev - e.Start;
            var cl = cur - e.Start;
            if (pl < 0 && cl < 0) continue;
            if (pl >= span && cl >= span) continue;
            child.Position = Math.Clamp(cl, 0.0, span);
            child.Goto(pl, cl);
            if (!child.Killed && pl < span && cl >= span) child.FireComplete();
        }
    }

    private void RewindChildren()
    {
        for (var k = _entries.Count - 1; k >= 0; k--)
        {
            var child = _entries[k].Tween;
            if (child == null || child.Killed) continue;
            if (child.Started) child.ShowStart();
            child.Position = 0;
            child.Fresh = true;
        }
    }

    internal override void ShowStart() => RewindChildren();

    internal override void OnKilled()
    {
        for (var k = 0; k < _entries.Count; k++) _entries[k].Tween?.KillNow();
    }

    /// <summary>Kills the children that write to a destroyed or killed-by-target object; the sequence plays on.</summary>
    internal int KillChildren(SceneObject target)
    {
        var count = 0;
        for (var k = 0; k < _entries.Count; k++)
        {
            var child = _entries[k].Tween;
            if (child == null || child.Killed) continue;
            if (child.Target == target) { child.KillNow(); count++; }
            else if (child is Sequence s) count += s.KillChildren(target);
        }
        return count;
    }
}
