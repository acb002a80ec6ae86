using System.Text.RegularExpressions;

namespace Engine;

public enum LogLevel { Info, Warn, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Thread-safe log. Rich-text tags are stripped for the console; other sinks get the plain text too.</summary>
public static partial class Log
{
    // The gate guards the sinks and the once-keys: any thread may log.
    private sealed class State
    {
        public readonly object Gate = new();
        public readonly List<Action<LogEntry>> Sinks = new();
        public readonly HashSet<string> OnceKeys = new();
        public int ErrorCount;
        public int WarnCount;
        public volatile bool ConsoleEnabled = true;
    }

    private static State S => EngineContext.Of<State>();

    /// <summary>Write to stdout/stderr. Tests turn this off to keep their output readable.</summary>
    public static bool ConsoleEnabled { get => S.ConsoleEnabled; set => S.ConsoleEnabled = value; }

    public static int ErrorCount => Volatile.Read(ref S.ErrorCount);
    public static int WarnCount => Volatile.Read(ref S.WarnCount);

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warn, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Error(string message, Exception e) => Write(LogLevel.Error, message + ": " + e);

    /// <summary>Logs a message only the first time its key is seen in this run.</summary>
    public static void WarnOnce(string key, string message)
    {
        if (FirstTime(key)) Warn(message);
    }

    public static void ErrorOnce(string key, string message)
    {
        if (FirstTime(key)) Error(message);
    }

    private static bool FirstTime(string key)
    {
        var s = S;
        lock (s.Gate) return s.OnceKeys.Add(key);
    }

    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        var s = S;
        lock (s.Gate) s.Sinks.Add(sink);
        return new Unsub(s, sink);
    }

    public static string StripTags(string s) => s.IndexOf('<') < 0 ? s : TagPattern().Replace(s, "");

    private static void Write(LogLevel level, string message)
    {
        var plain = StripTags(message);
        var s = S;
        if (level == LogLevel.Error) Interlocked.Increment(ref s.ErrorCount);
        else if (level == LogLevel.Warn) Interlocked.Increment(ref s.WarnCount);
        Action<LogEntry>[] sinks;
        lock (s.Gate) sinks = s.Sinks.ToArray();
        if (s.ConsoleEnabled)
        {
            var line = level switch { LogLevel.Error => "[error] ", LogLevel.Warn => "[warn] ", _ => "[info] " } + plain;
            if (level == LogLevel.Error) Console.Error.WriteLine(line); else Console.Out.WriteLine(line);
        }
        var entry = new LogEntry(level, plain);
        foreach (var sink in sinks)
        {
            try { sink(entry); } catch { /* a broken sink must not break logging */ }
        }
    }

    [GeneratedRegex(@"</?(color|b|i|size)(=[^>]*)?>")]
    private static partial Regex TagPattern();

    // Removes the sink from the run it was added in.
    private sealed class Unsub(State state, Action<LogEntry> sink) : IDisposable
    {
        public void Dispose() { lock (state.Gate) state.Sinks.Remove(sink); }
    }
}
