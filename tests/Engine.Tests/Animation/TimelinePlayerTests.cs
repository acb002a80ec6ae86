/*
 * Plays timelines written as JSON on a headless engine and checks what has happened after a fixed
 * number of frames. A test creates its scene objects under the shared root, calls Player to load
 * the JSON and attach a player to that root, then plays and steps. Track paths are looked up from
 * the root, so the objects must carry the names used in the JSON. One second is 60 frames, so time
 * 0.5 falls on frame 30.
 */
namespace Roomlight.Engine.Tests.Animation;

public sealed class TimelinePlayerTests : IDisposable
{
    private readonly AnimFixture _f = new();
    private readonly SceneObject _root = SceneObject.Create("Stage");

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The key "tl" and the root's name "Stage" both reappear in the expected error text of the
    /// missing object test.
    /// </summary>
    private TimelinePlayer Player(string json)
    {
        var tl = _f.Asset<TimelineAsset>("tl", "timeline", json);
        var p = _root.Add<TimelinePlayer>();
        p.Timeline = tl;
        return p;
    }

    [Theory]
    // frames after the play, whether the object is shown
    [InlineData(0, false)]
    [InlineData(29, false)]
    [InlineData(30, true)]
    [InlineData(59, true)]
    [InlineData(60, false)]
    [InlineData(90, true)]
    [InlineData(120, true)]
    [InlineData(200, true)]
    public void ActivationFollowsTheIntervals(int frames, bool shown)
    {
        var glow = SceneObject.Create("Glow", SceneObject.Create("Gate", _root));
        // An interval includes its start and excludes its end: [0.5, 1] shows frames 30 to 59. The
        // one ending at the duration stays shown, because Hold keeps the last state, hence true at
        // 120 and 200.
        var p = Player("""
            { "duration": 2, "wrap": "Hold", "activation": [ { "path": "Gate/Glow", "intervals": [[0.5, 1], [1.5, 2]] } ] }
            """);

        p.Play();
        _f.Step(frames);

        Assert.Equal(shown, glow.ActiveSelf);
        Assert.True(p.IsPlaying);
    }

    [Theory]
    [InlineData("None", "start@0 a@30 b@30 end@60")]
    [InlineData("Loop", "start@0 a@30 b@30 end@60 start@60 a@90 b@90 end@120 start@120")]
    [InlineData("Hold", "start@0 a@30 b@30 end@60")]
    public void SignalsArriveAtTheirTimesInOrder(string wrap, string expected)
    {
        // The signals are listed out of time order but must arrive by time; a and b share 0.5 and
        // keep their listed order.
        var p = Player($$"""
            { "duration": 1, "wrap": "{{wrap}}",
              "signals": [ { "time": 1, "name": "end" }, { "time": 0.5, "name": "a" }, { "time": 0, "name": "start" }, { "time": 0.5, "name": "b" } ] }
            """);
        var got = new List<string>();
        long start = 0;
        // The lambda reads start when a signal arrives, so the value assigned just before Play is
        // the one subtracted. In a loop, frame 60 delivers end before the start of the next pass.
        p.Signals.Subscribe(n => got.Add($"{n}@{Time.FrameCount - start}"));

        start = Time.FrameCount;
        p.Play();
        _f.Step(130);

        Assert.Equal(expected, string.Join(" ", got));
    }

    [Theory]
    // wrap, stops reported over 2.5 s of a 1 s timeline, playing afterwards
    [InlineData("None", 1, false)]
    [InlineData("Hold", 0, true)]
    [InlineData("Loop", 0, true)]
    public void StoppedComesAtTheNaturalEndOfNoneAndOnStopOnly(string wrap, int natural, bool playing)
    {
        var p = Player($$"""{ "duration": 1, "wrap": "{{wrap}}" }""");
        var stops = new List<long>();
        p.Stopped.Subscribe(_ => stops.Add(Time.FrameCount));

        p.Play();
        var start = Time.FrameCount;
        _f.Step(150);

        Assert.Equal(natural, stops.Count);
        if (natural == 1) Assert.Equal(start + 60, stops[0]);
        Assert.Equal(playing, p.IsPlaying);

        // Stop reports once from the paused state and the second Stop reports nothing, hence
        // natural + 1.
        p.Play();
        p.Pause();
        p.Stop();
        p.Stop();
        Assert.Equal(natural + 1, stops.Count);
        Assert.False(p.IsPlaying);
        Assert.Equal(0f, p.Time);
    }

    [Fact]
    public void PauseHoldsTheTimeAndClipsPlayFromTheirStart()
    {
        _f.Clip("anim/ramp", AnimFixture.Ramp());
        _f.Content.Add("snd/creak", "sound", "snd/creak.ogg", "not decoded headless", new { length = 0.5 });
        var gate = SceneObject.Create("Gate", _root);
        var p = Player("""
            { "clips": [ { "path": "Gate", "clip": "anim/ramp", "start": 0.5 } ],
              "sounds": [ { "path": "Gate", "sound": "snd/creak", "time": 0.25 } ] }
            """);

        // The JSON gives no duration, so it follows from the tracks: the clip starts at 0.5 and
        // lasts one second.
        Assert.Equal(1.5f, p.Duration, 4);
        p.Play();
        _f.Step(14);
        var source = gate.Get<SoundSource>()!;
        // The sound is due at 0.25 s, frame 15, so frame 14 is still silent; by frame 30 it has
        // played half its length.
        Assert.False(source.IsPlaying);
        _f.Step(16);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, gate.Transform.LocalPosition.X, 3);
        _f.Step(15);
        // Frame 45 is 0.75 s, which is 0.25 s into the clip; at 60 units a second X is 15.
        Assert.Equal(15f, gate.Transform.LocalPosition.X, 3);

        p.Pause();
        Assert.False(p.IsPlaying);
        _f.Step(30);
        Assert.Equal(0.75f, p.Time, 3);
        Assert.Equal(15f, gate.Transform.LocalPosition.X, 3);

        p.Resume();
        _f.Step(45);
        Assert.Equal(60f, gate.Transform.LocalPosition.X, 3);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void AMissingTrackObjectIsReportedOnceAndTheRestPlays()
    {
        var a = SceneObject.Create("A", _root);
        var p = Player("""
            { "duration": 1, "activation": [ { "path": "Ghost", "intervals": [[0, 1]] }, { "path": "A", "intervals": [[0.5, 1]] } ] }
            """);

        p.Play();
        _f.Step(40);
        p.Play();

        Assert.Equal(["tl.json: Stage: activation[0].path: object \"Ghost\" not found"], _f.Errors);
        // A was shown at frame 40; the second Play returns to time 0, before its interval.
        Assert.False(a.ActiveSelf);
    }
}
