/*
 * Tests the Preferences store and the AtomicFile writes beneath it by saving values, starting the
 * engine anew and reading them back. Restart replaces the host but points the new one at the same
 * folder, so only what reached the disk can be seen afterwards. The later tests interrupt a save
 * or spoil the files between two runs, then check which value comes back, what is set aside and
 * which errors are logged.
 */
using System.Text;

namespace Roomlight.Engine.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// A random folder for each test keeps tests apart. It is chosen here and not by the host, so
    /// it outlives a restart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "roomlight-prefs-tests", Guid.NewGuid().ToString("N"));
    private HeadlessHost _host;
    private readonly List<LogEntry> _log = new();
    private IDisposable _sink;

    public PreferencesTests()
    {
        _host = Start();
        _sink = Log.AddSink(_log.Add);
    }

    public void Dispose()
    {
        _sink.Dispose();
        _host.Dispose();
        // Deleting a folder that does not exist throws, hence the check.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string PrefsFile => Path.Combine(_dir, Preferences.FileName);

    private HeadlessHost Start()
    {
        var host = new HeadlessHost();
        // Set again for every new host and before a test touches a preference, so that the store
        // opens in the shared folder.
        AppInfo.PersistentDataPath = _dir;
        return host;
    }

    /// <summary>A new run of the program: every engine module fresh, the same data folder.</summary>
    private void Restart()
    {
        _sink.Dispose();
        _host.Dispose();
        _host = Start();
        // Entries of the former run are dropped, so a check of Errors after a restart speaks only
        // of the new run.
        _log.Clear();
        // Sinks belong to the run they were added in.
        _sink = Log.AddSink(_log.Add);
    }

    private List<string> Errors => _log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();

    [Fact]
    public void Values_survive_a_restart_with_their_kinds_and_deletions()
    {
        Preferences.SetInt("promote", -7);
        Preferences.SetFloat("volume", 0.1f);
        // JSON has no number for infinity, so this value needs a form of its own to survive the
        // file.
        Preferences.SetFloat("odd", float.PositiveInfinity);
        Preferences.SetString("name", "小明 \"quoted\" \\ ünï");
        Preferences.SetString("empty", "");
        Preferences.SetInt("gone", 1);
        Preferences.SetInt("retyped", 3);
        // A key holds one value of one kind: the text replaces the number stored above.
        Preferences.SetString("retyped", "now text");
        Preferences.DeleteKey("gone");
        Assert.True(Preferences.Save());

        Restart();

        Assert.Equal(-7, Preferences.GetInt("promote"));
        Assert.Equal(0.1f, Preferences.GetFloat("volume"));
        Assert.Equal(float.PositiveInfinity, Preferences.GetFloat("odd"));
        Assert.Equal("小明 \"quoted\" \\ ünï", Preferences.GetString("name"));
        Assert.True(Preferences.HasKey("empty"));
        // An empty text that was stored is a value, so the default is not used.
        Assert.Equal("", Preferences.GetString("empty", "default"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Equal("now text", Preferences.GetString("retyped"));
        // Another kind than the one stored reads as the default.
        Assert.Equal(42, Preferences.GetInt("retyped", 42));
        // The store does not convert between kinds: the int -7 is not read as -7f, the default 9
        // comes back.
        Assert.Equal(9f, Preferences.GetFloat("promote", 9f));
        Assert.Equal("d", Preferences.GetString("volume", "d"));
        Assert.Equal(5, Preferences.GetInt("missing", 5));
        Assert.Empty(Errors);

        Preferences.DeleteAll();
        Preferences.Save();
        Restart();
        Assert.False(Preferences.HasKey("promote"));
    }

    [Fact]
    public void Flush_writes_pending_changes_only()
    {
        // Reading a key, even a missing one, does not count as a change.
        Preferences.GetInt("anything");
        Preferences.Flush();
        Assert.False(File.Exists(PrefsFile)); // nothing changed, nothing written

        Preferences.SetInt("clicked", 1);
        Preferences.Flush();
        Restart();
        Assert.Equal(1, Preferences.GetInt("clicked"));

        Preferences.SetInt("clicked", 1); // same value: still nothing to write
        // With the file gone, a needless write would show by making it appear again.
        File.Delete(PrefsFile);
        Preferences.Flush();
        Assert.False(File.Exists(PrefsFile));
    }

    [Fact]
    public void A_failure_between_the_temporary_write_and_the_replace_leaves_the_old_file()
    {
        Preferences.SetInt("level", 1);
        Preferences.Save();
        Preferences.SetInt("level", 2);
        // The hook runs when the temporary file is complete but has not yet taken the file's
        // place, so throwing here acts like a crash at that point.
        AtomicFile.BeforeReplace = _ => throw new IOException("disk pulled");

        Assert.False(Preferences.Save());

        // Save catches the exception, answers false and logs the file's path with the cause.
        Assert.Single(Errors, m => m.Contains(PrefsFile) && m.Contains("disk pulled"));
        // The restart also drops the throwing hook; otherwise the next Save would fail as well.
        Restart();
        Assert.Equal(1, Preferences.GetInt("level"));
        Assert.Empty(Errors);

        Preferences.SetInt("level", 3); // the stale temporary file does not get in the way
        Assert.True(Preferences.Save());
        Restart();
        Assert.Equal(3, Preferences.GetInt("level"));
    }

    [Fact]
    public void Atomic_write_keeps_the_previous_content_as_backup()
    {
        // The folder "sub" does not exist yet, so the write has to create it.
        var path = Path.Combine(_dir, "sub", "data.bin");
        AtomicFile.Write(path, "one"u8);
        // The first write has no earlier content to keep.
        Assert.False(File.Exists(AtomicFile.BackupPath(path)));
        AtomicFile.Write(path, "two"u8);

        Assert.Equal("two", File.ReadAllText(path));
        Assert.Equal("one", File.ReadAllText(AtomicFile.BackupPath(path)));
        Assert.False(File.Exists(AtomicFile.TempPath(path)));

        AtomicFile.BeforeReplace = _ => throw new IOException("crash");
        // Unlike Preferences.Save, the bare write passes the exception on to its caller.
        Assert.Throws<IOException>(() => AtomicFile.Write(path, "three"u8));
        Assert.Equal("two", File.ReadAllText(path));
        // The check accepts anything, so the file itself is returned and not the backup.
        Assert.Equal("two", Encoding.UTF8.GetString(AtomicFile.ReadWithFallback(path, _ => true)!));
    }

    /// <summary>Saved twice, the file holds level 2 and its backup level 1; then one or both are spoiled.</summary>
    [Theory]
    [InlineData("damaged file, good backup", 1, true)]
    [InlineData("damaged file, no backup", 0, true)]
    [InlineData("damaged file, damaged backup", 0, true)]
    [InlineData("truncated file, good backup", 1, true)]
    [InlineData("missing file, good backup", 1, false)]
    public void A_damaged_file_is_kept_aside_and_the_backup_or_nothing_is_used(string damage, int expectedLevel, bool keptAside)
    {
        Preferences.SetInt("level", 1);
        Preferences.Save();
        Preferences.SetInt("level", 2);
        Preferences.Save();
        var good = File.ReadAllBytes(PrefsFile);
        var backup = AtomicFile.BackupPath(PrefsFile);
        switch (damage)
        {
            case "damaged file, good backup": File.WriteAllText(PrefsFile, "{ not json"); break;
            // "[]" is valid JSON but not the object the store expects, so it counts as damaged
            // too.
            case "damaged file, no backup": File.WriteAllText(PrefsFile, "[]"); File.Delete(backup); break;
            // This backup parses as JSON but has a text among the ints, which is enough to reject
            // it. With both rejected, GetInt gives its default, 0.
            case "damaged file, damaged backup": File.WriteAllText(PrefsFile, "\0\0\0"); File.WriteAllText(backup, "{\"format\": 1, \"ints\": {\"level\": \"x\"}}"); break;
            case "truncated file, good backup": File.WriteAllBytes(PrefsFile, good[..(good.Length / 2)]); break;
            case "missing file, good backup": File.Delete(PrefsFile); break;
        }
        // Taken before the restart, because opening the store moves the spoiled file away.
        var spoiled = File.Exists(PrefsFile) ? File.ReadAllBytes(PrefsFile) : null;

        Restart();

        // The backup is one save behind, so level 1 comes back and not 2.
        Assert.Equal(expectedLevel, Preferences.GetInt("level"));
        var aside = Directory.GetFiles(_dir, Preferences.FileName + ".broken-*");
        if (keptAside)
        {
            // The full name can be compared because the time stamp is the same in every run under
            // the test host.
            Assert.Equal([PrefsFile + ".broken-20260101-120000"], aside);
            Assert.Equal(spoiled, File.ReadAllBytes(aside[0]));
            Assert.Single(Errors, m => m.Contains(PrefsFile) && m.Contains(Path.GetFileName(aside[0])));
        }
        else
        {
            // A missing file is not a damaged one: the backup is used without an error and nothing
            // is set aside.
            Assert.Empty(aside);
            Assert.Empty(Errors);
        }

        Preferences.SetInt("level", 5); // and the store works on from there
        Assert.True(Preferences.Save());
        Restart();
        Assert.Equal(5, Preferences.GetInt("level"));
        Assert.Empty(Errors);
    }
}
