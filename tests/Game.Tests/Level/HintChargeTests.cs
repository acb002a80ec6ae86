/*
 * Checks what a hint costs by setting the stock in a HintKit, adding an action point to hint at
 * and tapping the button. A tip in stock is spent first; without one, 500 gold buy a tip that the
 * same hint uses up; with less gold a StorePanel message goes out and nothing is charged.
 * TipCounts lists the stock after each change, and LevelTipCounter holds the hints counted for the
 * level. The last two tests call LevelManager directly, to see what still counts once a level is
 * completed or left.
 */
using System.Numerics;
using static PanelMessage.PanelType;

namespace Roomlight.Game.Tests.Level;

/// <summary>What a hint costs: a tip, or 500 gold that buy one; the store when neither is there.</summary>
public sealed class HintChargeTests
{
    /// <summary>
    /// The array lists the tip stock after each change: { 1, 0 } is a bought tip landing and then
    /// being spent, while { 0 } is the last tip from the stock. 1200 gold leave 1200 - 500 = 700.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 1, 0, new[] { 1 })]        // a tip from the stock
    [InlineData(1, 900, 0, 900, new[] { 0 })]    // the stock goes before gold
    [InlineData(0, 500, 0, 0, new[] { 1, 0 })]   // 500 gold buy a tip that flies in and is spent at once
    [InlineData(0, 1200, 0, 700, new[] { 1, 0 })]
    public void AHintIsPaidByATipOrByFiveHundredGold(int tips, int gold, int tipsAfter, int goldAfter, int[] tipCounts)
    {
        using var h = new HintKit();
        h.SetStock(tips, gold);
        h.Action("a", 2, new Vector2(1f, 0f));
        h.Step(2);

        h.Tap();
        Assert.Equal(tipsAfter, StatsManager.TipCount);
        Assert.Equal(goldAfter, StatsManager.GoldCount);
        Assert.Equal(tipCounts, h.TipCounts);
        Assert.Equal(1, h.LevelTipCounter);
        var shown = Assert.Single(h.Kit.Analytics, a => a.Name == "Level_ShowTip");
        Assert.Equal("hints", shown.Param!["LevelKey"]);
        Assert.Equal("a", shown.Param["TipID"]);
        Assert.Equal(0, h.Kit.Count(StorePanel));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void TheCostMarkShowsWhileTheNextHintWouldTakeGold()
    {
        using var h = new HintKit();
        h.SetStock(1, 600);
        Assert.False(h.MoneyIcon.ActiveSelf);
        _ = StatsManager.ChangeTipCount(-1, 0);
        // With no tip left and 600 gold, the next hint would be paid in gold, so the mark appears
        // without a step.
        Assert.True(h.MoneyIcon.ActiveSelf);

        // The fly-in of the bought tip plays while the hint is already on screen.
        var flying = new R3.Subject<Unit>();
        FlyIn.Use((_, _) => flying.Take(1));
        h.Action("a", 2, new Vector2(1f, 0f));
        h.Step(2);
        // Forgets the stock change made above, so that the list holds what the tap causes and
        // nothing else.
        h.TipCounts.Clear();
        h.Tap();
        Assert.Single(h.Pointers);
        // Gold is taken at the tap, 600 - 500 = 100, but the tip stock and the level's counter
        // wait for the landing. The mark goes out because 100 gold cannot buy another tip.
        Assert.Equal(100, StatsManager.GoldCount);
        Assert.False(h.MoneyIcon.ActiveSelf);
        Assert.Empty(h.TipCounts);
        Assert.Equal(0, h.LevelTipCounter);
        flying.OnNext(Unit.Default);
        // The landing adds the tip and spends it within the same call, so the stock passes through
        // 1 on its way to 0.
        Assert.Equal([1, 0], h.TipCounts);
        Assert.Equal(1, h.LevelTipCounter);

        FlyIn.None();
        _ = StatsManager.ChangeGoldCount(400);
        // 100 + 400 is exactly the price, and that is enough; a tip in stock then hides the mark
        // again, as it would be spent first.
        Assert.True(h.MoneyIcon.ActiveSelf);
        _ = StatsManager.ChangeTipCount(1, 0);
        Assert.False(h.MoneyIcon.ActiveSelf);
    }

    [Fact]
    public void WithoutATipAndUnder500GoldTheStoreOpensAndNothingIsShownOrCharged()
    {
        using var h = new HintKit();
        // One gold below the price, to pin the limit from below; the paid cases above include
        // exactly 500.
        h.SetStock(0, 499);
        h.Action("a", 2, new Vector2(1f, 0f));
        h.Step(2);
        h.Tap();
        Assert.Equal(1, h.Kit.Count(StorePanel));
        Assert.Empty(h.Pointers);
        Assert.Equal(499, StatsManager.GoldCount);
        Assert.Empty(h.TipCounts);
        Assert.Equal(0, h.LevelTipCounter);
        Assert.Equal(0, h.Kit.Count("Level_ShowTip"));
        // The button must stay usable after a refused hint, or the player could not try again
        // after getting tips.
        Assert.True(h.Overlay.canClick);
    }

    [Fact]
    public void WhileNoStorePanelAnswersANoticeSaysWhatAHintCostsAndTheStoreTakesOverOnceItStands()
    {
        using var h = new HintKit();
        h.Kit.Settings.MlsCollection = new MLSCollection();
        h.Kit.Settings.MlsCollection.dataList.Add(new MLSCollection.Data
        {
            ID = LevelManager.TipCostNoticeMlsId,
            MLS = new MultiLanguageString { English = "A hint costs {0} gold; finish levels to earn gold." },
        });
        var notices = new List<string>();
        MessageBus.Receive<PopUpPanelScript.NoticeWindowMessage>().Subscribe(m => notices.Add(m.noticeMessage));
        h.SetStock(0, 499);
        h.Action("a", 2, new Vector2(1f, 0f));
        h.Step(2);

        h.Tap();
        // The price is filled into {0} of the table's text. The StorePanel message is published as
        // well, even with no panel there to answer it.
        Assert.Equal("A hint costs 500 gold; finish levels to earn gold.", Assert.Single(notices));
        Assert.Equal(1, h.Kit.Count(StorePanel));
        Assert.Empty(h.Pointers);
        Assert.True(h.Overlay.canClick);

        // A store panel that stands answers the same message alone.
        var store = SceneObject.CreateUi("Store");
        store.Add(new CommonPanelScript { targetType = StorePanel });
        // The new panel needs to be set up before it can answer; from then on a tap raises the
        // StorePanel count but adds no notice.
        h.Step(2);
        h.Tap();
        Assert.Single(notices);
        Assert.Equal(2, h.Kit.Count(StorePanel));
        Assert.True(store.ActiveSelf);

        // Gone again, it leaves the notice to answer.
        store.Destroy();
        h.Step();
        h.Tap();
        Assert.Equal(2, notices.Count);
        Assert.Equal(499, StatsManager.GoldCount);
        Assert.Empty(h.TipCounts);
    }

    [Fact]
    public void ACompletedLevelStillReportsItsHintsButCountsNoMore()
    {
        using var h = new HintKit();
        h.Level.Init(h.Level.LevelIndex, h.Level.NextLevel);
        _ = h.Level.LevelComplete(false);
        Assert.True(h.Level.Completed);
        h.SetStock(3, 0);
        // After completion the call still takes a tip, 3 to 2, and reports the id it was given,
        // but the level's own counter stays at 0.
        _ = LevelManager.LevelTipShown("game_7");
        Assert.Equal(2, StatsManager.TipCount);
        Assert.Equal(0, h.LevelTipCounter);
        Assert.Equal("game_7", h.Kit.Analytics.Single(a => a.Name == "Level_ShowTip").Param!["TipID"]);
    }

    [Fact]
    public void ATipBoughtByVideoCountsOnlyWhileALevelIsPlayed()
    {
        using var h = new HintKit();
        // The counter is saved per level: its key is the title from the settings followed by the
        // level key.
        var key = GameSetting.Main!.SaveTitle.RewardVideoTipCounterTitle + "hints";
        LevelManager.TipCountAdded();
        LevelManager.TipCountAdded();
        Assert.Equal(2, SaveHandler.GetSystemData(key, 0));
        Assert.Equal("hints", h.Kit.Analytics.Last(a => a.Name == "Level_AddTip").Param!["LevelKey"]);

        LevelManager.ExitLevel(false);
        // With the level left there is no key to count under, so both the saved counter and the
        // analytics stay at 2.
        LevelManager.TipCountAdded();
        Assert.Equal(2, SaveHandler.GetSystemData(key, 0));
        Assert.Equal(2, h.Kit.Count("Level_AddTip"));
    }
}
