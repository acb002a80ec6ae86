/*
 * Checks a lock of three dials, where changtype chooses a dial by number (0 yellow, 1 red, 2
 * green) and turns it by one of twelve positions. The keyinword array counts the turns per dial,
 * and the box opens when it reads 3, 2, 6. The Turn helper waits out each turn, because a call
 * made during a turn changes the choice but turns nothing.
 */
namespace Roomlight.Game.Tests.Content;

/// <summary>The box of three twelve-position dials.</summary>
public sealed class OpenKeyBoxTests : IDisposable
{
    private readonly CodeLockKit _k = new();

    public void Dispose() => _k.Dispose();

    private OpenKeyBox Box(bool withGreen = true)
    {
        var box = SceneObject.Create("DialBox", _k.View).Add<OpenKeyBox>();
        box.yellow = SceneObject.Create("Yellow", _k.View).Transform;
        box.red = SceneObject.Create("Red", _k.View).Transform;
        if (withGreen) box.green = SceneObject.Create("Green", _k.View).Transform;
        box.finishnode = SceneObject.Create("Finish", _k.View).Add<NodeController>();
        _k.Step(2);
        return box;
    }

    private void Turn(OpenKeyBox box, int dial, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            box.changtype(dial);
            _k.H.StepSeconds(0.35);
        }
    }

    [Fact]
    public void ThreeTurnsOfYellowTwoOfRedAndSixOfGreenInAnyOrderOpenItAndTwelveBringADialBack()
    {
        var box = Box();
        // Twelve turns of 30 degrees make a full circle: both the count and the angle must return
        // to exactly zero, without drift.
        Turn(box, 1, 12);
        Assert.Equal(0, box.keyinword[1]);
        Assert.Equal(0f, box.red!.LocalRotationZ);

        Turn(box, 2, 4);
        Turn(box, 0, 1);
        Turn(box, 1, 2);
        // Angles run downwards from 360: four turns give 360 − 120 = 240, one gives 360 − 30 =
        // 330.
        Assert.Equal(240f, box.green!.LocalRotationZ);
        Assert.Equal(330f, box.yellow!.LocalRotationZ);
        Turn(box, 0, 2);
        // Green stands at five here, one short, so the box stays shut although yellow and red are
        // right.
        Turn(box, 2, 1);
        _k.Step(3);
        Assert.Empty(_k.Runs);
        Turn(box, 2, 1);
        _k.Step(3);
        Assert.Equal([3, 2, 6], box.keyinword);
        Assert.True(box.isfinish);
        Assert.Equal(["+Finish"], _k.Runs);
        // An open box ignores further turns, so yellow stays at three.
        Turn(box, 0);
        Assert.Equal(3, box.keyinword[0]);
    }

    [Fact]
    public void ATapDuringATurnTurnsNothingAndAnUnknownDialNumberTurnsTheOneChosenLast()
    {
        var box = Box();
        box.changtype(9);                         // nothing chosen yet: nothing turns
        _k.H.StepSeconds(0.35);
        Assert.Equal([0, 0, 0], box.keyinword);
        box.changtype(2);
        _k.H.StepSeconds(0.1);
        box.changtype(2);
        box.changtype(0);                         // chosen, not turned: the green dial's turn counts for green
        _k.H.StepSeconds(0.3);
        Assert.Equal([0, 0, 1], box.keyinword);
        Assert.Equal(0f, box.yellow!.LocalRotationZ);
        // 7 names no dial, so the last choice, yellow, is turned.
        Turn(box, 7);
        Assert.Equal([1, 0, 1], box.keyinword);
    }

    [Fact]
    public void AMissingDialIsNamedOnceAndTheOthersStillTurn()
    {
        var box = Box(withGreen: false);
        var error = Assert.Single(_k.H.Errors);
        Assert.Contains("LockView/DialBox", error);
        Assert.Contains("green", error);
        // Turning the absent dial counts nothing, logs nothing further and does not block the
        // yellow turn that follows.
        Turn(box, 2);
        Turn(box, 0);
        Assert.Equal([1, 0, 0], box.keyinword);
        Assert.Single(_k.H.Errors);
    }
}
