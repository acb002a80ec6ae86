/*
 * Runs the static SoundManager against a fake audio device and mute switches kept in memory. The
 * constructor installs both before any service exists, and Start then fills a sound set and calls
 * Init, which creates the shared player. The tests call the static methods, advance the host's
 * time, and read the player's sources, the saved switches, the device calls and the logs.
 */
namespace Roomlight.Game.Tests.Foundation;

public sealed class SoundTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly FakeAudioDevice _device = new();
    private readonly SoundClip _home = new("music/home", null, length: 30f);
    private readonly SoundClip _level = new("music/level", null, length: 30f);
    /// <summary>
    /// The two short clips last 0.5 seconds, so a step of 0.6 seconds ends them, while the music
    /// clips outlast the time that each test runs.
    /// </summary>
    private readonly SoundClip _fx = new("fx/pop", null, length: 0.5f);
    private readonly SoundClip _voice = new("voice/hi", null, length: 0.5f);
    private readonly MemorySoundSwitches _switches = new();
    private Dictionary<string, bool> _saved => _switches.Saved;

    public SoundTests()
    {
        _host.Engine.UseAudio(_device);
        // Has to be in place before Init, because the service reads the stored switches when it
        // starts.
        GameSession.Current.Answer<ISoundSwitchStore>(_switches);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The clips are assigned before Init, which begins playing the homepage music straight away.
    /// Index 0 means the pop clip in the effect list and the voice clip in the people list.
    /// </summary>
    private SoundManager.SoundPlayer Start()
    {
        var asset = new SoundManager();
        asset.soundSet.homepageBackgroundMusic = _home;
        asset.soundSet.inLevelBackgroundMusic = _level;
        asset.soundSet.effectSoundList = [_fx];
        asset.soundSet.peopleSoundList = [_voice];
        asset.Init();
        return SoundManager._player!;
    }

    /// <summary>
    /// Only useful as a difference: a test takes the count before and after a call to see whether
    /// the device was asked for a new voice.
    /// </summary>
    private int VoicesMade => _device.Calls.Count(c => c.StartsWith("Create"));

    [Fact]
    public void TheStartIsAnnouncedAndTheMusicFadesInFromTheStoredSwitches()
    {
        _saved[SoundManager.ES_SOUND_MUTE_TITLE] = true;
        var seen = new List<bool>();
        // The subscriber receives the current value, false, at once and then true when Init has
        // finished, hence the two entries.
        using var _ = SoundManager.OnInitFinish.Subscribe(seen.Add);
        var player = Start();
        Assert.Equal(new[] { false, true }, seen);
        Assert.True(SoundManager.ESMute);
        Assert.False(SoundManager.BGMute);
        Assert.Equal("SoundPlayer", player.Owner.Name);
        var bg = player._background!;
        Assert.Same(_home, bg.Clip);
        Assert.True(bg.Loop && bg.IsPlaying);
        // The fade-in takes about a second: roughly half volume here, and exactly 1 after 1.1
        // seconds in total.
        _host.StepSeconds(0.5);
        Assert.InRange(bg.Volume, 0.3f, 0.7f);
        _host.StepSeconds(0.6);
        Assert.Equal(1f, bg.Volume);
    }

    [Fact]
    public void WhileEffectsAreMutedNothingPlaysButStoppingStillWorks()
    {
        var player = Start();
        // Looped, so the source stays busy and can still be found playing after effects have been
        // muted.
        SoundManager.PlayerEffectSound(_fx, true);
        var playing = player._sourceList.Single();
        SoundManager.SetESMute(true);
        Assert.True(_saved[SoundManager.ES_SOUND_MUTE_TITLE]);
        var before = VoicesMade;
        // Tries the three ways to start a sound, by clip, by effect index and by people index.
        // Muting must stop each of them before a source or voice is made.
        SoundManager.PlayerEffectSound(_voice, true);
        SoundManager.PlayerEffectSound(0, false);
        SoundManager.PlayPeopleSound(0, true);
        Assert.Equal(before, VoicesMade);
        Assert.Single(player._sourceList);
        Assert.True(playing.IsPlaying);
        SoundManager.StopEffectSound(_fx);
        Assert.False(playing.IsPlaying);
    }

    [Fact]
    public void TheEffectPoolGrowsOnlyWhenEverySourceIsBusy()
    {
        var player = Start();
        SoundManager.PlayerEffectSound(_fx, false);
        SoundManager.PlayerEffectSound(0, false);
        SoundManager.PlayPeopleSound(0, false);
        Assert.Equal(3, player._sourceList.Count);
        var first = player._sourceList[0];
        // All three clips have ended by now, so the next sound takes the first source again and
        // the pool stays at three.
        _host.StepSeconds(0.6);
        SoundManager.PlayerEffectSound(_voice, false);
        Assert.Equal(3, player._sourceList.Count);
        Assert.Same(_voice, first.Clip);
        Assert.True(first.IsPlaying);

        // An index outside the list is logged, and a null clip is passed over. Neither may use or
        // add a source.
        SoundManager.PlayerEffectSound(7, false);
        SoundManager.PlayerEffectSound((SoundClip?)null, false);
        Assert.Equal(3, player._sourceList.Count);
        Assert.Contains(_host.Errors, e => e.Contains("effectSoundList[7]"));
        SoundManager.StopEffectSoundAll();
        Assert.All(player._sourceList, s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void MutedMusicRunsOnSilentlyFromTheNextFrameAndResumesOnlyWhenStopped()
    {
        var player = Start();
        var bg = player._background!;
        _host.StepSeconds(1.2);
        SoundManager.SetBGMute(true);
        Assert.True(_saved[SoundManager.BG_SOUND_MUTE_TITLE]);
        // The switch is saved at once, but the source follows only on the next frame.
        Assert.False(bg.Mute);
        _host.Step();
        Assert.True(bg.Mute);
        var at = bg.Time;
        _host.StepSeconds(1);
        Assert.True(bg.IsPlaying);
        // Muting is not pausing: the track's position moves on by about the full second.
        Assert.True(bg.Time > at + 0.9f);
        SoundManager.SetBGMute(false);
        _host.Step();
        Assert.False(bg.Mute);

        var calls = _device.Calls.Count;
        SoundManager.StartBG();
        Assert.Equal(calls, _device.Calls.Count); // playing already: nothing to do
        SoundManager.StopBG();
        Assert.True(bg.IsPaused);
        var pausedAt = bg.Time;
        // Regaining focus restarts stopped music from the position where it was paused.
        _host.Engine.SetFocus(true);
        Assert.True(bg.IsPlaying);
        Assert.Equal(pausedAt, bg.Time, 3);
    }

    [Fact]
    public void SwitchingTheMusicFadesOutWaitsASecondAndFadesTheNewTrackIn()
    {
        var player = Start();
        var bg = player._background!;
        _host.StepSeconds(1.5);
        SoundManager.PlayLevelBg();
        // The change takes three seconds: one to fade out, one of silence and one to fade in. Here
        // the first is over, so the new clip is already set but not yet playing.
        _host.StepSeconds(1.02);
        Assert.Equal(0f, bg.Volume, 3);
        Assert.Same(_level, bg.Clip);
        Assert.False(bg.IsPlaying);
        _host.StepSeconds(1.0);
        Assert.True(bg.IsPlaying);
        // About 2.02 seconds in, the new track has only just started, so its volume is still close
        // to 0.
        Assert.True(bg.Volume < 0.1f);
        _host.StepSeconds(1.0);
        Assert.Equal(1f, bg.Volume, 3);
        SoundManager.PlayHomepageBG();
        _host.StepSeconds(3.1);
        Assert.Same(_home, bg.Clip);
    }

    [Fact]
    public void LevelMusicThatNobodySetFallsBackToTheDefaultWithAWarning()
    {
        var fallback = new SoundClip("music/default_level", null, length: 30f);
        var player = Start();
        // Changed after the start, which works because PlayLevelBg looks the clip up when it is
        // called.
        SoundManager._SoundSet!.inLevelBackgroundMusic = null;
        SoundManager._SoundSet.defaultinLevelBackgroundMusic = fallback;
        SoundManager.PlayLevelBg();
        _host.StepSeconds(2.1);
        Assert.Same(fallback, player._background!.Clip);
        Assert.Contains(_host.Warnings, w => w.Contains("PlayLevelBg") && w.Contains("default"));
    }

    [Fact]
    public void TheBuiltInSettingsStartTheServiceAndCallsBeforeTheStartAreRefused()
    {
        // Start has not been called, so there is no player. The call must leave it that way and
        // log a warning instead of throwing.
        SoundManager.PlayerEffectSound(0, false);
        Assert.Null(SoundManager._player);
        Assert.Contains(_host.Warnings, w => w.Contains("not started"));
        // Uses the settings shipped with the game rather than the set built by Start, so the
        // checks below also cover that content.
        SoundManager.StartService();
        Assert.NotNull(SoundManager._player);
        Assert.Equal(9, SoundManager._SoundSet!.effectSoundList.Length);
        Assert.All(SoundManager._SoundSet.effectSoundList, c => Assert.NotNull(c));
        Assert.Equal("sound/music_home.wav", SoundManager._player!._background!.Clip!.Key);
    }
}
