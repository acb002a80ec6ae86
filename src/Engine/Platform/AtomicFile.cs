namespace Engine;

/// <summary>
/// Writes files so that a crash or a full disk leaves either the old or the new content, never a mix: the bytes
/// go to a temporary file beside the target, are flushed to disk, and then replace the target in one rename,
/// the previous file kept as "name.bak". Reading falls back to that backup when the file is missing or damaged.
/// </summary>
public static class AtomicFile
{
    private sealed class State
    {
        public Action<string>? BeforeReplace;
        public Action<string, WriteStep>? StepHook;
    }

    private static State S => EngineContext.Of<State>();

    /// <summary>Test hook: runs after the temporary file is on disk and before it replaces the target.</summary>
    internal static Action<string>? BeforeReplace { get => S.BeforeReplace; set => S.BeforeReplace = value; }

    /// <summary>The points of a write at which <see cref="StepHook"/> can simulate a crash by throwing.</summary>
    public enum WriteStep { TempOpened, HalfWritten, Written, Flushed, Replaced }

    /// <summary>Test hook: runs at each step of a write with the target path; throwing there stops the write as a crash would.</summary>
    internal static Action<string, WriteStep>? StepHook { get => S.StepHook; set => S.StepHook = value; }

    public static string BackupPath(string path) => path + ".bak";
    public static string TempPath(string path) => path + ".tmp";

    /// <summary>Replaces the file's content. Throws the IO error when it fails; the old file is then untouched.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = TempPath(path);
        var s = S;
        var hook = s.StepHook;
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
        if (File.Exists(path)) File.Replace(temp, path, BackupPath(path), ignoreMetadataErrors: true);
        else File.Move(temp, path);
        hook?.Invoke(path, WriteStep.Replaced);
    }

    /// <summary>
    /// The content of the file if <paramref name="accept"/> takes it, else of its backup, else null. A damaged file
    /// is moved aside as "name.broken-yyyyMMdd-HHmmss" so it is neither lost nor read again, and one error names it.
    /// </summary>
    public static byte[]? ReadWithFallback(string path, Func<byte[], bool> accept)
    {
        var main = TryRead(path, out var mainProblem);
        if (main != null && Accepts(accept, main)) return main;

        var damaged = main != null || mainProblem != null;
        var keptAs = damaged ? KeepAside(path) : null;
        var what = !damaged ? $"{path} is missing"
            : keptAs != null ? $"{path} is damaged{Because(mainProblem)} and was kept as {Path.GetFileName(keptAs)}"
            : $"{path} is damaged{Because(mainProblem)} and could not be moved aside";

        var backupPath = BackupPath(path);
        var backup = TryRead(backupPath, out var backupProblem);
        if (backup != null && Accepts(accept, backup))
        {
            if (damaged) Log.Error($"{what}; using the backup {Path.GetFileName(backupPath)}");
            else Log.Warn($"{what}; using the backup {Path.GetFileName(backupPath)}");
            return backup;
        }
        if (backup != null || backupProblem != null)
        {
            // The next writes would replace a damaged backup, so it is kept aside like the file itself.
            var backupKept = KeepAside(backupPath);
            var where = backupKept != null ? $" and was kept as {Path.GetFileName(backupKept)}" : "";
            Log.Error($"{what}; the backup {Path.GetFileName(backupPath)} is damaged too{Because(backupProblem)}{where}; starting empty");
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
        if (!File.Exists(path)) return null;
        var stamp = Clock.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.broken-{stamp}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{path}.broken-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string Because(string? problem) => problem == null ? "" : $" ({problem})";
}
