/// <summary>Where the sound service keeps its two mute switches across runs; the save store answers it.</summary>
[GameContract]
public interface ISoundSwitchStore
{
    /// <summary>The saved switch, or null when it was never saved.</summary>
    bool? Read(string key);
    void Write(string key, bool on);
}
