namespace Roomlight.Game.Tests.Route;

/// <summary>
/// The data folder as the game leaves it after a player's route up to a level: the new player's route, then each
/// level script before that level, played headless from a fresh save once per test run. A test starts on its own
/// copy, so the save is always one the game itself wrote by playing.
/// </summary>
public static class RouteSave
{
    private static readonly object Gate = new();
    private static readonly Dictionary<int, string> Folders = new();
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "roomlight-routes", $"{Environment.ProcessId}-{Guid.NewGuid():N}");

    static RouteSave()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { if (Directory.Exists(Root)) Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }

    public static string Script(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Roomlight.sln"))) return Path.Combine(dir.FullName, "tests", "scripts", name);
        throw new InvalidOperationException("the repository root is not above the test run");
    }

    public static string LevelScript(int level) => Script($"level{level:00}.play");

    /// <summary>The levels that have a play script of their own (levelNN.play), in number order.</summary>
    public static IReadOnlyList<int> ScriptedLevels() =>
        Directory.GetFiles(Path.GetDirectoryName(Script("first-route.play"))!, "level??.play")
            .Select(f => int.Parse(Path.GetFileNameWithoutExtension(f)[5..], System.Globalization.CultureInfo.InvariantCulture))
            .Order().ToList();

    /// <summary>
    /// A new host whose data folder holds the save of the route before <paramref name="level"/>, with the first
    /// scene booted (the start panel up). No other host may be alive: the route is played on hosts of its own.
    /// </summary>
    public static GameHost HostBefore(int level) => HostBefore(level, null);

    /// <summary>As <see cref="HostBefore(int)"/>, with <paramref name="beforeBoot"/> run on the new host before the first scene boots (settings for the start-up hooks).</summary>
    public static GameHost HostBefore(int level, Action<GameHost>? beforeBoot)
    {
        var folder = FolderBefore(level);
        var host = new GameHost();
        CopyFolder(folder, AppInfo.PersistentDataPath);
        beforeBoot?.Invoke(host);
        BootFirstScene(host);
        return host;
    }

    /// <summary>Plays a script to its end; any error logged on the way fails the test.</summary>
    public static void Play(GameHost host, string scriptPath)
    {
        Assert.True(PlayAsPlayer(host.Engine, PlayScript.Load(scriptPath)), $"{Path.GetFileName(scriptPath)} stopped:\n" + string.Join("\n", host.Errors));
        Assert.True(!host.Errors.Any(), $"{Path.GetFileName(scriptPath)} logged errors:\n" + string.Join("\n", host.Errors));
    }

    /// <summary>
    /// Plays a script as the engine's host does, but lets the machine's clock run while no rewarded video is
    /// loaded: the stand-in loads the next one in real time, which a headless run outpaces between two videos a
    /// script watches one after the other.
    /// </summary>
    public static bool PlayAsPlayer(HeadlessHost engine, PlayScript script, int maxFrames = 60 * 600)
    {
        for (var i = 0; i < maxFrames && !script.Done && !script.Failed; i++)
        {
            if (!AdvertismentManager.RVReady) Thread.Sleep(1);
            script.Step(engine.Pointer);
            engine.Step();
        }
        return script.Done && !script.Failed;
    }

    /// <summary>
    /// Leaves the level being played and enters it again, as a player going home and back would: the level is
    /// built anew from what it saved.
    /// </summary>
    public static void LeaveAndReturn(GameHost host)
    {
        var level = LevelManager.CurrentLevelData ?? throw new InvalidOperationException("no level is being played");
        var before = LevelRootScript.Instance;
        LevelManager.ExitLevel(false);
        Assert.True(host.Engine.StepUntil(() => LevelRootScript.Instance == null && LevelTitleScript.Instance == null, 900), "the level was not left");
        host.StepSeconds(1);
        LevelManager.EnterLevel(level);
        Assert.True(host.Engine.StepUntil(() => LevelRootScript.Instance is { } r && !ReferenceEquals(r, before)
            && LevelSubRootScript.Instance != null && Stage.FindActive("LevelEnterPanel") == null && Level.LevelPlay.Idle, 900),
            "the level did not come back");
        host.StepSeconds(2);
    }

    private static string FolderBefore(int level)
    {
        lock (Gate)
        {
            if (Folders.TryGetValue(level, out var known)) return known;
            var earlier = ScriptedLevels().Where(l => l < level).ToList();
            string folder;
            if (earlier.Count == 0) folder = PlayOn(null, Script("first-route.play"), "first-route");
            else folder = PlayOn(FolderBefore(earlier[^1]), LevelScript(earlier[^1]), $"level{earlier[^1]:00}");
            Folders[level] = folder;
            return folder;
        }
    }

    private static string PlayOn(string? from, string script, string name)
    {
        using var host = new GameHost();
        if (from != null) CopyFolder(from, AppInfo.PersistentDataPath);
        BootFirstScene(host);
        Play(host, script);
        SaveHandler.WriteNow();
        var kept = Path.Combine(Root, name);
        CopyFolder(AppInfo.PersistentDataPath, kept);
        return kept;
    }

    private static void BootFirstScene(GameHost host)
    {
        // A headless route outruns the wall clock the stand-in ads load on: a video bought on the way (a second
        // continue) must be ready as it would be after a player's real minutes.
        ExternalServices.Ads = new StandInAdsService { LoadDelayMs = 0 };
        Assert.True(ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly), string.Join("\n", host.Errors));
        Assert.True(host.Engine.StepUntil(() => ContentBoot.Root != null, 10));
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }

    /// <summary>A level script cut before each "# @name" line, so a test can check the game between parts; the first part has no mark.</summary>
    public static List<(string Mark, string Text)> ScriptParts(string script)
    {
        var parts = new List<(string, string)>();
        var mark = "";
        var text = new System.Text.StringBuilder();
        foreach (var line in script.Split('\n'))
        {
            var t = line.Trim();
            if (t.StartsWith("# @", StringComparison.Ordinal))
            {
                parts.Add((mark, text.ToString()));
                mark = t[3..];
                text.Clear();
                continue;
            }
            text.Append(line).Append('\n');
        }
        parts.Add((mark, text.ToString()));
        return parts;
    }

    /// <summary>Plays one part of a script cut by <see cref="ScriptParts"/>; its errors name the part.</summary>
    public static void PlayPart(GameHost host, (string Mark, string Text) part, string scriptName)
    {
        Assert.True(host.Engine.Play(PlayScript.Parse(part.Text, part.Mark.Length == 0 ? scriptName : $"{scriptName} after @{part.Mark}")),
            "the script stopped:\n" + string.Join("\n", host.Errors));
        Assert.Empty(host.Errors);
    }
}
