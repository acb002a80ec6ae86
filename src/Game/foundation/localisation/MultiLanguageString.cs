/// <summary>
/// One text in every language the game ships. Equality and hash go by the simplified Chinese text, the one
/// every record is written in first.
/// </summary>
public partial class MultiLanguageString
{
    public string? Chinese = "";
    public string? English = "";
    public string? ChineseTraditional = "";
    public string? Japanese = "";
    public string? Korean;
    public string? Spanish;
    public string? Vietnamese;
    public string? Thai;

    public MultiLanguageString() { }

    public MultiLanguageString(string? chinese) => Chinese = chinese;

    /// <summary>
    /// The text of the current language, as authored: an unset or empty field stays so, with no fallback to
    /// another language.
    /// </summary>
    public override string ToString() => In(GameLanguageManager.CurrentLanguage)!;

    /// <summary>The field that serves a language; languages without one of their own read English.</summary>
    public string? In(GameLanguageManager.SupportedLanguage language) => language switch
    {
        GameLanguageManager.SupportedLanguage.ChineseSimplified => Chinese,
        GameLanguageManager.SupportedLanguage.ChineseTraditional => ChineseTraditional,
        GameLanguageManager.SupportedLanguage.Spanish => Spanish,
        GameLanguageManager.SupportedLanguage.Japanese => Japanese,
        GameLanguageManager.SupportedLanguage.Korean => Korean,
        GameLanguageManager.SupportedLanguage.Vietnamese => Vietnamese,
        GameLanguageManager.SupportedLanguage.Thai => Thai,
        _ => English,
    };

    public override bool Equals(object? obj) => obj is MultiLanguageString other && string.Equals(Chinese, other.Chinese, StringComparison.Ordinal);

    public override int GetHashCode() => Chinese == null ? 0 : StringComparer.Ordinal.GetHashCode(Chinese);
}
