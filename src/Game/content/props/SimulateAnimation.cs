using System.Numerics;

/// <summary>
/// A flipbook of the object's children, stepped every <see cref="intervaltime"/> frames, or a spinner turned by
/// <see cref="speed"/> degrees a step. A show that ends (no loop, or <see cref="loopnum"/> passes done) stops,
/// writes its played flag under <see cref="id"/> and completes <see cref="node"/>; a played show does not run again
/// in this level.
/// </summary>
public sealed class SimulateAnimation : Component
{
    public enum Anitype { Smiple = 0, Fade = 1 }
    public enum SimulateType { 切图 = 0, 旋转 = 1 }
    public enum Axis { X = 0, Y = 1, Z = 2 }

    /// <summary>Share of the frames between steps that a cross-fade takes, so it is over before the next step.</summary>
    public const float FadeShareOfStep = 0.8f;
    /// <summary>The frame rate the game runs at; the step length in seconds for a fade.</summary>
    public const float FramesPerSecond = 60f;

    public Anitype anitype;
    /// <summary>Frames between steps.</summary>
    public int intervaltime = 15;
    public bool Isloop = true;
    /// <summary>Completed when the show ends.</summary>
    public NodeController? node;
    /// <summary>Passes before the show ends; −1 endless.</summary>
    public int loopnum = -1;
    public SaveObject<bool>? havePlay;
    public SimulateType simulateType;
    public Axis axis = Axis.Z;
    /// <summary>Degrees per rotation step.</summary>
    public float speed = 60f;
    public bool anticlockwise;
    public bool isplay = true;
    public int timer;
    public int nowactivechild;
    public int temploopcount;
    public readonly List<SceneObject> golist = new();
    public SceneObject? lastActive;
    public string id = "";

    private readonly PropRuns _runs = new();
    private Vector3 _baseScale;
    private float _turnX, _turnY;
    private bool _broken;

    /// <summary>The length of a cross-fade in seconds.</summary>
    public float FadeSeconds => Math.Max(1, intervaltime) * FadeShareOfStep / FramesPerSecond;

    protected override void OnCreated()
    {
        havePlay = new SaveObject<bool>(id, false, false);
        foreach (var child in Owner.Children) golist.Add(child);
        lastActive = golist.Count > 0 ? golist[0] : null;
        if (anticlockwise) speed = -speed;
        _baseScale = Transform.LocalScale;

        var faults = new PuzzleFaults(this);
        if (simulateType == SimulateType.切图)
        {
            if (golist.Count == 0) faults.Add("the object has no child frames");
            if (anitype == Anitype.Fade)
                for (var i = 0; i < golist.Count; i++)
                    if (Look(golist[i]) == null) faults.Add($"frame {i} ({golist[i].Name}) has no image to fade");
        }
        _broken = faults.Report("it stays still");
    }

    private static IColorTarget? Look(SceneObject frame) => (IColorTarget?)frame.Get<Image>() ?? frame.Get<SpriteView>();

    protected override void OnUpdate()
    {
        if (_broken || !isplay || havePlay is { value: true }) return;
        timer++;
        if (timer < intervaltime) return;
        timer = 0;
        if (simulateType == SimulateType.切图) FrameStep();
        else TurnStep();
    }

    private void FrameStep()
    {
        var next = nowactivechild + 1;
        var ends = false;
        if (next >= golist.Count)
        {
            if (!Isloop)
            {
                End();
                return;
            }
            next = 0;
            temploopcount++;
            ends = loopnum != -1 && temploopcount >= loopnum;
        }
        ShowFrame(next);
        if (ends) End();
    }

    private void ShowFrame(int index)
    {
        var frame = golist[index];
        var before = lastActive;
        nowactivechild = index;
        lastActive = frame;
        if (ReferenceEquals(before, frame)) return;
        // A fade still running from the step before ends where it was going.
        _runs.KillTweens();
        frame.SetActive(true);
        if (anitype == Anitype.Smiple)
        {
            before?.SetActive(false);
            return;
        }
        var look = Look(frame)!;
        look.Color = look.Color.WithAlpha(0f);
        _runs.Add(Tweens.Fade(look, 1f, FadeSeconds).OnKill(() => { if (look is Component { IsAlive: true }) look.Color = look.Color.WithAlpha(1f); }));
        if (before is not { IsAlive: true } || Look(before) is not { } old) return;
        _runs.Add(Tweens.Fade(old, 0f, FadeSeconds).OnKill(() =>
        {
            if (!before.IsAlive) return;
            before.SetActive(false);
            old.Color = old.Color.WithAlpha(1f);
        }));
    }

    private void TurnStep()
    {
        if (!Isloop)
        {
            End();
            return;
        }
        temploopcount++;
        var ends = loopnum != -1 && temploopcount >= loopnum;
        Turn();
        if (ends) End();
    }

    // The view is flat: a turn about x or y shows as the picture narrowing and widening again.
    private void Turn()
    {
        switch (axis)
        {
            case Axis.Z:
                Transform.RotationZ += speed;
                break;
            case Axis.X:
                _turnX += speed;
                Transform.LocalScale = _baseScale with { Y = _baseScale.Y * MathF.Cos(_turnX * MathF.PI / 180f) };
                break;
            case Axis.Y:
                _turnY += speed;
                Transform.LocalScale = _baseScale with { X = _baseScale.X * MathF.Cos(_turnY * MathF.PI / 180f) };
                break;
        }
    }

    private void End()
    {
        isplay = false;
        havePlay?.SetValue(true, true);
        node?.CheckCompletion();
    }

    protected override void OnDisabled()
    {
        _runs.KillTweens();
        // A show cut off midway starts again from frame 0, so only that frame is shown; an ended one keeps its last.
        if (!_broken && simulateType == SimulateType.切图 && isplay && havePlay is not { value: true })
            for (var i = 0; i < golist.Count; i++)
                if (golist[i].IsAlive) golist[i].SetActive(i == 0);
        nowactivechild = 0;
        timer = 0;
        temploopcount = 0;
        lastActive = golist.Count > 0 ? golist[0] : null;
    }

    protected override void OnDestroyed() => _runs.KillTweens();
}
