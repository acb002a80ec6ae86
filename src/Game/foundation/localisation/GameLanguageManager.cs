/// <summary>
/// The language the game shows, taken from the device once, at first use, and kept for the run. A device
/// language the game has no texts for, and Chinese reported without its script, read English.
/// </summary>
public static class GameLanguageManager
{
    public enum SupportedLanguage
    {
        ChineseSimplified = 0,
        ChineseTraditional = 1,
        English = 2,
        Portuguese = 3,
        Spanish = 4,
        French = 5,
        Japanese = 6,
        Korean = 7,
        German = 8,
        Vietnamese = 9,
        Thai = 10,
    }

    private sealed class State : IDisposable
    {
        public SupportedLanguage? currentLanguage;
        public readonly Subject<Unit> OnLanguageChange = new();

        public void Dispose() => OnLanguageChange.Dispose();
    }

    private static State S => GameSession.Of<State>();

    /// <summary>Kept for listeners of a language switch; the language never changes while the game runs.</summary>
    public static Subject<Unit> OnLanguageChange => S.OnLanguageChange;

    public static SupportedLanguage CurrentLanguage
    {
        get
        {
            var s = S;
            if (s.currentLanguage is { } kept) return kept;
            var chosen = FromDevice(AppInfo.SystemLanguage);
            s.currentLanguage = chosen;
            // Text widgets pick their font chain by the shown language, so Japanese kanji get Japanese glyphs.
            FontSet.ActiveLanguage = chosen.ToString();
            Log.Info($"Language: {chosen} (device {AppInfo.SystemLanguage})");
            return chosen;
        }
    }

    public static SupportedLanguage FromDevice(SystemLanguage device) => device switch
    {
        SystemLanguage.ChineseSimplified => SupportedLanguage.ChineseSimplified,
        SystemLanguage.ChineseTraditional => SupportedLanguage.ChineseTraditional,
        SystemLanguage.Spanish => SupportedLanguage.Spanish,
        SystemLanguage.Japanese => SupportedLanguage.Japanese,
        SystemLanguage.Korean => SupportedLanguage.Korean,
        SystemLanguage.Vietnamese => SupportedLanguage.Vietnamese,
        SystemLanguage.Thai => SupportedLanguage.Thai,
        _ => SupportedLanguage.English,
    };
}
