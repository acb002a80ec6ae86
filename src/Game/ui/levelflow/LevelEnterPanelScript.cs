/// <summary>
/// Shown while a level's scene loads: the chapter and title of a numbered level, or the title and recap of a
/// mission level, which waits here for a tap once it may start.
/// </summary>
public class LevelEnterPanelScript : CommonPanelScript
{
    private const int ChapterFormatId = 31;

    /// <summary>Full-panel tap target that lets a mission level in.</summary>
    public Image? background;
    public Text? titleText;
    public Text? chapterNumberText;
    /// <summary>The hint that a tap goes on; mission levels only.</summary>
    public SceneObject? continueText;

    // One entry wait at a time: a panel opened again must not also answer the wait of its last showing.
    private readonly SerialDisposable _missionWait = new();

    public override void Initialize()
    {
        base.Initialize();
        _missionWait.AddTo(this);
    }

    public override void preparePanel(PanelMessage data)
    {
        continueText?.SetActive(false);
        chapterNumberText?.Owner.SetActive(true);
        _missionWait.Disposable = null;
        var level = LevelManager.CurrentLevelData;
        if (level == null)
        {
            Log.Warn($"{Owner.Path}: the level enter panel opened with no current level; its texts stay as they were");
            return;
        }
        if (level.Type == LevelTitleInfo.LevelType.MissionLevel)
        {
            SetText(titleText, MyHelperMethods.GetMlsString(level.RecapMlsId), 45);
            SetText(chapterNumberText, MyHelperMethods.GetMlsString(level.TitleMlsID), 75);
            WaitToLetIn();
            return;
        }
        SetText(chapterNumberText, ChapterLine(level.LevelIndex), 60);
        SetText(titleText, MyHelperMethods.GetMlsString(level.TitleMlsID), 75);
    }

    /// <summary>
    /// The mission level goes in on a tap, offered once the panel has shown for its minimum time and the scene
    /// has loaded, whichever is later.
    /// </summary>
    private void WaitToLetIn()
    {
        var minimum = GameSetting.Main?.EnterLevelPanelMinimumShowTime ?? 0f;
        var shown = Observable.Timer(TimeSpan.FromSeconds(Math.Max(0f, minimum)));
        var loaded = MessageBus.Receive<EventMessage>().Where(static m => m.type == EventMessage.EventType.SceneLoaded).Take(1);
        if (background == null) Log.Error($"{Owner.Path}: the level enter panel has no background to tap; a mission level cannot be let in");
        var tap = background != null ? Taps.Clicks(background.Owner) : Observable.Never<PointerEvent>();
        _missionWait.Disposable = shown.CombineLatest(loaded, static (_, _) => Unit.Default).Take(1)
            .SelectMany(_ =>
            {
                continueText?.SetActive(true);
                return tap.Take(1);
            })
            .Subscribe(static _ => LevelManager.EnterLevelScene());
    }

    private string ChapterLine(int levelIndex)
    {
        var number = parseChineseChapterNumber(levelIndex);
        var format = GameSetting.Main?.GetMultiLanguageString(ChapterFormatId) ?? "";
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, number); }
        catch (FormatException)
        {
            Log.Error($"{Owner.Path}: string {ChapterFormatId} \"{format}\" is not a chapter format with one placeholder; the number is shown alone");
            return number;
        }
    }

    private static void SetText(Text? text, string value, float size)
    {
        if (text == null) return;
        text.FontSize = size;
        text.Value = value;
    }

    /// <summary>
    /// The chapter number in Chinese numerals when the game shows Chinese, else in digits. Numbers of three
    /// digits or more have no reading of their own: they keep their zeros and get 十 before the last digit.
    /// </summary>
    public static string parseChineseChapterNumber(int number)
    {
        var s = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var language = GameLanguageManager.CurrentLanguage;
        if (language is not (GameLanguageManager.SupportedLanguage.ChineseSimplified or GameLanguageManager.SupportedLanguage.ChineseTraditional))
            return s;
        var chars = new System.Text.StringBuilder(s.Length + 1);
        foreach (var c in s) chars.Append(c is >= '0' and <= '9' ? Numerals[c - '0'] : c);
        if (number > 9)
        {
            chars.Insert(chars.Length - 1, '十');
            if (number < 20) chars.Remove(0, 1);
            if (number >= 100) return chars.ToString();
        }
        return chars.ToString().Replace("零", "", StringComparison.Ordinal);
    }

    private const string Numerals = "零一二三四五六七八九";
}
