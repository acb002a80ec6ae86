/*
 * Checks which values come back after a crash during a write, after damage to the save file's
 * bytes, or when a stored value does not read. The tests write through SaveHandler, run a frame on
 * SaveHost so the data reaches the disk, then spoil the result with a write hook, raw bytes, or a
 * second SaveFile opened on the same name. Restart clears the hook and starts a new session
 * without writing, so what is read afterwards comes from the disk. The checks then look at the
 * values, the logged errors and the copies kept aside.
 */
namespace Roomlight.Game.Tests.Persistence;

/// <summary>Crashes, damaged files and values that do not read: the save is always the old or the new one, and nothing is deleted.</summary>
public sealed class SaveFileDamageTests : IDisposable
{
    private readonly SaveHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The default -1 is a value no test here saves, so reading it means the store holds no gold.
    /// </summary>
    private static int Gold => SaveHandler.GetSystemData("gold", -1);

    /// <summary>A save holding gold 1 on disk, with its backup.</summary>
    private void SaveGold(int gold)
    {
        // The third argument asks for an immediate write, which still waits for the next frame;
        // the Step below carries it out. Each call also turns the previous file into the backup,
        // so SaveGold(1) then SaveGold(2) leaves 2 in the file and 1 in the backup.
        SaveHandler.SetSystemData("gold", gold, true);
        _host.Step();
    }

    /// <summary>
    /// Built from the enum itself, so a write step added later gets its own crash case.
    /// </summary>
    public static TheoryData<AtomicFile.WriteStep> Steps => new(Enum.GetValues<AtomicFile.WriteStep>());

    [Theory]
    [MemberData(nameof(Steps))]
    public void ACrashAtAnyStepOfAWriteLeavesTheOldOrTheNewSave(AtomicFile.WriteStep crashAt)
    {
        SaveGold(1);
        SaveGold(2);
        // The hook throws inside the write as it reaches the chosen step, leaving the disk as it
        // is at that moment.
        _host.Engine.FileWriteHook = (_, at) => { if (at == crashAt) throw new IOException("power cut"); };
        SaveHandler.SetSystemData("gold", 3, true);
        _host.Step();

        _host.Restart();
        // Relies on the enum's members being declared in the order of the write. From Replaced on,
        // the new file is in place and gold is 3; before it the old file still stands with 2. A
        // fall back to the backup would give 1 and fail.
        Assert.Equal(crashAt >= AtomicFile.WriteStep.Replaced ? 3 : 2, Gold);
        Assert.Empty(SaveHost.BrokenFiles());
    }

    [Fact]
    public void AFailedWriteIsRetriedAndLosesNothing()
    {
        SaveGold(1);
        // The hook captures this variable, so setting it to false later repairs the disk without
        // touching the hook.
        var fail = true;
        _host.Engine.FileWriteHook = (_, step) => { if (fail && step == AtomicFile.WriteStep.Flushed) throw new IOException("disk full"); };
        SaveHandler.SetSystemData("gold", 2, true);
        // Three frames pass with the disk failing, yet one error is expected: a retry must not log
        // again.
        _host.Step(3);
        Assert.Single(_host.Errors, e => e.Contains(SaveHost.FilePath) && e.Contains("could not be written"));
        fail = false;
        // Nothing is set again before this frame, so the store itself has to have kept the failed
        // write pending.
        _host.Step();
        _host.Restart();
        Assert.Equal(2, Gold);
    }

    [Fact]
    public void ADamagedFileIsKeptAsideAndTheBackupUsed()
    {
        SaveGold(1);
        SaveGold(2);
        var damaged = File.ReadAllBytes(SaveHost.FilePath);
        // Flips four bits of the 40th byte from the end. The length stays the same, so the damage
        // shows only in the content.
        damaged[^40] ^= 0x55;
        File.WriteAllBytes(SaveHost.FilePath, damaged);

        _host.Restart();
        Assert.Equal(1, Gold);
        var kept = Assert.Single(SaveHost.BrokenFiles());
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        var error = Assert.Single(_host.Errors);
        Assert.Contains(SaveHost.FilePath, error);
        Assert.Contains(Path.GetFileName(kept), error);
    }

    [Fact]
    public void WithFileAndBackupDamagedTheStoreStartsEmptyAndKeepsBoth()
    {
        SaveGold(1);
        SaveGold(2);
        File.WriteAllText(SaveHost.FilePath, "not a save");
        // Cuts the backup to its first 50 bytes, a different kind of damage from the plain text
        // put in the main file.
        File.WriteAllBytes(SaveHost.BackupPath, File.ReadAllBytes(SaveHost.BackupPath)[..50]);

        _host.Restart();
        Assert.Equal(-1, Gold);
        Assert.Equal(2, SaveHost.BrokenFiles().Length);
        Assert.Single(_host.Errors, e => e.Contains(SaveHost.FilePath));
        SaveGold(5); // the store works on from empty
        _host.Restart();
        Assert.Equal(5, Gold);
    }

    [Fact]
    public void AFileSealedWithAnotherPasswordIsForeign()
    {
        SaveGold(1);
        // A backup would be sealed with the old password as well; without one, exactly one file
        // can end up kept aside.
        File.Delete(SaveHost.BackupPath);
        AppSettings.SaveFilePassword = "another game";
        _host.Restart();
        Assert.Equal(-1, Gold);
        Assert.Single(SaveHost.BrokenFiles());
    }

    [Fact]
    public void AValueThatDoesNotDecodeGivesItsDefaultAndIsKept()
    {
        // Written the way another device would: the right file password, but texts this device cannot decode.
        var file = SaveFile.Open(new SaveFileSettings { FileName = SaveHandler.SaveFileName });
        // Each text is encrypted together with its own id. The "__pv" list names 8.0, so the start
        // does not wipe this save as one that only old versions have played.
        file.Save("sys", new Dictionary<string, string>
        {
            ["gold"] = SaveHandler.EncryptString("7", "gold"),
            ["tips"] = "bm90IG91cnM=",
            ["__pv"] = SaveHandler.EncryptString("[\"8.0\"]", "__pv"),
        });
        Assert.True(file.Flush());

        _host.Restart();
        Assert.Equal((7, -1), (Gold, SaveHandler.GetSystemData("tips", -1)));
        var error = Assert.Single(_host.Errors);
        Assert.Contains("\"tips\"", error);
        // Saving gold rewrites the system entry, which is where an undecodable neighbour could get
        // lost.
        SaveGold(8);

        var after = SaveFile.Open(new SaveFileSettings { FileName = SaveHandler.SaveFileName });
        Assert.Equal("bm90IG91cnM=", after.Load("sys", new Dictionary<string, string>())["tips"]);
    }

    /// <summary>The file's system entry as it stands: the values that are encoded texts, and the members that are not.</summary>
    private static (Dictionary<string, string> Values, List<SaveFile.RawMember> Unread) SystemEntry()
    {
        // Reads the disk through its own SaveFile, so changes still waiting in the running store
        // do not show; run a frame first.
        var file = SaveFile.Open(new SaveFileSettings { FileName = SaveHandler.SaveFileName });
        var values = new Dictionary<string, string>();
        var unread = new List<SaveFile.RawMember>();
        file.LoadMembers("sys", values, unread);
        return (values, unread);
    }

    /// <summary>Rewrites one system value of the file as a value of another type, the way a foreign writer would.</summary>
    private static void Retype(string id, object other)
    {
        var file = SaveFile.Open(new SaveFileSettings { FileName = SaveHandler.SaveFileName });
        var sys = file.Load("sys", new Dictionary<string, object>());
        // The key must already be in the file, otherwise the test would add a value rather than
        // change the type of one. The running store does not learn of the change until a Restart.
        Assert.True(sys.ContainsKey(id), id);
        sys[id] = other;
        file.Save("sys", sys);
        Assert.True(file.Flush());
    }

    [Fact]
    public void AValueOfAnotherTypeCostsOnlyItselfAndStaysInTheFileUntilWrittenAnew()
    {
        _host.Restart(withStats: true);
        var titles = _host.Titles;
        _ = StatsManager.ChangeGoldCount(250);
        _ = StatsManager.ChangePointCount(20);
        // The two tips of a first run plus 3 make 5. Retype then stores 5 as a bare number, so the
        // count of 2 after the restart is the default and not the number read.
        _ = StatsManager.ChangeTipCount(3, 0);
        _host.Step();
        Retype(titles.TipCountTitle, 5);
        _host.Game.Logged.Clear(); // the reward effects have no screen to fly on here

        _host.Restart(withStats: true);
        Assert.Equal((250, 20, 2), (StatsManager.GoldCount, StatsManager.PointCount, StatsManager.TipCount));
        var error = Assert.Single(_host.Errors);
        Assert.Contains($"\"{titles.TipCountTitle}\"", error);
        Assert.Contains(SaveHost.FilePath, error);
        Assert.Empty(SaveHost.BrokenFiles()); // nothing else was lost, so nothing is copied aside

        // Other writes keep the raw value as it stood.
        _ = StatsManager.ChangeGoldCount(10);
        _host.Step();
        var (_, unread) = SystemEntry();
        var kept = Assert.Single(unread);
        Assert.Equal($"\"{titles.TipCountTitle}\":5", System.Text.Encoding.UTF8.GetString(kept.Json));
        _host.Restart(withStats: true);
        Assert.Equal((260, 2), (StatsManager.GoldCount, StatsManager.TipCount));

        // Written anew, the key holds the game's value and the raw one is gone.
        _ = StatsManager.ChangeTipCount(1, 0);
        _host.Step();
        Assert.Empty(SystemEntry().Unread);
        _host.Game.Logged.Clear();
        _host.Restart(withStats: true);
        Assert.Equal((260, 3), (StatsManager.GoldCount, StatsManager.TipCount));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void AVersionListOfAnotherTypeNeverWipesTheSave()
    {
        SaveGold(7);
        Retype(SaveHandler.PLAYED_VERSION_TITLE, 9);
        _host.Restart();
        _host.Step();
        // The first restart meets the bad list and the frame after it writes what that start
        // recorded. The second restart shows that neither of them dropped the gold.
        _host.Restart();
        Assert.Equal(7, Gold);
    }

    [Fact]
    public void AnUnreadableVersionListNeverWipesTheSave()
    {
        var file = SaveFile.Open(new SaveFileSettings { FileName = SaveHandler.SaveFileName });
        file.Save("sys", new Dictionary<string, string>
        {
            ["gold"] = SaveHandler.EncryptString("7", "gold"),
            ["__pv"] = "broken",
        });
        Assert.True(file.Flush());
        _host.Restart();
        _host.Step();
        _host.Restart();
        Assert.Equal(7, Gold);
    }

    [Fact]
    public void AnEntryOfTheWrongShapeIsLoggedAndTheFileKeptAside()
    {
        var file = SaveFile.Open(new SaveFileSettings { FileName = SaveHandler.SaveFileName });
        file.Save("sys", new Dictionary<string, string> { ["__pv"] = SaveHandler.EncryptString("[\"8.0\"]", "__pv") });
        // An array where the store expects a map of ids to texts. The file itself opens well;
        // loading slot 3 has to cope with the entry.
        file.Save("data_3", new[] { 1, 2, 3 });
        Assert.True(file.Flush());

        _host.Restart();
        SaveHandler.LoadTempData(3);
        Assert.Equal(-1, SaveHandler.GetTempData("a", -1));
        var error = Assert.Single(_host.Errors);
        Assert.Contains("\"data_3\"", error);
        // Here a whole entry cannot be read, so the file is copied aside, unlike the case of a
        // single value of another type.
        Assert.Single(SaveHost.BrokenFiles());
    }

    [Fact]
    public void RandomAndTruncatedFilesNeverThrowAndAreNeverDeleted()
    {
        SaveHandler.LoadTempData(1);
        SaveHandler.SetTempData("t", 1, 0, true);
        SaveGold(1);
        var good = File.ReadAllBytes(SaveHost.FilePath);
        // A fixed seed makes a failing round repeatable.
        var rng = new Random(1234);

        for (var i = 0; i < 120; i++)
        {
            // Clears the backup and the copies of the round before, so no older save can step in
            // and the single kept file belongs to this round.
            foreach (var f in Directory.GetFiles(AppInfo.PersistentDataPath)) File.Delete(f);
            // Forty rounds of each kind. The cut length runs from 0 to one less than the full
            // file, so an empty file is possible but an intact one is not.
            byte[] bytes = (i % 3) switch
            {
                0 => good[..rng.Next(good.Length)],
                1 => Flip(good, rng),
                _ => Random(rng),
            };
            File.WriteAllBytes(SaveHost.FilePath, bytes);

            _host.Restart();
            Assert.Equal(-1, Gold);
            SaveHandler.LoadTempData(1);
            Assert.Equal(-1, SaveHandler.GetTempData("t", -1));
            var kept = Assert.Single(SaveHost.BrokenFiles());
            Assert.Equal(bytes, File.ReadAllBytes(kept));
        }
    }

    private static byte[] Flip(byte[] good, Random rng)
    {
        var copy = (byte[])good.Clone();
        // XOR with a single set bit always changes the byte: a draw of 3 gives 1 << 3 = 8 and
        // toggles that bit alone. Working on a clone keeps the good bytes for later rounds.
        copy[rng.Next(copy.Length)] ^= (byte)(1 << rng.Next(8));
        return copy;
    }

    private static byte[] Random(Random rng)
    {
        // The length is 0 to 399, as the upper bound is excluded. The header written below takes 8
        // bytes, hence the length check before it is copied in.
        var bytes = new byte[rng.Next(0, 400)];
        rng.NextBytes(bytes);
        // Some start like a save file, so the checks past the header are reached too.
        if (bytes.Length > 8 && rng.Next(2) == 0) "RLSV\u0001\0\0\0"u8.CopyTo(bytes);
        return bytes;
    }
}
