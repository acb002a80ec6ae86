/*
 * Drives one property from a start to an end value, with the property kind choosing how the target
 * is cast, read and written. Capture must run first: it reads the live value and resolves the
 * arguments into StartValue and EndValue, which stay zero until then. Render and ShowStart then go
 * through Apply, which blends those two values, adds any punch, shake or jump shape and hands the
 * result to Write. Shaking also keeps its current segment between frames, which ShowStart clears.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Each kind needs a case in both Read and Write. Without one, Read yields zero and Write does
/// nothing, so the tween would run with no effect.
/// </summary>
internal enum TweenProperty
{
    Move, MoveX, MoveY, LocalMove, LocalMoveX, LocalMoveY,
    UiMove, UiMoveX, UiMoveY, UiSize,
    Rotate, Scale, PunchScale, ShakeScale, Jump,
    Alpha, ColorAlpha, Volume, Color, Fill, Float, MaterialFloat,
}

/// <summary>
/// A tween of one property. Values of every kind travel as a <see cref="Vector4"/>; single values use X.
/// One class for all kinds keeps the per-frame path free of allocations and virtual hops per property.
/// </summary>
internal sealed class ValueTween : Tween
{
    private readonly TweenProperty _property;
    /// <summary>
    /// Held untyped and cast by kind in Read and Write, so a kind paired with the wrong target type
    /// throws on the cast. Float goes through the two delegates instead and never casts it.
    /// </summary>
    private readonly object _target;
    private readonly Func<float>? _getter;
    private readonly Action<float>? _setter;
    private readonly string? _name;

    /// <summary>
    /// The end as the caller gave it: an absolute value, or an offset from the current one when the
    /// tween is relative. Capture turns it into EndValue and changes only its Z, when KeepZ is set.
    /// </summary>
    internal Vector4 EndArg;
    internal Vector4 FromArg;
    /// <summary>
    /// When set, the tween runs from FromArg to the value found at capture, and EndArg plays no
    /// part.
    /// </summary>
    internal bool HasFrom;
    /// <summary>The end was given without z: z stays where it is.</summary>
    internal bool KeepZ;
    internal RotateMode RotateMode;

    internal Vector4 StartValue;
    internal Vector4 EndValue;

    // Punch, shake and jump shapes.
    internal Vector3 Strength;
    internal float Vibrato;
    internal float Elasticity;
    internal float Randomness;
    internal bool FadeOut;
    internal float JumpHeight;
    internal int JumpCount;
    /// <summary>
    /// Index of the segment that _shakeFrom and _shakeTo belong to; -1 means none has been set up.
    /// </summary>
    private int _shakeSegment = -1;
    private Vector2 _shakeFrom;
    private Vector2 _shakeTo;
    /// <summary>
    /// Running direction in degrees. Each new point turns on from it, and ShowStart leaves it
    /// alone, so a replay continues from the last direction.
    /// </summary>
    private float _shakeAngle;

    internal ValueTween(TweenProperty property, object target, SceneObject? owner, Vector4 end, float duration,
        Func<float>? getter = null, Action<float>? setter = null, string? name = null)
        : base(owner, duration)
    {
        _property = property;
        _target = target;
        _getter = getter;
        _setter = setter;
        _name = name;
        EndArg = end;
    }

    internal TweenProperty Property => _property;

    internal override void Capture()
    {
        var cur = Read();
        if (KeepZ)
        {
            // The two-dimensional builders pass z as 0, which would pull the object to z 0. An
            // absolute tween takes the current z instead; a relative one needs offset 0, since cur
            // is added below.
            EndArg.Z = IsRelative ? 0f : cur.Z;
            FromArg.Z = IsRelative ? 0f : cur.Z;
        }
        if (HasFrom)
        {
            StartValue = IsRelative ? cur + FromArg : FromArg;
            EndValue = cur;
        }
        else
        {
            StartValue = cur;
            EndValue = IsRelative ? cur + EndArg : EndArg;
        }
        switch (_property)
        {
            case TweenProperty.Rotate when RotateMode == RotateMode.Shortest && !IsRelative:
                // Replaces the end by an equivalent angle on the shorter side, so the plain blend
                // never takes the long way. From 350 to 10 the difference is 20, giving an end of
                // 370.
                EndValue.X = StartValue.X + DeltaAngle(StartValue.X, EndValue.X);
                break;
            case TweenProperty.PunchScale:
            case TweenProperty.ShakeScale:
                // These shapes are offsets around the captured scale, so there is no distance to
                // cover. Equal ends also make the Incremental step zero, and the scale does not
                // drift from loop to loop.
                StartValue = EndValue = cur;
                break;
        }
        // In this mode DurationArg is a speed: a distance of 10 at speed 5 lasts 2 seconds. It
        // must follow the switch above so that a rotation is timed by its shortened arc. Punch and
        // shake are left out because their distance is zero, which would leave them no duration.
        if (IsSpeedBased && _property is not (TweenProperty.PunchScale or TweenProperty.ShakeScale))
        {
            var distance = Vector4.Distance(StartValue, EndValue);
            DurationSeconds = DurationArg > 0 ? distance / DurationArg : 0f;
        }
    }

    /// <summary>
    /// The previous position is not needed, because values are computed from the captured start and
    /// end and not added up frame by frame.
    /// </summary>
    internal override void Render(long loop, double local, long prevLoop, double prevLocal) =>
        Apply(loop, EasedProgress(loop, local));

    internal override void ShowStart()
    {
        // Forces the next shake frame to set up its segment afresh instead of reusing points from
        // an earlier run.
        _shakeSegment = -1;
        Apply(0, 0f);
    }

    private void Apply(long loop, float e)
    {
        var s = StartValue;
        var end = EndValue;
        if (LoopKind == LoopType.Incremental && loop > 0)
        {
            // Shifts both ends by the whole change once per finished loop. For 0 to 10, loop 2
            // runs from 20 to 30.
            var step = (end - s) * loop;
            s += step;
            end += step;
        }
        switch (_property)
        {
            case TweenProperty.PunchScale:
                Write(s + new Vector4(Strength * PunchWave(e), 0f));
                break;
            case TweenProperty.ShakeScale:
            {
                var o = ShakeOffset(e);
                Write(s + new Vector4(o.X, o.Y, 0f, 0f));
                break;
            }
            case TweenProperty.Jump:
            {
                var p = Lerp(s, end, e);
                // Each hop is one half wave of the sine: two hops peak at e = 0.25 and 0.75 and
                // touch down at 0.5. The height is added only strictly between the ends, so
                // rounding in the sine cannot leave a finished jump off its end value.
                if (e > 0f && e < 1f) p.Y += JumpHeight * MathF.Abs(MathF.Sin(MathF.PI * JumpCount * e));
                Write(p);
                break;
            }
            default:
                Write(Lerp(s, end, e));
                break;
        }
    }

    // Exact at both ends, so a finished tween lands on its end value.
    private static Vector4 Lerp(Vector4 a, Vector4 b, float t) => a * (1f - t) + b * t;

    /// <summary>Decaying wobble: <see cref="Vibrato"/> swings; the backswing is scaled by <see cref="Elasticity"/>.</summary>
    private float PunchWave(float e)
    {
        // Returning exactly zero at both ends puts the scale back on its captured value.
        if (e >= 1f || e <= 0f) return 0f;
        var w = MathF.Sin(e * Vibrato * 2f * MathF.PI);
        if (w < 0f) w *= Elasticity;
        // The factor fades the swings out over time. With Vibrato 1 the wave is 0.75 at e = 0.25
        // and -0.25 times Elasticity at e = 0.75.
        return w * (1f - e);
    }

    /// <summary>Jitter through random points, <see cref="Vibrato"/> per second, back to rest at the end.</summary>
    private Vector2 ShakeOffset(float e)
    {
        if (e >= 1f || e <= 0f) return Vector2.Zero;
        // Number of straight segments over the whole duration, at least one. Vibrato 10 over 0.5
        // seconds gives 5, so e = 0.5 is position 2.5: halfway through segment 2.
        var n = Math.Max(1, (int)(Vibrato * DurationSeconds));
        var pos = e * n;
        // Rounding can lift e * n up to n for e just under 1, so the index is held to the last
        // segment.
        var seg = Math.Min((int)pos, n - 1);
        if (seg != _shakeSegment)
        {
            // Moving on by one segment continues from the point just reached, which keeps the
            // motion unbroken. After skipped segments or a step back there is no such point, and
            // the segment starts from rest.
            _shakeFrom = seg == _shakeSegment + 1 ? _shakeTo : Vector2.Zero;
            // Segment 0 also counts as the next one after -1, when _shakeTo may still hold a point
            // from an earlier run, so its start is set to rest explicitly.
            if (seg == 0) _shakeFrom = Vector2.Zero;
            // The last segment heads for zero, so the shake arrives at rest without a jump.
            _shakeTo = seg + 1 >= n ? Vector2.Zero : ShakePoint(seg + 1, n);
            _shakeSegment = seg;
        }
        var f = pos - seg;
        return _shakeFrom + (_shakeTo - _shakeFrom) * f;
    }

    private Vector2 ShakePoint(int k, int n)
    {
        // With FadeOut the reach shrinks linearly: point 1 of 5 has 0.8 of the strength, point 4
        // has 0.2.
        var amp = FadeOut ? 1f - (float)k / n : 1f;
        // Half a turn plus a random deviation throws each point to roughly the opposite side. With
        // Randomness 0 the points alternate along one line.
        _shakeAngle += 180f + Rng.RangeFloat(-Randomness, Randomness);
        var rad = _shakeAngle * (MathF.PI / 180f);
        return new Vector2(MathF.Cos(rad) * Strength.X * amp, MathF.Sin(rad) * Strength.Y * amp);
    }

    /// <summary>
    /// Packs the live value in the layout Write unpacks. Single values sit in X, even for the kinds
    /// that drive a Y axis.
    /// </summary>
    private Vector4 Read()
    {
        switch (_property)
        {
            case TweenProperty.Move:
            case TweenProperty.Jump:
            {
                var p = ((Transform)_target).Position;
                return new Vector4(p, 0f);
            }
            case TweenProperty.MoveX: return new Vector4(((Transform)_target).Position.X, 0, 0, 0);
            case TweenProperty.MoveY: return new Vector4(((Transform)_target).Position.Y, 0, 0, 0);
            case TweenProperty.LocalMove: return new Vector4(((Transform)_target).LocalPosition, 0f);
            case TweenProperty.LocalMoveX: return new Vector4(((Transform)_target).LocalPosition.X, 0, 0, 0);
            case TweenProperty.LocalMoveY: return new Vector4(((Transform)_target).LocalPosition.Y, 0, 0, 0);
            case TweenProperty.UiMove:
            {
                var p = ((UiRect)_target).AnchoredPosition;
                return new Vector4(p.X, p.Y, 0, 0);
            }
            case TweenProperty.UiMoveX: return new Vector4(((UiRect)_target).AnchoredPosition.X, 0, 0, 0);
            case TweenProperty.UiMoveY: return new Vector4(((UiRect)_target).AnchoredPosition.Y, 0, 0, 0);
            case TweenProperty.UiSize:
            {
                var s = ((UiRect)_target).SizeDelta;
                return new Vector4(s.X, s.Y, 0, 0);
            }
            case TweenProperty.Rotate: return new Vector4(((Transform)_target).RotationZ, 0, 0, 0);
            case TweenProperty.Scale:
            case TweenProperty.PunchScale:
            case TweenProperty.ShakeScale:
                return new Vector4(((Transform)_target).LocalScale, 0f);
            case TweenProperty.Alpha: return new Vector4(((IAlphaTarget)_target).Alpha, 0, 0, 0);
            case TweenProperty.ColorAlpha: return new Vector4(((IColorTarget)_target).Color.A, 0, 0, 0);
            case TweenProperty.Volume: return new Vector4(((IVolumeTarget)_target).Volume, 0, 0, 0);
            case TweenProperty.Color:
            {
                var c = ((IColorTarget)_target).Color;
                return new Vector4(c.R, c.G, c.B, c.A);
            }
            case TweenProperty.Fill: return new Vector4(((IFillTarget)_target).FillAmount, 0, 0, 0);
            case TweenProperty.Float: return new Vector4(_getter!(), 0, 0, 0);
            case TweenProperty.MaterialFloat: return new Vector4(((Material)_target).GetFloat(_name!), 0, 0, 0);
            default: return Vector4.Zero;
        }
    }

    private void Write(Vector4 v)
    {
        switch (_property)
        {
            case TweenProperty.Move:
            case TweenProperty.Jump:
                ((Transform)_target).Position = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenProperty.MoveX:
            {
                var t = (Transform)_target;
                var p = t.Position;
                // Takes the other axes from the live position, so a separate tween on Y can run at
                // the same time without being overwritten.
                t.Position = p with { X = v.X };
                break;
            }
            case TweenProperty.MoveY:
            {
                var t = (Transform)_target;
                var p = t.Position;
                t.Position = p with { Y = v.X };
                break;
            }
            case TweenProperty.LocalMove:
                ((Transform)_target).LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenProperty.LocalMoveX:
            {
                var t = (Transform)_target;
                t.LocalPosition = t.LocalPosition with { X = v.X };
                break;
            }
            case TweenProperty.LocalMoveY:
            {
                var t = (Transform)_target;
                t.LocalPosition = t.LocalPosition with { Y = v.X };
                break;
            }
            case TweenProperty.UiMove:
                ((UiRect)_target).AnchoredPosition = new Vector2(v.X, v.Y);
                break;
            case TweenProperty.UiMoveX:
            {
                var r = (UiRect)_target;
                r.AnchoredPosition = r.AnchoredPosition with { X = v.X };
                break;
            }
            case TweenProperty.UiMoveY:
            {
                var r = (UiRect)_target;
                r.AnchoredPosition = r.AnchoredPosition with { Y = v.X };
                break;
            }
            case TweenProperty.UiSize:
                ((UiRect)_target).SizeDelta = new Vector2(v.X, v.Y);
                break;
            case TweenProperty.Rotate:
                ((Transform)_target).RotationZ = v.X;
                break;
            case TweenProperty.Scale:
            case TweenProperty.PunchScale:
            case TweenProperty.ShakeScale:
                ((Transform)_target).LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenProperty.Alpha:
                ((IAlphaTarget)_target).Alpha = v.X;
                break;
            case TweenProperty.ColorAlpha:
            {
                var c = (IColorTarget)_target;
                // Only alpha is replaced on the current colour, so changes made to red, green and
                // blue during the fade survive.
                c.Color = c.Color with { A = v.X };
                break;
            }
            case TweenProperty.Volume:
                ((IVolumeTarget)_target).Volume = v.X;
                break;
            case TweenProperty.Color:
                ((IColorTarget)_target).Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            case TweenProperty.Fill:
                ((IFillTarget)_target).FillAmount = v.X;
                break;
            case TweenProperty.Float:
                _setter!(v.X);
                break;
            case TweenProperty.MaterialFloat:
                ((Material)_target).SetFloat(_name!, v.X);
                break;
        }
    }

    /// <summary>Signed difference from a to b in (-180, 180].</summary>
    internal static float DeltaAngle(float a, float b)
    {
        // The remainder keeps the sign of b - a and lies between -360 and 360, so one correction
        // is enough. From 10 to 350 it is 340, which becomes -20; exactly -180 becomes 180.
        var d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}
