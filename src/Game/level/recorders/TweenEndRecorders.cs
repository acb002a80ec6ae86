using System.Numerics;

/// <summary>
/// When its node completes, stores where a tween on the target ends; when the node is set up again, the target
/// starts there. It does not play the tween.
/// </summary>
public sealed class PositionRecorder : TweenEndRecorder
{
    public sealed class MyVector3
    {
        public float x, y, z;
        public MyVector3() { }
        public MyVector3(Vector3 v) { x = v.X; y = v.Y; z = v.Z; }
        public Vector3 ToVector3() => new(x, y, z);
        public override string ToString() => "x:" + x + "\ny:" + y + "\nz:" + z;
    }

    public SaveObject<MyVector3>? selfPostion;

    public PositionRecorder() => Type = "position";

    // The default is taken in the space the position is put back in, so a first visit leaves the object where it was authored.
    protected override Vector3 Read(Transform t) => IsLocalPosition ? t.LocalPosition : t.Position;

    protected override void Write(Transform t, Vector3 v)
    {
        if (IsLocalPosition) t.LocalPosition = v;
        else t.Position = v;
    }

    protected override Vector3 Load(Vector3 start)
    {
        selfPostion = new SaveObject<MyVector3>(id, new MyVector3(start), isSystemData, groupID);
        return selfPostion.value.ToVector3();
    }

    protected override void Store(Vector3 end) => selfPostion?.SetValue(new MyVector3(end), saveImmediately);
}

/// <summary>As <see cref="PositionRecorder"/>, for the end rotation of a tween (Euler angles in degrees).</summary>
public sealed class RotationRecorder : TweenEndRecorder
{
    public sealed class MyVector3
    {
        public float x, y, z;
        public MyVector3() { }
        public MyVector3(Vector3 v) { x = v.X; y = v.Y; z = v.Z; }
        public Vector3 ToVector3() => new(x, y, z);
        public override string ToString() => "x:" + x + "\ny:" + y + "\nz:" + z;
    }

    public SaveObject<MyVector3>? selfRotation;

    public RotationRecorder() => Type = "rotation";

    protected override Vector3 Read(Transform t) => IsLocalPosition ? t.LocalEulerAngles : t.EulerAngles;

    protected override void Write(Transform t, Vector3 v)
    {
        if (IsLocalPosition) t.LocalEulerAngles = v;
        else t.EulerAngles = v;
    }

    protected override Vector3 Load(Vector3 start)
    {
        selfRotation = new SaveObject<MyVector3>(id, new MyVector3(start), isSystemData, groupID);
        return selfRotation.value.ToVector3();
    }

    protected override void Store(Vector3 end) => selfRotation?.SetValue(new MyVector3(end), saveImmediately);
}

/// <summary>
/// The shared work of the tween-end recorders. Each keeps its saved value in a type of its own, which the save
/// file names, so only the work is shared.
/// </summary>
public abstract class TweenEndRecorder : NodeCompleteAction
{
    public string id = "";
    public bool isSystemData;
    public bool saveImmediately = true;
    public bool IsLocalPosition = true;
    public int groupID;
    public Transform? trSceneObject;
    public TweenComponent? saveTweenAnimation;
    /// <summary>The id of the tween recorded when the target carries several.</summary>
    public string Type = "";

    private bool _loaded;

    protected abstract Vector3 Read(Transform t);
    protected abstract void Write(Transform t, Vector3 v);
    /// <summary>Makes the saved value with the start as its default and returns what it holds.</summary>
    protected abstract Vector3 Load(Vector3 start);
    protected abstract void Store(Vector3 end);

    public override void Initialize()
    {
        if (!TweenEndRecording.Prepare(this, trSceneObject, Type, ref saveTweenAnimation)) return;
        var target = trSceneObject!;
        Write(target, Load(Read(target)));
        _loaded = true;
    }

    public override void OnComplete()
    {
        if (_loaded && saveTweenAnimation != null) Store(saveTweenAnimation.EndVector);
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
