/*
 * Builds sequences from ordinary tweens and steps the host to check where each child lands on the
 * shared time line. Callbacks write their name and frame number to a log, so order and timing are
 * compared together. The other tests read the object's position at chosen moments to cover late
 * start values, both loop types, an ease over the whole sequence, and controls that pass down to
 * children.
 */
namespace Roomlight.Engine.Tests.Tweening;

public sealed class SequenceTests : TweenTestBase
{
    private readonly List<string> _log = new();

    /// <summary>
    /// The frame number is read when the callback runs, not when it is made.
    /// </summary>
    private Action Note(string what) => () => _log.Add($"{what}@{Time.FrameCount}");

    [Fact]
    public void AppendJoinInsertIntervalAndCallbacksLandOnTheTimeLine()
    {
        // 60 frames a second: a tween ending at t seconds completes in frame 60 t.
        var a = SceneObject.Create("A").Transform;
        var b = SceneObject.Create("B").Transform;
        var c = SceneObject.Create("C").Transform;
        var seq = Tweens.Sequence()
            .AppendCallback(Note("start"))
            .Append(Tweens.MoveX(a, 1f, 0.5f).OnComplete(Note("a")))               // 0 .. 0.5
            .Join(Tweens.MoveX(b, 1f, 0.25f).OnComplete(Note("b")))                // 0 .. 0.25
            .AppendInterval(0.25f)                                                 // 0.5 .. 0.75
            .Append(Tweens.MoveX(c, 1f, 0.25f).Delay(0.25f).OnComplete(Note("c"))) // 0.75 .. 1.25
            .InsertCallback(0.6f, Note("at 0.6"))
            .Insert(0.1f, Tweens.MoveY(a, 2f, 0.1f).OnComplete(Note("insert")))     // 0.1 .. 0.2
            .OnComplete(Note("seq"));
        // The delay of c counts towards its length: 0.75 + 0.25 + 0.25 = 1.25. The joined and
        // inserted tweens end earlier and add nothing.
        Assert.Equal(1.25f, seq.Duration(), 4);
        Seconds(1.3);
        // The insert ends at 0.1 + 0.1 = 0.2 s, which is frame 12. In frame 75 the last child
        // reports before the sequence does.
        Assert.Equal(new[] { "start@1", "insert@12", "b@15", "a@30", "at 0.6@36", "c@75", "seq@75" }, _log);
        Assert.Equal(1f, c.Position.X);
        Assert.Equal(2f, a.Position.Y);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void AChildReadsItsStartValueWhenTheSequenceReachesIt()
    {
        Tweens.Sequence()
            .AppendInterval(0.5f)
            .Append(Tweens.MoveX(Tr, 10f, 0.5f).Ease(Ease.Linear));
        Seconds(0.25);
        // Moved during the interval, before the child starts: it must run from 6 to 10 and so pass
        // 8 half way.
        Tr.Position = new System.Numerics.Vector3(6, 0, 0);
        Seconds(0.25);
        Assert.Equal(6f, X, 1);
        Seconds(0.25);
        Assert.Equal(8f, X, 1);
    }

    [Fact]
    public void RestartLoopsReplayChildrenFromTheirCapturedStartsAndRefireCallbacks()
    {
        var seq = Tweens.Sequence()
            .AppendCallback(Note("cb"))
            .Append(Tweens.MoveX(Tr, 4f, 0.5f).Ease(Ease.Linear))
            .Append(Tweens.MoveY(Tr, 4f, 0.5f).Ease(Ease.Linear))
            .Loops(2);
        Seconds(1.25);
        // Frame 60 ends the first pass and also fires the callback at time 0 of the second.
        Assert.Equal(new[] { "cb@1", "cb@60" }, _log);
        Assert.Equal(2f, X, 1);            // second pass: x again half way
        Assert.Equal(0f, Tr.Position.Y, 3);  // and y back at its start
        Seconds(1);
        Assert.Equal(4f, X);
        Assert.Equal(4f, Tr.Position.Y);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void YoyoSequencePlaysItsChildrenBackwards()
    {
        Tweens.Sequence()
            .Append(Tweens.MoveX(Tr, 4f, 0.5f).Ease(Ease.Linear))
            .Append(Tweens.MoveY(Tr, 4f, 0.5f).Ease(Ease.Linear))
            .Loops(2, LoopType.Yoyo);
        // 0.25 s into the way back the time line stands at 0.75: y is half undone while x still
        // holds its end. At 1.75 s it stands at 0.25, so y is back at 0 and x at 2.
        Seconds(1.25);
        Assert.Equal(4f, X);
        Assert.Equal(2f, Tr.Position.Y, 1);
        Seconds(0.5);
        Assert.Equal(2f, X, 1);
        Assert.Equal(0f, Tr.Position.Y);
        Seconds(0.5);
        Assert.Equal(0f, X);
    }

    [Fact]
    public void SequenceEaseMapsTheWholeTimeLine()
    {
        Tweens.Sequence().Append(Tweens.MoveX(Tr, 100f, 1f).Ease(Ease.Linear)).Ease(Ease.InQuad);
        Seconds(0.5);
        // InQuad maps half the time to 0.25 of the time line, and the linear child gives 25 there.
        Assert.Equal(25f, X, 0);
    }

    [Fact]
    public void SequenceControlsAndKillReachTheChildren()
    {
        var childKilled = false;
        var seq = Tweens.Sequence()
            .Append(Tweens.MoveX(Tr, 10f, 1f).Ease(Ease.Linear).OnKill(() => childKilled = true))
            .KeepAlive();
        Seconds(0.5);
        seq.Pause();
        Seconds(0.5);
        Assert.Equal(5f, X, 1);
        seq.Complete();
        Assert.Equal(10f, X);
        seq.Rewind();
        Assert.Equal(0f, X);
        seq.Restart();
        Seconds(0.25);
        Assert.Equal(2.5f, X, 1);
        seq.Kill();
        Assert.True(childKilled);
        Seconds(0.25);
        Assert.Equal(2.5f, X, 1);
    }

    [Fact]
    public void ATweenJoinsOneSequenceOnly()
    {
        var t = Tweens.MoveX(Tr, 1f, 0.5f);
        var first = Tweens.Sequence().Append(t);
        var second = Tweens.Sequence().Append(t);
        Assert.Equal(0.5f, first.Duration());
        // The second Append is refused with one warning, so that sequence stays empty with length
        // 0.
        Assert.Equal(0f, second.Duration());
        Assert.Equal(1, Log.WarnCount);
    }
}
