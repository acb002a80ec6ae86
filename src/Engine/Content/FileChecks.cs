using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Checks of picture and sound files before they are handed to a decoder, which would accept partial or garbled
/// data: as far as each format allows (checksums in PNG, sizes in RIFF), a file cut short or with a flipped bit
/// is found and its problem named.
/// </summary>
internal static class FileChecks
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Null for a whole PNG file: the signature, an IHDR first, every chunk inside the file with a matching CRC, picture
    /// data, and an IEND. Otherwise what is wrong. The size is given whenever the IHDR chunk itself is sound.
    /// </summary>
    public static string? Png(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        if (b.Length < PngSignature.Length || !b[..PngSignature.Length].SequenceEqual(PngSignature)) return "not a PNG file";
        var pos = PngSignature.Length;
        var first = true;
        var pictureData = false;
        while (true)
        {
            if (pos + 12 > b.Length) return $"cut short: the file ends at byte {b.Length}, before its IEND chunk";
            var length = BinaryPrimitives.ReadUInt32BigEndian(b[pos..]);
            if (length > int.MaxValue || pos + 12L + length > b.Length)
                return $"cut short: the chunk at byte {pos} runs past the end of the file ({b.Length} bytes)";
            var type = b.Slice(pos + 4, 4);
            foreach (var c in type)
                if (!char.IsAsciiLetter((char)c)) return $"damaged: the chunk at byte {pos} has no valid type";
            var name = System.Text.Encoding.ASCII.GetString(type);
            var data = b.Slice(pos + 8, (int)length);
            var stored = BinaryPrimitives.ReadUInt32BigEndian(b[(pos + 8 + (int)length)..]);
            if (Crc32.Of(type, data) != stored) return $"damaged: chunk {name} at byte {pos} fails its checksum";
            if (first)
            {
                if (name != "IHDR" || length != 13) return "damaged: the file does not begin with its IHDR chunk";
                var w = BinaryPrimitives.ReadInt32BigEndian(data);
                var h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (w <= 0 || h <= 0) return $"PNG has a bad size {w}x{h}";
                (width, height) = (w, h);
                first = false;
            }
            if (name == "IDAT") pictureData = true;
            if (name == "IEND") return pictureData ? null : "damaged: the file holds no picture data (IDAT)";
            pos += 12 + (int)length;
        }
    }

    /// <summary>
    /// Null for a whole RIFF/WAVE file: the RIFF size matching the file, every chunk inside it, a consistent PCM or
    /// float format, and sample data in whole frames. Otherwise what is wrong. A size left open (0 or all ones) by a
    /// recording tool is taken as "up to the end of the file". Only the chunk headers are read. Flipped bits inside
    /// the samples cannot be found: the format has no checksum.
    /// </summary>
    public static string? Wav(Stream file)
    {
        var length = file.Length;
        Span<byte> head = stackalloc byte[12];
        if (!ReadAt(file, 0, head) || !head[..4].SequenceEqual("RIFF"u8) || !head[8..].SequenceEqual("WAVE"u8)) return "not a WAV file";
        var riff = BinaryPrimitives.ReadUInt32LittleEndian(head[4..]);
        var open = riff is 0 or uint.MaxValue;
        long end = open ? length : riff + 8L;
        if (end > length) return $"cut short: its RIFF header gives {end} bytes, the file has {length}";
        if (end < length - 1) return $"damaged: the file has {length} bytes, its RIFF header gives {end}";
        var pos = 12L;
        var blockAlign = 0;
        var sawData = false;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> format = stackalloc byte[16];
        while (pos + 8 <= end)
        {
            if (!ReadAt(file, pos, chunk)) return $"cut short at byte {pos}";
            var id = chunk[..4];
            foreach (var c in id)
                if (c < 0x20 || c > 0x7E) return $"damaged: the chunk at byte {pos} has no valid name";
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var body = pos + 8;
            var isData = id.SequenceEqual("data"u8);
            if (isData && open && size is 0 or uint.MaxValue) size = (uint)(end - body);
            if (body + size > end)
                return $"damaged: the {System.Text.Encoding.ASCII.GetString(id).Trim()} chunk at byte {pos} runs past the end of the file";
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || !ReadAt(file, body, format)) return "damaged: the format chunk is too small";
                var problem = Format(format, out blockAlign);
                if (problem != null) return "damaged: " + problem;
            }
            else if (isData)
            {
                if (blockAlign == 0) return "damaged: the samples come before the format";
                if (size % blockAlign != 0) return $"damaged: {size} bytes of samples are no whole number of {blockAlign}-byte frames";
                sawData = true;
            }
            // Chunks are padded to an even size; the last one may leave its pad byte out.
            pos = body + size + (size & 1);
        }
        if (end - pos > 1) return $"damaged: {end - pos} stray bytes at the end";
        if (blockAlign == 0) return "damaged: no format chunk";
        return sawData ? null : "damaged: no sample data";
    }

    private static bool ReadAt(Stream s, long at, Span<byte> into)
    {
        if (at + into.Length > s.Length) return false;
        s.Position = at;
        return s.ReadAtLeast(into, into.Length, throwOnEndOfStream: false) == into.Length;
    }

    private static string? Format(ReadOnlySpan<byte> f, out int blockAlign)
    {
        var tag = BinaryPrimitives.ReadUInt16LittleEndian(f);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
        var byteRate = BinaryPrimitives.ReadUInt32LittleEndian(f[8..]);
        blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
        var align = blockAlign;
        blockAlign = 0;
        if (tag is not (1 or 3 or 0xFFFE)) return $"sample format {tag} is not PCM or float";
        if (channels is < 1 or > 8) return $"{channels} channels";
        if (rate is < 1000 or > 768000) return $"a sample rate of {rate}";
        if (bits is not (8 or 16 or 24 or 32 or 64)) return $"{bits} bits a sample";
        if (align != channels * bits / 8) return $"frames of {align} bytes for {channels} channels of {bits} bits";
        if (byteRate != rate * (uint)align) return $"{byteRate} bytes a second for {rate} frames of {align} bytes";
        blockAlign = align;
        return null;
    }
}

/// <summary>The CRC-32 of PNG chunks (and zip files): polynomial 0xEDB88320, eight bytes a step from eight tables.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = Build();

    private static uint[] Build()
    {
        var t = new uint[8 * 256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        for (var n = 0; n < 256; n++)
            for (var k = 1; k < 8; k++) t[k * 256 + n] = (t[(k - 1) * 256 + n] >> 8) ^ t[t[(k - 1) * 256 + n] & 0xFF];
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b) => ~Update(Update(0xFFFFFFFFu, a), b);

    private static uint Update(uint c, ReadOnlySpan<byte> data)
    {
        var t = Table;
        var i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            var lo = c ^ BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            var hi = BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            c = t[7 * 256 + (lo & 0xFF)] ^ t[6 * 256 + ((lo >> 8) & 0xFF)] ^ t[5 * 256 + ((lo >> 16) & 0xFF)] ^ t[4 * 256 + (lo >> 24)]
                ^ t[3 * 256 + (hi & 0xFF)] ^ t[2 * 256 + ((hi >> 8) & 0xFF)] ^ t[256 + ((hi >> 16) & 0xFF)] ^ t[hi >> 24];
        }
        for (; i < data.Length; i++) c = t[(c ^ data[i]) & 0xFF] ^ (c >> 8);
        return c;
    }
}
