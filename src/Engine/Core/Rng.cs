namespace Engine;

/// <summary>Random numbers: an int range excludes its upper end, a float range includes both ends.</summary>
public sealed class Rng(int seed)
{
    private Random _r = new(seed);

    private sealed class State
    {
        public Rng Shared = new(Environment.TickCount);
    }

    private static State S => EngineContext.Of<State>();

    /// <summary>The run's own generator, behind the static draws.</summary>
    public static Rng Shared => S.Shared;

    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _r.Next(minInclusive, maxExclusive);
    public float Range(float min, float max)
    {
        // Both ends inclusive: draw over [0, 1] rather than [0, 1).
        var t = _r.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)(min + t * (max - min));
    }
    public float Value => (float)_r.NextDouble();

    public static int RangeInt(int minInclusive, int maxExclusive) => Shared.Range(minInclusive, maxExclusive);
    public static float RangeFloat(float min, float max) => Shared.Range(min, max);
    public static float NextValue => Shared.Value;

    public static void Seed(int seed) => S.Shared = new Rng(seed);
    internal void Reseed(int seed) => _r = new Random(seed);
}
