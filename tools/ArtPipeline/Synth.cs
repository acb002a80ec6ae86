namespace Roomlight.ArtPipeline;

/// <summary>
/// A mix buffer. A looping track wraps whatever runs past its end round to the start, so note tails and
/// reverb-like decays cross the loop point and the loop plays without a seam.
/// </summary>
internal sealed class Track
{
    public const int Rate = 44100;
    public readonly float[] Left, Right;
    public readonly bool Stereo, Loop;

    public Track(double seconds, bool stereo, bool loop)
    {
        var frames = (int)Math.Round(seconds * Rate);
        Left = new float[frames];
        Right = stereo ? new float[frames] : Left;
        Stereo = stereo;
        Loop = loop;
    }

    public int Frames => Left.Length;
    public double Seconds => Frames / (double)Rate;

    private void Add(long frame, float v, float gainL, float gainR)
    {
        if (Loop) frame = ((frame % Frames) + Frames) % Frames;
        else if (frame < 0 || frame >= Frames) return;
        if (Stereo)
        {
            Left[frame] += v * gainL;
            Right[frame] += v * gainR;
        }
        else Left[frame] += v;
    }

    /// <summary>Mixes <paramref name="signal"/>(t), t in seconds from <paramref name="start"/>, for <paramref name="length"/> seconds.</summary>
    public void Play(double start, double length, Func<double, double> signal, double gain = 1, double pan = 0)
    {
        // Equal-power pan, -1 left .. 1 right.
        var angle = (pan + 1) * Math.PI / 4;
        var gl = (float)(Math.Cos(angle) * Math.Sqrt(2));
        var gr = (float)(Math.Sin(angle) * Math.Sqrt(2));
        var first = (long)Math.Round(start * Rate);
        var count = (long)Math.Round(length * Rate);
        for (long i = 0; i < count; i++) Add(first + i, (float)(signal(i / (double)Rate) * gain), gl, gr);
    }

    /// <summary>Noise through a one-pole band (high-pass then low-pass), shaped by <paramref name="envelope"/>(t).</summary>
    public void Noise(double start, double length, double lowCut, double highCut, Func<double, double> envelope, double gain, double pan, Rng rng)
    {
        var hpA = Math.Exp(-2 * Math.PI * lowCut / Rate);
        var lpA = Math.Exp(-2 * Math.PI * highCut / Rate);
        double hpIn = 0, hpOut = 0, lp = 0;
        Play(start, length, t =>
        {
            var x = rng.NextSigned();
            hpOut = hpA * (hpOut + x - hpIn);
            hpIn = x;
            lp = hpOut + lpA * (lp - hpOut);
            return lp * envelope(t);
        }, gain, pan);
    }

    /// <summary>Soft-saturates, then scales so the loudest sample sits at <paramref name="peak"/>; one-shots get a short fade-out.</summary>
    public void Finish(double peak)
    {
        var max = 0f;
        foreach (var ch in Stereo ? new[] { Left, Right } : new[] { Left })
            for (var i = 0; i < ch.Length; i++)
            {
                ch[i] = MathF.Tanh(ch[i]);
                max = MathF.Max(max, MathF.Abs(ch[i]));
            }
        var scale = max > 0 ? (float)(peak / max) : 1f;
        var fade = Loop ? 0 : Rate / 200;
        foreach (var ch in Stereo ? new[] { Left, Right } : new[] { Left })
            for (var i = 0; i < ch.Length; i++)
            {
                var f = i >= ch.Length - fade ? (ch.Length - i) / (float)fade : 1f;
                ch[i] *= scale * f;
            }
    }

    /// <summary>16-bit PCM RIFF/WAVE.</summary>
    public void WriteWav(string path)
    {
        var channels = Stereo ? 2 : 1;
        using var w = new BinaryWriter(File.Create(path));
        var dataBytes = Frames * channels * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(Rate);
        w.Write(Rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        for (var i = 0; i < Frames; i++)
        {
            w.Write(Pcm(Left[i]));
            if (Stereo) w.Write(Pcm(Right[i]));
        }
    }

    private static short Pcm(float v) => (short)Math.Clamp(MathF.Round(v * 32767f), -32768, 32767);
}

/// <summary>Seeded so every run writes the same bytes (the files are committed).</summary>
internal sealed class Rng(uint seed)
{
    private uint _s = seed == 0 ? 1u : seed;

    public double NextSigned()
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        return _s / (double)uint.MaxValue * 2 - 1;
    }

    public double Next01() => (NextSigned() + 1) / 2;
}

/// <summary>Tones and envelopes. Each voice is a function of time since the note began.</summary>
internal static class Voice
{
    private const double Tau = Math.PI * 2;

    /// <summary>Frequency of a note by name, e.g. "C4", "F#5", "Bb3".</summary>
    public static double Note(string name)
    {
        var steps = name[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => throw new ArgumentException(name) };
        var i = 1;
        if (name[i] == '#') { steps++; i++; }
        else if (name[i] == 'b') { steps--; i++; }
        var octave = int.Parse(name[i..]);
        var midi = 12 * (octave + 1) + steps;
        return 440 * Math.Pow(2, (midi - 69) / 12.0);
    }

    /// <summary>A quick linear attack, then exponential decay.</summary>
    public static double Pluck(double t, double attack, double decay) => (t < attack ? t / attack : 1) * Math.Exp(-Math.Max(0, t - attack) / decay);

    /// <summary>Attack, hold until <paramref name="hold"/>, then release; raised-cosine edges.</summary>
    public static double Swell(double t, double attack, double hold, double release)
    {
        if (t < attack) return 0.5 - 0.5 * Math.Cos(Math.PI * t / attack);
        if (t < hold) return 1;
        var r = (t - hold) / release;
        return r >= 1 ? 0 : 0.5 + 0.5 * Math.Cos(Math.PI * r);
    }

    /// <summary>Two-operator FM: a glassy bell when the ratio is not whole, a soft electric piano when it is 1.</summary>
    public static Func<double, double> Bell(double f, double ratio, double index, double indexDecay, double decay, double attack = 0.004) => t =>
        Math.Sin(Tau * f * t + index * Math.Exp(-t / indexDecay) * Math.Sin(Tau * f * ratio * t)) * Pluck(t, attack, decay);

    /// <summary>A warm sustained tone (a few harmonics) that swells in and out.</summary>
    public static Func<double, double> Pad(double f, double length, double detuneCents) => t =>
    {
        var g = f * Math.Pow(2, detuneCents / 1200);
        var tone = Math.Sin(Tau * g * t) + 0.3 * Math.Sin(Tau * 2 * g * t) + 0.12 * Math.Sin(Tau * 3 * g * t);
        return tone * Swell(t, 0.6, length, 0.9);
    };

    /// <summary>A round bass note: sine plus a little second harmonic.</summary>
    public static Func<double, double> Bass(double f, double decay) => t =>
        (Math.Sin(Tau * f * t) + 0.25 * Math.Sin(Tau * 2 * f * t)) * Pluck(t, 0.008, decay);

    /// <summary>A wooden mallet: the fundamental plus a quickly dying fourth harmonic.</summary>
    public static Func<double, double> Mallet(double f, double decay) => t =>
        (Math.Sin(Tau * f * t) + 0.35 * Math.Sin(Tau * 4 * f * t) * Math.Exp(-t / 0.03)) * Pluck(t, 0.002, decay);

    /// <summary>A soft hollow square made of its first odd harmonics, its pitch sagging by <paramref name="sag"/> of itself per second.</summary>
    public static Func<double, double> Hollow(double f, double sag, double decay) => t =>
    {
        var ph = Tau * f * (t - sag * t * t / 2);
        return (Math.Sin(ph) + Math.Sin(3 * ph) / 3 * 0.6 + Math.Sin(5 * ph) / 5 * 0.3) * Pluck(t, 0.01, decay);
    };

    /// <summary>A sine whose pitch falls exponentially from <paramref name="from"/> to <paramref name="to"/>: kicks, thumps, pops.</summary>
    public static Func<double, double> Drop(double from, double to, double sweep, double decay) => t =>
    {
        var phase = Tau * (to * t + (from - to) * sweep * (1 - Math.Exp(-t / sweep)));
        return Math.Sin(phase) * Pluck(t, 0.001, decay);
    };
}
