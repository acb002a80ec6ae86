/*
 * Exercises the shooting level: a drag control that owns the bullets and the cooldown, a scope
 * that follows the drag, and a car that reacts to hits and misses. Build wires them on one range;
 * Press, DragBy and Release call the control's handlers, the scope moves from its rest by the
 * drag, and letting go decides between a hit and a miss. The outcome shows in the car's looks,
 * life and speech, in the bullets and gauge, and in the finish node or the fail count. Much of
 * this runs on timers, so the waits are chosen to fall between known moments.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>The shooting level: the aim control with its bullets and gauge, the wobbling scope and the taunting car.</summary>
public sealed class ScopeShootingTests : IDisposable
{
    private readonly CarKit _k = new();
    private UI子弹拖动控制 _control = null!;
    private 瞄准镜控制 _scope = null!;
    private 汽车移动控制 _car = null!;
    private SceneObject _bullets = null!;
    private Image _gauge = null!;
    private NodeController _finish = null!;
    private Text _bubbleText = null!;
    /// <summary>
    /// The car's looks by object name, so that tests can ask which one is shown at a given moment.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _parts = new();
    private static readonly Vector3 Rest = new(-3f, -2f, 0f);
    // The car waits where it starts; its area is a small patch well away from the scope's rest.
    private static readonly Vector2 Start = new(2f, 1f);

    public void Dispose() => _k.Dispose();

    private SceneObject Part(string name, SceneObject parent, bool shown)
    {
        var o = _k.Obj(name, parent, shown);
        _parts[name] = o;
        return o;
    }

    private bool Shown(string name) => _parts[name].ActiveSelf;

    /// <summary>A range with <paramref name="bullets"/> bullets and a car with <paramref name="life"/> lives parked at its start.</summary>
    private void Build(int bullets = 3, int life = 5)
    {
        var ui = _k.Ui("Panel");
        _gauge = _k.Ui("Gauge", ui).Add<Image>();
        _bullets = _k.Ui("Bullets", ui);
        for (var i = 0; i < bullets; i++) _k.Ui("Bullet" + i, _bullets);
        _control = _k.Place<UI子弹拖动控制>("Trigger", c =>
        {
            c.cooldownProgressImage = _gauge;
            c.bulletCountRoot = _bullets;
        }, ui);
        _finish = _k.Node("LevelFinish");
        var start = _k.Obj("StartPos", x: Start.X, y: Start.Y);
        var area = _k.Box("MoveArea", 6f, 4f, 0.2f, 0.2f);
        var bubble = _k.Ui("Bubble");
        var group = bubble.Add<UiGroup>();
        _bubbleText = _k.Ui("Words", bubble).Add<Text>();
        var fill = _k.Ui("LifeFill");
        fill.Rect!.SizeDelta = new Vector2(120f, 18.86754f);
        fill.Add<Image>();
        // The looks sit outside the car's scene root, so a step that outlives the car shows on them.
        var rig = SceneObject.Create("CarRig");
        var alive = Part("Alive", rig, true);
        // Detached until its fields are filled, because Lifecycle.Place below starts the set-up
        // that reads them.
        var carObject = SceneObject.CreateDetached("Car");
        carObject.Transform.Position = new Vector3(Start, 0f);
        var hitArea = carObject.Add<BoxCollider>();
        hitArea.Size = new Vector2(2f, 1f);
        _car = carObject.Add<汽车移动控制>();
        _car.startPos = start.Transform;
        _car.moveArea = area;
        _car.XCollider = hitArea;
        _car.levelFinish = _finish;
        _car.fillRect = fill.Rect;
        _car.canvasGroup = group;
        _car.rTransRoot = bubble.Transform;
        _car.texInfo = _bubbleText;
        _car.life = life;
        _car.aliveRoot = alive;
        // The wreck and the scared face begin shown and the normal face hidden, the reverse of a
        // fresh car, so the assertion after Lifecycle.Place proves that set-up puts them right.
        _car.deathRoot = Part("Wreck", rig, true);
        _car.X_idle = Part("Idle", alive, true);
        _car.X_laughing = Part("Laughing", alive, false);
        _car.X_angry = Part("Angry", alive, false);
        _car.X_normal = Part("Normal", alive, false);
        _car.X_scared = Part("Scared", alive, true);
        _car.hitAnim = Part("Flash", alive, false);
        _car.boomAnim1 = Part("Boom1", rig, false);
        _car.boomAnim2 = Part("Boom2", rig, false);
        Lifecycle.Place(carObject, _k.Scene);
        Assert.True(Shown("Normal") && !Shown("Scared") && !Shown("Wreck"));
        _scope = _k.Place<瞄准镜控制>("Scope", s =>
        {
            s.targetCar = _car;
            s.射击音效 = new SoundClip("fx/shot", null, length: 0.3f);
        }, x: Rest.X, y: Rest.Y);
        _k.Step(2);
    }

    /// <summary>
    /// A spent bullet is a hidden child of the root, so the active children are the bullets left.
    /// </summary>
    private int BulletsLeft => _bullets.Children.Count(b => b.ActiveSelf);

    private static Vector2 Centre => new(Screen.Width / 2f, Screen.Height / 2f);

    /// <summary>The screen point as far from the centre as the world offset.</summary>
    private static Vector2 ScreenFor(Vector2 worldOffset)
    {
        var upp = Camera.Main!.UnitsPerPixel;
        // Screen y grows downward and world y upward, hence the minus: an offset of one unit up
        // gives a smaller screen y.
        return Centre + new Vector2(worldOffset.X / upp, -worldOffset.Y / upp);
    }

    /// <summary>
    /// The world point stays at the origin except in the mapping test, which passes misleading ones
    /// to show that they do not count.
    /// </summary>
    private static PointerEvent At(Vector2 screen, Vector3 hitWorld = default) =>
        new() { ScreenPos = screen, Current = new PointerHit(null, null, hitWorld, screen) };

    /// <summary>
    /// The press lands on the screen centre, which makes the centre the start that DragBy measures
    /// from.
    /// </summary>
    private void Press()
    {
        ((IPressHandler)_control).OnPress(At(Centre));
        ((IDragPrepareHandler)_control).OnDragPrepare(At(Centre));
        _k.Step(2);
    }

    /// <summary>
    /// The offset is the whole distance from the press, not an addition to an earlier drag.
    /// </summary>
    private void DragBy(Vector2 worldOffset)
    {
        ((IDragHandler)_control).OnDrag(At(ScreenFor(worldOffset)));
        _k.Step(2);
    }

    /// <summary>
    /// The pointer is reported at the centre again, yet the shot counts from where the last drag
    /// left the scope.
    /// </summary>
    private void Release()
    {
        ((IReleaseHandler)_control).OnRelease(At(Centre));
        _k.Step(2);
    }

    /// <summary>Pressed, dragged so the scope sits on the car, and let go.</summary>
    private void ShootAtCar()
    {
        Press();
        var car = _car.Transform.Position;
        // For a car at its start (2, 1) and a rest of (-3, -2) this is a drag of (5, 3).
        DragBy(new Vector2(car.X - Rest.X, car.Y - Rest.Y));
        Release();
    }

    private void ShootOff()
    {
        Press();
        // Leaves the scope at about (-3, -1), well away from the car's two-by-one hit area around
        // (2, 1).
        DragBy(new Vector2(0f, 1f));
        Release();
    }

    [Fact]
    public void AShotOffTheCarMakesTheDriverLaughSpendsABulletAndRestsTheScopeThroughTheCooldown()
    {
        Build();
        Assert.False(_scope.Owner.ActiveSelf);
        Press();
        Assert.True(_control.Aiming);
        Assert.True(_scope.Owner.ActiveSelf);
        DragBy(new Vector2(1f, 3f));
        // Time for the wobble to build up, so that the offset measured next is not zero.
        _k.Seconds(0.5);
        // Following the drag, off its rest by the drag and a wobble of at most 0.6 a side.
        var off = _scope.Transform.Position - (Rest + new Vector3(1f, 3f, 0f));
        Assert.InRange(MathF.Abs(off.X), 0f, 0.6f);
        Assert.InRange(MathF.Abs(off.Y), 0f, 0.6f);
        Assert.NotEqual(Vector3.Zero, off);
        Release();

        Assert.False(_scope.Owner.ActiveSelf);
        // The scope is put back exactly on its rest, with no drag or wobble left over for the next
        // aim.
        Assert.Equal(Rest, _scope.Transform.Position);
        Assert.True(Shown("Laughing"));
        Assert.False(Shown("Idle"));
        Assert.Equal(2, BulletsLeft);
        Assert.True(_control.inCooldown);
        Assert.Equal(1f, _gauge.FillAmount, 2);
        Assert.StartsWith("t3", _bubbleText.Value);
        Assert.InRange(int.Parse(_bubbleText.Value[1..]), 35, 39);

        // A press during the cooldown does not aim.
        _k.Seconds(1.0);
        // About one second into the cooldown the gauge has dropped by roughly a third.
        Assert.InRange(_gauge.FillAmount, 0.6f, 0.8f);
        ((IPressHandler)_control).OnPress(At(Centre));
        _k.Step(2);
        Assert.False(_control.Aiming);
        Assert.False(_scope.Owner.ActiveSelf);
        ((IReleaseHandler)_control).OnRelease(At(Centre));

        // Some 3.1 seconds after the shot the laugh is over and the car drives on; the cooldown is
        // still checked half a second later.
        _k.Seconds(2.1);
        Assert.True(Shown("Idle"));
        Assert.False(Shown("Laughing"));
        Assert.False(_car.IdleStart);
        _k.Seconds(0.5);
        Assert.False(_control.inCooldown);
        Assert.Equal(0f, _gauge.FillAmount);
        Assert.False(_scope.acting);
        // Joining the errors puts their text into the failure message, which a bare count would
        // not.
        Assert.Equal("", string.Join(" | ", _k.Errors));
    }

    [Fact]
    public void AFingerPressedOnTheControlSlidOntoTheCarAndLiftedHitsIt()
    {
        Build();
        // The control as the HUD has it: a full-screen image on a canvas, taking the real pointer.
        var hud = SceneObject.CreateUi("Hud", _k.Scene);
        hud.Add<Canvas>();
        var pad = SceneObject.CreateDetached("Pad", ui: true);
        pad.Rect!.AnchorMin = Vector2.Zero;
        pad.Rect.AnchorMax = Vector2.One;
        // Anchors from zero to one with no extra size stretch the control over the whole canvas,
        // so a press at the centre lands on it.
        pad.Rect.SetSize(Vector2.Zero);
        pad.Add<Image>();
        var control = pad.Add<UI子弹拖动控制>();
        control.bulletCountRoot = _bullets;
        control.cooldownProgressImage = _gauge;
        Lifecycle.Place(pad, hud);
        _k.Step(2);
        // The control made by Build goes after the new one is in place, and Instance must stay
        // with the new one.
        _control.Owner.Destroy();
        _k.Step();
        Assert.Same(control, UI子弹拖动控制.Instance);
        _control = control;

        var engine = _k.H.Host.Engine;
        var car = _car.Transform.Position;
        var to = ScreenFor(new Vector2(car.X - Rest.X, car.Y - Rest.Y));
        engine.Press(Centre);
        // Six moves in equal parts; at i = 6 the pointer is exactly on the car.
        for (var i = 1; i <= 6; i++) engine.Move(Vector2.Lerp(Centre, to, i / 6f));
        Assert.True(_scope.Owner.ActiveSelf);
        engine.Release();
        _k.Step();
        Assert.Equal(4, _car.life);
        Assert.Equal(2, BulletsLeft);
        // The flash blinks, so either sign of a hit is accepted at this moment.
        Assert.True(Shown("Flash") || Shown("Angry"));
    }

    [Fact]
    public void DragStartAndDragPositionsGoThroughOneMappingSoTheScopeDoesNotJumpWhenTheFingerFirstMoves()
    {
        Build();
        // A UI hit reports its world point in its canvas's space, which need not be the camera's.
        ((IPressHandler)_control).OnPress(At(Centre, new Vector3(40f, 25f, 0f)));
        ((IDragPrepareHandler)_control).OnDragPrepare(At(Centre, new Vector3(40f, 25f, 0f)));
        _k.Step();
        Assert.Equal(Vector2.Zero, _control.DragCurrentPos - _control.DragStartPos);
        ((IDragHandler)_control).OnDrag(At(Centre + new Vector2(100f, 50f), new Vector3(41f, 24f, 0f)));
        var upp = Camera.Main!.UnitsPerPixel;
        var moved = _control.DragCurrentPos - _control.DragStartPos;
        // 100 pixels to the right and 50 down give a world move of +100 and -50 times the units
        // per pixel.
        Assert.Equal(100f * upp, moved.X, 3);
        Assert.Equal(-50f * upp, moved.Y, 3);
        _k.Step();
        // One step after the drag the wobble has barely begun, so the scope must already be within
        // 0.1 of its target.
        Assert.InRange(Vector3.Distance(_scope.Transform.Position, Rest + new Vector3(moved, 0f)), 0f, 0.1f);
    }

    [Fact]
    public void AHitFlashesFrownsAndPausesTheCarTheThirdScaresTheDriverAndTheLifeBarShrinks()
    {
        Build();
        // False while the car still has lives; on a wreck the same call returns true.
        Assert.False(_car.Hit());
        Assert.True(Shown("Flash"));
        var flashes = new List<bool>();
        // Samples at about 0.07, 0.14, 0.21 and 0.28 seconds catch the flash off, on again, then
        // off for good.
        for (var i = 0; i < 4; i++)
        {
            _k.Seconds(0.07);
            flashes.Add(Shown("Flash"));
        }
        Assert.Equal(new[] { false, true, false, false }, flashes);
        Assert.True(Shown("Angry"));
        Assert.False(Shown("Idle"));
        Assert.True(_car.IdleStart);
        // An endless wait holds the car still while the driver frowns; once the frown ends a
        // normal wait of 2 to 6 seconds is drawn.
        Assert.Equal(float.MaxValue, _car.maxIdleTime);
        _k.Seconds(3.05);
        // Four of five lives left on a bar 120 wide: 120 * 4 / 5 = 96. The height is untouched.
        Assert.Equal(new Vector2(96f, 18.86754f), _car.fillRect!.SizeDelta);
        Assert.True(Shown("Idle"));
        Assert.False(Shown("Angry"));
        Assert.False(_car.IdleStart);
        Assert.InRange(_car.maxIdleTime, 2f, 6f);
        Assert.True(Shown("Normal"));

        _car.Hit();
        // Lets the frown of this hit run out before the next one.
        _k.Seconds(3.5);
        _car.Hit();
        _k.Seconds(3.4);
        Assert.Equal(2, _car.life);
        Assert.False(Shown("Normal"));
        Assert.True(Shown("Scared"));
        Assert.Equal("t47", _bubbleText.Value);
        // Two of five lives: 120 * 2 / 5 = 48.
        Assert.Equal(new Vector2(48f, 18.86754f), _car.fillRect.SizeDelta);
        Assert.Empty(_k.Runs);
    }

    [Fact]
    public void TheFifthHitSpendsNoBulletAndWrecksTheCarOnItsTimelineThenCompletesTheFinish()
    {
        // One life and one bullet, so this shot both ends the car and could have used up the last
        // bullet. The win must come first: no bullet spent, no cooldown, no fail.
        Build(bullets: 1, life: 1);
        ShootAtCar();
        Assert.Equal(0, _car.life);
        Assert.Equal(1, BulletsLeft);
        Assert.False(_control.inCooldown);
        Assert.Equal(0, _k.Fails);
        Assert.True(Shown("Boom1"));
        Assert.False(Shown("Boom2"));
        // By 0.3 seconds the second explosion is on while the car still looks whole; by 0.7 the
        // wreck has replaced it; by 2.1 the finish node has run.
        _k.Seconds(0.3);
        Assert.True(Shown("Boom2"));
        Assert.True(Shown("Alive"));
        _k.Seconds(0.4);
        Assert.False(Shown("Alive"));
        Assert.True(Shown("Wreck"));
        Assert.Empty(_k.Runs);
        _k.Seconds(1.4);
        Assert.Equal(new[] { "+LevelFinish" }, _k.Runs);
    }

    [Fact]
    public void AWreckTakesNoMoreShotsAndNeverDrivesAgain()
    {
        Build(bullets: 2, life: 1);
        ShootAtCar();
        // Outlasts the whole wreck sequence, so the finish has already run once.
        _k.Seconds(3);
        var at = _car.Transform.Position;

        Press();
        // Pressing with the car wrecked does not bring up the scope, and the release that follows
        // costs no bullet.
        Assert.False(_scope.Owner.ActiveSelf);
        var car = _car.Transform.Position;
        DragBy(new Vector2(car.X - Rest.X, car.Y - Rest.Y));
        Release();
        Assert.Equal(2, BulletsLeft);
        Assert.False(_control.inCooldown);
        Assert.False(Shown("Laughing"));

        // Both outcomes are also called directly, past the control: life stays at 0 and no laugh
        // appears.
        Assert.True(_car.Hit());
        _car.NotHit();
        Assert.Equal(0, _car.life);
        // Longer than the longest normal wait of 6 seconds, so a car that could still drive would
        // have moved.
        _k.Seconds(8);
        Assert.Equal(at, _car.Transform.Position);
        Assert.False(Shown("Alive"));
        Assert.False(Shown("Laughing"));
        Assert.Equal(new[] { "+LevelFinish" }, _k.Runs);
    }

    [Fact]
    public void TheLastBulletSpentOnADrivingCarFailsTheLevelAndNoAimStartsAgain()
    {
        Build(bullets: 1);
        ShootAtCar();
        Assert.Equal(4, _car.life);
        Assert.Equal(1, _k.Fails);
        Assert.Equal(0, BulletsLeft);
        // An ordinary cooldown is over well within this time; after the last bullet it does not
        // end, and that keeps the next press from aiming.
        _k.Seconds(6);
        Assert.True(_control.inCooldown);
        Press();
        Assert.False(_control.Aiming);
        Assert.False(_scope.Owner.ActiveSelf);
    }

    /// <summary>
    /// Each delay lands inside a running sequence: 3.0 seconds is within the frown, 1.0 within the
    /// laugh and cooldown, and 0.5 between the second explosion and the change to the wreck.
    /// </summary>
    public static TheoryData<string, double> MidSequence => new()
    {
        { "hit", 3.0 },
        { "miss", 1.0 },
        { "wreck", 0.5 },
    };

    [Theory]
    [MemberData(nameof(MidSequence))]
    public void LeavingMidSequenceRunsNothingLaterAndLogsNoError(string shot, double after)
    {
        Build(life: shot == "wreck" ? 1 : 5);
        if (shot == "miss") ShootOff(); else ShootAtCar();
        _k.Seconds(after);
        var control = _control;
        var looks = _parts.Values.Select(p => p.ActiveSelf).ToList();
        _k.Leave();
        // The looks lie outside the car's scene root, so they can still be compared after leaving,
        // and a step that ran on would have changed them.
        Assert.Equal(looks, _parts.Values.Select(p => p.ActiveSelf));
        Assert.Empty(_k.Runs);
        Assert.Equal(0, _k.Fails);
        Assert.Null(UI子弹拖动控制.Instance);
        Assert.Equal("", string.Join(" | ", _k.Errors));
        Assert.False(control.IsAlive);
    }

    [Fact]
    public void AScopeWithoutItsShotSoundIsNamedOnceAndStillShoots()
    {
        Build();
        var quiet = _k.Place<瞄准镜控制>("QuietScope", s => s.targetCar = _car, x: Rest.X, y: Rest.Y);
        // The scope with a sound is removed, so the shot below must come from the quiet one.
        _scope.Owner.Destroy();
        _scope = quiet;
        _k.Step(2);
        var error = Assert.Single(_k.Errors);
        Assert.Contains("CarScene/QuietScope", error);
        Assert.Contains("射击音效", error);
        ShootOff();
        // The laugh proves that the miss reached the car without a sound to play.
        Assert.True(Shown("Laughing"));
    }

    [Fact]
    public void AnInstanceLinkIsClearedOnlyByTheControlItNames()
    {
        Build();
        var first = _control;
        var second = _k.Place<UI子弹拖动控制>("Trigger2", c => c.bulletCountRoot = _bullets);
        _k.Step(2);
        Assert.Same(second, UI子弹拖动控制.Instance);
        // The first control no longer holds the link, so its end must leave the second in place;
        // the second's own end then clears it.
        first.Owner.Destroy();
        _k.Step();
        Assert.Same(second, UI子弹拖动控制.Instance);
        second.Owner.Destroy();
        _k.Step();
        Assert.Null(UI子弹拖动控制.Instance);
    }

    [Fact]
    public void TheFirstArrivalTalksTwiceOpensTheShootingViewAfterFiveSecondsThenChattersEveryEightSeconds()
    {
        Build();
        Assert.Equal("t33", _bubbleText.Value);
        Assert.True(_car.IdleStart);
        _k.Seconds(2.55);
        Assert.Equal("t34", _bubbleText.Value);
        Assert.False(_k.Shooting.ActiveSelf);
        // About 5.05 seconds in all, just past the moment the shooting view opens.
        _k.Seconds(2.5);
        Assert.True(_k.Shooting.ActiveSelf);
        // The car drives off after its wait; keep it parked to hear it out.
        _car.maxIdleTime = float.MaxValue;
        var said = new List<string>();
        var last = _bubbleText.Value;
        // 170 samples of 0.1 seconds reach to about 22 seconds, enough for the lines at 11 and 19
        // and short of the next at 27.
        for (var t = 0; t < 17 * 10; t++)
        {
            _k.Seconds(0.1);
            // Stores the rounded time of the change with the new line, and sets last inside the
            // same string so that a line is noted once.
            if (_bubbleText.Value != last) said.Add($"{Math.Round(5.05 + (t + 1) * 0.1)}:{last = _bubbleText.Value}");
        }
        Assert.Equal(2, said.Count);
        Assert.StartsWith("11:t4", said[0]);
        Assert.StartsWith("19:t4", said[1]);
        Assert.All(said, s => Assert.InRange(int.Parse(s.Split(":t")[1]), 44, 46));
    }

    [Fact]
    public void TheScopeOverAWaitingCarMakesItLeaveAboutTenTimesSooner()
    {
        Build();
        // A four-second wait running ten times faster ends after about 0.4 seconds, just inside
        // the 0.45 waited below.
        _car.maxIdleTime = 4f;
        _car.currentIdleTime = 0f;
        Press();
        var car = _car.Transform.Position;
        DragBy(new Vector2(car.X - Rest.X, car.Y - Rest.Y));
        _k.Seconds(0.45);
        Assert.False(_car.IdleStart);
    }

    [Fact]
    public void FromTheThirdHitTheCarWaitsBrieflyAndDrivesAtAVaryingPace()
    {
        // Two lives are what a five-life car has after its third hit, so no shots are needed to
        // reach this state.
        Build(life: 2);
        // A wait of zero is over at the next update, which sends the car off at once.
        _car.maxIdleTime = 0f;
        _k.Step(2);
        Assert.False(_car.IdleStart);
        // The wait chosen as one ends is the short one; the speed is drawn anew every frame.
        Assert.InRange(_car.maxIdleTime, 0.2f, 1.5f);
        var paces = new List<float>();
        for (var i = 0; i < 20 && !_car.IdleStart; i++)
        {
            var before = _car.Transform.Position;
            _k.Step();
            // The frame in which the car arrives is left out, since its move may be cut short and
            // would read as too slow.
            if (_car.IdleStart) break;
            // Distance moved in one frame divided by the frame's length gives units per second.
            paces.Add(Vector3.Distance(before, _car.Transform.Position) / (float)HeadlessHost.FrameSeconds);
        }
        Assert.All(paces, p => Assert.InRange(p, 3.75f - 1e-3f, 5.25f + 1e-3f));
        // A single draw for the whole drive would give nearly equal paces; more than five
        // different ones show that the speed keeps changing.
        Assert.True(paces.Distinct().Count() > 5);
    }
}
