/*
 * Turns authored settings into a playing tween and forwards playback calls to it. Play, Restart,
 * Rewind, PlayForward and Complete use the live tween or build one, while Pause, PlayBackwards and
 * Kill act only on a tween that already exists. Building picks the tween by Property, then sets
 * options, from-value and callbacks before its first update. Most settings are read at that point,
 * so changing them leaves a live tween as it is. The static methods apply the same operations to
 * matching components of an object or tree and return how many they reached.
 */
using System.Numerics;

namespace Engine;

/// <summary>What an authored tween component changes.</summary>
public enum TweenKind
{
    /// <summary>
    /// A new kind needs a case in Create, and one in ApplyFrom too unless its from-value is
    /// EndFloat.
    /// </summary>
    Move, MoveX, MoveY, LocalMove, LocalMoveX, LocalMoveY,
    UiMove, UiMoveX, UiMoveY, UiSize,
    Rotate, Scale, Fade, Color, Fill,
}

/// <summary>
/// A tween placed in content. Its tween is built when first played (at the first enable with
/// <see cref="AutoPlay"/>) and rebuilt, reading fresh start values, when played after it was killed.
/// End values: <see cref="EndVector"/> for moves, sizes, scales and rotations (z, in degrees);
/// <see cref="EndFloat"/> for single axes, fades and fills; <see cref="EndColor"/> for colours.
/// </summary>
public sealed class TweenComponent : Component
{
    public string Id = "";
    /// <summary>The object tweened; its own when not set.</summary>
    public SceneObject? Target;
    public TweenKind Property;
    public Vector3 EndVector;
    public float EndFloat;
    public Color EndColor = Color.White;
    /// <summary>Play from the end value to the value current when the tween starts.</summary>
    public bool From;
    public bool Relative;
    public float Duration = 1f;
    public float Delay;
    public Ease Ease = Eases.Default;
    /// <summary>When set, used instead of <see cref="Ease"/>.</summary>
    public Curve? Curve;
    /// <summary>-1 loops for ever.</summary>
    public int Loops = 1;
    /// <summary>
    /// With Yoyo, odd loops run backwards, so Loops = 2 ends at progress 0, back on the start
    /// value.
    /// </summary>
    public LoopType LoopType;
    public RotateMode RotateMode;
    public bool AutoPlay = true;
    /// <summary>
    /// When false, completion kills the tween and the next Play builds a new one. When true, the
    /// completed tween stays live, so Play leaves it finished and Restart is needed to run it
    /// again.
    /// </summary>
    public bool KeepAlive;
    public bool RealTime;
    public CallbackList OnComplete = new();
    public CallbackList OnLoopComplete = new();

    private Tween? _tween;
    /// <summary>
    /// Set at the first automatic play and not cleared, so disabling and enabling again does not
    /// replay the tween.
    /// </summary>
    private bool _autoPlayed;

    /// <summary>The live tween, or null before it is built and after it was killed.</summary>
    public Tween? Tween => _tween is { IsActive: true } ? _tween : null;

    public SceneObject TargetObject => Target ?? Owner;

    protected internal override void OnCreated()
    {
        // An Origin that is already set is kept; otherwise the label uses the owner's path as it
        // is at creation.
        if (OnComplete.Origin.Length == 0) OnComplete.Origin = $"{Owner.Path}: TweenComponent '{Id}' OnComplete";
        if (OnLoopComplete.Origin.Length == 0) OnLoopComplete.Origin = $"{Owner.Path}: TweenComponent '{Id}' OnLoopComplete";
    }

    protected internal override void OnEnabled()
    {
        if (_autoPlayed || !AutoPlay) return;
        _autoPlayed = true;
        Play();
    }

    /// <summary>
    /// The target may be another object that outlives this component, so the tween has to be
    /// stopped here. Killing without completing means OnComplete does not fire.
    /// </summary>
    protected internal override void OnDestroyed() => _tween?.Kill();

    // ---- operations on this component ----

    public void Play()
    {
        // A newly built tween is already playing, so only a live one needs the Play call.
        if (Tween is { } t) t.Play(); else Build();
    }

    public void Restart()
    {
        // A live tween goes back to the start values it captured, delay included; a rebuilt one
        // captures the values current when it starts.
        if (Tween is { } t) t.Restart(); else Build();
    }

    public void Rewind()
    {
        // A tween just built has not captured start values yet, so rewinding it writes nothing and
        // leaves it paused at position 0.
        if (Tween is { } t) t.Rewind(); else Build()?.Rewind();
    }

    public void PlayForward()
    {
        if (Tween is { } t) t.PlayForward(); else Build();
    }

    /// <summary>Plays back towards the start; does nothing when no tween has played.</summary>
    public void PlayBackwards() => Tween?.PlayBackwards();

    public void Pause() => Tween?.Pause();

    public void Kill(bool complete = false) => Tween?.Kill(complete);

    public void Complete()
    {
        // Once a tween has completed and been killed, this builds and completes another. With
        // Relative set and EndFloat 2, a value of 0 becomes 2 on the first call and 4 on the
        // second.
        if (Tween is { } t) t.Complete(); else Build()?.Complete();
    }

    /// <summary>
    /// Callers come here only when no live tween exists, so replacing _tween drops nothing that
    /// still runs. Returns null when the component is destroyed, the target is dead or the target
    /// lacks what Property needs.
    /// </summary>
    private Tween? Build()
    {
        if (Destroyed) return null;
        var target = TargetObject;
        if (!target.IsAlive) return null;
        var t = Create(target);
        if (t == null)
        {
            // The key is made of owner id and Property, so repeated attempts to play share one
            // report.
            Log.ErrorOnce($"tweencomp:{Owner.Id}:{Property}", $"{Owner.Path}: TweenComponent '{Id}' has no {Property} target on '{target.Path}'");
            return null;
        }
        // Out-of-range values are clamped by the options: a negative Delay becomes 0, Loops 0
        // becomes 1, and Loops -3 becomes -1, endless.
        t.Delay(Delay).Loops(Loops, LoopType).KeepAlive(KeepAlive).RealTime(RealTime).Relative(Relative);
        // Only one of the two is applied, because setting an ease clears the curve.
        if (Curve != null) t.Curve(Curve); else t.Ease(Ease);
        if (Id.Length > 0) t.Id(Id);
        if (From) ApplyFrom(t);
        t.OnComplete(FireComplete);
        // Hooked only if the list has entries at build time; entries added to an empty list later
        // are heard from the next build on.
        if (OnLoopComplete.Count > 0) t.OnLoopComplete(FireLoopComplete);
        _tween = t;
        return t;
    }

    private Tween? Create(SceneObject target)
    {
        var tr = target.Transform;
        var rect = target.Rect;
        switch (Property)
        {
            case TweenKind.Move: return Tweens.Move(tr, EndVector, Duration);
            case TweenKind.MoveX: return Tweens.MoveX(tr, EndFloat, Duration);
            case TweenKind.MoveY: return Tweens.MoveY(tr, EndFloat, Duration);
            case TweenKind.LocalMove: return Tweens.LocalMove(tr, EndVector, Duration);
            case TweenKind.LocalMoveX: return Tweens.LocalMoveX(tr, EndFloat, Duration);
            case TweenKind.LocalMoveY: return Tweens.LocalMoveY(tr, EndFloat, Duration);
            case TweenKind.UiMove: return rect == null ? null : Tweens.UiMove(rect, new Vector2(EndVector.X, EndVector.Y), Duration);
            case TweenKind.UiMoveX: return rect == null ? null : Tweens.UiMoveX(rect, EndFloat, Duration);
            case TweenKind.UiMoveY: return rect == null ? null : Tweens.UiMoveY(rect, EndFloat, Duration);
            case TweenKind.UiSize: return rect == null ? null : Tweens.UiSize(rect, new Vector2(EndVector.X, EndVector.Y), Duration);
            case TweenKind.Rotate: return Tweens.Rotate(tr, EndVector.Z, Duration, RotateMode);
            case TweenKind.Scale: return Tweens.Scale(tr, EndVector, Duration);
            case TweenKind.Fade:
                // The first match wins: alpha, then colour, then volume. An object offering
                // several of these has just one of them faded.
                if (target.Get<IAlphaTarget>() is { } group) return Tweens.Fade(group, EndFloat, Duration);
                if (target.Get<IColorTarget>() is { } tinted) return Tweens.Fade(tinted, EndFloat, Duration);
                if (target.Get<IVolumeTarget>() is { } sound) return Tweens.Fade(sound, EndFloat, Duration);
                return null;
            case TweenKind.Color:
                return target.Get<IColorTarget>() is { } c ? Tweens.Color(c, EndColor, Duration) : null;
            case TweenKind.Fill:
                return target.Get<IFillTarget>() is { } f ? Tweens.Fill(f, EndFloat, Duration) : null;
            // An undefined enum value ends up here and is reported by Build like a missing target.
            default: return null;
        }
    }

    /// <summary>
    /// Makes the end value the starting point: MoveX with EndFloat 10 on an object at 3 runs from
    /// 10 to 3. The field chosen must match the one Create uses for the same Property.
    /// </summary>
    private void ApplyFrom(Tween t)
    {
        switch (Property)
        {
            case TweenKind.Move:
            case TweenKind.LocalMove:
            case TweenKind.Scale:
                t.From(EndVector);
                break;
            case TweenKind.UiMove:
            case TweenKind.UiSize:
                // The two-component overload also marks z to be kept, which the Vector3 one does
                // not.
                t.From(new Vector2(EndVector.X, EndVector.Y));
                break;
            case TweenKind.Rotate:
                t.From(EndVector.Z);
                break;
            case TweenKind.Color:
                t.From(EndColor);
                break;
            default:
                t.From(EndFloat);
                break;
        }
    }

    /// <summary>
    /// Reads the OnComplete field when the tween completes, so a list assigned after the build is
    /// the one invoked.
    /// </summary>
    private void FireComplete() => OnComplete.Invoke(this);
    private void FireLoopComplete() => OnLoopComplete.Invoke(this);

    // ---- operations over an object's tween components, optionally by id ----

    /// <summary>The first tween component on the object, with the id when one is given.</summary>
    public static TweenComponent? Find(SceneObject obj, string? id = null)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is TweenComponent tc && !tc.Destroyed && (id == null || tc.Id == id)) return tc;
        return null;
    }

    /// <summary>
    /// A null id matches every tween component, while an empty string matches only those whose Id
    /// is empty. The returned list is new on each call.
    /// </summary>
    public static List<TweenComponent> FindAll(SceneObject obj, string? id = null)
    {
        var r = new List<TweenComponent>();
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is TweenComponent tc && !tc.Destroyed && (id == null || tc.Id == id)) r.Add(tc);
        return r;
    }

    public static int Play(SceneObject obj, string? id = null) => Each(obj, id, static c => c.Play());
    public static int Restart(SceneObject obj, string? id = null) => Each(obj, id, static c => c.Restart());
    public static int Rewind(SceneObject obj, string? id = null) => Each(obj, id, static c => c.Rewind());
    public static int PlayForward(SceneObject obj, string? id = null) => Each(obj, id, static c => c.PlayForward());
    public static int PlayBackwards(SceneObject obj, string? id = null) => Each(obj, id, static c => c.PlayBackwards());
    public static int Pause(SceneObject obj, string? id = null) => Each(obj, id, static c => c.Pause());
    public static int Complete(SceneObject obj, string? id = null) => Each(obj, id, static c => c.Complete());

    /// <summary>
    /// Static lambdas cannot capture the complete parameter, hence one lambda for each value.
    /// </summary>
    public static int Kill(SceneObject obj, string? id = null, bool complete = false) =>
        complete ? Each(obj, id, static c => c.Kill(true)) : Each(obj, id, static c => c.Kill());

    /// <summary>Restarts every tween component under a root, the root included; only enabled ones on active objects when asked.</summary>
    public static int RestartAllInTree(SceneObject root, bool activeOnly)
    {
        var all = root.FindAllInTree<TweenComponent>(includeInactive: !activeOnly);
        var n = 0;
        foreach (var c in all)
        {
            // Skips components that are themselves disabled, and they are left out of the returned
            // count.
            if (activeOnly && !c.IsActiveAndEnabled) continue;
            c.Restart();
            n++;
        }
        return n;
    }

    /// <summary>
    /// Counts the components matched, even where the operation had no effect, such as Pause before
    /// any tween was built.
    /// </summary>
    private static int Each(SceneObject obj, string? id, Action<TweenComponent> op)
    {
        var n = 0;
        var comps = obj.Components;
        // Count is read again on each pass because an operation can run callbacks, such as
        // OnComplete during Complete, that may change the components.
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not TweenComponent tc || tc.Destroyed || (id != null && tc.Id != id)) continue;
            op(tc);
            n++;
        }
        return n;
    }
}
