/*
 * Turns a font file into arrays that answer two questions, which glyph a code point has and how
 * wide that glyph is, and separately tests a file for damage. Read goes from a face's offset to
 * its table directory, pulls tables by tag through ReadAt, and passes 'cmap' to ReadCmap, which
 * picks one subtable and lets ReadFormat12 or ReadFormat4 fill the parallel range arrays of
 * FaceData. GlyphIndex searches those arrays, and Advance takes the glyph id it finds. FileProblem
 * walks the directories on its own, makes the checksum tests that Read does not, and returns a
 * message where Read throws. The class keeps no state between calls, and a FaceData is complete
 * only once Read returns.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Reads the few tables layout needs from a TrueType/OpenType file or collection: character map, advances,
/// units per em and vertical metrics. Pure managed code, so headless layout matches the window exactly.
/// Only the needed tables are read from disk; glyph outlines are never touched.
/// </summary>
internal static class OpenTypeReader
{
    internal const uint CollectionTag = 0x74746366; // "ttcf"

    /// <summary>Parsed metrics of one face.</summary>
    internal sealed class FaceData
    {
        /// <summary>
        /// Never 0 after Read, which rejects such a face. The vertical metrics and the advances are
        /// stored unscaled in these units.
        /// </summary>
        public int UnitsPerEm;
        public int Ascender;
        public int Descender;
        public int LineGap;
        /// <summary>
        /// Upper bound for glyph ids worked out from a delta; GlyphIndex turns an id at or past it
        /// into 0.
        /// </summary>
        public int GlyphCount;
        /// <summary>Advance widths by glyph id; glyphs past the table repeat the last entry.</summary>
        public ushort[] Advances = [];
        /// <summary>Sorted code point ranges: start, end (inclusive), glyph id of start (delta form).</summary>
        public uint[] RangeStart = [];
        public uint[] RangeEnd = [];
        /// <summary>
        /// Added to a code point to give its glyph id. It is 0 and unused for a range that has its
        /// own array in RangeGlyphs.
        /// </summary>
        public int[] RangeGlyphDelta = [];
        /// <summary>For format 4 segments that index a glyph array, the glyph of each code point; else null.</summary>
        public ushort[]?[] RangeGlyphs = [];

        /// <summary>
        /// Binary search that needs the ranges ascending and without overlap, with all four arrays
        /// the same length. Glyph 0, the missing glyph, is the answer for a negative code point, a
        /// gap between ranges or an empty map.
        /// </summary>
        public int GlyphIndex(int codepoint)
        {
            if (codepoint < 0) return 0;
            var cp = (uint)codepoint;
            int lo = 0, hi = RangeStart.Length - 1;
            while (lo <= hi)
            {
                var mid = (lo + hi) >> 1;
                if (cp < RangeStart[mid]) hi = mid - 1;
                else if (cp > RangeEnd[mid]) lo = mid + 1;
                else
                {
                    var table = RangeGlyphs[mid];
                    if (table != null) return table[cp - RangeStart[mid]];
                    // With a range starting at 65 and a delta of -29, code point 66 gives glyph
                    // 37.
                    var g = (int)cp + RangeGlyphDelta[mid];
                    return g < 0 || g >= GlyphCount ? 0 : g;
                }
            }
            return 0;
        }

        /// <summary>
        /// Takes a glyph id of 0 or more. With advances 500, 600 and 700, glyph 1 gives 600 and
        /// glyph 10 gives 700, as fonts leave out a repeated tail.
        /// </summary>
        public int Advance(int glyph)
        {
            if (Advances.Length == 0) return 0;
            return glyph < Advances.Length ? Advances[glyph] : Advances[^1];
        }
    }

    /// <summary>Offset of each face's table directory; a single-face file has one at 0.</summary>
    internal static uint[] FaceOffsets(ReadOnlySpan<byte> header)
    {
        if (header.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(header) == CollectionTag)
        {
            var n = BinaryPrimitives.ReadUInt32BigEndian(header[8..]);
            // Comparing against a quotient avoids overflow for a huge count, and happens before
            // the array is allocated. The limit depends on how much of the file the caller passed
            // in: 4096 bytes hold at most 1021 offsets.
            if (n == 0 || n > (header.Length - 12) / 4) throw new InvalidDataException($"a collection of {n} faces does not fit its header");
            var offsets = new uint[n];
            for (var i = 0; i < n; i++) offsets[i] = BinaryPrimitives.ReadUInt32BigEndian(header[(12 + 4 * i)..]);
            return offsets;
        }
        // Anything without the collection tag lands here, even a header under 12 bytes, so callers
        // must check that a directory really lies at 0.
        return [0];
    }

    /// <summary>
    /// Null for a whole font file: every face's table directory and every table inside the file, and each table
    /// matching the checksum its directory gives (a single-face file also the whole-file checksum in 'head').
    /// Otherwise what is wrong: the file was cut short or has flipped bits.
    /// </summary>
    internal static string? FileProblem(string path)
    {
        byte[] b;
        try { b = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"cannot be read: {e.Message}"; }
        return FileProblem(b);
    }

    /// <summary>
    /// Returns the first problem found. Each bounds test comes before the reads and int casts that
    /// rely on it, so the order of the steps matters.
    /// </summary>
    internal static string? FileProblem(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12) return "cut short: too small for a font file";
        uint[] offsets;
        // The slice has room for 1024 face offsets; a collection that claims more is reported as
        // damaged.
        try { offsets = FaceOffsets(b[..(int)Math.Min(b.Length, 12 + 4 * 1024)]); }
        catch (InvalidDataException e) { return "damaged: " + e.Message; }
        var collection = BinaryPrimitives.ReadUInt32BigEndian(b) == CollectionTag;
        // Faces of a collection often share tables, so a pair of offset and length already summed
        // is not summed again.
        var seen = new HashSet<(uint, uint)>();
        foreach (var dir in offsets)
        {
            // The long constant keeps the subtraction from wrapping. Past this test the offset
            // fits an int and the 12-byte directory header can be read.
            if (dir > b.Length - 12L) return $"cut short: a face's table directory at byte {dir} lies past the end of the file";
            var version = BinaryPrimitives.ReadUInt32BigEndian(b[(int)dir..]);
            // The collection tag is not among the accepted values, so a collection cannot point to
            // another one.
            if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) return $"damaged: no font at byte {dir}";
            int tables = BinaryPrimitives.ReadUInt16BigEndian(b[((int)dir + 4)..]);
            if (tables == 0 || dir + 12L + tables * 16L > b.Length) return $"cut short: the table directory at byte {dir} runs past the end of the file";
            for (var i = 0; i < tables; i++)
            {
                // An entry is 16 bytes: tag at 0, checksum at 4, offset at 8, length at 12.
                var e = b.Slice((int)dir + 12 + i * 16, 16);
                var tag = System.Text.Encoding.ASCII.GetString(e[..4]);
                var sum = BinaryPrimitives.ReadUInt32BigEndian(e[4..]);
                var off = BinaryPrimitives.ReadUInt32BigEndian(e[8..]);
                var len = BinaryPrimitives.ReadUInt32BigEndian(e[12..]);
                // Added as long, because in 32 bits an offset of 0xFFFFFFF0 plus a length of 0x20
                // would wrap to 0x10 and pass.
                if (off + (long)len > b.Length) return $"cut short: table '{tag}' runs past the end of the file ({b.Length} bytes)";
                if (!seen.Add((off, len))) continue;
                var table = b.Slice((int)off, (int)len);
                var actual = Checksum(table);
                // 'head' is summed with its whole-file adjustment taken as zero.
                if (tag == "head" && len >= 12) actual -= BinaryPrimitives.ReadUInt32BigEndian(table[8..]);
                if (actual != sum) return $"damaged: table '{tag}' fails its checksum";
            }
        }
        // A single font's words, its 'head' adjustment included, sum to this constant.
        if (!collection && Checksum(b) != 0xB1B0AFBAu) return "damaged: the file fails its whole-file checksum";
        return null;
    }

    /// <summary>The sum of big-endian 32-bit words, the last one padded with zeros.</summary>
    private static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        // Rounds down to a multiple of 4: 10 bytes give 8, and the two left over, say AB CD, count
        // as 0xABCD0000. The sum has to wrap modulo 2^32.
        var whole = data.Length & ~3;
        for (var i = 0; i < whole; i += 4) sum += BinaryPrimitives.ReadUInt32BigEndian(data[i..]);
        if (whole < data.Length)
        {
            Span<byte> last = stackalloc byte[4];
            // The language does not promise zeroed stackalloc memory, and leftover bytes would
            // change the sum.
            last.Clear();
            data[whole..].CopyTo(last);
            sum += BinaryPrimitives.ReadUInt32BigEndian(last);
        }
        return sum;
    }

    /// <summary>Reads one face of a font file; throws <see cref="InvalidDataException"/> on a malformed file.</summary>
    internal static FaceData Read(string path, int faceIndex)
    {
        using var file = File.OpenHandle(path);
        var length = RandomAccess.GetLength(file);
        // An empty file passes this step with an empty header and is then refused when the 12-byte
        // directory header is read.
        var head = ReadAt(file, 0, (int)Math.Min(length, 4096), length);
        var offsets = FaceOffsets(head);
        if (faceIndex < 0 || faceIndex >= offsets.Length)
            throw new InvalidDataException($"face {faceIndex} not in file ({offsets.Length} faces)");
        var dirOffset = offsets[faceIndex];
        var dirHead = ReadAt(file, dirOffset, 12, length);
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(dirHead.AsSpan(4));
        var dir = ReadAt(file, dirOffset + 12, numTables * 16, length);

        // Scans the directory and reads the first entry with this tag from disk, anew on each
        // call. A missing optional table comes back empty, so the caller's length test covers that
        // case too.
        byte[] Table(string tag, bool required = true)
        {
            var want = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
            for (var i = 0; i < numTables; i++)
            {
                var e = dir.AsSpan(i * 16);
                if (BinaryPrimitives.ReadUInt32BigEndian(e) != want) continue;
                var off = BinaryPrimitives.ReadUInt32BigEndian(e[8..]);
                var len = BinaryPrimitives.ReadUInt32BigEndian(e[12..]);
                // A length above int.MaxValue turns negative in the cast, and ReadAt refuses it.
                return ReadAt(file, off, (int)len, length);
            }
            if (required) throw new InvalidDataException($"table '{tag}' missing");
            return [];
        }

        var data = new FaceData();
        var headT = Table("head");
        if (headT.Length < 20) throw new InvalidDataException("table 'head' is too small");
        data.UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(headT.AsSpan(18));
        if (data.UnitsPerEm == 0) throw new InvalidDataException("units per em is 0");

        var maxp = Table("maxp");
        if (maxp.Length < 6) throw new InvalidDataException("table 'maxp' is too small");
        data.GlyphCount = BinaryPrimitives.ReadUInt16BigEndian(maxp.AsSpan(4));

        var hhea = Table("hhea");
        if (hhea.Length < 36) throw new InvalidDataException("table 'hhea' is too small");
        data.Ascender = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(4));
        data.Descender = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(6));
        data.LineGap = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(8));
        var metricCount = BinaryPrimitives.ReadUInt16BigEndian(hhea.AsSpan(34));
        if (data.Ascender == 0 && data.Descender == 0)
        {
            // Some fonts leave the horizontal header empty and keep the real values in OS/2.
            var os2 = Table("OS/2", required: false);
            // 74 bytes reach the end of the last field read, at 72. Without such a table the zeros
            // from 'hhea' stay.
            if (os2.Length >= 74)
            {
                data.Ascender = BinaryPrimitives.ReadInt16BigEndian(os2.AsSpan(68));
                data.Descender = BinaryPrimitives.ReadInt16BigEndian(os2.AsSpan(70));
                data.LineGap = BinaryPrimitives.ReadInt16BigEndian(os2.AsSpan(72));
            }
        }

        var hmtx = Table("hmtx");
        // Each entry is 4 bytes with the advance first. If the header claims 300 entries but the
        // table has 800 bytes, 200 are read.
        metricCount = (ushort)Math.Min(metricCount, hmtx.Length / 4);
        data.Advances = new ushort[metricCount];
        for (var i = 0; i < metricCount; i++) data.Advances[i] = BinaryPrimitives.ReadUInt16BigEndian(hmtx.AsSpan(i * 4));

        ReadCmap(Table("cmap"), data);
        return data;
    }

    private static byte[] ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle file, long offset, int count, long length)
    {
        // Checked before allocating, so a false length cannot ask for a buffer larger than the
        // file.
        if (count < 0 || offset < 0 || offset + count > length) throw new InvalidDataException("table outside the file");
        var buf = new byte[count];
        var done = 0;
        // One read may return fewer bytes than asked for, so it repeats until the buffer is full.
        while (done < count)
        {
            var n = RandomAccess.Read(file, buf.AsSpan(done), offset + done);
            if (n <= 0) throw new InvalidDataException("unexpected end of file");
            done += n;
        }
        return buf;
    }

    private static void ReadCmap(ReadOnlySpan<byte> cmap, FaceData data)
    {
        if (cmap.Length < 4) throw new InvalidDataException("table 'cmap' is too small");
        var count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (4 + count * 8 > cmap.Length) throw new InvalidDataException("the character maps run past table 'cmap'");
        int best = -1, bestRank = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap[(4 + i * 8)..];
            var platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            // An offset of 0x80000000 or more turns negative here, and its record is skipped
            // instead of failing the whole font.
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            if (offset < 0 || offset + 2 > cmap.Length) continue;
            var format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            // Prefer full-repertoire subtables (format 12) over BMP-only ones (format 4).
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) or (0, _, 4) => 2,
                _ => -1,
            };
            // The strict comparison keeps the first of equally ranked subtables, and rank -1 never
            // replaces the starting value, so best stays -1 when nothing is usable.
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map (format 4 or 12)");
        // The slice runs to the end of 'cmap', not to the subtable's own declared length, and the
        // format readers check against that end.
        var sub = cmap[best..];
        if (BinaryPrimitives.ReadUInt16BigEndian(sub) == 12) ReadFormat12(sub, data);
        else ReadFormat4(sub, data);
    }

    private static void ReadFormat12(ReadOnlySpan<byte> sub, FaceData data)
    {
        if (sub.Length < 16) throw new InvalidDataException("a character map is cut short");
        var declared = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
        // Groups take 12 bytes each after a 16-byte header. Dividing avoids the overflow that
        // multiplying a huge declared count could cause.
        if (declared > (sub.Length - 16) / 12) throw new InvalidDataException($"a character map of {declared} groups runs past its table");
        var groups = (int)declared;
        var start = new uint[groups];
        var end = new uint[groups];
        var delta = new int[groups];
        for (var i = 0; i < groups; i++)
        {
            var g = sub[(16 + i * 12)..];
            start[i] = BinaryPrimitives.ReadUInt32BigEndian(g);
            end[i] = BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
            // A group starting at 128512 with glyph 500 stores -128012, so code point 128513 gives
            // 501.
            delta[i] = (int)BinaryPrimitives.ReadUInt32BigEndian(g[8..]) - (int)start[i];
        }
        data.RangeStart = start;
        data.RangeEnd = end;
        data.RangeGlyphDelta = delta;
        // All entries are null, which sends GlyphIndex down the delta path.
        data.RangeGlyphs = new ushort[]?[groups];
    }

    private static void ReadFormat4(ReadOnlySpan<byte> sub, FaceData data)
    {
        if (sub.Length < 14) throw new InvalidDataException("a character map is cut short");
        // The file stores twice the segment count.
        var segCount = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
        if (16 + segCount * 8 > sub.Length) throw new InvalidDataException($"a character map of {segCount} segments runs past its table");
        var ends = 14;
        // Four arrays of 16-bit values follow the 14-byte header, with 2 padding bytes after the
        // end codes. For two segments they begin at 14, 20, 24 and 28 and finish at 32, which is
        // the size tested above.
        var starts = ends + segCount * 2 + 2;
        var deltas = starts + segCount * 2;
        var rangeOffsets = deltas + segCount * 2;
        var start = new List<uint>(segCount);
        var end = new List<uint>(segCount);
        var delta = new List<int>(segCount);
        var tables = new List<ushort[]?>(segCount);
        // Starts below zero so that a first segment may begin at code point 0.
        var previousEnd = -1L;
        for (var i = 0; i < segCount; i++)
        {
            uint e = BinaryPrimitives.ReadUInt16BigEndian(sub[(ends + i * 2)..]);
            uint s = BinaryPrimitives.ReadUInt16BigEndian(sub[(starts + i * 2)..]);
            var d = BinaryPrimitives.ReadInt16BigEndian(sub[(deltas + i * 2)..]);
            int ro = BinaryPrimitives.ReadUInt16BigEndian(sub[(rangeOffsets + i * 2)..]);
            // Drops inverted segments and the closing one that starts at 0xFFFF. This comes before
            // the overlap test, so a dropped segment neither fails it nor moves previousEnd.
            if (s > e || s == 0xFFFF) continue;
            // Segments come in order without overlap, which also keeps their glyph tables within 65536 entries in all.
            if (s <= previousEnd) throw new InvalidDataException("character map segments overlap");
            previousEnd = e;
            ushort[]? table = null;
            if (ro != 0)
            {
                table = new ushort[e - s + 1];
                for (uint c = s; c <= e; c++)
                {
                    // The range offset counts from the position of its own entry. With the array
                    // at 28, segment 1, an offset of 4 and the fourth code point, the glyph is
                    // read at 28 + 2 + 4 + 6 = 40.
                    var at = rangeOffsets + i * 2 + ro + (int)(c - s) * 2;
                    // Later code points lie further on, so the rest of the range keeps glyph 0.
                    if (at + 2 > sub.Length) break;
                    int g = BinaryPrimitives.ReadUInt16BigEndian(sub[at..]);
                    // A stored 0 means no glyph and must not get the delta, or it would turn into
                    // a real id. Otherwise 10 with a delta of -3 gives 7.
                    table[c - s] = g == 0 ? (ushort)0 : (ushort)((g + d) & 0xFFFF);
                }
            }
            // The four lists grow together, so one index describes one range even when segments
            // were dropped. For a start of 36864 and a file delta of 30000, the sum 66864 wraps to
            // glyph 1328, and the stored delta is 1328 - 36864 = -35536.
            start.Add(s);
            end.Add(e);
            // The delta wraps modulo 65536; store it so that cp + delta is already the glyph id.
            delta.Add(table != null ? 0 : (((int)s + d) & 0xFFFF) - (int)s);
            tables.Add(table);
        }
        data.RangeStart = start.ToArray();
        data.RangeEnd = end.ToArray();
        data.RangeGlyphDelta = delta.ToArray();
        data.RangeGlyphs = tables.ToArray();
    }
}
