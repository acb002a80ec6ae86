using Xunit.Abstractions;

namespace Roomlight.Game.Tests.Damage;

/// <summary>
/// Each of the save, the preferences and their backups, as the game wrote them, spoiled in each way; then the
/// game is started as a player would. The table says what the player keeps and what the log names; in every
/// case nothing spoiled is deleted and the game's next writes reach the files.
/// </summary>
[Collection(GameWrittenFiles.Collection)]
public sealed class SaveDamageTableTests(GameWrittenFiles files, ITestOutputHelper output)
{
    private enum Kept { Everything, SaveOneWriteBack, PrefsOneSaveBack }

    private static readonly Damage[] Spoiling = [Damage.Truncated, Damage.BitFlipped, Damage.ZeroFilled, Damage.Empty, Damage.Garbage];

    /// <summary>What the player keeps and what the one error names (no error where nothing is named).</summary>
    private static (Kept Kept, string[] LogNames) Expected(string file, Damage damage) => (file, damage) switch
    {
        (_, Damage.ReadOnly) => (Kept.Everything, []),
        (GameWrittenFiles.Save, Damage.Folder) => (Kept.SaveOneWriteBack, ["{file}", "is a folder", "{file}.broken-", "using the backup {file}.bak"]),
        (GameWrittenFiles.Save, _) => (Kept.SaveOneWriteBack, ["{file} is damaged", "{file}.broken-", "using the backup {file}.bak"]),
        (GameWrittenFiles.Prefs, Damage.Folder) => (Kept.PrefsOneSaveBack, ["{file}", "is a folder", "{file}.broken-", "using the backup {file}.bak"]),
        (GameWrittenFiles.Prefs, _) => (Kept.PrefsOneSaveBack, ["{file} is damaged", "{file}.broken-", "using the backup {file}.bak"]),
        // A backup is read only when its file is spoiled; the next write replaces it, unless it cannot.
        (_, Damage.Folder) => (Kept.Everything, ["The backup {file} could not be kept"]),
        _ => (Kept.Everything, []),
    };

    public static TheoryData<string, Damage> Cases()
    {
        var data = new TheoryData<string, Damage>();
        foreach (var file in new[] { GameWrittenFiles.Save, GameWrittenFiles.SaveBackup, GameWrittenFiles.Prefs, GameWrittenFiles.PrefsBackup })
        foreach (var damage in Spoiling.Append(Damage.Folder))
            data.Add(file, damage);
        return data;
    }

    public static TheoryData<string> Files() => new(GameWrittenFiles.Save, GameWrittenFiles.SaveBackup, GameWrittenFiles.Prefs, GameWrittenFiles.PrefsBackup);

    [Theory]
    [MemberData(nameof(Cases))]
    public void ASpoiledFileCostsAtMostOneWriteAndTheLogNamesIt(string file, Damage damage)
    {
        var folder = files.CopyOfFolder();
        var path = Path.Combine(folder, file);
        Damages.Apply(path, damage);
        var spoiled = damage == Damage.Folder ? File.ReadAllBytes(Path.Combine(path, "inside.bin")) : File.ReadAllBytes(path);

        var outcome = Player.StartOn(folder, files.SystemIds);

        Check(file, damage, folder, outcome);
        // Nothing spoiled is deleted: a file the game read and refused lies beside it as it was.
        if (Expected(file, damage).Kept != Kept.Everything)
        {
            var aside = Assert.Single(Directory.GetFileSystemEntries(folder, file + ".broken-*"));
            Assert.Equal(spoiled, damage == Damage.Folder ? File.ReadAllBytes(Path.Combine(aside, "inside.bin")) : File.ReadAllBytes(aside));
        }
        else if (damage == Damage.Folder) Assert.True(File.Exists(Path.Combine(path, "inside.bin")));
    }

    [NormalUserTheory]
    [MemberData(nameof(Files))]
    public void AReadOnlyFileCostsNothing(string file)
    {
        var folder = files.CopyOfFolder();
        Damages.Apply(Path.Combine(folder, file), Damage.ReadOnly);
        var outcome = NormalUser.IsOne ? Player.StartOn(folder, files.SystemIds) : NormalUser.StartOn(folder, files.SystemIds);
        Assert.NotEqual("root", outcome.User);
        Check(file, Damage.ReadOnly, folder, outcome);
    }

    /// <summary>At the end of the first route, a spoiled save falls back exactly one write: the last one.</summary>
    [Fact]
    public void TheBackupIsAlwaysExactlyThePreviousWrite()
    {
        var writes = files.SaveWrites;
        Assert.True(writes.Count >= 5, $"only {writes.Count} writes");
        Assert.Null(writes[0].Backup);
        for (var i = 1; i < writes.Count; i++) Assert.Equal(writes[i - 1].File, writes[i].Backup);
        Assert.Equal(writes[^1].File, File.ReadAllBytes(Path.Combine(files.Folder, GameWrittenFiles.Save)));
        Assert.Equal(writes[^2].File, File.ReadAllBytes(Path.Combine(files.Folder, GameWrittenFiles.SaveBackup)));

        // The route ends in a replay of the first level, entered from home: its last write holds only that level's
        // own slot, so one write back still holds every system value, the second level's completion, its gold, the
        // first chest's 80 and the caretaker's 200.
        var (intact, back) = (files.Intact, files.SaveOneWriteBack);
        Assert.Equal((true, true, 580), (intact.Level01Done, intact.Level02Done, intact.Gold));
        Assert.Equal((true, true, 580), (back.Level01Done, back.Level02Done, back.Gold));
        var changed = intact.System.Where(p => back.System.GetValueOrDefault(p.Key) != p.Value).Select(p => p.Key).ToArray();
        Assert.Empty(changed);
        output.WriteLine($"{writes.Count} writes of the save in the route; the last one changed {back.ValuesLostAgainst(intact)} values: {string.Join(", ", changed)}");
    }

    private void Check(string file, Damage damage, string folder, Outcome outcome)
    {
        var (kept, names) = Expected(file, damage);
        var reference = kept == Kept.SaveOneWriteBack ? files.SaveOneWriteBack : files.Intact;
        Assert.Equal(reference.ToString(), outcome.ToString());
        Assert.Equal(reference.System, outcome.System);
        Assert.Equal(kept == Kept.PrefsOneSaveBack ? files.PrefsOneSaveBack : files.Intact.Prefs, outcome.Prefs);
        Assert.True(outcome.LaterWritesKept, "a write after the damage did not reach the file");

        var full = Path.Combine(folder, file.Replace(".bak", ""));
        if (names.Length == 0) Assert.Empty(outcome.Errors);
        else
        {
            var error = Assert.Single(outcome.Errors);
            foreach (var name in names) Assert.Contains(name.Replace("{file}", file.EndsWith(".bak") ? full + ".bak" : full), error);
        }
        output.WriteLine($"{file,-15} {damage,-11} keeps: {kept} ({outcome}), values lost {outcome.ValuesLostAgainst(files.Intact)}; log: {(outcome.Errors.Count == 0 ? "nothing" : outcome.Errors[0])}");
    }
}
