namespace Roomlight.Engine.Tests.Net;

/// <summary>Web requests and the picture cache against the loopback stand-in server, serving the shipped content.</summary>
public sealed class WebRequestTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly StandInConfigServer _server = new("Z9y8X7w6V5u4T3s2", ContentPaths.Root);
    private readonly List<LogEntry> _logs = new();
    private readonly IDisposable _sink;
    private readonly string _folder;

    public WebRequestTests()
    {
        _sink = Log.AddSink(e => { lock (_logs) _logs.Add(e); });
        _folder = Path.Combine(AppInfo.PersistentDataPath, "downloads");
    }

    public void Dispose()
    {
        _sink.Dispose();
        _host.Dispose();
        _server.Dispose();
    }

    private string Url(string path) => new Uri(_server.Address, path).ToString();
    private string Icon => Url("files/0/icon");
    private static byte[] IconBytes => File.ReadAllBytes(Path.Combine(ContentPaths.Root, "art/avatars/caretaker.png"));

    private List<string> Warnings()
    {
        lock (_logs) return _logs.Where(l => l.Level == LogLevel.Warn).Select(l => l.Message).ToList();
    }

    private WebResult Wait(Action<Action<WebResult>> start)
    {
        WebResult? result = null;
        var thread = -1;
        start(r => { result = r; thread = Environment.CurrentManagedThreadId; });
        var until = DateTime.UtcNow.AddSeconds(10);
        while (result == null)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("no result");
            _host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        return result;
    }

    private string[] LeftInFolder() => Directory.Exists(_folder) ? Directory.GetFiles(_folder).Select(f => Path.GetFileName(f)).ToArray() : [];

    [Fact]
    public void AFileArrivesWholeOnTheMainThreadAfterTheFrameTakesItIn()
    {
        var path = Path.Combine(_folder, "icon.png");
        WebResult? early = null;
        WebRequest.GetFile(Icon, path, 1 << 20, r => early = r);
        Thread.Sleep(300);
        Assert.Null(early);
        var result = Wait(done => WebRequest.GetFile(Icon, path, 1 << 20, done));
        Assert.True(result.Ok, result.Failure);
        Assert.Equal(200, result.Status);
        Assert.Equal(IconBytes, File.ReadAllBytes(path));
        Assert.Equal(["icon.png"], LeftInFolder());
    }

    [Fact]
    public void ATextComesWithItsStatusAndAnErrorStatusIsNoFile()
    {
        var page = Wait(done => WebRequest.GetText(Url("store/com.example.app"), 4096, done));
        Assert.True(page.Ok);
        Assert.Contains("com.example.app", page.Text);
        var missing = Wait(done => WebRequest.GetText(Url("nothing"), 4096, done));
        Assert.True(missing.Ok);
        Assert.Equal(404, missing.Status);

        var file = Wait(done => WebRequest.GetFile(Url("nothing"), Path.Combine(_folder, "x.png"), 4096, done));
        Assert.False(file.Ok);
        Assert.Contains("404", file.Failure);
        Assert.Empty(LeftInFolder());
    }

    public static TheoryData<string, string> FileFailures => new()
    {
        { "cut", "cut short" },
        { "declared too long", "declares" },
        { "sends too much", "longer than" },
        { "slow", "no whole reply within 1 s" },
        { "refused", "no connection" },
    };

    [Theory]
    [MemberData(nameof(FileFailures))]
    public void AFailedDownloadLeavesTheOldFileAndNoPartOfTheNewOne(string how, string reason)
    {
        switch (how)
        {
            case "cut": _server.CutFiles = true; break;
            case "declared too long": _server.DeclaredFileLength = 1 << 20; break;
            case "sends too much": _server.ExtraFileBytes = 1 << 20; break;
            case "slow":
                ServiceSettings.Set(WebRequest.TimeoutSetting, "1");
                _server.DelayMs = 3000;
                break;
            default: _server.Refuse(); break;
        }
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "icon.png");
        File.WriteAllText(path, "the old one");
        var result = Wait(done => WebRequest.GetFile(Icon + "?token=private", path, 64 * 1024, done));
        Assert.False(result.Ok);
        Assert.Contains(reason, result.Failure);
        Assert.Equal("the old one", File.ReadAllText(path));
        Assert.Equal(["icon.png"], LeftInFolder());
        var warning = Assert.Single(Warnings());
        Assert.Equal($"Web request to 127.0.0.1:{_server.Port} failed: {result.Failure}", warning);
        Assert.DoesNotContain("private", warning);
    }

    [Fact]
    public void TheSameFailureIsLoggedOnce()
    {
        _server.Refuse();
        Wait(done => WebRequest.GetText(Url("a"), 4096, done));
        Wait(done => WebRequest.GetText(Url("b"), 4096, done));
        Assert.Single(Warnings());
    }

    [Fact]
    public void ATextLongerThanItsCapIsRefused()
    {
        var result = Wait(done => WebRequest.GetText(Url("store/com.example.app"), 16, done));
        Assert.False(result.Ok);
        Assert.Contains("more than the 16", result.Failure);
        Assert.Equal("", result.Text);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("/files/0/icon")]
    [InlineData("http://")]
    [InlineData("http://user:pass@127.0.0.1/x")]
    [InlineData("http://127.0.0.1/a b")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    public void OnlyAbsoluteWebAddressesAreAsked(string url)
    {
        var result = Wait(done => WebRequest.GetFile(url, Path.Combine(_folder, "x"), 4096, done));
        Assert.False(result.Ok);
        Assert.Empty(_server.Requests);
        Assert.Empty(LeftInFolder());
        if (url.Length > 0) Assert.DoesNotContain(url, string.Join("\n", Warnings()));
    }

    [Fact]
    public void UnfinishedDownloadsAreClearedAndWholeFilesKept()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "a.png.1234" + WebRequest.PartialSuffix), "half");
        File.WriteAllText(Path.Combine(_folder, "b.png"), "whole");
        WebRequest.DeletePartialFiles(_folder);
        Assert.Equal(["b.png"], LeftInFolder());
    }

    [Fact]
    public void AReplyThatArrivesAfterItsRunEndedReachesNothing()
    {
        _server.DelayMs = 300;
        var called = false;
        var path = Path.Combine(_folder, "late.png");
        WebRequest.GetFile(Icon, path, 1 << 20, _ => called = true);
        var data = AppInfo.PersistentDataPath;
        EngineContext.Renew();
        AppInfo.PersistentDataPath = data;
        var until = DateTime.UtcNow.AddMilliseconds(800);
        while (DateTime.UtcNow < until)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        Assert.False(called);
        Assert.Empty(LeftInFolder());
    }

    [Fact]
    public void APictureIsFetchedOnceAndThenReadFromItsCacheFile()
    {
        Texture? first = null;
        var image = SceneObject.CreateUi("Icon").Add<Image>();
        ImageLoader.LoadInto(image, Icon);
        ImageLoader.Load(Icon, t => first = t);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (first == null && DateTime.UtcNow < until)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        Assert.NotNull(first);
        Assert.Equal((160, 160), (first!.Width, first.Height));
        Assert.Same(first, image.Sprite?.Texture);
        Assert.Single(_server.Requests);
        var cached = ImageLoader.CacheFileFor(Icon);
        Assert.Matches("^[0-9a-f]{64}\\.png$", Path.GetFileName(cached));
        Assert.Equal(IconBytes, File.ReadAllBytes(cached));

        // A later run finds the file and asks nothing.
        var data = AppInfo.PersistentDataPath;
        EngineContext.Renew();
        AppInfo.PersistentDataPath = data;
        Texture? again = null;
        ImageLoader.Load(Icon, t => again = t);
        Assert.NotNull(again);
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void WhatIsNoPictureIsNotShownNorKept()
    {
        var page = Url("store/not-a-picture");
        var image = SceneObject.CreateUi("Icon").Add<Image>();
        var done = false;
        Texture? got = null;
        ImageLoader.LoadInto(image, page);
        ImageLoader.Load(page, t => { got = t; done = true; });
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done && DateTime.UtcNow < until)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        Assert.True(done);
        Assert.Null(got);
        Assert.Null(image.Sprite);
        Assert.False(File.Exists(ImageLoader.CacheFileFor(page)));
        Assert.Contains(Warnings(), w => w.Contains($"127.0.0.1:{_server.Port}") && w.Contains("not a PNG"));
    }
}
