/*
 * Checks which values a tween reads, when it reads them and what it writes. Start values are taken
 * when the delay is over, so several tests move the object during the delay and then work out the
 * expected midpoint from the new place. The rest covers changed meanings of the end value (from,
 * relative, speed-based), rotation paths, and the targets beyond position. Sampling is mostly
 * linear so that the numbers can be checked by hand.
 */
using System.Numerics;

namespace Roomlight.Engine.Tests.Tweening;

public sealed class TweenValueTests : TweenTestBase
{
    [Fact]
    public void StartValueIsReadAtTheFirstUpdateAfterTheDelay()
    {
        Tweens.MoveX(Tr, 10f, 1f).Delay(0.5f).Ease(Ease.Linear);
        Seconds(0.25);
        Tr.Position = new Vector3(4, 0, 0);
        Seconds(0.2);
        Assert.Equal(4f, X);   // untouched during the delay
        Seconds(0.55);         // 0.5 s past the delay
        // Half way from 4 to 10; a start read at creation would give 5.
        Assert.Equal(7f, X, 1);
        Seconds(0.6);
        Assert.Equal(10f, X);
    }

    [Fact]
    public void TweenToTheCurrentValueStillTakesItsFullDuration()
    {
        var done = false;
        // Start and end are both 0, but the tween must not finish early: callers may use it as a
        // timer.
        Tweens.MoveX(Tr, 0f, 1f).OnComplete(() => done = true);
        Seconds(0.9);
        Assert.False(done);
        Seconds(0.2);
        Assert.True(done);
    }

    [Fact]
    public void DefaultEaseIsOutQuad()
    {
        Tweens.MoveX(Tr, 100f, 1f);
        Seconds(0.5);
        // OutQuad at 0.5 is 1 - 0.5² = 0.75.
        Assert.Equal(75f, X, 0);
    }

    [Fact]
    public void AnAuthoredCurveReplacesTheEase()
    {
        var smooth = new Curve(new CurveKey(0, 0), new CurveKey(1, 1));
        Tweens.MoveX(Tr, 100f, 1f).Ease(Ease.InQuad).Curve(smooth);
        Seconds(0.25);
        // The flat-ended curve gives 0.15625 at a quarter; InQuad would have given 6.25 here.
        Assert.Equal(15.625f, X, 0);
    }

    [Fact]
    public void FromStartsAtTheGivenValueAndEndsAtTheValueCurrentWhenItStarts()
    {
        Tr.Position = new Vector3(5, 7, 3);
        // From replaces the start and drops the (99, 99) end in favour of the position found when
        // the delay ends. The two-component move leaves z alone.
        var t = Tweens.Move(Tr, new Vector2(99, 99), 1f).From(new Vector2(0, 0)).Ease(Ease.Linear).Delay(0.2f).KeepAlive();
        Seconds(0.1);
        Tr.Position = new Vector3(10, 20, 3);   // moved during the delay: this becomes the end
        // One frame past the 0.2 s delay, x has covered about 10 / 60 = 0.17.
        Seconds(0.1 + 1.0 / 60);
        Assert.InRange(X, 0f, 0.5f);
        Assert.Equal(3f, Tr.Position.Z);
        Seconds(1);
        Assert.Equal(new Vector3(10, 20, 3), Tr.Position);

        // A restart reuses the captured values instead of reading them again.
        Tr.Position = new Vector3(50, 50, 3);
        t.Restart();
        // Restart writes the captured start at once, before another frame runs.
        Assert.Equal(new Vector3(0, 0, 3), Tr.Position);
        Seconds(1.3);
        Assert.Equal(new Vector3(10, 20, 3), Tr.Position);
    }

    [Fact]
    public void RelativeEndIsAddedToTheStart()
    {
        Tr.Position = new Vector3(3, 0, 0);
        Tweens.MoveX(Tr, 2f, 0.5f).Relative();
        Seconds(0.6);
        Assert.Equal(5f, X);
    }

    [Fact]
    public void SpeedBasedDurationFollowsTheDistanceAtTheStart()
    {
        var t = Tweens.Move(Tr, new Vector3(3, 4, 0), 10f).SpeedBased().Ease(Ease.Linear);
        // The distance is known only once the tween has started, so the duration is checked after
        // one frame: 5 units at 10 per second take 0.5 s.
        Host.Step();
        Assert.Equal(0.5f, t.Duration(), 4);
        // One frame has already been stepped, which makes 0.25 s in all and a distance of 2.5.
        Seconds(0.25 - 1.0 / 60);
        Assert.Equal(new Vector2(1.5f, 2f).Length(), new Vector2(Tr.Position.X, Tr.Position.Y).Length(), 1);
        Seconds(0.3);
        Assert.False(t.IsActive);
        Assert.Equal(new Vector3(3, 4, 0), Tr.Position);
    }

    [Theory]
    [InlineData(350f, 10f, RotateMode.Shortest, false, 0f)]     // through 0, not back round
    [InlineData(10f, 350f, RotateMode.Shortest, false, 0f)]
    [InlineData(0f, 270f, RotateMode.Shortest, false, 315f)]    // -90 the short way
    [InlineData(0f, 270f, RotateMode.Full, false, 135f)]
    [InlineData(0f, 720f, RotateMode.Full, false, 0f)]          // two turns: half way is a full turn
    [InlineData(90f, 270f, RotateMode.Shortest, true, 225f)]    // relative turns the literal amount
    public void RotateHalfWay(float start, float end, RotateMode mode, bool relative, float expectedHalfway)
    {
        Tr.RotationZ = start;
        var t = Tweens.Rotate(Tr, end, 1f, mode).Ease(Ease.Linear).Relative(relative);
        Seconds(0.5);
        // Rounding can leave a full turn slightly below 360; the nudge carries it over so that it
        // normalises to about 0.
        Assert.Equal(expectedHalfway, Transform.NormalizeAngle(Tr.RotationZ + 0.001f), 0);
        Seconds(0.6);
        // In the relative case 90 + 270 = 360, which is stored as 0.
        Assert.Equal(Transform.NormalizeAngle(relative ? start + end : end), Tr.RotationZ, 2);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void LookTweensWriteOnlyTheirPart()
    {
        var tint = Obj.Add<Tint>();
        tint.Color = new Color(1, 0, 0, 1);
        var group = Obj.Add<Group>();
        var gauge = Obj.Add<Gauge>();
        var voice = Obj.Add<Voice>();
        Tweens.Fade(tint, 0f, 0.5f);
        Tweens.Fade(group, 0.2f, 0.5f);
        Tweens.Fill(gauge, 0f, 0.5f);
        Tweens.Fade(voice, 0.5f, 0.5f);
        var other = SceneObject.Create("Other").Add<Tint>();
        Tweens.Color(other, new Color(0, 0, 1, 0.5f), 0.5f);
        Seconds(0.6);
        // The fade changed alpha and kept the red that was there before.
        Assert.Equal(new Color(1, 0, 0, 0), tint.Color);
        Assert.Equal(0.2f, group.Alpha);
        Assert.Equal(0f, gauge.FillAmount);
        Assert.Equal(0.5f, voice.Volume);
        Assert.Equal(new Color(0, 0, 1, 0.5f), other.Color);
    }

    [Fact]
    public void UiAndScaleAndValueTargets()
    {
        var ui = SceneObject.CreateUi("Panel");
        var rect = ui.Rect!;
        Tweens.UiMove(rect, new Vector2(10, 20), 0.5f);
        Tweens.UiSize(rect, new Vector2(300, 50), 0.5f);
        Tweens.Scale(Tr, 2f, 0.5f);
        var mat = new Material();
        Tweens.MaterialFloat(mat, "_Glow", 3f, 0.5f);
        var value = 1f;
        var updates = 0;
        Tweens.Float(() => value, v => value = v, 5f, 0.5f).OnUpdate(() => updates++);
        Seconds(0.6);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
        Assert.Equal(new Vector2(300, 50), rect.SizeDelta);
        Assert.Equal(new Vector3(2, 2, 2), Tr.LocalScale);
        Assert.Equal(3f, mat.GetFloat("_Glow"));
        Assert.Equal(5f, value);
        // 0.5 s is 30 frames, and the frame that reaches the end counts as an update.
        Assert.Equal(30, updates);
    }

    [Fact]
    public void PunchShakeAndJumpEndWhereTheyShould()
    {
        var a = SceneObject.Create("A").Transform;
        var b = SceneObject.Create("B").Transform;
        var moved = false;
        float peak = 0;
        // The scale ends where it began, so the flag is needed to prove that it moved in between.
        Tweens.PunchScale(Tr, 0.5f, 0.5f, vibrato: 3).OnUpdate(() => moved |= Tr.LocalScale.X != 1f);
        Tweens.ShakeScale(a, 0.5f, 0.3f);
        Tweens.Jump(b, new Vector2(4, 0), height: 2f, count: 1, duration: 1f).Ease(Ease.Linear)
            .OnUpdate(() => peak = Math.Max(peak, b.Position.Y));
        Seconds(1.05);
        Assert.True(moved);
        Assert.Equal(Vector3.One, Tr.LocalScale);
        Assert.Equal(Vector3.One, a.LocalScale);
        Assert.Equal(new Vector3(4, 0, 0), b.Position);
        // The top of the arc is at half time, which a frame hits almost exactly; the bounds leave
        // room for rounding.
        Assert.InRange(peak, 1.95f, 2.0f);
    }

    [Fact]
    public void RealTimeTweensIgnoreTheTimeScale()
    {
        var game = SceneObject.Create("Game").Transform;
        Time.TimeScale = 0f;
        Tweens.MoveX(Tr, 1f, 0.5f).RealTime();
        Tweens.MoveX(game, 1f, 0.5f);
        // 40 frames are 0.67 s of real time, enough for the first tween, while scaled time stands
        // still.
        Host.Step(40);
        Assert.Equal(1f, X);
        Assert.Equal(0f, game.Position.X);
        Time.TimeScale = 2f;
        // At double speed 16 frames advance game time by 0.53 s, just over the duration.
        Host.Step(16);
        Assert.Equal(1f, game.Position.X);
    }
}
