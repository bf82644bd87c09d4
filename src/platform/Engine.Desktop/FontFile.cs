/*
 * Turns the bytes of one font file into lookups that GlyphAtlas uses to choose between its two
 * fonts and to place glyphs. The constructor walks the table directory, reads the metrics it needs
 * and picks one character map, from which it builds the function kept in glyphOf. From then on
 * GlyphIndex is the way into that function, and Has and Advance build on it, with 0 meaning no
 * glyph throughout. Nothing is unpacked: lookups read the font's bytes in place, so those must
 * stay unchanged while the object is in use.
 */
using System.Buffers.Binary;

namespace Ferry.Engine.Desktop;

/// <summary>
/// The parts of a TrueType font that decide which font a codepoint's glyph comes from and where it
/// sits: the character map, the advances and the vertical metrics. Glyph outlines are left to the
/// rasteriser. Every offset is checked against the file, so a broken font fails here with the
/// table named, not later as a wrong glyph.
/// </summary>
internal sealed class FontFile
{
    private readonly byte[] data;
    private readonly int hmtx;
    private readonly int metricCount;
    private readonly int glyphCount;
    private readonly Func<int, int> glyphOf;

    private FontFile(string name, byte[] data)
    {
        // Name and data come first because Fail and the reading helpers already use them.
        Name = name;
        this.data = data;
        if (data.Length < 12)
            throw Fail("file", "is too short to be a font");
        var version = U32(0, "file");
        if (version is not (0x00010000u or 0x74727565u))
            throw Fail("file", version == 0x74746366u ? "is a font collection (.ttc); give a single .ttf" : "is not a TrueType font");
        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        int count = U16(4, "table directory");
        for (var i = 0; i < count; i++)
        {
            var at = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(Slice(at, 4, "table directory"));
            var offset = U32(at + 8, "table directory");
            var length = U32(at + 12, "table directory");
            // The offset is tested first so that the unsigned subtraction cannot wrap. Passing
            // also means both values fit an int for the casts below.
            if (offset > (uint)data.Length || length > (uint)data.Length - offset)
                throw Fail($"table '{tag}'", "lies outside the file");
            tables[tag] = ((int)offset, (int)length);
        }
        int Table(string tag) => tables.TryGetValue(tag, out var t) ? t.Offset : throw Fail($"table '{tag}'", "is missing");

        var head = Table("head");
        UnitsPerEm = U16(head + 18, "head");
        // GlyphAtlas divides by this when it matches the em sizes of its two fonts.
        if (UnitsPerEm == 0)
            throw Fail("head", "has zero units per em");
        var hhea = Table("hhea");
        Ascent = I16(hhea + 4, "hhea");
        Descent = I16(hhea + 6, "hhea");
        // ScaleForPixelHeight divides by this difference, so it has to be positive.
        if (Ascent - Descent <= 0)
            throw Fail("hhea", "has no height between ascent and descent");
        metricCount = U16(hhea + 34, "hhea");
        glyphCount = U16(Table("maxp") + 4, "maxp");
        hmtx = Table("hmtx");
        // At least one advance must exist, because Advance falls back to the last one.
        if (metricCount == 0 || metricCount > glyphCount)
            throw Fail("hhea", $"lists {metricCount} advances for {glyphCount} glyphs");
        // Only the range check matters here, the span is dropped: it lets Advance read any of the
        // 4-byte entries later without a check of its own.
        Slice(hmtx, 4 * metricCount, "hmtx");
        glyphOf = ReadCharacterMap(Table("cmap"));
    }

    /// <summary>The file name, for messages.</summary>
    public string Name { get; }

    public int UnitsPerEm { get; }

    public int Ascent { get; }

    /// <summary>Below the baseline, so zero or negative.</summary>
    public int Descent { get; }

    public static FontFile Load(string path)
    {
        byte[] bytes;
        try
        {
            // Parsing stays outside this try, since FontFormatException is itself an IOException
            // and would be caught and reworded as a read failure.
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FontFormatException($"{path}: the font cannot be read: {e.Message}");
        }
        return new FontFile(path, bytes);
    }

    /// <summary>
    /// The array is kept, not copied, so the caller must not change it afterwards.
    /// </summary>
    public static FontFile Parse(byte[] bytes, string name) => new(name, bytes);

    /// <summary>The raw file, for the rasteriser.</summary>
    public ReadOnlySpan<byte> Bytes => data;

    /// <summary>The glyph index the character map gives <paramref name="codepoint"/>; 0 when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        var glyph = codepoint is < 0 or > 0x10FFFF ? 0 : glyphOf(codepoint);
        // A map can name a glyph the font does not hold; it counts as missing, which lets the
        // other font supply it.
        return glyph < glyphCount ? glyph : 0;
    }

    public bool Has(int codepoint) => GlyphIndex(codepoint) > 0;

    /// <summary>Advance of the glyph in font units; 0 when the font has none.</summary>
    public int Advance(int codepoint)
    {
        var glyph = GlyphIndex(codepoint);
        if (glyph == 0)
            return 0;
        // Glyphs past the last entry share its advance: with 3 entries, glyph 7 reads entry 2, at
        // hmtx + 8.
        return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hmtx + 4 * Math.Min(glyph, metricCount - 1)));
    }

    /// <summary>Font units to pixels when the font is rendered <paramref name="pixelHeight"/> pixels from ascent to descent.</summary>
    public float ScaleForPixelHeight(float pixelHeight) => pixelHeight / (Ascent - Descent);

    private Func<int, int> ReadCharacterMap(int cmap)
    {
        int count = U16(cmap + 2, "cmap");
        int best = -1, bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var at = cmap + 4 + 8 * i;
            int platform = U16(at, "cmap"), encoding = U16(at + 2, "cmap");
            // The cap keeps the cast from turning negative; an offset that large still fails the
            // range check in the next read.
            var offset = cmap + (int)Math.Min(U32(at + 4, "cmap"), int.MaxValue / 2);
            int format = U16(offset, "cmap");
            // Full-range maps first, so codepoints beyond the first plane are found too.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            // Rank 0 never beats the starting value, so unsupported maps are skipped, and of equal
            // ranks the first listed stays.
            if (rank > bestRank)
                (best, bestRank) = (offset, rank);
        }
        if (best < 0)
            throw Fail("cmap", "has no Unicode character map of format 4 or 12");
        return U16(best, "cmap") == 12 ? ReadSegmentedCoverage(best) : ReadSegmentMapping(best);
    }

    private Func<int, int> ReadSegmentMapping(int table)
    {
        var segments = U16(table + 6, "cmap format 4") / 2;
        var ends = table + 14;
        // The extra 2 skips a padding word after the ends. With 3 segments the ends start at table
        // + 14, starts at + 22, deltas at + 28 and ranges at + 34.
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var ranges = deltas + 2 * segments;
        // Covers all four arrays and the padding at once, so the search below cannot run past the
        // file.
        Slice(ends, 8 * segments + 2, "cmap format 4");
        return codepoint =>
        {
            if (codepoint > 0xFFFF)
                return 0;
            // The first segment that ends at or after the codepoint is the only one that can hold it.
            int lo = 0, hi = segments;
            // The search relies on the segment ends being in ascending order.
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                if (U16(ends + 2 * mid, "cmap format 4") < codepoint)
                    lo = mid + 1;
                else
                    hi = mid;
            }
            if (lo == segments)
                return 0;
            int start = U16(starts + 2 * lo, "cmap format 4");
            if (start > codepoint)
                return 0;
            int delta = U16(deltas + 2 * lo, "cmap format 4");
            var rangeAt = ranges + 2 * lo;
            int range = U16(rangeAt, "cmap format 4");
            // The sum wraps at 16 bits, which lets a delta act as negative: 65 + 65507 gives 36.
            if (range == 0)
                return (codepoint + delta) & 0xFFFF;
            // The range counts bytes from its own slot: slot 100, range 20 and the third codepoint
            // of the segment give 100 + 20 + 4 = 124. This address depends on the codepoint and
            // was not checked up front, so one past the end means no glyph instead of an exception
            // while drawing.
            var glyphAt = rangeAt + range + 2 * (codepoint - start);
            if (glyphAt + 2 > data.Length)
                return 0;
            int glyph = U16(glyphAt, "cmap format 4");
            // Zero stays zero: adding the delta would turn a missing glyph into some other one.
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        };
    }

    private Func<int, int> ReadSegmentedCoverage(int table)
    {
        // Capping the count by the file size keeps 12 * groups from overflowing; a count too large
        // for the file still fails in Slice.
        var groups = (int)Math.Min(U32(table + 12, "cmap format 12"), (uint)(data.Length / 12));
        var first = table + 16;
        Slice(first, 12 * groups, "cmap format 12");
        return codepoint =>
        {
            int lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                var at = first + 12 * mid;
                if (U32(at + 4, "cmap format 12") < codepoint)
                    lo = mid + 1;
                else if (U32(at, "cmap format 12") > codepoint)
                    hi = mid - 1;
                else
                    return (int)Math.Min(U32(at + 8, "cmap format 12") + (uint)codepoint - U32(at, "cmap format 12"), int.MaxValue);
            }
            return 0;
        };
    }

    private ReadOnlySpan<byte> Slice(int offset, int length, string table)
    {
        // Subtracting the length instead of adding it to the offset avoids an overflow that would
        // let a huge offset pass.
        if (offset < 0 || length < 0 || offset > data.Length - length)
            throw Fail(table, $"reads past the end of the file at byte {offset}");
        return data.AsSpan(offset, length);
    }

    private ushort U16(int offset, string table) => BinaryPrimitives.ReadUInt16BigEndian(Slice(offset, 2, table));

    private short I16(int offset, string table) => BinaryPrimitives.ReadInt16BigEndian(Slice(offset, 2, table));

    private uint U32(int offset, string table) => BinaryPrimitives.ReadUInt32BigEndian(Slice(offset, 4, table));

    private FontFormatException Fail(string table, string what) => new($"{Name}: {table}: {what}");
}
