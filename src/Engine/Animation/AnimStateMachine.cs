using R3;

namespace Engine;

/// <summary>
/// Runs a controller's layers on its object: each layer plays one state's clip, later layers writing over earlier
/// ones (no blending). Enabling enters each layer's default state. A trigger is taken by the first transition
/// that matches it (layers in order, transitions in order) and is dropped at the end of the frame it was set in.
/// A state that does not loop holds its end frame once finished, reports <see cref="IsFinished"/> and raises
/// <see cref="StateFinished"/> with its name.
/// </summary>
public sealed class AnimStateMachine : Component
{
    private sealed class LayerRun
    {
        public AnimState? State;
        public double T;
        public long StartFrame = -1;
        public bool Finished;
        public readonly ClipBinding Binding = new();
    }

    private AnimController? _controller;
    private LayerRun[] _layers = Array.Empty<LayerRun>();
    private readonly Dictionary<string, long> _triggers = new(StringComparer.Ordinal);
    private readonly List<string> _triggerScratch = new();
    private Subject<string>? _stateFinished;
    private bool _started;

    public AnimController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _started = false;
            _layers = Array.Empty<LayerRun>();
            if (IsActiveAndEnabled) EnterDefaults();
        }
    }

    /// <summary>The controller's clips in its order, each once.</summary>
    public IReadOnlyList<AnimClip> Clips => _controller?.Clips ?? Array.Empty<AnimClip>();

    /// <summary>The name of each state that does not loop, when it reaches its end.</summary>
    public Observable<string> StateFinished => _stateFinished ??= new Subject<string>();

    public int LayerCount => _controller?.Layers.Count ?? 0;

    /// <summary>The state a layer is in, or null (no controller, no such layer, or not yet enabled).</summary>
    public string? CurrentState(int layer = 0) => layer >= 0 && layer < _layers.Length ? _layers[layer].State?.Name : null;

    /// <summary>Whether the layer's current state is one that does not loop and has reached its end.</summary>
    public bool IsFinished(int layer = 0) => layer >= 0 && layer < _layers.Length && _layers[layer].Finished;

    /// <summary>Seconds into the layer's current state.</summary>
    public float StateTime(int layer = 0) => layer >= 0 && layer < _layers.Length ? (float)_layers[layer].T : 0f;

    protected internal override void OnEnabled()
    {
        EnterDefaults();
        ConsumeTriggers();
    }

    protected internal override void OnDestroyed()
    {
        _stateFinished?.OnCompleted();
        _stateFinished?.Dispose();
        _stateFinished = null;
    }

    /// <summary>Enters a state by name on a layer at its start. False (logged once) when there is no such state.</summary>
    public bool Play(string state, int layer = 0)
    {
        var c = _controller;
        if (c == null || layer < 0 || layer >= c.Layers.Count)
        {
            Log.WarnOnce($"anim-layer:{Owner.Id}:{layer}", $"{Owner.Path}: AnimStateMachine has no layer {layer}");
            return false;
        }
        var s = c.Layers[layer].Find(state);
        if (s == null)
        {
            Log.WarnOnce($"anim-state:{Owner.Id}:{layer}:{state}", $"{Owner.Path}: AnimStateMachine layer \"{c.Layers[layer].Name}\" has no state \"{state}\"");
            return false;
        }
        EnsureLayers();
        Enter(layer, s);
        ConsumeTriggers();
        return true;
    }

    /// <summary>Sets a trigger for this frame; the first transition that matches takes it.</summary>
    public void SetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _triggers[name] = Time.FrameCount;
        ConsumeTriggers();
    }

    /// <summary>Drops a trigger not yet taken.</summary>
    public void ResetTrigger(string name) => _triggers.Remove(name);

    protected internal override void OnUpdate()
    {
        ConsumeTriggers();
        var frame = Time.FrameCount;
        for (var i = 0; i < _layers.Length; i++)
        {
            var run = _layers[i];
            var s = run.State;
            if (s?.Clip == null || run.StartFrame == frame || run.Finished) continue;
            var clip = s.Clip;
            var wrap = s.Loop ? (clip.Wrap == ClipWrap.PingPong ? ClipWrap.PingPong : ClipWrap.Loop) : ClipWrap.Once;
            var step = ClipClock.Advance(ref run.T, Time.Delta * (double)s.Speed, clip.Length, wrap, out _);
            run.Binding.Apply(ClipClock.SampleTime(run.T, clip.Length, wrap));
            if (step != ClipClock.Step.Ended) continue;
            run.Finished = true;
            _stateFinished?.OnNext(s.Name);
        }
    }

    private void EnsureLayers()
    {
        var n = _controller?.Layers.Count ?? 0;
        if (_layers.Length == n) return;
        _layers = new LayerRun[n];
        for (var i = 0; i < n; i++) _layers[i] = new LayerRun();
    }

    private void EnterDefaults()
    {
        var c = _controller;
        if (c == null) return;
        EnsureLayers();
        _started = true;
        for (var i = 0; i < c.Layers.Count; i++)
        {
            var d = c.Layers[i].DefaultState;
            var s = d == null ? null : c.Layers[i].Find(d);
            if (s != null) Enter(i, s);
        }
    }

    private void Enter(int layer, AnimState s)
    {
        var run = _layers[layer];
        run.State = s;
        run.Finished = false;
        run.StartFrame = Time.FrameCount;
        run.T = s.Speed < 0 && s.Clip != null ? s.Clip.Length : 0;
        if (s.Clip == null) return;
        if (!run.Binding.IsBoundTo(s.Clip, Owner)) run.Binding.Bind(s.Clip, Owner);
        run.Binding.Apply((float)run.T);
    }

    /// <summary>Lets pending triggers of this frame fire transitions; older ones are dropped.</summary>
    private void ConsumeTriggers()
    {
        if (_triggers.Count == 0) return;
        var frame = Time.FrameCount;
        _triggerScratch.Clear();
        foreach (var kv in _triggers) if (kv.Value != frame) _triggerScratch.Add(kv.Key);
        foreach (var k in _triggerScratch) _triggers.Remove(k);
        var c = _controller;
        if (c == null || !_started || _triggers.Count == 0) return;
        // Each pass takes at most one trigger, so this ends once they are used up.
        for (var guard = 0; guard < 64 && _triggers.Count > 0; guard++)
        {
            if (!TakeOne(c)) return;
        }
    }

    private bool TakeOne(AnimController c)
    {
        for (var li = 0; li < c.Layers.Count; li++)
        {
            var layer = c.Layers[li];
            var current = _layers[li].State?.Name;
            foreach (var t in layer.Transitions)
            {
                if (t.From != null && t.From != current) continue;
                if (!_triggers.Remove(t.Trigger)) continue;
                var to = layer.Find(t.To);
                if (to != null) Enter(li, to);
                return true;
            }
        }
        return false;
    }
}
