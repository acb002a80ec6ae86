/*
 * Drives the home scene's arrival and its hand-over to a level, frame by frame, through a HomeKit.
 * A test first sets level states or visits a level, then calls Start, which saves the entry mode
 * before it builds the house; whatever the arrival reads has to be in place by then. From there it
 * watches the walk in, or asks the root to enter a level, and steps the engine until a condition
 * holds. Results are read from four places: the saved mode, the player's position, the root's
 * animating and PlayerActing flags, and the recorded panel messages.
 */
using System.Numerics;
using R3;

namespace Roomlight.Game.Tests.Home;

/// <summary>The saved entry mode, the panels of the arrival, and the walks out to a level through door and gate.</summary>
public sealed class HomeEntryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each case gets its own kit
    /// and Dispose tears it down.
    /// </summary>
    private readonly HomeKit _home = new();
    public void Dispose() => _home.Dispose();

    /// <summary>
    /// The default of -1 keeps a missing entry from passing for mode 0.
    /// </summary>
    private int Mode => SaveHandler.GetSystemData(_home.Kit.Settings.SaveTitle.HomePageEnterTypeTitle, -1);
    /// <summary>
    /// Holds opening and closing messages alike, so a check has to look at close as well as at the
    /// type.
    /// </summary>
    private List<PanelMessage> Panels => _home.Kit.Panels;

    /// <summary>
    /// A null endsAt means no marker applies and the player is expected at the fixed spot in
    /// placed. Modes 1 and 2 walk in and fall back to 0; mode 3 plays no walk and stays 3.
    /// </summary>
    [Theory]
    [InlineData(0, "Places/Start", 0)]
    [InlineData(1, "Hall/FrontDoor/In", 0)]
    [InlineData(2, "Hall/MissionGate/In", 0)]
    [InlineData(3, null, 3)]
    public void EachSavedModeWalksBackInTheWayThePlayerLeftAndResetsTheMode(int mode, string? endsAt, int modeAfter)
    {
        var placed = new Vector2(-1.2f, -5.2f);
        var root = _home.Start(mode);
        // Start has already run one frame, so a scripted walk shows in animating by now.
        Assert.Equal(mode is 1 or 2, root.animating);
        if (mode == 1)
        {
            // The block has to be off while the player comes through the door. The distance allows
            // 0.3 instead of 0.05 because the frame run by Start may already have moved the player
            // off the Out point.
            Assert.False(_home.Find("Hall/FrontDoor/Block").ActiveSelf);
            Assert.True(Vector2.Distance(_home.At("Hall/FrontDoor/Out"), _home.PlayerAt) < 0.3f);
        }
        // Already true for modes 0 and 3. The limit of 1200 frames turns a walk that hangs into a
        // failure with a message.
        Assert.True(_home.Host.Engine.StepUntil(() => !root.animating, 1200), "the walk back in did not end");
        _home.UntilStill();
        Assert.True(_home.Find("Hall/FrontDoor/Block").ActiveSelf);
        Assert.True(Vector2.Distance(endsAt == null ? placed : _home.At(endsAt), _home.PlayerAt) < 0.05f);
        Assert.Equal(modeAfter, Mode);
        // Back in, the player walks again.
        _home.TapWorld(new Vector2(0.2f, -4.7f));
        _home.Host.Step();
        Assert.True(_home.Agent.IsWalking);
    }

    [Fact]
    public void TheGateClosesBehindThePlayerAndTheTapsComeBackOnlyWhenItHasClosed()
    {
        var root = _home.Start(2);
        // The closing timeline sits beneath the opening one in the tree, hence the nested path.
        var close = _home.Find("Hall/MissionGate/OpenAnim/CloseAnim").Get<TimelinePlayer>()!;
        _home.Host.Step();
        // The closing is held on pause while the player is still coming through.
        Assert.True(close.IsPaused);
        Assert.True(_home.Host.Engine.StepUntil(() => close.IsPlaying, 900), "the gate did not close behind the player");
        // The mode is reset when the gate starts to close, not when it has closed, while both
        // flags still keep the taps away.
        Assert.Equal(0, Mode);
        Assert.True(root.animating && root.PlayerActing);
        // The extra 0.1 s carries the clock past the last frame of the timeline.
        _home.Host.StepSeconds(close.Duration + 0.1);
        Assert.False(root.animating);
        Assert.False(root.PlayerActing);
    }

    /// <summary>
    /// HomeKit has completed the first two levels, so a row changes that only where it says false.
    /// A null lastType means no level was visited before the arrival.
    /// </summary>
    [Theory]
    [InlineData(false, true, null, true)]          // first level done, second not: the list comes back
    [InlineData(true, true, "NormalLevel", true)]   // back from a normal level
    [InlineData(true, true, "LargeLevel", false)]   // back from a large (or mission, or time-unlock) level
    [InlineData(true, true, null, false)]           // a fresh start
    public void TheArrivalOpensTheLevelListAfterANormalLevelOnly(bool secondDone, bool firstDone, string? lastType, bool listOpens)
    {
        // Writing the unlock flag alone drops the complete flag that HomeKit had set beside it.
        if (!secondDone) _home.Second.levelState!.SetValue(new LevelTitleInfo.LevelState(LevelTitleInfo.STATE_LEVELUNLOCK), true);
        if (!firstDone) _home.First.levelState!.SetValue(new LevelTitleInfo.LevelState(LevelTitleInfo.STATE_LEVELUNLOCK), true);
        if (lastType != null)
        {
            var last = lastType == "NormalLevel" ? _home.Third : _home.Large;
            // Entering and leaving a level makes it the last one played, which the arrival goes
            // by. The messages this causes are cleared, so that the count below covers the arrival
            // alone.
            LevelManager.EnterLevel(last);
            LevelManager.ExitLevel(false);
            _home.Kit.Panels.Clear();
        }
        _home.Start();
        // The list is not opened in the first frame; it is looked for two frames later.
        Assert.DoesNotContain(Panels, p => p.type == PanelMessage.PanelType.LevelSelectionPanel);
        _home.Host.Step(2);
        // Counting the messages, instead of asking whether there is one, also catches a list
        // opened twice.
        Assert.Equal(listOpens ? 1 : 0, Panels.Count(p => p.type == PanelMessage.PanelType.LevelSelectionPanel && !p.close));
    }

    /// <summary>
    /// Stands in for the home's services and counts the calls. With a chest it accepts the offer,
    /// which makes the arrival leave the level list shut; with null it declines and counts nothing.
    /// </summary>
    private sealed class ChestAndPromotion(object? chest) : IHomeServices
    {
        public int Shows;
        public void ShowPromote() => Shows++;
        public int Offers;
        public bool OfferWaitingChest(Component owner)
        {
            if (chest == null) return false;
            Offers++;
            return true;
        }
        public object? CountingChest => null;
        /// <summary>
        /// A promotion is on offer, so a count of zero shows means that the home did not show it by
        /// itself.
        /// </summary>
        public bool PromoteAvailable => true;
    }

    [Fact]
    public void AWaitingChestIsOfferedInsteadOfTheListAndThePromotionWaitsForItsButton()
    {
        var chest = new object();
        var arrival = new ChestAndPromotion(chest);
        // Has to be answered before Start, since the arrival asks for the services as the house
        // comes up.
        GameSession.Current.Answer<IHomeServices>(arrival);
        // Coming back from a normal level would open the list, so its absence below is owed to the
        // chest.
        LevelManager.EnterLevel(_home.Third);
        LevelManager.ExitLevel(false);
        _home.Kit.Panels.Clear();
        _home.Start();
        _home.Host.Step(2);
        // The chest is offered (its panel opens itself) and the level list stays shut.
        Assert.Equal(1, arrival.Offers);
        Assert.DoesNotContain(Panels, p => !p.close);
        Assert.Equal(0, arrival.Shows);
    }

    [Fact]
    public void BeforeTheSecondLevelIsCompleteANormalLevelStartsAtOnceWithNoWalk()
    {
        // With the second level open but not complete, the entry takes the short way without door
        // or walk.
        _home.Second.levelState!.SetValue(new LevelTitleInfo.LevelState(LevelTitleInfo.STATE_LEVELUNLOCK), true);
        var root = _home.Start();
        _home.Host.Step(2);
        var at = _home.PlayerAt;
        root.EnterSubLevel(_home.Second);
        // No frame is run after EnterSubLevel, so the level must be current by the time the call
        // returns.
        Assert.Same(_home.Second, LevelManager.CurrentLevelData);
        Assert.Equal(at, _home.PlayerAt);
        Assert.Equal(0, Mode);
        Assert.False(root.animating);
        Assert.DoesNotContain(Panels, p => p.type == PanelMessage.PanelType.LevelSelectionPanel && p.close);
    }

    [Fact]
    public void ANormalLevelWalksToTheDoorSavesModeOneAndStartsAFifthOfASecondIntoTheWalkOut()
    {
        var root = _home.Start();
        root.EnterSubLevel(_home.Third);
        Assert.True(root.animating);
        Assert.True(_home.Find("Ui/UiMask").ActiveSelf);
        Assert.Contains(Panels, p => p.type == PanelMessage.PanelType.LevelSelectionPanel && p.close);
        // The block goes off in the same call, before the walk starts, because the way to the In
        // point leads through it.
        Assert.False(_home.Find("Hall/FrontDoor/Block").ActiveSelf);
        // Saving mode 1 is the sign that the door is reached; the level itself starts later.
        Assert.True(_home.Host.Engine.StepUntil(() => Mode == 1, 900), "the player never reached the door");
        Assert.True(Vector2.Distance(_home.At("Hall/FrontDoor/In"), _home.PlayerAt) < 0.05f);
        Assert.Null(LevelManager.CurrentLevelData);
        // The two waits bracket the start: no level yet after 0.25 s, and the third level by 0.35
        // s.
        _home.Host.StepSeconds(0.25);
        Assert.Null(LevelManager.CurrentLevelData);
        _home.Host.StepSeconds(0.1);
        Assert.Same(_home.Third, LevelManager.CurrentLevelData);
    }

    [Fact]
    public void StandingOnTheDoorAlreadyTheModeIsSavedAtOnce()
    {
        var root = _home.Start();
        // Within 0.05 of the door point there is no walk left to do, and the entry must still go
        // on instead of waiting for an arrival.
        _home.Agent.Teleport(_home.At("Hall/FrontDoor/In") + new Vector2(0.05f, 0));
        root.EnterSubLevel(_home.Third);
        _home.Host.Step(2);
        Assert.Equal(1, Mode);
        _home.Host.StepSeconds(0.35);
        Assert.Same(_home.Third, LevelManager.CurrentLevelData);
    }

    [Fact]
    public void ALargeLevelPlaysItsIntroOnceThenWalksThroughTheGateAndStarts()
    {
        var root = _home.Start();
        var intro = _home.Find("Hall/MissionGate/OpenAnim").Get<TimelinePlayer>()!;
        // The intro is found by the level's ID, so it has to be listed before the level is
        // entered. The gate's own opening timeline serves as the intro here.
        root.missionAnimList.Add(new HomeScene_MainScript.MissionAnimData { targetMissionID = _home.Large.ID, anim = intro });
        root.EnterMissionLevel(_home.Large);
        Assert.True(intro.IsPlaying);
        Assert.Contains(Panels, p => p.type == PanelMessage.PanelType.MainSceneTalkingPanel && !p.close);
        // The mask comes only after the intro.
        Assert.False(_home.Find("Ui/UiMask").ActiveSelf);
        // The closing message of the talking panel marks the end of the intro; the mask and
        // AnimPlayed follow within one more frame.
        Assert.True(_home.Host.Engine.StepUntil(() => Panels.Any(p => p.type == PanelMessage.PanelType.MainSceneTalkingPanel && p.close), 300));
        _home.Host.Step();
        Assert.True(_home.Large.AnimPlayed);
        Assert.True(_home.Find("Ui/UiMask").ActiveSelf);
        Assert.True(_home.Host.Engine.StepUntil(() => Mode == 2, 1200), "the player never went through the gate");
        Assert.True(Vector2.Distance(_home.At("Hall/MissionGate/In"), _home.PlayerAt) < 0.15f);
        Assert.True(_home.Host.Engine.StepUntil(() => LevelManager.CurrentLevelData != null, 600));
        Assert.Same(_home.Large, LevelManager.CurrentLevelData);
        // The home stays locked after a successful entry, since the player has left it.
        Assert.True(root.animating);
        Assert.Empty(_home.Host.Errors);
    }

    [Fact]
    public void ALevelChosenDuringTheWalkBackInWaitsForItAndStillEndsInTheLevel()
    {
        var root = _home.Start(1);
        _home.Host.Step(5);
        // Makes sure the walk in still holds the player, otherwise the request below would not
        // overlap it.
        Assert.True(_home.Player.hasPrimaryTarget);
        root.EnterMissionLevel(_home.Large);
        // The limit is larger because the rest of the walk in, the intro's part and the walk out
        // all have to fit.
        Assert.True(_home.Host.Engine.StepUntil(() => LevelManager.CurrentLevelData != null, 1800), "the hand-over never entered the level");
        Assert.Same(_home.Large, LevelManager.CurrentLevelData);
        // The end of the walk in must not have given the taps back meanwhile.
        Assert.True(root.animating);
    }

    [Fact]
    public void AnEntryRefusedAfterTheWalkOutIsLoggedAndTheHomeGivenBack()
    {
        var root = _home.Start();
        // Without a scene the level cannot be entered, which comes to light after the walk out,
        // when the home is already masked and locked.
        _home.Third.LevelScene = null;
        root.EnterSubLevel(_home.Third);
        Assert.True(_home.Host.Engine.StepUntil(() => !root.animating, 1200), "the home was not given back");
        Assert.Contains(_home.Host.Errors, e => e.Contains("L3") && e.Contains("given back"));
        Assert.False(_home.Find("Ui/UiMask").ActiveSelf);
        // Reaching the door saved mode 1; it has to be back at 0, or the next arrival would play a
        // walk in from a level that was never entered.
        Assert.Equal(0, Mode);
        Assert.Null(LevelManager.CurrentLevelData);
    }

    [Fact]
    public void APrimaryWalkCutShortStillEndsTheEntryAndLetsGoOfThePlayer()
    {
        var root = _home.Start(1);
        _home.Host.Step(5);
        Assert.True(_home.Player.hasPrimaryTarget);
        // Ends the walk before its target. The entry must treat this as an end too, or the flag,
        // the mode and the door's block would stay as they were during the walk.
        _home.Player.Stop();
        _home.Host.Step();
        Assert.False(_home.Player.hasPrimaryTarget);
        Assert.False(root.animating);
        Assert.Equal(0, Mode);
        Assert.True(_home.Find("Hall/FrontDoor/Block").ActiveSelf);
        _home.TapWorld(new Vector2(0.2f, -4.7f));
        _home.Host.Step();
        Assert.True(_home.Agent.IsWalking, "a walk after the cut-short entry was refused");
    }

    [Fact]
    public void APrimaryWalkOutCutShortStillEntersTheLevel()
    {
        var root = _home.Start();
        root.EnterSubLevel(_home.Third);
        _home.Host.Step(5);
        // The player stops short of the door, yet the hand-over must go on, so no position is
        // checked here.
        _home.Player.Stop();
        Assert.True(_home.Host.Engine.StepUntil(() => LevelManager.CurrentLevelData != null, 600), "the cut-short walk to the door never led into the level");
        Assert.Same(_home.Third, LevelManager.CurrentLevelData);
    }
}
