using System.Numerics;

namespace Engine;

/// <summary>
/// Tween builders and operations by target or id. Every builder returns a playing tween whose first update,
/// where it reads its start value, is the next tween phase to run; set options on it right away.
/// </summary>
public static class Tweens
{
    // ---- positions ----

    public static Tween Move(Transform transform, Vector3 end, float duration) =>
        Make(TweenProperty.Move, transform, Owner(transform), new Vector4(end, 0f), duration);

    /// <summary>Moves in x and y; z stays.</summary>
    public static Tween Move(Transform transform, Vector2 end, float duration) =>
        KeepZ(Make(TweenProperty.Move, transform, Owner(transform), new Vector4(end, 0f, 0f), duration));

    public static Tween MoveX(Transform transform, float end, float duration) =>
        Make(TweenProperty.MoveX, transform, Owner(transform), new Vector4(end, 0, 0, 0), duration);

    public static Tween MoveY(Transform transform, float end, float duration) =>
        Make(TweenProperty.MoveY, transform, Owner(transform), new Vector4(end, 0, 0, 0), duration);

    public static Tween LocalMove(Transform transform, Vector3 end, float duration) =>
        Make(TweenProperty.LocalMove, transform, Owner(transform), new Vector4(end, 0f), duration);

    /// <summary>Moves in local x and y; z stays.</summary>
    public static Tween LocalMove(Transform transform, Vector2 end, float duration) =>
        KeepZ(Make(TweenProperty.LocalMove, transform, Owner(transform), new Vector4(end, 0f, 0f), duration));

    public static Tween LocalMoveX(Transform transform, float end, float duration) =>
        Make(TweenProperty.LocalMoveX, transform, Owner(transform), new Vector4(end, 0, 0, 0), duration);

    public static Tween LocalMoveY(Transform transform, float end, float duration) =>
        Make(TweenProperty.LocalMoveY, transform, Owner(transform), new Vector4(end, 0, 0, 0), duration);

    // ---- UI rects ----

    /// <summary>Tweens the anchored position.</summary>
    public static Tween UiMove(UiRect rect, Vector2 end, float duration) =>
        Make(TweenProperty.UiMove, rect, Owner(rect), new Vector4(end, 0f, 0f), duration);

    public static Tween UiMoveX(UiRect rect, float end, float duration) =>
        Make(TweenProperty.UiMoveX, rect, Owner(rect), new Vector4(end, 0, 0, 0), duration);

    public static Tween UiMoveY(UiRect rect, float end, float duration) =>
        Make(TweenProperty.UiMoveY, rect, Owner(rect), new Vector4(end, 0, 0, 0), duration);

    /// <summary>Tweens the size delta (the size itself unless the rect stretches with its anchors).</summary>
    public static Tween UiSize(UiRect rect, Vector2 end, float duration) =>
        Make(TweenProperty.UiSize, rect, Owner(rect), new Vector4(end, 0f, 0f), duration);

    // ---- rotation and scale ----

    /// <summary>
    /// Turns the world z rotation to an angle in degrees. Relative rotations always turn by the literal amount;
    /// absolute ones the short way unless <see cref="RotateMode.Full"/>.
    /// </summary>
    public static Tween Rotate(Transform transform, float angle, float duration, RotateMode mode = RotateMode.Shortest)
    {
        var t = Make(TweenProperty.Rotate, transform, Owner(transform), new Vector4(angle, 0, 0, 0), duration);
        t.RotateMode = mode;
        return t;
    }

    /// <summary>Scales the local scale uniformly.</summary>
    public static Tween Scale(Transform transform, float end, float duration) =>
        Make(TweenProperty.Scale, transform, Owner(transform), new Vector4(end, end, end, 0f), duration);

    public static Tween Scale(Transform transform, Vector3 end, float duration) =>
        Make(TweenProperty.Scale, transform, Owner(transform), new Vector4(end, 0f), duration);

    /// <summary>Scales x and y; z stays.</summary>
    public static Tween Scale(Transform transform, Vector2 end, float duration) =>
        KeepZ(Make(TweenProperty.Scale, transform, Owner(transform), new Vector4(end, 0f, 0f), duration));

    /// <summary>
    /// Knocks the scale by <paramref name="strength"/> and lets it wobble back to where it was:
    /// <paramref name="vibrato"/> swings, each backswing scaled by <paramref name="elasticity"/> (0 to 1).
    /// </summary>
    public static Tween PunchScale(Transform transform, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var t = Make(TweenProperty.PunchScale, transform, Owner(transform), Vector4.Zero, duration);
        t.Strength = strength;
        t.Vibrato = Math.Max(1, vibrato);
        t.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        t.EaseKind = Ease.Linear;
        return t;
    }

    public static Tween PunchScale(Transform transform, float strength, float duration, int vibrato = 10, float elasticity = 1f) =>
        PunchScale(transform, new Vector3(strength), duration, vibrato, elasticity);

    /// <summary>
    /// Jitters the scale in x and y by up to <paramref name="strength"/>, <paramref name="vibrato"/> shakes per second,
    /// each turning by 180 ± <paramref name="randomness"/> degrees from the last; ends at the starting scale.
    /// </summary>
    public static Tween ShakeScale(Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var t = Make(TweenProperty.ShakeScale, transform, Owner(transform), Vector4.Zero, duration);
        t.Strength = strength;
        t.Vibrato = Math.Max(1, vibrato);
        t.Randomness = Math.Clamp(randomness, 0f, 180f);
        t.FadeOut = fadeOut;
        t.EaseKind = Ease.Linear;
        return t;
    }

    public static Tween ShakeScale(Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        ShakeScale(transform, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Moves to a world position in <paramref name="count"/> hops of <paramref name="height"/> (upwards, in y).</summary>
    public static Tween Jump(Transform transform, Vector3 end, float height, int count, float duration)
    {
        var t = Make(TweenProperty.Jump, transform, Owner(transform), new Vector4(end, 0f), duration);
        t.JumpHeight = height;
        t.JumpCount = Math.Max(1, count);
        return t;
    }

    public static Tween Jump(Transform transform, Vector2 end, float height, int count, float duration)
    {
        var t = (ValueTween)Jump(transform, new Vector3(end, 0f), height, count, duration);
        t.KeepZ = true;
        return t;
    }

    // ---- looks and values ----

    /// <summary>Fades a group's own alpha.</summary>
    public static Tween Fade(IAlphaTarget target, float end, float duration) =>
        Make(TweenProperty.Alpha, target, target.Owner, new Vector4(end, 0, 0, 0), duration);

    /// <summary>Fades the alpha of a tinted thing; the colour stays.</summary>
    public static Tween Fade(IColorTarget target, float end, float duration) =>
        Make(TweenProperty.ColorAlpha, target, OwnerOf(target), new Vector4(end, 0, 0, 0), duration);

    /// <summary>Fades a sound's volume.</summary>
    public static Tween Fade(IVolumeTarget target, float end, float duration) =>
        Make(TweenProperty.Volume, target, OwnerOf(target), new Vector4(end, 0, 0, 0), duration);

    public static Tween Color(IColorTarget target, Color end, float duration) =>
        Make(TweenProperty.Color, target, OwnerOf(target), new Vector4(end.R, end.G, end.B, end.A), duration);

    public static Tween Fill(IFillTarget target, float end, float duration) =>
        Make(TweenProperty.Fill, target, OwnerOf(target), new Vector4(end, 0, 0, 0), duration);

    /// <summary>Tweens any float through a getter and a setter; <paramref name="owner"/> ties it to an object's life.</summary>
    public static Tween Float(Func<float> getter, Action<float> setter, float end, float duration, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = new ValueTween(TweenProperty.Float, getter, owner, new Vector4(end, 0, 0, 0), duration, getter, setter);
        TweenRuntime.Register(t);
        return t;
    }

    public static Tween MaterialFloat(Material material, string name, float end, float duration, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(name);
        var t = new ValueTween(TweenProperty.MaterialFloat, material, owner, new Vector4(end, 0, 0, 0), duration, name: name);
        TweenRuntime.Register(t);
        return t;
    }

    /// <summary>An empty, playing sequence.</summary>
    public static Sequence Sequence()
    {
        var s = new Sequence();
        TweenRuntime.Register(s);
        return s;
    }

    // ---- by target and by id ----

    /// <summary>Kills the tweens that write to an object (inside sequences too); returns how many.</summary>
    public static int Kill(SceneObject target, bool complete = false) => TweenRuntime.ForEach(target, null, TweenRuntime.TweenOp.Kill, complete);
    public static int Kill(string id, bool complete = false) => TweenRuntime.ForEach(null, id, TweenRuntime.TweenOp.Kill, complete);
    public static int Pause(SceneObject target) => TweenRuntime.ForEach(target, null, TweenRuntime.TweenOp.Pause);
    public static int Pause(string id) => TweenRuntime.ForEach(null, id, TweenRuntime.TweenOp.Pause);
    public static int Resume(SceneObject target) => TweenRuntime.ForEach(target, null, TweenRuntime.TweenOp.Resume);
    public static int Resume(string id) => TweenRuntime.ForEach(null, id, TweenRuntime.TweenOp.Resume);
    public static int Complete(SceneObject target) => TweenRuntime.ForEach(target, null, TweenRuntime.TweenOp.Complete);
    public static int Complete(string id) => TweenRuntime.ForEach(null, id, TweenRuntime.TweenOp.Complete);

    private static ValueTween Make(TweenProperty property, object target, SceneObject? owner, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = new ValueTween(property, target, owner, end, duration);
        TweenRuntime.Register(t);
        return t;
    }

    private static ValueTween KeepZ(ValueTween t)
    {
        t.KeepZ = true;
        return t;
    }

    private static SceneObject? Owner(Transform? t) => t?.Owner;
    private static SceneObject? OwnerOf(object target) => target is Component c ? c.Owner : null;
}
