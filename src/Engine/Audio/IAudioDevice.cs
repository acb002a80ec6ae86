namespace Engine;

/// <summary>
/// The sound output the engine talks to. A voice is one playing instance of a clip, owned by one source;
/// handles are positive ints, 0 meaning none. Every call is made on the main thread.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Prepares a clip's data. Returns its length in seconds as the device measured it, or 0 when it cannot tell.</summary>
    float LoadClip(SoundClip clip);
    void UnloadClip(SoundClip clip);

    int CreateVoice(SoundClip clip);
    /// <summary>Stops the voice and frees it; the handle may be reused.</summary>
    void DestroyVoice(int voice);

    /// <summary>Plays from the start, also when already playing or paused.</summary>
    void Play(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void Stop(int voice);
    void SetLoop(int voice, bool loop);
    /// <summary>Volume in 0..1.</summary>
    void SetVolume(int voice, float volume);

    /// <summary>True while the voice is audible or would be: false when stopped, paused or played to its end.</summary>
    bool IsPlaying(int voice);
    /// <summary>Seconds into the clip; 0 when stopped.</summary>
    float GetPosition(int voice);

    /// <summary>Called once per frame at frame start: advances voices, feeds streams, notices ends and loops.</summary>
    void Pump(float gameDelta, float realDelta);
}
