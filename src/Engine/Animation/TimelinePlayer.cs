using R3;

namespace Engine;

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on its object's subtree, advancing in the component phase on game time.
/// Each frame it shows and hides the activation objects, samples the clips, then raises the signals and starts
/// the sounds whose times the playhead passed. <see cref="Stopped"/> is raised at the natural end of a timeline
/// that does not wrap and on <see cref="Stop"/>, never for Hold or Loop on their own. While its object is
/// inactive the timeline does not advance.
/// </summary>
public sealed class TimelinePlayer : Component
{
    private enum RunState : byte { Stopped, Playing, Paused }

    private const double Epsilon = 1e-6;

    private RunState _state;
    private double _t;
    private long _startFrame = -1;
    private int _serial;
    private TimelineAsset? _bound;
    private SceneObject?[] _activation = Array.Empty<SceneObject?>();
    private ClipBinding?[] _clips = Array.Empty<ClipBinding?>();
    private SoundSource?[] _sources = Array.Empty<SoundSource?>();
    private Subject<Unit>? _stopped;
    private Subject<string>? _signals;

    public TimelineAsset? Timeline { get; set; }
    /// <summary>Plays from the start whenever the object is enabled while the timeline is stopped.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Seconds into the timeline; 0 when stopped.</summary>
    public float Time => (float)_t;
    public float Duration => Timeline?.Duration ?? 0f;
    public bool IsPlaying => _state == RunState.Playing;
    public bool IsPaused => _state == RunState.Paused;

    /// <summary>Raised when the timeline stops: at its natural end (wrap None) or by <see cref="Stop"/>.</summary>
    public Observable<Unit> Stopped => _stopped ??= new Subject<Unit>();
    /// <summary>The name of each signal the playhead reaches, in time order.</summary>
    public Observable<string> Signals => _signals ??= new Subject<string>();

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable && _state == RunState.Stopped) Play();
    }

    protected internal override void OnDestroyed()
    {
        _stopped?.OnCompleted();
        _stopped?.Dispose();
        _stopped = null;
        _signals?.OnCompleted();
        _signals?.Dispose();
        _signals = null;
    }

    /// <summary>Plays from the start, also when already playing (no stop is reported then).</summary>
    public void Play()
    {
        var tl = Timeline;
        if (tl == null)
        {
            Log.WarnOnce("timeline-none:" + Owner.Id, $"{Owner.Path}: TimelinePlayer has no timeline to play");
            return;
        }
        if (!ReferenceEquals(_bound, tl)) Bind(tl);
        _state = RunState.Playing;
        _serial++;
        _t = 0;
        _startFrame = global::Engine.Time.FrameCount;
        Evaluate(tl, 0);
        Fire(tl, 0, 0, true);
        if (tl.Wrap == TimelineWrap.None && tl.Duration <= 0 && _state == RunState.Playing) End();
    }

    public void Pause()
    {
        if (_state != RunState.Playing) return;
        _state = RunState.Paused;
        foreach (var s in _sources) if (s is { IsAlive: true, IsPlaying: true }) s.Pause();
    }

    public void Resume()
    {
        if (_state != RunState.Paused) return;
        _state = RunState.Playing;
        foreach (var s in _sources) if (s is { IsAlive: true, IsPaused: true }) s.Resume();
    }

    /// <summary>Stops and goes back to 0, leaving objects as they are; reports the stop if it was playing or paused.</summary>
    public void Stop()
    {
        if (_state == RunState.Stopped) return;
        foreach (var s in _sources) if (s is { IsAlive: true }) s.Stop();
        End();
    }

    private void End()
    {
        _state = RunState.Stopped;
        _serial++;
        _t = 0;
        _stopped?.OnNext(Unit.Default);
    }

    protected internal override void OnUpdate()
    {
        var tl = _bound;
        if (_state != RunState.Playing || tl == null || _startFrame == global::Engine.Time.FrameCount) return;
        var d = (double)tl.Duration;
        var t0 = _t;
        var t1 = t0 + global::Engine.Time.Delta;
        var serial = _serial;
        switch (tl.Wrap)
        {
            case TimelineWrap.None:
                if (t1 >= d - Epsilon)
                {
                    _t = d;
                    Evaluate(tl, d);
                    if (Fire(tl, t0, d, false) && serial == _serial) End();
                    return;
                }
                break;
            case TimelineWrap.Hold:
                if (t1 >= d) t1 = d;
                break;
            case TimelineWrap.Loop:
                if (d <= 0) { t1 = 0; break; }
                if (t1 >= d - Epsilon)
                {
                    // The events up to the end, then the time after the turn from 0.
                    if (!Fire(tl, t0, d, false)) return;
                    t1 -= d;
                    if (t1 >= d) t1 %= d;
                    _t = t1;
                    Evaluate(tl, t1);
                    Fire(tl, 0, t1, true);
                    return;
                }
                break;
        }
        _t = t1;
        Evaluate(tl, t1);
        if (t1 > t0) Fire(tl, t0, t1, false);
    }

    // ---- tracks ----

    private void Bind(TimelineAsset tl)
    {
        _bound = tl;
        _activation = new SceneObject?[tl.Activation.Count];
        for (var i = 0; i < _activation.Length; i++) _activation[i] = Resolve(tl, tl.Activation[i].Path, $"activation[{i}].path");
        _clips = new ClipBinding?[tl.Clips.Count];
        for (var i = 0; i < _clips.Length; i++)
        {
            var track = tl.Clips[i];
            var root = Resolve(tl, track.Path, $"clips[{i}].path");
            if (root == null) continue;
            var b = new ClipBinding();
            b.Bind(track.Clip, root);
            _clips[i] = b;
        }
        _sources = new SoundSource?[tl.Sounds.Count];
        for (var i = 0; i < _sources.Length; i++)
        {
            var target = Resolve(tl, tl.Sounds[i].Path, $"sounds[{i}].path");
            if (target == null) continue;
            var src = target.Add<SoundSource>();
            src.Clip = tl.Sounds[i].Sound;
            src.Volume = tl.Sounds[i].Volume;
            _sources[i] = src;
        }
    }

    private SceneObject? Resolve(TimelineAsset tl, string path, string field)
    {
        var o = Owner.Find(path);
        if (o == null) Log.ErrorOnce($"timeline-bind:{Owner.Id}:{tl.Key}:{field}", $"{tl.File}: {Owner.Path}: {field}: object \"{path}\" not found");
        return o;
    }

    private void Evaluate(TimelineAsset tl, double t)
    {
        var d = tl.Duration;
        for (var i = 0; i < _activation.Length; i++)
        {
            var o = _activation[i];
            if (o == null || !o.IsAlive) continue;
            var spans = tl.Activation[i].Intervals;
            var on = false;
            for (var k = 0; k < spans.Count && !on; k++)
            {
                var (s, e) = spans[k];
                on = t >= s && (t < e || (e >= d && t >= d - Epsilon));
            }
            o.SetActive(on);
        }
        for (var i = 0; i < _clips.Length; i++)
        {
            var b = _clips[i];
            if (b?.Root == null || !b.Root.IsAlive) continue;
            var track = tl.Clips[i];
            var local = t - track.Start;
            if (local < -Epsilon) continue;
            b.Apply(ClipClock.AtLocalTime(local, track.Clip.Length, track.Clip.Wrap));
        }
    }

    /// <summary>Raises signals and starts sounds with times in (from, to], or [from, to]; false if that stopped or restarted the timeline.</summary>
    private bool Fire(TimelineAsset tl, double from, double to, bool includeFrom)
    {
        var serial = _serial;
        var signals = tl.Signals;
        for (var i = 0; i < signals.Count; i++)
        {
            var st = signals[i].Time;
            if (!(includeFrom ? st >= from - Epsilon : st > from + Epsilon) || st > to + Epsilon) continue;
            try { _signals?.OnNext(signals[i].Name); }
            catch (Exception e) { Log.Error($"{Owner.Path}: timeline signal \"{signals[i].Name}\" handler failed", e); }
            if (serial != _serial) return false;
        }
        var sounds = tl.Sounds;
        for (var i = 0; i < sounds.Count; i++)
        {
            var st = sounds[i].Time;
            if (!(includeFrom ? st >= from - Epsilon : st > from + Epsilon) || st > to + Epsilon) continue;
            var src = _sources[i];
            if (src is { IsAlive: true }) src.Play();
        }
        return true;
    }
}
