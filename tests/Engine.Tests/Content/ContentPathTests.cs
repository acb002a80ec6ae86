/*
 * Tries to reach files beyond the permitted folders through each kind of content path and expects
 * a refusal with a clear error. The constructor makes a second temporary folder beside the content
 * folder, and Escape and Up build the paths that lead to it. The catalogue, include and font tests
 * run once per way of escaping, while the video tests build sources of their own and collect
 * player events in _videoEvents. Some tests also load a permitted path, to show that the check
 * does not refuse too much.
 */
namespace Roomlight.Engine.Tests.Content;

/// <summary>
/// Every path content names resolves against its folder, and one that leaves it is refused with an error: catalogue
/// files and includes, font face files, video sources (which may also be files in the game's cache folder).
/// </summary>
public sealed class ContentPathTests : IDisposable
{
    private readonly ContentFixture _f = new();
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "roomlight-outside-" + Guid.NewGuid().ToString("N"));

    public ContentPathTests()
    {
        Directory.CreateDirectory(_outside);
        // These files really exist, so a refusal cannot be mistaken for a missing file.
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "not for the game");
        // The entry is well formed: if the include were read, "stolen" would turn up in the
        // catalogue.
        File.WriteAllText(Path.Combine(_outside, "extra.json"), """{ "stolen": { "kind": "text", "file": "note.txt" } }""");
    }

    public void Dispose()
    {
        // The font folder is static state and must not go on pointing into a deleted folder when
        // later tests run.
        FontLibrary.Directory = null;
        _f.Dispose();
        Directory.Delete(_outside, true);
    }

    /// <summary>The outside folder as the content folder reaches it by "..".</summary>
    private string Up(string name) => Path.GetRelativePath(_f.Root, Path.Combine(_outside, name)).Replace('\\', '/');

    public static TheoryData<string> Escapes => new() { "absolute", "up and out", "in and out again" };

    /// <summary>
    /// For secret.txt the three forms look like /tmp/outside/secret.txt, ../outside/secret.txt and
    /// sub/../../outside/secret.txt, with the folder names shortened. The last one first enters a
    /// folder, so checking only for leading dots would miss it.
    /// </summary>
    private string Escape(string how, string name) => how switch
    {
        "absolute" => Path.Combine(_outside, name),
        "up and out" => Up(name),
        _ => "sub/../" + Up(name),
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void ACatalogueFileOutsideTheContentFolderIsRefused(string how)
    {
        var path = Escape(how, "secret.txt");
        _f.Write("note.txt", "inside"u8.ToArray());
        // Written directly, as the fixture would list its own entries instead. The path of "note"
        // also contains ".." but stays inside, so it must be accepted.
        File.WriteAllText(Path.Combine(_f.Root, ContentPaths.CatalogFile),
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["secret"] = new { kind = "text", file = path },
                ["note"] = new { kind = "text", file = "sub/../note.txt" },
            }));

        var errors = ContentValidator.ValidateAll(_f.Root).Select(e => e.ToString()).ToList();

        // An absolute path has its own message, because it is refused for its form and not for
        // where it leads.
        var expected = how == "absolute"
            ? $"catalog.json: secret: file: \"{path}\" is an absolute path; content names files relative to the content folder"
            : $"catalog.json: secret: file: \"{path}\" leaves the content folder";
        Assert.Equal(new[] { expected }, errors);
        Assert.False(Assets.Catalog.TryGet("secret", out _));
        Assert.True(Assets.Catalog.TryGet("note", out var note));
        // The catalogue holds the resolved path: sub/../note.txt has become note.txt.
        Assert.Equal("note.txt", note.File);
        Assert.Equal("inside", _f.Load<TextAsset>("note").Text);
    }

    [Theory]
    [MemberData(nameof(Escapes))]
    public void AnIncludeOutsideTheContentFolderIsRefused(string how)
    {
        var path = Escape(how, "extra.json");
        File.WriteAllText(Path.Combine(_f.Root, ContentPaths.CatalogFile),
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object> { ["$include"] = new[] { path } }));

        var catalog = Catalog.Load(_f.Root);

        // The text stops after the quoted path because the reason that follows depends on how the
        // path escapes.
        Assert.StartsWith($"catalog.json: $include: [0]: \"{path}\" ", Assert.Single(catalog.Errors).ToString());
        Assert.Empty(catalog.Entries);
    }

    [Theory]
    [MemberData(nameof(Escapes))]
    public void AFontFaceFileOutsideTheFontFolderIsRefused(string how)
    {
        // Up measures from the content folder, but this path is read from its fonts subfolder. One
        // step up therefore ends inside the content folder, and it must still be refused because
        // the font folder is the limit.
        var path = Escape(how, "secret.txt");
        _f.Write("fonts/fontsets.json", System.Text.Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(new
        {
            faces = new[] { new { name = "Stolen", file = path } },
            sets = new { Default = new { English = new[] { "Stolen" } } },
        })));
        FontLibrary.Directory = Path.Combine(_f.Root, "fonts");

        Assert.Null(FontLibrary.FindFace("Stolen"));
        // The filter allows for other problems in the list, since the set below names a face that
        // was not loaded.
        var error = Assert.Single(FontLibrary.Problems, e => e.ObjectPath == "faces[0]");
        Assert.Equal("file", error.Field);
        Assert.EndsWith(how == "absolute" ? "relative to the font folder" : "leaves the font folder", error.Message);
    }

    // ---- video sources ----

    private readonly List<string> _videoEvents = new();

    /// <summary>
    /// Both handlers are attached before Prepare, so an event raised during that call is caught
    /// too. The two steps give the host time to finish preparing or to report the error.
    /// </summary>
    private VideoPlayer Video(string source)
    {
        var p = SceneObject.Create("Video").Add<VideoPlayer>();
        p.Path = source;
        p.TargetTexture = new RenderTarget(16, 16);
        p.Prepared += _ => _videoEvents.Add("prepared");
        p.Error += (_, m) => _videoEvents.Add("error: " + m);
        p.Prepare();
        _f.Host.Step(2);
        return p;
    }

    /// <summary>
    /// Makes a small frame sequence, f0.png and f1.png, that can stand as a video source.
    /// </summary>
    private static void Frames(string folder)
    {
        Directory.CreateDirectory(folder);
        for (var i = 0; i < 2; i++) File.WriteAllBytes(Path.Combine(folder, $"f{i}.png"), ContentFixture.Png(2, 2));
    }

    [Theory]
    [InlineData("file address")]
    [InlineData("absolute path")]
    [InlineData("up and out")]
    [InlineData("a description whose frames leave")]
    public void AVideoSourceOutsideTheGameFoldersIsRefused(string how)
    {
        var outsideFrames = Path.Combine(_outside, "frames");
        Frames(outsideFrames);
        // This description lies inside the content folder and is itself permitted; the folder it
        // names is not. The check must therefore also cover paths read from the description.
        _f.Write("clip.json", System.Text.Encoding.UTF8.GetBytes($$"""{ "frames": "{{Up("frames")}}" }"""));
        var source = how switch
        {
            "file address" => new Uri(outsideFrames).AbsoluteUri,
            "absolute path" => outsideFrames,
            "up and out" => Up("frames"),
            _ => "clip.json",
        };

        var p = Video(source);

        Assert.False(p.IsPrepared);
        // Exactly one event is allowed, so neither a "prepared" nor a repeated error may come with
        // it.
        var e = Assert.Single(_videoEvents);
        Assert.StartsWith("error: Video: video " + source, e);
        Assert.Contains(_f.LoggedErrors, l => l.Contains("video " + source));
    }

    [Theory]
    [InlineData("a content path")]
    [InlineData("a content key")]
    [InlineData("a file in the cache folder")]
    public void AVideoFromContentOrTheCacheFolderPlays(string how)
    {
        Frames(Path.Combine(_f.Root, "video"));
        _f.List("promo", "text", "video/f0.png");
        // The cache folder is where an absolute path is accepted, in contrast to the refused
        // absolute path above.
        Frames(Path.Combine(AppInfo.CachePath, "promo"));
        var source = how switch
        {
            "a content path" => "video",
            "a content key" => "promo",
            _ => Path.Combine(AppInfo.CachePath, "promo"),
        };

        var p = Video(source);

        Assert.Equal(new[] { "prepared" }, _videoEvents);
        Assert.True(p.IsPrepared);
        Assert.Empty(_f.LoggedErrors);
    }
}
