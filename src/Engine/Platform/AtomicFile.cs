using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Writes files so that a crash, a full disk or a power cut leaves either the old or the new content, never a
/// mix: the bytes go to a temporary file beside the target, are flushed to disk, replace the target in one rename,
/// the previous file kept as "name.bak", and the folder is flushed so the rename itself is on disk. Reading falls
/// back to that backup when the file is missing or damaged, so a damaged file loses at most the last write.
/// </summary>
public static partial class AtomicFile
{
    private sealed class State
    {
        public Action<string>? BeforeReplace;
        public Action<string, WriteStep>? StepHook;
        // Targets whose last write could not keep the backup; the error is logged once until one can again.
        public readonly HashSet<string> BackupFailing = new(StringComparer.Ordinal);
        public bool NoFolderFlush;
    }

    private static State S => EngineContext.Of<State>();

    /// <summary>Test hook: runs after the temporary file is on disk and before it replaces the target.</summary>
    internal static Action<string>? BeforeReplace { get => S.BeforeReplace; set => S.BeforeReplace = value; }

    /// <summary>
    /// The points of a write at which <see cref="StepHook"/> can simulate a crash by throwing. The last one is
    /// reached only where the platform can flush a folder.
    /// </summary>
    public enum WriteStep { TempOpened, HalfWritten, Written, Flushed, Replaced, FolderFlushed }

    /// <summary>Test hook: runs at each step of a write with the target path; throwing there stops the write as a crash would.</summary>
    internal static Action<string, WriteStep>? StepHook { get => S.StepHook; set => S.StepHook = value; }

    public static string BackupPath(string path) => path + ".bak";
    public static string TempPath(string path) => path + ".tmp";

    /// <summary>
    /// Replaces the file's content. Throws the IO error when it fails; the old file is then untouched. A folder
    /// standing where the file or its temporary file should be is moved aside (with an error naming both paths).
    /// A backup that cannot be kept does not stop the write: one error says so, and each later write tries again.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = TempPath(path);
        var s = S;
        var hook = s.StepHook;
        ClearWayFor(temp);
        ClearWayFor(path);
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            if (hook == null) fs.Write(bytes);
            else
            {
                hook(path, WriteStep.TempOpened);
                var half = bytes.Length / 2;
                fs.Write(bytes[..half]);
                fs.Flush(flushToDisk: true);
                hook(path, WriteStep.HalfWritten);
                fs.Write(bytes[half..]);
                hook(path, WriteStep.Written);
            }
            fs.Flush(flushToDisk: true);
        }
        hook?.Invoke(path, WriteStep.Flushed);
        s.BeforeReplace?.Invoke(path);
        if (File.Exists(path)) ReplaceKeepingBackup(s, path, temp);
        else File.Move(temp, path);
        hook?.Invoke(path, WriteStep.Replaced);
        if (!string.IsNullOrEmpty(dir) && FlushFolder(dir)) hook?.Invoke(path, WriteStep.FolderFlushed);
    }

    private static void ReplaceKeepingBackup(State s, string path, string temp)
    {
        var backup = BackupPath(path);
        string problem;
        try
        {
            File.Replace(temp, path, backup, ignoreMetadataErrors: true);
            s.BackupFailing.Remove(path);
            return;
        }
        catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && File.Exists(temp) && File.Exists(path))
        {
            problem = e.Message;
        }
        // A backup that cannot be removed may still take the previous content, so the backup stays one write old.
        var kept = false;
        try
        {
            if (File.Exists(backup))
            {
                File.Copy(path, backup, overwrite: true);
                kept = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        File.Move(temp, path, overwrite: true);
        if (kept) s.BackupFailing.Remove(path);
        else if (s.BackupFailing.Add(path))
            Log.Error($"The backup {backup} could not be kept ({problem}); {path} was written without it, and each later write tries again");
    }

    /// <summary>A folder where a file is to be written would stop every write; it is moved aside like a damaged file.</summary>
    private static void ClearWayFor(string path)
    {
        if (!Directory.Exists(path)) return;
        var aside = KeepAside(path)
            ?? throw new IOException($"{path} is a folder, not a file, and could not be moved aside");
        Log.Error($"{path} is a folder, not a file; it was moved aside as {aside} so the file can be written");
    }

    /// <summary>
    /// The content of the file if <paramref name="accept"/> takes it, else of its backup, else null. A damaged file
    /// (or a folder in its place) is moved aside as "name.broken-yyyyMMdd-HHmmss" so it is neither lost nor read
    /// again, and one error names both paths.
    /// </summary>
    public static byte[]? ReadWithFallback(string path, Func<byte[], bool> accept)
    {
        var main = TryRead(path, out var mainProblem);
        if (main != null && Accepts(accept, main)) return main;

        var damaged = main != null || mainProblem != null;
        var keptAs = damaged ? KeepAside(path) : null;
        var what = !damaged ? $"{path} is missing"
            : keptAs != null ? $"{path} is damaged{Because(mainProblem)} and was moved aside as {keptAs}"
            : $"{path} is damaged{Because(mainProblem)} and could not be moved aside";

        var backupPath = BackupPath(path);
        var backup = TryRead(backupPath, out var backupProblem);
        if (backup != null && Accepts(accept, backup))
        {
            if (damaged) Log.Error($"{what}; using the backup {backupPath}");
            else Log.Warn($"{what}; using the backup {backupPath}");
            return backup;
        }
        if (backup != null || backupProblem != null)
        {
            // The next writes would replace a damaged backup, so it is kept aside like the file itself.
            var backupKept = KeepAside(backupPath);
            var where = backupKept != null ? $" and was moved aside as {backupKept}" : "";
            Log.Error($"{what}; the backup {backupPath} is damaged too{Because(backupProblem)}{where}; starting empty");
        }
        else if (damaged)
            Log.Error($"{what}; there is no backup; starting empty");
        return null;
    }

    private static byte[]? TryRead(string path, out string? problem)
    {
        problem = null;
        try
        {
            if (Directory.Exists(path))
            {
                problem = "it is a folder, not a file";
                return null;
            }
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    private static bool Accepts(Func<byte[], bool> accept, byte[] bytes)
    {
        try { return accept(bytes); }
        catch (Exception) { return false; }
    }

    private static string? KeepAside(string path)
    {
        var folder = Directory.Exists(path);
        if (!folder && !File.Exists(path)) return null;
        var stamp = Clock.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.broken-{stamp}";
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.broken-{stamp}-{n}";
        try
        {
            if (folder) Directory.Move(path, aside);
            else File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string Because(string? problem) => problem == null ? "" : $" ({problem})";

    // ---- flushing a folder ----

    private const int EINVAL = 22, EROFS = 30, ENOTSUP = 95;

    /// <summary>
    /// Puts the folder's entries (the rename just made) on disk, so a completed write survives a power cut and
    /// not only a killed process. True when it was flushed; false where the platform has no such call or the
    /// folder cannot be opened for it. Throws when the disk reports the flush failed.
    /// </summary>
    public static bool FlushFolder(string dir)
    {
        if (!OperatingSystem.IsLinux() || S.NoFolderFlush) return false;
        int fd;
        try { fd = Native.Open(dir, 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library under another name: writes stay safe against a killed process, as elsewhere.
            S.NoFolderFlush = true;
            return false;
        }
        if (fd < 0) return false;
        try
        {
            if (Native.Fsync(fd) == 0) return true;
            var errno = Marshal.GetLastPInvokeError();
            if (errno is EINVAL or EROFS or ENOTSUP) return false;
            throw new IOException($"The folder {dir} could not be flushed to disk (error {errno})");
        }
        finally
        {
            Native.Close(fd);
        }
    }

    private static partial class Native
    {
        private const string Libc = "libc.so.6";

        [LibraryImport(Libc, EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Open(string path, int flags);

        [LibraryImport(Libc, EntryPoint = "fsync", SetLastError = true)]
        public static partial int Fsync(int fd);

        [LibraryImport(Libc, EntryPoint = "close")]
        public static partial int Close(int fd);
    }
}
