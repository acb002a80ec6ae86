/*
 * Runs AtomicFile against real files in the headless host's data folder, where a folder blocks the
 * file, its temporary file or its backup, or where the content is damaged. A write leaves the new
 * content in the file and the previous content in the backup; a read with fallback checks the file
 * and turns to the backup when the check fails. All tests work on the same path field and compare
 * what is on disk with the errors collected by the log sink.
 */
using System.Text;

namespace Roomlight.Engine.Tests.Platform;

/// <summary>Paths that are not what a safe write expects, and how far back a damaged file falls.</summary>
public sealed class AtomicFileTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<LogEntry> _log = new();
    private readonly IDisposable _sink;
    private readonly string _path;

    public AtomicFileTests()
    {
        _sink = Log.AddSink(_log.Add);
        // The data folder comes from the host, which has to exist by now.
        _path = Path.Combine(AppInfo.PersistentDataPath, "data.bin");
    }

    public void Dispose()
    {
        _sink.Dispose();
        _host.Dispose();
    }

    private string Backup => AtomicFile.BackupPath(_path);
    private List<string> Errors => _log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
    /// <summary>
    /// Accepts content that is not empty and does not begin with '!', so "!damaged" plays the
    /// damaged file.
    /// </summary>
    private string Read() => Encoding.UTF8.GetString(AtomicFile.ReadWithFallback(_path, b => b.Length > 0 && b[0] != (byte)'!')!);

    /// <summary>
    /// The file inside keeps the folder from being empty, and its text later proves that nothing in
    /// it was lost.
    /// </summary>
    private static void MakeFolder(string path)
    {
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside.txt"), "someone's");
    }

    /// <summary>
    /// Finds files and folders next to the path, since either kind can be moved aside.
    /// </summary>
    private string[] Aside(string path) => Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".broken-*");

    /// <summary>
    /// The test compares these texts literally, so a changed wording has to be changed there too.
    /// </summary>
    public static TheoryData<string> FolderPlaces => new() { "file, seen when read", "file, made after the read", "temporary file" };

    /// <summary>A folder where the file (or its temporary file) goes: moved aside with its content, named with both paths, and the write goes through.</summary>
    [Theory]
    [MemberData(nameof(FolderPlaces))]
    public void AFolderWhereTheFileShouldBeIsMovedAsideAndTheWriteGoesThrough(string where)
    {
        AtomicFile.Write(_path, "one"u8);
        // The second write makes "one" the backup before anything gets in the way.
        AtomicFile.Write(_path, "two"u8);
        var folder = where == "temporary file" ? AtomicFile.TempPath(_path) : _path;
        if (where == "file, seen when read")
        {
            File.Delete(_path);
            MakeFolder(_path);
            Assert.Equal("one", Read()); // the backup stands in
        }
        else if (where == "file, made after the read")
        {
            // The read still finds a good file, so the folder made next is first met by the write.
            Assert.Equal("two", Read());
            File.Delete(_path);
            MakeFolder(_path);
        }
        else MakeFolder(folder);

        AtomicFile.Write(_path, "three"u8);
        // A second write shows that backups work again: "three" moves into the backup when "four"
        // arrives.
        AtomicFile.Write(_path, "four"u8);

        Assert.Equal("four", File.ReadAllText(_path));
        Assert.Equal("three", File.ReadAllText(Backup));
        var aside = Assert.Single(Aside(folder));
        Assert.Equal("someone's", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        var error = Assert.Single(Errors);
        Assert.Contains(folder, error);
        Assert.Contains(aside, error);
    }

    [Fact]
    public void ABackupThatCannotBeReplacedNeverStopsTheWrite_OneErrorAndItIsTriedAgain()
    {
        AtomicFile.Write(_path, "one"u8);
        File.Delete(_path);
        MakeFolder(Backup);
        AtomicFile.Write(_path, "two"u8);

        // Each of these writes has a previous file to keep and finds a folder in the backup's
        // place, yet one error covers them all.
        for (var i = 3; i <= 5; i++)
        {
            AtomicFile.Write(_path, Encoding.UTF8.GetBytes(i.ToString()));
            Assert.Equal(i.ToString(), File.ReadAllText(_path));
        }
        var error = Assert.Single(Errors);
        Assert.Contains(Backup, error);
        Assert.Contains("could not be kept", error);
        Assert.Equal("someone's", File.ReadAllText(Path.Combine(Backup, "inside.txt")));

        // Once the way is clear again the next write keeps it, without another error.
        Directory.Delete(Backup, recursive: true);
        AtomicFile.Write(_path, "6"u8);
        Assert.Equal("5", File.ReadAllText(Backup));
        Assert.Single(Errors);

        // A new failure after a success is news again.
        File.Delete(Backup);
        MakeFolder(Backup);
        AtomicFile.Write(_path, "7"u8);
        Assert.Equal("7", File.ReadAllText(_path));
        Assert.Equal(2, Errors.Count);
    }

    [Fact]
    public void ADamagedFileFallsBackExactlyOneWrite()
    {
        for (var n = 1; n <= 6; n++)
        {
            AtomicFile.Write(_path, Encoding.UTF8.GetBytes($"write {n}"));
            // After the first write there is no backup to fall back to.
            if (n == 1) continue;
            // The read moves the damaged file away, so the good bytes must be put back or the next
            // write would have nothing to keep. With n = 3 the read gives "write 2".
            var good = File.ReadAllBytes(_path);
            File.WriteAllText(_path, "!damaged");
            Assert.Equal($"write {n - 1}", Read());
            File.WriteAllBytes(_path, good); // as it was, for the next write
        }
        // Rounds 2 to 6 each set one file aside, and files damaged in quick succession must still
        // get different names.
        Assert.Equal(5, Aside(_path).Length);
    }

    [Fact]
    public void OnLinuxTheFolderIsFlushedAfterTheRename()
    {
        var steps = new List<AtomicFile.WriteStep>();
        _host.FileWriteHook = (_, step) => steps.Add(step);
        AtomicFile.Write(_path, "one"u8);
        AtomicFile.Write(_path, "two"u8);

        // The expected order is the numeric order of the enum, so its values must follow the
        // sequence of a write.
        var each = Enum.GetValues<AtomicFile.WriteStep>().ToList();
        if (!OperatingSystem.IsLinux()) each.Remove(AtomicFile.WriteStep.FolderFlushed);
        // Both writes report the same steps, even though the first has no earlier file to keep.
        Assert.Equal(each.Concat(each), steps);
        Assert.Equal(OperatingSystem.IsLinux(), AtomicFile.FlushFolder(AppInfo.PersistentDataPath));
        // A missing folder gives false and no exception.
        Assert.False(AtomicFile.FlushFolder(Path.Combine(AppInfo.PersistentDataPath, "no such folder")));
    }
}
