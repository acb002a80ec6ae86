namespace Engine;

/// <summary>Audio operations across all sources.</summary>
public static class Audio
{
    /// <summary>The device sounds go to: the platform's, or a silent one where no output exists.</summary>
    public static IAudioDevice Device => AudioRuntime.Device;

    /// <summary>Stops every source whose clip is this one.</summary>
    public static void StopAll(SoundClip clip)
    {
        var list = AudioRuntime.Sources;
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].Clip, clip)) list[i].Stop();
    }

    /// <summary>Frees a clip's data on the device. Sources holding it stop; a later play loads it again.</summary>
    public static void Unload(SoundClip clip)
    {
        var list = AudioRuntime.Sources;
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].Clip, clip)) list[i].DropVoice();
        if (clip.LoadedOn == null) return;
        var device = clip.LoadedOn;
        clip.LoadedOn = null;
        try { device.UnloadClip(clip); }
        catch (Exception e) { Log.Error($"Unloading sound '{clip.Key}' failed", e); }
    }
}

internal static partial class AudioRuntime
{
    /// <summary>The sources and the device of one run. Ending the run frees the voices its sources still hold.</summary>
    private sealed class State : IDisposable
    {
        public readonly List<SoundSource> Sources = new();
        public IAudioDevice Device = new SilentAudioDevice();

        public void Dispose()
        {
            for (var i = 0; i < Sources.Count; i++) Sources[i].DropVoice();
            Sources.Clear();
        }
    }

    private static State S => EngineContext.Of<State>();

    internal static List<SoundSource> Sources => S.Sources;

    internal static IAudioDevice Device => S.Device;

    /// <summary>Switches devices. Voices on the old one are freed, so every source is stopped.</summary>
    internal static void UseDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var s = S;
        if (ReferenceEquals(device, s.Device)) return;
        for (var i = 0; i < s.Sources.Count; i++) s.Sources[i].DropVoice();
        s.Device = device;
    }

    internal static void EnsureLoaded(SoundClip clip)
    {
        var device = Device;
        if (ReferenceEquals(clip.LoadedOn, device)) return;
        clip.LoadedOn = device;
        // Its damage was named when it loaded; the device is not asked for a file it does not have.
        if (clip.IsDamaged) return;
        try { clip.SetMeasuredLength(device.LoadClip(clip)); }
        catch (Exception e) { Log.Error($"Loading sound '{clip.Key}' failed", e); }
    }

    internal static void Register(SoundSource s) => Sources.Add(s);
    internal static void Unregister(SoundSource s) => Sources.Remove(s);

    internal static void Pump() => Device.Pump(Time.Delta, Time.RealDelta);
}
