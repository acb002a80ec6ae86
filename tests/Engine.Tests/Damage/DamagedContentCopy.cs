namespace Roomlight.Engine.Tests.Damage;

/// <summary>
/// A copy of the shipped content folder that tests damage one file at a time (never the shipped one), and a save the
/// game itself wrote while a new player reached the first level. The large font collection is linked, not copied:
/// no case writes to it.
/// </summary>
public sealed class DamagedContentCopy : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "roomlight-damage-" + Guid.NewGuid().ToString("N"));
    public string Content => Path.Combine(Root, "content");
    public string Fonts => Path.Combine(Content, "fonts");
    /// <summary>The data folder as the game left it: save.dat and prefs.json of a player who has entered the first level.</summary>
    public string PlayedData => Path.Combine(Root, "played");

    /// <summary>The hints the player held when the save was written.</summary>
    public int PlayedTips { get; }

    public static string ShippedContent { get; } =
        ContentPaths.Discover(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no shipped content above the test run");

    public DamagedContentCopy()
    {
        Copy(ShippedContent, Content);
        using var game = new DamageRun(this, Path.Combine(Root, "fresh"));
        // A new player: the start panel, the intro comic skipped, the first level entered.
        Assert.True(game.Boot(), string.Join("\n", game.Errors));
        Assert.True(game.Play("""
            wait 6.5
            tap StartPanel
            until IntroComic 20
            tap Skip
            until Caretaker 30
            wait 1
            """), string.Join("\n", game.Errors));
        PlayedTips = StatsManager.TipCount;
        game.Save();
        Copy(game.DataFolder, PlayedData);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            if (new FileInfo(file).Length > 4 << 20) File.CreateSymbolicLink(target, file);
            else File.Copy(file, target);
        }
    }

    /// <summary>A fresh copy of the played data folder for one run.</summary>
    public string DataFolderCopy()
    {
        var dir = Path.Combine(Root, "data-" + Guid.NewGuid().ToString("N"));
        Copy(PlayedData, dir);
        return dir;
    }

    /// <summary>Damages one file of the copy until the returned handle is disposed, which puts the file back.</summary>
    public IDisposable Damage(string relative, Func<byte[], byte[]> damage)
    {
        var path = Path.Combine(Content, relative);
        var original = File.ReadAllBytes(path);
        File.WriteAllBytes(path, damage(original));
        return new Restore(path, original);
    }

    private sealed class Restore(string path, byte[] original) : IDisposable
    {
        public void Dispose() => File.WriteAllBytes(path, original);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>The game, headless, on a content folder and a data folder of its own; the log of the run kept.</summary>
public sealed class DamageRun : IDisposable
{
    private readonly IDisposable _sink;

    public HeadlessHost Host { get; }
    public List<LogEntry> Logged { get; } = new();
    public string DataFolder { get; }

    public DamageRun(DamagedContentCopy copy, string dataFolder)
    {
        // The screen is drawn as a player sees it, so text is laid out and its fonts read.
        Host = new HeadlessHost { BuildRenderList = true };
        GameStartup.Begin();
        DataFolder = dataFolder;
        AppInfo.PersistentDataPath = dataFolder;
        ContentPaths.Root = copy.Content;
        FontLibrary.Directory = copy.Fonts;
        _sink = Log.AddSink(e => { lock (Logged) Logged.Add(e); });
    }

    public IEnumerable<string> Errors => Logged.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public bool Boot()
    {
        if (!ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly)) return false;
        return Host.StepUntil(() => ContentBoot.Root != null, 10);
    }

    public bool Play(string script) => Host.Play(PlayScript.Parse(script, "damage.play"));

    public void Save() => SaveHandler.WriteNow();

    public void Dispose()
    {
        _sink.Dispose();
        GameSession.Begin();
        Host.Dispose();
    }
}
