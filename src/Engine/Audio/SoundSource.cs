namespace Engine;

/// <summary>
/// Plays one clip at a time. An object may carry several. Each source owns its own voice on the device, so the
/// same clip on two sources overlaps. Disabling or destroying the source stops it; muting keeps it running silently.
/// </summary>
public sealed class SoundSource : Component, IVolumeTarget
{
    private enum State : byte { Stopped, Playing, Paused }

    private SoundClip? _clip;
    private bool _loop;
    private float _volume = 1f;
    private bool _mute;
    private State _state;
    private bool _autoPlayed;
    private int _voice;
    private IAudioDevice? _voiceDevice;

    /// <summary>Setting another clip stops the current one.</summary>
    public SoundClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            DropVoice();
            _clip = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (HasVoice) _voiceDevice!.SetLoop(_voice, value);
        }
    }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            PushVolume();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            PushVolume();
        }
    }

    /// <summary>Starts playing when the source is first enabled on an active object.</summary>
    public bool PlayOnCreate { get; set; }

    public bool IsPlaying => _state == State.Playing && HasVoice && _voiceDevice!.IsPlaying(_voice);

    public bool IsPaused => _state == State.Paused && HasVoice;

    /// <summary>Seconds into the clip; 0 when stopped.</summary>
    public float Time => _state != State.Stopped && HasVoice ? _voiceDevice!.GetPosition(_voice) : 0f;

    /// <summary>Plays the clip from the start.</summary>
    public void Play()
    {
        if (!IsAlive || _clip == null) return;
        if (!IsActiveAndEnabled)
        {
            Log.WarnOnce("sound-inactive:" + Owner.Path, $"{Owner.Path}: SoundSource.Play on a disabled or inactive source is ignored");
            return;
        }
        EnsureVoice();
        _voiceDevice!.Play(_voice);
        _state = State.Playing;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        _voiceDevice!.Pause(_voice);
        _state = State.Paused;
    }

    /// <summary>Continues a paused source where it stopped; does nothing otherwise.</summary>
    public void Resume()
    {
        if (_state != State.Paused || !HasVoice) return;
        _voiceDevice!.Resume(_voice);
        _state = State.Playing;
    }

    public void Stop()
    {
        if (_state == State.Stopped) return;
        _state = State.Stopped;
        if (HasVoice) _voiceDevice!.Stop(_voice);
    }

    protected internal override void OnCreated() => AudioRuntime.Register(this);

    protected internal override void OnEnabled()
    {
        if (!PlayOnCreate || _autoPlayed) return;
        _autoPlayed = true;
        Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed()
    {
        DropVoice();
        AudioRuntime.Unregister(this);
    }

    // The voice belongs to the device that made it; after a device switch it is gone and made anew on demand.
    private bool HasVoice => _voice != 0 && ReferenceEquals(_voiceDevice, AudioRuntime.Device);

    private void EnsureVoice()
    {
        if (HasVoice) return;
        _voice = 0;
        var device = AudioRuntime.Device;
        AudioRuntime.EnsureLoaded(_clip!);
        _voice = device.CreateVoice(_clip!);
        _voiceDevice = device;
        device.SetLoop(_voice, _loop);
        device.SetVolume(_voice, EffectiveVolume);
    }

    private float EffectiveVolume => _mute ? 0f : _volume;

    private void PushVolume()
    {
        if (HasVoice) _voiceDevice!.SetVolume(_voice, EffectiveVolume);
    }

    /// <summary>Stops and frees the voice; the next play makes a new one.</summary>
    internal void DropVoice()
    {
        _state = State.Stopped;
        if (HasVoice)
        {
            try { _voiceDevice!.DestroyVoice(_voice); }
            catch (Exception e) { Log.Error($"{Owner?.Path}: freeing a sound voice failed", e); }
        }
        _voice = 0;
        _voiceDevice = null;
    }
}
