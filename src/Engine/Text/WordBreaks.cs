using Icu;

namespace Engine;

/// <summary>
/// Where a line may break inside Thai, Lao, Khmer and Burmese, which are written without spaces between words:
/// ICU's line breaker finds the words from its dictionaries. Without ICU those scripts break where the width runs
/// out, and the run says so once.
/// </summary>
public static class WordBreaks
{
    internal sealed class State : IDisposable
    {
        public BreakIterator? Iterator;
        public bool Unavailable;
        /// <summary>Makes the breaker; a test swaps it to stand for a machine without ICU.</summary>
        public Func<BreakIterator> Create = () =>
        {
            Wrapper.Init();
            // One dictionary breaker serves all four scripts: ICU picks the dictionary by script, not by locale.
            return BreakIterator.CreateLineInstance(new Locale("th"));
        };

        public void Dispose()
        {
            Iterator?.Dispose();
            Iterator = null;
        }
    }

    private static State S => EngineContext.Of<State>();

    /// <summary>Whether the code point belongs to a script that needs the dictionary to find its words.</summary>
    public static bool NeedsDictionary(int cp) => cp is
        (>= 0x0E00 and <= 0x0EFF)      // Thai, Lao
        or (>= 0x1000 and <= 0x109F)   // Myanmar
        or (>= 0x1780 and <= 0x17FF)   // Khmer
        or (>= 0x19E0 and <= 0x19FF)   // Khmer symbols
        or (>= 0xA9E0 and <= 0xA9FF)   // Myanmar extended B
        or (>= 0xAA60 and <= 0xAA7F);  // Myanmar extended A

    /// <summary>Whether the dictionary breaker can be had in this run (it is made on first use).</summary>
    public static bool Available => Iterator() != null;

    /// <summary>
    /// Adds to <paramref name="into"/> every offset inside <paramref name="text"/> (neither 0 nor its length) where
    /// a line may break. Returns false, adding nothing, when ICU is unavailable.
    /// </summary>
    public static bool Find(string text, List<int> into)
    {
        var iterator = Iterator();
        if (iterator == null) return false;
        try
        {
            iterator.SetText(text);
            for (var at = iterator.MoveFirst(); at != BreakIterator.DONE; at = iterator.MoveNext())
                if (at > 0 && at < text.Length) into.Add(at);
            return true;
        }
        catch (Exception e)
        {
            GiveUp(e);
            return false;
        }
    }

    private static BreakIterator? Iterator()
    {
        var s = S;
        if (s.Iterator != null || s.Unavailable) return s.Iterator;
        try
        {
            s.Iterator = s.Create();
        }
        catch (Exception e)
        {
            GiveUp(e);
        }
        return s.Iterator;
    }

    private static void GiveUp(Exception e)
    {
        var s = S;
        s.Unavailable = true;
        s.Dispose();
        Log.WarnOnce("text:word-breaks",
            "ICU could not be used to find word boundaries (" + e.GetType().Name + ": " + e.Message + "); " +
            "Thai, Lao, Khmer and Burmese lines break where the width runs out");
    }
}
