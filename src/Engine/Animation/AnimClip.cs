namespace Engine;

/// <summary>What a clip does when its time runs past the end (or the start, when played backwards).</summary>
public enum ClipWrap
{
    /// <summary>Applies the end frame, then stops; a later play starts over.</summary>
    Once,
    /// <summary>Starts again from the other end.</summary>
    Loop,
    /// <summary>Turns round at each end: forwards, backwards, forwards...</summary>
    PingPong,
    /// <summary>Holds the end frame and keeps playing until stopped.</summary>
    Clamp,
}

/// <summary>The one property a clip track writes on its target object.</summary>
public enum ClipProperty
{
    PositionX, PositionY, RotationZ, ScaleX, ScaleY,
    Active,
    Sprite,
    Color,
    Alpha,
    Fill,
    AnchoredX, AnchoredY,
    MaterialFloat,
}

/// <summary>
/// Keyed values for one property of one object, found by its path from whatever plays the clip.
/// Keys are in seconds, never decreasing; two keys at the same time make a jump.
/// </summary>
internal sealed class ClipTrack
{
    public required int Index { get; init; }
    public required string Path { get; init; }
    public required ClipProperty Property { get; init; }
    /// <summary>The material float's name for <see cref="ClipProperty.MaterialFloat"/>.</summary>
    public string Param { get; init; } = "";
    public required float[] Times { get; init; }
    /// <summary>Numbers, and 0 or 1 for the active flag.</summary>
    public float[]? Values { get; init; }
    public Color[]? Colors { get; init; }
    public Sprite?[]? Sprites { get; init; }
    /// <summary>Per key: hold this key's value until the next key instead of blending towards it.</summary>
    public required bool[] Steps { get; init; }

    public bool IsDiscrete => Property is ClipProperty.Active or ClipProperty.Sprite;

    /// <summary>The last key at or before t; the first key before the start.</summary>
    public int KeyAt(float t)
    {
        var times = Times;
        int lo = 0, hi = times.Length - 1;
        if (t <= times[0]) return 0;
        if (t >= times[hi]) return hi;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Blend factor towards key i + 1, or -1 to hold key i.</summary>
    private float Blend(int i, float t)
    {
        if (i >= Times.Length - 1 || Steps[i] || IsDiscrete) return -1f;
        var span = Times[i + 1] - Times[i];
        if (span <= 0f) return -1f;
        return Math.Clamp((t - Times[i]) / span, 0f, 1f);
    }

    public float SampleFloat(float t)
    {
        var v = Values!;
        var i = KeyAt(t);
        var f = Blend(i, t);
        return f < 0f ? v[i] : v[i] + (v[i + 1] - v[i]) * f;
    }

    public Color SampleColor(float t)
    {
        var c = Colors!;
        var i = KeyAt(t);
        var f = Blend(i, t);
        return f < 0f ? c[i] : Color.Lerp(c[i], c[i + 1], f);
    }

    public Sprite? SampleSprite(float t) => Sprites![KeyAt(t)];
}

/// <summary>
/// Keyed motion for an object and its children: position, rotation, scale, active flag, sprite, colour or alpha,
/// fill, anchored position and material floats. Loaded from "clip" content files; sub-clips view a frame range
/// of another clip and share its keys.
/// </summary>
public sealed class AnimClip
{
    internal AnimClip(string name, string key, string file, float frameRate, float length, ClipWrap wrap,
        IReadOnlyList<ClipTrack> tracks, float offset = 0f)
    {
        Name = name;
        Key = key;
        File = file;
        FrameRate = frameRate;
        Length = length;
        Wrap = wrap;
        Tracks = tracks;
        Offset = offset;
    }

    /// <summary>The name players know it by: the file's "name", else the last part of its key.</summary>
    public string Name { get; }
    /// <summary>The catalogue key it was loaded from (the source clip's, for a sub-clip).</summary>
    public string Key { get; }
    /// <summary>The content file, for error messages.</summary>
    public string File { get; }
    public float FrameRate { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    public ClipWrap Wrap { get; }

    internal IReadOnlyList<ClipTrack> Tracks { get; }
    /// <summary>Where this clip's time 0 lies in the keys' time (non-zero for sub-clips).</summary>
    internal float Offset { get; }

    /// <summary>A clip showing frames first..last of this one (at its frame rate), under a new name.</summary>
    internal AnimClip Slice(string name, int firstFrame, int lastFrame)
    {
        var rate = FrameRate > 0 ? FrameRate : 60f;
        var maxFrame = (int)MathF.Round(Length * rate);
        var first = Math.Clamp(firstFrame, 0, maxFrame);
        var last = Math.Clamp(lastFrame, first, maxFrame);
        return new AnimClip(name, Key, File, FrameRate, (last - first) / rate, Wrap, Tracks, Offset + first / rate);
    }

    public override string ToString() => $"{Name} (AnimClip)";
}

/// <summary>Time keeping shared by everything that plays clips.</summary>
internal static class ClipClock
{
    public enum Step : byte { Running, Ended, Wrapped }

    private const double Epsilon = 1e-6;

    /// <summary>
    /// Moves a play's time by a signed step. One-shot wraps (Once, and Clamp) stop at the end they ran into and
    /// report <see cref="Step.Ended"/>; Loop and PingPong wrap round and report <see cref="Step.Wrapped"/>.
    /// <paramref name="overshoot"/> is how far (in clip seconds) the step went past the end or the turn.
    /// PingPong time runs over 0..2 × length, the second half being the way back.
    /// </summary>
    public static Step Advance(ref double t, double step, float length, ClipWrap wrap, out double overshoot)
    {
        overshoot = 0;
        t += step;
        var cycle = wrap == ClipWrap.PingPong ? 2.0 * length : length;
        if (wrap is ClipWrap.Once or ClipWrap.Clamp || cycle <= 0)
        {
            if (step >= 0 && t >= length - Epsilon) { overshoot = Math.Max(0, t - length); t = length; return Step.Ended; }
            if (step < 0 && t <= Epsilon) { overshoot = Math.Max(0, -t); t = 0; return Step.Ended; }
            return Step.Running;
        }
        if (t >= cycle - Epsilon)
        {
            overshoot = Math.Max(0, t - cycle);
            t = PositiveMod(t, cycle);
            if (t >= cycle - Epsilon) t = 0;
            return Step.Wrapped;
        }
        if (t < 0)
        {
            overshoot = -t;
            t = PositiveMod(t, cycle);
            return Step.Wrapped;
        }
        return Step.Running;
    }

    /// <summary>The clip time to sample for a play time kept by <see cref="Advance"/>.</summary>
    public static float SampleTime(double t, float length, ClipWrap wrap)
    {
        if (length <= 0) return 0f;
        if (wrap == ClipWrap.PingPong && t > length) return (float)Math.Max(0, 2.0 * length - t);
        return (float)Math.Clamp(t, 0, length);
    }

    /// <summary>The clip time at a local time that only moves forward (timeline clip tracks).</summary>
    public static float AtLocalTime(double local, float length, ClipWrap wrap)
    {
        if (length <= 0 || local <= 0) return 0f;
        switch (wrap)
        {
            case ClipWrap.Loop:
                return (float)PositiveMod(local, length);
            case ClipWrap.PingPong:
                var m = PositiveMod(local, 2.0 * length);
                return (float)(m <= length ? m : 2.0 * length - m);
            default:
                return (float)Math.Min(local, length);
        }
    }

    private static double PositiveMod(double a, double m)
    {
        var r = a % m;
        return r < 0 ? r + m : r;
    }
}
