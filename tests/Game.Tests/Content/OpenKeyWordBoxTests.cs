/*
 * Checks a lock of symbol wheels, where a code is an index into the sprite list and a tap rolls a
 * wheel on by one symbol. Box builds the wheels, mask and finish node and fills the symbol and tap
 * lists that Shown and Roll read, so it is called once per test. Each wheel has three images that
 * trade roles as it rolls, which is why the tests ask the current group for its middle image. The
 * hint repeats such rolls under a mask, holding the hint button until the wheel is right or the
 * roll is given up.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>The symbol wheels: rolling, judging, the hint's roll under the mask, and a malformed box.</summary>
public sealed class OpenKeyWordBoxTests : IDisposable
{
    private readonly CodeLockKit _k = new();
    private readonly List<Sprite?> _symbols = new();
    private readonly List<Image> _taps = new();
    private Image _mask = null!;

    public void Dispose() => _k.Dispose();

    /// <summary>Opens the close-up again, as a player would once the level's opening talk is over.</summary>
    private void Reopen()
    {
        _k.H.World.NeedEnterLevelDialog?.SetValue(false, true);
        _k.H.Overlay.OpenFeature(0).Subscribe();
        _k.H.StepSeconds(0.5);
        Assert.True(_k.View.ActiveSelf);
    }

    /// <summary>
    /// Builds one wheel per entry of the answer, with start giving the symbols first shown. The
    /// optional action alters the finished box before the two frames pass, which lets a test break
    /// it ahead of its set-up.
    /// </summary>
    private OpenKeyWordBox Box(int symbols, int[] answer, int[] start, Action<OpenKeyWordBox>? more = null)
    {
        for (var i = 0; i < symbols; i++) _symbols.Add(Sprite.FromTexture(new Texture("sym" + i, null, 8, 8)));
        var maskObject = SceneObject.Create("Mask", _k.View);
        _mask = maskObject.Add<Image>();
        maskObject.SetActive(false);
        var box = SceneObject.Create("Box", _k.View).Add<OpenKeyWordBox>();
        box.codeSpriteList = _symbols.ToArray();
        box.correctCode = answer;
        box.currentCode.AddRange(start);
        box._Mask = _mask;
        box.FinishNode = SceneObject.Create("Finish", _k.View).Add<NodeController>();
        // Wheels on a canvas, as a close-up draws them: rect images one unit high.
        var canvas = SceneObject.CreateUi("Wheels", _k.View);
        canvas.Add<Canvas>();
        box.CodeList = answer.Select((_, i) =>
        {
            var wheel = SceneObject.CreateUi("Wheel" + i, canvas);
            wheel.Rect!.SetSize(new Vector2(1f, 3f));
            wheel.Transform.LocalPosition = new Vector3(i, 0f, 0f);
            // Places one image at a height inside the wheel: 1 is above, 0 the middle and -1
            // below, one image height apart.
            Image At(string name, float y)
            {
                var o = SceneObject.CreateUi(name, wheel);
                o.Rect!.SetSize(new Vector2(1f, 1f));
                o.Transform.LocalPosition = new Vector3(0f, y, 0f);
                return o.Add<Image>();
            }
            var tap = At("Tap", 0f);
            _taps.Add(tap);
            box.singlereord.Add(SceneObject.Create("Right" + i, wheel));
            return (OpenKeyWordBox.CodeGroup?)new OpenKeyWordBox.CodeGroup
            {
                clickImage = tap, currentImage = At("Middle", 0f), nextImage = At("Below", -1f), lastImage = At("Above", 1f), clickindex = i,
            };
        }).ToArray();
        more?.Invoke(box);
        _k.Step(2);
        return box;
    }

    /// <summary>
    /// Finds the shown symbol by sprite reference, so it checks what the player sees rather than
    /// the stored index; a sprite not in the list gives -1.
    /// </summary>
    private int Shown(OpenKeyWordBox box, int wheel) => _symbols.IndexOf(box.CodeList[wheel]!.currentImage!.OverrideSprite);

    private bool Marked(OpenKeyWordBox box, int wheel) => box.singlereord[wheel]!.ActiveSelf;

    /// <summary>
    /// A roll is over within 0.35 s; waiting it out keeps the next tap from being ignored.
    /// </summary>
    private void Roll(int wheel)
    {
        CodeLockKit.Click(_taps[wheel]);
        _k.H.StepSeconds(0.35);
    }

    private static float Y(Image i) => i.Transform.LocalPosition.Y;

    [Fact]
    public void AWheelRollsOneSymbolOnWrapsAndItsImagesTakeTurnsInTheirPlaces()
    {
        var box = Box(8, [7, 0], [6, 1]);
        var g = box.CodeList[0]!;
        var (middle, below, above) = (g.currentImage!, g.nextImage!, g.lastImage!);
        // Wheel 0 starts on symbol 6, so the image below holds 7, the next to come, and the one
        // above holds 5.
        Assert.Same(_symbols[7], below.OverrideSprite);
        Assert.Same(_symbols[5], above.OverrideSprite);

        CodeLockKit.Click(_taps[0]);
        _k.H.StepSeconds(0.12);
        // All three images move upwards together, the top one leaving its place.
        Assert.InRange(Y(above), 1.3f, 1.5f);
        Assert.InRange(Y(middle), 0.2f, 0.7f);
        Assert.InRange(Y(below), -0.8f, -0.3f);
        _k.H.StepSeconds(0.05);
        // About halfway the image that left at the top has jumped to the bottom place, where it
        // waits with the symbol after next.
        Assert.Equal(-1f, Y(above));
        _k.H.StepSeconds(0.18);
        Assert.Equal(7, g.currentIndex);
        Assert.Same(below, g.currentImage);
        Assert.Same(middle, g.lastImage);
        Assert.Same(above, g.nextImage);
        Assert.Equal(new Vector3(0f, 0f, 0f), below.Transform.LocalPosition);
        Assert.Equal(new Vector3(0f, 1f, 0f), middle.Transform.LocalPosition);
        Assert.Equal(new Vector3(0f, -1f, 0f), above.Transform.LocalPosition);
        // The middle now shows 7, the last of eight symbols, so the one waiting below wraps round
        // to 0.
        Assert.Same(_symbols[0], above.OverrideSprite);

        Roll(0);
        Assert.Equal(0, g.currentIndex);
        Assert.Same(_symbols[0], g.currentImage!.OverrideSprite);
        Assert.Same(_symbols[1], g.nextImage!.OverrideSprite);
        // The wheel stands on 0, and 30 rolls over eight symbols leave 30 − 24 = 6. It passes its
        // answer 7 on the way, but wheel 1 stays wrong, so the lock never opens.
        for (var i = 0; i < 30; i++) Roll(0);
        Assert.Equal(6, Shown(box, 0));
        // Round and round, the images keep exactly to their three places.
        Assert.Equal([-1f, 0f, 1f], new[] { middle, below, above }.Select(Y).Order());
        Assert.Equal(0f, Y(g.currentImage!));
        Assert.Empty(_k.Runs);
    }

    [Fact]
    public void TheIndicatorsFollowTheirWheelsTheLockOpensWithTheLastAndThenTakesNoTaps()
    {
        // The answer uses the last symbol; wheel 1 starts right.
        var box = Box(8, [7, 3], [5, 3]);
        Assert.False(Marked(box, 0));
        Assert.True(Marked(box, 1));
        Roll(1);
        Assert.False(Marked(box, 1));
        // Together with the roll before, this makes eight, a full round back to symbol 3.
        for (var i = 0; i < 7; i++) Roll(1);
        Assert.True(Marked(box, 1));
        // Wheel 0 goes from 5 to 6, one short of its answer, so the lock stays shut with wheel 1
        // right.
        Roll(0);
        _k.Step(3);
        Assert.Empty(_k.Runs);

        Roll(0);
        _k.Step(3);
        Assert.True(Marked(box, 0));
        Assert.Equal(["+Finish"], _k.Runs);
        Assert.False(box.canClick);
        Roll(0);
        Roll(1);
        Assert.Equal(7, Shown(box, 0));
        Assert.Equal(3, Shown(box, 1));
        Assert.Single(_k.Runs);
    }

    [Fact]
    public void ATapWhileAWheelRollsIsIgnored()
    {
        var box = Box(4, [0, 0], [1, 1]);
        CodeLockKit.Click(_taps[0]);
        _k.H.StepSeconds(0.2);
        // Both taps fall inside the first roll and are dropped, not queued: wheel 0 ends one
        // symbol on, and wheel 1 has not moved.
        CodeLockKit.Click(_taps[0]);
        CodeLockKit.Click(_taps[1]);
        _k.H.StepSeconds(0.5);
        Assert.Equal(2, Shown(box, 0));
        Assert.Equal(1, Shown(box, 1));
        Assert.True(box.canClick);
    }

    [Fact]
    public void TheHintRollsItsWheelEveryFourTenthsUnderTheMaskHoldingTheButtonAndTheLastRollOpensTheLock()
    {
        // From 4 to 1 over six symbols takes three rolls, through 5 and 0. Wheel 1 is right
        // already, so the last of them opens the lock.
        var box = Box(6, [1, 4], [4, 4]);
        _k.Hint(() => box.TipChangeValue(0));
        _k.Step(2);

        _k.H.Tap();
        Assert.Equal(19, StatsManager.TipCount);
        Assert.True(_mask.Owner.ActiveSelf);
        Assert.False(_k.H.Overlay.canClick);
        var seen = new List<int>();
        for (var t = 0; t < 3; t++)
        {
            // Looks 0.35 s into each 0.4 s round, when the roll has landed and the next has not
            // begun.
            _k.H.StepSeconds(0.35);
            seen.Add(Shown(box, 0));
            // The mask takes the taps meanwhile; a tap that reached a wheel would be turned away by the gate.
            Assert.True(_mask.Owner.ActiveSelf);
            Assert.False(_k.H.Overlay.canClick);
            _k.H.StepSeconds(0.05);
        }
        Assert.Equal([5, 0, 1], seen);
        _k.Step(3);
        Assert.Equal(["+Finish"], _k.Runs);
        Assert.False(_mask.Owner.ActiveSelf);
        Assert.True(_k.H.Overlay.canClick);
        Assert.Equal(19, StatsManager.TipCount);
    }

    public static TheoryData<string> NothingToRoll => new() { "solved", "wheel right", "no such wheel", "rolling" };

    [Theory]
    [MemberData(nameof(NothingToRoll))]
    public void AHintWithNothingToRollIsDeclinedFreeAndTheButtonIsBackAtOnce(string why)
    {
        // Only the solved case starts one roll away from the answer [2, 1]; in the others wheel 0
        // is right and wheel 1 is not.
        var box = Box(4, [2, 1], why == "solved" ? [1, 1] : [2, 3]);
        var index = why switch { "no such wheel" => 5, "wheel right" => 0, _ => 1 };
        if (why == "solved") Roll(0);
        // Called directly instead of through the button, so a hint roll is already under way when
        // the button is tapped.
        if (why == "rolling") box.TipChangeValue(1);
        _k.Hint(() => box.TipChangeValue(index));
        _k.Step(2);
        var before = StatsManager.TipCount;
        var shown = (Shown(box, 0), Shown(box, 1));

        _k.H.Tap();
        Assert.Equal(before, StatsManager.TipCount);
        // In the rolling case the earlier roll goes on and may still hold the mask and the button,
        // so only the unchanged hint count is checked.
        if (why != "rolling")
        {
            Assert.True(_k.H.Overlay.canClick);
            Assert.False(_mask.Owner.ActiveSelf);
            _k.H.StepSeconds(1);
            Assert.Equal(shown, (Shown(box, 0), Shown(box, 1)));
        }
        Assert.Equal(0, _k.H.LevelTipCounter);
    }

    [Fact]
    public void AHintRollThatOutlastsItsCloseUpEndsWhileClosedAndTheWheelsKeepTheirSymbolsWhenItOpensAgain()
    {
        var box = Box(6, [3, 0], [0, 2]);
        _k.Hint(() => box.TipChangeValue(0));
        _k.Step(2);
        _k.H.Tap();
        _k.H.StepSeconds(0.1);
        // Closes the view during the first of three rolls, from 0 to 3. The two seconds that
        // follow outlast the whole hint.
        _k.H.Overlay.CloseCurrentFeature();
        _k.H.StepSeconds(2);
        Assert.False(_k.View.ActiveSelf);
        Assert.False(_mask.Owner.ActiveSelf);
        Assert.True(_k.H.Overlay.canClick);

        Reopen();
        Assert.Equal(3, Shown(box, 0));
        Assert.Equal(2, Shown(box, 1));
        Assert.True(Marked(box, 0));
        // Wheel 1 must still take a tap after reopening, which shows that the interrupted hint
        // left no lock on the wheels.
        Roll(1);
        Assert.Equal(3, Shown(box, 1));
        Assert.Empty(_k.H.Errors);
    }

    [Fact]
    public void ABoxDestroyedMidRollGivesTheButtonBackAndDropsTheMask()
    {
        var box = Box(6, [3], [0]);
        _k.Hint(() => box.TipChangeValue(0));
        _k.Step(2);
        _k.H.Tap();
        _k.H.StepSeconds(0.1);
        // The mask hangs beside the box, not under it, so it outlives the box and has to be hidden
        // as the hint roll ends.
        box.Owner.Destroy();
        _k.H.StepSeconds(1);
        Assert.False(_mask.Owner.ActiveSelf);
        Assert.True(_k.H.Overlay.canClick);
        Assert.Empty(_k.Runs);
        Assert.Empty(_k.H.Errors);
    }

    [Fact]
    public void AHintRollWhoseWheelStopsTurningEndsWithinTwoRoundsAndGivesTheButtonBack()
    {
        var box = Box(4, [3], [0]);
        _k.Hint(() => box.TipChangeValue(0));
        _k.Step(2);
        _k.H.Tap();
        _k.H.StepSeconds(0.1);
        // Without its middle image the wheel can no longer reach symbol 3, so the hint needs a
        // limit of its own.
        box.CodeList[0]!.currentImage!.Owner.Destroy();
        _k.H.StepSeconds(2.5);
        // Two rounds of four symbols at 0.4 s each last 3.2 s: the mask is still up at 2.6 s and
        // gone by 4.1 s.
        Assert.True(_mask.Owner.ActiveSelf);
        _k.H.StepSeconds(1.5);
        Assert.False(_mask.Owner.ActiveSelf);
        Assert.True(_k.H.Overlay.canClick);
    }

    [Theory]
    [InlineData("currentCode[1] = 9", 0)]
    [InlineData("correctCode[1] = 4", 1)]
    [InlineData("CodeList has 1 wheels for 2", 2)]
    public void AMalformedBoxIsNamedOnceAtSetUpAndItsSoundWheelsStillOpenIt(string named, int fault)
    {
        // The faults are a start of 9 and an answer of 4, both outside the four symbols 0 to 3,
        // and a wheel list shorter than the answer.
        var box = Box(4, fault == 1 ? [1, 4] : [1, 2], fault == 0 ? [0, 9] : [0, 2], b =>
        {
            if (fault == 2) b.CodeList = b.CodeList[..1];
        });
        var error = Assert.Single(_k.H.Errors);
        Assert.Contains("LockView/Box", error);
        Assert.Contains(named, error);
        if (fault == 0) Assert.Equal(0, Shown(box, 1));
        // The start outside the range falls back to symbol 0, and two rolls bring it to its answer
        // 2. In the other two cases wheel 1 takes no part in the judging, so wheel 0 alone opens
        // the lock.
        if (fault == 0) { Roll(1); Roll(1); }
        Roll(0);
        _k.Step(3);
        Assert.Equal(["+Finish"], _k.Runs);
        Assert.Single(_k.H.Errors);
    }
}
