/*
 * Builds PNG files in memory so that decoder and playback tests need no stored pictures. Encode
 * filters the rows, compresses them and wraps the result in checksummed chunks. Rgba flattens a
 * grid of colours and hands it to Encode, and WriteTemp puts finished bytes on disk. Arguments are
 * not validated, so the sample array must cover width times height times channels.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Roomlight.Engine.Tests.Effects;

/// <summary>Writes small PNG files with a chosen colour type and per-row filter, to feed the decoder.</summary>
internal static class PngFixtures
{
    /// <summary>
    /// Encodes 8-bit samples (channels per pixel from the colour type), top row first. Each row uses
    /// filters[row % filters.Length].
    /// </summary>
    public static byte[] Encode(int width, int height, int colorType, byte[] samples, int[] filters,
        byte[]? palette = null, byte[]? trns = null, int bitDepth = 8)
    {
        // A palette image (type 3) stores one index a pixel, hence one channel.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var stride = width * channels;
        // Each row is preceded by its filter byte: a row of 5 RGBA pixels takes 21 bytes.
        var raw = new byte[(stride + 1) * height];
        for (var y = 0; y < height; y++)
        {
            var f = filters[y % filters.Length];
            raw[y * (stride + 1)] = (byte)f;
            for (var i = 0; i < stride; i++)
            {
                // Neighbours come from the unfiltered samples, as the decoder will have restored
                // them by then. Left means one whole pixel back, not one byte, and neighbours
                // outside the picture count as 0.
                int x = samples[y * stride + i];
                int a = i >= channels ? samples[y * stride + i - channels] : 0;
                int b = y > 0 ? samples[(y - 1) * stride + i] : 0;
                int c = i >= channels && y > 0 ? samples[(y - 1) * stride + i - channels] : 0;
                var predicted = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                // The cast wraps modulo 256: 5 predicted as 10 is stored as 251, and adding 10
                // back gives 5.
                raw[y * (stride + 1) + 1 + i] = (byte)(x - predicted);
            }
        }
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: standard compression, standard filtering and no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = (byte)bitDepth;
        ihdr[9] = (byte)colorType;
        Chunk(ms, "IHDR", ihdr);
        // Order matters in the format: the palette precedes its transparency table, and both
        // precede the image data.
        if (palette != null) Chunk(ms, "PLTE", palette);
        if (trns != null) Chunk(ms, "tRNS", trns);
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before the bytes are read, since that writes its
            // final block and checksum; leaveOpen keeps the memory stream usable.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
            var data = z.ToArray();
            // Split the data over two chunks: decoders must join them.
            var half = data.Length / 2;
            Chunk(ms, "IDAT", data[..half]);
            Chunk(ms, "IDAT", data[half..]);
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>An RGBA picture from top-down rows of pixels.</summary>
    public static byte[] Rgba(Color32[,] topDown, int filter = 0)
    {
        int h = topDown.GetLength(0), w = topDown.GetLength(1);
        var s = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var p = topDown[y, x];
            var i = (y * w + x) * 4;
            s[i] = p.R; s[i + 1] = p.G; s[i + 2] = p.B; s[i + 3] = p.A;
        }
        return Encode(w, h, 6, s, [filter]);
    }

    /// <summary>
    /// Creates the folder when needed, replaces a file of the same name and returns the full path
    /// for loading.
    /// </summary>
    public static string WriteTemp(byte[] png, string dir, string name)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, png);
        return path;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, so c wins. Changing the tie order would break agreement with decoders.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. The length buffer
    /// is reused for the checksum once it has been written.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var t = Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(t, data));
        s.Write(len);
    }

    /// <summary>
    /// Bitwise CRC-32 in its reflected form, starting from all ones and inverted at the end, as PNG
    /// requires.
    /// </summary>
    private static uint Crc(byte[] type, byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in type.Concat(data))
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
