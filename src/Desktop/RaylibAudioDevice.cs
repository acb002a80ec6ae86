/*
 * Implements the game's audio device on raylib, handing out voices as integer ids. LoadClip
 * decodes a short clip into BackendData or measures a streamed one, CreateVoice makes an alias or
 * a stream from it, and the control methods look the voice up through Get. Pump has to run
 * regularly: it feeds streams, advances positions, restarts looping sounds and marks finished
 * voices as stopped. A voice whose data could not be read still keeps its play state and runs
 * silently for its length.
 */
using Raylib_cs;

namespace Roomlight.Desktop;

/// <summary>
/// Sound through the platform's audio output. Short clips are decoded once; every voice is an alias of that data,
/// so plays of one clip overlap. Streamed clips give each voice its own music stream, fed in <see cref="Pump"/>.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    private sealed class ClipData
    {
        public Sound Sound;
        public bool Valid;
    }

    private sealed class Voice
    {
        public SoundClip Clip = null!;
        /// <summary>
        /// Playing stays true during a pause; only Playing without Paused counts as audible. Valid
        /// says whether Alias or Music may be passed to raylib.
        /// </summary>
        public bool Streamed, Valid, Playing, Paused, Loop;
        public Sound Alias;
        public Music Music;
        public double Position, Length;
    }

    /// <summary>
    /// A voice's id is its index here plus one. Destroyed voices leave a null slot, so other ids do
    /// not shift.
    /// </summary>
    private readonly List<Voice?> _voices = new();
    /// <summary>
    /// Zero-based indices of the null slots, reused by CreateVoice.
    /// </summary>
    private readonly Stack<int> _free = new();
    /// <summary>
    /// Only clips that went through LoadSound; streamed clips are not listed, since their data
    /// belongs to their voices.
    /// </summary>
    private readonly List<SoundClip> _clips = new();

    private RaylibAudioDevice() { }

    /// <summary>Opens the output device, or gives a silent device with one logged line when there is none.</summary>
    public static IAudioDevice Open()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
        Log.Warn("No audio output device; the game runs silent");
        return new SilentAudioDevice();
    }

    /// <summary>
    /// Returns the length in seconds, or 0 when the file is missing or unreadable.
    /// </summary>
    public float LoadClip(SoundClip clip)
    {
        if (clip.FilePath == null || !File.Exists(clip.FilePath))
        {
            Log.ErrorOnce("sound-missing:" + clip.Key, $"Sound '{clip.Key}': file not found: {clip.FilePath}");
            return 0f;
        }
        if (clip.Streamed)
        {
            // Each voice opens its own stream; this one only measures.
            var m = Raylib.LoadMusicStream(clip.FilePath);
            if (!Raylib.IsMusicValid(m)) { Unreadable(clip); return 0f; }
            var length = Raylib.GetMusicTimeLength(m);
            Raylib.UnloadMusicStream(m);
            return length;
        }
        var data = new ClipData { Sound = Raylib.LoadSound(clip.FilePath) };
        data.Valid = Raylib.IsSoundValid(data.Sound);
        // Stored even when decoding failed; the Valid flag then keeps CreateVoice and UnloadClip
        // away from the sound.
        clip.BackendData = data;
        _clips.Add(clip);
        if (!data.Valid) { Unreadable(clip); return 0f; }
        var rate = data.Sound.Stream.SampleRate;
        // Frames divided by rate: 22050 frames at 44100 Hz give 0.5 s.
        return rate == 0 ? 0f : data.Sound.FrameCount / (float)rate;
    }

    private static void Unreadable(SoundClip clip) =>
        Log.ErrorOnce("sound-bad:" + clip.Key, $"Sound '{clip.Key}': cannot read {clip.FilePath}");

    public void UnloadClip(SoundClip clip)
    {
        // Voices go first, because an alias plays from the sample data that UnloadSound frees.
        for (var i = 0; i < _voices.Count; i++)
            if (_voices[i] is { } v && ReferenceEquals(v.Clip, clip)) DestroyVoice(i + 1);
        if (clip.BackendData is ClipData d && d.Valid) Raylib.UnloadSound(d.Sound);
        clip.BackendData = null;
        _clips.Remove(clip);
    }

    public int CreateVoice(SoundClip clip)
    {
        // The clip's known length stands unless a stream opens and reports its own; an unreadable
        // voice is timed by it.
        var v = new Voice { Clip = clip, Streamed = clip.Streamed, Length = clip.KnownLength };
        if (clip.Streamed)
        {
            if (clip.FilePath != null && File.Exists(clip.FilePath))
            {
                v.Music = Raylib.LoadMusicStream(clip.FilePath);
                v.Valid = Raylib.IsMusicValid(v.Music);
                if (v.Valid) v.Length = Raylib.GetMusicTimeLength(v.Music);
            }
        }
        else if (clip.BackendData is ClipData { Valid: true } d)
        {
            v.Alias = Raylib.LoadSoundAlias(d.Sound);
            v.Valid = Raylib.IsSoundValid(v.Alias);
        }
        int index;
        // A reused slot brings back an old id, so a caller must drop its id once the voice is
        // destroyed.
        if (_free.Count > 0) { index = _free.Pop(); _voices[index] = v; }
        else { index = _voices.Count; _voices.Add(v); }
        return index + 1;
    }

    public void DestroyVoice(int voice)
    {
        // A second call for the same id finds null and returns, which keeps the index from being
        // pushed onto the free stack twice.
        if (Get(voice) is not { } v) return;
        if (v.Valid)
        {
            if (v.Streamed) { Raylib.StopMusicStream(v.Music); Raylib.UnloadMusicStream(v.Music); }
            else { Raylib.StopSound(v.Alias); Raylib.UnloadSoundAlias(v.Alias); }
        }
        _voices[voice - 1] = null;
        _free.Push(voice - 1);
    }

    public void Play(int voice)
    {
        if (Get(voice) is not { } v) return;
        v.Playing = true;
        v.Paused = false;
        v.Position = 0;
        if (!v.Valid) return;
        if (v.Streamed)
        {
            v.Music.Looping = v.Loop;
            // Stopping rewinds the stream, so Play starts from the beginning even if the voice was
            // already playing.
            Raylib.StopMusicStream(v.Music);
            Raylib.PlayMusicStream(v.Music);
        }
        else Raylib.PlaySound(v.Alias);
    }

    public void Pause(int voice)
    {
        if (Get(voice) is not { Playing: true } v) return;
        v.Paused = true;
        if (!v.Valid) return;
        if (v.Streamed) Raylib.PauseMusicStream(v.Music); else Raylib.PauseSound(v.Alias);
    }

    public void Resume(int voice)
    {
        if (Get(voice) is not { Playing: true, Paused: true } v) return;
        v.Paused = false;
        if (!v.Valid) return;
        if (v.Streamed) Raylib.ResumeMusicStream(v.Music); else Raylib.ResumeSound(v.Alias);
    }

    public void Stop(int voice)
    {
        if (Get(voice) is not { } v) return;
        v.Playing = false;
        v.Paused = false;
        v.Position = 0;
        if (!v.Valid) return;
        if (v.Streamed) Raylib.StopMusicStream(v.Music); else Raylib.StopSound(v.Alias);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (Get(voice) is not { } v) return;
        v.Loop = loop;
        // Raylib takes Music by value, so the flag must sit in the stored struct to reach the next
        // update. Aliases ignore it and loop through Pump.
        v.Music.Looping = loop;
    }

    public void SetVolume(int voice, float volume)
    {
        // The volume is not remembered, so a call on an unreadable voice has no effect.
        if (Get(voice) is not { Valid: true } v) return;
        if (v.Streamed) Raylib.SetMusicVolume(v.Music, volume); else Raylib.SetSoundVolume(v.Alias, volume);
    }

    public bool IsPlaying(int voice) => Get(voice) is { Playing: true, Paused: false };

    /// <summary>
    /// Holds still during a pause and is 0 once stopped.
    /// </summary>
    public float GetPosition(int voice) => Get(voice) is { Playing: true } v ? (float)v.Position : 0f;

    public void Pump(float gameDelta, float realDelta)
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            // Paused voices must be skipped: raylib reports them as not playing, and the code
            // below would end or restart them.
            if (v == null || !v.Playing || v.Paused) continue;
            if (!v.Valid)
            {
                // Unreadable data plays as silence for the clip's length, like the silent device.
                v.Position += realDelta;
                // A looping voice keeps the overshoot: 2.3 s into a 2 s clip becomes 0.3 s. With
                // length 0 it ends at once, which also avoids a modulo by zero.
                if (v.Position >= v.Length) { if (v.Loop && v.Length > 0) v.Position %= v.Length; else { v.Playing = false; v.Position = 0; } }
                continue;
            }
            if (v.Streamed)
            {
                // Refills the stream's buffers; without regular calls the music runs dry.
                Raylib.UpdateMusicStream(v.Music);
                if (!Raylib.IsMusicStreamPlaying(v.Music)) { v.Playing = false; v.Position = 0; }
                else v.Position = Raylib.GetMusicTimePlayed(v.Music);
                continue;
            }
            // Sounds have no play-head query: keep our own in real time, and restart loops when they run out.
            v.Position += realDelta;
            if (Raylib.IsSoundPlaying(v.Alias))
            {
                // This clock can pass the end while the output is still sounding. At 1.02 s of a 1
                // s clip a loop wraps to 0.02, while a one-shot waits at 1 until raylib reports
                // the end.
                if (v.Length > 0 && v.Position >= v.Length) v.Position = v.Loop ? v.Position % v.Length : v.Length;
                continue;
            }
            if (v.Loop)
            {
                Raylib.PlaySound(v.Alias);
                v.Position = 0;
            }
            else { v.Playing = false; v.Position = 0; }
        }
    }

    /// <summary>
    /// Id 1 is slot 0. Zero, negative, too large and destroyed ids give null, which the callers
    /// treat as nothing to do.
    /// </summary>
    private Voice? Get(int voice) => voice > 0 && voice <= _voices.Count ? _voices[voice - 1] : null;

    /// <summary>Frees every voice and clip, then closes the output.</summary>
    public void Close()
    {
        // Covers streamed voices too, which the clip loop below would not reach.
        for (var i = 0; i < _voices.Count; i++) DestroyVoice(i + 1);
        // Iterates over a copy because UnloadClip removes the clip from the list.
        foreach (var c in _clips.ToArray()) UnloadClip(c);
        Raylib.CloseAudioDevice();
    }
}
