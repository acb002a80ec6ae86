/*
 * Tests how the game's language is chosen and how texts follow from it. The language comes from
 * the device or from a forced setting and is fixed at the first read, so each test sets it before
 * touching any text. Lookups then go through a table installed as the current settings, or through
 * the shipped one. The last test runs the components that pick a text, a font or an object for
 * that language.
 */
namespace Roomlight.Game.Tests.Foundation;

public sealed class LocalisationTests : IDisposable
{
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Chinese without a script, languages the game does not ship and Unknown all fall to English.
    /// Each row runs on a new test instance with its own host, so one row's choice does not carry
    /// over to the next.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, GameLanguageManager.SupportedLanguage.ChineseSimplified)]
    [InlineData(SystemLanguage.ChineseTraditional, GameLanguageManager.SupportedLanguage.ChineseTraditional)]
    [InlineData(SystemLanguage.Chinese, GameLanguageManager.SupportedLanguage.English)]
    [InlineData(SystemLanguage.English, GameLanguageManager.SupportedLanguage.English)]
    [InlineData(SystemLanguage.Spanish, GameLanguageManager.SupportedLanguage.Spanish)]
    [InlineData(SystemLanguage.Japanese, GameLanguageManager.SupportedLanguage.Japanese)]
    [InlineData(SystemLanguage.Korean, GameLanguageManager.SupportedLanguage.Korean)]
    [InlineData(SystemLanguage.Vietnamese, GameLanguageManager.SupportedLanguage.Vietnamese)]
    [InlineData(SystemLanguage.Thai, GameLanguageManager.SupportedLanguage.Thai)]
    [InlineData(SystemLanguage.French, GameLanguageManager.SupportedLanguage.English)]
    [InlineData(SystemLanguage.Portuguese, GameLanguageManager.SupportedLanguage.English)]
    [InlineData(SystemLanguage.German, GameLanguageManager.SupportedLanguage.English)]
    [InlineData(SystemLanguage.Unknown, GameLanguageManager.SupportedLanguage.English)]
    public void TheDeviceLanguageMapsToAShippedLanguage(SystemLanguage device, GameLanguageManager.SupportedLanguage shown)
    {
        AppInfo.OverrideLanguage = device;
        Assert.Equal(shown, GameLanguageManager.CurrentLanguage);
    }

    [Fact]
    public void TheForcedLanguageIsReadOnceSetsTheFontChainAndStaysForTheRun()
    {
        // The first read fixes Korean, and the font set is on Korean by then too. The later change
        // to Thai therefore has no effect.
        AppSettings.ForcedLanguage = "Korean";
        Assert.Equal(GameLanguageManager.SupportedLanguage.Korean, GameLanguageManager.CurrentLanguage);
        Assert.Equal("Korean", FontSet.ActiveLanguage);
        AppSettings.ForcedLanguage = "Thai";
        Assert.Equal(GameLanguageManager.SupportedLanguage.Korean, GameLanguageManager.CurrentLanguage);
    }

    [Fact]
    public void LookupTakesTheFirstEntryAcrossTablesAndMissingIdsOrFieldsAreEmpty()
    {
        AppSettings.ForcedLanguage = "Korean";
        // The extra table repeats id 12 and adds 13: the repeat must lose to the main table, and
        // 13 must be found although only this table has it.
        var extra = new MLSCollection();
        extra.dataList.Add(new MLSCollection.Data { ID = "12", MLS = new MultiLanguageString { Korean = "나중" } });
        extra.dataList.Add(new MLSCollection.Data { ID = "13", MLS = new MultiLanguageString { Korean = "열셋" } });
        // Id 12 stands twice in the main table as well, so the first entry has to win both within
        // a table and across tables. The warning checked below quotes that id.
        var settings = ContentKit.SettingsWith(
            ("12", new MultiLanguageString { English = "twelve", Korean = "열둘" }),
            ("12", new MultiLanguageString { Korean = "두 번째" }),
            ("14", new MultiLanguageString("十四") { English = "fourteen" }));
        settings.MlsCollection!.tables.Add(extra);

        Assert.Equal("열둘", settings.GetMultiLanguageString(12));
        // The number 12 and the text "12" reach the same entry.
        Assert.Equal(settings.GetMlsString("12"), settings.GetMultiLanguageString(12));
        Assert.Equal("열셋", settings.GetMlsString("13"));
        Assert.Equal("", settings.GetMlsString("14")); // Korean never set: no fallback to another language
        Assert.Equal("", settings.GetMlsString("99"));
        // This helper takes no settings as an argument, and an unknown id gives an empty text here
        // too, not null or an exception.
        Assert.Equal("", MyHelperMethods.GetMlsString("99"));
        Assert.Contains(_host.Warnings, w => w.Contains("\"12\""));
        // The stored entry also has an English text that the expected one lacks, yet they count as
        // equal, so equality does not take the English text into account.
        Assert.Equal(new MultiLanguageString("十四"), settings.MlsCollection.GetData("14"));
    }

    [Fact]
    public void EveryShippedStringHasATextInEachLanguage()
    {
        var table = ContentKit.Load<MLSCollection>(_host, "game/strings");
        Assert.NotNull(table.GetData("70020"));
        // Without entries the loop below would check nothing and still pass.
        Assert.NotEmpty(table.dataList);
        foreach (var d in table.dataList)
        {
            var m = d.MLS;
            foreach (var (lang, text) in new[] { ("zh", m.Chinese), ("en", m.English), ("zh-TW", m.ChineseTraditional), ("ja", m.Japanese),
                         ("ko", m.Korean), ("es", m.Spanish), ("vi", m.Vietnamese), ("th", m.Thai) })
                Assert.False(string.IsNullOrWhiteSpace(text), $"string {d.ID} has no {lang} text");
        }
    }

    [Fact]
    public void LanguageComponentsPickTheCurrentVariant()
    {
        // Must come before the first step, since the components choose by the current language and
        // it stays as first read.
        AppSettings.ForcedLanguage = "Thai";
        ContentKit.SettingsWith(("31", new MultiLanguageString { Thai = "บทที่" }));
        var root = SceneObject.CreateUi("Root");
        var thaiFont = FontSet.Default!;

        var mls = SceneObject.CreateUi("Title", root);
        var mlsText = mls.Add<Text>();
        // The index is a number, while the table holds the id as the text "31".
        mls.Add<MLSText>().index = 31;

        var sw = SceneObject.CreateUi("Switch", root);
        var swText = sw.Add<Text>();
        // Filled with its entries before it is added to the object, so it is complete when it
        // starts.
        var switcher = new SwitchLanguageOnStart { thaiFont = thaiFont };
        switcher.languageAndTexts.AddRange(new[]
        {
            new SwitchLanguageOnStart.LanguageAndText { language = GameLanguageManager.SupportedLanguage.Thai, text = "first" },
            new SwitchLanguageOnStart.LanguageAndText { language = GameLanguageManager.SupportedLanguage.English, text = "english" },
            new SwitchLanguageOnStart.LanguageAndText { language = GameLanguageManager.SupportedLanguage.Thai, text = "third" },
        });
        sw.Add(switcher);

        var ja = SceneObject.Create("Ja", root);
        var ko = SceneObject.Create("Ko", root);
        var change = new LangueChange();
        // Neither entry is Thai, so this covers the case where no listed language is the current
        // one.
        change.languageWithSceneObjects.Add(new LangueChange.LanguageWithSceneObject { language = GameLanguageManager.SupportedLanguage.Japanese, go = ja });
        change.languageWithSceneObjects.Add(new LangueChange.LanguageWithSceneObject { language = GameLanguageManager.SupportedLanguage.Korean, go = ko });
        root.Add(change);

        // One step is enough for all three components to have made their choice.
        _host.Step();
        Assert.Equal("บทที่", mlsText.Value);
        Assert.Equal("first", swText.Value); // two Thai entries: ambiguous, so the first entry
        Assert.Same(thaiFont, swText.Font);
        Assert.True(ja.ActiveSelf); // none is current: the first entry's object is shown
        Assert.False(ko.ActiveSelf);
    }
}
