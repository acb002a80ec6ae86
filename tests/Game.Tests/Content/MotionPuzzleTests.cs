/*
 * Exercises a group of small motion puzzles, each built by a helper or inside its own test, then
 * driven by clicks, presses or direct calls. Simulated time is stepped by frames or seconds, so
 * assertions can fall before, during and after an animation. Completion is read from the kit's
 * Runs list, where a finished node appears as "+" and its name; set-up complaints are read from
 * Errors. Several tests go on after the first completion, because the puzzles differ in whether
 * they can complete again.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>Flip boards, the steered arrow, pedals and fires, line connection and the slider checks.</summary>
public sealed class MotionPuzzleTests : IDisposable
{
    private readonly SequenceKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Builds boards in their resting state: the rest object and first symbol visible, the
    /// animation object and second symbol hidden. The two frames at the end pass before a test
    /// clicks anything.
    /// </summary>
    private DoorBoardController23 Boards(int count)
    {
        var boards = Enumerable.Range(0, count).Select(i =>
        {
            var o = SceneObject.Create("Board" + i, _k.View);
            var anim = SceneObject.Create("Anim", o);
            anim.SetActive(false);
            var s2 = SceneObject.Create("S2", o);
            s2.SetActive(false);
            return new DoorBoardController23.Board
            {
                boardObject = SceneObject.Create("Rest", o), animObject = anim,
                symbolObject1 = SceneObject.Create("S1", o), symbolObject2 = s2,
                clickArea = SceneObject.Create("Area", o).Add<Image>(),
            };
        }).ToArray();
        var node = _k.Node("Flipped");
        var c = _k.Place<DoorBoardController23>("Boards", c =>
        {
            c.borads = boards;
            c.successNode = node;
        });
        _k.Step(2);
        return c;
    }

    /// <summary>
    /// Waits 0.35 s, longer than a flip, so the next click is not dropped as one made during an
    /// animation.
    /// </summary>
    private void Flip(DoorBoardController23 c, int board)
    {
        SequenceKit.Click(c.borads[board]!.clickArea!);
        _k.StepSeconds(0.35);
    }

    [Fact]
    public void ABoardFlipsAfterItsAnimationASecondTapMeanwhileIsDroppedAndBoardsZeroTwoAndSixDecide()
    {
        var c = Boards(7);
        var b0 = c.borads[0]!;
        SequenceKit.Click(b0.clickArea!);
        Assert.True(b0.animObject!.ActiveSelf);
        Assert.False(b0.boardObject!.ActiveSelf);
        // Board 0 is still turning, so this click on board 1 is lost rather than queued; board 1
        // must still show its first face afterwards.
        SequenceKit.Click(c.borads[1]!.clickArea!);
        _k.StepSeconds(0.35);
        Assert.False(b0.faceDir);
        Assert.True(c.borads[1]!.faceDir);
        Assert.Equal((false, true, true, false), (b0.symbolObject1!.ActiveSelf, b0.symbolObject2!.ActiveSelf, b0.boardObject.ActiveSelf, b0.animObject.ActiveSelf));

        // Board 3 has no say in the result. With 0 and 6 turned and 2 left alone the puzzle
        // completes on the flip of board 6.
        Flip(c, 3);
        Flip(c, 6);
        _k.Step(3);
        Assert.Equal(["+Flipped"], _k.Runs);
        // No solved state: a flip that keeps the three right asks again; one that spoils them does not.
        Flip(c, 4);
        Flip(c, 2);
        _k.Step(3);
        Assert.Equal(["+Flipped", "+Flipped"], _k.Runs);
    }

    [Fact]
    public void TooFewBoardsAreNamedAndNeverComplete()
    {
        // The deciding boards reach up to index 6, hence at least seven. With five, the error is
        // logged once and a board can still be clicked without completing anything.
        var c = Boards(5);
        Assert.Contains("borads has 5 boards, needs at least 7", Assert.Single(_k.Errors));
        Flip(c, 0);
        _k.Step(3);
        Assert.Empty(_k.Runs);
    }

    /// <summary>
    /// Lays the arrow's track from x = -2 to x = 2 with the mark at x = 1; arrowX sets where the
    /// arrow starts. The right button gets a scale of 0.8 so that a release that simply reset it to
    /// one would be noticed.
    /// </summary>
    private InterPhoneController Phone(float arrowX)
    {
        Transform At(string name, float x)
        {
            var t = SceneObject.Create(name, _k.View).Transform;
            t.Position = new Vector3(x, 0f, 0f);
            return t;
        }
        var left = _k.Image("Left");
        var right = _k.Image("Right");
        right.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        var node = _k.Node("Tuned");
        var (lp, rp, mark, arrow) = (At("LeftEnd", -2f), At("RightEnd", 2f), At("Mark", 1f), At("Arrow", arrowX));
        var c = _k.Place<InterPhoneController>("Phone", c =>
        {
            (c.leftButtonImage, c.rightButtonImage) = (left, right);
            (c.leftPoint, c.rightPoint, c.correctPoint, c.Arrow) = (lp, rp, mark, arrow);
            c.successNode = node;
        });
        _k.Step(2);
        return c;
    }

    [Fact]
    public void AReleasedButtonComesBackToItsSizeBeforeThePress()
    {
        var c = Phone(0f);
        var right = c.rightButtonImage!.Transform;
        SequenceKit.Press(c.rightButtonImage);
        _k.StepSeconds(0.35);
        Assert.Equal(1.1f, right.LocalScale.X, 3);
        SequenceKit.Release(c.rightButtonImage);
        _k.StepSeconds(0.35);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), right.LocalScale);
        // Press and release fall in the same frame, so the growing has barely begun when the
        // shrinking is asked for; the size must still end at one.
        SequenceKit.Press(c.leftButtonImage!);
        SequenceKit.Release(c.leftButtonImage!);
        _k.StepSeconds(0.35);
        Assert.Equal(Vector3.One, c.leftButtonImage!.Transform.LocalScale);
    }

    [Fact]
    public void HoldingAButtonSteersTheArrowToItsLimitAndOnlyLettingGoOfTheRightButtonOnTheMarkCompletes()
    {
        // The arrow starts exactly on the mark, so only the choice of button keeps this first
        // release from completing.
        var c = Phone(1f);
        SequenceKit.Press(c.leftButtonImage!);
        SequenceKit.Release(c.leftButtonImage!);
        _k.Step(3);
        Assert.Empty(_k.Runs);
        // A short press: the arrow moves less than the reach.
        c.moveSpeed = 2f;
        SequenceKit.Press(c.rightButtonImage!);
        // One frame at speed 2 moves the arrow by about 2/30, from 1 to roughly 1.07, still close
        // enough to the mark.
        _k.Step();
        SequenceKit.Release(c.rightButtonImage!);
        _k.Step(3);
        Assert.Equal(["+Tuned"], _k.Runs);
        c.moveSpeed = 10f;

        SequenceKit.Press(c.rightButtonImage!);
        _k.StepSeconds(1);
        // Stops at the limit, overshooting by at most one frame's step.
        Assert.InRange(c.Arrow!.Position.X, 2f, 2f + 10f / 30f);
        // Let go at the right limit, a whole unit from the mark, so no second run is added.
        SequenceKit.Release(c.rightButtonImage!);
        _k.Step(3);
        Assert.Single(_k.Runs);
        SequenceKit.Press(c.leftButtonImage!);
        _k.StepSeconds(1);
        Assert.InRange(c.Arrow.Position.X, -2f - 10f / 30f, -2f);
        // The left button is still held here: the direction stays -1 although the arrow has
        // stopped at its limit.
        Assert.Equal(-1, c.moveDir);
    }

    /// <summary>
    /// Builds fires at scale zero, each with its own pedal and entry area. The burn argument is the
    /// time in seconds a fire lasts once its pedal is left.
    /// </summary>
    private FireFourFireController Fires(int count, float burn = 1f)
    {
        var infos = Enumerable.Range(0, count).Select(i =>
        {
            var fire = SceneObject.Create("Fire" + i, _k.View).Transform;
            fire.LocalScale = Vector3.Zero;
            return new FireFourFireController.FireInfo
            {
                FireObject = fire, BoradObject = SceneObject.Create("Pedal" + i, _k.View).Transform,
                EnterArea = SceneObject.Create("Area" + i, _k.View), FireTime = burn,
            };
        }).ToArray();
        var node = _k.Node("Lit");
        var c = _k.Place<FireFourFireController>("Fires", c =>
        {
            c.fireInfos = infos;
            c.successNode = node;
        });
        _k.Step(2);
        return c;
    }

    [Fact]
    public void TheFourthFireBurningCompletesAFifthDoesNotAndAFireGoesOutItsTimeAfterItsPedalIsLeft()
    {
        var c = Fires(5, burn: 1f);
        // Fires 0 to 2 are trodden and left at once, so their burning time starts now; half a
        // second later they are full size with their pedals down.
        for (var i = 0; i < 3; i++)
        {
            c.TreadPedal(i);
            c.LeavePedal(i);
        }
        _k.StepSeconds(0.5);
        Assert.Equal(-0.11f, c.fireInfos[0]!.BoradObject!.LocalPosition.Y, 4);
        Assert.Equal(1f, c.fireInfos[0]!.FireObject!.LocalScale.X, 3);
        Assert.False(c.fireInfos[0]!.EnterArea!.ActiveSelf);
        // Pedal 3 brings the number of burning fires to four and completes; pedal 4 makes it five,
        // and the node must still have run only once.
        c.TreadPedal(3);
        c.TreadPedal(4);
        _k.Step(3);
        Assert.Equal(["+Lit"], _k.Runs);

        // Out at 1 s plus its 0.5 s shrink; the pedal's area stays hidden until the pedal is up again.
        _k.StepSeconds(0.6);
        // About 1.2 s have passed since pedal 0 was left: its burning time is over, but it counts
        // as a fire until the shrink ends at 1.5 s.
        Assert.True(c.fireInfos[0]!.isFire);
        _k.StepSeconds(0.5);
        Assert.False(c.fireInfos[0]!.isFire);
        Assert.False(c.fireInfos[0]!.EnterArea!.ActiveSelf);
        // From about 1.7 s to 2.25 s the pedal rises from -0.11 back to 0, and only then can it be
        // entered again.
        _k.StepSeconds(0.55);
        Assert.True(c.fireInfos[0]!.EnterArea!.ActiveSelf);
        Assert.Equal(0f, c.fireInfos[0]!.BoradObject!.LocalPosition.Y, 4);
        Assert.Single(_k.Runs);
    }

    [Fact]
    public void AFireBurningOutAfterItsPuzzleIsGoneTouchesNothing()
    {
        var c = Fires(1, burn: 0.5f);
        c.TreadPedal(0);
        c.LeavePedal(0);
        var area = c.fireInfos[0]!.EnterArea!;
        // Destroys the controller while the fire's timer is pending. The area is a separate object
        // that survives, so it would show if the timer still acted.
        c.Owner.Destroy();
        _k.StepSeconds(2);
        Assert.False(area.ActiveSelf);
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void ALineIsTheSameWhicheverEndIsTappedFirstAndJoiningALeftItemAgainReplacesItsLine()
    {
        // Child k of left item i is the line from that item to right item k, and all lines start
        // hidden. The wanted pairs are left 0 with right 1 and left 1 with right 0.
        var items = Enumerable.Range(0, 2).Select(i =>
        {
            var item = SceneObject.Create("Left" + i, _k.View);
            for (var k = 0; k < 2; k++) SceneObject.Create($"Line{i}{k}", item).SetActive(false);
            return item;
        }).ToList();
        var frame = _k.Image("Frame");
        var node = _k.Node("Joined");
        var c = _k.Place<ConnectLineController>("Lines", c =>
        {
            c.left.AddRange(items);
            c.truelist.AddRange([items[0].GetChild(1), items[1].GetChild(0)]);
            c.finishnode = node;
        });
        _k.Step(2);
        c.Showframe(frame.Transform);
        c.ClickRight(0);
        c.ClickLeft(0);
        Assert.True(items[0].GetChild(0).ActiveSelf);
        Assert.Equal(Color.Clear, frame.Color);
        // Right item 0 now carries two lines, since joining clears lines of the left item only.
        // One wanted line, left 0 to right 1, is still missing, so nothing completes.
        c.ClickLeft(1);
        c.ClickRight(0);
        Assert.True(items[1].GetChild(0).ActiveSelf);
        _k.Step(3);
        Assert.Empty(_k.Runs);

        c.ClickLeft(0);
        c.ClickRight(1);
        Assert.Equal((false, true), (items[0].GetChild(0).ActiveSelf, items[0].GetChild(1).ActiveSelf));
        _k.Step(3);
        Assert.Equal(["+Joined"], _k.Runs);
        // After completion the same two taps change nothing: the line to right item 1 stays.
        c.ClickLeft(0);
        c.ClickRight(0);
        Assert.True(items[0].GetChild(1).ActiveSelf);
    }

    /// <summary>
    /// Puts a slider and its snapping component on one object; the points are the values it may
    /// come to rest on when let go.
    /// </summary>
    private (Slider Slider, SliderToPoint Snap) SnappingSlider(string name, params float[] points)
    {
        var o = SceneObject.CreateUi(name, _k.View);
        var slider = o.Add<Slider>();
        var snap = o.Add<SliderToPoint>();
        snap.pointList.AddRange(points);
        return (slider, snap);
    }

    [Theory]
    [InlineData(0.47f, true)]
    [InlineData(0.5f, true)]
    [InlineData(0.2f, false)]
    public void ASliderLetGoNearTheMiddleSnapsToExactlyHalfSoTheChecksPass(float dragged, bool green)
    {
        var (a, snapA) = SnappingSlider("A", 0f, 0.5f, 1f);
        var (b, snapB) = SnappingSlider("B", 0f, 0.25f, 0.5f, 0.75f, 1f);
        var lamps = (Green: SceneObject.Create("Green", _k.View), Red: SceneObject.Create("Red", _k.View));
        var node = _k.Node("Linked");
        var link = _k.Place<CheckLinkFinish>("Link", c =>
        {
            c.sliderToPoints.AddRange([a, b]);
            c.finishNode = node;
        });
        var lamp = _k.Place<CheckSliderValue>("Lamp", c => (c.Green, c.Red) = lamps);
        // The value arrives as an object and is unboxed, so it must be a boxed float. Both
        // handlers hang on the end of a drag, after the snap, and therefore see the snapped value.
        snapA.OnValueChangeEnd.Add(v => lamp.CheckValue((float)v!));
        snapA.OnValueChangeEnd.Add(_ => link.CheckSlider());
        snapB.OnValueChangeEnd.Add(_ => link.CheckSlider());
        _k.Step(2);
        Assert.Empty(_k.Errors);

        // B goes from 0.52 to 0.5 first, so it is A's release that decides. A dragged to 0.47 also
        // lands on 0.5, while 0.2 does not, which leaves the red lamp on and the node unrun.
        b.Value = 0.52f;
        SequenceKit.Release(b.Owner);
        a.Value = dragged;
        SequenceKit.Release(a.Owner);
        Assert.Equal(green, a.Value == 0.5f);
        Assert.Equal((green, !green), (lamps.Green.ActiveSelf, lamps.Red.ActiveSelf));
        _k.Step(3);
        Assert.Equal(green ? ["+Linked"] : [], _k.Runs);
    }

    [Fact]
    public void ACheckedSliderThatCannotSnapToHalfIsNamed()
    {
        // Three different faults in one list: a snap without the point 0.5, a slider without a
        // snap, and an empty entry. They must come together in a single error, each under its
        // index.
        var (plain, _) = SnappingSlider("Plain", 0f, 1f);
        var o = SceneObject.CreateUi("Bare", _k.View);
        var bare = o.Add<Slider>();
        _k.Place<CheckLinkFinish>("Link", c => c.sliderToPoints.AddRange([plain, bare, null]));
        _k.Step(2);
        var error = Assert.Single(_k.Errors);
        Assert.Contains("sliderToPoints[0] has no SliderToPoint with the point 0.5", error);
        Assert.Contains("sliderToPoints[1] has no SliderToPoint", error);
        Assert.Contains("sliderToPoints[2] is empty", error);
    }

    [Fact]
    public void ThePlainChecksShowTheirTargets()
    {
        var (r, g, b) = (SceneObject.Create("Red", _k.View), SceneObject.Create("Green", _k.View), SceneObject.Create("Blue", _k.View));
        b.SetActive(false);
        var target = SceneObject.Create("Three", _k.View);
        target.SetActive(false);
        var three = _k.Place<Check3ColorActive>("Colours", c => (c.redGO, c.greenGO, c.blueGO, c.target) = (r, g, b, target));
        _k.Step(2);
        Assert.False(target.ActiveSelf);
        b.SetActive(true);
        _k.Step();
        Assert.True(target.ActiveSelf);
        // Hiding the target by hand shows that it is switched on once and not again in later
        // frames, though all three colours are still active; isOK remembers the success.
        target.SetActive(false);
        _k.Step(2);
        Assert.False(target.ActiveSelf);
        Assert.True(three.isOK);

        var both = SceneObject.Create("Both", _k.View);
        both.SetActive(false);
        var all = _k.Place<CheckAllActive>("All", c => (c.gos, c.target) = ([r, b], both));
        // Check is called directly here, and the target shows without another frame being stepped.
        all.Check();
        Assert.True(both.ActiveSelf);
        Assert.Contains("盾，剑都已激活", _k.Infos);
    }
}
