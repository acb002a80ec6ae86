using System.Numerics;

namespace Engine;

/// <summary>
/// Plays a clip into a render target in the component phase, in game time. The source (<see cref="Path"/>, or
/// <see cref="Url"/> when no path is set) is a folder of PNG frames, a clip description (.json: "frames" a folder or
/// a list of pictures or sprite keys, "fps", "sound"), or a catalogue key naming one; a path lies inside the content
/// folder or the game's cache folder, and any other (an address, file:// included) is refused. Any other readable file plays
/// as a short generated placeholder: <see cref="Cover"/> (or the file itself when it is a PNG) slowly panning, with a
/// progress bar. A source that cannot be read raises <see cref="Error"/>.
/// Opening happens in the frame after <see cref="Prepare"/> or <see cref="Play"/>; the events follow in this order:
/// <see cref="Prepared"/>, <see cref="Started"/> (each time playback begins or resumes), then
/// <see cref="LoopPointReached"/> at every end of the clip. Without <see cref="Loop"/> the player stops there on the last frame.
/// </summary>
public sealed class VideoPlayer : Component
{
    private enum State : byte { Idle, Preparing, Prepared, Failed }

    private string? _url;
    private string? _path;
    private State _state;
    private long _requestFrame;
    private bool _playRequested;
    private bool _playing;
    private double _time;
    private int _drawnFrame = -1;
    private VideoClip? _clip;
    private bool _mute;
    private float _volume = 1f;
    private bool _trackEnabled = true;
    private int _voice;
    private IAudioDevice? _voiceDevice;

    /// <summary>Used when <see cref="Path"/> is empty: a file in the game's cache folder; addresses are refused.</summary>
    public string? Url { get => _url; set { if (_url != value) { _url = value; Unprepare(); } } }
    public string? Path { get => _path; set { if (_path != value) { _path = value; Unprepare(); } } }
    public bool Loop { get; set; }
    public RenderTarget? TargetTexture { get; set; }
    /// <summary>The picture a placeholder shows; a calm colour field when unset.</summary>
    public Texture? Cover { get; set; }

    public bool IsPrepared => _state == State.Prepared;
    public bool IsPlaying => _playing;
    /// <summary>The source was no frame sequence and plays as the generated stand-in.</summary>
    public bool IsPlaceholder => _clip?.Placeholder == true;
    /// <summary>Seconds into the clip.</summary>
    public double Time => _time;
    /// <summary>Seconds; 0 until prepared.</summary>
    public double Length => _clip?.Length ?? 0;
    public int FrameCount => _clip?.Placeholder == false ? _clip.Frames.Length : 0;
    public float FrameRate => _clip?.Fps ?? 0f;

    public event Action<VideoPlayer>? Prepared;
    public event Action<VideoPlayer>? Started;
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer, string>? Error;

    // ---- sound ----

    /// <summary>Sound goes straight to the audio output; it always does here, so this only documents the intent.</summary>
    public bool AudioDirect { get; private set; }
    public void AudioToDirect() => AudioDirect = true;

    /// <summary>Clips carry one sound track, number 0; disabling it silences the clip.</summary>
    public void EnableTrack(int track, bool enabled = true)
    {
        if (track != 0) { Log.WarnOnce("video-track:" + track, $"Video sound track {track} does not exist; clips have track 0 only"); return; }
        _trackEnabled = enabled;
        PushVolume();
    }

    public bool Mute { get => _mute; set { _mute = value; PushVolume(); } }
    public float Volume { get => _volume; set { _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); PushVolume(); } }

    // ---- control ----

    /// <summary>Opens the source in the next frame; Prepared or Error follows then.</summary>
    public void Prepare()
    {
        if (_state is State.Preparing or State.Prepared) return;
        _state = State.Preparing;
        _requestFrame = Engine.Time.FrameCount;
    }

    /// <summary>Plays from where it paused, from the start after an end, or once prepared.</summary>
    public void Play()
    {
        _playRequested = true;
        if (_state == State.Prepared) Start();
        else Prepare();
    }

    /// <summary>Holds the current frame; <see cref="Play"/> goes on from it.</summary>
    public void Pause()
    {
        _playRequested = false;
        if (!_playing) return;
        _playing = false;
        if (HasVoice) _voiceDevice!.Pause(_voice);
    }

    /// <summary>Stops, rewinds and lets go of the clip; the next play opens the source again.</summary>
    public void Stop() => Unprepare();

    protected internal override void OnUpdate()
    {
        if (_state == State.Preparing && Engine.Time.FrameCount > _requestFrame) Open();
        if (_state != State.Prepared) return;
        if (_playing)
        {
            _time += Engine.Time.Delta;
            var length = _clip!.Length;
            if (_time >= length && length > 0)
            {
                if (Loop)
                {
                    _time %= length;
                    if (HasVoice) _voiceDevice!.Play(_voice);
                }
                else
                {
                    _time = length;
                    _playing = false;
                    _playRequested = false;
                    if (HasVoice) _voiceDevice!.Stop(_voice);
                }
                Raise(LoopPointReached, "LoopPointReached");
            }
        }
        Draw();
    }

    protected internal override void OnDisabled() => Pause();

    protected internal override void OnDestroyed() => Unprepare();

    private void Open()
    {
        var source = !string.IsNullOrEmpty(_path) ? _path : _url;
        try
        {
            if (string.IsNullOrEmpty(source)) throw new IOException("no Path or Url is set");
            _clip = VideoClip.Open(source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or UriFormatException)
        {
            _state = State.Failed;
            _playRequested = false;
            var message = $"{Owner.Path}: video {source}: {e.Message}";
            // A source that reaches outside the game's folders is a fault of whoever set it, not bad luck with a file.
            if (e is RefusedVideoSourceException) Log.Error(message);
            else Log.Warn(message);
            if (Error != null)
            {
                try { Error(this, message); }
                catch (Exception ex) { Log.Error($"{Owner.Path}: VideoPlayer Error handler failed", ex); }
            }
            return;
        }
        _state = State.Prepared;
        _time = 0;
        _drawnFrame = -1;
        Raise(Prepared, "Prepared");
        if (_playRequested && _state == State.Prepared) Start();
    }

    private void Start()
    {
        if (_playing) return;
        if (_time >= _clip!.Length) _time = 0;
        _playing = true;
        if (_clip.Sound != null && IsActiveAndEnabled)
        {
            if (HasVoice && _time > 0) _voiceDevice!.Resume(_voice);
            else
            {
                EnsureVoice();
                _voiceDevice!.Play(_voice);
            }
        }
        Raise(Started, "Started");
    }

    private void Unprepare()
    {
        _playing = false;
        _playRequested = false;
        _state = State.Idle;
        _time = 0;
        _drawnFrame = -1;
        DropVoice();
        _clip?.Unload();
        _clip = null;
    }

    private void Raise(Action<VideoPlayer>? handler, string name)
    {
        if (handler == null) return;
        try { handler(this); }
        catch (Exception e) { Log.Error($"{Owner.Path}: VideoPlayer {name} handler failed", e); }
    }

    // ---- drawing ----

    private void Draw()
    {
        var target = TargetTexture;
        var clip = _clip!;
        if (target == null || target.Released) return;
        if (!clip.Placeholder)
        {
            var frame = Math.Clamp((int)(_time * clip.Fps), 0, clip.Frames.Length - 1);
            if (frame == _drawnFrame) return;
            _drawnFrame = frame;
            var list = target.BeginDraw();
            list.AddQuad(clip.Frames[frame], null, new Vector2(0, 0), new Vector2(target.Width, 0),
                new Vector2(target.Width, target.Height), new Vector2(0, target.Height), Vector2.Zero, Vector2.One, White);
            return;
        }
        // The placeholder moves while playing; a paused or prepared one holds its picture.
        if (!_playing && _drawnFrame == 0) return;
        _drawnFrame = 0;
        VideoPlaceholder.Draw(target.BeginDraw(), target.Width, target.Height, Cover ?? clip.Cover, (float)_time, (float)clip.Length);
    }

    private static readonly Color32 White = new(255, 255, 255, 255);

    // ---- voice ----

    private bool HasVoice => _voice != 0 && ReferenceEquals(_voiceDevice, AudioRuntime.Device);

    private void EnsureVoice()
    {
        if (HasVoice) return;
        var device = AudioRuntime.Device;
        AudioRuntime.EnsureLoaded(_clip!.Sound!);
        _voice = device.CreateVoice(_clip.Sound!);
        _voiceDevice = device;
        device.SetLoop(_voice, false);
        device.SetVolume(_voice, EffectiveVolume);
    }

    private float EffectiveVolume => _mute || !_trackEnabled ? 0f : _volume;

    private void PushVolume()
    {
        if (HasVoice) _voiceDevice!.SetVolume(_voice, EffectiveVolume);
    }

    private void DropVoice()
    {
        if (HasVoice)
        {
            try { _voiceDevice!.DestroyVoice(_voice); }
            catch (Exception e) { Log.Error($"{Owner?.Path}: freeing a video's sound failed", e); }
        }
        _voice = 0;
        _voiceDevice = null;
    }
}
