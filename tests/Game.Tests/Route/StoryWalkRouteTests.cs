/*
 * Plays the story walk from the save that follows the first route, once through a complete script
 * and once card by card. The scripted test subscribes to messages and videos before playback, then
 * compares the event order, rewards and saved progress at the end. The manual test uses the
 * helpers here: Play runs inline script text, Card finds a choice by its icon, and Tap waits for
 * the cards before choosing one.
 */
namespace Roomlight.Game.Tests.Route;

/// <summary>The story walk as a player meets it, from home after the first route.</summary>
public sealed class StoryWalkRouteTests
{
    /// <summary>
    /// The closing newline matters: further steps are appended directly to this text.
    /// </summary>
    private const string Home = "wait 6.5\ntap StartPanel\nuntil HomeHud/BottomBar 30\nwait 1\n";

    /// <summary>
    /// Checks only that the script reaches its end. Logged errors do not fail it, so the caller has
    /// to check them itself.
    /// </summary>
    private static void Play(GameHost host, string script) =>
        Assert.True(host.Engine.Play(PlayScript.Parse(script, "story")), string.Join("\n", host.Errors));

    /// <summary>The card now showing the choice with this icon.</summary>
    private static SLSelectionCell Card(string icon) =>
        SLSelectionPanelScript.Instance!.cells.Single(c => c.Owner.ActiveSelf && (c.imgItemIcon!.Sprite?.Name ?? "").Contains("icon_" + icon, StringComparison.Ordinal));

    private static void Tap(GameHost host, string icon)
    {
        // A missing panel counts as not ready, so the wait covers the gap between steps. It ends
        // once some active card is interactable; Card then throws unless exactly one active card
        // has the icon.
        Assert.True(host.Engine.StepUntil(() => SLSelectionPanelScript.Instance?.cells.Any(c => c.Owner.ActiveSelf && c.btn!.Interactable) == true, 900), "no card to tap");
        Assert.True(host.Engine.TapObject(Card(icon).Owner), icon);
        host.Step();
    }

    [Fact]
    public void TheScriptWalksTheThreeLevelsWithAWrongCardAResumeARestartAndTheNextButton()
    {
        using var host = RouteSave.HostBefore(3);
        var (gold, points) = (0, 0);
        // Must come before playback, because the points are raised when the statistics load.
        MiniGameRoute.RaisePoints();
        var events = new List<(EventMessage.EventType Type, string? Name, int Finished)>();
        using var _ = MessageBus.Receive<EventMessage>()
            .Where(m => m.type is EventMessage.EventType.SLGameStart or EventMessage.EventType.SLGameClear)
            .Subscribe(m =>
            {
                // The baseline is taken at the first start event, after the points were topped up,
                // so the differences below hold only what the walk paid.
                if (events.Count == 0) (gold, points) = (StatsManager.GoldCount, StatsManager.PointCount);
                // The count is read while the message is being handled. The expected (clear,
                // "SL01", 1) therefore also requires the count to rise before the clear message is
                // published.
                events.Add((m.type, m.senderName, SLGameTitleInfoController.Instance!.SLGameCompleteCount));
            });
        var videos = new List<string>();
        AdvertismentManager.ShowRVAction += videos.Add;

        RouteSave.Play(host, RouteSave.Script("mini-story.play"));

        var levels = SLGameTitleInfoController.Instance!.InfoList;
        Assert.All(levels, l => Assert.True(l.IsFinished, l.name));
        Assert.Equal(3, GameSession.Contract<IMiniGameProgress>().SLGameCompleteCount);
        // A resume after the wrong umbrella and the doubled reward of the second level; the restart took no video.
        Assert.Equal(["LevelResume_XJJ", "DoubleLevelReward_XJJ"], videos);
        // Gold is 50 for the first level, 100 for the doubled second and 50 for the third, 200 in
        // all.
        Assert.Equal((50 + 100 + 50, 15), (StatsManager.GoldCount - gold, StatsManager.PointCount - points));
        var start = EventMessage.EventType.SLGameStart;
        var clear = EventMessage.EventType.SLGameClear;
        Assert.Equal([(start, "SL01", 0), (clear, "SL01", 1), (start, "SL02", 1), (clear, "SL02", 2), (start, "SL03", 2), (clear, "SL03", 3)], events);
        Assert.False(SLGameManager.isPlaying);
        // The default is true, so false can only come from a stored value.
        Assert.False(SaveHandler.GetSystemData("SLGameIsFirstFinished_SL03", true));
        // Home again, the story list made anew shows the three levels passed.
        var list = Stage.Roots.SelectMany(r => r.FindAllInTree<SLLevelListPanelScript>(true)).Single();
        Assert.All(list.titleList, c => Assert.Equal((false, false, true), (c.imgLockMask!.ActiveSelf, c.imgIcon!.ActiveSelf, c.imgPassedMask!.ActiveSelf)));
    }

    [Fact]
    public void TheFirstStoryLevelIsWalkedFromHomeToItsEnd()
    {
        using var host = RouteSave.HostBefore(3);
        Play(host, Home + "tap HomeHud/TopBar/Games/StoryWalk\nuntil SLSelectionPanel/Cards/Slot0/Card 20\nwait 1.5\n");
        Assert.True(SLGameManager.isPlaying);
        Assert.Equal(1, SLGameManager.LastLevelStep!.value);
        // Taken before the tap, while the card is sure to be showing; it is used afterwards only
        // for the failure message.
        var card = Card("stone");
        Tap(host, "stone");
        var masked = card.imgPanel!.RaycastTarget;
        // Gives the walk time to play out before the step is read.
        host.StepSeconds(8);
        var node = SLGameRootScript.Instance!.levelDataInfo!.Owner.FindInTree<NodeController>(true);
        // The step goes from 1 to 3 after the stone. The message is built even when the check
        // passes, which is why the lookups in it tolerate null.
        Assert.True(3 == SLGameManager.LastLevelStep.value, string.Join("\n", host.Logged.TakeLast(30).Select(l => l.Level + " " + l.Message)) + $"\nmasked {masked} node {node} {node?.IsInitialized} actions {node?.CompleteActions.Count}" + "\nstones " + PlayScript.FindActive("Map/Stones") + " map " + SLGameRootScript.Instance?.levelDataInfo?.currentPoint);
        Tap(host, "lantern");
        host.StepSeconds(8);
        Assert.True(PlayScript.FindActive("SLGameFinishedPanel") != null);
        Assert.True(SLGameTitleInfoController.Instance!.InfoList[0].IsFinished);
        Assert.Empty(host.Errors);
    }
}
