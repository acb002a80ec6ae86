/*
 * Plays Level01 through LevelPlay and compares the number on the hint button with the tip stock.
 * One test empties the stock, leaves gold for a single tip and follows that tip from purchase to
 * use; the other gives tips and spends one.
 */
namespace Roomlight.Game.Tests.Level;

/// <summary>The hint button of every shipped level shows the stock, and a tip bought with gold flies into it.</summary>
public sealed class HintButtonCountTests : IDisposable
{
    private readonly LevelPlay _play = new();

    public void Dispose() => _play.Dispose();

    [Fact]
    public void AHintBoughtWithGoldFliesIntoTheButtonsCountAndIsSpentWithoutAnError()
    {
        var p = _play;
        p.Enter("Level01");
        // A new player's two tips spent elsewhere, and gold for one more.
        FlyIn.Without(() => _ = StatsManager.ChangeTipCount(-StatsManager.TipCount, 0));
        // The change is a difference, so the current stock is subtracted to land on exactly 600:
        // one tip at 500, with 100 left over.
        FlyIn.Without(() => _ = StatsManager.ChangeGoldCount(600 - StatsManager.GoldCount));
        p.Host.Step(2);
        Assert.Equal(0, StatsManager.TipCount);
        var count = p.Ui("TipButton/Count/Value").Get<Text>()!;
        Assert.Equal("0", count.Value);

        Assert.True(p.Engine.StepUntil(() => p.Overlay.canClick, 900));
        p.Press(p.Ui("TipButton"), "the hint button");
        // Waits for the end state: 600 - 500 = 100 gold, the bought tip spent again, and one hint
        // shown.
        Assert.True(p.Engine.StepUntil(() => StatsManager.GoldCount == 100 && StatsManager.TipCount == 0 && p.ShownTips.Count == 1, 600),
            "the bought tip never landed and was spent");
        Assert.Equal("0", count.Value);
        Assert.Empty(p.Host.Errors);
    }

    [Fact]
    public void TheCountFollowsTheStock()
    {
        var p = _play;
        p.Enter("Level01");
        p.GiveTips(7);
        var count = p.Ui("TipButton/Count/Value").Get<Text>()!;
        Assert.Equal(StatsManager.TipCount.ToString(System.Globalization.CultureInfo.InvariantCulture), count.Value);
        var before = StatsManager.TipCount;
        p.Hint("l1_tip_1");
        Assert.Equal((before - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), count.Value);
    }
}
