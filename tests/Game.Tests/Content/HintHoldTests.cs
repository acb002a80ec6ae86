/*
 * Checks who owns the hint button while a hook's hold and a hint pointer overlap: canClick comes
 * back when the last of the two has ended, whichever that is. CodeLockKit.Hint registers the hook,
 * a tap on the button runs it, and the hook takes its hold from LevelSubRootScript.
 */
namespace Roomlight.Game.Tests.Content;

/// <summary>A hook that runs a routine of its own keeps the hint button until the routine ends.</summary>
public sealed class HintHoldTests : IDisposable
{
    private readonly CodeLockKit _k = new();

    public void Dispose() => _k.Dispose();

    [Fact]
    public void AHeldHintKeepsTheButtonUntilTheHoldEndsAndIsCharged()
    {
        IDisposable? hold = null;
        _k.Hint(() => hold = LevelSubRootScript.Instance!.HoldTipButton());
        _k.Step(2);

        _k.H.Tap();
        Assert.NotNull(hold);
        Assert.Empty(_k.H.Pointers);
        Assert.Equal(19, StatsManager.TipCount);
        // No pointer is running, so the hold alone keeps the button shut; time does not free it.
        _k.H.StepSeconds(5);
        Assert.False(_k.H.Overlay.canClick);
        _k.H.Tap();
        // The count is still 19, so the tap during the hold cost nothing.
        Assert.Equal(19, StatsManager.TipCount);

        hold!.Dispose();
        Assert.True(_k.H.Overlay.canClick);
        // Disposing a hold twice is allowed and changes nothing.
        hold.Dispose();
        Assert.True(_k.H.Overlay.canClick);
    }

    [Fact]
    public void AHoldEndingWhileAPointerStillRunsLeavesTheButtonToThePointer()
    {
        _k.Hint(() =>
        {
            // The using ends the hold as the hook returns, while the pointer started below is
            // still running.
            using var hold = LevelSubRootScript.Instance!.HoldTipButton();
            LevelSubRootScript.Instance.ShowSingleMovementTipEffect(new System.Numerics.Vector3(1f, 0f, 0f), 5f);
        });
        _k.Step(2);
        _k.H.Tap();
        Assert.False(_k.H.Overlay.canClick);
        _k.PlayOutHint();
        Assert.True(_k.H.Overlay.canClick);
    }

    [Fact]
    public void APointerEndingWhileAHoldStillRunsLeavesTheButtonToTheHold()
    {
        IDisposable? hold = null;
        _k.Hint(() =>
        {
            hold = LevelSubRootScript.Instance!.HoldTipButton();
            LevelSubRootScript.Instance.ShowSingleMovementTipEffect(new System.Numerics.Vector3(1f, 0f, 0f), 5f);
        });
        _k.Step(2);
        _k.H.Tap();
        _k.PlayOutHint();
        Assert.Empty(_k.H.Pointers);
        Assert.False(_k.H.Overlay.canClick);
        hold!.Dispose();
        Assert.True(_k.H.Overlay.canClick);
    }
}
