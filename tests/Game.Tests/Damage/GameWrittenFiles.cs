namespace Roomlight.Game.Tests.Damage;

/// <summary>
/// The data folder as the game leaves it after a new player's first route (the scripted route of CI, played
/// headless), with the preferences saved twice so that both files have a backup; every write of the save on the
/// way; and what a player finds on starting from it intact and from the save as it stood one write earlier.
/// </summary>
public sealed class GameWrittenFiles : IDisposable
{
    public const string Collection = "files the game wrote";

    public const string Save = "save.dat", SaveBackup = "save.dat.bak", Prefs = "prefs.json", PrefsBackup = "prefs.json.bak";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "roomlight-damage-" + Guid.NewGuid().ToString("N"));

    /// <summary>The four files as the game wrote them.</summary>
    public string Folder { get; }

    /// <summary>Each write of the save during the route: the file just written and its backup at that moment.</summary>
    public List<(byte[] File, byte[]? Backup)> SaveWrites { get; } = new();

    /// <summary>The ids of the save's system values.</summary>
    public List<string> SystemIds { get; } = new();

    public Outcome Intact { get; }

    /// <summary>Started from the save as the write before the last left it (and the preferences intact).</summary>
    public Outcome SaveOneWriteBack { get; }

    /// <summary>The preferences as the first of their two saves left them.</summary>
    public Dictionary<string, string> PrefsOneSaveBack { get; } = new()
    {
        ["MusicVolume"] = "0.8", ["Language"] = "Japanese", ["RatePromptShown"] = "(none)",
    };

    public GameWrittenFiles()
    {
        Folder = Path.Combine(_root, "written");
        using (var host = new GameHost())
        {
            var save = Path.Combine(AppInfo.PersistentDataPath, Save);
            host.Engine.FileWriteHook = (path, step) =>
            {
                if (step != AtomicFile.WriteStep.Replaced || path != save) return;
                var backup = AtomicFile.BackupPath(save);
                SaveWrites.Add((File.ReadAllBytes(save), File.Exists(backup) ? File.ReadAllBytes(backup) : null));
            };
            Player.BootFirstScene(host);
            Assert.True(host.Engine.Play(PlayScript.Load(Script("first-route.play"))), string.Join("\n", host.Errors));
            SaveHandler.WriteNow();

            Preferences.SetFloat("MusicVolume", 0.8f);
            Preferences.SetString("Language", "Japanese");
            Assert.True(Preferences.Save());
            Preferences.SetFloat("MusicVolume", 0.5f);
            Preferences.SetInt("RatePromptShown", 1);
            Assert.True(Preferences.Save());
            Assert.Empty(host.Errors);

            var file = SaveFile.Open(new SaveFileSettings { FileName = Save });
            var values = new Dictionary<string, string>();
            file.LoadMembers("sys", values, new List<SaveFile.RawMember>());
            SystemIds.AddRange(values.Keys.Order(StringComparer.Ordinal));
            Player.CopyFolder(AppInfo.PersistentDataPath, Folder);
        }
        Assert.Equal([Prefs, PrefsBackup, Save, SaveBackup], Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        Intact = Player.StartOn(CopyOfFolder(), SystemIds);
        var previous = CopyOfFolder();
        File.WriteAllBytes(Path.Combine(previous, Save), SaveWrites[^2].File);
        File.Delete(Path.Combine(previous, SaveBackup));
        SaveOneWriteBack = Player.StartOn(previous, SystemIds);
    }

    /// <summary>A fresh copy of the written folder, to spoil.</summary>
    public string CopyOfFolder()
    {
        var to = Path.Combine(_root, Guid.NewGuid().ToString("N"));
        Player.CopyFolder(Folder, to);
        return to;
    }

    public static string Script(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Roomlight.sln"))) return Path.Combine(dir.FullName, "tests", "scripts", name);
        throw new InvalidOperationException("the repository root is not above the test run");
    }

    public void Dispose()
    {
        try { if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[CollectionDefinition(GameWrittenFiles.Collection)]
public sealed class GameWrittenFilesCollection : ICollectionFixture<GameWrittenFiles>;
