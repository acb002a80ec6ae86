using System.Globalization;
using System.Numerics;
using R3;

/// <summary>Wait arithmetic shared by the tween actions.</summary>
internal static class TweenWaits
{
    /// <summary>Whole milliseconds, rounded up; float noise below a microsecond does not add a millisecond.</summary>
    public static int CeilMs(double seconds) => (int)Math.Ceiling(Math.Round(seconds * 1000.0, 3));

    public static bool Endless(TweenComponent c) => c.Loops < 0;

    /// <summary>The tween components on an action's object, looked up afresh each run; none when it is missing.</summary>
    public static List<TweenComponent> On(SceneObject? go, NodeCompleteAction action)
    {
        if (go is { IsAlive: true }) return TweenComponent.FindAll(go);
        Log.Warn($"{action.Owner.Path}: {action.GetType().Name} has no object in Go");
        return new List<TweenComponent>();
    }

    /// <summary>Runs one of the authored operations on a tween component.</summary>
    public static void Apply(TweenComponent c, int op)
    {
        switch (op)
        {
            case 0: c.Rewind(); c.PlayForward(); break;
            case 1: c.PlayBackwards(); break;
            case 2: c.Rewind(); break;
            case 3: c.Restart(); break;
            case 4: c.Kill(); break;
            case 5: c.PlayForward(); break;
        }
    }
}

/// <summary>
/// Plays, rewinds, restarts or kills every tween component on <see cref="Go"/>; with <see cref="WaitAnim"/> the run
/// lasts the longest of them (delay and every loop) in real time.
/// </summary>
public sealed class PlayTweenAnimationAction : NodeCompleteAction
{
    public enum Type { Forward = 0, Backword = 1, Reset = 2, Restart = 3, Kill = 4 }

    public SceneObject? Go;
    public Type PlayType;
    public bool killother;
    public bool WaitAnim = true;

    public override void OnComplete()
    {
        var comps = TweenWaits.On(Go, this);
        if (comps.Count == 0) { FinishActing = true; return; }
        if (killother) foreach (var c in comps) c.Kill();
        foreach (var c in comps) TweenWaits.Apply(c, (int)PlayType);
        if (!WaitAnim) { FinishActing = true; return; }
        // An endless tween has no end to wait for, so it is left out of the wait.
        var longest = -1.0;
        foreach (var c in comps)
        {
            if (TweenWaits.Endless(c)) continue;
            longest = Math.Max(longest, (double)c.Delay + (double)c.Duration * Math.Max(1, c.Loops));
        }
        if (longest < 0)
        {
            Log.Warn($"{Owner.Path}: PlayTweenAnimationAction: every tween on '{Go!.Path}' loops for ever; not waiting");
            FinishActing = true;
            return;
        }
        Scheduler.AfterRealTime(TweenWaits.CeilMs(longest) / 1000.0, RunFinisher());
    }
}

/// <summary>
/// The tween component operations of <see cref="PlayTweenAnimationAction"/> plus a step-wise forward play whose run
/// ends when a tween component reports a finished loop or its end (the callbacks are bound in the scene). Other
/// runs last the longest delay plus one loop, in real time.
/// </summary>
public sealed class PlayTweenAnimationActionEX : NodeCompleteAction
{
    public enum Type { Forward = 0, Backword = 1, Reset = 2, Restart = 3, Kill = 4, ForwardStep = 5 }

    public SceneObject? Go;
    public Type PlayType;

    public override void OnComplete()
    {
        var comps = TweenWaits.On(Go, this);
        foreach (var c in comps) TweenWaits.Apply(c, (int)PlayType);
        if (PlayType == Type.ForwardStep)
        {
            if (comps.Count > 0) return;
            // Nothing could ever call back, so the node would be held for good.
            Log.Warn($"{Owner.Path}: PlayTweenAnimationActionEX steps with no tween component to call back; finishing");
            FinishActing = true;
            return;
        }
        var longest = -1.0;
        foreach (var c in comps)
        {
            if (TweenWaits.Endless(c)) continue;
            longest = Math.Max(longest, (double)c.Delay + c.Duration);
        }
        if (longest < 0)
        {
            if (comps.Count > 0) Log.Warn($"{Owner.Path}: PlayTweenAnimationActionEX: every tween on '{Go!.Path}' loops for ever; not waiting");
            FinishActing = true;
            return;
        }
        Log.Info("duration:" + longest.ToString(CultureInfo.InvariantCulture));
        Scheduler.AfterRealTime(TweenWaits.CeilMs(longest) / 1000.0, RunFinisher());
    }

    /// <summary>A tween component finished one loop: it waits there, and the step's run ends.</summary>
    public void OnDoStepComplete(TweenComponent tween)
    {
        Log.Info("OnDoStepComplete");
        tween?.Pause();
        FinishActing = true;
    }

    /// <summary>A tween component reached its end: it goes back to its start and waits there, and the step's run ends.</summary>
    public void OnDoCompelete(TweenComponent tween)
    {
        Log.Info("OnDoCompelete");
        if (tween != null)
        {
            tween.Restart();
            tween.Pause();
        }
        FinishActing = true;
    }
}

/// <summary>Moves and turns <see cref="Go"/> between two poses, one way per run; the objects shown follow the pose.</summary>
public sealed class PlayTweenAnimationActionStep : NodeCompleteAction
{
    public SceneObject? Go;
    public float duration;
    public Vector3 fromPosition;
    public Vector3 toPosition;
    public Vector3 fromRotation;
    public Vector3 toRotation;
    public SceneObject? move;
    public SceneObject? back;
    /// <summary>The next run goes to the to-pose.</summary>
    public bool isStart = true;

    public override void OnComplete()
    {
        var toEnd = isStart;
        if (Go is { IsAlive: true } go)
        {
            var t = go.Transform;
            Tweens.LocalMove(t, toEnd ? toPosition : fromPosition, duration);
            var from = t.LocalRotationZ;
            var to = from + RotionAction.ShortestDelta(from, (toEnd ? toRotation : fromRotation).Z);
            Tweens.Float(() => from, v => t.LocalRotationZ = v, to, duration, go);
        }
        else Log.Warn($"{Owner.Path}: PlayTweenAnimationActionStep has no object to move");
        var finish = RunFinisher();
        Scheduler.AfterRealTime(TweenWaits.CeilMs((double)StartDelay + duration) / 1000.0, () =>
        {
            finish();
            if (toEnd)
            {
                move?.SetActive(true);
                back?.SetActive(false);
                isStart = false;
            }
            else
            {
                move?.SetActive(false);
                back?.SetActive(true);
                isStart = true;
            }
        });
    }
}

/// <summary>Kills the listed tween components, in order.</summary>
public sealed class StopTweenAnimation : NodeCompleteAction
{
    public List<TweenComponent?> tweenList = new();

    public override void OnComplete()
    {
        foreach (var t in tweenList) t?.Kill();
        FinishActing = true;
    }
}

/// <summary>Tweens the fill amount of the image on <see cref="target"/>; with <see cref="IsWaitPlay"/> the run lasts the tween.</summary>
public sealed class TweenEX : NodeCompleteAction
{
    public enum NewAnimationType { None = 0, FillAmount = 1 }

    /// <summary>Its own transform when not set.</summary>
    public Transform? target;
    public NewAnimationType _type;
    public float Duration = 1f;
    public Ease ease = Ease.OutQuad;
    public int loop = 1;
    public LoopType loopType;
    public float endvalue;
    public bool IsWaitPlay = true;

    protected override void OnFirstRun() => target ??= Transform;

    public override void OnComplete()
    {
        target ??= Transform;
        var image = _type == NewAnimationType.FillAmount && target.Owner.IsAlive ? target.Owner.Get<Image>() : null;
        if (image == null) { FinishActing = true; return; }
        var tween = Tweens.Fill(image, endvalue, Duration).Ease(ease).Loops(loop, loopType);
        if (!IsWaitPlay) { FinishActing = true; return; }
        if (loop < 0)
        {
            // An endless fill has no end to wait for; it plays on while the node goes on.
            Log.Warn($"{Owner.Path}: TweenEX on '{target.Owner.Path}' loops for ever; not waiting for it");
            FinishActing = true;
            return;
        }
        var finish = RunFinisher();
        // Killed (its object gone) counts as ended too, so the node's run is not held.
        tween.Completion.Subscribe(finish, static (_, _) => { }, static (_, f) => f());
    }
}

/// <summary>
/// A talk bubble that pops once per picture: it grows and shrinks once every <see cref="interval"/> seconds,
/// showing the next picture while shrunk. Runs end at once; a run while the bubble plays is ignored.
/// </summary>
public sealed class TalkAnimationTweenAction : NodeCompleteAction
{
    public enum ContentType { SpriteRenderer = 0, Image = 1 }

    public ContentType componentType;
    public SpriteView? bg;
    public Image? bgImage;
    public SpriteView? contextShow;
    public Image? contextShowImage;
    public List<Sprite?> contentTalkChange = new();
    public float interval;
    public Ease typeEase = Ease.OutBack;
    public bool isAutoClose = true;
    public bool isPlaying;
    /// <summary>The bubble's full size; its scale at the first run when zero.</summary>
    public Vector3 scale;

    public override void OnComplete()
    {
        FinishActing = true;
        if (isPlaying) return;
        var n = contentTalkChange.Count;
        if (n == 0)
        {
            Log.Warn($"{Owner.Path}: TalkAnimationTweenAction has no pictures to show");
            return;
        }
        Component? b = componentType == ContentType.Image ? bgImage : bg;
        IColorTarget? tint = componentType == ContentType.Image ? bgImage : bg;
        if (b is not { IsAlive: true } || tint == null)
        {
            Log.Warn($"{Owner.Path}: TalkAnimationTweenAction has no {(componentType == ContentType.Image ? "bgImage" : "bg")}");
            return;
        }
        isPlaying = true;
        var halves = 2 * n - 1 + (isAutoClose ? 1 : 0);
        var tr = b.Transform;
        if (scale == Vector3.Zero) scale = tr.LocalScale;
        b.Owner.SetActive(true);
        tr.LocalScale = Vector3.Zero;
        Show(0);
        var half = interval / 2f;
        Tweens.Scale(tr, scale, half).Loops(halves, LoopType.Yoyo).Ease(typeEase);
        var k = 0;
        Tweens.Fade(tint, 1f, half).Loops(halves, LoopType.Yoyo).Ease(typeEase)
            .OnLoopComplete(() =>
            {
                k++;
                if (k % 2 == 0 && k != 2 * n) Show(k / 2);
            })
            .OnComplete(() =>
            {
                if (isAutoClose && b.IsAlive) b.Owner.SetActive(false);
            })
            // Cut short (its object gone) the bubble may play again.
            .OnKill(() => isPlaying = false);
    }

    private void Show(int index)
    {
        if (index >= contentTalkChange.Count) return;
        var picture = contentTalkChange[index];
        if (componentType == ContentType.Image) { if (contextShowImage != null) contextShowImage.Sprite = picture; }
        else if (contextShow != null) contextShow.Sprite = picture;
    }
}
