/*
 * Checks small visual widgets by their effect on scale, position, size and clicks after a known
 * stretch of simulated time. The constructor provides a camera and a canvas, and each test adds
 * its own objects. Objects whose fields must be filled before the components start are built with
 * Detached and handed to Place; the others are made live with Ui. Presses go through the engine at
 * screen points, so a widget must be on the canvas, and usually stepped once, before it is
 * pressed.
 */
using System.Numerics;
using Roomlight.Game.Tests.Foundation;

namespace Roomlight.Game.Tests.Ui.Widgets;

/// <summary>The press and tap effects, the attention pop, the emptying bar and collider-shaped taps, on a plain canvas.</summary>
public sealed class EffectWidgetTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly SceneObject _canvas;

    public EffectWidgetTests()
    {
        // Presses and taps turn world positions into screen points through a camera, so one is
        // loaded where the host has none.
        if (Camera.Main == null) ContentKit.Instantiate(_host, "game/MainCamera");
        _canvas = SceneObject.CreateUi("Canvas");
        _canvas.Add<Canvas>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>An object built apart and then placed, as content is: its components' fields are set before they start.</summary>
    private SceneObject Detached(string name, Vector2 size)
    {
        var o = SceneObject.CreateDetached(name, true);
        o.Rect!.SizeDelta = size;
        o.Add<Image>();
        return o;
    }

    private void Place(SceneObject o, SceneObject? parent = null) => Lifecycle.Place(o, parent ?? _canvas);

    /// <summary>
    /// Made directly under a live parent, unlike Detached, so a component added here has its fields
    /// set while it is already in the scene.
    /// </summary>
    private SceneObject Ui(string name, Vector2 size, SceneObject? parent = null)
    {
        var o = SceneObject.CreateUi(name, parent ?? _canvas);
        o.Rect!.SizeDelta = size;
        o.Add<Image>();
        return o;
    }

    private static float ScaleOf(SceneObject o) => o.Transform.LocalScale.X;

    /// <summary>
    /// Leaves the finger down; the test has to call Release itself when it wants the press to end.
    /// </summary>
    private void Press(SceneObject o)
    {
        Assert.True(HeadlessHost.ScreenPointOf(o, out var at));
        _host.Engine.Press(at);
    }

    private static Vector2 ScreenOfWorld(SceneObject o, Vector2 world) => UiSpace.CameraOf(o)!.WorldToScreen(world);

    [Fact]
    public void APressedButtonGrowsAndSpringsBackAndWithoutTheAnimationStaysStill()
    {
        var b = Ui("Button", new(200, 100));
        var fx = b.Add<ButtonClickEffectScript>();
        var still = Ui("Still", new(200, 100));
        // Moved 400 down, clear of the 100-high button, so that a press on one cannot land on the
        // other.
        still.Transform.Position = new Vector3(0, -400, 0);
        still.Add<ButtonClickEffectScript>().useClickAnim = false;
        _host.Step();

        Press(b);
        _host.StepSeconds(0.3);
        Assert.Equal(1.1f, ScaleOf(b), 3);
        _host.Engine.Release();
        _host.StepSeconds(0.6);
        Assert.Equal(1f, ScaleOf(b), 3);

        Assert.True(_host.Engine.TapObject(still));
        _host.StepSeconds(0.3);
        // Compared without rounding: with the animation off the scale must not have been touched
        // at all.
        Assert.Equal(1f, ScaleOf(still));
        // The flag was not set for this button, so the growth seen above is the default behaviour.
        Assert.True(fx.useClickAnim);
    }

    [Fact]
    public void APointButtonSinksWhilePressedAndComesBackOnRelease()
    {
        var b = Ui("Play", new(300, 120));
        var fx = b.Add<PointButtonDownUpEffect>();
        fx.fromPosition = Vector3.Zero;
        fx.toPosition = new Vector3(0, -12, 0);
        _host.Step();
        Press(b);
        _host.StepSeconds(0.3);
        // Still held at this point, so the button rests at toPosition; only the release brings it
        // back to fromPosition.
        Assert.Equal(-12f, b.Transform.LocalPosition.Y, 2);
        _host.Engine.Release();
        _host.StepSeconds(0.4);
        Assert.Equal(0f, b.Transform.LocalPosition.Y, 2);
        Assert.Single(_host.Logged, l => l.Message == "----PointButtonDownUpEffect----OnPointerDown");
        Assert.Empty(_host.Errors);
    }

    [Theory]
    // One tween on the target: it is replayed whatever its id.
    [InlineData(new[] { "other" }, new[] { true })]
    // Two or more: only those whose id is the press's type.
    [InlineData(new[] { "pointDown", "other", "pointDown" }, new[] { true, false, true })]
    public void APressReplaysTheTargetsOnlyTweenOrThoseOfItsType(string[] ids, bool[] replayed)
    {
        // Built detached so that AutoPlay is already false when the tweens start; otherwise they
        // would play without a press.
        var target = Detached("Target", new(100, 100));
        // Lifted 600 so that the target does not cover the button that is pressed.
        target.Transform.LocalPosition = new Vector3(0, 600, 0);
        var tweens = ids.Select(id =>
        {
            var t = target.Add<TweenComponent>();
            t.Id = id;
            t.Property = TweenKind.Scale;
            t.EndVector = new Vector3(2, 2, 1);
            // Long enough that a replayed tween is still running when it is checked two frames
            // after the press.
            t.Duration = 10f;
            t.AutoPlay = false;
            return t;
        }).ToList();
        Place(target);
        var button = Ui("Power", new(200, 200));
        button.Add<PointDownPower>().target = target;
        _host.Step();
        Press(button);
        _host.Step(2);
        // A component whose Tween is null counts as not playing.
        Assert.Equal(replayed, tweens.Select(t => t.Tween is { IsPlaying: true }));
    }

    [Fact]
    public void ATapAnywhereLeavesARippleWhereTheFingerWentDownWhichRemovesItself()
    {
        var root = SceneObject.CreateDetached("Ripples", true);
        root.Rect!.AnchorMin = Vector2.Zero;
        root.Rect.AnchorMax = Vector2.One;
        var fx = root.Add<ClickDownEffect>();
        fx.ClickEffect = ContentKit.Load<Template>(_host, "game/ui/widgets/ClickRipple");
        fx.root = root.Rect;
        Place(root);
        var spot = Ui("Spot", new(40, 40));
        // Away from the centre, so a ripple left at its parent's middle would fail the position
        // check.
        spot.Transform.Position = new Vector3(120, -300, 0);
        _host.Step();
        // The test does not set this field; the effect has found the canvas by itself after being
        // placed.
        Assert.Same(_canvas.Get<Canvas>(), fx.canvas);

        Press(spot);
        _host.Step();
        var ripple = Assert.Single(root.Children);
        // Compared in whole units, since the position has passed through screen coordinates.
        Assert.Equal(spot.Transform.Position.X, ripple.Transform.Position.X, 0);
        Assert.Equal(spot.Transform.Position.Y, ripple.Transform.Position.Y, 0);
        _host.Engine.Release();
        _host.StepSeconds(1);
        Assert.Empty(root.Children);
    }

    [Fact]
    public void TheAttentionPopPlaysAtOnceAndThenEverySixSecondsWhileEnabled()
    {
        var holder = SceneObject.CreateDetached("Gift", true);
        var dot = Ui("Dot", new(30, 30), holder);
        // Starts inactive, so the check after the first frame shows that the pop itself switches
        // it on.
        dot.SetActive(false);
        holder.Add<AnimatorController>().dotA = dot;
        Place(holder);
        _host.Step();
        Assert.True(dot.ActiveSelf);
        // Time since the first pop at the checks: 1 s full size, 2.05 s shrunk to nothing, 5.85 s
        // still nothing, 6.55 s growing again.
        _host.StepSeconds(1);
        Assert.Equal(1f, ScaleOf(dot), 2);
        _host.StepSeconds(1.05);
        Assert.Equal(0f, ScaleOf(dot), 2);
        // The next pop begins 6 s after the first.
        _host.StepSeconds(3.8);
        Assert.Equal(0f, ScaleOf(dot), 2);
        _host.StepSeconds(0.7);
        Assert.InRange(ScaleOf(dot), 0.3f, 1f);
        // Switching the holder off and on starts the pop afresh. One frame later the scale is
        // close to 0, whereas the pop already under way stood at 0.3 or more.
        holder.SetActive(false);
        holder.SetActive(true);
        _host.Step();
        Assert.InRange(ScaleOf(dot), 0f, 0.1f);
    }

    [Fact]
    public void TheBarEmptiesInItsSecondsOnceRunAndThenHidesItsImage()
    {
        var bar = Detached("Bar", new(400, 30));
        var fill = bar.Add<FilledAmountChange>();
        fill.seconds = 2f;
        fill.image = bar.Get<Image>();
        Place(bar);
        _host.Step();
        Assert.Equal(400f, fill.sizeInit.X);
        // Nothing may shrink before Run, so half a second of waiting leaves the full 400.
        _host.StepSeconds(0.5);
        Assert.Equal(400f, bar.Rect!.Size.X);
        fill.Run();
        // After 1 s of 2 the bar is at half of 400, give or take 10. At 1.9 s its object is still
        // active; at 2.1 s the width is 0 and the object is off.
        _host.StepSeconds(1);
        Assert.InRange(bar.Rect.Size.X, 190f, 210f);
        _host.StepSeconds(0.9);
        Assert.True(bar.ActiveSelf);
        _host.StepSeconds(0.2);
        Assert.Equal(0f, bar.Rect.Size.X);
        Assert.False(bar.ActiveSelf);
    }

    [Fact]
    public void ARoundButtonTakesTapsInsideItsCircleOnly()
    {
        var round = Detached("Round", new(200, 200));
        round.Add<CircleCollider>().Radius = 100f;
        round.Add<ImageWithCircleCollider>();
        var clicks = 0;
        round.Add<Button>().OnClick.Add(() => clicks++);
        Place(round);
        _host.Step();
        // Inside the square, outside the circle: near a corner.
        var c = round.Rect!.WorldCorners;
        // A twentieth of the diagonal in from the corner: 10 units from both sides of the 200
        // square, so 90 and 90 from the centre. That is about 127 away, outside the radius of 100.
        _host.Engine.Tap(ScreenOfWorld(round, c[2] + (c[0] - c[2]) * 0.05f));
        Assert.Equal(0, clicks);
        Assert.True(_host.Engine.TapObject(round));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheBoundPopGrowsPulsesTwiceAndVanishesOrShrinksAwayWhenStopped()
    {
        var sprite = Ui("Note", new(80, 80));
        sprite.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1f);
        var pop = sprite.Add<PlaySoundSpriteAnimInScene>();
        _host.Step();
        pop.PlayAnim();
        // Time since PlayAnim at the checks: 0.45 s near full size, 0.55 s small again as the
        // second pulse begins, 1.35 s at most half, 1.95 s exactly 0.
        _host.StepSeconds(0.45);
        Assert.InRange(ScaleOf(sprite), 0.9f, 1.15f);
        // The second pulse starts again from nothing.
        _host.StepSeconds(0.1);
        Assert.InRange(ScaleOf(sprite), 0f, 0.5f);
        _host.StepSeconds(0.8);
        Assert.InRange(ScaleOf(sprite), 0f, 0.5f);
        _host.StepSeconds(0.6);
        Assert.Equal(0f, ScaleOf(sprite));

        pop.PlayAnim();
        _host.StepSeconds(0.3);
        // Stopped 0.3 s in, the sprite must shrink to nothing within 0.35 s, far sooner than the
        // full run of both pulses.
        pop.StopAnim();
        _host.StepSeconds(0.35);
        Assert.Equal(0f, ScaleOf(sprite), 3);
    }
}
