namespace Roomlight.Game.Tests;

/// <summary>Mute switches kept in memory, for tests that run the sound service without a save store.</summary>
public sealed class MemorySoundSwitches : ISoundSwitchStore
{
    public Dictionary<string, bool> Saved { get; } = new();
    public bool? Read(string key) => Saved.TryGetValue(key, out var on) ? on : null;
    public void Write(string key, bool on) => Saved[key] = on;
}
