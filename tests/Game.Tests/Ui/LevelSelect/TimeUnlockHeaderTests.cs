/*
 * Follows the countdown that holds back time-unlock levels, from its first start to the last level
 * of the chain. Start builds three normal levels and two time levels, completes some of the normal
 * ones and makes the list panel, which begins the wait. The end of the wait lives in the saved
 * system data, so tests read it there through Countdown and compare it before and after an action.
 * Time passes by advancing the manual wall clock, while stepped seconds let the slides and scrolls
 * run.
 */
using System.Numerics;
using static LevelTitleInfo;
using static Roomlight.Game.Tests.Ui.LevelSelect.MenuKit;

namespace Roomlight.Game.Tests.Ui.LevelSelect;

/// <summary>The header above the normal list that offers the next time-unlock level behind its countdown, on the injected wall clock.</summary>
public sealed class TimeUnlockHeaderTests : IDisposable
{
    private MenuKit? _menu;
    private MenuKit M => _menu!;
    private LevelTitleInfo[] _levels = [];
    /// <summary>
    /// T1 and T2 rely on the order Start builds: three normal levels at 0 to 2, then the time
    /// levels at 3 and 4.
    /// </summary>
    private LevelTitleInfo T1 => _levels[3];
    private LevelTitleInfo T2 => _levels[4];

    public void Dispose() => _menu?.Dispose();

    /// <summary>Three normal levels, <paramref name="done"/> of them complete, then two time levels waiting the given hours.</summary>
    private LevelSelectionScript Start(int done = 2, float first = 3, float second = 5, Action? beforePanel = null)
    {
        _levels = Normal(3).Append(Make("t1", LevelType.TimeUnlockLevel, hours: first)).Append(Make("t2", LevelType.TimeUnlockLevel, hours: second)).ToArray();
        _menu = new MenuKit(_levels);
        // Levels are completed before the panel is made, and beforePanel runs last of all, so it
        // can note the clock or spoil the save right before the wait is set up.
        foreach (var l in _levels.Take(done)) Complete(l);
        beforePanel?.Invoke();
        return M.List();
    }

    /// <summary>
    /// The saved moment at which the wait ends, not the time left; DateTime.MinValue stands for
    /// none saved.
    /// </summary>
    private DateTime Countdown => SaveHandler.GetSystemData(LevelSelectionScript.CountingTimeKey, DateTime.MinValue);

    /// <summary>
    /// Judged by position and not by an active flag, because the header leaves by sliding: below
    /// 100 it counts as in view.
    /// </summary>
    private static bool HeaderShown(LevelSelectionScript p) => p.rTransHeader!.AnchoredPosition.Y < 100;

    private static (bool watch, bool get) Buttons(LevelSelectionScript p) => (p.btnHeaderAdGet!.Owner.ActiveSelf, p.btnHeaderGet!.Owner.ActiveSelf);

    [Fact]
    public void TheWaitStartsWhenThePanelIsFirstMadeAndAPanelMadeAgainLaterKeepsIt()
    {
        var made = DateTime.MinValue;
        Start(beforePanel: () => made = M.WallClock.UtcNow);
        var end = Countdown;
        // The tolerance of 0.01 hours is 36 seconds, room for the frames stepped while the panel
        // was made.
        Assert.InRange((end - made).TotalHours, 3 - 0.01, 3 + 0.01);

        // The home's interface is made again after every level.
        M.WallClock.Advance(TimeSpan.FromHours(1));
        M.List();
        // A wait started anew would end an hour later, as the clock has moved on by one; an equal
        // end shows that the saved one was kept.
        Assert.Equal(end, Countdown);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void TheHeaderShowsOnlyOnceTwoNormalLevelsAreComplete(int done, bool shown)
    {
        var panel = Start(done);
        M.Open(0);
        Assert.Equal(shown, HeaderShown(panel));
        // The list makes room for the header at its top: 447 with it and 162 without, a difference
        // of 285.
        Assert.Equal(shown ? 447 : 162, panel.scrollerCtrl_Normal!.PaddingTop);
    }

    [Fact]
    public void WhileTheWaitRunsTheHeaderOffersTheVideoAndCountsDownThenOffersTheLevelFree()
    {
        var panel = Start();
        M.Open(0);
        Assert.Equal("1", panel.texHeaderLevelIndex!.Value);
        Assert.Same(T1.timeUnlockThumb, panel.imgHeaderGet!.OverrideSprite);
        Assert.Equal((true, false), Buttons(panel));
        // The frames stepped since the start have used a fraction of a second, and the rest is cut
        // down to whole seconds, so three hours already read 02:59:59. Taking 61 minutes from that
        // gives 01:58:59.
        Assert.Equal("02:59:59", panel.texTimeRemain!.Value);

        M.WallClock.Advance(TimeSpan.FromMinutes(61));
        M.Step();
        Assert.Equal("01:58:59", panel.texTimeRemain.Value);

        // With the 61 minutes before, 3 h 1 min have now passed of a wait of 3 h, so the free
        // button replaces the video one.
        M.WallClock.Advance(TimeSpan.FromHours(2));
        M.Step();
        Assert.Equal((false, true), Buttons(panel));
    }

    [Fact]
    public void AWaitOfADayOrMoreCountsItsHoursInFull()
    {
        var panel = Start(first: 25);
        M.Open(0);
        Assert.Equal("24:59:59", panel.texTimeRemain!.Value);
        Assert.Equal("25:00:00", LevelSelectionScript.Remaining(TimeSpan.FromHours(25)));
        // Days are folded into the hours: 2 days and 1 hour make 49. A negative remainder, as
        // below, reads as zero.
        Assert.Equal("49:01:01", LevelSelectionScript.Remaining(new TimeSpan(2, 1, 1, 1)));
        Assert.Equal("00:00:00", LevelSelectionScript.Remaining(TimeSpan.FromSeconds(-3)));
    }

    [Fact]
    public void TakingTheFreeLevelOpensItStartsTheNextWaitSlidesTheHeaderAwayAndGrowsItsCellIn()
    {
        var panel = Start();
        var list = panel.scrollerCtrl_Normal!;
        M.WallClock.Advance(TimeSpan.FromHours(4));
        M.Open(0);
        M.StepSeconds(1);
        M.Tap(panel.btnHeaderGet!);
        var taken = M.WallClock.UtcNow;

        Assert.True(T1.Available);
        // Taking the first level unlocks the second in the chain, but its own time lock still
        // holds, so it is not yet available.
        Assert.True(T2.Unlocked);
        Assert.False(T2.Available);
        Assert.InRange((Countdown - taken).TotalHours, 5 - 0.01, 5 + 0.01);

        // Long enough for the header to slide out, but short of the cell's growth, whose scale
        // must still be below 1.
        M.StepSeconds(0.35);
        Assert.False(HeaderShown(panel));
        Assert.Equal(162, list.PaddingTop, 1);
        // The list brings the new cell to the top; the cell grows in once it is there.
        var cell = list.CellFor(3)!.Get<MissionLevelCellScript>()!;
        Assert.True(cell.rTransRoot!.LocalScale.X < 1);
        M.StepSeconds(1.6);
        // Near the end of the list the cell cannot reach the very top, so the expected position is
        // held within the scroll range.
        Assert.Equal(Math.Clamp(list.PositionForIndex(3), 0, list.ScrollRange), list.ScrollPosition, 1);
        Assert.Equal(Vector3.One, cell.rTransRoot.LocalScale);
        Assert.Null(list.Context!.RecentTimeUnlockLevel);
        // Its wait over, the one taken shows the divider above it; the next waits hidden.
        Assert.True(cell.divider!.ActiveSelf);
        // The one level still waiting keeps its cell out of sight by taking one stride off the
        // bottom padding of 460.
        Assert.Equal(460 - list.Stride, list.PaddingBottom, 3);

        // Opened again, the header offers the second level, numbered as its cell is.
        M.Open(0);
        Assert.Equal("2", panel.texHeaderLevelIndex!.Value);
        Assert.Equal((true, false), Buttons(panel));
    }

    [Fact]
    public void TheVideoTakesTheLevelBeforeTheWaitIsOverAndAVideoNotWatchedChangesNothing()
    {
        var panel = Start();
        M.Open(0);
        var end = Countdown;
        // The video is asked for but not granted: the request is recorded, while the level, the
        // saved end and the header stay as they were.
        M.Kit.GrantVideos = false;
        M.Tap(panel.btnHeaderAdGet!);
        Assert.Equal(["LevelUnlock_Daily"], M.Kit.Videos);
        Assert.False(T1.Available);
        Assert.Equal(end, Countdown);
        Assert.True(HeaderShown(panel));

        M.Kit.GrantVideos = true;
        M.Tap(panel.btnHeaderAdGet!);
        Assert.True(T1.Available);
        Assert.True(T2.Unlocked);
        // The next wait is counted from now with the second level's five hours, so it cannot end
        // when the first one's three hours would have.
        Assert.NotEqual(end, Countdown);
    }

    [Fact]
    public void TakingTheLastLevelOfTheChainLeavesTheWaitAsItWas()
    {
        // Waits of zero hours put the free button up at once, so both levels can be taken without
        // moving the clock for them.
        var panel = Start(first: 0, second: 0);
        M.Open(0);
        M.Tap(panel.btnHeaderGet!);
        M.StepSeconds(2);
        M.Open(0);
        var end = Countdown;
        Assert.Equal("2", panel.texHeaderLevelIndex!.Value);
        // Moving the clock makes the comparison below tell something: even a new wait of zero
        // hours would save a moment one hour later than the one noted.
        M.WallClock.Advance(TimeSpan.FromHours(1));
        M.Tap(panel.btnHeaderGet!);
        Assert.True(T2.Available);
        Assert.Equal(end, Countdown);
        M.StepSeconds(2);
        M.Open(0);
        Assert.False(HeaderShown(panel));
    }

    [Theory]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void AnUnusableWaitIsLoggedByTheLevelsKeyAndWaitsNothing(float hours)
    {
        var panel = Start(first: hours);
        M.Open(0);
        // Negative, not a number and infinite all count as no wait, so the level is free at once.
        // The error must appear a single time although the panel is both made and opened.
        Assert.Equal((false, true), Buttons(panel));
        Assert.Single(M.Host.Errors, e => e.Contains("\"t1\"") && e.Contains("unlockTimeHour"));
    }

    [Fact]
    public void ADamagedSavedWaitReadsAsNeverStartedAndStartsAgainWritingNothingElse()
    {
        var made = DateTime.MinValue;
        var panel = Start(beforePanel: () =>
        {
            // Put in the save before the panel exists, so the first reading of the countdown meets
            // text that is no date. One error is logged and a full wait of three hours begins.
            SaveHandler.SetSystemData(LevelSelectionScript.CountingTimeKey, "not a moment", true);
            made = M.WallClock.UtcNow;
        });
        Assert.Single(M.Host.Errors, e => e.Contains(LevelSelectionScript.CountingTimeKey));
        Assert.InRange((Countdown - made).TotalHours, 3 - 0.01, 3 + 0.01);
        M.Open(0);
        Assert.Equal((true, false), Buttons(panel));
    }
}
