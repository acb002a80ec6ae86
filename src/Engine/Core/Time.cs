/*
 * Time.BeginFrame turns one wall-clock delta into a capped, scaled game step and an uncapped real
 * step and adds each to its total; the properties report those values until the next call. Clock
 * is separate and forwards date reads to a replaceable IWallClock. Both fetch their state through
 * EngineContext.
 */
namespace Engine;

/// <summary>Frame clocks. Game time is scaled and capped per frame; real time is not.</summary>
public static class Time
{
    /// <summary>Largest game-time step of one frame, so a stall does not teleport the game.</summary>
    public const float MaxDelta = 0.1f;

    private sealed class State
    {
        public float Delta, RealDelta;
        /// <summary>
        /// The totals are doubles so that adding small steps stays accurate over a long run; the
        /// float properties round only on reading.
        /// </summary>
        public double NowPrecise, RealSinceStartPrecise;
        public long FrameCount;
        public float TimeScale = 1f;
    }

    private static State S => EngineContext.Of<State>();

    public static float Delta => S.Delta;
    /// <summary>Game time since start, scaled.</summary>
    public static float Now => (float)NowPrecise;
    public static double NowPrecise => S.NowPrecise;
    public static float RealDelta => S.RealDelta;
    public static float RealSinceStart => (float)RealSinceStartPrecise;
    public static double RealSinceStartPrecise => S.RealSinceStartPrecise;
    public static long FrameCount => S.FrameCount;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }

    internal static void BeginFrame(double wallDelta)
    {
        if (wallDelta < 0) wallDelta = 0;
        var s = S;
        s.FrameCount++;
        // The cap comes before the scale, and a negative scale counts as zero. A wallDelta of 0.25
        // at TimeScale 0.5 gives a game step of about 0.05, while RealDelta stays 0.25.
        var d = Math.Min(wallDelta, MaxDelta) * Math.Max(0f, s.TimeScale);
        s.Delta = (float)d;
        s.NowPrecise += d;
        s.RealDelta = (float)wallDelta;
        s.RealSinceStartPrecise += wallDelta;
    }
}

/// <summary>Wall clock, injectable so date-driven features can be tested.</summary>
public interface IWallClock
{
    DateTime LocalNow { get; }
    DateTime UtcNow { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime LocalNow => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

public sealed class ManualWallClock(DateTime utcStart) : IWallClock
{
    public DateTime UtcNow { get; set; } = utcStart;
    public TimeSpan LocalOffset { get; set; } = TimeSpan.Zero;
    public DateTime LocalNow => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);
    public void Advance(TimeSpan by) => UtcNow += by;
}

public static class Clock
{
    private sealed class State
    {
        public IWallClock Source = new SystemWallClock();
    }

    private static State S => EngineContext.Of<State>();

    public static IWallClock Source { get => S.Source; set => S.Source = value; }
    public static DateTime LocalNow => Source.LocalNow;
    public static DateTime UtcNow => Source.UtcNow;
    /// <summary>
    /// DateTimeOffset takes an Unspecified DateTime as machine-local time, so the value is labelled
    /// Utc first to keep the machine's time zone out of the result.
    /// </summary>
    public static long UnixSeconds => new DateTimeOffset(DateTime.SpecifyKind(Source.UtcNow, DateTimeKind.Utc)).ToUnixTimeSeconds();
}
