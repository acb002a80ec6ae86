/*
 * Exercises video playback from frame folders, JSON descriptions and files with no readable
 * frames, which play as placeholders. Player builds a component that draws into a render target
 * and logs its callbacks as name@frame strings, so tests can check both order and timing.
 * ShownFrame tells which picture is on screen from the target's first draw command. Play and
 * Prepare only request work when nothing is prepared yet, so the host must be stepped before
 * results appear. Simulated time runs at 60 frames a second.
 */
namespace Roomlight.Engine.Tests.Effects;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    // Videos play from content or from the game's cache folder, where downloaded ones go.
    private readonly string _dir = Path.Combine(AppInfo.CachePath, "roomlight-video-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _events = new();

    public void Dispose()
    {
        _host.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>A folder of frames named out of order on purpose: playback goes by name.</summary>
    private string Frames(string name, int count)
    {
        var folder = Path.Combine(_dir, name);
        // Counts down so that files are created in the reverse of name order; a player going by
        // creation order would show the last frame first.
        for (var i = count - 1; i >= 0; i--)
        {
            // The cast wraps from the seventh index on (7 * 40 = 280 becomes 24), which does no
            // harm because tests tell frames apart by file name.
            var c = new Color32((byte)(i * 40), 0, 0, 255);
            PngFixtures.WriteTemp(PngFixtures.Rgba(new[,] { { c, c } }), folder, $"frame{i:00}.png");
        }
        return folder;
    }

    /// <summary>
    /// Handlers are attached before the player is asked for anything, so the first event is caught
    /// too. The error text is dropped; only its frame is kept.
    /// </summary>
    private VideoPlayer Player(string? path, bool loop = false)
    {
        var p = SceneObject.Create("Video").Add<VideoPlayer>();
        p.Path = path;
        p.Loop = loop;
        p.TargetTexture = new RenderTarget(64, 36);
        p.Prepared += _ => _events.Add($"prepared@{Time.FrameCount}");
        p.Started += _ => _events.Add($"started@{Time.FrameCount}");
        p.LoopPointReached += _ => _events.Add($"loop@{Time.FrameCount}");
        p.Error += (_, m) => _events.Add($"error@{Time.FrameCount}");
        return p;
    }

    /// <summary>
    /// Needs at least one draw command whose texture comes from a file, so call it only once a clip
    /// is prepared; before that it throws.
    /// </summary>
    private static string ShownFrame(VideoPlayer p) => Path.GetFileName(p.TargetTexture!.Content.Commands[0].Texture!.FilePath!);

    [Fact]
    public void AFrameSequencePreparesStartsAndReachesItsEndInOrder()
    {
        // 6 frames at 12 per second: half a second, i.e. 30 frames of the loop.
        var p = Player(Frames("clip", 6));
        _host.Step();
        // The frame of the request is the base for later checks: nothing is raised inside Play,
        // and both events come one frame on, prepared first.
        var asked = Time.FrameCount;
        p.Play();
        Assert.False(p.IsPrepared);
        Assert.Empty(_events);

        _host.Step();
        Assert.Equal(new[] { $"prepared@{asked + 1}", $"started@{asked + 1}" }, _events);
        Assert.True(p.IsPrepared && p.IsPlaying && !p.IsPlaceholder);
        // The length is frames over rate: 6 / 12 = 0.5 s.
        Assert.Equal((6, 0.5), (p.FrameCount, p.Length));
        Assert.Equal("frame00.png", ShownFrame(p));

        // 0.26 s at 12 frames a second is 3.12, so the fourth picture shows.
        _host.StepSeconds(0.26);
        Assert.Equal("frame03.png", ShownFrame(p));
        _host.StepUntil(() => !p.IsPlaying, 60);

        Assert.Equal(3, _events.Count);
        Assert.StartsWith("loop@", _events[2]);
        Assert.Equal("frame05.png", ShownFrame(p)); // holds the last frame
        // Cutting the first five characters, loop@, leaves the frame number. Half a second is 30
        // frames, with one either way for rounding.
        Assert.InRange(long.Parse(_events[2][5..]) - (asked + 1), 29, 31);

        // Playing again starts over.
        p.Play();
        // The clip is still prepared, so this time Started is raised inside Play; the picture
        // follows at the next step.
        Assert.Equal("started", _events[3].Split('@')[0]);
        _host.Step();
        Assert.Equal("frame00.png", ShownFrame(p));
    }

    [Fact]
    public void ALoopingClipReachesItsLoopPointEachTimeAndGoesOn()
    {
        var p = Player(Frames("loop", 3), loop: true); // a quarter second
        p.Play();
        _host.StepSeconds(1.1);
        // 1.1 s over a clip of 0.25 s passes the end four times, at 0.25, 0.5, 0.75 and 1 s.
        Assert.Equal(4, _events.FindAll(e => e.StartsWith("loop@")).Count);
        Assert.True(p.IsPlaying);
        Assert.InRange(p.Time, 0, 0.25);
    }

    [Fact]
    public void PauseHoldsTheFrameAndPlayGoesOnFromIt()
    {
        var p = Player(Frames("pause", 12)); // one second
        p.Play();
        _host.StepSeconds(0.5);
        p.Pause();
        var at = p.Time;
        // Waits longer than the half second left, so a clip that ran on while paused would reach
        // its end.
        _host.StepSeconds(1);
        Assert.False(p.IsPlaying);
        Assert.Equal(at, p.Time);
        Assert.DoesNotContain(_events, e => e.StartsWith("loop@"));
        p.Play();
        // Resuming counts as a start, so the event comes a second time.
        Assert.Equal(2, _events.FindAll(e => e.StartsWith("started@")).Count);
        // About 0.5 s played before the pause plus 0.6 s now passes the end at 1 s.
        _host.StepSeconds(0.6);
        Assert.Contains(_events, e => e.StartsWith("loop@"));
    }

    [Theory]
    [InlineData("missing file")]
    [InlineData("network address")]
    [InlineData("no source")]
    [InlineData("description with a missing frame")]
    public void AnUnreadableSourceRaisesErrorInTheNextFrame(string what)
    {
        Directory.CreateDirectory(_dir);
        var path = what switch
        {
            "missing file" => Path.Combine(_dir, "gone.mp4"),
            "network address" => null,
            "no source" => null,
            _ => Write("broken.json", """{ "fps": 10, "frames": ["a.png", "b.png"] }"""),
        };
        var p = Player(path);
        // Path stays null here, so Url alone names the source.
        if (what == "network address") p.Url = "https://example.invalid/promo.mp4";
        p.Prepare();
        var asked = Time.FrameCount;
        Assert.Empty(_events);

        // Steps beyond the one frame needed, so an error raised again in later frames would show
        // up as an extra entry.
        _host.Step(3);

        Assert.Equal(new[] { $"error@{asked + 1}" }, _events);
        Assert.False(p.IsPrepared);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void AFileThatIsNoSequencePlaysAsAPlaceholder()
    {
        // The file exists but holds no pictures, which leads to a placeholder and not to an error
        // as a missing file does.
        var p = Player(Write("promo.mp4", "not really a video"));
        var cover = new Texture("cover", null, 32, 32);
        p.Cover = cover;
        p.Play();
        _host.Step();

        Assert.Equal(new[] { "prepared", "started" }, _events.ConvertAll(e => e.Split('@')[0]));
        Assert.True(p.IsPlaceholder);
        Assert.Equal(3.0, p.Length);
        var content = p.TargetTexture!.Content;
        Assert.Same(cover, content.Commands[0].Texture);
        var firstUv = content.Vertices[0].Uv;

        _host.StepSeconds(1);
        Assert.NotEqual(firstUv, p.TargetTexture.Content.Vertices[0].Uv); // the cover moves
        // One of the placeholder's three seconds has passed, so about 120 frames remain and the
        // limit of 200 leaves room.
        _host.StepUntil(() => !p.IsPlaying, 200);
        Assert.Equal("loop", _events[^1].Split('@')[0]);
    }

    [Fact]
    public void APngFileServesAsItsOwnCover()
    {
        var c = new Color32(1, 2, 3, 255);
        var png = PngFixtures.WriteTemp(PngFixtures.Rgba(new[,] { { c } }), _dir, "poster.png");
        var p = Player(png);
        p.Prepare();
        _host.Step();
        // Preparing alone shows a picture but does not start playback.
        Assert.True(p.IsPlaceholder && p.IsPrepared && !p.IsPlaying);
        Assert.Equal(png, p.TargetTexture!.Content.Commands[0].Texture!.FilePath); // the first picture shows once prepared
    }

    [Fact]
    public void ADescriptionListsFramesAndSetsTheRate()
    {
        var folder = Frames("listed", 3);
        // Frame 2 is listed before frame 0 and frame 1 is left out, so listed order must win over
        // name order. The frame paths are relative to the description's own folder.
        Write("clip.json", $$"""{ "fps": 4, "frames": ["listed/frame02.png", "listed/frame00.png"] }""");
        var p = Player(Path.Combine(_dir, "clip.json"));
        p.Play();
        _host.Step();
        Assert.Equal((2, 0.5, 4f), (p.FrameCount, p.Length, p.FrameRate));
        Assert.Equal("frame02.png", ShownFrame(p));
        // At 4 frames a second each picture lasts 0.25 s, so 0.3 s reaches the second entry.
        _host.StepSeconds(0.3);
        Assert.Equal("frame00.png", ShownFrame(p));
        Assert.True(Directory.Exists(folder));
    }

    [Fact]
    public void ChangingTheSourceDropsThePreparedClip()
    {
        var p = Player(Frames("first", 2));
        p.Prepare();
        _host.Step();
        Assert.True(p.IsPrepared);
        p.Path = Frames("second", 4);
        // The old clip is dropped as soon as the path is set, and the new one needs its own
        // Prepare and step.
        Assert.False(p.IsPrepared);
        p.Prepare();
        _host.Step();
        Assert.Equal(4, p.FrameCount);
    }

    [Fact]
    public void TheClipSoundFollowsPlaybackAndTheAudioControls()
    {
        var device = new FakeAudioDevice();
        // The fake device must be in place before the player opens a voice, as the assertions read
        // its record of calls.
        AudioRuntime.UseDevice(device);
        var folder = Frames("sound", 6); // half a second
        // The track lies beside the frames in the same folder, and the player finds it there
        // without being told.
        File.WriteAllBytes(Path.Combine(folder, "track.wav"), new byte[44]);
        var p = Player(folder, loop: true);
        p.AudioToDirect();
        p.EnableTrack(0);
        p.Volume = 0.5f;
        p.Play();
        _host.Step();
        var voice = Assert.Single(device.LiveVoices).Key;
        Assert.True(device.IsPlaying(voice));
        Assert.Equal(0.5f, device.GetVolume(voice));

        // Muting and disabling the track each silence the voice without losing the volume, so 0.5
        // returns once both are undone.
        p.Mute = true;
        Assert.Equal(0f, device.GetVolume(voice));
        p.Mute = false;
        p.EnableTrack(0, false);
        Assert.Equal(0f, device.GetVolume(voice));
        p.EnableTrack(0);
        Assert.Equal(0.5f, device.GetVolume(voice));

        p.Pause();
        Assert.False(device.IsPlaying(voice));
        p.Play();
        Assert.Contains($"Resume {voice}", device.Calls);
        // Playing began with a start call of its own; clearing the record means the one found
        // below can only come from the loop point.
        device.Calls.Clear();
        // Longer than the whole half-second clip, so the loop point is passed wherever the pause
        // fell.
        _host.StepSeconds(0.6);
        Assert.Contains($"Play {voice}", device.Calls); // the loop point starts the sound over

        p.Owner.Destroy();
        // The voice is checked after a step, once the frame following the destruction has run.
        _host.Step();
        Assert.Empty(device.LiveVoices);
    }

    private string Write(string name, string text)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }
}
