/// <summary>The statistics load from the save when the settings start.</summary>
public sealed class StatisticsFromSave : IPlayerStatisticsStart
{
    public void Init() => StatsManager.Init();
}

/// <summary>The mute switches are system data of the save, written at once.</summary>
public sealed class SoundSwitchesInSave : ISoundSwitchStore
{
    public bool? Read(string key) => SaveHandler.GetSystemData(key, false);
    public void Write(string key, bool on) => SaveHandler.SetSystemData(key, on, SaveImmediately: true);
}
