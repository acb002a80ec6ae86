using R3;

namespace Engine;

/// <summary>
/// A timed change of a value, or a <see cref="Sequence"/> of them. Created playing by the builders in
/// <see cref="Tweens"/>; options are set with the chainable calls of <see cref="TweenOptions"/> right after.
/// Advances in the tween phase of the frame, on game time unless real time is asked for.
/// </summary>
public abstract class Tween
{
    internal float DelaySeconds;
    /// <summary>The duration as given; units per second when speed-based.</summary>
    internal float DurationArg;
    /// <summary>Length of one loop, known once the tween has started.</summary>
    internal float DurationSeconds;
    internal int LoopCount = 1;
    internal LoopType LoopKind;
    internal Ease EaseKind = Eases.Default;
    internal Curve? EaseCurve;
    internal bool IsSpeedBased;
    internal bool IsRelative;
    internal bool UsesRealTime;
    internal bool StaysAlive;
    internal string? IdText;
    internal Sequence? Parent;

    // Position on the tween's own time line: [0, delay + duration × loops].
    internal double Position;
    private bool _playing = true;
    private bool _backwards;
    private bool _killed;
    private bool _completed;
    private bool _completedOnce;
    private bool _started;
    // Set after a (re)start: the next render counts as coming from before the start, so callbacks at 0 fire.
    internal bool Fresh = true;

    private Action? _onUpdate;
    private Action? _onLoopComplete;
    private Action? _onComplete;
    private Action? _onKill;
    private Subject<Unit>? _completion;

    private protected Tween(SceneObject? target, float duration)
    {
        Target = target;
        DurationArg = duration;
        DurationSeconds = Math.Max(0f, duration);
    }

    /// <summary>The scene object whose property this tween writes, if any.</summary>
    public SceneObject? Target { get; }

    // ---- queries ----

    public bool IsActive => !_killed;
    public bool IsPlaying => !_killed && (Parent != null ? Parent.IsPlaying : _playing && !_completed);
    public float DelayTime => DelaySeconds;

    /// <summary>Seconds played after the delay, loops included.</summary>
    public float Elapsed => (float)Math.Max(0.0, Position - DelaySeconds);

    /// <summary>Length without the delay; positive infinity for endless loops when loops are included.</summary>
    public float Duration(bool includeLoops = true)
    {
        if (!includeLoops) return DurationSeconds;
        return LoopCount < 0 ? float.PositiveInfinity : DurationSeconds * LoopCount;
    }

    internal double BodySpan => LoopCount < 0 ? double.PositiveInfinity : (double)DurationSeconds * LoopCount;
    internal double TotalSpan => DelaySeconds + BodySpan;

    /// <summary>Emits once and completes when the tween completes; completes without a value when it is killed first.</summary>
    public Observable<Unit> Completion
    {
        get
        {
            if (_completed || (_killed && _completedOnce)) return Observable.Return(Unit.Default);
            if (_killed) return Observable.Empty<Unit>();
            return _completion ??= new Subject<Unit>();
        }
    }

    // ---- controls ----

    /// <summary>Resumes in the current direction.</summary>
    public void Play()
    {
        if (_killed || Parent != null) return;
        if (!_completed) _playing = true;
    }

    public void Pause()
    {
        if (Parent != null) return;
        _playing = false;
    }

    /// <summary>From the start, delay included, with the captured start values.</summary>
    public void Restart()
    {
        if (_killed || Parent != null) return;
        BackToStart();
        _playing = true;
    }

    /// <summary>Back to the start values, paused.</summary>
    public void Rewind()
    {
        if (_killed || Parent != null) return;
        BackToStart();
        _playing = false;
    }

    public void PlayForward()
    {
        if (_killed || Parent != null) return;
        _backwards = false;
        if (!_completed) _playing = true;
    }

    /// <summary>Plays back towards the start values; does nothing before the tween has started.</summary>
    public void PlayBackwards()
    {
        if (_killed || Parent != null) return;
        _backwards = true;
        _completed = false;
        _playing = _started && Position > DelaySeconds;
    }

    /// <summary>Jumps to the end values and completes (an endless tween ends its current loop).</summary>
    public void Complete()
    {
        if (_killed || Parent != null || _completed) return;
        var prev = Position;
        if (!_started) { EnsureStarted(); if (_killed) return; }
        var savedLoops = LoopCount;
        if (LoopCount < 0)
        {
            var d = DurationSeconds;
            var body = Math.Max(0.0, prev - DelaySeconds);
            LoopCount = d > 0 ? (int)Math.Min(int.MaxValue - 1, Math.Floor(body / d)) + 1 : 1;
        }
        Position = TotalSpan;
        _backwards = false;
        Goto(prev, Position);
        if (!_killed) Finish();
        LoopCount = savedLoops;
    }

    /// <summary>Stops the tween for good, optionally completing it first.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && !_completed && Parent == null)
        {
            Complete();
            if (_killed) return;
        }
        KillNow();
    }

    // ---- engine side ----

    internal bool Killed => _killed;

    internal void Tick(float dt)
    {
        if (_killed || !_playing) return;
        if (Target != null && !Target.IsAlive) { KillNow(); return; }
        var prev = Position;
        if (_backwards)
        {
            if (!_started) { _playing = false; return; }
            Position = Math.Max(DelaySeconds, Position - dt);
            Goto(prev, Position);
            if (_killed) return;
            if (Position <= DelaySeconds)
            {
                _playing = false;
                if (!StaysAlive) KillNow();
            }
            return;
        }
        Position += dt;
        if (!_started && Position >= DelaySeconds)
        {
            EnsureStarted();
            if (_killed) return;
        }
        var span = TotalSpan;
        if (Position > span) Position = span;
        Goto(prev, Position);
        if (_killed) return;
        if (Position >= span) Finish();
    }

    /// <summary>Renders the tween at a time-line position, firing update and loop callbacks for the way from <paramref name="prev"/>.</summary>
    internal void Goto(double prev, double cur)
    {
        if (_killed) return;
        if (!_started)
        {
            if (cur < DelaySeconds) return;
            EnsureStarted();
            if (_killed) return;
        }
        var span = BodySpan;
        var body = Math.Clamp(cur - DelaySeconds, 0.0, span);
        var pbody = Fresh ? -1.0 : Math.Clamp(prev - DelaySeconds, 0.0, span);
        Fresh = false;
        Locate(body, out var loop, out var local);
        long ploop = -1;
        double plocal = 0;
        if (pbody >= 0) Locate(pbody, out ploop, out plocal);
        Render(loop, local, ploop, plocal);
        if (_killed) return;
        Invoke(_onUpdate, "update");
        if (_onLoopComplete != null && body > pbody)
        {
            var n = Math.Min(LoopsDone(body) - LoopsDone(pbody), 10_000);
            for (var i = 0; i < n && !_killed; i++) Invoke(_onLoopComplete, "loop");
        }
    }

    private void Locate(double body, out long loop, out double local)
    {
        var d = (double)DurationSeconds;
        if (d <= 0) { loop = LoopCount > 0 ? LoopCount - 1 : 0; local = 0; return; }
        if (LoopCount > 0 && body >= d * LoopCount) { loop = LoopCount - 1; local = d; return; }
        var l = Math.Floor(body / d);
        loop = (long)l;
        local = body - l * d;
    }

    private long LoopsDone(double body)
    {
        if (body < 0) return 0;
        var d = (double)DurationSeconds;
        if (d <= 0) return LoopCount > 0 ? LoopCount : 1;
        if (LoopCount > 0 && body >= d * LoopCount) return LoopCount;
        return (long)Math.Floor(body / d);
    }

    /// <summary>Progress in [0, 1] of one loop, eased; odd loops of a yoyo run backwards.</summary>
    internal float EasedProgress(long loop, double local)
    {
        var d = DurationSeconds;
        var u = d > 0 ? (float)(local / d) : 1f;
        if (LoopKind == LoopType.Yoyo && (loop & 1) == 1) u = 1f - u;
        return EaseCurve != null ? EaseCurve.Evaluate(u) : Eases.Evaluate(EaseKind, u);
    }

    internal void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        try { Capture(); }
        catch (Exception e)
        {
            Log.Error($"{Describe()}: tween could not read its start value", e);
            KillNow();
            return;
        }
        if (LoopCount < 0 && DurationSeconds <= 0)
        {
            Log.Warn($"{Describe()}: an endless tween needs a duration; playing it once");
            LoopCount = 1;
        }
    }

    internal bool Started => _started;

    private void BackToStart()
    {
        Position = 0;
        _backwards = false;
        _completed = false;
        _completedOnce = false;
        if (_started) ShowStart();
        Fresh = true;
    }

    private void Finish()
    {
        _playing = false;
        _completed = true;
        FireComplete();
        if (!StaysAlive && !_killed) KillNow();
    }

    internal void FireComplete()
    {
        _completedOnce = true;
        Invoke(_onComplete, "complete");
        var s = _completion;
        _completion = null;
        if (s == null) return;
        try { s.OnNext(Unit.Default); s.OnCompleted(); }
        catch (Exception e) { Log.Error($"{Describe()}: completion subscriber failed", e); }
        s.Dispose();
    }

    internal void KillNow()
    {
        if (_killed) return;
        _killed = true;
        _playing = false;
        OnKilled();
        Invoke(_onKill, "kill");
        var s = _completion;
        _completion = null;
        if (s == null) return;
        try { s.OnCompleted(); }
        catch (Exception e) { Log.Error($"{Describe()}: completion subscriber failed", e); }
        s.Dispose();
    }

    internal void AddOnUpdate(Action a) => _onUpdate += a;
    internal void AddOnLoopComplete(Action a) => _onLoopComplete += a;
    internal void AddOnComplete(Action a) => _onComplete += a;
    internal void AddOnKill(Action a) => _onKill += a;

    private void Invoke(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Error($"{Describe()}: tween {what} callback failed", e); }
    }

    internal string Describe() => Target != null ? Target.Path : IdText != null ? $"tween '{IdText}'" : "tween";

    /// <summary>Reads start values and, for speed-based tweens, works out the duration.</summary>
    internal abstract void Capture();

    /// <summary>Writes the state at a loop and a time in it; the previous loop is -1 when coming from before the start.</summary>
    internal abstract void Render(long loop, double local, long prevLoop, double prevLocal);

    /// <summary>Writes the start values without callbacks (restart and rewind).</summary>
    internal abstract void ShowStart();

    internal virtual void OnKilled() { }
}
