using System.Numerics;

namespace Engine;

/// <summary>Chainable options and callbacks; set them before the tween's first update.</summary>
public static class TweenOptions
{
    public static T Delay<T>(this T t, float seconds) where T : Tween
    {
        t.DelaySeconds = Math.Max(0f, seconds);
        return t;
    }

    public static T Ease<T>(this T t, Ease ease) where T : Tween
    {
        t.EaseKind = ease;
        t.EaseCurve = null;
        return t;
    }

    /// <summary>Eases by an authored curve over [0, 1] instead of a named ease.</summary>
    public static T Curve<T>(this T t, Curve curve) where T : Tween
    {
        t.EaseCurve = curve;
        return t;
    }

    /// <summary>Plays <paramref name="count"/> loops; -1 loops for ever.</summary>
    public static T Loops<T>(this T t, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        t.LoopCount = count < 0 ? -1 : Math.Max(1, count);
        t.LoopKind = type;
        return t;
    }

    /// <summary>Reads the duration as units per second; the real duration follows from the distance at the start.</summary>
    public static T SpeedBased<T>(this T t, bool on = true) where T : Tween
    {
        t.IsSpeedBased = on;
        if (!on) t.DurationSeconds = Math.Max(0f, t.DurationArg);
        return t;
    }

    /// <summary>The end value is added to the start value.</summary>
    public static T Relative<T>(this T t, bool on = true) where T : Tween
    {
        t.IsRelative = on;
        return t;
    }

    public static T RealTime<T>(this T t, bool on = true) where T : Tween
    {
        t.UsesRealTime = on;
        return t;
    }

    /// <summary>Not killed on completion, so it can be restarted or played backwards.</summary>
    public static T KeepAlive<T>(this T t, bool on = true) where T : Tween
    {
        t.StaysAlive = on;
        return t;
    }

    public static T Id<T>(this T t, string id) where T : Tween
    {
        t.IdText = id;
        return t;
    }

    // From: the tween starts at this value and ends at the value current when it starts.

    /// <summary>A single value; on a scale tween it is a uniform scale.</summary>
    public static Tween From(this Tween t, float value)
    {
        var uniform = t is ValueTween { Property: TweenProperty.Scale };
        return SetFrom(t, uniform ? new Vector4(value, value, value, 0) : new Vector4(value, 0, 0, 0), false);
    }

    /// <summary>A point or scale in x and y; z stays.</summary>
    public static Tween From(this Tween t, Vector2 value) => SetFrom(t, new Vector4(value, 0, 0), true);
    public static Tween From(this Tween t, Vector3 value) => SetFrom(t, new Vector4(value, 0), false);
    public static Tween From(this Tween t, Color value) => SetFrom(t, new Vector4(value.R, value.G, value.B, value.A), false);

    private static Tween SetFrom(Tween t, Vector4 value, bool keepZ)
    {
        if (t is not ValueTween v)
        {
            Log.Warn($"{t.Describe()}: a sequence has no from-value");
            return t;
        }
        v.FromArg = value;
        v.HasFrom = true;
        if (keepZ) v.KeepZ = true;
        return t;
    }

    public static T OnUpdate<T>(this T t, Action callback) where T : Tween { t.AddOnUpdate(callback); return t; }
    public static T OnLoopComplete<T>(this T t, Action callback) where T : Tween { t.AddOnLoopComplete(callback); return t; }
    public static T OnComplete<T>(this T t, Action callback) where T : Tween { t.AddOnComplete(callback); return t; }
    public static T OnKill<T>(this T t, Action callback) where T : Tween { t.AddOnKill(callback); return t; }
}
