/*
 * Checks when TimerEntity objects report that their time is up, and what the report carries. The
 * constructor installs the game systems and records each TimerFinish message with its frame; the
 * tests choose the game time per frame with FrameSeconds, create timers with Timer, step the host
 * and compare frames. FrameSeconds changes shared time settings, so it is called before the timer
 * is made.
 */
using System.Numerics;

namespace Roomlight.Game.Tests;

public sealed class TimerTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly List<(long frame, string? name, Entity entity, bool mainThread)> _finished = new();

    public TimerTests()
    {
        GameSystems.Install();
        SceneObject.Create("Camera");
        MessageBus.Receive<EventMessage>().Where(m => m.type == EventMessage.EventType.TimerFinish)
            .Subscribe(m => _finished.Add((Time.FrameCount, m.senderName, m.senderEntity, MainThread.IsCurrent)));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Game seconds per frame: frames are capped at 0.1 s, so the time scale makes up the rest.</summary>
    private void FrameSeconds(float seconds)
    {
        _host.Engine.FrameDelta = 0.1;
        // For 0.5 game seconds a frame the scale is 0.5 / 0.1 = 5.
        Time.TimeScale = seconds / 0.1f;
    }

    /// <summary>A timer object set up in the next frame; returns that frame, the one before its first advance.</summary>
    private (SceneObjectEntityHolder holder, long setUp) Timer(string name, float duration, bool autoReset, float low = 1, float high = 1)
    {
        var o = SceneObject.Create(name);
        var holder = o.Add<SceneObjectEntityHolder>();
        var t = o.Add<TimerEntity>();
        // The settings are filled in before the step, because the timer is set up from them during
        // that frame.
        t.targetDuration = duration;
        t.autoReset = autoReset;
        t.durationRange = new Vector2(low, high);
        _host.Step();
        return (holder, Time.FrameCount);
    }

    /// <summary>
    /// With 0.5 s per frame, 2 s takes four frames, and so does 1 s with a factor fixed at 2. A 0.1
    /// s timer runs out several times within a frame but reports once, and a zero duration never
    /// reports.
    /// </summary>
    [Theory]
    [InlineData(2f, true, 1f, 1f, new long[] { 4, 8, 12 })]
    [InlineData(2f, false, 1f, 1f, new long[] { 4 })]
    [InlineData(1f, true, 2f, 2f, new long[] { 4, 8, 12 })]
    [InlineData(0.1f, true, 1f, 1f, new long[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
    [InlineData(0f, true, 1f, 1f, new long[0])]
    public void TimersReportInTheFrameTheirTimeIsReachedAtMostOncePerFrame(float duration, bool autoReset, float low, float high, long[] advances)
    {
        FrameSeconds(0.5f);
        var (_, setUp) = Timer("Clock", duration, autoReset, low, high);
        _host.Step(12);
        Assert.Equal(advances, _finished.Select(f => f.frame - setUp));
    }

    [Fact]
    public void ARepeatingTimerCarriesItsOvershootAndReportsWithItsNameOnTheMainThread()
    {
        FrameSeconds(2.3f);
        var (holder, _) = Timer("Bell(Clone)", 2, autoReset: true);
        _host.Step();
        var data = World.Default.Get<TimerDataCpn>(holder.Entity);
        // One frame of 2.3 s passes the 2 s target, and the 0.3 s left over counts towards the
        // next run. The report drops "(Clone)" from the object's name.
        Assert.Equal(0.3f, data.currentDuration, 4);
        Assert.Equal(2f, data.targetDuration);
        var f = Assert.Single(_finished);
        Assert.Equal(("Bell", holder.Entity, true), (f.name, f.entity, f.mainThread));
    }

    [Fact]
    public void DrawnDurationsStayWithinTheFactorRange()
    {
        FrameSeconds(0.05f);
        Timer("Drip", 1, autoReset: true, low: 0.5f, high: 1.5f);
        // 400 frames of 0.05 s make 20 s, room for at least thirteen runs of up to 1.5 s, hence
        // more than ten gaps.
        _host.Step(400);
        var gaps = _finished.Zip(_finished.Skip(1), (a, b) => (b.frame - a.frame) * 0.05).ToList();
        Assert.True(gaps.Count > 10);
        // A report waits for a frame boundary, so a gap may exceed the longest duration by up to
        // one frame; the 1e-6 absorbs rounding.
        Assert.All(gaps, g => Assert.InRange(g, 0.5 - 1e-6, 1.5 + 0.05 + 1e-6));
        Assert.True(gaps.Distinct().Count() > 1, "every run drew the same duration");
    }
}
