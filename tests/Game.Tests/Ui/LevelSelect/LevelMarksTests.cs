using static LevelTitleInfo;
using static PanelMessage.PanelType;
using static Roomlight.Game.Tests.Ui.LevelSelect.MenuKit;

namespace Roomlight.Game.Tests.Ui.LevelSelect;

/// <summary>
/// What the shipped list and mode panels mark besides a level's state: the level's first keepsake, missing or
/// found, and the red dots of open levels not yet played, gathered on the mode cells with their cool-down.
/// </summary>
public sealed class LevelMarksTests : IDisposable
{
    private sealed class Keepsake(string id) : ILevelCollection
    {
        public string ID => id;
        public bool Unlocked { get; set; }
    }

    private MenuKit? _menu;
    private MenuKit M => _menu!;

    public void Dispose() => _menu?.Dispose();

    private LevelSelectionScript Start(LevelTitleInfo[] levels)
    {
        _menu = new MenuKit(levels);
        return M.List();
    }

    private static MissionLevelCellScript Cell(LevelSelectionScript panel, int index) =>
        panel.scrollerCtrl_Normal!.CellFor(index)?.Get<MissionLevelCellScript>() ?? throw new Xunit.Sdk.XunitException($"item {index} is not in view");

    /// <summary>"-" no mark, "missing" its first child alone, "found" its second alone.</summary>
    private static string Star(MissionLevelCellScript cell)
    {
        var star = cell.star!;
        if (!star.ActiveSelf) return "-";
        return (star.GetChild(0).ActiveSelf, star.GetChild(1).ActiveSelf) switch
        {
            (true, false) => "missing",
            (false, true) => "found",
            var both => $"both {both}",
        };
    }

    private static bool Dot(MissionLevelCellScript cell) => cell.Owner.FindInTree<RedDotSubUnplayedLevel>(true)!.Owner.ActiveSelf;

    [Fact]
    public void TheStarFollowsTheLevelsFirstKeepsakeOnly()
    {
        var levels = Normal(4);
        var missing = new Keepsake("a");
        var found = new Keepsake("b") { Unlocked = true };
        levels[1].CollectionDataList.Add(missing);
        levels[2].CollectionDataList.Add(found);
        // The first keepsake decides, even when a later one of the level was found.
        levels[3].CollectionDataList.AddRange([new Keepsake("c"), new Keepsake("d") { Unlocked = true }]);
        var panel = Start(levels);
        M.Open(0);
        M.Step(4);
        Assert.Equal(new[] { "-", "missing", "found", "missing" }, Enumerable.Range(0, 4).Select(i => Star(Cell(panel, i))));

        // A find shows at the next open of the list.
        missing.Unlocked = true;
        MessageBus.Publish(new PanelMessage(LevelSelectionPanel, close: true));
        M.Step();
        M.Open(0);
        M.Step(4);
        Assert.Equal(new[] { "-", "found", "found", "missing" }, Enumerable.Range(0, 4).Select(i => Star(Cell(panel, i))));
        Assert.Empty(M.Host.Errors);
    }

    [Fact]
    public void AnEmptyFirstKeepsakeShowsNoMarkAndIsLoggedOnceWithItsLevel()
    {
        var levels = Normal(2);
        levels[0].CollectionDataList.Add(null!);
        var panel = Start(levels);
        M.Open(0);
        M.Step(4);
        MessageBus.Publish(new PanelMessage(LevelSelectionPanel, close: true));
        M.Step();
        M.Open(0);
        M.Step(4);
        Assert.Equal("-", Star(Cell(panel, 0)));
        Assert.Contains("n1", Assert.Single(M.Host.Errors, e => e.Contains("keepsake", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnOpenTimeLevelNotPlayedCarriesADotWhichTheNormalModeGathersUntilItIsVisitedFor180Seconds()
    {
        var levels = Normal(2).Append(Make("t1", LevelType.TimeUnlockLevel)).ToArray();
        var list = Start(levels);
        var modes = M.Panel<GamePlaySelectionPanelScript>("GamePlaySelectionPanel");
        Complete(levels[0]);
        Complete(levels[1]);
        levels[2].UnlockTimeLock();
        var normal = modes.cells[0].redDotRoot!.FindInTree<RedDotSubMission>(true)!;

        // The mode's dot knows nothing before the list has been shown once.
        MessageBus.Publish(new PanelMessage(GamePlaySelectionPanel));
        M.StepSeconds(1);
        Assert.False(normal.Owner.ActiveSelf);

        M.Tap(modes.btnSubMission!);
        M.StepSeconds(1);
        Assert.Equal(new[] { false, false, true }, Enumerable.Range(0, 3).Select(i => Dot(Cell(list, i))));
        MessageBus.Publish(new PanelMessage(LevelSelectionPanel, close: true));
        MessageBus.Publish(new PanelMessage(GamePlaySelectionPanel));
        M.StepSeconds(1);
        // The tap above was a visit, but the dot was not showing then: it had nothing to cool down.
        Assert.True(normal.Owner.ActiveSelf);

        // Visiting the mode hides its dot for 180 s though the level is still unplayed.
        M.StepSeconds(0.5);
        M.Tap(modes.btnSubMission!);
        MessageBus.Publish(new PanelMessage(LevelSelectionPanel, close: true));
        MessageBus.Publish(new PanelMessage(GamePlaySelectionPanel));
        M.StepSeconds(1);
        Assert.False(normal.Owner.ActiveSelf);
        M.WallClock.Advance(TimeSpan.FromSeconds(170));
        M.StepSeconds(1);
        Assert.False(normal.Owner.ActiveSelf);
        M.WallClock.Advance(TimeSpan.FromSeconds(10));
        M.StepSeconds(1);
        Assert.True(normal.Owner.ActiveSelf);

        // Once the level is complete its dot goes, and with the next pass over the list the mode's too.
        Complete(levels[2]);
        M.Tap(modes.btnSubMission!);
        M.StepSeconds(1);
        Assert.False(Dot(Cell(list, 2)));
        MessageBus.Publish(new PanelMessage(LevelSelectionPanel, close: true));
        MessageBus.Publish(new PanelMessage(GamePlaySelectionPanel));
        M.StepSeconds(1);
        Assert.False(normal.Owner.ActiveSelf);
        // Completing pays with fly-ins this kit has no effects for; nothing else may be logged.
        Assert.DoesNotContain(M.Host.Errors, e => !e.Contains("reward effect failed", StringComparison.Ordinal));
    }
}
