/*
 * Checks the mode panel against a catalogue of three normal levels, one mission level and one
 * large level. Open brings the player's points to a chosen total, makes a new panel and publishes
 * the message that shows it. The tests then read the cells' locks, tap the mode buttons and count
 * the panel messages the kit has recorded. Custom events sent by the panel are gathered in _custom
 * from the constructor on, so what is sent at any open can be compared in order.
 */
using static LevelTitleInfo;
using static PanelMessage.PanelType;
using static Roomlight.Game.Tests.Ui.LevelSelect.MenuKit;

namespace Roomlight.Game.Tests.Ui.LevelSelect;

/// <summary>The shipped mode panel: the three modes, their point locks, their progress, and the level list each opens.</summary>
public sealed class ModePanelTests : IDisposable
{
    /// <summary>
    /// The order matters: index 3 is the mission level that the constructor puts into the mission
    /// group, and 0 to 2 are the normal levels.
    /// </summary>
    private readonly LevelTitleInfo[] _levels =
        Normal(3).Append(Make("m1", LevelType.MissionLevel)).Append(Make("big", LevelType.LargeLevel)).ToArray();
    private readonly MenuKit _m;
    private readonly List<string> _custom = new();

    public ModePanelTests()
    {
        _m = new MenuKit(_levels, [new LevelGroupInfo { Type = LevelGroupInfo.GroupType.Mission, Levels = { _levels[3] } }]);
        MessageBus.Receive<EventMessage>().Where(e => e.type == EventMessage.EventType.Custom).Subscribe(e => _custom.Add(e.senderName!));
    }

    public void Dispose() => _m.Dispose();

    private GamePlaySelectionPanelScript Open(int points)
    {
        // ChangePointCount takes a difference, so the present count is subtracted first: with 30
        // points held and 50 wanted it adds 20. The points are set before the panel is made and
        // shown, so both see the total.
        _ = StatsManager.ChangePointCount(points - StatsManager.PointCount);
        var panel = _m.Panel<GamePlaySelectionPanelScript>("GamePlaySelectionPanel");
        MessageBus.Publish(new PanelMessage(GamePlaySelectionPanel));
        _m.Step();
        return panel;
    }

    /// <summary>
    /// Points, mission locked, large locked, then the events expected. 49 is one short of the first
    /// threshold, while 50 and 200 stand exactly on theirs, which shows that reaching a threshold
    /// is enough.
    /// </summary>
    public static TheoryData<int, bool, bool, string[]> Points => new()
    {
        { 49, true, true, [] },
        { 50, false, true, ["TutorialEvent02"] },
        { 200, false, false, ["TutorialEvent02", "TutorialEvent03"] },
    };

    [Theory, MemberData(nameof(Points))]
    public void MissionsOpenAtFiftyPointsAndGrandLevelsAtTwoHundredAndEachOpenTellsTheTutorial(int points, bool missionLocked, bool largeLocked, string[] events)
    {
        var panel = Open(points);
        Assert.Equal((false, missionLocked, largeLocked), (panel.cells[0].isLock, panel.cells[1].isLock, panel.cells[2].isLock));
        Assert.Equal(events, _custom);
        var mission = panel.cells[1];
        Assert.Equal(missionLocked, mission.imgLockIcon!.Owner.ActiveSelf);
        Assert.Equal(!missionLocked, mission.slider!.Owner.ActiveSelf);
        Assert.All(mission.maskItems, g => Assert.Equal(missionLocked ? "Grey" : "Default", g.Material?.Shader ?? "Default"));

        // Each open tells again.
        MessageBus.Publish(new PanelMessage(GamePlaySelectionPanel, close: true));
        // No frame is stepped before the comparison, so the events have to be sent while the
        // message is being handled. At 200 points the list must then hold 02, 03, 02, 03.
        MessageBus.Publish(new PanelMessage(GamePlaySelectionPanel));
        Assert.Equal(events.Concat(events), _custom);
    }

    [Theory]
    [InlineData(49, 1, "You need 50 points to unlock this.")]
    [InlineData(199, 2, "You need 200 points to unlock this.")]
    public void ALockedModeAnswersWithItsThresholdAndOpensNothing(int points, int mode, string notice)
    {
        var panel = Open(points);
        // Waits out the half second in which a newly opened panel ignores taps; without it, the
        // absence of a list would prove nothing about the lock.
        _m.StepSeconds(0.6);
        _m.Tap(mode == 1 ? panel.btnMainMission! : panel.btnLargeMission!);
        Assert.Equal([notice], _m.Notices);
        Assert.Equal(0, _m.Kit.Count(LevelSelectionPanel));
        Assert.True(panel.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void AnOpenModeOpensItsListAndClosesThePanel(int mode)
    {
        var panel = Open(200);
        _m.StepSeconds(0.6);
        _m.Tap(new[] { panel.btnSubMission!, panel.btnMainMission!, panel.btnLargeMission! }[mode]);
        // The recorded passingInt has to equal the mode's place among the buttons, 0 to 2, since
        // that number tells the level list which kind to show.
        Assert.Equal([mode], _m.Kit.Panels.Where(p => p.type == LevelSelectionPanel && !p.close).Select(p => p.passingInt));
        Assert.Equal(1, _m.Kit.Count(GamePlaySelectionPanel, close: true));
        Assert.False(panel.Owner.ActiveSelf);
        Assert.Empty(_m.Notices);
    }

    [Fact]
    public void TheButtonsIgnoreTapsForHalfASecondAfterEachOpen()
    {
        var panel = Open(200);
        _m.StepSeconds(0.4);
        _m.Tap(panel.btnSubMission!);
        _m.Tap(panel.btnClose!);
        Assert.Equal(0, _m.Kit.Count(LevelSelectionPanel));
        Assert.True(panel.Owner.ActiveSelf);
        // 0.4 s and 0.2 s together pass the half second, so the same close button that was ignored
        // now answers. Opening again below must start the wait anew.
        _m.StepSeconds(0.2);
        _m.Tap(panel.btnClose!);
        Assert.False(panel.Owner.ActiveSelf);

        MessageBus.Publish(new PanelMessage(GamePlaySelectionPanel));
        _m.Tap(panel.btnSubMission!);
        Assert.Equal(0, _m.Kit.Count(LevelSelectionPanel));
    }

    [Fact]
    public void TheProgressIsReadWhenThePanelIsMadeNotOnEachOpen()
    {
        Complete(_levels[0]);
        var panel = Open(0);
        // One of three normal levels is complete, hence 1/3, and the slider runs to the number of
        // levels, 3, rather than to 1.
        Assert.Equal(("1/3", "0/1", "0/1"), (panel.texDaily!.Value, panel.texMain!.Value, panel.texLarge!.Value));
        Assert.Equal((3f, 1f), (panel.sldDaily!.Max, panel.sldDaily.Value));

        Complete(_levels[1]);
        MessageBus.Publish(new PanelMessage(GamePlaySelectionPanel));
        // The second level is complete by now, yet the panel shown again keeps its old text. Only
        // the new panel that Open makes counts again and gives 2/3.
        Assert.Equal("1/3", panel.texDaily.Value);
        // The home's interface is made again after each level.
        Assert.Equal("2/3", Open(0).texDaily!.Value);
    }
}
