/*
 * Drives the static SLGameManager and a three-level catalogue through entries, finishes, rewards,
 * exits and restarts, then checks what is saved, counted, paid and published. xUnit builds a new
 * instance for each test, so the constructor gives every test its own LevelKit and catalogue, and
 * Dispose ends the kit. Finish enters and completes a level; Pay then asks for that finish's
 * reward, so the two are used in that order.
 */
using Roomlight.Game.Tests.Level;

namespace Roomlight.Game.Tests.MiniGames;

/// <summary>The story walk's catalogue and play control: states that only rise, one reward per entry, and what the rest of the game hears.</summary>
public sealed class StoryPlayControlTests : IDisposable
{
    private readonly LevelKit _kit = new();
    private readonly SLGameTitleInfo _a, _b, _c;
    private readonly SLGameTitleInfoController _catalogue;

    public StoryPlayControlTests()
    {
        _a = Record("SL01", open: true);
        _b = Record("SL02");
        _c = Record("SL03");
        _catalogue = new SLGameTitleInfoController();
        _catalogue.infoList.AddRange([_a, _b, _c]);
        // Init works on the list as it stands, so the records are added first. It numbers them
        // from 1 in list order and links each to the one after it.
        _catalogue.Init();
    }

    public void Dispose() => _kit.Dispose();

    private SLGameTitleInfo Record(string name, bool open = false)
    {
        // The scene's name ends the keys of the saved step and the first-finish flag, as in
        // SLGameLastStepTitleScene_SL01, while the progress key ends in the level's own name.
        var scene = new SceneInfo { name = "Scene_" + name };
        _kit.Settings.SceneInfos.Add(scene);
        return new SLGameTitleInfo { name = name, isDefaultUnlock = open, levelSceneInfo = scene };
    }

    /// <summary>
    /// LevelFinished takes no level and ends the one being played. An entry while a level is being
    /// played is ignored, so a caller must exit an open level first or that one gets finished
    /// instead.
    /// </summary>
    private void Finish(SLGameTitleInfo level)
    {
        SLGameManager.EnterLevel(level);
        SLGameManager.LevelFinished();
    }

    private void Pay(bool doubled)
    {
        SLGameManager.LevelFinishedReward(doubled, null);
        _kit.StepSeconds(3);
    }

    [Fact]
    public void OnlyTheFirstLevelStartsOpenAndAFinishOpensTheNextWithoutEverLoweringAState()
    {
        Assert.Equal((1, 2, 3), (_a.index, _b.index, _c.index));
        Assert.Equal((_b, _c, (SLGameTitleInfo?)null), (_a.next, _b.next, _c.next));
        Assert.Equal((true, false, false), (_a.IsUnlocked, _b.IsUnlocked, _c.IsUnlocked));
        // -1 is the stored state of an open, unfinished level and 1 that of a finished one. The
        // fallback of 0 differs from -1, so this also shows that Init wrote the state.
        Assert.Equal(-1f, SaveHandler.GetSystemData("SLGameStateTitleSL01", 0f));

        Finish(_a);
        Assert.Equal((true, true, false), (_a.IsFinished, _b.IsUnlocked, _c.IsUnlocked));
        // Unlocking again, authoring it open again, or storing a value that is no finish leaves a finished level finished.
        _a.UnlockLevel();
        _a.SetLevelProgress(-1f);
        _a.SetLevelProgress(0f);
        _a.Init(1, _b);
        Assert.Equal(1f, _a.LevelProgress);
        Assert.Equal(1, _catalogue.SLGameCompleteCount);
        Assert.Equal(1, GameSession.Contract<IMiniGameProgress>().SLGameCompleteCount);

        // The last level unlocks nothing; the count takes only states that are exactly finished.
        SLGameManager.EnterLevel(_b);
        // _b is stored as half done, so the count goes from 1 to 2 through _c alone: states of 1,
        // 0.5 and 1 make two finished levels.
        _b.SetLevelProgress(0.5f);
        SLGameManager.ExitLevel();
        Finish(_c);
        Assert.Equal(2, _catalogue.SLGameCompleteCount);
    }

    [Fact]
    public void TheClearEventComesAfterTheFinishIsStoredAndTheNextOpened()
    {
        var seen = new List<(int Count, bool NextOpen)>();
        // The count and _b's state are read inside the handler, as a look after Finish could not
        // tell whether they were set before or after the event.
        using var _ = MessageBus.Receive<EventMessage>().Where(m => m.type == EventMessage.EventType.SLGameClear)
            .Subscribe(m => seen.Add((SLGameTitleInfoController.Instance!.SLGameCompleteCount, _b.IsUnlocked)));
        // The query is lazy and runs at each assertion below, so it sees events recorded after
        // this line.
        var started = _kit.Events.Where(e => e.type == EventMessage.EventType.SLGameStart);

        Finish(_a);
        Assert.Equal([(1, true)], seen);
        Assert.Equal(["SL01"], started.Select(e => e.senderName));
        Assert.Same(_a, started.Single().sender);
        var finished = _kit.Panels.Single(p => p.type == PanelMessage.PanelType.SLGameFinishedPanel);
        Assert.True(finished.passingBool);
        // Over: a second finish, a restart and a resume do nothing until the next entry.
        SLGameManager.LevelFinished();
        SLGameManager.RestartLevel(true, true);
        SLGameManager.RestartLevel(true, false);
        Assert.Single(seen);
        Assert.Empty(_kit.Videos);
        Assert.Empty(_kit.Interstitials);
    }

    /// <summary>
    /// A single reward is 50 gold and a doubled one 100, with 5 points either way. A refused video
    /// pays nothing and leaves the reward open, so in the third case the later single tap still
    /// brings 50.
    /// </summary>
    public static TheoryData<string, bool[], bool, int, int> RewardCases => new()
    {
        // taps (true = doubled), videos watched, gold, points
        { "single twice", [false, false], true, 50, 5 },
        { "double watched", [true], true, 100, 5 },
        { "double refused, then single", [true, false], false, 50, 5 },
        { "double twice watched", [true, true], true, 100, 5 },
    };

    [Theory, MemberData(nameof(RewardCases))]
    public void OneEntryPaysOnce(string name, bool[] taps, bool watched, int gold, int points)
    {
        _ = name;
        Finish(_a);
        var (gold0, points0) = (StatsManager.GoldCount, StatsManager.PointCount);
        _kit.GrantVideos = watched;
        foreach (var doubled in taps) Pay(doubled);
        Assert.Equal((gold, points), (StatsManager.GoldCount - gold0, StatsManager.PointCount - points0));
        Assert.False(SLGameManager.IsFirstFinishedLevel!.value);
    }

    [Fact]
    public void TheFirstFinishRewardStaysOnOfferUntilItIsPaid()
    {
        // A video that never came, then leaving: the next finish still offers the reward.
        Finish(_a);
        _kit.GrantVideos = false;
        Pay(true);
        SLGameManager.ExitLevel();
        Finish(_a);
        Assert.Equal([true, true], FinishedPanels());

        _kit.GrantVideos = true;
        var gold0 = StatsManager.GoldCount;
        Pay(false);
        Assert.Equal(50, StatsManager.GoldCount - gold0);
        SLGameManager.ExitLevel();
        Finish(_a);
        Assert.Equal([true, true, false], FinishedPanels());
        // The fallback is true, so reading false proves that the payment saved the flag.
        Assert.False(SaveHandler.GetSystemData("SLGameIsFirstFinishedTitleScene_SL01", true));
    }

    private List<bool> FinishedPanels() =>
        _kit.Panels.Where(p => p.type == PanelMessage.PanelType.SLGameFinishedPanel && !p.close).Select(p => p.passingBool).ToList();

    [Fact]
    public void EntryStartsAtTheFirstPointWhileAResumeKeepsTheSavedOne()
    {
        SLGameManager.EnterLevel(_a);
        SLGameManager.SetStep(3);
        // Entering again while playing is ignored and keeps the step.
        SLGameManager.EnterLevel(_b);
        Assert.Equal((_a, 3), (SLGameManager.currentSLTitleInfo, SLGameManager.LastLevelStep!.value));
        SLGameManager.ExitLevel();
        Assert.False(SLGameManager.isPlaying);
        Assert.Equal(3, SaveHandler.GetSystemData("SLGameLastStepTitleScene_SL01", 0));
        SLGameManager.EnterLevel(_a);
        Assert.Equal(0, SLGameManager.LastLevelStep!.value);

        SLGameManager.SetStep(2);
        _kit.GrantVideos = false;
        // With false as the second argument the level resumes, which needs a watched video; a
        // refused one leaves the failed panel up. The close count runs through the whole test: 0
        // here, 1 after the granted resume and 2 after the restart.
        SLGameManager.RestartLevel(true, false);
        Assert.Equal(["LevelResume_XJJ"], _kit.Videos);
        Assert.Equal(0, _kit.Count(PanelMessage.PanelType.SLGameFailedPanel, close: true));
        _kit.GrantVideos = true;
        SLGameManager.RestartLevel(true, false);
        Assert.Equal((2, 1), (SLGameManager.LastLevelStep.value, _kit.Count(PanelMessage.PanelType.SLGameFailedPanel, close: true)));

        // A restart goes back to the first point and closes the failed panel too.
        SLGameManager.RestartLevel(true, true);
        Assert.Equal((0, 2), (SLGameManager.LastLevelStep.value, _kit.Count(PanelMessage.PanelType.SLGameFailedPanel, close: true)));
        Assert.True(SLGameManager.isPlaying);
    }

    [Fact]
    public void TheSettingsRowLeavesAndRestartsTheStoryLevelWhileOneRuns()
    {
        // The contract acts on the same static manager, so a step set through SLGameManager is the
        // one story.RestartLevel puts back to 0.
        var story = GameSession.Contract<IStoryChoiceLevel>();
        Assert.False(story.isPlaying);
        SLGameManager.EnterLevel(_a);
        SLGameManager.SetStep(2);
        Assert.True(story.isPlaying);
        story.RestartLevel(false, true);
        Assert.Equal(0, SLGameManager.LastLevelStep!.value);
        story.ExitLevel();
        Assert.False(story.isPlaying);
        Assert.Null(SLGameManager.currentSLTitleInfo);
    }
}
