/*
 * Sets rings to given angles, runs Check and reads the outcome from isOK, the target's visibility
 * and the Info messages collected in _log. Rings are tested in array order and the first one more
 * than ten degrees from upright ends the run, so the messages also show how far it got.
 */
namespace Roomlight.Game.Tests.Content;

/// <summary>The upright-rings check: which ring fails it, and the target it shows once all stand.</summary>
public sealed class Check3RotationTests : IDisposable
{
    private readonly CodeLockKit _k = new();
    private readonly List<LogEntry> _log = new();
    private readonly IDisposable _sink;

    public Check3RotationTests() => _sink = Log.AddSink(_log.Add);

    public void Dispose()
    {
        _sink.Dispose();
        _k.Dispose();
    }

    /// <summary>
    /// A null angle leaves an empty slot, so ring numbers in the messages stay those of the array.
    /// The two frames run the set-up, which reports empty slots before Check is called.
    /// </summary>
    private Check3Rotation Rings(params float?[] angles)
    {
        var c = SceneObject.Create("Rings", _k.View).Add<Check3Rotation>();
        c.gos = angles.Select((a, i) =>
        {
            if (a is not { } angle) return null;
            var ring = SceneObject.Create("Ring" + i, _k.View).Transform;
            ring.LocalRotationZ = angle;
            return (Transform?)ring;
        }).ToArray();
        c.target = SceneObject.Create("Reward", _k.View);
        c.target.SetActive(false);
        _k.Step(2);
        return c;
    }

    private List<string> Said() => _log.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToList();

    [Theory]
    [InlineData(new[] { 5f, 355f, 15f }, "不合格的圈:2")]
    [InlineData(new[] { 11f, 0f, 0f }, "不合格的圈:0")]
    [InlineData(new[] { 349f, 0f, 0f }, "不合格的圈:0")]
    public void TheFirstRingOffUprightEndsTheCheckAndTheTargetStaysHidden(float[] angles, string failed)
    {
        // 355 is only five degrees off upright and passes, so in the first case ring 2 at 15 is
        // the one named. 11 and 349 are both eleven degrees off, just past the limit on either
        // side.
        var c = Rings(angles.Select(a => (float?)a).ToArray());
        c.Check();
        Assert.Equal(failed, Said().Last());
        Assert.Single(Said(), s => s.StartsWith("不合格的圈"));
        Assert.Equal("开始检测：", Said().First());
        Assert.False(c.isOK);
        Assert.False(c.target!.ActiveSelf);
    }

    [Fact]
    public void RingsWithinTenDegreesOfUprightShowTheTargetOnceAndLaterChecksDoNothing()
    {
        var c = Rings(10f, 350f, -5f);
        c.Check();
        Assert.Equal(["开始检测：", "0的角度：10", "合格的圈：0", "1的角度：350", "合格的圈：1", "2的角度：355", "合格的圈：2"], Said());
        Assert.True(c.isOK);
        Assert.True(c.target!.ActiveSelf);
        // Hidden by hand so that a second showing would be noticed. The count stays at seven: one
        // opening line plus two for each ring.
        c.target.SetActive(false);
        c.Check();
        Assert.False(c.target.ActiveSelf);
        Assert.Equal(7, Said().Count);
    }

    [Fact]
    public void AnEmptyRingIsNamedOnceAtSetUpAndTheOthersDecide()
    {
        var c = Rings(0f, null, 2f);
        var error = Assert.Single(_k.H.Errors);
        Assert.Contains("LockView/Rings", error);
        Assert.Contains("gos[1]", error);
        c.Check();
        Assert.True(c.target!.ActiveSelf);
    }
}
