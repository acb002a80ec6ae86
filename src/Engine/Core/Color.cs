/*
 * Holds colours as four floats and converts them to and from bytes and hex text. Arithmetic does
 * not clamp, so channels may leave 0..1 until To32 forces them into bytes. Hex output goes through
 * To32 and is therefore rounded, so parsing it back may not give an exactly equal colour.
 */
using System.Globalization;

namespace Engine;

/// <summary>Linear RGBA in 0..1. Equality is exact, which colour reads of puzzles rely on.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// t is not clamped: black to white at t = 2 gives channels of 2.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Squared distance under 1e-10 counts as equal, for comparisons after arithmetic.</summary>
    public bool Approximately(Color o)
    {
        float dr = R - o.R, dg = G - o.G, db = B - o.B, da = A - o.A;
        // A single channel may differ by just under 0.00001, as the squares are compared without a
        // root.
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    public Color32 To32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));
    /// <summary>
    /// Rounds before clamping: 0.5 gives 127.5, which rounds to the even 128, and 1.2 gives 306,
    /// cut to 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParse(string? s, out Color c)
    {
        c = White;
        if (string.IsNullOrEmpty(s) || s[0] != '#' || (s.Length != 7 && s.Length != 9)) return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits lack alpha, so they shift up and gain an opaque one: FF0000 becomes FF0000FF.
        if (s.Length == 7) v = (v << 8) | 0xFF;
        c = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static Color Parse(string s) => TryParse(s, out var c) ? c : throw new FormatException($"Not a colour: '{s}'");

    public string ToHex()
    {
        var c = To32();
        return $"#{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}";
    }
}

public readonly record struct Color32(byte R, byte G, byte B, byte A);
