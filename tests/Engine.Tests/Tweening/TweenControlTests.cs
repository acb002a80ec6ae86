/*
 * Covers the life of a running tween: loops, pause, rewind, restart, direction, completion and
 * kill, addressed by handle, by target or by id. Tests start linear tweens of simple length, step
 * the host by fractions of it and compare position with the callbacks counted or logged so far. A
 * finished tween leaves the runtime unless it is kept alive, and a kill skips completion unless
 * asked for. The last test measures allocation over many advances.
 */
using System.Numerics;

namespace Roomlight.Engine.Tests.Tweening;

public sealed class TweenControlTests : TweenTestBase
{
    [Theory]
    [InlineData(LoopType.Restart, 3, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]       // there and back
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Incremental, 3, 30f)]
    public void LoopsEndWhereTheirTypeSaysAndReportEachLoop(LoopType type, int loops, float end)
    {
        var loopDone = 0;
        var completed = 0;
        var t = Tweens.MoveX(Tr, 10f, 0.5f).Ease(Ease.Linear).Loops(loops, type)
            .OnLoopComplete(() => loopDone++).OnComplete(() => completed++);
        Assert.Equal(0.5f * loops, t.Duration());
        Assert.Equal(0.5f, t.Duration(includeLoops: false));
        Seconds(0.75);
        Assert.Equal(1, loopDone);
        // At 0.75 s the second loop is half way: Restart is at 5 again, Yoyo is at 5 on its way
        // back, and Incremental is at 10 + 5.
        var mid = type switch { LoopType.Restart => 5f, LoopType.Yoyo => 5f, _ => 15f };
        Assert.Equal(mid, X, 0);
        Seconds(0.5 * loops);
        Assert.Equal(loops, loopDone);
        Assert.Equal(1, completed);
        Assert.Equal(end, X, 3);
    }

    [Fact]
    public void EndlessLoopsReportInfiniteDurationAndCompleteAtTheEndOfTheCurrentLoop()
    {
        var loopDone = 0;
        var t = Tweens.MoveX(Tr, 10f, 0.5f).Ease(Ease.Linear).Loops(-1, LoopType.Yoyo).OnLoopComplete(() => loopDone++);
        Assert.Equal(float.PositiveInfinity, t.Duration());
        // 5.25 s makes ten whole loops of 0.5 s and half of the next. Odd loops run forward, so
        // completing loop 11 ends at 10 rather than 0.
        Seconds(5.25);
        Assert.Equal(10, loopDone);
        Assert.True(t.IsPlaying);
        t.Complete();   // in loop 11, a forward one
        Assert.Equal(11, loopDone);
        Assert.Equal(10f, X);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void KillStopsWhereItIsUnlessAskedToComplete()
    {
        var events = new List<string>();
        var a = Tweens.MoveX(Tr, 10f, 1f).OnComplete(() => events.Add("a.complete")).OnKill(() => events.Add("a.kill"));
        var other = SceneObject.Create("Other").Transform;
        var b = Tweens.MoveX(other, 10f, 1f).OnComplete(() => events.Add("b.complete")).OnKill(() => events.Add("b.kill"));
        Seconds(0.5);
        var x = X;
        a.Kill();
        b.Kill(complete: true);
        Seconds(0.2);
        Assert.Equal(x, X);
        Assert.Equal(10f, other.Position.X);
        // The plain kill reports no completion; the completing one writes the end value and
        // reports completion before the kill.
        Assert.Equal(new[] { "a.kill", "b.complete", "b.kill" }, events);
        Assert.False(a.IsActive);
        a.Restart();   // dead tweens stay dead
        Seconds(0.2);
        Assert.Equal(x, X);
    }

    [Fact]
    public void ByTargetAndByIdOperations()
    {
        var other = SceneObject.Create("Other");
        Tweens.MoveX(Tr, 10f, 1f).Ease(Ease.Linear);
        Tweens.Scale(Tr, 2f, 1f).Ease(Ease.Linear);
        Tweens.MoveX(other.Transform, 10f, 1f).Id("walk").Ease(Ease.Linear);
        Seconds(0.25);

        // The tweens were made on the transform and one on its scale, yet both are found through
        // the object that owns it.
        Assert.Equal(2, Tweens.Pause(Obj));
        Seconds(0.25);
        // The paused pair stays at 0.25 s of its run while the other tween reaches 0.5 s.
        Assert.Equal(2.5f, X, 1);
        Assert.Equal(5f, other.Transform.Position.X, 1);
        Assert.Equal(2, Tweens.Resume(Obj));
        Seconds(0.25);
        Assert.Equal(5f, X, 1);

        Assert.Equal(1, Tweens.Complete("walk"));
        Assert.Equal(10f, other.Transform.Position.X);
        // Completing already removed the tween, so there is nothing left to kill under this id.
        Assert.Equal(0, Tweens.Kill("walk"));

        Assert.Equal(2, Tweens.Kill(Obj, complete: true));
        Assert.Equal(10f, X);
        Assert.Equal(new Vector3(2, 2, 2), Tr.LocalScale);
        Assert.Equal(0, Tweens.Kill(Obj));
    }

    [Fact]
    public void DestroyingTheTargetKillsItsTweensWithoutCompleting()
    {
        // The tweens sit on a child, so destroying the parent has to reach them through the
        // hierarchy.
        var child = SceneObject.Create("Child", Obj);
        var events = new List<string>();
        var tint = child.Add<Tint>();
        Tweens.Fade(tint, 0f, 1f).OnComplete(() => events.Add("complete")).OnKill(() => events.Add("kill"));
        var seq = Tweens.Sequence().Append(Tweens.MoveX(child.Transform, 5f, 0.5f).OnKill(() => events.Add("seq child kill")))
            .Append(Tweens.MoveX(SceneObject.Create("Keeper").Transform, 5f, 0.5f));
        var ended = false;
        Tweens.Fade(tint, 1f, 1f).Completion.Subscribe(_ => events.Add("stream value"), _ => ended = true);
        Seconds(0.25);
        Obj.Destroy();
        Assert.Equal(new[] { "kill", "seq child kill" }, events);
        Assert.True(ended);
        // Only the child on the destroyed object dies. The sequence goes on to its second move,
        // which runs from 0.5 to 1.0 s and has ended by the final check at 1.25 s.
        Assert.True(seq.IsActive);
        Seconds(1);
        Assert.Equal(5f, Stage.Find("Keeper")!.Transform.Position.X);
    }

    [Fact]
    public void PauseRestartRewindAndPlayBackwards()
    {
        var completes = 0;
        var t = Tweens.MoveX(Tr, 10f, 1f).Ease(Ease.Linear).Delay(0.5f).KeepAlive().OnComplete(() => completes++);
        Assert.Equal(0.5f, t.DelayTime);
        Seconds(1.0);
        Assert.Equal(5f, X, 1);
        // Elapsed leaves the delay out: after 1.0 s, 0.5 s of it was waiting.
        Assert.Equal(0.5f, t.Elapsed, 1);

        t.Pause();
        Seconds(0.5);
        Assert.Equal(5f, X, 1);
        Assert.False(t.IsPlaying);

        t.Rewind();
        Assert.Equal(0f, X);
        Assert.False(t.IsPlaying);

        t.Restart();   // the delay plays again
        Seconds(0.4);
        Assert.Equal(0f, X);
        // 0.4 + 1.2 = 1.6 s, just past the 0.5 s delay and the 1 s run.
        Seconds(1.2);
        Assert.Equal(10f, X);
        Assert.Equal(1, completes);
        Assert.True(t.IsActive);   // kept alive at its end

        t.PlayBackwards();
        Seconds(0.5);
        Assert.Equal(5f, X, 1);
        t.PlayForward();
        Seconds(0.25);
        Assert.Equal(7.5f, X, 1);
        t.PlayBackwards();
        // From 7.5 the start is 0.75 s away, so one second reaches it, and there the tween stops
        // playing.
        Seconds(1);
        Assert.Equal(0f, X);
        Assert.False(t.IsPlaying);
        Assert.Equal(1, completes);   // arriving back at the start is not a completion
    }

    [Fact]
    public void CompletionStreamEmitsOnCompletionAndOnlyEndsOnKill()
    {
        var log = new List<string>();
        Tweens.MoveX(Tr, 1f, 0.2f).Completion.Subscribe(_ => log.Add("a.value"), _ => log.Add("a.end"));
        var b = Tweens.Scale(Tr, 2f, 0.2f);
        b.Completion.Subscribe(_ => log.Add("b.value"), _ => log.Add("b.end"));
        Host.Step();
        b.Kill();
        Seconds(0.3);
        // The killed tween ends its stream without a value, while the completed one emits first
        // and ends afterwards.
        Assert.Equal(new[] { "b.end", "a.value", "a.end" }, log);
    }

    [Fact]
    public void CallbackExceptionsAreLoggedAndTheTweenPlaysOn()
    {
        var t = Tweens.MoveX(Tr, 10f, 0.5f).OnUpdate(() => throw new InvalidOperationException("boom"));
        Host.Step(3);
        // The handler throws once in each of the three frames; each throw is logged and does not
        // stop the tween.
        Assert.Equal(3, Log.ErrorCount);
        Seconds(0.6);
        Assert.Equal(10f, X);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void TweensCreatedByCallbacksStartInTheNextFrame()
    {
        Tween? second = null;
        // A tween of zero length completes in its first frame. The one made in its callback must
        // wait, so y is still 0 after the first step.
        Tweens.MoveX(Tr, 1f, 0f).OnComplete(() => second = Tweens.MoveY(Tr, 1f, 0f));
        Host.Step();
        Assert.Equal(1f, X);
        Assert.NotNull(second);
        Assert.Equal(0f, Tr.Position.Y);
        Host.Step();
        Assert.Equal(1f, Tr.Position.Y);
    }

    [Fact]
    public void AHundredRunningTweensAdvanceWithoutAllocating()
    {
        var value = 0f;
        // Looping makes this callback fire repeatedly during the measurement; the static lambda
        // captures nothing. With the 99 tweens below the runtime counts 100, so the sequence's
        // child is not counted by itself.
        var seq = Tweens.Sequence().Append(Tweens.MoveX(Tr, 3f, 0.5f)).AppendCallback(static () => { }).Loops(-1);
        for (var i = 0; i < 99; i++)
        {
            var o = SceneObject.Create("T" + i);
            var t = (i % 4) switch
            {
                0 => Tweens.Move(o.Transform, new Vector3(i, 1, 0), 0.7f),
                1 => Tweens.Rotate(o.Transform, 180f, 0.3f),
                2 => Tweens.Fade(o.Add<Tint>(), 0f, 0.4f),
                _ => Tweens.Float(() => value, v => value = v, 1f, 0.9f),
            };
            t.Loops(-1, LoopType.Yoyo);
        }
        // These frames let the tweens start and read their start values, so that one-time work
        // falls outside the measurement.
        Host.Step(5);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Called directly, so that the rest of a host frame does not add to the byte count.
        for (var i = 0; i < 200; i++) TweenRuntime.Advance();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(100, TweenRuntime.Count);
    }
}
