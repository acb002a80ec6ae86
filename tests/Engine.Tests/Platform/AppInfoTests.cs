/*
 * Tests AppInfo inside a headless engine host: the system language, version and device facts, the
 * game's name and id, the data folder, opening addresses and quitting. xUnit builds a new instance
 * for each case, so the constructor gives every case its own host and log sink, and Dispose takes
 * them down again. The tests set culture, settings or a launcher first and then read AppInfo,
 * checking both the result and the entries collected in the log. Names set through Identify last
 * until the engine context is renewed, so the order of calls inside a test matters.
 */
using System.Globalization;

namespace Roomlight.Engine.Tests.Platform;

public sealed class AppInfoTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is up when the sink is added
    /// to its log.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<LogEntry> _log = new();
    private readonly IDisposable _sink;
    /// <summary>
    /// The cultures belong to the thread and not to the host, so both are saved before a test
    /// changes them and Dispose writes them back.
    /// </summary>
    private readonly CultureInfo _ui = CultureInfo.CurrentUICulture;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public AppInfoTests() => _sink = Log.AddSink(_log.Add);

    public void Dispose()
    {
        CultureInfo.CurrentUICulture = _ui;
        CultureInfo.CurrentCulture = _culture;
        _sink.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// For Chinese the script decides first and the region second: zh-Hant-CN is Traditional
    /// although the region is mainland China, and a bare zh stays the general Chinese. The other
    /// languages ignore the region, as es-MX and de-AT show, and a language without an entry gives
    /// Unknown.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)] // the script wins over the region
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-MO", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-CN", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("en", SystemLanguage.English)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("vi-VN", SystemLanguage.Vietnamese)]
    [InlineData("th-TH", SystemLanguage.Thai)]
    [InlineData("es-MX", SystemLanguage.Spanish)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("fr-CA", SystemLanguage.French)]
    [InlineData("de-AT", SystemLanguage.German)]
    [InlineData("ru-RU", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)] // the invariant culture
    public void The_system_language_comes_from_the_interface_culture(string culture, SystemLanguage expected)
    {
        // The mapping is checked alone first, then through the property, which reads the interface
        // culture when neither an override nor a forced language is set.
        Assert.Equal(expected, AppInfo.FromCultureName(culture));
        CultureInfo.CurrentUICulture = culture == "" ? CultureInfo.InvariantCulture : new CultureInfo(culture);
        Assert.Equal(expected, AppInfo.SystemLanguage);
    }

    [Fact]
    public void An_override_beats_the_configured_language_which_beats_the_culture()
    {
        CultureInfo.CurrentUICulture = new CultureInfo("ja-JP");
        // The setting is plain text and is matched without regard to case. The Japanese culture
        // below it would show if the setting were passed over.
        AppSettings.ForcedLanguage = "thai";
        Assert.Equal(SystemLanguage.Thai, AppInfo.SystemLanguage);

        AppInfo.OverrideLanguage = SystemLanguage.ChineseTraditional;
        Assert.Equal(SystemLanguage.ChineseTraditional, AppInfo.SystemLanguage);

        // With the override gone the forced language counts again, but an unrecognised name only
        // earns a warning and the culture decides.
        AppInfo.OverrideLanguage = null;
        AppSettings.ForcedLanguage = "Klingon";
        Assert.Equal(SystemLanguage.Japanese, AppInfo.SystemLanguage);
        Assert.Contains(_log, e => e.Level == LogLevel.Warn && e.Message.Contains("Klingon"));
        // .NET enum parsing also accepts digits, so a number has to be turned down separately for
        // the culture to win here.
        AppSettings.ForcedLanguage = "3";
        Assert.Equal(SystemLanguage.Japanese, AppInfo.SystemLanguage);
    }

    [Fact]
    public void Fixed_facts_read_the_same_in_every_culture()
    {
        // Under de-DE the dot groups digits, so "8.0" parsed with the current culture would come
        // out as 80.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // decimal comma
        Assert.Equal(8.0m, AppInfo.VersionNumber);
        Assert.True(AppInfo.VersionNumber >= 8);
        Assert.Equal("Desktop", AppInfo.DeviceModel);
        Assert.Equal("Desktop", AppInfo.Platform);
    }

    [Fact]
    public void The_game_names_itself_for_the_run_and_reading_the_name_before_that_is_an_error()
    {
        AppInfo.Identify("Lamplit", "org.example.lamplit");
        Assert.Equal("Lamplit", AppInfo.ProductName);
        Assert.Equal("org.example.lamplit", AppInfo.AppId);
        // The save file's password is the name told unless the host sets another.
        Assert.Equal("Lamplit", AppSettings.SaveFilePassword);
        Assert.Equal("Lamplit", new SaveFileSettings().Password);
        // A name of only blanks is refused just like an empty id.
        Assert.Throws<ArgumentException>(() => AppInfo.Identify(" ", "org.example.lamplit"));
        Assert.Throws<ArgumentException>(() => AppInfo.Identify("Lamplit", ""));

        // Renewing the context drops the name told above, which brings back the state before
        // Identify.
        EngineContext.Renew();
        // Each pair holds the property the message must name and the read that fails. The password
        // and the data path are both built on the product name, so their errors point to
        // ProductName.
        foreach (var (what, read) in new (string, Func<object>)[]
                 {
                     ("ProductName", () => AppInfo.ProductName),
                     ("AppId", () => AppInfo.AppId),
                     ("ProductName", () => AppSettings.SaveFilePassword),
                     ("ProductName", () => AppInfo.PersistentDataPath),
                 })
        {
            var e = Assert.Throws<InvalidOperationException>(read);
            Assert.Contains("AppInfo." + what, e.Message);
            Assert.Contains("AppInfo.Identify", e.Message);
        }
        // A password set explicitly is returned without asking for the product name, which is
        // still missing here.
        AppSettings.SaveFilePassword = "chosen";
        Assert.Equal("chosen", AppSettings.SaveFilePassword);
    }

    [Fact]
    public void The_data_folder_follows_the_platform_conventions_and_tests_never_get_the_real_one()
    {
        // Under the host the path is already set, so no Identify is needed to read it.
        Assert.StartsWith(Path.GetTempPath(), AppInfo.PersistentDataPath);
        if (!OperatingSystem.IsLinux()) return;

        AppInfo.Identify("Lamplit", "org.example.lamplit");
        // Stands in for the environment: a variable that is not listed yields null, because
        // FirstOrDefault then returns an empty tuple.
        string For(params (string Name, string Value)[] vars) =>
            AppInfo.DefaultDataPath(n => vars.FirstOrDefault(v => v.Name == n).Value);
        Assert.Equal("/data/xdg/Lamplit", For(("HOME", "/home/u"), ("XDG_DATA_HOME", "/data/xdg")));
        Assert.Equal("/home/u/.local/share/Lamplit", For(("HOME", "/home/u")));
        // A relative XDG_DATA_HOME is ignored and the folder under HOME is used, as if the
        // variable were not set.
        Assert.Equal("/home/u/.local/share/Lamplit", For(("HOME", "/home/u"), ("XDG_DATA_HOME", "relative/dir")));
    }

    [Theory]
    [InlineData("https://example.com/help?topic=a&b=c", "https://example.com/help?topic=a&b=c")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("HTTPS://EXAMPLE.COM/Page", "https://example.com/Page")]
    [InlineData("mailto:team@roomlight.example?subject=Hello%20there", "mailto:team@roomlight.example?subject=Hello%20there")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("ftp://example.com/x", null)]
    [InlineData("roomlight://level/3", null)]
    [InlineData("https://example.com/a b", null)]
    [InlineData("https://example.com/\n--new-window", null)]
    [InlineData("-https://example.com", null)]
    [InlineData("example.com", null)]
    [InlineData("/usr/bin/xterm", null)]
    [InlineData("https:///no-host", null)]
    [InlineData("mailto:", null)]
    [InlineData("", null)]
    public void Only_web_and_mail_addresses_are_opened(string url, string? opened)
    {
        var launched = new List<string>();
        // Replacing the launcher keeps the test from starting a real browser and records exactly
        // what would be handed over.
        AppInfo.UrlLauncher = launched.Add;

        var ok = AppInfo.OpenUrl(url);

        // A null in the opened column means refusal: the result is false, the launcher is not
        // called and one error is logged.
        Assert.Equal(opened != null, ok);
        if (opened != null)
        {
            Assert.Equal([opened], launched);
            Assert.DoesNotContain(_log, e => e.Level == LogLevel.Error);
        }
        else
        {
            Assert.Empty(launched);
            Assert.Single(_log, e => e.Level == LogLevel.Error && e.Message.StartsWith("OpenUrl refused"));
        }
    }

    [Fact]
    public void A_launcher_that_fails_is_logged_and_quit_asks_the_app_to_stop()
    {
        AppInfo.UrlLauncher = _ => throw new InvalidOperationException("no browser");
        // The launcher's exception does not reach the caller; it turns into a false result and an
        // error carrying its message.
        Assert.False(AppInfo.OpenUrl("https://example.com"));
        Assert.Contains(_log, e => e.Level == LogLevel.Error && e.Message.Contains("no browser"));

        Assert.False(App.QuitRequested);
        // Quit only raises a request that can be read afterwards, so the test process carries on.
        AppInfo.Quit();
        Assert.True(App.QuitRequested);
    }
}
