/// <summary>
/// The remaining time of a chest's timer as the panel and the slot cells show it: "hh:mm:ss", the hours being
/// those left beside whole days. A text is made only when the shown second changes, so a countdown costs nothing
/// in the frames between.
/// </summary>
public struct ChestCountdown
{
    private long _shownSeconds;
    private bool _shown;
    private bool _parentheses;

    public ChestCountdown(bool parentheses)
    {
        _parentheses = parentheses;
        _shownSeconds = 0;
        _shown = false;
    }

    /// <summary>Forget what was shown: the next update writes the text whatever it is.</summary>
    public void Reset() => _shown = false;

    /// <summary>Writes the time left until <paramref name="end"/> into the text when its shown second changed.</summary>
    public void Update(Text? text, DateTime end, DateTime now)
    {
        var seconds = (end - now).Ticks / TimeSpan.TicksPerSecond;
        if (_shown && seconds == _shownSeconds) return;
        _shown = true;
        _shownSeconds = seconds;
        if (text != null) text.Value = Format(seconds, _parentheses);
    }

    public static string Format(long seconds, bool parentheses)
    {
        if (seconds < 0) seconds = 0;
        var h = (int)(seconds / 3600 % 24);
        var m = (int)(seconds / 60 % 60);
        var s = (int)(seconds % 60);
        return string.Create(parentheses ? 10 : 8, (h, m, s, parentheses), static (span, v) =>
        {
            var i = 0;
            if (v.parentheses) span[i++] = '(';
            Two(span, ref i, v.h); span[i++] = ':';
            Two(span, ref i, v.m); span[i++] = ':';
            Two(span, ref i, v.s);
            if (v.parentheses) span[i] = ')';
        });
    }

    private static void Two(Span<char> span, ref int i, int value)
    {
        span[i++] = (char)('0' + value / 10);
        span[i++] = (char)('0' + value % 10);
    }
}
