/*
 * Checks the easing functions and the authored curve as pure functions of progress, with no host
 * or frames. One theory runs over the whole enum for the fixed end points, a second pins
 * hand-computed values, and two facts sample Back and Elastic, whose results leave the 0 to 1
 * range. The last fact covers curves: key order, interpolation and what happens outside the keys.
 */
namespace Roomlight.Engine.Tests.Tweening;

public sealed class EaseTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested at both ends without editing
    /// this list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Eases.Evaluate(ease, 1f), 5);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InFlash, 0.5f, 0.25f)]
    [InlineData(Ease.OutFlash, 0.5f, 0.75f)]
    [InlineData(Ease.InOutFlash, 0.25f, 0.125f)]
    public void KnownMidpoints(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Eases.Evaluate(ease, t), 4);

    [Fact]
    public void BackEasesOvershootByAboutTenPercent()
    {
        // The extremes fall between round values of t, so 1001 samples are scanned; the seeds lie
        // outside any result and the first sample replaces them.
        float max = float.MinValue, min = float.MaxValue;
        for (var i = 0; i <= 1000; i++)
        {
            var t = i / 1000f;
            max = Math.Max(max, Eases.Evaluate(Ease.OutBack, t));
            min = Math.Min(min, Eases.Evaluate(Ease.InBack, t));
        }
        Assert.InRange(max, 1.099f, 1.101f);
        Assert.InRange(min, -0.101f, -0.099f);
        Assert.Equal(Ease.OutQuad, Eases.Default);
    }

    [Fact]
    public void ElasticOvershootsAndSettles()
    {
        var above = false;
        for (var i = 1; i < 100; i++) above |= Eases.Evaluate(Ease.OutElastic, i / 100f) > 1f;
        Assert.True(above);
        Assert.Equal(1f, Eases.Evaluate(Ease.OutElastic, 0.999f), 2);
    }

    [Fact]
    public void CurveInterpolatesHermiteSegmentsAndHoldsItsEnds()
    {
        // The keys are passed last first, and the next assert shows that the constructor orders
        // them by time.
        var flat = new Curve(new CurveKey(1, 2), new CurveKey(0, 0));
        Assert.Equal(0f, flat.Keys[0].Time);
        // Flat tangents give the smoothstep shape: 3s² - 2s³ scaled to the values.
        Assert.Equal(1f, flat.Evaluate(0.5f), 5);
        // 3 * 0.0625 - 2 * 0.015625 = 0.15625, and the value range of 2 makes it 0.3125.
        Assert.Equal(2f * (3 * 0.0625f - 2 * 0.015625f), flat.Evaluate(0.25f), 5);
        Assert.Equal(0f, flat.Evaluate(-1f));
        Assert.Equal(2f, flat.Evaluate(5f));

        // Each row is time, value and two tangents; slopes of 1 at both ends turn the segment into
        // a straight line.
        var line = Curve.FromRows(new[] { new[] { 0f, 0f, 1f, 1f }, new[] { 1f, 1f, 1f, 1f } });
        Assert.Equal(0.3f, line.Evaluate(0.3f), 5);

        var three = new Curve(new CurveKey(0, 0), new CurveKey(0.5f, 1), new CurveKey(1, 0));
        Assert.Equal(1f, three.Evaluate(0.5f), 5);
        Assert.Equal(0.5f, three.Evaluate(0.75f), 5);
    }
}
