/// <summary>
/// Shown when a level is cleared. A first clear offers the reward, single or doubled; a level already complete,
/// or one just paid once the second level is behind the player, shows the way on: return, replay, next, more games.
/// </summary>
public class LevelFinishPanelScript : CommonPanelScript
{
    private const int FinishSound = 6;
    private const string DoubleRewardPlace = "DoubleLevelReward";

    public SceneObject? CompleteRoot;
    public SceneObject? NotCompleteRoot;
    public Button? ReturnButton;
    public Button? GetButton;
    public Button? DoubleGetButton;
    public Button? replayButton;
    public Button? nextButton;
    public Button? moreGameButton;
    /// <summary>The part whose enabling plays the finish sound.</summary>
    public SceneObject? partialRoot;
    /// <summary>Video mark on the doubled reward.</summary>
    public SceneObject? adIcon;
    public SceneObject? goldTextRoot;
    /// <summary>Video mark on the next button.</summary>
    public SceneObject? nextAdIcon;
    public Image? doubleImage;
    public Sprite? goldIconSprite;
    public Text? pointCountText;

    public override void Initialize()
    {
        base.Initialize();
        ReturnButton?.Clicks.Subscribe(static _ => LevelManager.ExitLevel(true)).AddTo(this);
        if (replayButton != null) Taps.Clicks(replayButton.Owner).Subscribe(static _ => LevelManager.LevelReset(true)).AddTo(this);
        if (nextButton != null) Taps.Clicks(nextButton.Owner).Subscribe(static _ => GoToNextLevel()).AddTo(this);
        GetButton?.Clicks.Subscribe(this, static (_, panel) => panel.TakeReward(false)).AddTo(this);
        DoubleGetButton?.Clicks.Subscribe(this, static (_, panel) => panel.TakeReward(true)).AddTo(this);
        if (partialRoot != null)
            WhenEnabledOf(partialRoot).Subscribe(static _ => SoundManager.PlayerEffectSound(FinishSound, false)).AddTo(this);
        if (CompleteRoot != null)
            WhenEnabledOf(CompleteRoot).Subscribe(this, static (_, panel) => panel.ShowNextButtonState()).AddTo(this);
        moreGameButton?.Clicks.Subscribe(static _ => ShowPromotePanel()).AddTo(this);
    }

    /// <summary>The more-games button's answer: the cross-promotion carousel, when it has apps to show.</summary>
    public static void ShowPromotePanel() => PromotePanel.ShowInstance();

    /// <param name="data"><c>passingBool</c>: the level was complete before this clear.</param>
    public override void preparePanel(PanelMessage data)
    {
        if (doubleImage != null)
        {
            doubleImage.Sprite = goldIconSprite;
            doubleImage.SetNativeSize();
        }
        goldTextRoot?.SetActive(true);
        CompleteRoot?.SetActive(data.passingBool);
        NotCompleteRoot?.SetActive(!data.passingBool);
        // Until the first level has been completed the doubled reward is free and the only one offered.
        var firstDone = LevelTitleInfoController.Instance?.FirstLevelComplete ?? false;
        adIcon?.SetActive(firstDone);
        GetButton?.Owner.SetActive(firstDone);
        var level = LevelManager.CurrentLevelData;
        if (level == null)
            Log.Warn($"{Owner.Path}: the level finish panel opened with no current level; no points are shown");
        else if (pointCountText != null)
            pointCountText.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", PointsOf(level.Type));
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.SettingPanel, close: true));
    }

    /// <summary>The points a first completion of a level of this type pays.</summary>
    public static int PointsOf(LevelTitleInfo.LevelType type) => type switch
    {
        LevelTitleInfo.LevelType.NormalLevel or LevelTitleInfo.LevelType.TimeUnlockLevel => LevelTitleInfo.REWARD_POINT_COUNT_NORMAL,
        LevelTitleInfo.LevelType.MissionLevel => LevelTitleInfo.REWARD_POINT_COUNT_MISSION,
        LevelTitleInfo.LevelType.LargeLevel => LevelTitleInfo.REWARD_POINT_COUNT_LARGE,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "a level is normal, mission, large or time-unlock"),
    };

    private void TakeReward(bool doubled)
    {
        // Read at the tap: the payment about to be made may complete the second level itself.
        var wasSecondDone = LevelTitleInfoController.Instance?.SecondLevelComplete ?? false;
        // The lifecycle pays nothing without a level in game, and a doubled reward only once its video is watched.
        LevelManager.LevelComplete(doubled, () => _ = OnRewardTaken(LevelManager.CurrentLevelData, doubled, wasSecondDone));
    }

    private async Task OnRewardTaken(LevelTitleInfo? level, bool doubled, bool wasSecondDone)
    {
        try
        {
            if (level == null) return;
            if (wasSecondDone)
            {
                CompleteRoot?.SetActive(true);
                NotCompleteRoot?.SetActive(false);
                await level.LevelComplete(doubled);
                return;
            }
            // Early on the player goes straight on, into the second level or home.
            await level.LevelComplete(doubled);
            LevelManager.ExitLevel(true);
        }
        catch (Exception e)
        {
            Log.Error($"Level finish panel: paying the reward of {level} failed", e);
        }
    }

    private static LevelTitleInfo? NextNormalLevel() =>
        LevelManager.CurrentLevelData?.NextLevel is { Type: LevelTitleInfo.LevelType.NormalLevel } next ? next : null;

    private static void GoToNextLevel()
    {
        var next = NextNormalLevel();
        if (next == null) return;
        if (next.AdUnlocked) LevelManager.EnterLevel(next);
        else next.UnlockAdLock(() => LevelManager.EnterLevel(next));
    }

    private void ShowNextButtonState()
    {
        var next = NextNormalLevel();
        nextButton?.Owner.SetActive(next != null);
        if (next != null) nextAdIcon?.SetActive(!next.AdUnlocked);
    }

    private static Observable<Unit> WhenEnabledOf(SceneObject o) => o.GetOrAdd<EnableRelay>().WhenEnabled;

    /// <summary>Gives another object's enabling as a stream.</summary>
    private sealed class EnableRelay : Component;
}
