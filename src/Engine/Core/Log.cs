using System.Text.RegularExpressions;

namespace Roomlight.Engine;

public enum LogLevel { Info, Warn, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Thread-safe log. Rich-text tags are stripped for the console; other sinks get the plain text too.</summary>
public static partial class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogEntry>> Sinks = new();
    private static readonly HashSet<string> OnceKeys = new();
    private static int _errorCount;
    private static int _warnCount;

    /// <summary>Write to stdout/stderr. Tests turn this off to keep their output readable.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static int ErrorCount => Volatile.Read(ref _errorCount);
    public static int WarnCount => Volatile.Read(ref _warnCount);

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warn, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Error(string message, Exception e) => Write(LogLevel.Error, message + ": " + e);

    /// <summary>Logs a message only the first time its key is seen in this run.</summary>
    public static void WarnOnce(string key, string message)
    {
        lock (Gate) { if (!OnceKeys.Add(key)) return; }
        Warn(message);
    }

    public static void ErrorOnce(string key, string message)
    {
        lock (Gate) { if (!OnceKeys.Add(key)) return; }
        Error(message);
    }

    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (Gate) Sinks.Add(sink);
        return new Unsub(sink);
    }

    public static string StripTags(string s) => s.IndexOf('<') < 0 ? s : TagPattern().Replace(s, "");

    private static void Write(LogLevel level, string message)
    {
        var plain = StripTags(message);
        if (level == LogLevel.Error) Interlocked.Increment(ref _errorCount);
        else if (level == LogLevel.Warn) Interlocked.Increment(ref _warnCount);
        Action<LogEntry>[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        if (ConsoleEnabled)
        {
            var line = level switch { LogLevel.Error => "[error] ", LogLevel.Warn => "[warn] ", _ => "[info] " } + plain;
            if (level == LogLevel.Error) Console.Error.WriteLine(line); else Console.Out.WriteLine(line);
        }
        var entry = new LogEntry(level, plain);
        foreach (var s in sinks)
        {
            try { s(entry); } catch { /* a broken sink must not break logging */ }
        }
    }

    internal static void Reset()
    {
        lock (Gate) { OnceKeys.Clear(); }
        Interlocked.Exchange(ref _errorCount, 0);
        Interlocked.Exchange(ref _warnCount, 0);
    }

    [GeneratedRegex(@"</?(color|b|i|size)(=[^>]*)?>")]
    private static partial Regex TagPattern();

    private sealed class Unsub(Action<LogEntry> sink) : IDisposable
    {
        public void Dispose() { lock (Gate) Sinks.Remove(sink); }
    }
}
