using System.Numerics;

/// <summary>Small helpers shared by panels, counters and scene pieces.</summary>
public static class MyHelperMethods
{
    /// <summary>Suffixes of the compact number format, by group of three digits.</summary>
    public static readonly string[] KMB_Rule = { "", "K", "M", "B", "T", "q", "Q", "s", "S", "O" };

    /// <summary>The localised text of an id in the current language; empty when the id or the settings are missing.</summary>
    public static string GetMlsString(string s) => GameSetting.Main?.GetMlsString(s) ?? "";

    /// <summary>
    /// Three significant digits, truncated, with a suffix per thousand: 1234 is "1.23K", 123456 is "123K".
    /// Below 1000 the number stands as it is.
    /// </summary>
    public static string ToKMB(ulong i)
    {
        var digits = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var n = digits.Length;
        if (n < 4) return digits;
        var r = n % 3;
        if (r == 0) return digits[..3] + KMB_Rule[n / 3 - 1];
        return digits[..r] + "." + digits.Substring(r, 3 - r) + KMB_Rule[n / 3];
    }

    /// <summary>
    /// Signals each time <paramref name="time"/> seconds of game time pass without the pointer held; holding it
    /// starts the wait over. A time of 0 or less signals once and completes.
    /// </summary>
    public static Observable<Unit> NoInteractiveObservable(float time)
    {
        if (time <= 0) return Observable.Return(Unit.Default);
        return Observable.Create<Unit, float>(time, static (observer, wait) =>
        {
            var start = Time.NowPrecise;
            return Observable.EveryUpdate().Subscribe(_ =>
            {
                var now = Time.NowPrecise;
                if (Pointer.Held) { start = now; return; }
                if (now - start < wait - 1e-6) return;
                start = now;
                observer.OnNext(Unit.Default);
            });
        });
    }

    /// <summary>Two world corners of a box: the one with the smallest x + y and the one with the largest.</summary>
    public static (Vector2, Vector2) GetBoxArea(BoxCollider box)
    {
        var half = box.Size / 2;
        var o = box.Offset;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = box.Transform.TransformPoint(new Vector2(o.X - half.X, o.Y + half.Y));
        corners[1] = box.Transform.TransformPoint(new Vector2(o.X + half.X, o.Y + half.Y));
        corners[2] = box.Transform.TransformPoint(new Vector2(o.X + half.X, o.Y - half.Y));
        corners[3] = box.Transform.TransformPoint(new Vector2(o.X - half.X, o.Y - half.Y));
        // First smallest and last largest keep the corner order on ties, as a stable sort would.
        int lo = 0, hi = 0;
        for (var k = 1; k < 4; k++)
        {
            var s = corners[k].X + corners[k].Y;
            if (s < corners[lo].X + corners[lo].Y) lo = k;
            if (s >= corners[hi].X + corners[hi].Y) hi = k;
        }
        return (corners[lo], corners[hi]);
    }

    /// <summary>A point uniform in the rectangle between two corners, ends included.</summary>
    public static Vector2 GetRandomPoint((Vector2 c0, Vector2 c1) area) =>
        new(Rng.RangeFloat(Math.Min(area.c0.X, area.c1.X), Math.Max(area.c0.X, area.c1.X)),
            Rng.RangeFloat(Math.Min(area.c0.Y, area.c1.Y), Math.Max(area.c0.Y, area.c1.Y)));

    /// <summary>From now on, enabling one of the objects deactivates all the others.</summary>
    /// <summary>Sizes a grid's rectangle to hold <paramref name="cellCount"/> cells under its constraint.</summary>
    public static void SetGridLayoutGroupRectSize(GridLayout group, int cellCount)
    {
        var p = group.Padding;
        var width = p.Left + p.Right;
        var height = p.Top + p.Bottom;
        if (group.Constraint != GridConstraint.Flexible)
        {
            var k = group.ConstraintCount == 0 ? 1 : group.ConstraintCount;
            var m = (cellCount + k - 1) / k;
            var (columns, rows) = group.Constraint == GridConstraint.FixedColumns ? (k, m) : (m, k);
            width += group.CellSize.X * columns + group.Spacing.X * (columns - 1);
            height += group.CellSize.Y * rows + group.Spacing.Y * (rows - 1);
        }
        if (group.Rect is { } rect) rect.SizeDelta = new Vector2(width, height);
    }

    public static void SetAsObjectActivationToggleGroup(SceneObject[] objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        foreach (var o in objects)
        {
            if (o == null || !o.IsAlive) continue;
            var self = o;
            o.GetOrAdd<ActivationRelay>().WhenEnabled.Subscribe(_ =>
            {
                foreach (var other in objects)
                    if (other != null && !ReferenceEquals(other, self) && other.IsAlive) other.SetActive(false);
            });
        }
    }

    /// <summary>Gives an object's enabling as a stream; it completes when the object is destroyed.</summary>
    private sealed class ActivationRelay : Component;
}
