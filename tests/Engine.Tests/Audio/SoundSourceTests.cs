/*
 * Checks how SoundSource turns its controls into calls on an audio device and how playing follows
 * game time. SoundSourceTests installs a FakeAudioDevice that records calls as text such as "Play
 * 1", where the number is the voice, so tests can compare exact sequences. SilentAudioDeviceTests
 * leaves the host's default device in place and checks timing alone. Time moves only through the
 * host's Step, at 60 frames a second, so the 0.5 s click lasts 30 frames and the music 120.
 */
namespace Roomlight.Engine.Tests.Audio;

public sealed class SoundSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeAudioDevice _device = new();
    private readonly SoundClip _click = new("click", "click.wav", length: 0.5f);
    private readonly SoundClip _music = new("music", "music.ogg", streamed: true, length: 2f);

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when its silent device
    /// is replaced by the recording one.
    /// </summary>
    public SoundSourceTests() => AudioRuntime.UseDevice(_device);
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Sets the source up without a device call; the voice is created at the first Play, which then
    /// sends loop and volume.
    /// </summary>
    private static SoundSource Source(SceneObject o, SoundClip clip, bool loop = false)
    {
        var s = o.Add<SoundSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    [Fact]
    public void ControlsReachTheDeviceInOrderAndOnlyWhenTheyChangeSomething()
    {
        var s = Source(SceneObject.Create("Player"), _music, loop: true);
        // Before the first Play there is no voice to control, so these three calls must leave no
        // trace.
        s.Pause();
        s.Resume();
        s.Stop();
        Assert.Empty(_device.Calls);

        s.Play();
        Assert.True(s.IsPlaying);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        s.Pause();
        s.Resume();
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);
        // Resume after Stop does nothing, as Stop gave up the paused place. The Play that follows
        // uses voice 1 again, so no second Load or Create appears below.
        s.Resume();
        s.Play();

        Assert.Equal(new[]
        {
            "Load music", "Create 1 music", "Loop 1 True", "Volume 1 1", "Play 1",
            "Pause 1", "Resume 1", "Stop 1", "Play 1",
        }, _device.Calls);
    }

    [Fact]
    public void PausedSourceKeepsItsPlaceAndResumesFromIt()
    {
        var s = Source(SceneObject.Create("Player"), _music);
        s.Play();
        _host.Step(30);
        s.Pause();
        _host.Step(60);
        // 30 frames played give 0.5 s; the 60 paused frames add nothing.
        Assert.Equal(0.5f, s.Time, 3);
        s.Resume();
        _host.Step(30);
        Assert.Equal(1f, s.Time, 3);
        // Play on a source that is already playing starts it over from 0.
        s.Play();
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void SourcesOfOneClipGetTheirOwnVoicesSoPlaysOverlap()
    {
        var o = SceneObject.Create("Player");
        var a = Source(o, _click);
        var b = Source(o, _click);
        a.Play();
        _host.Step(10);
        b.Play();
        // At frame 10 of 30 a is still sounding; playing it again restarts its own voice 1 rather
        // than making a third.
        a.Play();
        Assert.True(a.IsPlaying && b.IsPlaying);
        Assert.Single(_device.Calls, "Load click");
        Assert.Equal(2, _device.LiveVoices.Count);
        Assert.Equal(new[] { "Play 1", "Play 2", "Play 1" }, _device.Calls.Where(c => c.StartsWith("Play")));
    }

    [Fact]
    public void OneShotEndsAfterItsLengthWhileALoopWrapsAround()
    {
        var o = SceneObject.Create("Player");
        var once = Source(o, _click);
        var loop = Source(o, _click, loop: true);
        once.Play();
        loop.Play();
        // The click is still playing at frame 29 and over at frame 30, when its time returns to 0.
        _host.Step(29);
        Assert.True(once.IsPlaying);
        _host.Step();
        Assert.False(once.IsPlaying);
        Assert.Equal(0f, once.Time);
        Assert.True(loop.IsPlaying);
        _host.Step(15);
        // Frame 45 is 0.75 s; less one full pass of 0.5 s that leaves 0.25.
        Assert.Equal(0.25f, loop.Time, 3);

        // Switching the loop off lets the current pass finish: 15 more frames go from 0.25 to the
        // end at 0.5.
        loop.Loop = false;
        _host.Step(15);
        Assert.False(loop.IsPlaying);
        Assert.Contains("Loop 2 False", _device.Calls);
    }

    [Fact]
    public void VolumeIsClampedAndMuteSilencesWithoutStopping()
    {
        var s = Source(SceneObject.Create("Player"), _music, loop: true);
        s.Volume = 0.25f;
        s.Play();
        s.Mute = true;
        Assert.Equal(0f, _device.GetVolume(1));
        _host.Step(30);
        Assert.True(s.IsPlaying);
        // While muted the new volume is stored, clamped to 1, but the device is sent 0 again; that
        // is the second "Volume 1 0" below. Unmuting then sends the stored 1.
        s.Volume = 3f;
        Assert.Equal(1f, s.Volume);
        s.Mute = false;
        Assert.Equal(1f, _device.GetVolume(1));
        s.Volume = -1f;
        Assert.Equal(0f, s.Volume);
        Assert.Equal(0.5f, s.Time, 3);
        Assert.Equal(new[] { "Volume 1 0.25", "Volume 1 0", "Volume 1 0", "Volume 1 1", "Volume 1 0" },
            _device.Calls.Where(c => c.StartsWith("Volume")));
    }

    [Fact]
    public void PlayOnCreateStartsAtTheFirstEnableOnly()
    {
        var shown = SceneObject.Create("Shown");
        // The properties are set before Add because adding to an active object enables the
        // component at once, and PlayOnCreate is looked at then.
        var played = new SoundSource { Clip = _click, PlayOnCreate = true };
        var quiet = new SoundSource { Clip = _click };
        shown.Add(played);
        shown.Add(quiet);
        Assert.True(played.IsPlaying);
        Assert.False(quiet.IsPlaying);

        var hidden = SceneObject.CreateDetached("Hidden");
        // The object must be inactive before the component is added and placed, so that
        // SetActive(true) below is its first enable.
        hidden.SetActiveSilently(false);
        var later = new SoundSource { Clip = _click, PlayOnCreate = true };
        hidden.Add(later);
        Lifecycle.Place(hidden, null);
        Assert.False(later.IsPlaying);
        hidden.SetActive(true);
        Assert.True(later.IsPlaying);

        hidden.SetActive(false);
        hidden.SetActive(true);
        Assert.False(later.IsPlaying);
    }

    [Fact]
    public void StopAllStopsEverySourceOfThatClipOnly()
    {
        var a = Source(SceneObject.Create("A"), _click, loop: true);
        var b = Source(SceneObject.Create("B"), _click, loop: true);
        var m = Source(SceneObject.Create("C"), _music);
        a.Play(); b.Play(); m.Play();
        // Inside this namespace a plain Engine would mean Roomlight.Engine, so global:: is needed
        // to reach the outer one.
        global::Engine.Audio.StopAll(_click);
        Assert.False(a.IsPlaying);
        Assert.False(b.IsPlaying);
        Assert.True(m.IsPlaying);
    }

    [Fact]
    public void DisablingStopsAndDestroyingFreesEveryVoiceOfTheObject()
    {
        var o = SceneObject.Create("Player");
        var child = SceneObject.Create("Child", o);
        var a = Source(o, _click, loop: true);
        var b = Source(child, _music, loop: true);
        a.Play(); b.Play();

        // Disabling a component silences that source alone, while deactivating the object below
        // also reaches the child's source.
        a.Enabled = false;
        Assert.False(a.IsPlaying);
        Assert.True(b.IsPlaying);
        a.Enabled = true;
        a.Play();
        o.SetActive(false);
        Assert.False(a.IsPlaying || b.IsPlaying);
        // Play on a source in an inactive object is ignored.
        a.Play();
        Assert.False(a.IsPlaying);

        o.SetActive(true);
        // Both sources play again here so that Destroy has the child's voice to free as well as
        // the parent's.
        a.Play(); b.Play();
        o.Destroy();
        Assert.Empty(_device.LiveVoices);
        Assert.False(a.IsPlaying);
        global::Engine.Audio.StopAll(_click); // destroyed sources are forgotten
        Assert.Empty(AudioRuntime.Sources);
    }

    [Fact]
    public void ChangingTheClipStopsTheOldVoice()
    {
        var s = Source(SceneObject.Create("Player"), _click, loop: true);
        s.Play();
        // A voice belongs to the clip it was created for, so the change destroys voice 1 at once
        // and the next Play makes a new one.
        s.Clip = _music;
        Assert.False(s.IsPlaying);
        Assert.Contains("Destroy 1", _device.Calls);
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(_music, _device.LiveVoices.Values.Single());
    }

    [Fact]
    public void LengthUnknownFromTheFileIsMeasuredByTheDevice()
    {
        _device.MeasuredLengths["theme"] = 3.5f;
        var clip = new SoundClip("theme", "theme.ogg", streamed: true);
        // The clip was given no length, so the first read loads it on the device; the second read
        // causes no further load.
        Assert.Equal(3.5f, clip.Length);
        Assert.Equal(3.5f, clip.Length);
        Assert.Single(_device.Calls, "Load theme");
    }

    [Fact]
    public void SwitchingDevicesStopsSourcesAndPlaysResumeOnTheNewOne()
    {
        var s = Source(SceneObject.Create("Player"), _click, loop: true);
        s.Play();
        var next = new FakeAudioDevice();
        // Voices and loaded clips belong to one device. The old voice is destroyed, and the next
        // Play has to load the clip and create voice 1 afresh on the new device.
        AudioRuntime.UseDevice(next);
        Assert.False(s.IsPlaying);
        Assert.Empty(_device.LiveVoices);
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(new[] { "Load click", "Create 1 click", "Loop 1 True", "Volume 1 1", "Play 1" }, next.Calls);
    }
}

public sealed class SilentAudioDeviceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void ANewHostUsesTheSilentDevice() => Assert.IsType<SilentAudioDevice>(global::Engine.Audio.Device);

    [Theory]
    [InlineData(1.0f, 1f, 60)]
    [InlineData(0.5f, 1f, 30)]
    [InlineData(1.0f, 0.5f, 120)] // game time runs at half speed
    [InlineData(0f, 1f, 1)]       // unknown length: over at the next frame
    public void PlayingFollowsTheClipLengthInGameTime(float length, float timeScale, int framesToEnd)
    {
        // Frames to the end are length / timeScale * 60: 1 s at half speed takes 120. With length
        // 0 the Step below gets 0 frames, so the source is checked right after Play and ends one
        // frame later.
        Time.TimeScale = timeScale;
        var s = SceneObject.Create("Player").Add<SoundSource>();
        s.Clip = new SoundClip("beep", null, length: length);
        s.Play();
        Assert.True(s.IsPlaying);
        _host.Step(framesToEnd - 1);
        Assert.True(s.IsPlaying);
        _host.Step();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void ALoopOfUnknownLengthKeepsPlaying()
    {
        var s = SceneObject.Create("Player").Add<SoundSource>();
        // The same unknown length ends a single play at the next frame; looping is what keeps this
        // one going.
        s.Clip = new SoundClip("hum", null);
        s.Loop = true;
        s.Play();
        _host.Step(100);
        Assert.True(s.IsPlaying);
    }
}
