/// <summary>
/// The settings panel: three switches (sound effects, music, fast movement), each a pair of buttons of which the
/// one that changes the setting is shown, and, inside a level, a row that leaves or restarts it.
/// </summary>
public sealed class PanelSettingController : CommonPanelScript
{
    /// <summary>Shown while the feature is off; a tap turns it on. Each "Off" button is the reverse.</summary>
    public Button? btnAudioSwitchOn, btnAudioSwitchOff;
    public Button? btnBgMusicSwitchOn, btnBgMusicSwitchOff;
    public Button? btnFastMoveSwitchOn, btnFastMoveSwitchOff;
    /// <summary>Its parent is the in-level row, which also holds <see cref="resetButton"/>.</summary>
    public Button? returnButton;
    public Button? resetButton;

    private const float InactiveAlpha = 0.45f;

    public override void Initialize()
    {
        base.Initialize();
        Bind(btnAudioSwitchOn, static () => SoundManager.SetESMute(false));
        Bind(btnAudioSwitchOff, static () => SoundManager.SetESMute(true));
        Bind(btnBgMusicSwitchOn, static () => SoundManager.SetBGMute(false));
        Bind(btnBgMusicSwitchOff, static () => SoundManager.SetBGMute(true));
        Bind(btnFastMoveSwitchOn, static () => StatsManager.SetFastMovement(true));
        Bind(btnFastMoveSwitchOff, static () => StatsManager.SetFastMovement(false));
        returnButton?.Clicks.Subscribe(static _ => Leave()).AddTo(this);
        resetButton?.Clicks.Subscribe(static _ => Restart()).AddTo(this);
        WhenEnabled.Subscribe(this, static (_, p) => p.ShowSwitches()).AddTo(this);
        if (Owner.ActiveSelf) ShowSwitches();
    }

    private void Bind(Button? button, Action change)
    {
        button?.Clicks.Subscribe(_ =>
        {
            change();
            ShowSwitches();
        }).AddTo(this);
    }

    /// <param name="data"><c>passingBool</c>: show the row that leaves or restarts the level.</param>
    public override void preparePanel(PanelMessage data)
    {
        returnButton?.Owner.Parent?.SetActive(data.passingBool);
        if (returnButton == null) return;
        // A new player cannot walk out of the first two levels.
        var catalogue = LevelTitleInfoController.Instance;
        var canLeave = catalogue is { FirstLevelComplete: true, SecondLevelComplete: true };
        returnButton.Interactable = canLeave;
        if (returnButton.Get<UiGroup>() is { } look) look.Alpha = canLeave ? 1f : InactiveAlpha;
    }

    private void ShowSwitches()
    {
        // Reads the saved state each time, so a switch changed elsewhere (another copy of the panel) shows true.
        ShowPair(btnAudioSwitchOn, btnAudioSwitchOff, !SoundManager.ESMute);
        ShowPair(btnBgMusicSwitchOn, btnBgMusicSwitchOff, !SoundManager.BGMute);
        ShowPair(btnFastMoveSwitchOn, btnFastMoveSwitchOff, StatsManager.IsInitialized && StatsManager.FastMovement);
    }

    private static void ShowPair(Button? on, Button? off, bool featureOn)
    {
        on?.Owner.SetActive(!featureOn);
        off?.Owner.SetActive(featureOn);
    }

    private static void Leave()
    {
        var story = GameSession.Contract<IStoryChoiceLevel>();
        if (story.isPlaying) story.ExitLevel();
        else LevelManager.ExitLevel(false);
        AdvertismentManager.ShowFV("LevelClose");
    }

    private static void Restart()
    {
        var story = GameSession.Contract<IStoryChoiceLevel>();
        if (story.isPlaying) story.RestartLevel(false, true);
        else LevelManager.LevelReset(true);
    }
}
