using System.Text.Json;

namespace Roomlight.Game.Tests.Damage;

/// <summary>The ways a file can be spoiled between two runs of the game.</summary>
public enum Damage { Truncated, BitFlipped, ZeroFilled, Empty, Garbage, Folder, ReadOnly }

public static class Damages
{
    /// <summary>Spoils the file in place; a folder takes the file's place holding the file's bytes.</summary>
    public static void Apply(string path, Damage damage)
    {
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case Damage.Truncated: File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
            case Damage.BitFlipped:
                bytes[bytes.Length / 2] ^= 0x10;
                File.WriteAllBytes(path, bytes);
                break;
            case Damage.ZeroFilled: File.WriteAllBytes(path, new byte[bytes.Length]); break;
            case Damage.Empty: File.WriteAllBytes(path, []); break;
            case Damage.Garbage:
                var garbage = new byte[bytes.Length];
                new Random(15).NextBytes(garbage);
                File.WriteAllBytes(path, garbage);
                break;
            case Damage.Folder:
                File.Delete(path);
                Directory.CreateDirectory(path);
                File.WriteAllBytes(Path.Combine(path, "inside.bin"), bytes);
                break;
            case Damage.ReadOnly when OperatingSystem.IsWindows():
                File.SetAttributes(path, FileAttributes.ReadOnly);
                break;
            case Damage.ReadOnly:
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                break;
        }
    }
}

/// <summary>
/// What a player finds on starting the game from a data folder: progress, counters, every stored value as the
/// game reads it, the errors of the run; and whether a save and a preference written after that reached the files.
/// </summary>
public sealed class Outcome
{
    public bool Level01Done { get; set; }
    public bool Level02Done { get; set; }
    public int Gold { get; set; }
    public int Points { get; set; }
    public int Tips { get; set; }
    public Dictionary<string, string> System { get; set; } = new();
    public Dictionary<string, string> Prefs { get; set; } = new();
    public List<string> Errors { get; set; } = new();
    public bool LaterWritesKept { get; set; }
    /// <summary>The user the game ran as.</summary>
    public string User { get; set; } = "";

    public override string ToString() =>
        $"levels {(Level01Done ? 1 : 0)}+{(Level02Done ? 1 : 0)}, gold {Gold}, points {Points}, tips {Tips}";

    /// <summary>Stored values (system values and preferences) that read otherwise than in the reference.</summary>
    public int ValuesLostAgainst(Outcome reference) =>
        reference.System.Count(p => !System.TryGetValue(p.Key, out var v) || v != p.Value)
        + reference.Prefs.Count(p => !Prefs.TryGetValue(p.Key, out var v) || v != p.Value);
}

/// <summary>Starts the shipped game headless on a data folder, as a player would, and reports the <see cref="Outcome"/>.</summary>
public static class Player
{
    /// <summary>The preferences the fixture writes, with the kind each is read as.</summary>
    public static readonly (string Key, char Kind)[] PrefKeys = [("MusicVolume", 'f'), ("Language", 's'), ("RatePromptShown", 'i')];

    private const string LaterValue = "WrittenAfterTheDamage";

    public static Outcome StartOn(string folder, IReadOnlyCollection<string> systemIds)
    {
        var outcome = new Outcome { User = Environment.UserName };
        using (var host = new GameHost())
        {
            AppInfo.PersistentDataPath = folder;
            Boot(host);
            var catalogue = LevelTitleInfoController.Instance!;
            outcome.Level01Done = catalogue.GetLevelById("Level01")?.Completed ?? false;
            outcome.Level02Done = catalogue.GetLevelById("Level02")?.Completed ?? false;
            (outcome.Gold, outcome.Points, outcome.Tips) = (StatsManager.GoldCount, StatsManager.PointCount, StatsManager.TipCount);
            foreach (var id in systemIds)
                outcome.System[id] = SaveHandler.GetSystemData<JsonElement?>(id, null)?.GetRawText() ?? "(none)";
            foreach (var (key, kind) in PrefKeys)
                outcome.Prefs[key] = !Preferences.HasKey(key) ? "(none)" : kind switch
                {
                    'f' => Preferences.GetFloat(key, float.NaN).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    'i' => Preferences.GetInt(key, int.MinValue).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    _ => Preferences.GetString(key, "(another kind)"),
                };

            // Playing on writes both files again; what reaches them is read back from the files themselves.
            SaveHandler.SetSystemData(LaterValue, 1, true);
            Preferences.SetInt(LaterValue, 1);
            Preferences.Save();
            host.Step(2);
            SaveHandler.WriteNow();
            outcome.Errors = host.Errors.ToList();
            var sys = new Dictionary<string, string>();
            SaveFile.Open(new SaveFileSettings { FileName = SaveHandler.SaveFileName }).LoadMembers("sys", sys, new List<SaveFile.RawMember>());
            using var prefs = JsonDocument.Parse(File.ReadAllBytes(Preferences.FilePath));
            outcome.LaterWritesKept = sys.GetValueOrDefault(LaterValue) == SaveHandler.EncryptString("1", LaterValue)
                && prefs.RootElement.GetProperty("ints").TryGetProperty(LaterValue, out var later) && later.GetInt32() == 1;
        }
        return outcome;
    }

    /// <summary>The first scene, the start panel tapped as soon as it takes taps, until the first screen is entered.</summary>
    public static void Boot(GameHost host)
    {
        BootFirstScene(host);
        var entered = false;
        using var _ = MessageBus.Receive<EventMessage>()
            .Where(m => m.type == EventMessage.EventType.SceneInstantiated)
            .Subscribe(_ => entered = true);
        Assert.True(host.Engine.Play(PlayScript.Parse("wait 6.5\ntap StartPanel\n", "start")), string.Join("\n", host.Errors));
        Assert.True(host.Engine.StepUntil(() => entered && StatsManager.IsInitialized, 1200), "the first screen was never entered");
    }

    public static void BootFirstScene(GameHost host)
    {
        Assert.True(ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly), string.Join("\n", host.Errors));
        Assert.True(host.Engine.StepUntil(() => ContentBoot.Root != null, 10));
    }

    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }
}
