/*
 * Plays the sign-up panel through claims, restarts and day changes and checks both what is shown
 * and what is saved. A test opens the panel by message, taps a single or double button, and uses
 * ComeBackAt to return at a later time with a new panel over the same save. The sign-up day turns
 * at 04:00 local time, not at midnight, and allows one claim. A day's saved number combines two
 * bits, 1 for unlocked and 2 for obtained, so 3 is a claimed day and -1 here means nothing saved.
 */
using static PanelMessage.PanelType;

namespace Roomlight.Game.Tests.Ui.Daily;

/// <summary>The shipped seven-day sign-up (gold, tips, points, gold, tips, points, gold) on an injected wall clock.</summary>
public sealed class SignUpTests : IDisposable
{
    private static readonly DateTime Day1 = new(2026, 3, 10);
    /// <summary>
    /// Field initializers run before the constructor body, so the kit exists when the constructor
    /// makes the panel. The hour of 10 keeps the start well clear of the 04:00 turn.
    /// </summary>
    private readonly DailyKit _kit = new(Day1.AddHours(10));
    private SignupPanelScript _panel = null!;

    public SignUpTests() => _panel = _kit.Panel<SignupPanelScript>("game/daily/SignupPanel");

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Asks the current panel on each use, so it stays right after ComeBackAt has replaced the
    /// panel.
    /// </summary>
    private List<SignupCellScript> Cells => _panel.Cells();

    private void OpenPanel()
    {
        DailyKit.Open(SignUpPanel);
        _kit.Host.Step();
    }

    /// <summary>
    /// One button stands for the whole group: its flag follows whether claiming is offered, also on
    /// gold and points days, where the tests tap other buttons.
    /// </summary>
    private bool ButtonsShown => _panel.button_single!.Owner.ActiveSelf;

    /// <summary>
    /// The default of -1 sets a day never written apart from any saved state.
    /// </summary>
    private static int Saved(int day) => SaveHandler.GetSystemData("SignUpDay_" + day, -1);

    /// <summary>A new run at this local time with the panel made anew, as a player coming back would find it.</summary>
    private void ComeBackAt(DateTime local)
    {
        // The clock moves first, so the new run already starts at the later time. The panel is
        // made last because Restart destroys the UI root it hung under.
        _kit.At(local);
        _kit.Restart();
        _panel = _kit.Panel<SignupPanelScript>("game/daily/SignupPanel");
    }

    [Fact]
    public void AFirstOpeningUnlocksDayOneAndAClaimMarksItTakenUnlocksDayTwoAndHidesTheButtonsTillTheNextDay()
    {
        AppInfo.OverrideLanguage = SystemLanguage.English;
        OpenPanel();
        var day1 = Cells[0];
        Assert.Equal(("Day 1", "x100"), (day1.titleText!.Value, day1.rewardCountText!.Value));
        Assert.True(day1.Unlocked);
        Assert.True(day1.ObtainedMarkBG!.ActiveSelf);
        Assert.False(Cells[1].Unlocked);
        // Day one pays gold: only the gold buttons show.
        Assert.Equal((false, false, true), (_panel.getTipObject!.ActiveSelf, _panel.getPointObject!.ActiveSelf, _panel.getMoneyObject!.ActiveSelf));
        var gold = StatsManager.GoldCount;

        _kit.Host.StepSeconds(1.1);
        _kit.Tap(_panel.button_single_Money!);

        Assert.Equal(gold + 100, StatsManager.GoldCount);
        // Both bits together, 1 | 2 = 3: claiming keeps the unlocked bit and adds the obtained
        // one.
        Assert.Equal(SignupCellScript.STATE_UNLOCKED | SignupCellScript.STATE_OBTAINED, Saved(1));
        Assert.True(day1.ObtainedMark!.ActiveSelf);
        Assert.True(SignupPanelScript.isSigned);
        Assert.False(StatsManager.CanSignUp);
        // The target moves on to day two, which is unlocked at once but cannot be claimed until
        // the next sign-up day.
        Assert.Same(Cells[1], _panel.targetCell);
        Assert.True(Cells[1].Unlocked);
        Assert.True(Cells[1].ObtainedMarkBG!.ActiveSelf);
        Assert.False(_panel.button_single_Money!.Owner.ActiveSelf);
        Assert.False(ButtonsShown);
        // A second tap the same day claims nothing.
        _panel.button_single_Money.Owner.SetActive(true);
        // The button was made visible by hand to let the tap through, so the refusal has to come
        // from the claim itself and not from the hidden button.
        _kit.Tap(_panel.button_single_Money);
        Assert.Equal(gold + 100, StatsManager.GoldCount);
        Assert.False(Cells[1].Obtained);
        Assert.Empty(_kit.Host.Errors);
    }

    /// <summary>
    /// The claims fall at 03:50 and 04:10 on one date and at 04:00 on the next, three separate
    /// sign-up days though the first two lie only twenty minutes apart.
    /// </summary>
    [Fact]
    public void SigningUpOnThreeDaysAroundFourInTheMorningKeepsToTheSignUpDayAndARestartKeepsItAll()
    {
        // Day 1 at 03:50 belongs to the sign-up day before; 04:10 on the same date opens a new one.
        ComeBackAt(Day1.AddHours(3).AddMinutes(50));
        OpenPanel();
        _kit.Tap(_panel.button_single_Money!);
        Assert.Equal(3, Saved(1));

        ComeBackAt(Day1.AddHours(3).AddMinutes(58));
        OpenPanel();
        // 03:58 is still the sign-up day of the 03:50 claim.
        Assert.False(ButtonsShown);

        ComeBackAt(Day1.AddHours(4).AddMinutes(10));
        OpenPanel();
        Assert.True(ButtonsShown);
        // Day two pays tips, so only the tip buttons show.
        Assert.Equal((true, false, false), (_panel.getTipObject!.ActiveSelf, _panel.getPointObject!.ActiveSelf, _panel.getMoneyObject!.ActiveSelf));
        var (tips, fromVideos) = (StatsManager.TipCount, StatsManager.AdObtainedTipCount);
        _kit.Tap(_panel.button_double!);
        Assert.Equal(["SignUp"], _kit.Videos);
        // The double button only asks for the video; until it is watched the day stays unclaimed
        // and the buttons stay up.
        Assert.True(ButtonsShown);
        _kit.Watch();
        // Doubled: twice the tip, the doubled half counted as from a video.
        Assert.Equal((tips + 2, fromVideos + 1), (StatsManager.TipCount, StatsManager.AdObtainedTipCount));
        Assert.Equal(3, Saved(2));
        Assert.Contains(_kit.Analytics, a => a.name == "gt_ad_button_click");
        // The name is tested first, so param is read only for the matching event, which carries a
        // result.
        Assert.Contains(_kit.Analytics, a => a.name == "gt_ad_show_end" && a.param!["result"].ToString() == "success");

        // The next morning before four is still the same sign-up day.
        ComeBackAt(Day1.AddDays(1).AddHours(3).AddMinutes(59));
        OpenPanel();
        Assert.False(ButtonsShown);

        // The boundary is inclusive: exactly 04:00 already belongs to the new sign-up day.
        ComeBackAt(Day1.AddDays(1).AddHours(4));
        OpenPanel();
        Assert.True(ButtonsShown);
        // A points day: one single button, never doubled.
        Assert.Equal((false, true, false), (_panel.getTipObject!.ActiveSelf, _panel.getPointObject!.ActiveSelf, _panel.getMoneyObject!.ActiveSelf));
        var points = StatsManager.PointCount;
        _kit.Tap(_panel.button_single_Point!);
        Assert.Equal(points + 10, StatsManager.PointCount);

        ComeBackAt(Day1.AddDays(1).AddHours(20));
        OpenPanel();
        // Days not reached yet have nothing saved.
        Assert.Equal([3, 3, 3, 1, -1, -1, -1], Enumerable.Range(1, 7).Select(Saved));
        Assert.Equal([true, true, true, false, false, false, false], Cells.Select(c => c.ObtainedMark!.ActiveSelf));
        // Day four was unlocked by the third claim, so it is marked as next, but its buttons stay
        // hidden until 04:00.
        Assert.True(Cells[3].ObtainedMarkBG!.ActiveSelf);
        Assert.False(ButtonsShown);
        Assert.Empty(_kit.Host.Errors);
    }

    [Fact]
    public void APanelLeftOpenAcrossFourInTheMorningOpensTheNewDayWithinAMinute()
    {
        ComeBackAt(Day1.AddHours(23));
        OpenPanel();
        _kit.Tap(_panel.button_single_Money!);
        Assert.False(StatsManager.CanSignUp);

        _kit.At(Day1.AddDays(1).AddHours(3).AddMinutes(59));
        // The clock jumps to 03:59 and then runs on by stepping alone. The count of 7500 steps is
        // a limit that makes the test fail instead of hang if the day never turns.
        Assert.True(_kit.Host.Engine.StepUntil(() => StatsManager.CanSignUp, 60 * 125));
        // The panel looks at the time about once a minute, so the change may come up to a minute
        // after 04:00; the extra second is slack.
        Assert.InRange(_kit.Local, Day1.AddDays(1).AddHours(4), Day1.AddDays(1).AddHours(4).AddSeconds(61));
        // The buttons come back at the next opening.
        Assert.False(ButtonsShown);
        OpenPanel();
        Assert.True(ButtonsShown);
    }

    [Fact]
    public void NoVideoLeavesTheDayUnclaimedAndTheButtonsAsTheyWere()
    {
        // Added after the kit's handler that answers true, so this result is the one that counts.
        AdvertismentManager.RVReadyFunc += () => false;
        OpenPanel();
        var gold = StatsManager.GoldCount;
        _kit.Tap(_panel.button_double_Money!);
        Assert.Equal(gold, StatsManager.GoldCount);
        Assert.True(ButtonsShown);
        Assert.True(StatsManager.CanSignUp);
        // Still 1, unlocked without the obtained bit, so the day can be claimed later.
        Assert.Equal(SignupCellScript.STATE_UNLOCKED, Saved(1));
    }

    [Fact]
    public void TheCloseButtonWaitsASecondAfterOpening()
    {
        OpenPanel();
        Assert.False(_panel.button_close!.Interactable);
        // Just over the one second during which the close button does not react.
        _kit.Host.StepSeconds(1.05);
        Assert.True(_panel.button_close.Interactable);
        _kit.Tap(_panel.button_close);
        Assert.False(_panel.Owner.ActiveSelf);
    }

    [Fact]
    public void ATutorialThatStartsClosesThePanelAtOnce()
    {
        OpenPanel();
        Assert.True(_panel.Owner.ActiveSelf);
        // Sets the state directly instead of running a tutorial; the panel has to notice it within
        // the next step.
        GameSession.Of<TutorialManager.State>().Showing = true;
        _kit.Host.Step();
        Assert.False(_panel.Owner.ActiveSelf);
    }

    [Fact]
    public void WithEveryDayTakenThePanelHasNoTargetAndChangesNothing()
    {
        // Writes 3, unlocked and obtained, for all seven days; the restart that follows makes new
        // cells read them.
        for (var d = 1; d <= 7; d++) SaveHandler.SetSystemData("SignUpDay_" + d, 3, true);
        ComeBackAt(Day1.AddHours(10));
        OpenPanel();
        Assert.Null(_panel.targetCell);
        // No claim was made this sign-up day, so the buttons are still offered. With no target
        // cell the tap must do nothing, and CanSignUp stays true.
        Assert.True(ButtonsShown);
        _kit.Tap(_panel.button_single!);
        Assert.True(StatsManager.CanSignUp);
        Assert.Empty(_kit.Host.Errors);
    }

    [Fact]
    public void AChildWithoutADayCellIsNamedAndSkippedAndADamagedDayReadsAsLockedWithNothingElseWritten()
    {
        SaveHandler.SetSystemData("SignUpDay_1", "scribbled", true);
        ComeBackAt(Day1.AddHours(10));
        // Placed in front of the day cells under the same root, so cells[0] is day one only if the
        // stray child is skipped and not counted.
        var stray = SceneObject.CreateUi("Stray", _panel.root!);
        stray.SiblingIndex = 0;

        var cells = _panel.Cells();

        Assert.Equal(7, cells.Count);
        Assert.Contains(_kit.Host.Errors, e => e.Contains("Stray") && e.Contains("SignupCellScript"));
        Assert.False(cells[0].Unlocked);
        Assert.Contains(_kit.Host.Errors, e => e.Contains("\"SignUpDay_1\""));
        Assert.Equal("scribbled", SaveHandler.GetSystemData("SignUpDay_1", ""));
        // Nothing is saved for day two, so reading the damaged day one neither repaired it nor
        // unlocked its neighbour.
        Assert.Equal(-1, Saved(2));
        // Opened, the first day unlocks as on a first run, which mends the value.
        OpenPanel();
        // Opening with no day unlocked writes 1 for the first day, and that replaces the damaged
        // text.
        Assert.Equal(SignupCellScript.STATE_UNLOCKED, Saved(1));
    }
}
