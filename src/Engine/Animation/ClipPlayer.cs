using R3;

namespace Engine;

/// <summary>The play state of one clip on a <see cref="ClipPlayer"/>.</summary>
public sealed class ClipState
{
    internal ClipState(string name, AnimClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimClip Clip { get; }
    /// <summary>Seconds of clip per second of game time; -1 plays from the end backwards.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Seconds into the clip; for ping-pong the way back reads Length..2 × Length.</summary>
    public float Time { get => (float)T; set => T = value; }
    public float Length => Clip.Length;
    public bool IsPlaying { get; internal set; }

    internal double T;
    internal long StartFrame = -1;
    internal readonly ClipBinding Binding = new();

    public override string ToString() => $"{Name} (ClipState)";
}

/// <summary>
/// Plays clips by name on its object and children, one at a time. Clips advance in the component phase on game
/// time. Deactivating the object stops playback; <see cref="PlayOnEnable"/> then starts the default clip again
/// at the next enable. A play that reaches its end (wrap Once) raises <see cref="Finished"/> with the clip's name.
/// </summary>
public sealed class ClipPlayer : Component
{
    private readonly List<ClipState> _states = new();
    private readonly List<ClipState> _queue = new();
    private ClipState? _current;
    private Subject<string>? _finished;

    /// <summary>The clips it can play, in order; authored as asset references.</summary>
    public List<AnimClip> Clips { get; } = new();
    /// <summary>What <see cref="Play()"/> and <see cref="PlayOnEnable"/> play; the first clip when unset.</summary>
    public AnimClip? DefaultClip { get; set; }
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>The name of each clip whose play reached its end; never for loops, clamped holds or stops.</summary>
    public Observable<string> Finished => _finished ??= new Subject<string>();

    public bool IsPlaying() => _current != null;
    public bool IsPlaying(string name) => _current != null && _current.Name == name;

    /// <summary>The clip playing now, or null.</summary>
    public ClipState? Current => _current;

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed()
    {
        _finished?.OnCompleted();
        _finished?.Dispose();
        _finished = null;
    }

    /// <summary>Plays the default clip. False when there is none or the player is not active.</summary>
    public bool Play()
    {
        var clip = DefaultClip ?? (Clips.Count > 0 ? Clips[0] : null);
        if (clip == null) return false;
        Sync();
        return Start(StateOf(clip), true);
    }

    /// <summary>
    /// Plays a clip by name, stopping any other and clearing the queue. A clip already playing goes on from where
    /// it is; otherwise it starts at its start (its end when its speed is negative).
    /// </summary>
    public bool Play(string name)
    {
        var s = Lookup(name, "Play");
        return s != null && Start(s, true);
    }

    /// <summary>Plays a clip after the current one (and any queued before it) ends; at once when nothing plays.</summary>
    public bool PlayQueued(string name)
    {
        var s = Lookup(name, "PlayQueued");
        if (s == null) return false;
        if (_current == null) return Start(s, true);
        _queue.Add(s);
        return true;
    }

    /// <summary>Stops playback and the queue. Objects keep the values last written; clip times go back to 0.</summary>
    public void Stop()
    {
        _queue.Clear();
        if (_current != null) Halt(_current);
    }

    /// <summary>Stops one clip: the current one (with the queue), or one waiting in the queue.</summary>
    public void Stop(string name)
    {
        var s = Find(name);
        if (s == null) return;
        if (s == _current) { Stop(); return; }
        _queue.RemoveAll(q => q == s);
        s.T = 0;
    }

    /// <summary>Puts a clip back at its start (its end when its speed is negative); a playing clip shows it at once.</summary>
    public void Rewind(string name)
    {
        var s = Lookup(name, "Rewind");
        if (s == null) return;
        s.T = StartTime(s);
        if (s == _current) Sample(s);
    }

    /// <summary>The state of a clip by name; null (logged once) when there is none.</summary>
    public ClipState? State(string name) => Lookup(name, "State");

    /// <summary>A clip by name, or null.</summary>
    public AnimClip? GetClip(string name) => Find(name)?.Clip;

    /// <summary>All clip states, in order (the authored clips, then added ones).</summary>
    public IReadOnlyList<ClipState> States
    {
        get { Sync(); return _states; }
    }

    /// <summary>
    /// Adds frames first..last of a clip (at its frame rate) as a clip of its own under a new name, replacing one
    /// of that name. Frames outside the clip are clamped to it.
    /// </summary>
    public void AddClip(AnimClip clip, string newName, int firstFrame, int lastFrame)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(newName);
        if (lastFrame < firstFrame)
        {
            Log.Error($"{Owner.Path}: ClipPlayer.AddClip(\"{newName}\"): last frame {lastFrame} is before first frame {firstFrame}");
            return;
        }
        RemoveClip(newName);
        var sub = clip.Slice(newName, firstFrame, lastFrame);
        Clips.Add(sub);
        Sync();
    }

    /// <summary>Removes a clip by name, stopping it first.</summary>
    public void RemoveClip(string name)
    {
        var s = Find(name);
        if (s == null) return;
        Stop(name);
        _states.Remove(s);
        Clips.Remove(s.Clip);
        if (ReferenceEquals(DefaultClip, s.Clip)) DefaultClip = null;
    }

    // ---- playback ----

    protected internal override void OnUpdate()
    {
        var s = _current;
        if (s == null || s.StartFrame == Time.FrameCount) return;
        Advance(s, Time.Delta);
    }

    private void Advance(ClipState s, double seconds)
    {
        // A short chain: each clip that ends hands the rest of the frame's time to the next one queued.
        for (var hop = 0; hop < 16 && s != null; hop++)
        {
            var clip = s.Clip;
            var speed = (double)s.Speed;
            var step = ClipClock.Advance(ref s.T, seconds * speed, clip.Length, clip.Wrap, out var over);
            if (step == ClipClock.Step.Running || (step == ClipClock.Step.Wrapped && _queue.Count == 0))
            {
                Sample(s);
                return;
            }
            if (step == ClipClock.Step.Ended && clip.Wrap == ClipWrap.Clamp && _queue.Count == 0)
            {
                Sample(s);
                return;
            }
            // The play is over: show its end frame, then hand over.
            s.Binding.Apply(speed >= 0 ? clip.Length : 0f);
            Halt(s);
            _finished?.OnNext(s.Name);
            if (_current != null || _queue.Count == 0 || !IsActiveAndEnabled) return;
            var next = _queue[0];
            _queue.RemoveAt(0);
            if (!Start(next, false)) return;
            seconds = speed == 0 ? 0 : over / Math.Abs(speed);
            s = next;
            if (seconds <= 0) return;
        }
    }

    private bool Start(ClipState s, bool clearQueue)
    {
        if (!IsActiveAndEnabled)
        {
            Log.WarnOnce("clip-inactive:" + Owner.Id, $"{Owner.Path}: ClipPlayer cannot play \"{s.Name}\" while inactive or disabled");
            return false;
        }
        if (clearQueue) _queue.Clear();
        if (_current == s) return true;
        if (_current != null) Halt(_current);
        _current = s;
        s.IsPlaying = true;
        s.StartFrame = Time.FrameCount;
        s.T = StartTime(s);
        if (!s.Binding.IsBoundTo(s.Clip, Owner)) s.Binding.Bind(s.Clip, Owner);
        Sample(s);
        return true;
    }

    private static double StartTime(ClipState s) => s.Speed < 0 ? s.Clip.Length : 0;

    private void Halt(ClipState s)
    {
        s.IsPlaying = false;
        s.T = 0;
        if (_current == s) _current = null;
    }

    private static void Sample(ClipState s) => s.Binding.Apply(ClipClock.SampleTime(s.T, s.Clip.Length, s.Clip.Wrap));

    // ---- states by name ----

    /// <summary>Adds states for clips listed since the last look (content fills the list after construction).</summary>
    private void Sync()
    {
        if (DefaultClip != null && !Clips.Contains(DefaultClip)) Clips.Insert(0, DefaultClip);
        for (var i = 0; i < Clips.Count; i++)
        {
            var c = Clips[i];
            if (c == null) continue;
            var known = false;
            foreach (var s in _states) if (ReferenceEquals(s.Clip, c)) { known = true; break; }
            if (!known) _states.Add(new ClipState(c.Name, c));
        }
    }

    private ClipState StateOf(AnimClip clip)
    {
        foreach (var s in _states) if (ReferenceEquals(s.Clip, clip)) return s;
        var st = new ClipState(clip.Name, clip);
        _states.Add(st);
        return st;
    }

    private ClipState? Find(string name)
    {
        Sync();
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    private ClipState? Lookup(string name, string op)
    {
        var s = Find(name);
        if (s == null) Log.WarnOnce($"clip-missing:{Owner.Id}:{name}", $"{Owner.Path}: ClipPlayer.{op}: no clip \"{name}\"");
        return s;
    }
}
