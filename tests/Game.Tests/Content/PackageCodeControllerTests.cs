/*
 * Checks a package lock whose four wheels start on symbols 1, 0, 2, 4 and open on 6, 0, 0, 3, both
 * set by the controller itself. Lock builds the scene, lets two frames pass and, unless told
 * otherwise, calls Init, without which taps and hints have no effect. A wheel has two images, the
 * shown one and one waiting below, which change roles at each roll. Roll and Shown work on the tap
 * list and symbols held by the test class, so Lock is called once per test.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>The four-wheel package lock: its coded start and answer, Init, and its hint.</summary>
public sealed class PackageCodeControllerTests : IDisposable
{
    private readonly CodeLockKit _k = new();
    /// <summary>
    /// Eight distinct sprites, so a wheel wraps after symbol 7 and Shown can tell them apart by
    /// reference.
    /// </summary>
    private readonly Sprite?[] _symbols = Enumerable.Range(0, 8).Select(i => (Sprite?)Sprite.FromTexture(new Texture("p" + i, null, 8, 8))).ToArray();
    private readonly List<Image> _taps = new();
    private Image _mask = null!;

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Passing false leaves the lock set up but not yet started, for the test of what happens
    /// before Init.
    /// </summary>
    private PackageCodeController Lock(bool init = true)
    {
        var maskObject = SceneObject.Create("Mask", _k.View);
        _mask = maskObject.Add<Image>();
        maskObject.SetActive(false);
        var l = SceneObject.Create("Package", _k.View).Add<PackageCodeController>();
        l.codeSpriteList = _symbols;
        l._Mask = _mask;
        l.FinishNode = SceneObject.Create("Finish", _k.View).Add<NodeController>();
        l.CodeList = Enumerable.Range(0, 4).Select(i =>
        {
            var wheel = SceneObject.Create("Wheel" + i, _k.View);
            wheel.Transform.Position = new Vector3(i, 0f, 0f);
            Image At(string name, float y)
            {
                var o = SceneObject.Create(name, wheel);
                o.Transform.LocalPosition = new Vector3(0f, y, 0f);
                return o.Add<Image>();
            }
            var tap = At("Tap", 0f);
            _taps.Add(tap);
            // Assigned by index, not added: the controller already holds a slot per wheel for
            // these markers.
            l.singlereord[i] = SceneObject.Create("Right" + i, wheel);
            return (PackageCodeController.CodeGroup?)new PackageCodeController.CodeGroup { clickImage = tap, currentImage = At("Middle", 0f), nextImage = At("Below", -1f) };
        }).ToArray();
        _k.Step(2);
        if (init) l.Init();
        return l;
    }

    private int Shown(PackageCodeController l, int wheel) => Array.IndexOf(_symbols, l.CodeList[wheel]!.currentImage!.OverrideSprite);

    private void Roll(int wheel, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            CodeLockKit.Click(_taps[wheel]);
            _k.H.StepSeconds(0.35);
        }
    }

    [Fact]
    public void FromItsCodedStartFiveSixAndSevenRollsInAnyOrderOpenItAndEightBringAWheelBack()
    {
        var l = Lock();
        Assert.Equal([1, 0, 2, 4], Enumerable.Range(0, 4).Select(i => Shown(l, i)));
        Assert.Equal([false, true, false, false], l.singlereord.Select(m => m!.ActiveSelf));
        // Wheel 1 starts right; eight rolls take it round all the symbols and back to 0 with its
        // marker on.
        Roll(1, 8);
        Assert.Equal(0, Shown(l, 1));
        Assert.True(l.singlereord[1]!.ActiveSelf);

        // Wheel 3 needs seven rolls, 4 to 11, which wraps to 3; wheel 0 needs five, 1 to 6; wheel
        // 2 needs six, 2 to 8, which wraps to 0. Splitting them up shows that the order does not
        // matter.
        Roll(3, 4);
        Roll(0, 5);
        Roll(2, 3);
        Roll(3, 3);
        Roll(2, 2);
        _k.Step(3);
        // Wheel 2 has had five of its six rolls and shows 7, so the lock is still shut.
        Assert.Empty(_k.Runs);
        Roll(2);
        _k.Step(3);
        Assert.Equal([6, 0, 0, 3], l.temppassword);
        Assert.Equal(["+Finish"], _k.Runs);
        Assert.All(l.singlereord, m => Assert.True(m!.ActiveSelf));
        Roll(0);
        Assert.Equal(6, Shown(l, 0));
    }

    [Fact]
    public void ARollLiftsTheShownImageAStepAndTheOneBelowTakesItsPlaceThenTheLiftedOneWaitsBelowWithTheNextSymbol()
    {
        var l = Lock();
        var g = l.CodeList[0]!;
        var (middle, below) = (g.currentImage!, g.nextImage!);
        CodeLockKit.Click(_taps[0]);
        _k.H.StepSeconds(0.15);
        Assert.InRange(middle.Transform.LocalPosition.Y, 0.1f, 0.9f);
        _k.H.StepSeconds(0.2);
        Assert.Same(below, g.currentImage);
        Assert.Same(middle, g.nextImage);
        Assert.Equal(0f, below.Transform.LocalPosition.Y);
        Assert.Equal(-1f, middle.Transform.LocalPosition.Y);
        Assert.True(middle.Owner.ActiveSelf);
        Assert.Same(_symbols[3], middle.OverrideSprite);
        // The index runs one ahead of the view: the wheel shows symbol 2 now, while currentIndex
        // is the 3 waiting below.
        Assert.Equal(3, g.currentIndex);
    }

    [Fact]
    public void BeforeInitTapsDoNothingAndAHintIsDeclinedFreeWithoutTheMaskAfterItTheHintRolls()
    {
        var l = Lock(init: false);
        _k.Hint(() => l.TipChangeValue(0));
        _k.Step(2);
        CodeLockKit.Click(_taps[0]);
        _k.H.StepSeconds(0.5);
        // The start symbol is already shown before Init, but the tap has not moved the wheel.
        Assert.Equal(1, Shown(l, 0));

        _k.H.Tap();
        Assert.Equal(20, StatsManager.TipCount);
        Assert.False(_mask.Owner.ActiveSelf);
        Assert.True(_k.H.Overlay.canClick);
        _k.H.StepSeconds(2);
        Assert.Equal(1, Shown(l, 0));

        l.Init();
        // A second Init must not make a tap count twice: one roll still takes the wheel from 1 to
        // 2.
        l.Init();
        Roll(0);
        Assert.Equal(2, Shown(l, 0));
        _k.H.Tap();
        Assert.Equal(19, StatsManager.TipCount);
        Assert.True(_mask.Owner.ActiveSelf);
        var seen = new List<int>();
        // From 2 to the answer 6 takes four rolls, one every 0.4 s.
        for (var t = 0; t < 4; t++)
        {
            _k.H.StepSeconds(0.35);
            seen.Add(Shown(l, 0));
            Assert.False(_k.H.Overlay.canClick);
            _k.H.StepSeconds(0.05);
        }
        Assert.Equal([3, 4, 5, 6], seen);
        _k.H.StepSeconds(0.1);
        Assert.False(_mask.Owner.ActiveSelf);
        Assert.True(_k.H.Overlay.canClick);
        Assert.True(l.singlereord[0]!.ActiveSelf);

        // That wheel is right now: nothing more to roll on it.
        _k.H.Tap();
        Assert.Equal(19, StatsManager.TipCount);
        Assert.True(_k.H.Overlay.canClick);
        // Wheels 2 and 3 are still on their start symbols, so one right wheel does not open the
        // lock.
        Assert.Empty(_k.Runs);
    }

    [Fact]
    public void InitBeforeTheLocksFirstFrameSetsItUpFirst()
    {
        var l = SceneObject.Create("Early", _k.View).Add<PackageCodeController>();
        l.codeSpriteList = _symbols;
        var middle = SceneObject.Create("M", _k.View).Add<Image>();
        var below = SceneObject.Create("B", _k.View).Add<Image>();
        below.Transform.LocalPosition = new Vector3(0f, -2f, 0f);
        l.CodeList = [new() { clickImage = middle, currentImage = middle, nextImage = below }];
        // No frame has been stepped yet, so Init has to do the set-up itself before it reads the
        // images' positions.
        l.Init();
        // The distance is taken from the scene: an image 2 below the middle gives -2 for the
        // waiting place and 2 for the lift.
        Assert.Equal(-2f, l.lastY);
        Assert.Equal(2f, l.nextY);
        Assert.Same(_symbols[1], middle.OverrideSprite);
        // The first frames must not set the lock up a second time, which would log the error about
        // the missing wheels twice.
        _k.Step(2);
        Assert.Same(_symbols[1], middle.OverrideSprite);
        var error = Assert.Single(_k.H.Errors);
        Assert.Contains("LockView/Early", error);
        Assert.Contains("CodeList has 1 wheels for 4", error);
    }
}
