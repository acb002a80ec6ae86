using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;

namespace Engine;

/// <summary>
/// UTF-8 text stored inline in 128 bytes, for names held in entity components. Longer text is cut at the last
/// code point that fits, without a message (validators can ask <see cref="WouldTruncate"/>). Equality is byte
/// for byte: no normalisation, no case folding.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = 128)]
public struct Fixed128Text : IEquatable<Fixed128Text>
{
    public const int Capacity = 125;

    private Bytes _bytes;
    private byte _length;

    [InlineArray(Capacity)]
    private struct Bytes
    {
        private byte _first;
    }

    public Fixed128Text(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        Utf8.FromUtf16(text, _bytes, out _, out var written, replaceInvalidSequences: true, isFinalBlock: true);
        _length = (byte)written;
    }

    /// <summary>Takes UTF-8 bytes as they are, cut at a code-point boundary if longer than the capacity.</summary>
    public static Fixed128Text FromUtf8(ReadOnlySpan<byte> utf8)
    {
        var t = default(Fixed128Text);
        var n = utf8.Length;
        if (n > Capacity)
        {
            n = Capacity;
            // Back off continuation bytes (10xxxxxx) so the cut lands before a lead byte.
            while (n > 0 && (utf8[n] & 0xC0) == 0x80) n--;
        }
        utf8[..n].CopyTo(t._bytes);
        t._length = (byte)n;
        return t;
    }

    /// <summary>True when the text needs more than <see cref="Capacity"/> UTF-8 bytes and would be cut.</summary>
    public static bool WouldTruncate(string? text) => text != null && Encoding.UTF8.GetByteCount(text) > Capacity;

    /// <summary>Length in UTF-8 bytes.</summary>
    public readonly int Length => _length;

    public readonly bool IsEmpty => _length == 0;

    [UnscopedRef]
    public readonly ReadOnlySpan<byte> Utf8Bytes => ((ReadOnlySpan<byte>)_bytes)[.._length];

    public readonly bool Equals(Fixed128Text other) => Utf8Bytes.SequenceEqual(other.Utf8Bytes);

    public override readonly bool Equals(object? obj) => obj is Fixed128Text other && Equals(other);

    public override readonly int GetHashCode()
    {
        var h = new HashCode();
        h.AddBytes(Utf8Bytes);
        return h.ToHashCode();
    }

    public override readonly string ToString() => Encoding.UTF8.GetString(Utf8Bytes);

    public static bool operator ==(Fixed128Text a, Fixed128Text b) => a.Equals(b);
    public static bool operator !=(Fixed128Text a, Fixed128Text b) => !a.Equals(b);
}
