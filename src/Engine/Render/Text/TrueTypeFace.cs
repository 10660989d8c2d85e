/*
 * Parses a font's table directory once and then answers metric and glyph queries by reading the
 * file bytes on demand. TryParse is the only way in: it locates the tables, checks that the
 * required ones exist, and lets the private constructor read the fixed metrics and choose a
 * character map. Advances go from code point through GlyphIndex to a glyph number and then to the
 * hmtx table. Glyph lookups are cached under a lock, and RasterData builds its copy of a
 * collection face on first use.
 */
using System.Buffers.Binary;

namespace HostEngine;

/// <summary>
/// Reads what layout needs from a TrueType or OpenType file (or the first face of a collection): the units per
/// em, the line metrics, the character map and the advance widths. Malformed files fail in <see cref="TryParse"/>.
/// </summary>
public sealed class TrueTypeFace : FontFace
{
    /// <summary>
    /// Kept for the life of the face and read by later lookups, so the array must not be changed
    /// after parsing.
    /// </summary>
    private readonly byte[] m_File;
    private readonly int m_FaceOffset;
    private readonly Dictionary<uint, (int Offset, int Length)> m_Tables;
    private readonly int m_NumHMetrics;
    private readonly int m_Hmtx;
    private readonly int m_NumGlyphs;
    private readonly int m_CmapSubtable;
    private readonly int m_CmapFormat;
    /// <summary>
    /// Code point to glyph number, misses included as 0; also serves as the lock object for
    /// lookups.
    /// </summary>
    private readonly Dictionary<int, int> m_GlyphCache = new();
    private byte[]? m_RasterData;

    /// <summary>
    /// Expects the five required tables to be present, as TryParse checks, because a missing key
    /// throws here.
    /// </summary>
    private TrueTypeFace(byte[] file, int faceOffset, Dictionary<uint, (int Offset, int Length)> tables, string familyName)
    {
        m_File = file;
        m_FaceOffset = faceOffset;
        m_Tables = tables;
        FamilyName = familyName;
        var head = tables[Tag("head")].Offset;
        UnitsPerEm = U16(head + 18);
        var hhea = tables[Tag("hhea")].Offset;
        Ascender = I16(hhea + 4);
        Descender = I16(hhea + 6);
        LineGap = I16(hhea + 8);
        // The number of full advance records in hmtx, which may be smaller than the glyph count.
        m_NumHMetrics = U16(hhea + 34);
        m_Hmtx = tables[Tag("hmtx")].Offset;
        m_NumGlyphs = U16(tables[Tag("maxp")].Offset + 4);
        (m_CmapSubtable, m_CmapFormat) = PickCmap(tables[Tag("cmap")].Offset);
        // A subtable of -1 means PickCmap found no usable map. TryParse catches this exception and
        // returns null.
        if (UnitsPerEm <= 0 || m_NumHMetrics <= 0 || m_CmapSubtable < 0) throw new FormatException("font tables are incomplete");
    }

    public override string FamilyName { get; }
    public override int UnitsPerEm { get; }
    public override int Ascender { get; }
    public override int Descender { get; }
    public override int LineGap { get; }

    public int GlyphCount => m_NumGlyphs;

    /// <summary>Whether the file came from a font collection (its first face is used).</summary>
    public bool FromCollection => m_FaceOffset != 0;

    public static TrueTypeFace? TryParse(byte[] file, string familyName = "")
    {
        try
        {
            if (file.Length < 12) return null;
            var offset = 0;
            // A collection starts with its own header, whose first face offset is at byte 12. A
            // plain font keeps offset 0.
            if (BinaryPrimitives.ReadUInt32BigEndian(file) == Tag("ttcf"))
                offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12)));
            var numTables = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(offset + 4));
            var tables = new Dictionary<uint, (int Offset, int Length)>();
            for (var i = 0; i < numTables; i++)
            {
                // The directory has a 12-byte header followed by 16-byte records: tag, checksum,
                // offset, length.
                var rec = offset + 12 + i * 16;
                var tag = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(rec));
                var tOffset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(rec + 8)));
                var tLength = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(rec + 12)));
                // Table offsets count from the start of the file, even in a collection. The sum is
                // taken as long so that it cannot overflow.
                if (tOffset < 0 || tLength < 0 || (long)tOffset + tLength > file.Length) return null;
                tables[tag] = (tOffset, tLength);
            }
            foreach (var need in new[] { "head", "hhea", "hmtx", "maxp", "cmap" })
            {
                if (!tables.ContainsKey(Tag(need))) return null;
            }
            return new TrueTypeFace(file, offset, tables, familyName);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException or FormatException or OverflowException or KeyNotFoundException)
        {
            return null;
        }
    }

    public override bool HasGlyph(int codepoint) => GlyphIndex(codepoint) > 0;

    public override int GetAdvance(int codepoint)
    {
        var glyph = GlyphIndex(codepoint);
        // Glyphs past the last full record share its advance: with 3 records, glyph 10 uses record
        // 2. A missing character is glyph 0 and gets that glyph's advance.
        var i = Math.Min(glyph, m_NumHMetrics - 1);
        return U16(m_Hmtx + i * 4);
    }

    /// <summary>The glyph of a character, 0 when the face has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0) return 0;
        lock (m_GlyphCache)
        {
            if (m_GlyphCache.TryGetValue(codepoint, out var known)) return known;
            int glyph;
            try
            {
                // Format 4 holds 16-bit codes only, so characters above 0xFFFF have no glyph
                // there.
                glyph = m_CmapFormat == 12 ? Format12(codepoint) : codepoint > 0xFFFF ? 0 : Format4(codepoint);
            }
            catch (ArgumentOutOfRangeException)
            {
                // A map pointing outside the file makes this one character missing instead of
                // failing the layout.
                glyph = 0;
            }
            // Glyph numbers beyond the face's glyph count are treated as missing.
            if (glyph >= m_NumGlyphs) glyph = 0;
            m_GlyphCache[codepoint] = glyph;
            return glyph;
        }
    }

    /// <summary>
    /// A stand-alone file of this face: the file itself, or for a collection its first face copied out with the
    /// table offsets rewritten (rasterisers read single-face files).
    /// </summary>
    public override byte[] RasterData => m_RasterData ??= m_FaceOffset == 0 ? m_File : ExtractFace();

    /// <summary>
    /// Lays out a new directory followed by the tables back to back. Sizes are summed first so that
    /// the output can be allocated once.
    /// </summary>
    private byte[] ExtractFace()
    {
        var numTables = U16(m_FaceOffset + 4);
        var headerSize = 12 + numTables * 16;
        var total = headerSize;
        var records = new List<(uint Tag, uint Checksum, int Offset, int Length)>();
        for (var i = 0; i < numTables; i++)
        {
            var rec = m_FaceOffset + 12 + i * 16;
            var tag = BinaryPrimitives.ReadUInt32BigEndian(m_File.AsSpan(rec));
            var sum = BinaryPrimitives.ReadUInt32BigEndian(m_File.AsSpan(rec + 4));
            var (offset, length) = m_Tables[tag];
            records.Add((tag, sum, offset, length));
            // Rounds up to a multiple of 4, so a 5-byte table takes 8 bytes. The copy loop must
            // pad identically or the offsets would drift from the allocated size.
            total += (length + 3) & ~3;
        }
        var output = new byte[total];
        Buffer.BlockCopy(m_File, m_FaceOffset, output, 0, 12);
        var at = headerSize;
        for (var i = 0; i < records.Count; i++)
        {
            var (tag, sum, offset, length) = records[i];
            var rec = 12 + i * 16;
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(rec), tag);
            // The checksum still holds because the table bytes are copied unchanged; only the
            // offset is new.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(rec + 4), sum);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(rec + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(rec + 12), (uint)length);
            Buffer.BlockCopy(m_File, offset, output, at, length);
            at += (length + 3) & ~3;
        }
        return output;
    }

    // Prefers the full Unicode map (format 12), then the Basic Multilingual Plane one (format 4).
    private (int Offset, int Format) PickCmap(int cmap)
    {
        var count = U16(cmap + 2);
        var best = (-1, 0);
        var bestRank = int.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = U16(rec);
            var encoding = U16(rec + 2);
            // Subtable offsets are relative to the start of the cmap table.
            var sub = cmap + (int)U32(rec + 4);
            var format = U16(sub);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the basic
            // plane and 10 the full range.
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || format is not (4 or 12)) continue;
            var rank = format == 12 ? 0 : 1;
            // Strictly less, so the first of equally ranked subtables wins.
            if (rank < bestRank)
            {
                bestRank = rank;
                best = (sub, format);
            }
        }
        return best;
    }

    /// <summary>
    /// Binary search over segments sorted by end code, held as four parallel arrays: ends, starts,
    /// deltas and range offsets.
    /// </summary>
    private int Format4(int cp)
    {
        var sub = m_CmapSubtable;
        var segCount = U16(sub + 6) / 2;
        var ends = sub + 14;
        // The extra 2 bytes skip the padding word between the end and start arrays.
        var starts = ends + segCount * 2 + 2;
        var deltas = starts + segCount * 2;
        var ranges = deltas + segCount * 2;
        int lo = 0, hi = segCount - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var end = U16(ends + mid * 2);
            if (end < cp)
            {
                lo = mid + 1;
                continue;
            }
            var start = U16(starts + mid * 2);
            if (start > cp)
            {
                hi = mid - 1;
                continue;
            }
            var delta = I16(deltas + mid * 2);
            var rangeAt = ranges + mid * 2;
            var rangeOffset = U16(rangeAt);
            // The sum wraps at 16 bits: code 65 with delta -29 gives glyph 36.
            if (rangeOffset == 0) return (cp + delta) & 0xFFFF;
            // The range offset counts from its own entry's position, hence rangeAt as the base.
            // The delta applies only to a non-zero glyph, as 0 means missing.
            var glyph = U16(rangeAt + rangeOffset + (cp - start) * 2);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    /// <summary>
    /// Binary search over sorted 12-byte groups of first code, last code and first glyph. A group
    /// starting at 0x20000 with glyph 500 maps 0x20003 to 503.
    /// </summary>
    private int Format12(int cp)
    {
        var sub = m_CmapSubtable;
        var groups = (int)U32(sub + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var g = sub + 16 + mid * 12;
            var start = U32(g);
            var end = U32(g + 4);
            if ((uint)cp < start) hi = mid - 1;
            else if ((uint)cp > end) lo = mid + 1;
            else return (int)(U32(g + 8) + ((uint)cp - start));
        }
        return 0;
    }

    /// <summary>
    /// Font data is big-endian. Reading past the end throws ArgumentOutOfRangeException, which
    /// TryParse turns into null and GlyphIndex into 0.
    /// </summary>
    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(m_File.AsSpan(at));
    private int I16(int at) => BinaryPrimitives.ReadInt16BigEndian(m_File.AsSpan(at));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(m_File.AsSpan(at));

    /// <summary>
    /// Packs four characters in file byte order, so "head" becomes 0x68656164 and compares directly
    /// with a tag read from the directory.
    /// </summary>
    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);
}
