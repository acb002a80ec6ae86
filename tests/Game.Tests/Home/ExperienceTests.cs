/*
 * Covers the experience badge, the level-up panel, the energy panel and the energy counter of the
 * home. StatsManager holds the current totals, while the badge keeps the last total it saved under
 * its save key; the difference is what it counts up, one point a frame. A count-up that passes a
 * level opens the level-up panel, whose button pays energy and lets the total be saved. PieceKit
 * hosts the pieces and records panel messages and video requests.
 */
using System.Numerics;
using Roomlight.Game.Tests.Foundation;
using static PanelMessage.PanelType;

namespace Roomlight.Game.Tests.Home;

public sealed class ExperienceTests : IDisposable
{
    private readonly PieceKit _kit = new();
    private readonly List<Sprite> _pictures = Enumerable.Range(0, 6).Select(_ => Sprite.FromTexture(Texture.White)).ToList();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Builds a badge with all its references wired. The active state is set before the component
    /// is added, and the fields are filled before the step in which the badge initialises; an
    /// inactive badge must initialise too.
    /// </summary>
    private HomeScene_ExperenceRoot Badge(bool active = true, int pictures = 6)
    {
        var o = SceneObject.CreateUi("Badge", _kit.Ui);
        o.SetActive(active);
        var badge = o.Add<HomeScene_ExperenceRoot>();
        badge.saveKey = "HomeExp";
        // The bar grows from 20 to 220, a span of 200, with the progress inside the level: 69 of
        // 70 points gives 20 + 69/70 · 200, about 217.1.
        badge.progressMinSizeX = 20;
        badge.progressMaxSizeX = 220;
        badge.boardImage = PieceKit.Child<Image>(o, "Board", new(120, 120));
        badge.AnimationTarget = PieceKit.Child<Image>(o, "Flash", new(120, 120));
        badge.AnimationTarget.Owner.SetActive(false);
        badge.progressTr = PieceKit.Child<Image>(o, "Bar", new(20, 30)).Rect;
        badge.levelText = PieceKit.Child<Text>(o, "Level", new(200, 60));
        badge.progressText = PieceKit.Child<Text>(o, "Progress", new(200, 60));
        badge.boardSpriteList.AddRange(_pictures.Take(pictures));
        _kit.Host.Step();
        Assert.True(badge.IsInitialized);
        return badge;
    }

    private static void Points(int n) => _ = StatsManager.ChangePointCount(n);

    /// <summary>
    /// Reads 0 when no total has been saved yet.
    /// </summary>
    private static int SavedExp => SaveHandler.GetSystemData("HomeExp", 0);

    private HomeScene_LevelUpPanel LevelUpPanel() => _kit.Panel<HomeScene_LevelUpPanel>(HomeScene_LevelupPanel,
        (p, o) => p._button = PieceKit.ButtonIn(o, "Confirm"));

    /// <summary>
    /// Each level shows the points gained since it began: 70 is the start of LV2, and 699 is 209
    /// into LV5, which therefore begins at 490. From 700 on the level reads Max, the full total
    /// replaces the fraction and the bar is hidden.
    /// </summary>
    [Theory]
    [InlineData(0, "LV1", "0/70", true)]
    [InlineData(69, "LV1", "69/70", true)]
    [InlineData(70, "LV2", "0/100", true)]
    [InlineData(699, "LV5", "209/210", true)]
    [InlineData(700, "Max", "700", false)]
    [InlineData(5000, "Max", "5000", false)]
    public void ATotalShowsItsLevelProgressAndBar(int exp, string level, string progress, bool bar)
    {
        var badge = Badge();
        badge.updateExp(exp);
        Assert.Equal((level, progress, bar), (badge.levelText!.Value, badge.progressText!.Value, badge.progressTr!.Owner.ActiveSelf));
        if (exp == 69) Assert.Equal(20 + 69f / 70 * 200, badge.progressTr.SizeDelta.X, 3);
    }

    [Fact]
    public void FromSixtyToEightyTheBarCountsAPointAFramePassesOneLevelAndTheButtonPaysAndSaves()
    {
        var panel = LevelUpPanel();
        FlyIn.Without(() => Points(60));
        // The saved total equals the current 60 before the badge exists, so it starts with nothing
        // to count up.
        SaveHandler.SetSystemData("HomeExp", 60, true);
        var badge = Badge();
        Points(20);
        Assert.True(badge.Counting);
        // Input stays locked for as long as the count-up runs.
        Assert.True((GameSetting.eventSystemLock.Count > 0));
        // Ten frames take 60 to 70. The full bar is shown for one frame as 70/70, and the level
        // changes in the next frame.
        _kit.Host.Step(10);
        Assert.Equal(("LV1", "70/70"), (badge.levelText!.Value, badge.progressText!.Value));
        _kit.Host.Step();
        Assert.Equal(("LV2", "0/100"), (badge.levelText.Value, badge.progressText.Value));
        Assert.True(badge.AnimationTarget!.Owner.ActiveSelf);
        _kit.Host.Step(10);
        Assert.Equal("10/100", badge.progressText.Value);
        Assert.Equal(0, _kit.Count(HomeScene_LevelupPanel));
        // The count reaches 80 a frame earlier; this further frame ends it, releases the input
        // lock and opens the panel.
        _kit.Host.Step();
        Assert.False(badge.Counting);
        Assert.False((GameSetting.eventSystemLock.Count > 0));
        Assert.Equal(1, _kit.Count(HomeScene_LevelupPanel));
        Assert.Equal(55, _kit.Panels.Single(p => p.type == HomeScene_LevelupPanel).passingInt);
        // With a level passed, the save waits for the panel's button. Until then the old 60 stays
        // stored, and a badge made anew would count from there.
        Assert.Equal(60, SavedExp);

        var energy = StatsManager.EnergyCount;
        _kit.Tap(panel._button!);
        Assert.Equal(energy + 55, StatsManager.EnergyCount);
        Assert.Equal(80, SavedExp);
        _kit.Host.StepSeconds(0.6);
        Assert.False(badge.AnimationTarget.Owner.ActiveSelf);
    }

    [Fact]
    public void APointChangeDuringACountUpMovesItsGoalSoOneCountUpPassesToTheTopAndOnePanelOpens()
    {
        var badge = Badge();
        Points(60);
        _kit.Host.Step(5);
        // Arrives while the first count-up is at work. It must raise that run's goal to 760
        // instead of starting a second run.
        Points(700);
        // 760 points: five levels to pass, one point a frame, then what lies beyond the top level.
        Assert.True(_kit.Host.Engine.StepUntil(() => !badge.Counting, 2000));
        _kit.Host.Step(5);
        Assert.Equal(("Max", "760"), (badge.levelText!.Value, badge.progressText!.Value));
        Assert.Equal(HomeScene_ExperenceRoot.TopLevel, badge.currentLevel);
        // Five levels are passed but one panel opens, carrying 75 for the top level, where a
        // single step to LV2 carried 55.
        Assert.Equal(1, _kit.Count(HomeScene_LevelupPanel));
        Assert.Equal(75, _kit.Panels.Single(p => p.type == HomeScene_LevelupPanel).passingInt);
        Assert.False((GameSetting.eventSystemLock.Count > 0));
        Assert.DoesNotContain(_kit.Host.Errors, e => e.Contains("count-up", StringComparison.Ordinal));
    }

    [Fact]
    public void ACountUpThatPassesNoLevelSavesAtItsEndAndAFallShowsAtOnce()
    {
        var badge = Badge();
        Points(30);
        Assert.True(_kit.Host.Engine.StepUntil(() => !badge.Counting, 100));
        // No level was passed, so no button is awaited and the total is stored as the count-up
        // ends.
        Assert.Equal(30, SavedExp);
        Assert.Equal(0, _kit.Count(HomeScene_LevelupPanel));
        Points(-20);
        Assert.False(badge.Counting);
        Assert.Equal("10/70", badge.progressText!.Value);
        // A fall changes the display but not the stored total, which stays at 30.
        Assert.Equal(30, SavedExp);
    }

    [Fact]
    public void AnInactiveBadgeJumpsAndCountsUpFromTheSavedTotalAtItsNextStart()
    {
        var badge = Badge(active: false);
        // An inactive badge cannot count frame by frame, so it shows 80 points at once, as 10 into
        // LV2, and leaves the saved total alone.
        Points(80);
        Assert.False(badge.Counting);
        Assert.Equal(("LV2", "10/100"), (badge.levelText!.Value, badge.progressText!.Value));
        Assert.Equal(0, SavedExp);

        badge.Owner.Destroy();
        // The new badge reads the saved 0 against the current 80, so it begins at 0/70 and replays
        // the gain, level-up panel included.
        var again = Badge();
        Assert.True(again.Counting);
        Assert.Equal("0/70", again.progressText!.Value);
        Assert.True(_kit.Host.Engine.StepUntil(() => !again.Counting, 200));
        Assert.Equal(1, _kit.Count(HomeScene_LevelupPanel));
    }

    [Fact]
    public void TheLevelUpButtonPaysOncePerOpeningThoughPressedAgainWhileThePanelHides()
    {
        var panel = LevelUpPanel();
        var saved = 0;
        var energy = StatsManager.EnergyCount;
        // Opens the panel without a badge; the callback stands where the badge would save its
        // total.
        MessageBus.Publish(new PanelMessage(HomeScene_LevelupPanel) { passingInt = 60, callbackAction = () => saved++ });
        _kit.Host.Step();
        _kit.Tap(panel._button!);
        // Without a hide animation the panel is gone at once; a press that still reaches it pays nothing more.
        panel.Owner.SetActive(true);
        _kit.Tap(panel._button!);
        _kit.Host.Step(3);
        Assert.Equal((energy + 60, 1), (StatsManager.EnergyCount, saved));

        // A new opening arms the button again, so the sum is 60 + 65 = 125. No callback is set
        // this time, and the button must cope with that.
        MessageBus.Publish(new PanelMessage(HomeScene_LevelupPanel) { passingInt = 65 });
        _kit.Host.Step();
        _kit.Tap(panel._button!);
        _kit.Host.Step(3);
        Assert.Equal(energy + 125, StatsManager.EnergyCount);
    }

    [Fact]
    public void TheEnergyPanelRefillsTwentyForOneWatchedVideoAndItsOtherButtonCloses()
    {
        var panel = _kit.Panel<HomeScene_EnergyRestore>(HomeScene_EnergyPanel, (p, o) =>
        {
            p.ok = PieceKit.ButtonIn(o, "Ok");
            p.no = PieceKit.ButtonIn(o, "No");
            p.no.Rect!.AnchoredPosition = new Vector2(0, -300);
        });
        var energy = StatsManager.EnergyCount;
        PieceKit.Open(HomeScene_EnergyPanel);
        _kit.Host.Step();
        _kit.Tap(panel.ok!);
        Assert.Equal(["Energy_Level"], _kit.Videos);
        // Pressing Ok asks for the video but pays nothing; the energy comes when the video has
        // been watched.
        Assert.Equal(energy, StatsManager.EnergyCount);
        _kit.Watch();
        Assert.Equal(energy + 20, StatsManager.EnergyCount);
        Assert.Equal(1, _kit.Count(HomeScene_EnergyPanel, close: true));

        PieceKit.Open(HomeScene_EnergyPanel);
        _kit.Host.Step();
        _kit.Tap(panel.no!);
        // The count is cumulative, one close after the video and one from the No button, which
        // neither asks for a video nor pays.
        Assert.Equal(2, _kit.Count(HomeScene_EnergyPanel, close: true));
        Assert.Single(_kit.Videos);
        Assert.Equal(energy + 20, StatsManager.EnergyCount);
    }

    [Fact]
    public void FewerThanSixBadgePicturesAreNamedAndTheBadgeStillCounts()
    {
        // With 4 of the 6 pictures, an error must name the object, the component and the list, yet
        // the top level, which has no picture here, still shows its text.
        var badge = Badge(pictures: 4);
        Assert.Contains(_kit.Host.Errors, e => e.Contains("Badge (HomeScene_ExperenceRoot): boardSpriteList", StringComparison.Ordinal));
        badge.updateExp(700);
        Assert.Equal("Max", badge.levelText!.Value);
    }

    [Fact]
    public void TheEnergyCounterFollowsTheStock()
    {
        var text = PieceKit.Child<Text>(_kit.Ui, "Energy", new(100, 50));
        text.Owner.Add<EnergyCountText>();
        _kit.Host.Step();
        var energy = StatsManager.EnergyCount;
        Assert.Equal(energy.ToString(System.Globalization.CultureInfo.InvariantCulture), text.Value);
        StatsManager.ChangeEnergyCount(7);
        // The text is compared a frame after the change, in invariant culture so the machine's
        // locale does not matter.
        _kit.Host.Step();
        Assert.Equal((energy + 7).ToString(System.Globalization.CultureInfo.InvariantCulture), text.Value);
    }
}
