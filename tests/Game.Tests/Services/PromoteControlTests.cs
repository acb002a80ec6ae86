/*
 * Runs PromoteControl against a real loopback HTTP server and a headless engine, covering the
 * signed list request, its cache and expiry, retries, store links, pictures and video downloads.
 * CheckLocalData starts the work: it takes the cached list if that is alive and readable, and
 * otherwise sends a request whose reply arrives while the host is stepped. Two kinds of time are
 * in play: StepSeconds moves game time for the retry delays, while StepUntil and StepAWhile wait
 * in real time for the sockets. Restart saves the preferences and begins a new run on the same
 * folder, so what a later run finds there is what was really stored.
 */
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Roomlight.Game.Tests.Services;

/// <summary>
/// The promotion's configuration against the loopback stand-in server, run by the shipped content: a later start
/// is a new engine run on the same data folder, as a restarted game would be.
/// </summary>
public sealed class PromoteControlTests : IDisposable
{
    /// <summary>
    /// Given to both the server and the game's setting, so the two signatures agree. Tests also
    /// search the log and the request for it.
    /// </summary>
    private const string Secret = "Q4r1P7o2F3v1Z7n9";
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// A folder of its own for each test instance, so no cache or preference passes from one test
    /// to another.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "roomlight-promote-" + Guid.NewGuid().ToString("N"));
    private readonly StandInConfigServer _server;
    /// <summary>
    /// Locked wherever it is touched, because entries may be added from a thread other than the one
    /// reading them.
    /// </summary>
    private readonly List<LogEntry> _logs = new();
    private readonly List<string> _opened = new();
    private IDisposable? _sink;

    public PromoteControlTests()
    {
        // The server reads the same wall clock as the game, so advancing it moves both and the
        // timestamps in requests stay believable to the server.
        var clock = _host.WallClock;
        _server = new StandInConfigServer(Secret, ContentPaths.Root, () => clock.UtcNow);
        // Comes after the server is built, because it writes the server's address into the
        // settings.
        BeginRun();
    }

    public void Dispose()
    {
        _sink?.Dispose();
        GameSession.Begin();
        _host.Dispose();
        _server.Dispose();
        // A file still held open raises an IOException; it is swallowed so that tidying up cannot
        // fail a test that passed.
        try { if (Directory.Exists(_data)) Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>A start of the game: a fresh engine run and session on the same data folder and clock.</summary>
    private void BeginRun()
    {
        _sink?.Dispose();
        // The run is renewed first and everything below is set again on the new one. Whatever a
        // test changes, such as the language or a setting, must therefore be changed after
        // BeginRun and is back to these values after a Restart.
        EngineContext.Renew();
        Log.ConsoleEnabled = false;
        Clock.Source = _host.WallClock;
        PointerDevice.Source = _host.Pointer;
        Screen.SetSize(540, 960);
        GameStartup.Begin();
        // The same folder in each run: this is what lets preferences and downloaded files outlive
        // a Restart.
        AppInfo.PersistentDataPath = _data;
        AppInfo.OverrideLanguage = SystemLanguage.English;
        ServiceSettings.Set(PromoteControl.ConfigAddressSetting, _server.Address.ToString());
        ServiceSettings.Set(PromoteControl.SecretSetting, Secret);
        // Tests never reach a browser: the engine's opener is swapped for a list.
        typeof(AppInfo).GetProperty("UrlLauncher", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, (Action<string>)_opened.Add);
        // Cleared just before the new sink is added, so _logs holds only what this run logs after
        // its set-up. Assertions that expect a single line depend on that.
        lock (_logs) _logs.Clear();
        _sink = Log.AddSink(e => { lock (_logs) _logs.Add(e); });
    }

    private void Restart()
    {
        // Written out before the renewal, as the next run has just the data folder to read from.
        // The server's request list and _opened are not reset, so their counts run on across
        // restarts.
        Preferences.Save();
        BeginRun();
    }

    private List<string> At(LogLevel level)
    {
        // ToList runs inside the lock; a lazy query would be enumerated after it was released,
        // while entries may still be arriving.
        lock (_logs) return _logs.Where(l => l.Level == level).Select(l => l.Message).ToList();
    }

    private string AllLogs()
    {
        lock (_logs) return string.Join("\n", _logs.Select(l => l.Message));
    }

    /// <summary>
    /// Checks the condition before stepping, so one that already holds costs no frame. The
    /// ten-second limit is real time, because replies come over a socket and do not follow the game
    /// clock. The short sleep leaves the server time to answer, and the timeout message carries the
    /// log to show what happened instead.
    /// </summary>
    private void StepUntil(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"Timed out waiting for {what}; log:\n{AllLogs()}");
            _host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps for a while of real time, for what must not happen.</summary>
    private void StepAWhile(int ms = 300)
    {
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < until)
        {
            _host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Relies on Subscribe calling back at once with the current value; if it did not, the result
    /// would be false.
    /// </summary>
    private bool Finished()
    {
        var done = false;
        PromoteControl.OnInitFinish.Subscribe(v => done = v);
        return done;
    }

    /// <summary>
    /// The list stays null until a readable one has been taken in, so a non-null list marks the end
    /// of the fetch.
    /// </summary>
    private void StartAndWaitForList()
    {
        PromoteControl.CheckLocalData();
        StepUntil(() => PromoteControl.CurrentDataList != null, "the list");
    }

    /// <summary>
    /// Cuts each pair at its first '=' only, so a value may contain more of them. A repeated name
    /// would throw in ToDictionary, and with nothing removed the keys come out in the order of the
    /// query.
    /// </summary>
    private static Dictionary<string, string> QueryOf(string target) =>
        target[(target.IndexOf('?') + 1)..].Split('&').Select(p => p.Split('=', 2))
            .ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));

    [Fact]
    public void TheRequestSignsTheRawLinesAndEscapesTheValuesInTheQuery()
    {
        const string t = "1767268800";
        (string, string)[] example = [("app_id", "com.example.game"), ("app_version", "1.0"), ("lang", "English"), ("platform", "android"), ("timestamp", t)];
        // One "name:value" per line, joined by a line feed with none at the end; a trailing one
        // would change the signature.
        const string lines = "app_id:com.example.game\napp_version:1.0\nlang:English\nplatform:android\ntimestamp:" + t;
        Assert.Equal(lines, PromoteControl.SignedText(example));
        // Worked out here with the platform's own HMAC rather than PromoteControl.Signature, so an
        // error in the latter cannot confirm itself.
        var sign = Convert.ToHexStringLower(HMACSHA256.HashData("0123456789abcdef"u8, Encoding.UTF8.GetBytes(lines)));
        Assert.Equal($"app_id=com.example.game&app_version=1.0&lang=English&platform=android&timestamp={t}&sign={sign}",
            PromoteControl.Query(example, "0123456789abcdef"));
        // SHA-256 gives 32 bytes, hence 64 lower-case hex digits.
        Assert.Matches("^[0-9a-f]{64}$", PromoteControl.Signature(lines, "0123456789abcdef"));

        // A value with the query's own characters goes out escaped, and the signature covers it as it is.
        (string, string)[] awkward = [("app_id", "a&b=c:d e"), ("app_version", "1.0"), ("lang", "English"), ("platform", "android"), ("timestamp", t)];
        var query = PromoteControl.Query(awkward, "k");
        // The space must become %20 and not '+', which Uri.UnescapeDataString would leave as a
        // plus sign.
        Assert.StartsWith("app_id=a%26b%3Dc%3Ad%20e&app_version=1.0&", query);
        var signed = "app_id:a&b=c:d e\napp_version:1.0\nlang:English\nplatform:android\ntimestamp:" + t;
        Assert.EndsWith("&sign=" + PromoteControl.Signature(signed, "k"), query);
    }

    [Fact]
    public void TheServerTakesTheSignedRequestAndTheSecretGoesNowhere()
    {
        StartAndWaitForList();
        // Filtered by path because the server's list also holds requests for files, such as the
        // video fetched once the list is in.
        var target = Assert.Single(_server.Requests, r => r.StartsWith(PromoteControl.ConfigPath, StringComparison.Ordinal));
        // Order matters here: the signature follows the fields it covers.
        Assert.Equal(["app_id", "app_version", "lang", "platform", "timestamp", "sign"], QueryOf(target).Keys);
        var q = QueryOf(target);
        Assert.Equal(AppInfo.AppId, q["app_id"]);
        Assert.Equal("English", q["lang"]);
        Assert.Equal("android", q["platform"]);
        // The clock may have moved on while the reply was awaited, so the timestamp may lie up to
        // five seconds back but never ahead.
        Assert.InRange(long.Parse(q["timestamp"], CultureInfo.InvariantCulture), Clock.UnixSeconds - 5, Clock.UnixSeconds);
        Assert.Equal(["com.roomlight.tidewatch", "com.roomlight.clockworkgarden", "com.roomlight.paperharbour"],
            PromoteControl.CurrentDataList!.Select(a => a.app_id));
        Assert.Equal("Tidewatch", PromoteControl.CurrentDataList![0].lang.list["title"]);
        Assert.True(Finished());
        Assert.DoesNotContain(Secret, target);
        Assert.DoesNotContain(Secret, AllLogs());
    }

    [Fact]
    public void TheListComesInTheDevicesLanguage()
    {
        // Set after the constructor has begun the run, which puts English in place, and before the
        // request that carries it.
        AppInfo.OverrideLanguage = SystemLanguage.Japanese;
        StartAndWaitForList();
        // The first request is the one for the list, since no file address is known before it.
        Assert.Equal("Japanese", QueryOf(_server.Requests[0])["lang"]);
        Assert.Equal("タイドウォッチ", PromoteControl.CurrentDataList![0].lang.list["title"]);
    }

    /// <summary>
    /// 600000 s is nearly seven days and is cut to MaxExtime; 3600 s is below the limit and kept as
    /// it is.
    /// </summary>
    [Theory]
    [InlineData(600000, PromoteControl.MaxExtime)]
    [InlineData(3600, 3600)]
    public void TheServersExpiryIsKeptAtMostThreeDays(int extime, int kept)
    {
        _server.Extime = extime;
        var before = Clock.UnixSeconds;
        StartAndWaitForList();
        var expiry = long.Parse(Preferences.GetString(PromoteControl.ExpiryKey), CultureInfo.InvariantCulture);
        // The moment of the fetch is not known exactly, so the stored expiry must lie between the
        // clock before it and the clock now, each plus the kept time.
        Assert.InRange(expiry, before + kept, Clock.UnixSeconds + kept);
    }

    [Fact]
    public void WhileTheCacheLivesLaterStartsAskNothingAndExpiredOrUnreadableCachesAreFetched()
    {
        StartAndWaitForList();
        Assert.Equal(1, _server.ConfigRequestCount);

        // A day later the cache lives: the list is there at once, with no request.
        _host.WallClock.Advance(TimeSpan.FromDays(1));
        Restart();
        PromoteControl.CheckLocalData();
        // No frame has been stepped since CheckLocalData, so a living cache has to be taken within
        // the call itself.
        Assert.True(Finished());
        Assert.Equal(3, PromoteControl.CurrentDataList!.Count);
        // Leaves real time for an unwanted request to reach the server before the count is
        // compared.
        StepAWhile();
        Assert.Equal(1, _server.ConfigRequestCount);

        // An unreadable cache is fetched although its expiry lies ahead.
        Preferences.SetString(PromoteControl.CacheKey, "[{\"app_id\":");
        // Restart also saves the cut-off JSON written just above, so the new run finds it in place
        // of the list.
        Restart();
        PromoteControl.CheckLocalData();
        Assert.False(Finished());
        StepUntil(() => PromoteControl.CurrentDataList != null, "the list fetched again");
        Assert.Equal(2, _server.ConfigRequestCount);

        // Past its expiry the list is fetched.
        _host.WallClock.Advance(TimeSpan.FromDays(2));
        // The second fetch set a new expiry counted from day one, so two more days must outlast
        // it. With the one-day step above, this works only while the server's default Extime lies
        // between one and two days.
        Restart();
        StartAndWaitForList();
        Assert.Equal(3, _server.ConfigRequestCount);
    }

    [Fact]
    public void ARefusedRequestEndsTheAttemptsForTheRun()
    {
        // Only the game gets the wrong secret; the server keeps its own, so the signatures differ
        // and the reply is 401.
        ServiceSettings.Set(PromoteControl.SecretSetting, "WrongSecret12345");
        PromoteControl.CheckLocalData();
        StepUntil(() => At(LogLevel.Warn).Any(w => w.Contains("code 401")), "the refusal");
        Assert.Contains(At(LogLevel.Warn), w => w.Contains(_server.Address.Authority));
        // Two whole retry delays of game time, then some real time, so that a retry, if one were
        // made, would show up in the count.
        _host.StepSeconds(PromoteControl.RetrySeconds * 2);
        StepAWhile();
        Assert.Equal(1, _server.ConfigRequestCount);
        Assert.Null(PromoteControl.CurrentDataList);
        Assert.False(Finished());
        // No expiry is stored for a refused request, so nothing makes a later start believe it has
        // a living cache.
        Assert.False(Preferences.HasKey(PromoteControl.ExpiryKey));
        Assert.DoesNotContain("WrongSecret12345", AllLogs());
    }

    /// <summary>
    /// Each row holds the failure to set up, the level it is logged at and a piece of the message.
    /// The "1 s" in the slow row matches the timeout which the test sets.
    /// </summary>
    public static TheoryData<string, LogLevel, string> Failures => new()
    {
        { "refused", LogLevel.Warn, "no connection" },
        { "slow", LogLevel.Warn, "no whole reply within 1 s" },
        { "unreadable", LogLevel.Error, "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedReplyIsTriedAgainAfterTwoMinutesUntilOneCanBeRead(string failure, LogLevel level, string logged)
    {
        switch (failure)
        {
            case "refused": _server.Refuse(); break;
            case "slow":
                ServiceSettings.Set(WebRequest.TimeoutSetting, "1");
                // Three seconds against a one-second timeout, so the game gives up well before the
                // reply.
                _server.DelayMs = 3000;
                break;
            default: _server.UnreadableReply = true; break;
        }
        PromoteControl.CheckLocalData();
        StepUntil(() => At(level).Any(m => m.Contains(logged)), "the failure logged");
        var message = Assert.Single(At(level), m => m.Contains(logged));
        Assert.Contains($"127.0.0.1:{_server.Port}", message);
        // The message may name host and port but not the query, which carries the signature and
        // the timestamp.
        Assert.DoesNotContain("sign=", message);
        Assert.DoesNotContain("timestamp", message);

        // Nothing is asked again before two minutes have passed.
        var tries = _server.ConfigRequestCount;
        // Stops ten seconds short of the retry. The fifteen seconds further down bring the total
        // to RetrySeconds + 5, just past it.
        _host.StepSeconds(PromoteControl.RetrySeconds - 10);
        StepAWhile(100);
        Assert.Equal(tries, _server.ConfigRequestCount);

        // Still failing at the next try: the retry goes on without a second line.
        _host.StepSeconds(15);
        // The slow case has to wait out its one-second timeout in real time before the second
        // attempt counts as failed.
        StepAWhile(failure == "slow" ? 1600 : 300);
        _host.StepSeconds(1);
        // A refused connection never becomes a request on the server, so its count can say nothing
        // about that case.
        if (failure != "refused") Assert.Equal(tries + 1, _server.ConfigRequestCount);
        // Still one line after two failed attempts: a repeated failure is not logged again.
        Assert.Single(At(level), m => m.Contains(logged));
        Assert.Null(PromoteControl.CurrentDataList);

        // Served again, the list comes with the try after.
        _server.Accept();
        _server.DelayMs = 0;
        _server.UnreadableReply = false;
        // A server that works again is not noticed by itself; the list stays null until the next
        // retry is due.
        StepAWhile();
        Assert.Null(PromoteControl.CurrentDataList);
        _host.StepSeconds(PromoteControl.RetrySeconds);
        StepUntil(() => PromoteControl.CurrentDataList != null, "the list on a later try");
        Assert.True(Finished());
    }

    [Fact]
    public void AFollowedStoreLinkStaysFollowedAcrossRunsAndItsAppShowsLast()
    {
        StartAndWaitForList();
        var first = PromoteControl.CurrentDataList![0];
        Assert.False(first.Clicked);
        // Opens the link and records the click under the app's ClickedKey, which Restart then
        // saves with the other preferences.
        first.ToShop();
        Assert.True(first.Clicked);
        Assert.Equal(new Uri(_server.Address, "store/com.roomlight.tidewatch").ToString(), Assert.Single(_opened));

        Restart();
        PromoteControl.CheckLocalData();
        var list = PromoteControl.CurrentDataList!;
        // The list itself keeps the server's order; only DisplayOrder moves the clicked first app
        // to the end, and the other two stay in sequence.
        Assert.Equal([true, false, false], list.Select(a => a.Clicked));
        Assert.Equal(["com.roomlight.clockworkgarden", "com.roomlight.paperharbour", "com.roomlight.tidewatch"],
            PromoteControl.DisplayOrder(list).Select(a => a.app_id));
    }

    /// <summary>
    /// None of these is an http or https address. The intent link has the shape of one, with a host
    /// and a path, so it is the scheme that must decide.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("intent://store/details")]
    [InlineData("")]
    public void AStoreLinkThatIsNoWebAddressIsNotOpened(string url)
    {
        var app = new PromoteControl.PromoteData { app_id = "com.example.odd", download = new PromoteControl.DownloadData { url = url } };
        app.ToShop();
        Assert.Empty(_opened);
        // A link that was not opened must not count as followed, neither in memory nor in the
        // preferences, or the app would be moved to the end for nothing.
        Assert.False(app.Clicked);
        Assert.False(Preferences.HasKey(app.ClickedKey));
        Assert.Contains(At(LogLevel.Warn), w => w.Contains("\"com.example.odd\""));
    }

    [Fact]
    public void AppsWithAMissingFieldOrARefusedAddressAreSkippedByName()
    {
        // Builds one app's JSON, good by default, so that each caller spoils a single argument.
        // With three dollar signs only triple braces are filled in, and the JSON's own braces stay
        // literal. The resource address also serves as the cover, so a bad one spoils both fields.
        static string App(string id, string icon = "https://pics.example/i.png", string download = "https://store.example/a",
            int type = 0, string resource = "https://pics.example/c.png", string texts = "{\"title\":\"T\",\"content\":\"C\"}") =>
            $$$"""{"app_id":"{{{id}}}","app_name":"N","app_icon":"{{{icon}}}","app_cover":"{{{resource}}}","download":{"version":"1","url":"{{{download}}}"},"resource":{"type":{{{type}}},"url":"{{{resource}}}"},"lang":{"type":"English","list":{{{texts}}}}}""";
        var list = string.Join(",",
            App("good"),
            App("file-icon", icon: "file:///home/player/.ssh/id_rsa"),
            App("ftp-store", download: "ftp://store.example/a"),
            App("local-video", type: 1, resource: "../../prefs.json"),
            App("no-title", texts: "{\"content\":\"C\"}"),
            """{"app_name":"nameless"}""",
            App("also-good", type: 1, resource: "https://videos.example/v.mp4"));
        // The list is put straight into the cache with an expiry 600 s ahead, so CheckLocalData
        // reads it in the call and the server plays no part.
        Preferences.SetString(PromoteControl.CacheKey, "[" + list + "]");
        Preferences.SetString(PromoteControl.ExpiryKey, (Clock.UnixSeconds + 600).ToString(CultureInfo.InvariantCulture));

        PromoteControl.CheckLocalData();

        Assert.Equal(["good", "also-good"], PromoteControl.CurrentDataList!.Select(a => a.app_id));
        var warnings = At(LogLevel.Warn);
        // The entry without an app_id cannot be named, so its zero-based place in the list stands
        // in: good is 0 and nameless is 5.
        foreach (var skipped in new[] { "\"file-icon\"", "\"ftp-store\"", "\"local-video\"", "\"no-title\"", "#5" })
            Assert.Contains(warnings, w => w.Contains("skipped") && w.Contains(skipped));
        // The refused icon address must not be repeated in the warning.
        Assert.DoesNotContain("id_rsa", AllLogs());
    }

    [Fact]
    public void AVideoIsDownloadedOnceIntoTheCacheFolder()
    {
        StartAndWaitForList();
        var video = PromoteControl.CurrentDataList!.Single(a => !a.IsImage());
        StepUntil(() => video.VideoReady, "the video");
        // The file name is a hash of the address, so the next run finds the file again from the
        // list alone.
        Assert.Equal(Path.Combine(AppInfo.CachePath, video.resource.url.StableStringHash().ToString(CultureInfo.InvariantCulture) + ".mp4"),
            video.VideoSavePath);
        // The server answers the video address with this picture's bytes; only an exact copy is
        // checked, not whether it plays.
        Assert.Equal(File.ReadAllBytes(Path.Combine(ContentPaths.Root, "art/comic/cell2.png")), File.ReadAllBytes(video.VideoSavePath));
        Assert.All(PromoteControl.CurrentDataList!.Where(a => a.IsImage()), a => Assert.False(a.VideoReady));

        Restart();
        PromoteControl.CheckLocalData();
        // Ready without a single step, so the file on disk is enough. The one /video request
        // counted below covers both runs.
        Assert.True(PromoteControl.CurrentDataList!.Single(a => !a.IsImage()).VideoReady);
        StepAWhile();
        Assert.Single(_server.Requests, r => r.EndsWith("/video", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three ways to spoil the reply: fewer bytes than promised, a declared length over the limit,
    /// and a body that runs over it.
    /// </summary>
    public static TheoryData<string> BadVideos => new() { "cut", "declared too long", "longer than allowed" };

    [Theory]
    [MemberData(nameof(BadVideos))]
    public void AVideoCutShortOrTooLongIsNeverReadyAndLeavesNoFile(string how)
    {
        switch (how)
        {
            case "cut": _server.CutFiles = true; break;
            // One byte over is enough to be refused on the declared length.
            case "declared too long": _server.DeclaredFileLength = PromoteControl.MaxVideoBytes + 1; break;
            // The extra bytes alone equal the limit, so together with the file's own they exceed
            // it.
            default: _server.ExtraFileBytes = PromoteControl.MaxVideoBytes; break;
        }
        StartAndWaitForList();
        var video = PromoteControl.CurrentDataList!.Single(a => !a.IsImage());
        StepUntil(() => At(LogLevel.Warn).Any(w => w.StartsWith("Web request to", StringComparison.Ordinal)), "the download's end");
        // Steps on after the failure is logged, so that a video marked ready late would still be
        // caught.
        StepAWhile();
        Assert.False(video.VideoReady);
        Assert.False(File.Exists(video.VideoSavePath));
        // Partial files are looked for as well as the finished one. The folder may not exist, and
        // GetFiles would throw on that.
        if (Directory.Exists(AppInfo.CachePath)) Assert.Empty(Directory.GetFiles(AppInfo.CachePath, "*" + WebRequest.PartialSuffix));

        // The next start tries again and, served whole, the video is ready.
        _server.CutFiles = false;
        _server.DeclaredFileLength = null;
        _server.ExtraFileBytes = 0;
        // The list now comes from the cache, but no video file was kept, so the download starts
        // afresh.
        Restart();
        PromoteControl.CheckLocalData();
        var again = PromoteControl.CurrentDataList!.Single(a => !a.IsImage());
        StepUntil(() => again.VideoReady, "the video served whole");
    }

    [Fact]
    public void ACardsIconAndCoverComeThroughThePictureCacheAndAVideoAppShowsItsCoverUntilReady()
    {
        // Cutting the video keeps it from being ready, which is the state in which its app must
        // show the cover.
        _server.CutFiles = true;
        StartAndWaitForList();
        var picture = PromoteControl.CurrentDataList![0];
        var video = PromoteControl.CurrentDataList![1];
        StepUntil(() => At(LogLevel.Warn).Any(w => w.Contains("cut short")), "the video cut short");
        // Turned off only after the cut has been logged; any earlier and the video might arrive
        // whole and be ready.
        _server.CutFiles = false;
        Assert.False(video.VideoReady);

        var icon = SceneObject.CreateUi("Icon").Add<Image>();
        var cover = SceneObject.CreateUi("Cover").Add<Image>();
        var videoCover = SceneObject.CreateUi("VideoCover").Add<Image>();
        picture.ApplyIconToImage(icon);
        picture.ApplyContentToImage(cover);
        video.ApplyContentToImage(videoCover);
        // The Apply calls do not wait for the pictures; the sprites are filled in during later
        // steps.
        StepUntil(() => icon.Sprite != null && cover.Sprite != null && videoCover.Sprite != null, "the pictures");
        // Icon and cover differ in size, so a mix-up of the two addresses would fail here.
        Assert.Equal((160, 160), (icon.Sprite!.Texture.Width, icon.Sprite.Texture.Height));
        Assert.Equal((240, 150), (cover.Sprite!.Texture.Width, cover.Sprite.Texture.Height));
        Assert.True(File.Exists(ImageLoader.CacheFileFor(picture.app_icon)));

        var title = SceneObject.CreateUi("Title").Add<Text>();
        var desc = SceneObject.CreateUi("Desc").Add<Text>();
        picture.ApplyContentToText(title, desc);
        Assert.Equal(("Tidewatch", "Keep the lighthouse lit through seven stormy nights."), (title.Value, desc.Value));
    }

    [Fact]
    public void AnUnfinishedDownloadOfAnEarlierRunIsDeletedAtStart()
    {
        // Leftovers are placed in both the video and the picture folder, because both are cleared.
        // A finished file sits beside them to show that only names ending in .part go.
        Directory.CreateDirectory(AppInfo.CachePath);
        var leftover = Path.Combine(AppInfo.CachePath, "123.mp4.0f0e.part");
        var kept = Path.Combine(AppInfo.CachePath, "456.mp4");
        Directory.CreateDirectory(ImageLoader.CacheFolder);
        var picture = Path.Combine(ImageLoader.CacheFolder, "ab12.png.99ff.part");
        File.WriteAllText(leftover, "half");
        File.WriteAllText(picture, "half");
        File.WriteAllText(kept, "whole");
        PromoteControl.CheckLocalData();
        // Checked without a step: the deletion happens inside CheckLocalData.
        Assert.False(File.Exists(leftover));
        Assert.False(File.Exists(picture));
        Assert.True(File.Exists(kept));
    }

    /// <summary>
    /// An address with another scheme or none at all is an error, while an empty one is just a
    /// warning. An empty secret is an error, since no request could be signed.
    /// </summary>
    [Theory]
    [InlineData(PromoteControl.ConfigAddressSetting, "ftp://private-host.example/", LogLevel.Error)]
    [InlineData(PromoteControl.ConfigAddressSetting, "private-host.example", LogLevel.Error)]
    [InlineData(PromoteControl.ConfigAddressSetting, "", LogLevel.Warn)]
    [InlineData(PromoteControl.SecretSetting, "", LogLevel.Error)]
    public void ABadAddressOrAMissingSecretNamesItsSettingAndTurnsPromotionOff(string setting, string value, LogLevel level)
    {
        ServiceSettings.Set(setting, value);
        PromoteControl.CheckLocalData();
        // Asking directly must be refused as well, and without a second line in the log: the
        // single entry below covers both calls.
        PromoteControl.GetConfig();
        StepAWhile();
        // One second past the retry delay, to show that no retry was planned.
        _host.StepSeconds(PromoteControl.RetrySeconds + 1);
        Assert.Empty(_server.Requests);
        Assert.False(Finished());
        var line = Assert.Single(At(level));
        Assert.Contains($"\"{setting}\"", line);
        // The message names the setting but not the bad value. An empty value leaves nothing to
        // search for.
        if (value.Length > 0) Assert.DoesNotContain("private-host", AllLogs());
        Assert.DoesNotContain(Secret, AllLogs());
    }
}
