namespace Engine;

/// <summary>
/// Plays nothing, but keeps time: a voice "plays" for its clip's length in game time, then ends (or wraps when
/// looping), so game code that waits for sounds behaves as with real output. Used where no output device exists
/// and in tests. A clip of unknown length ends at the next frame unless it loops.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private struct Voice
    {
        public bool Used, Playing, Paused, Loop;
        public double Position, Length;
        public float Volume;
    }

    private Voice[] _voices = new Voice[16];
    private readonly Stack<int> _free = new();
    private int _count;

    public float LoadClip(SoundClip clip) => 0f;
    public void UnloadClip(SoundClip clip) { }

    public int CreateVoice(SoundClip clip)
    {
        int index;
        if (_free.Count > 0) index = _free.Pop();
        else
        {
            if (_count == _voices.Length) Array.Resize(ref _voices, _voices.Length * 2);
            index = _count++;
        }
        _voices[index] = new Voice { Used = true, Length = clip.KnownLength, Volume = 1f };
        return index + 1;
    }

    public void DestroyVoice(int voice)
    {
        if (!Valid(voice)) return;
        _voices[voice - 1] = default;
        _free.Push(voice - 1);
    }

    public void Play(int voice)
    {
        if (!Valid(voice)) return;
        ref var v = ref _voices[voice - 1];
        v.Playing = true;
        v.Paused = false;
        v.Position = 0;
    }

    public void Pause(int voice)
    {
        if (Valid(voice) && _voices[voice - 1].Playing) _voices[voice - 1].Paused = true;
    }

    public void Resume(int voice)
    {
        if (Valid(voice)) _voices[voice - 1].Paused = false;
    }

    public void Stop(int voice)
    {
        if (!Valid(voice)) return;
        ref var v = ref _voices[voice - 1];
        v.Playing = false;
        v.Paused = false;
        v.Position = 0;
    }

    public void SetLoop(int voice, bool loop)
    {
        if (Valid(voice)) _voices[voice - 1].Loop = loop;
    }

    public void SetVolume(int voice, float volume)
    {
        if (Valid(voice)) _voices[voice - 1].Volume = volume;
    }

    public bool IsPlaying(int voice) => Valid(voice) && _voices[voice - 1].Playing && !_voices[voice - 1].Paused;

    public float GetPosition(int voice) => Valid(voice) ? (float)_voices[voice - 1].Position : 0f;

    public float GetVolume(int voice) => Valid(voice) ? _voices[voice - 1].Volume : 0f;

    public void Pump(float gameDelta, float realDelta)
    {
        for (var i = 0; i < _count; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Used || !v.Playing || v.Paused) continue;
            v.Position += gameDelta;
            // Frame steps are float; a hair short of the end counts as the end.
            if (v.Position < v.Length - 1e-6) continue;
            if (!v.Loop) { v.Playing = false; v.Position = 0; }
            else if (v.Length > 0) { v.Position %= v.Length; if (v.Position > v.Length - 1e-6) v.Position = 0; }
            else v.Position = 0;
        }
    }

    private bool Valid(int voice) => voice > 0 && voice <= _count && _voices[voice - 1].Used;
}
