using System.Numerics;

namespace Engine;

/// <summary>
/// Position, z rotation and scale of a scene object. World values are cached and recomputed lazily;
/// any local change invalidates the subtree (a dirty node always has dirty descendants).
/// </summary>
public class Transform
{
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private Matrix3x2 _worldInverse = Matrix3x2.Identity;
    private float _worldZ;
    private bool _dirty = true;
    private bool _inverseDirty = true;

    public SceneObject Owner { get; internal set; } = null!;

    /// <summary>Bumps on every change of this transform's world placement; renderers and hit caches key on it.</summary>
    public int Version { get; private set; }

    public Transform? Parent => Owner.Parent?.Transform;
    public int ChildCount => Owner.ChildCount;
    public Transform GetChild(int index) => Owner.GetChild(index).Transform;

    public void SetParent(Transform? parent, bool keepWorld = true) => Owner.SetParent(parent?.Owner, keepWorld);

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (_localPosition == value) return; _localPosition = value; Invalidate(); }
    }

    /// <summary>Local z rotation in degrees, read back in [0, 360).</summary>
    public float LocalRotationZ
    {
        get => _localRotation;
        set { var v = NormalizeAngle(value); if (v == _localRotation) return; _localRotation = v; Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (_localScale == value) return; _localScale = value; Invalidate(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => new(0, 0, _localRotation);
        set => LocalRotationZ = value.Z;
    }

    public Vector3 EulerAngles
    {
        get => new(0, 0, RotationZ);
        set => RotationZ = value.Z;
    }

    /// <summary>World z rotation in degrees, in [0, 360).</summary>
    public float RotationZ
    {
        get
        {
            var r = _localRotation;
            for (var p = Parent; p != null; p = p.Parent) r += p._localRotation;
            return NormalizeAngle(r);
        }
        set
        {
            var parentRot = Parent?.RotationZ ?? 0f;
            LocalRotationZ = value - parentRot;
        }
    }

    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return new Vector3(_world.M31, _world.M32, _worldZ);
        }
        set
        {
            var p = Parent;
            if (p == null) { LocalPosition = value; return; }
            var local = p.InverseTransformPoint(new Vector2(value.X, value.Y));
            LocalPositionFromWorld(new Vector3(local.X, local.Y, value.Z - p.Position.Z));
        }
    }

    /// <summary>Hook for rect transforms, whose local position is derived from anchors.</summary>
    protected virtual void LocalPositionFromWorld(Vector3 local) => LocalPosition = local;

    /// <summary>Scale of the object in world space, as the product of the scales up the chain.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix3x2 WorldMatrix { get { EnsureWorld(); return _world; } }

    public Matrix3x2 WorldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            if (_inverseDirty)
            {
                if (!Matrix3x2.Invert(_world, out _worldInverse)) _worldInverse = Matrix3x2.Identity;
                _inverseDirty = false;
            }
            return _worldInverse;
        }
    }

    public Vector2 Right { get { var m = WorldMatrix; return Vector2.Normalize(new Vector2(m.M11, m.M12)); } }
    public Vector2 Up { get { var m = WorldMatrix; return Vector2.Normalize(new Vector2(m.M21, m.M22)); } }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector2.Transform(new Vector2(local.X, local.Y), WorldMatrix);
        return new Vector3(p.X, p.Y, local.Z + Position.Z);
    }
    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocalMatrix);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Vector2.Transform(new Vector2(world.X, world.Y), WorldToLocalMatrix);
        return new Vector3(p.X, p.Y, world.Z - Position.Z);
    }
    public Vector2 TransformVector(Vector2 local) => Vector2.TransformNormal(local, WorldMatrix);
    public Vector2 InverseTransformVector(Vector2 world) => Vector2.TransformNormal(world, WorldToLocalMatrix);

    /// <summary>Angle in degrees, in [0, 360), of the direction from this object to another.</summary>
    public float AngleTo(Transform other)
    {
        var d = other.Position - Position;
        return NormalizeAngle(MathF.Atan2(d.Y, d.X) * 180f / MathF.PI);
    }

    public int SiblingIndex
    {
        get => Owner.SiblingIndex;
        set => Owner.SiblingIndex = value;
    }
    public void SetFirstSibling() => Owner.SiblingIndex = 0;
    public void SetLastSibling() => Owner.SiblingIndex = int.MaxValue;

    public static float NormalizeAngle(float degrees)
    {
        var r = degrees % 360f;
        if (r < 0) r += 360f;
        if (r >= 360f) r -= 360f;
        return r;
    }

    /// <summary>Local matrix from the local values; rect transforms override the translation.</summary>
    protected virtual Vector3 EffectiveLocalPosition => _localPosition;

    internal void Invalidate()
    {
        Version++;
        if (_dirty) return;
        _dirty = true;
        _inverseDirty = true;
        var o = Owner;
        for (var i = 0; i < o.ChildCount; i++) o.GetChild(i).Transform.InvalidateFromParent();
    }

    internal void InvalidateFromParent()
    {
        Version++;
        if (_dirty) return;
        _dirty = true;
        _inverseDirty = true;
        OnParentChanged();
        var o = Owner;
        for (var i = 0; i < o.ChildCount; i++) o.GetChild(i).Transform.InvalidateFromParent();
    }

    /// <summary>Called when a parent's placement or size changed; rect transforms re-derive their size.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Forces this subtree to recompute, even if already marked (used after reparenting).</summary>
    internal void ForceInvalidate()
    {
        _dirty = false;
        Invalidate();
    }

    private void EnsureWorld()
    {
        if (!_dirty) return;
        var lp = EffectiveLocalPosition;
        var rad = _localRotation * (MathF.PI / 180f);
        var local = Matrix3x2.CreateScale(_localScale.X, _localScale.Y) * Matrix3x2.CreateRotation(rad) * Matrix3x2.CreateTranslation(lp.X, lp.Y);
        var p = Parent;
        if (p != null)
        {
            _world = local * p.WorldMatrix;
            _worldZ = lp.Z + p._worldZ;
        }
        else
        {
            _world = local;
            _worldZ = lp.Z;
        }
        _dirty = false;
        _inverseDirty = true;
    }
}
