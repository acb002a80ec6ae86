using System.Numerics;

/// <summary>
/// When its node completes, stores where a tween on the target ends; when the node is set up again, the target
/// starts there. It does not play the tween.
/// </summary>
public sealed class PositionRecorder : NodeCompleteAction
{
    public sealed class MyVector3
    {
        public float x, y, z;
        public MyVector3() { }
        public MyVector3(Vector3 v) { x = v.X; y = v.Y; z = v.Z; }
        public Vector3 ToVector3() => new(x, y, z);
        public override string ToString() => "x:" + x + "\ny:" + y + "\nz:" + z;
    }

    public string id = "";
    public bool isSystemData;
    public bool saveImmediately = true;
    public bool IsLocalPosition = true;
    public int groupID;
    public Transform? trSceneObject;
    public TweenComponent? saveTweenAnimation;
    public string Type = "position";
    public SaveObject<MyVector3>? selfPostion;

    public override void Initialize()
    {
        if (!TweenEndRecording.Prepare(this, trSceneObject, Type, ref saveTweenAnimation)) return;
        var target = trSceneObject!;
        // The default is taken in the space the position is put back in, so a first visit leaves the object where it was authored.
        var start = IsLocalPosition ? target.LocalPosition : target.Position;
        selfPostion = new SaveObject<MyVector3>(id, new MyVector3(start), isSystemData, groupID);
        var saved = selfPostion.value.ToVector3();
        if (IsLocalPosition) target.LocalPosition = saved;
        else target.Position = saved;
    }

    public override void OnComplete()
    {
        if (selfPostion != null && saveTweenAnimation != null)
            selfPostion.SetValue(new MyVector3(saveTweenAnimation.EndVector), saveImmediately);
        FinishActing = true;
    }
}

/// <summary>As <see cref="PositionRecorder"/>, for the end rotation of a tween (Euler angles in degrees).</summary>
public sealed class RotationRecorder : NodeCompleteAction
{
    public sealed class MyVector3
    {
        public float x, y, z;
        public MyVector3() { }
        public MyVector3(Vector3 v) { x = v.X; y = v.Y; z = v.Z; }
        public Vector3 ToVector3() => new(x, y, z);
        public override string ToString() => "x:" + x + "\ny:" + y + "\nz:" + z;
    }

    public string id = "";
    public bool isSystemData;
    public bool saveImmediately = true;
    public bool IsLocalPosition = true;
    public int groupID;
    public Transform? trSceneObject;
    public TweenComponent? saveTweenAnimation;
    public string Type = "rotation";
    public SaveObject<MyVector3>? selfRotation;

    public override void Initialize()
    {
        if (!TweenEndRecording.Prepare(this, trSceneObject, Type, ref saveTweenAnimation)) return;
        var target = trSceneObject!;
        var start = IsLocalPosition ? target.LocalEulerAngles : target.EulerAngles;
        selfRotation = new SaveObject<MyVector3>(id, new MyVector3(start), isSystemData, groupID);
        var saved = selfRotation.value.ToVector3();
        if (IsLocalPosition) target.LocalEulerAngles = saved;
        else target.EulerAngles = saved;
    }

    public override void OnComplete()
    {
        if (selfRotation != null && saveTweenAnimation != null)
            selfRotation.SetValue(new MyVector3(saveTweenAnimation.EndVector), saveImmediately);
        FinishActing = true;
    }
}

internal static class TweenEndRecording
{
    /// <summary>Finds the tween whose end is recorded: the one with the type as id when there are several.</summary>
    public static bool Prepare(Component recorder, Transform? target, string type, ref TweenComponent? chosen)
    {
        if (target == null)
        {
            Log.Error($"{recorder.Owner.Path}: {recorder.GetType().Name} has no trSceneObject; nothing is recorded");
            return false;
        }
        var tweens = TweenComponent.FindAll(target.Owner);
        chosen = tweens.Count switch
        {
            0 => null,
            1 => tweens[0],
            _ => TweenComponent.Find(target.Owner, type),
        };
        if (chosen != null) return true;
        Log.Error(tweens.Count == 0
            ? $"{recorder.Owner.Path}: {recorder.GetType().Name}'s target {target.Owner.Path} has no tween; nothing is recorded"
            : $"{recorder.Owner.Path}: {recorder.GetType().Name}'s target {target.Owner.Path} has several tweens and none with the id \"{type}\"; nothing is recorded");
        return false;
    }
}
