/*
 * Decode walks the chunks once, gathering the header fields, palette, transparency and compressed
 * image data, then inflates that data into one buffer of rows, each led by a filter byte. Unfilter
 * restores the buffer in place, and ToRgba expands it to four bytes per pixel. That order matters:
 * until the filters are undone, the bytes may be differences from neighbouring pixels and not
 * colours. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// Reads 8-bit, non-interlaced PNG files (grey, grey with alpha, RGB, RGBA and palette, with palette or
/// colour-key transparency) into RGBA bytes, top row first. Enough for the pictures the game ships and makes.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Decodes the file; throws <see cref="InvalidDataException"/> for what it cannot read.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        // A colour type of -1 means no IHDR has been read; the check after the loop relies on it.
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null, trns = null;
        // The IDAT chunks are pieces of a single zlib stream, cut at arbitrary points, so they are
        // joined here before inflating.
        using var idat = new MemoryStream();
        var pos = 8;
        var ended = false;
        // A chunk header takes 8 bytes, length then type. Running out of file without an IEND also
        // ends the loop, and the image still decodes if its data is complete.
        while (pos + 8 <= png.Length && !ended)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            // For an IHDR of 13 bytes at position 8, the data starts at 16 and the next chunk at
            // 16 + 13 + 4 = 33.
            var data = pos + 8;
            if (len < 0 || data + len > png.Length) throw new InvalidDataException($"chunk {type} runs past the end of the file");
            // Chunk types without a case are skipped by their length.
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(data));
                    height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(data + 4));
                    int depth = png[data + 8], interlace = png[data + 12];
                    colorType = png[data + 9];
                    if (width <= 0 || height <= 0) throw new InvalidDataException($"bad size {width}x{height}");
                    if (depth != 8) throw new InvalidDataException($"bit depth {depth} is not supported (8 only)");
                    if (interlace != 0) throw new InvalidDataException("interlaced images are not supported");
                    if (colorType is not (0 or 2 or 3 or 4 or 6)) throw new InvalidDataException($"colour type {colorType} is not valid");
                    break;
                case "PLTE":
                    palette = png.AsSpan(data, len).ToArray();
                    break;
                case "tRNS":
                    trns = png.AsSpan(data, len).ToArray();
                    break;
                case "IDAT":
                    idat.Write(png, data, len);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            pos = data + len + 4; // skip the CRC
        }
        if (colorType < 0) throw new InvalidDataException("no IHDR chunk");
        if (colorType == 3 && palette == null) throw new InvalidDataException("palette image without a PLTE chunk");

        // Samples per pixel; a palette pixel is a single index. At 8 bits per sample this is also
        // the bytes per pixel that Unfilter needs.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var stride = width * channels;
        // Each row has one extra byte for its filter type: a 10x4 RGB image has a stride of 30 and
        // needs 31 * 4 = 124 bytes.
        var raw = new byte[(stride + 1) * height];
        // Writing left the position at the end, where the decompressor would find nothing.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var read = 0;
            // One read may return less than was asked for, so it repeats until the buffer is full.
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("image data is shorter than the image");
                read += n;
            }
        }
        Unfilter(raw, stride, height, channels);
        return (width, height, ToRgba(raw, width, height, stride, colorType, palette, trns));
    }

    /// <summary>Undoes the per-row filters in place: none, sub, up, average and Paeth.</summary>
    private static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        // Rows go from the top down because a row's filter refers to the already restored row
        // above.
        for (var y = 0; y < height; y++)
        {
            var row = y * (stride + 1);
            var filter = raw[row];
            var cur = raw.AsSpan(row + 1, stride);
            // The row above has its pixels at row - stride, past its own filter byte: with stride
            // 30 and y = 2, row is 62 and they fill 32 to 61.
            var prev = y > 0 ? raw.AsSpan(row - stride, stride) : Span<byte>.Empty;
            switch (filter)
            {
                case 0: break;
                case 1:
                    // The first pixel has no left neighbour and stays as stored. Sums wrap at 256,
                    // as the filters expect: 250 + 10 gives 4.
                    for (var i = bpp; i < stride; i++) cur[i] += cur[i - bpp];
                    break;
                case 2:
                    if (y > 0) for (var i = 0; i < stride; i++) cur[i] += prev[i];
                    break;
                case 3:
                    for (var i = 0; i < stride; i++)
                    {
                        // Added as ints so the carry survives the halving: 200 and 100 average to
                        // 150.
                        int left = i >= bpp ? cur[i - bpp] : 0, up = y > 0 ? prev[i] : 0;
                        cur[i] += (byte)((left + up) >> 1);
                    }
                    break;
                case 4:
                    for (var i = 0; i < stride; i++)
                    {
                        int a = i >= bpp ? cur[i - bpp] : 0, b = y > 0 ? prev[i] : 0, c = i >= bpp && y > 0 ? prev[i - bpp] : 0;
                        cur[i] += (byte)Paeth(a, b, c);
                    }
                    break;
                default:
                    throw new InvalidDataException($"row {y} has unknown filter type {filter}");
            }
        }
    }

    /// <summary>
    /// Picks whichever of left, up and up-left is nearest to a + b - c, with ties going in that
    /// order, which must match the encoder's. For 10, 20 and 12 the estimate is 18, the distances
    /// are 8, 2 and 6, and 20 is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] ToRgba(byte[] raw, int width, int height, int stride, int colorType, byte[]? palette, byte[]? trns)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // The extra 1 steps over the row's filter byte.
            var src = y * (stride + 1) + 1;
            var dst = y * width * 4;
            for (var x = 0; x < width; x++, dst += 4)
            {
                byte r, g, b, a = 255;
                switch (colorType)
                {
                    case 0:
                        r = g = b = raw[src + x];
                        // The colour key is stored as 16-bit big-endian samples, so an 8-bit value
                        // can match only when the high byte is zero.
                        if (trns is { Length: >= 2 } && trns[1] == r && trns[0] == 0) a = 0;
                        break;
                    case 2:
                        r = raw[src + x * 3]; g = raw[src + x * 3 + 1]; b = raw[src + x * 3 + 2];
                        if (trns is { Length: >= 6 } && trns[1] == r && trns[3] == g && trns[5] == b && trns[0] == 0 && trns[2] == 0 && trns[4] == 0) a = 0;
                        break;
                    case 3:
                        var i = raw[src + x];
                        // Decode has already refused a palette image without a palette. Entries
                        // are three bytes, so index 5 needs at least 18.
                        if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException($"palette index {i} out of range");
                        r = palette[i * 3]; g = palette[i * 3 + 1]; b = palette[i * 3 + 2];
                        // The transparency table may be shorter than the palette; later entries
                        // stay opaque.
                        if (trns != null && i < trns.Length) a = trns[i];
                        break;
                    case 4:
                        r = g = b = raw[src + x * 2];
                        a = raw[src + x * 2 + 1];
                        break;
                    // Only type 6, RGBA, gets here, since Decode rejects types outside the five it
                    // knows.
                    default:
                        r = raw[src + x * 4]; g = raw[src + x * 4 + 1]; b = raw[src + x * 4 + 2]; a = raw[src + x * 4 + 3];
                        break;
                }
                rgba[dst] = r; rgba[dst + 1] = g; rgba[dst + 2] = b; rgba[dst + 3] = a;
            }
        }
        return rgba;
    }
}
