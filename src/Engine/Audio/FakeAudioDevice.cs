using System.Globalization;

namespace Engine;

/// <summary>
/// Records every call as a line of text ("Play 1", "Volume 1 0.5", …) and otherwise behaves like the silent
/// device, so voices end after their clip's length in game time. Per-frame pumps are not recorded.
/// </summary>
public sealed class FakeAudioDevice : IAudioDevice
{
    private readonly SilentAudioDevice _model = new();
    private readonly Dictionary<int, SoundClip> _clips = new();

    public List<string> Calls { get; } = new();

    /// <summary>The length <see cref="LoadClip"/> reports, as a real device measuring the file would.</summary>
    public Dictionary<string, float> MeasuredLengths { get; } = new();

    /// <summary>Voices not yet destroyed, with their clips.</summary>
    public IReadOnlyDictionary<int, SoundClip> LiveVoices => _clips;

    public float LoadClip(SoundClip clip)
    {
        Calls.Add("Load " + clip.Key);
        return MeasuredLengths.TryGetValue(clip.Key, out var l) ? l : 0f;
    }

    public void UnloadClip(SoundClip clip) => Calls.Add("Unload " + clip.Key);

    public int CreateVoice(SoundClip clip)
    {
        var v = _model.CreateVoice(clip);
        _clips[v] = clip;
        Calls.Add($"Create {v} {clip.Key}");
        return v;
    }

    public void DestroyVoice(int voice)
    {
        Calls.Add($"Destroy {voice}");
        _clips.Remove(voice);
        _model.DestroyVoice(voice);
    }

    public void Play(int voice) { Calls.Add($"Play {voice}"); _model.Play(voice); }
    public void Pause(int voice) { Calls.Add($"Pause {voice}"); _model.Pause(voice); }
    public void Resume(int voice) { Calls.Add($"Resume {voice}"); _model.Resume(voice); }
    public void Stop(int voice) { Calls.Add($"Stop {voice}"); _model.Stop(voice); }
    public void SetLoop(int voice, bool loop) { Calls.Add($"Loop {voice} {loop}"); _model.SetLoop(voice, loop); }

    public void SetVolume(int voice, float volume)
    {
        Calls.Add($"Volume {voice} {volume.ToString("0.###", CultureInfo.InvariantCulture)}");
        _model.SetVolume(voice, volume);
    }

    public bool IsPlaying(int voice) => _model.IsPlaying(voice);
    public float GetPosition(int voice) => _model.GetPosition(voice);
    public float GetVolume(int voice) => _model.GetVolume(voice);
    public void Pump(float gameDelta, float realDelta) => _model.Pump(gameDelta, realDelta);
}
