using System.Numerics;
using R3;

/// <summary>Sets a layout rectangle's anchored position.</summary>
public sealed class SetAnchorPositionAction : NodeCompleteAction
{
    public UiRect? targetRect;
    public Vector2 anchorPos;

    public override void OnComplete()
    {
        if (targetRect != null) targetRect.AnchoredPosition = anchorPos;
        FinishActing = true;
    }
}

/// <summary>Sets a transform's local Euler angles, in degrees.</summary>
public sealed class SetLocalRotationAction : NodeCompleteAction
{
    public Transform? targetTransform;
    public Vector3 localRotation;

    public override void OnComplete()
    {
        if (targetTransform != null) targetTransform.LocalEulerAngles = localRotation;
        FinishActing = true;
    }
}

/// <summary>Moves one transform onto another's world position.</summary>
public sealed class SetPositionAction : NodeCompleteAction
{
    public Transform? setTransform;
    public Transform? targetTransform;

    public override void OnComplete()
    {
        if (setTransform != null && targetTransform != null) setTransform.Position = targetTransform.Position;
        FinishActing = true;
    }
}

/// <summary>Sets any of world position, world rotation and local scale, each only when its flag is set.</summary>
public sealed class SetTransformAction : NodeCompleteAction
{
    public Transform? targetTransform;
    public bool Position;
    public bool Rotation;
    public bool Scale;
    public Vector3 transform_Pos;
    public Vector3 transform_Rote;
    public Vector3 transform_Scal = Vector3.One;

    public override void OnComplete()
    {
        if (targetTransform != null)
        {
            if (Position) targetTransform.Position = transform_Pos;
            if (Rotation) targetTransform.EulerAngles = transform_Rote;
            if (Scale) targetTransform.LocalScale = transform_Scal;
        }
        FinishActing = true;
    }
}

/// <summary>Turns a transform by an angle about one axis over time; the run ends when the turn does.</summary>
public partial class RotionAction : NodeCompleteAction
{
    public Aixs aixs = Aixs.Z;
    public Transform? targettf;
    public float angle;
    public float druing;
    public bool useworldrotation;
    public RotateMode mode = RotateMode.Full;
    public Ease type = Ease.Linear;

    private Transform Target => targettf ??= Transform;

    public override void OnComplete()
    {
        var euler = useworldrotation ? Target.EulerAngles : Target.LocalEulerAngles;
        switch (aixs)
        {
            case Aixs.X: euler.X += angle; break;
            case Aixs.Y: euler.Y += angle; break;
            default: euler.Z += angle; break;
        }
        var finish = RunFinisher();
        // Killed (its object gone) counts as ended too, so the node's run is not held.
        TurnTo(euler).Completion.Subscribe(finish, static (_, _) => { }, static (_, f) => f());
    }

    /// <summary>Turns to absolute angles: the given one on the named axis, 0 on the others.</summary>
    public void settargetangle(float targetangle)
    {
        var euler = aixs switch
        {
            Aixs.X => new Vector3(targetangle, 0, 0),
            Aixs.Y => new Vector3(0, targetangle, 0),
            _ => new Vector3(0, 0, targetangle),
        };
        TurnTo(euler);
    }

    // The scene is flat: only the z angle shows; a turn about x or y still takes its time.
    private Tween TurnTo(Vector3 euler)
    {
        var t = Target;
        if (useworldrotation) return Tweens.Rotate(t, euler.Z, druing, mode).Ease(type);
        var from = t.LocalRotationZ;
        var to = mode == RotateMode.Full ? euler.Z : from + ShortestDelta(from, euler.Z);
        return Tweens.Float(() => from, v => t.LocalRotationZ = v, to, druing, t.Owner).Ease(type);
    }

    /// <summary>The turn from one angle to another the short way round, in degrees (−180 to 180).</summary>
    internal static float ShortestDelta(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}

/// <summary>Sends an object up or down between two heights at the speed of the whole way in <see cref="time"/>.</summary>
public sealed class SceneObjectUpDownAction : NodeCompleteAction
{
    public float time;
    public Transform? targetTF;
    public float min;
    public float max;
    public bool isUp = true;

    public override void OnComplete()
    {
        FinishActing = true;
        if (targetTF == null || max <= min) return;
        var y = targetTF.LocalPosition.Y;
        var end = isUp ? max : min;
        if (isUp ? y >= max : y <= min) return;
        var seconds = time * Math.Abs(end - y) / (max - min);
        Tweens.LocalMoveY(targetTF, end, seconds).Ease(Ease.Linear);
    }

    public void PauseDO()
    {
        if (targetTF != null) Tweens.Pause(targetTF.Owner);
    }
}

/// <summary>
/// A wheel of two stacked images (the first two children): each run scrolls the pair up by one slot, and the
/// upper image wraps to the bottom showing the next sprite.
/// </summary>
public sealed class ScrollPasswordAction : NodeCompleteAction
{
    public float scrollTime;
    public Sprite?[] spriteArray = [];
    public int startIndex;
    public Image? image1;
    public Image? image2;
    public Vector3 startPos;
    public float offset;
    private bool _prepared;

    protected override void OnFirstRun() => Prepare();

    public override void OnComplete()
    {
        Prepare();
        if (image1 == null || image2 == null) { FinishActing = true; return; }
        var finish = RunFinisher();
        var first = image1;
        Tweens.MoveY(image2.Transform, image2.Transform.Position.Y + offset, scrollTime).Ease(Eases.Default);
        Tweens.MoveY(first.Transform, first.Transform.Position.Y + offset, scrollTime).Ease(Eases.Default)
            .Completion.Subscribe((this, first, finish), static (_, s) => s.Item1.Wrap(s.first),
                static (_, s) => s.finish());
    }

    private void Wrap(Image first)
    {
        if (!first.IsAlive) return;
        first.Transform.Position = new Vector3(startPos.X, startPos.Y - offset, startPos.Z);
        startIndex = startIndex + 1 >= spriteArray.Length ? 0 : startIndex + 1;
        Show(first, startIndex);
    }

    private void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        if (Owner.ChildCount < 2 || spriteArray.Length == 0)
        {
            Log.Error($"{Owner.Path}: ScrollPasswordAction needs two child images and at least one sprite");
            return;
        }
        var top = Owner.GetChild(0);
        var bottom = Owner.GetChild(1);
        image1 = top.Get<Image>();
        image2 = bottom.Get<Image>();
        if (image1 == null || image2 == null)
        {
            Log.Error($"{Owner.Path}: ScrollPasswordAction's first two children must carry images");
            image1 = image2 = null;
            return;
        }
        offset = top.Transform.Position.Y - bottom.Transform.Position.Y;
        startPos = top.Transform.Position;
        startIndex = Math.Clamp(startIndex, 0, spriteArray.Length - 1);
        Show(image1, startIndex);
        if (startIndex < spriteArray.Length - 1) Show(image2, ++startIndex);
        else Show(image2, 0);
    }

    private void Show(Image image, int i)
    {
        image.OverrideSprite = spriteArray[i];
        image.SetNativeSize();
    }
}

/// <summary>Pops a talk bubble up to its shown size with a slight overshoot.</summary>
public sealed class PopBubble : NodeCompleteAction
{
    public Transform? targettf;
    public float aniTime = 0.5f;

    public override void OnComplete()
    {
        if (targettf == null) { FinishActing = true; return; }
        var finish = RunFinisher();
        Tweens.Scale(targettf, 0.8f, aniTime).Ease(Ease.OutBack).Completion
            .Subscribe(finish, static (_, _) => { }, static (_, f) => f());
    }

    public void WhenDisable()
    {
        if (targettf != null) targettf.LocalScale = Vector3.Zero;
    }
}

/// <summary>Puts a talk bubble away: its object is switched off and on at zero scale, so its reactions run, and it stays invisible.</summary>
public sealed class PushBubble : NodeCompleteAction
{
    public Transform? targettf;
    public float aniTime = 0.5f;

    public override void OnComplete()
    {
        if (targettf == null) { FinishActing = true; return; }
        var o = targettf.Owner;
        o.SetActive(false);
        targettf.LocalScale = Vector3.Zero;
        o.SetActive(true);
        var finish = RunFinisher();
        Tweens.Scale(targettf, 0f, aniTime).Ease(Ease.OutBack).Completion
            .Subscribe(finish, static (_, _) => { }, static (_, f) => f());
    }
}

/// <summary>Copies local position, rotation and scale from one transform to another, each when its flag is set.</summary>
public sealed class 位置同步 : NodeCompleteAction
{
    public Transform? fromTransform;
    public Transform? toTransform;
    public bool Position;
    public bool Rotation;
    public bool Scale;

    public override void OnComplete()
    {
        if (fromTransform != null && toTransform != null)
        {
            if (Position) fromTransform.LocalPosition = toTransform.LocalPosition;
            if (Rotation) fromTransform.LocalRotationZ = toTransform.LocalRotationZ;
            if (Scale) fromTransform.LocalScale = toTransform.LocalScale;
        }
        FinishActing = true;
    }
}
