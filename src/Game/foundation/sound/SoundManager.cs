/// <summary>
/// The game's sound service: one looping background track that cross-fades between the home and level music,
/// and effect and voice clips on a pool of sources that grows only when every source is busy. Music and
/// effects each have a mute switch the player sets; both persist as system data.
/// </summary>
[ContentType]
public sealed class SoundManager
{
    /// <summary>Name of the built-in settings asset the service starts from.</summary>
    public const string AssetName = "SoundManager";
    public const string BG_SOUND_MUTE_TITLE = "BSM";
    public const string ES_SOUND_MUTE_TITLE = "ESM";
    private const float FadeSeconds = 1f;
    private const float SilenceSeconds = 1f;

    public sealed class SoundSet
    {
        /// <summary>Home scene and start.</summary>
        public SoundClip? homepageBackgroundMusic;
        /// <summary>The level being played; the level flow sets it before each level.</summary>
        public SoundClip? inLevelBackgroundMusic;
        /// <summary>For levels without music of their own.</summary>
        public SoundClip? defaultinLevelBackgroundMusic;
        public SoundClip?[] effectSoundList = [];
        public SoundClip?[] peopleSoundList = [];
    }

    /// <summary>The clips, authored in the asset.</summary>
    public SoundSet soundSet = new();

    private sealed class State : IDisposable
    {
        public readonly ReactiveProperty<bool> onInitFinish = new(false);
        public SoundPlayer? _player;
        public SoundSet? _SoundSet;
        public bool BGMute, ESMute;

        public void Dispose() => onInitFinish.Dispose();
    }

    private static State S => GameSession.Of<State>();

    public static SoundPlayer? _player { get => S._player; set => S._player = value; }
    public static SoundSet? _SoundSet { get => S._SoundSet; set => S._SoundSet = value; }
    public static bool BGMute { get => S.BGMute; set => S.BGMute = value; }
    public static bool ESMute { get => S.ESMute; set => S.ESMute = value; }

    /// <summary>The current start state first (false before start), then every change.</summary>
    public static Observable<bool> OnInitFinish => S.onInitFinish;

    /// <summary>Loads the built-in asset by name and starts the service from it.</summary>
    public static void StartService()
    {
        if (_player != null) return;
        var asset = BuiltIn.Load<SoundManager>(AssetName);
        if (asset == null)
        {
            Log.Error($"SoundManager: the built-in asset \"{AssetName}\" is missing; the game stays silent");
            return;
        }
        asset.Init();
    }

    public void Init()
    {
        var s = S;
        if (s._player != null)
        {
            Log.Warn("SoundManager.Init: the service has already started; the second start is ignored");
            return;
        }
        s._SoundSet = soundSet ?? new SoundSet();
        s.BGMute = ReadSwitch(BG_SOUND_MUTE_TITLE);
        s.ESMute = ReadSwitch(ES_SOUND_MUTE_TITLE);
        // A top-level object: scene switches replace what lies under the game's roots, not this.
        var go = SceneObject.Create("SoundPlayer");
        s._player = go.Add<SoundPlayer>();
        s.onInitFinish.Value = true;
    }

    // ---- effects and voices ----

    public static void PlayerEffectSound(SoundClip? ac, bool isLoop)
    {
        var s = S;
        if (s.ESMute || ac == null || !Started(s, "PlayerEffectSound")) return;
        s._player!.PlayEffect(ac, isLoop);
    }

    public static void PlayerEffectSound(int acIndex, bool isLoop)
    {
        var s = S;
        if (s.ESMute || !Started(s, "PlayerEffectSound")) return;
        var clip = Clip(s._SoundSet!.effectSoundList, acIndex, "effectSoundList");
        if (clip != null) s._player!.PlayEffect(clip, isLoop);
    }

    public static void PlayPeopleSound(int acIndex, bool isLoop)
    {
        var s = S;
        if (s.ESMute || !Started(s, "PlayPeopleSound")) return;
        var clip = Clip(s._SoundSet!.peopleSoundList, acIndex, "peopleSoundList");
        if (clip != null) s._player!.PlayEffect(clip, isLoop);
    }

    /// <summary>Stops every effect source playing this clip, also while effects are muted.</summary>
    public static void StopEffectSound(SoundClip? ac)
    {
        var player = _player;
        if (ac == null || player == null) return;
        foreach (var source in player._sourceList)
            if (ReferenceEquals(source.Clip, ac)) source.Stop();
    }

    public static void StopEffectSound(int acIndex)
    {
        var s = S;
        if (!Started(s, "StopEffectSound")) return;
        StopEffectSound(Clip(s._SoundSet!.effectSoundList, acIndex, "effectSoundList"));
    }

    public static void StopEffectSoundAll()
    {
        var player = _player;
        if (player == null) return;
        foreach (var source in player._sourceList)
            if (source.IsPlaying) source.Stop();
    }

    // ---- background ----

    public static void PlayHomepageBG()
    {
        var s = S;
        if (Started(s, "PlayHomepageBG")) s._player!.SwitchBackground(s._SoundSet!.homepageBackgroundMusic);
    }

    public static void PlayLevelBg()
    {
        var s = S;
        if (!Started(s, "PlayLevelBg")) return;
        var set = s._SoundSet!;
        if (set.inLevelBackgroundMusic == null)
            Log.WarnOnce("play-level-bg-default", "SoundManager.PlayLevelBg: no level music was set before the level started; the default level music plays");
        s._player!.SwitchBackground(set.inLevelBackgroundMusic ?? set.defaultinLevelBackgroundMusic);
    }

    /// <summary>Pauses the music (while a video or a promotion covers the game).</summary>
    public static void StopBG() => _player?._background?.Pause();

    /// <summary>Resumes the music where it was; does nothing while it plays.</summary>
    public static void StartBG() => _player?.ResumeBackground();

    public static void SetBGMute(bool mute)
    {
        WriteSwitch(BG_SOUND_MUTE_TITLE, mute);
        BGMute = mute;
    }

    public static void SetESMute(bool mute)
    {
        WriteSwitch(ES_SOUND_MUTE_TITLE, mute);
        ESMute = mute;
    }

    // ---- helpers ----

    private static bool Started(State s, string operation)
    {
        if (s._player != null && s._player.IsAlive && s._SoundSet != null) return true;
        Log.WarnOnce("sound-not-started:" + operation, $"SoundManager.{operation}: the sound service has not started; nothing plays");
        return false;
    }

    private static SoundClip? Clip(SoundClip?[]? list, int index, string listName)
    {
        if (list == null || index < 0 || index >= list.Length)
        {
            Log.Error($"SoundManager: {listName}[{index}] does not exist (the list has {list?.Length ?? 0} clips); nothing plays");
            return null;
        }
        return list[index];
    }

    private static bool ReadSwitch(string key)
    {
        try { return GameSession.Contract<ISoundSwitchStore>().Read(key) ?? false; }
        catch (Exception e)
        {
            Log.Error($"SoundManager: reading the switch \"{key}\" failed; it stays off", e);
            return false;
        }
    }

    private static void WriteSwitch(string key, bool value)
    {
        try { GameSession.Contract<ISoundSwitchStore>().Write(key, value); }
        catch (Exception e) { Log.Error($"SoundManager: saving the switch \"{key}\" failed", e); }
    }

    /// <summary>The sources of the service, on the persistent "SoundPlayer" object.</summary>
    public sealed class SoundPlayer : Component
    {
        public SoundSource? _background;
        public readonly List<SoundSource> _sourceList = new();
        private bool _lastMute;
        private Action<bool>? _onFocus, _onPause;

        protected override void OnCreated()
        {
            _background = Owner.Add<SoundSource>();
            _background.Clip = _SoundSet?.homepageBackgroundMusic;
            _background.Loop = true;
            _background.Volume = 0f;
            _lastMute = BGMute;
            _background.Mute = BGMute;
            Tweens.Fade(_background, 1f, FadeSeconds).Ease(Ease.Linear);
            _background.Play();
            App.FocusChanged += _onFocus = focused => { if (focused) ResumeBackground(); };
            App.PausedChanged += _onPause = paused => { if (!paused) ResumeBackground(); };
        }

        protected override void OnUpdate()
        {
            var mute = BGMute;
            if (_background == null || mute == _lastMute) return;
            _lastMute = mute;
            _background.Mute = mute;
        }

        protected override void OnDestroyed()
        {
            App.FocusChanged -= _onFocus;
            App.PausedChanged -= _onPause;
            if (ReferenceEquals(_player, this)) _player = null;
        }

        internal void PlayEffect(SoundClip clip, bool loop)
        {
            SoundSource? free = null;
            foreach (var s in _sourceList)
                if (!s.IsPlaying) { free = s; break; }
            if (free == null)
            {
                free = Owner.Add<SoundSource>();
                _sourceList.Add(free);
            }
            free.Loop = loop;
            free.Clip = clip;
            free.Play();
        }

        internal void ResumeBackground()
        {
            var bg = _background;
            if (bg == null || bg.IsPlaying) return;
            if (bg.IsPaused) bg.Resume(); else bg.Play();
        }

        /// <summary>Out over a second, a second of silence, then the new clip in over a second.</summary>
        internal void SwitchBackground(SoundClip? clip)
        {
            var bg = _background;
            if (bg == null) return;
            Tweens.Fade(bg, 0f, FadeSeconds).Ease(Ease.Linear).OnComplete(() =>
            {
                if (!bg.IsAlive) return;
                bg.Clip = clip;
                Scheduler.AfterGameTime(SilenceSeconds, () =>
                {
                    if (!bg.IsAlive) return;
                    bg.Volume = 0f;
                    bg.Play();
                    Tweens.Fade(bg, 1f, FadeSeconds).Ease(Ease.Linear);
                });
            });
        }
    }
}
