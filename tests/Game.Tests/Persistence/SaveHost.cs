namespace Roomlight.Game.Tests.Persistence;

/// <summary>
/// A game host with the save store started on an empty data folder, settings whose save keys are their own
/// field names, and a way to restart the program on the same folder.
/// </summary>
public sealed class SaveHost : IDisposable
{
    public GameHost Game { get; } = new();
    public HeadlessHost Engine => Game.Engine;
    public ManualWallClock Clock => Game.Engine.WallClock;
    public GameSetting.SaveTitles Titles => GameSetting.Main!.SaveTitle;

    public SaveHost(bool start = true)
    {
        InstallSettings();
        if (start) SaveHandler.Initialize();
    }

    public static string FilePath => Path.Combine(AppInfo.PersistentDataPath, SaveHandler.SaveFileName);
    public static string BackupPath => AtomicFile.BackupPath(FilePath);

    public IEnumerable<string> Errors => Game.Errors;

    public void Step(int frames = 1) => Game.Step(frames);

    /// <summary>
    /// Ends the run as a crash would (nothing more is written) and starts a new one on the same files: a newly
    /// composed session, the settings, the store and, when asked, the statistics.
    /// </summary>
    public void Restart(bool withStats = false)
    {
        Engine.FileWriteHook = null;
        GameStartup.Begin();
        InstallSettings();
        SaveHandler.Initialize();
        if (withStats) StatsManager.Init();
    }

    public static string[] BrokenFiles() =>
        Directory.Exists(AppInfo.PersistentDataPath)
            ? Directory.GetFiles(AppInfo.PersistentDataPath, SaveHandler.SaveFileName + "*.broken-*")
            : [];

    private static void InstallSettings()
    {
        var setting = new GameSetting { DoubleTipButtonCurve = Curve.Linear() };
        foreach (var f in typeof(GameSetting.SaveTitles).GetFields())
            if (f.FieldType == typeof(string)) f.SetValue(setting.SaveTitle, f.Name);
        GameSetting.Main = setting;
    }

    public void Dispose() => Game.Dispose();
}
