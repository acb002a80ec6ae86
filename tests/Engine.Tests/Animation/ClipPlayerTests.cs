/*
 * Checks ClipPlayer from key sampling up to queues, wrap modes and activation, mostly with a ramp
 * clip on which x equals the frame of the clip. Tests build a player with the Player helper, call
 * Play and step the host, then read the object's transform. Play writes the first pose within the
 * call, and later poses come with Step. Expected values therefore follow from counting frames at
 * 60 per second.
 */
using System.Numerics;

namespace Roomlight.Engine.Tests.Animation;

public sealed class ClipPlayerTests : IDisposable
{
    private readonly AnimFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// PlayOnEnable is turned off so that nothing runs until the test calls Play. Clips are then
    /// addressed by the name they were loaded under.
    /// </summary>
    private (SceneObject Obj, ClipPlayer Player) Player(params AnimClip[] clips)
    {
        var o = SceneObject.Create("Prop");
        var p = o.Add<ClipPlayer>();
        p.PlayOnEnable = false;
        p.Clips.AddRange(clips);
        return (o, p);
    }

    /// <summary>
    /// A negative speed starts from the end, so zero frames already read 60. Loop at 60 is back at
    /// 0, and backwards after 75 frames it is 15 past the wrap, at 45. PingPong takes 120 frames
    /// there and back, so 135 reads 15; backwards it reaches 0 at 60 and is up to 15 again at 75.
    /// Once stops at its end, while Clamp holds the same value and still counts as playing.
    /// </summary>
    [Theory]
    // wrap, speed, frames after the play, x, still playing
    [InlineData("Once", 1f, 30, 30f, true)]
    [InlineData("Once", 1f, 60, 60f, false)]
    [InlineData("Once", 1f, 90, 60f, false)]
    [InlineData("Once", 2f, 15, 30f, true)]
    [InlineData("Once", -1f, 0, 60f, true)]
    [InlineData("Once", -1f, 15, 45f, true)]
    [InlineData("Once", -1f, 60, 0f, false)]
    [InlineData("Loop", 1f, 59, 59f, true)]
    [InlineData("Loop", 1f, 60, 0f, true)]
    [InlineData("Loop", 1f, 75, 15f, true)]
    [InlineData("Loop", -1f, 75, 45f, true)]
    [InlineData("PingPong", 1f, 60, 60f, true)]
    [InlineData("PingPong", 1f, 75, 45f, true)]
    [InlineData("PingPong", 1f, 120, 0f, true)]
    [InlineData("PingPong", 1f, 135, 15f, true)]
    [InlineData("PingPong", -1f, 75, 15f, true)]
    [InlineData("Clamp", 1f, 90, 60f, true)]
    [InlineData("Clamp", -1f, 90, 0f, true)]
    public void WrapModesAndSpeedsPlaceTheClip(string wrap, float speed, int frames, float x, bool playing)
    {
        var clip = _f.Clip("ramp", AnimFixture.Ramp(wrap));
        var (o, p) = Player(clip);
        // The speed is set before Play because its sign decides at which end the clip starts.
        p.State("ramp")!.Speed = speed;

        Assert.True(p.Play("ramp"));
        _f.Step(frames);

        Assert.Equal(x, o.Transform.LocalPosition.X, 3);
        Assert.Equal(playing, p.IsPlaying("ramp"));
    }

    /// <summary>
    /// Outside the keys the nearest one holds: 4 before the first, 10 after the last. A Constant
    /// key keeps its value until the next key's time. Two keys at 0.5 make a jump where the later
    /// one wins, giving 20 at 0.5 and 25 halfway from there to 30.
    /// </summary>
    [Theory]
    // keys of one track, time, value
    [InlineData("[[0, 0], [1, 10]]", 0.25f, 2.5f)]
    [InlineData("[[0, 0, \"Constant\"], [1, 10]]", 0.75f, 0f)]
    [InlineData("[[0, 0, \"Constant\"], [1, 10]]", 1f, 10f)]
    [InlineData("[[0.5, 4], [1, 10]]", 0.1f, 4f)]
    [InlineData("[[0, 0], [1, 10]]", 3f, 10f)]
    [InlineData("[[0, 0], [0.5, 5], [0.5, 20], [1, 30]]", 0.5f, 20f)]
    [InlineData("[[0, 0], [0.5, 5], [0.5, 20], [1, 30]]", 0.75f, 25f)]
    public void KeysBlendLinearlyOrHold(string keys, float t, float value)
    {
        // The track is sampled directly, without a player or frames, so only the key arithmetic is
        // tested.
        var clip = _f.Clip("k", $$"""{ "tracks": [ { "property": "rotation.z", "keys": {{keys}} } ] }""");
        var track = clip.Tracks[0];
        Assert.Equal(value, track.SampleFloat(t), 4);
    }

    [Fact]
    public void EveryPropertyKindIsWrittenOnItsTarget()
    {
        _f.Content.Sprite("a.png").Sprite("b.png");
        // Values are read at 0.5 s, halfway through the blended tracks and exactly on the second
        // key of "sprite" and "active", which must already apply. "alpha" goes to the UiGroup on U
        // but to the Image colour on Bar.
        var clip = _f.Clip("all", """
            { "length": 1, "tracks": [
              { "path": "S", "property": "position.y", "keys": [[0, 0], [1, 2]] },
              { "path": "S", "property": "scale.x", "keys": [[0, 1], [1, 3]] },
              { "path": "S", "property": "scale.y", "keys": [[0, 1], [1, -1]] },
              { "path": "S", "property": "color", "keys": [[0, "#000000FF"], [1, "#FFFFFFFF"]] },
              { "path": "S", "property": "sprite", "keys": [[0, "a.png"], [0.5, "b.png"]] },
              { "path": "S", "property": "material.Glow", "keys": [[0, 0], [1, 4]] },
              { "path": "U", "property": "alpha", "keys": [[0, 1], [1, 0]] },
              { "path": "U/Bar", "property": "fill", "keys": [[0, 0], [1, 1]] },
              { "path": "U/Bar", "property": "anchored.x", "keys": [[0, 0], [1, 100]] },
              { "path": "U/Bar", "property": "alpha", "keys": [[0, 1], [1, 0.5]] },
              { "path": "Light", "property": "active", "keys": [[0, false], [0.5, true]] } ] }
            """);
        var (o, p) = Player(clip);
        var s = SceneObject.Create("S", o);
        var sv = s.Add<SpriteView>();
        var shared = new Material();
        sv.Material = shared;
        var u = SceneObject.CreateUi("U", o);
        var group = u.Add<UiGroup>();
        var bar = SceneObject.CreateUi("Bar", u);
        var img = bar.Add<Image>();
        var light = SceneObject.Create("Light", o);

        // The targets must exist before Play: a path or component missing when the tracks bind is
        // logged as an error, and the last assert would fail.
        p.Play("all");
        // The key at time 0 is applied by Play itself, before any step.
        Assert.False(light.ActiveSelf);
        _f.Step(30);

        Assert.Equal(1f, s.Transform.LocalPosition.Y, 3);
        Assert.Equal(new Vector2(2f, 0f), new Vector2(s.Transform.LocalScale.X, s.Transform.LocalScale.Y), new Vec2Comparer());
        Assert.Equal(0.5f, sv.Color.R, 3);
        Assert.Equal("b.png", sv.Sprite!.Name);
        Assert.Equal(2f, sv.Material!.GetFloat("Glow"), 3);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(0.5f, img.FillAmount, 3);
        Assert.Equal(50f, bar.Rect!.AnchoredPosition.X, 3);
        Assert.Equal(0.75f, img.Color.A, 3);
        Assert.True(light.ActiveSelf);
        Assert.Empty(_f.Errors);
    }

    /// <summary>
    /// Treats vectors less than 0.001 apart as equal. The constant hash keeps the rule that equal
    /// values share a hash, which no hash of the coordinates could do with a tolerance.
    /// </summary>
    private sealed class Vec2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-6f;
        public int GetHashCode(Vector2 v) => 0;
    }

    /// <summary>
    /// Frames count at the clip's 60 per second, so 15 to 45 lasts 0.5 s. A last frame of 200 is
    /// cut to the clip's end at 60, leaving 10 frames. A range of 30 to 30 has no length but still
    /// shows its pose and finishes once.
    /// </summary>
    [Theory]
    // first frame, last frame, length, x at the play, x at the end
    [InlineData(15, 45, 0.5f, 15f, 45f)]
    [InlineData(0, 60, 1f, 0f, 60f)]
    [InlineData(50, 200, 10f / 60f, 50f, 60f)]
    [InlineData(30, 30, 0f, 30f, 30f)]
    public void SubClipsPlayTheirFrameRange(int first, int last, float length, float startX, float endX)
    {
        var clip = _f.Clip("ramp", AnimFixture.Ramp());
        var (o, p) = Player(clip);
        p.AddClip(clip, "part", first, last);
        var finished = new List<string>();
        p.Finished.Subscribe(finished.Add);

        Assert.Equal(length, p.State("part")!.Length, 4);
        p.Play("part");
        Assert.Equal(startX, o.Transform.LocalPosition.X, 3);
        // The extra frame gives the zero-length range a step in which to finish, and shows that
        // the others do not finish twice.
        _f.Step((int)MathF.Round(length * 60) + 1);

        Assert.Equal(endX, o.Transform.LocalPosition.X, 3);
        Assert.Equal(["part"], finished);
        Assert.Same(clip, p.GetClip("ramp"));

        p.RemoveClip("part");
        Assert.Null(p.GetClip("part"));
    }

    [Fact]
    public void QueuedClipsFollowInOrderAndTakeOverInTheSameFrame()
    {
        var a = _f.Clip("a", AnimFixture.Ramp());
        var (o, p) = Player(a);
        p.AddClip(a, "first", 0, 15);
        p.AddClip(a, "second", 30, 45);
        p.AddClip(a, "third", 45, 60);
        // Logging the frame number with the name lets the test prove that no frame is lost between
        // queued clips.
        var log = new List<(string, long)>();
        p.Finished.Subscribe(n => log.Add((n, Time.FrameCount)));

        p.PlayQueued("first");       // nothing plays: starts at once
        p.PlayQueued("second");
        p.PlayQueued("third");
        Assert.True(p.IsPlaying("first"));
        var start = Time.FrameCount;

        _f.Step(15);
        Assert.True(p.IsPlaying("second"));
        // On the frame where "first" ends, "second" already shows its opening pose, x = 30.
        Assert.Equal(30f, o.Transform.LocalPosition.X, 3);
        _f.Step(30);

        Assert.Equal([("first", start + 15), ("second", start + 30), ("third", start + 45)], log);
        Assert.False(p.IsPlaying());
        Assert.Equal(60f, o.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void PlayClearsTheQueueAndALoopHandsOverAtTheEndOfItsCycle()
    {
        var loop = _f.Clip("loop", AnimFixture.Ramp("Loop"));
        var once = _f.Clip("once", AnimFixture.Ramp());
        var (o, p) = Player(loop, once);

        p.Play("loop");
        p.PlayQueued("once");
        _f.Step(30);
        Assert.True(p.IsPlaying("loop"));
        // A looping clip has no end of its own, so the queued one waits for the cycle to close at
        // frame 60.
        _f.Step(30);
        Assert.True(p.IsPlaying("once"));

        p.Play("loop");
        p.PlayQueued("once");
        p.Play("loop");              // already playing: goes on, and the queue is gone
        // Two full cycles pass, so a queue entry that had survived would have taken over by now.
        _f.Step(120);
        Assert.True(p.IsPlaying("loop"));
    }

    [Fact]
    public void PlayingTheSameClipGoesOnAndStopOrRewindGoBack()
    {
        var clip = _f.Clip("ramp", AnimFixture.Ramp());
        var (o, p) = Player(clip);
        p.Play("ramp");
        _f.Step(20);
        p.Play("ramp");
        _f.Step(10);
        // 20 and 10 frames add up to 30, so the second Play did not restart the clip.
        Assert.Equal(30f, p.State("ramp")!.Time * 60f, 2);

        // Rewind writes the first pose at once and the clip keeps playing, whereas Stop below
        // resets the time but leaves the object where it was.
        p.Rewind("ramp");
        Assert.Equal(0f, o.Transform.LocalPosition.X, 3);
        _f.Step(10);
        Assert.Equal(10f, o.Transform.LocalPosition.X, 3);

        p.Stop("ramp");
        Assert.False(p.IsPlaying());
        Assert.Equal(0f, p.State("ramp")!.Time);
        Assert.Equal(10f, o.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void DeactivatingStopsAndPlayOnEnableRestartsTheDefaultClip()
    {
        var idle = _f.Clip("idle", AnimFixture.Ramp("Loop"));
        var other = _f.Clip("other", AnimFixture.Ramp());
        var root = SceneObject.Create("Root");
        var o = SceneObject.Create("Prop", root);
        var p = o.Add<ClipPlayer>();        // PlayOnEnable is on by default, but there is no clip yet
        p.Clips.Add(other);
        // The default clip is not in Clips, yet it can be found by name and is preferred to
        // "other".
        p.DefaultClip = idle;

        root.SetActive(false);
        root.SetActive(true);
        Assert.True(p.IsPlaying("idle"));
        p.Play("other");
        _f.Step(20);

        // Switching off the parent is enough to stop the player on the child. The object keeps its
        // last pose, x = 20.
        root.SetActive(false);
        Assert.False(p.IsPlaying());
        _f.Step(5);
        Assert.Equal(20f, o.Transform.LocalPosition.X, 3);

        // Enabling starts the default clip from 0 and does not resume the interrupted "other".
        root.SetActive(true);
        Assert.True(p.IsPlaying("idle"));
        Assert.Equal(0f, o.Transform.LocalPosition.X, 3);

        p.PlayOnEnable = false;
        o.SetActive(false);
        o.SetActive(true);
        Assert.False(p.IsPlaying());
    }

    [Fact]
    public void UnknownNamesAreLoggedOnceAndAnInactivePlayerRefuses()
    {
        var clip = _f.Clip("ramp", AnimFixture.Ramp());
        var (o, p) = Player(clip);

        Assert.False(p.Play("nope"));
        Assert.False(p.Play("nope"));
        Assert.Null(p.State("nope"));
        Assert.Null(p.GetClip("nope"));
        // Four lookups of the unknown name may leave only one warning between them.
        Assert.Single(_f.Warnings, w => w.Contains("\"nope\""));

        o.SetActive(false);
        Assert.False(p.Play("ramp"));
        Assert.False(p.IsPlaying());
    }
}
