namespace Engine;

/// <summary>One key of a <see cref="Curve"/>: time, value and the slopes arriving at and leaving the key.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// An authored curve: cubic Hermite segments between keys. Before the first key and after the last the curve
/// holds the end values. Content stores it as <c>{"keys": [[t, v, in, out], ...]}</c>.
/// </summary>
public sealed class Curve
{
    private CurveKey[] _keys = [];

    public Curve() { }

    public Curve(params CurveKey[] keys) => Keys = keys;

    /// <summary>The keys, kept sorted by time.</summary>
    public CurveKey[] Keys
    {
        get => _keys;
        set
        {
            var copy = (CurveKey[])(value ?? []).Clone();
            Array.Sort(copy, static (a, b) => a.Time.CompareTo(b.Time));
            _keys = copy;
        }
    }

    /// <summary>Builds a curve from rows of [time, value, inTangent, outTangent]; missing tangents are 0.</summary>
    public static Curve FromRows(IEnumerable<IReadOnlyList<float>> rows)
    {
        var keys = new List<CurveKey>();
        foreach (var r in rows)
        {
            if (r.Count < 2) throw new FormatException("A curve key needs at least a time and a value");
            keys.Add(new CurveKey(r[0], r[1], r.Count > 2 ? r[2] : 0f, r.Count > 3 ? r[3] : 0f));
        }
        return new Curve(keys.ToArray());
    }

    /// <summary>A straight line from (0, 0) to (1, 1).</summary>
    public static Curve Linear() => new(new CurveKey(0, 0, 1, 1), new CurveKey(1, 1, 1, 1));

    public float Evaluate(float t)
    {
        var k = _keys;
        if (k.Length == 0) return t;
        if (t <= k[0].Time) return k[0].Value;
        var last = k.Length - 1;
        if (t >= k[last].Time) return k[last].Value;

        var lo = 0;
        var hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (k[mid].Time <= t) lo = mid; else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        var dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        var s = (t - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2 * s3 - 3 * s2 + 1;
        var h10 = s3 - 2 * s2 + s;
        var h01 = -2 * s3 + 3 * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
