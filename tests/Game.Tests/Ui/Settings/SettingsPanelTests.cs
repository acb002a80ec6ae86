/*
 * Drives the shipped settings panel through bus messages and taps, and checks both what it
 * displays and what it changes. The constructor builds a three-level game, places the panel on a
 * canvas and requires it to be initialized before any test goes on. Open publishes the message
 * that shows the panel, with a flag saying whether the player is inside a level, and Tap presses
 * one of its buttons. Some tests cover the sound, music and walking switches, while others cover
 * the row that leaves or restarts a level. Level tests must enter a level before they open the
 * panel.
 */
using Roomlight.Game.Tests.Foundation;
using Roomlight.Game.Tests.Level;
using static PanelMessage.PanelType;

namespace Roomlight.Game.Tests.Ui.Settings;

/// <summary>The shipped settings panel on a small catalogue, opened by message and tapped as a player would.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    private readonly LevelTitleInfo _first = LevelKit.Level("first"), _second = LevelKit.Level("second"), _third = LevelKit.Level("third");
    private readonly LevelKit _kit;
    private readonly PanelSettingController _panel;

    public SettingsPanelTests()
    {
        _kit = new LevelKit(_first, _second, _third);
        _kit.Settings.MlsCollection = ContentKit.Load<MLSCollection>(_kit.Host, "game/strings");
        _kit.Build(LevelKit.Catalogue(_first, _second, _third));
        ContentKit.Instantiate(_kit.Host, "game/MainCamera");
        var ui = SceneObject.CreateUi("UiRoot");
        ui.Add<Canvas>();
        _panel = Templates.Instantiate(ContentKit.Load<Template>(_kit.Host, "game/ui/SettingPanel"), ui).Get<PanelSettingController>()!;
        _kit.Step();
        Assert.True(_panel.IsInitialized);
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// passingBool tells the panel whether it was opened from a level, which decides if the row
    /// with the leave and restart buttons is shown. The step lets the panel take in the message
    /// before a test looks at it.
    /// </summary>
    private void Open(bool inLevel)
    {
        MessageBus.Publish(new PanelMessage(SettingPanel) { passingBool = inLevel });
        _kit.Step();
    }

    private void Tap(Button b)
    {
        Assert.True(_kit.Host.Engine.TapObject(b.Owner), b.Owner.Path);
        _kit.Step();
    }

    /// <summary>
    /// Reads which half of a switch is visible. (false, true) means only the off button shows, so
    /// the feature is currently on.
    /// </summary>
    private (bool on, bool off) Pair(Button? on, Button? off) => (on!.Owner.ActiveSelf, off!.Owner.ActiveSelf);

    /// <summary>
    /// The order is effects mute, music mute, fast walking. The first two are true when silent but
    /// the third is true when enabled, so a new save reads false, false, true.
    /// </summary>
    private static bool[] Saved() => [SoundManager.ESMute, SoundManager.BGMute, StatsManager.FastMovement];

    [Fact]
    public void EachSwitchShowsTheButtonThatChangesItAndATapSavesTheChangeAtOnce()
    {
        Open(false);
        var p = _panel;
        // A new save plays sound and music and walks fast: each pair offers to turn its feature off.
        Assert.Equal(new[] { (false, true), (false, true), (false, true) },
            new[] { Pair(p.btnAudioSwitchOn, p.btnAudioSwitchOff), Pair(p.btnBgMusicSwitchOn, p.btnBgMusicSwitchOff), Pair(p.btnFastMoveSwitchOn, p.btnFastMoveSwitchOff) });

        Tap(p.btnAudioSwitchOff!);
        // Only the first value moves, which shows that one switch does not disturb the others.
        Assert.Equal(new[] { true, false, true }, Saved());
        Tap(p.btnBgMusicSwitchOff!);
        Tap(p.btnFastMoveSwitchOff!);
        Assert.Equal(new[] { true, true, false }, Saved());
        Assert.Equal(new[] { (true, false), (true, false), (true, false) },
            new[] { Pair(p.btnAudioSwitchOn, p.btnAudioSwitchOff), Pair(p.btnBgMusicSwitchOn, p.btnBgMusicSwitchOff), Pair(p.btnFastMoveSwitchOn, p.btnFastMoveSwitchOff) });

        Tap(p.btnAudioSwitchOn!);
        Tap(p.btnFastMoveSwitchOn!);
        Assert.Equal(new[] { false, true, true }, Saved());
        Assert.Equal((false, true), Pair(p.btnAudioSwitchOn, p.btnAudioSwitchOff));
        Assert.Equal((false, true), Pair(p.btnFastMoveSwitchOn, p.btnFastMoveSwitchOff));
        Assert.Empty(_kit.Host.Errors);
    }

    [Fact]
    public void ReopenedThePanelShowsSettingsChangedWhileItWasClosed()
    {
        Open(false);
        MessageBus.Publish(new PanelMessage(SettingPanel, close: true));
        _kit.Step();
        // Both values change behind the closed panel's back, so the second Open has to read them
        // afresh. Sound is left alone as a control, and its pair must still offer to turn it off.
        SoundManager.SetBGMute(true);
        StatsManager.SetFastMovement(false);
        Open(false);
        Assert.Equal((true, false), Pair(_panel.btnBgMusicSwitchOn, _panel.btnBgMusicSwitchOff));
        Assert.Equal((true, false), Pair(_panel.btnFastMoveSwitchOn, _panel.btnFastMoveSwitchOff));
        Assert.Equal((false, true), Pair(_panel.btnAudioSwitchOn, _panel.btnAudioSwitchOff));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void TheLeaveButtonWorksOnlyOnceTheFirstTwoLevelsAreComplete(int completed, bool canLeave)
    {
        foreach (var l in new[] { _first, _second }.Take(completed)) _ = l.LevelComplete(false);
        _kit.Step();
        // Enters the first level not yet complete: none done gives _first, one gives _second, two
        // give _third. The level is thus always unfinished, and the later check that it is not
        // completed has meaning.
        var level = completed == 2 ? _third : completed == 1 ? _second : _first;
        _kit.EnterAndStart(level);
        Open(true);
        var row = _panel.returnButton!.Owner.Parent!;
        Assert.True(row.ActiveSelf);
        Assert.True(_panel.returnButton.Owner.ActiveSelf);
        Assert.Equal(canLeave, _panel.returnButton.Interactable);
        // A blocked leave button stays visible but is dimmed to 0.45 through its group.
        Assert.Equal(canLeave ? 1f : 0.45f, _panel.returnButton.Get<UiGroup>()!.Alpha);

        // The tap is made in every case. While the button is blocked, the level must stay current
        // and no exit event may be counted.
        Tap(_panel.returnButton);
        Assert.Equal(canLeave ? null : level, LevelManager.CurrentLevelData);
        Assert.Equal(canLeave ? 1 : 0, _kit.Count("Level_Exit"));
        Assert.False(level.Completed);
    }

    [Fact]
    public void AtHomeTheLevelRowIsHiddenAndOpenedFromALevelItShowsAgain()
    {
        // The panel opens as if from a level first, so that the row has been visible once and
        // opening it at home must really hide it.
        Open(true);
        Open(false);
        Assert.False(_panel.returnButton!.Owner.Parent!.ActiveSelf);
        Open(true);
        Assert.True(_panel.resetButton!.Owner.ActiveInTree);
    }

    [Fact]
    public void LeavingALevelGoesHomeWithoutCompletingItAndAsksForTheCloseInterstitial()
    {
        _ = _first.LevelComplete(false);
        _ = _second.LevelComplete(false);
        _kit.Step();
        _kit.EnterAndStart(_third);
        Open(true);
        Tap(_panel.returnButton!);
        // The current level is cleared right after the tap, whereas the change to the home scene
        // may take more steps, hence the wait at the end.
        Assert.Null(LevelManager.CurrentLevelData);
        Assert.False(_third.Completed);
        Assert.Equal(0, _kit.Count("Level_Complete"));
        Assert.Equal(new[] { "LevelClose" }, _kit.Interstitials);
        Assert.True(_kit.Host.Engine.StepUntil(() => SceneManagementSystem.CurrentScene == _kit.Home, 60));
    }

    [Fact]
    public void RestartingALevelDeletesItsSavedProgressAndBuildsItAgain()
    {
        _kit.EnterAndStart(_first);
        // Plants a value for the restart to delete. Read gives -1 once it is gone, so 3 turning
        // into -1 proves the deletion.
        LevelKit.Write("progress", 3);
        Open(true);
        Tap(_panel.resetButton!);
        Assert.Equal(-1, LevelKit.Read("progress"));
        Assert.Equal(1, _kit.Count("Level_Reset"));
        Assert.Equal(1, _kit.Count(EventMessage.EventType.LevelReset));
        // The same level stays current, so a restart is not an exit followed by a new entry.
        Assert.Same(_first, LevelManager.CurrentLevelData);
    }

    /// <summary>
    /// A story game that claims to be running at all times and records each call as text with its
    /// arguments, so one comparison checks calls, order and values.
    /// </summary>
    private sealed class PlayingStory : IStoryChoiceLevel
    {
        public readonly List<string> Calls = new();
        public bool isPlaying => true;
        public void ExitLevel() => Calls.Add("exit");
        public void RestartLevel(bool isFail, bool restart) => Calls.Add($"restart {isFail} {restart}");
    }

    [Fact]
    public void WhileAStoryChoiceLevelRunsTheRowLeavesAndRestartsThatGameNotTheLevel()
    {
        _ = _first.LevelComplete(false);
        _ = _second.LevelComplete(false);
        _kit.Step();
        _kit.EnterAndStart(_third);
        var story = new PlayingStory();
        // Registers the story as the session's answer for this contract before the panel opens, so
        // both taps find a running story game.
        GameSession.Current.Answer<IStoryChoiceLevel>(story);
        Open(true);
        Tap(_panel.resetButton!);
        Tap(_panel.returnButton!);
        Assert.Equal(new[] { "restart False True", "exit" }, story.Calls);
        Assert.Same(_third, LevelManager.CurrentLevelData);
        // The sum is zero only if both counts are zero: neither button may touch the surrounding
        // level. The interstitial is still requested on leaving.
        Assert.Equal(0, _kit.Count("Level_Reset") + _kit.Count("Level_Exit"));
        Assert.Equal(new[] { "LevelClose" }, _kit.Interstitials);
    }

    [Fact]
    public void TheShippedGameHasNoStoryChoiceLevelSoTheRowServesTheLevels()
    {
        using var host = new GameHost();
        // No answer is registered here, so this reads the game's own default for the contract.
        Assert.False(GameSession.Contract<IStoryChoiceLevel>().isPlaying);
    }
}
