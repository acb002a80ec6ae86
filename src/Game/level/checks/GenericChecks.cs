using System.Numerics;

/// <summary>Passes when every listed object is shown and every other listed object hidden, by its own flag.</summary>
[Node(NodeAttribute.NodeType.Check, "Activation")]
public sealed class ActivationCheck : Component, INodeCompletionCheck
{
    public List<SceneObject> ActiveGo = new();
    public List<SceneObject> InactiveGo = new();

    public bool Check()
    {
        foreach (var o in ActiveGo)
            if (o == null || !o.ActiveSelf) return false;
        foreach (var o in InactiveGo)
            if (o != null && o.ActiveSelf) return false;
        return true;
    }
}

/// <summary>Passes when any listed object is shown, or any other listed object hidden; never with both lists empty.</summary>
[Node(NodeAttribute.NodeType.Check, "Activation, any")]
public sealed class ActivationCheck_Any : Component, INodeCompletionCheck
{
    public List<SceneObject> ActiveGo = new();
    public List<SceneObject> InactiveGo = new();

    public bool Check()
    {
        foreach (var o in ActiveGo)
            if (o != null && o.ActiveSelf) return true;
        foreach (var o in InactiveGo)
            if (o != null && !o.ActiveSelf) return true;
        return false;
    }
}

/// <summary>
/// Passes when an object's angle about one axis lies within a tolerance of a target; round the circle only from
/// just below a full turn to a target just above 0.
/// </summary>
[Node(NodeAttribute.NodeType.Check, "Angle")]
public sealed class AngleChcek : Component, INodeCompletionCheck
{
    public Transform? targettf;
    public RotionAction.Aixs aixs = RotionAction.Aixs.Z;
    public float targetangle;
    public float allowmitake;
    public bool useworldrotation;

    public bool Check()
    {
        if (targettf == null) return true;
        var euler = useworldrotation ? targettf.EulerAngles : targettf.LocalEulerAngles;
        var angle = aixs switch { RotionAction.Aixs.X => euler.X, RotionAction.Aixs.Y => euler.Y, _ => euler.Z };
        // The wrap covers an angle just below a full turn against a target just above 0 (359 against 0 is 1 off),
        // not the reverse (1 against 359 is 718 off): authored dials are set up for that reading.
        var r = angle % 360f;
        return MathF.Abs(r - targetangle) <= allowmitake || (360f - MathF.Abs(r)) + MathF.Abs(targetangle) <= allowmitake;
    }
}

/// <summary>Passes when the local z angle lies within a tolerance of a target; no wrap-around.</summary>
[Node(NodeAttribute.NodeType.Check, "Euler angle")]
public sealed class 欧拉角检测 : Component, INodeCompletionCheck
{
    public Transform? targetTransform;
    public float elurAngles;
    public float 模糊范围 = 1f;

    public bool Check() => targetTransform != null && MathF.Abs(targetTransform.LocalEulerAngles.Z - elurAngles) <= 模糊范围;
}

/// <summary>Passes when two objects lie within a distance range of each other, measured in the x-y plane.</summary>
[Node(NodeAttribute.NodeType.Check, "Distance")]
public sealed class DistinceCheck : Component, INodeCompletionCheck
{
    public Transform? TransformA;
    public Transform? TransformB;
    /// <summary>x: least, y: greatest distance, both included.</summary>
    public Vector2 DistanceRange;
    public bool showValue;

    public bool Check()
    {
        if (TransformA == null || TransformB == null) return false;
        var a = TransformA.Position;
        var b = TransformB.Position;
        var d = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        if (showValue) Log.Info($"{Owner.Path}: distance {d}");
        return d >= DistanceRange.X && d <= DistanceRange.Y;
    }
}

/// <summary>Passes while the player stands inside an area.</summary>
[Node(NodeAttribute.NodeType.Check, "Player inside")]
public sealed class PlayerInsideCheck : Component, INodeCompletionCheck
{
    public Collider2D? _collider;

    public bool Check()
    {
        var root = LevelRootScript.Instance;
        if (root == null || _collider == null) return false;
        var p = root.PlayerPosition;
        return _collider.OverlapPoint(new Vector2(p.X, p.Y));
    }
}

/// <summary>Passes when a saved flag is set; read afresh on every call.</summary>
[Node(NodeAttribute.NodeType.Check, "Saved flag")]
public sealed class SaveBoolCheck : Component, INodeCompletionCheck
{
    public string key = "";
    public bool defaultValue;
    public bool isSystem;

    public bool Check() => isSystem ? SaveHandler.GetSystemData(key, defaultValue) : SaveHandler.GetTempData(key, defaultValue, 0);
}

/// <summary>Passes when a widget or a sprite shows a given sprite; the sprite renderer decides whenever it is set.</summary>
[Node(NodeAttribute.NodeType.Check, "Shown sprite")]
public sealed class ImageSpriteCheck : Component, INodeCompletionCheck
{
    public Image? target;
    public SpriteView? targetSr;
    public Sprite? checkSprite;

    public bool Check() => ReferenceEquals(targetSr != null ? targetSr.Sprite : target?.Sprite, checkSprite);
}

/// <summary>Passes when a slider holds exactly a value.</summary>
[Node(NodeAttribute.NodeType.Check, "Slider value, exact")]
public sealed class CheckSliderValueIsTrue : Component, INodeCompletionCheck
{
    public Slider? sl;
    public float value;

    public bool Check() => sl != null && sl.Value == value;
}

/// <summary>Passes when a slider's value is equal to a target up to rounding.</summary>
[Node(NodeAttribute.NodeType.Check, "Slider value")]
public sealed class SliderValueCheck : Component, INodeCompletionCheck
{
    public Slider? target;
    public float targetValue;

    public bool Check()
    {
        if (target == null) return false;
        var a = target.Value;
        var b = targetValue;
        return MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
    }
}

/// <summary>Passes when a text widget shows exactly a text.</summary>
[Node(NodeAttribute.NodeType.Check, "Shown text")]
public sealed class CheckStringValue : Component, INodeCompletionCheck
{
    public Transform? text;
    public string _text = "";

    public bool Check() => string.Equals(text?.Owner.Get<Text>()?.Value, _text, StringComparison.Ordinal);
}

/// <summary>Passes while the player holds at least an amount of gold.</summary>
[Node(NodeAttribute.NodeType.Check, "Gold")]
public sealed class GoldCountCheck : Component, INodeCompletionCheck
{
    public int minValue;

    public bool Check() => StatsManager.GoldCount >= minValue;
}

/// <summary>Passes while a given close-up view is open (−1: while none is).</summary>
[Node(NodeAttribute.NodeType.Check, "Open close-up")]
public sealed class CurrentFeatureCheck : Component, INodeCompletionCheck
{
    public int checkIndex;

    public bool Check() => (LevelSubRootScript.Instance?.currentFeatureIndex ?? -1) == checkIndex;
}

/// <summary>Passes while a room is shown, or while it is hidden with <see cref="reversal"/>.</summary>
[Node(NodeAttribute.NodeType.Check, "Current room")]
public sealed class CheckCurrurRoom : Component, INodeCompletionCheck
{
    public RoomController? target;
    public bool reversal;

    public bool Check() => target != null && target.Owner.ActiveSelf != reversal;
}
