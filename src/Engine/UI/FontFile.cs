/*
 * Reads a font's tables from raw bytes. The constructor checks the signature, finds the tables,
 * reads the vertical metrics and fills a map from code point to glyph index. Later queries use
 * that map, while advances are still read from the bytes on demand, so the memory must stay valid
 * and unchanged for the object's life. Offsets are absolute positions in the data.
 */
using System.Buffers.Binary;

namespace Dirod2.Engine;

/// <summary>
/// The few tables of a TrueType/OpenType file that layout needs: which code points it has (cmap),
/// their advances (hmtx) and the vertical metrics (hhea). Outlines are left to the rasteriser.
/// </summary>
internal sealed class FontFile
{
    private readonly ReadOnlyMemory<byte> data;
    private readonly Dictionary<int, int> glyphOf = new();
    private readonly int hmtx, numberOfHMetrics;

    public FontFile(string name, ReadOnlyMemory<byte> data)
    {
        Name = name;
        this.data = data;
        if (data.Length < 12) throw new FormatException($"Font '{name}' is too short.");
        var tag = BinaryPrimitives.ReadUInt32BigEndian(data.Span);
        // The accepted tags are version 1.0, "OTTO" and "true"; a font collection starts with
        // another tag and is refused.
        if (tag is not (0x00010000 or 0x4F54544F or 0x74727565)) throw new FormatException($"Font '{name}' is not a TrueType or OpenType file.");
        var cmap = Table("cmap");
        var hhea = Table("hhea");
        var head = Table("head");
        // A missing head table gives 1000 units per em, and the floor of 16 keeps HeightInEms from
        // dividing by zero.
        UnitsPerEm = head >= 0 ? Math.Max(16, U16(head + 18)) : 1000;
        hmtx = Table("hmtx");
        if (cmap < 0 || hhea < 0 || hmtx < 0) throw new FormatException($"Font '{name}' lacks cmap, hhea or hmtx.");
        Ascent = I16(hhea + 4);
        Descent = I16(hhea + 6);
        LineGap = I16(hhea + 8);
        numberOfHMetrics = U16(hhea + 34);
        ReadCmap(cmap);
    }

    public string Name { get; }
    public ReadOnlyMemory<byte> Data => data;
    /// <summary>Font units above (positive) and below (negative) the baseline.</summary>
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }
    public int UnitsPerEm { get; }

    /// <summary>Ascent − descent in ems: how much taller than its em the rasteriser's pixel height is.</summary>
    public float HeightInEms => (Ascent - Descent) / (float)UnitsPerEm;

    /// <summary>The rasteriser sizes by ascent − descent: pixels per font unit at a pixel height.</summary>
    public float Scale(float pixelHeight) => pixelHeight / Math.Max(1, Ascent - Descent);

    public bool Has(int codepoint) => glyphOf.ContainsKey(codepoint);

    /// <summary>Every code point the character map gives a glyph.</summary>
    public IEnumerable<int> Codepoints => glyphOf.Keys;

    /// <summary>Advance in font units (0 for a missing code point).</summary>
    public int Advance(int codepoint)
    {
        if (!glyphOf.TryGetValue(codepoint, out var gid) || numberOfHMetrics == 0) return 0;
        // Glyphs past the last metric share its advance: with 3 metrics, glyph 10 uses index 2, at
        // hmtx + 8. Each metric is 4 bytes, advance first.
        var i = Math.Min(gid, numberOfHMetrics - 1);
        return U16(hmtx + i * 4);
    }

    private int Table(string name)
    {
        var n = U16(4);
        var want = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(name));
        for (var i = 0; i < n; i++)
        {
            // Records of 16 bytes follow the 12-byte header, so record 2 starts at byte 44. Its
            // tag comes first and its table offset 8 bytes in.
            var rec = 12 + i * 16;
            if (rec + 16 > data.Length) break;
            if (BinaryPrimitives.ReadUInt32BigEndian(data.Span.Slice(rec)) == want)
            {
                var off = (int)BinaryPrimitives.ReadUInt32BigEndian(data.Span.Slice(rec + 8));
                // An offset outside the data is reported like a missing table.
                return off >= 0 && off < data.Length ? off : -1;
            }
        }
        return -1;
    }

    private void ReadCmap(int cmap)
    {
        var n = U16(cmap + 2);
        int best = -1, bestRank = -1;
        for (var i = 0; i < n; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = U16(rec);
            var encoding = U16(rec + 2);
            var off = cmap + (int)U32(rec + 4);
            var format = U16(off);
            // Full-range format 12 maps outrank format 4, which stops at 0xFFFF. On equal rank the
            // earlier record stays, because the test below is strict.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank) { best = off; bestRank = rank; }
        }
        if (best < 0) throw new FormatException($"Font '{Name}' has no Unicode character map.");
        if (U16(best) == 12) ReadFormat12(best); else ReadFormat4(best);
    }

    private void ReadFormat4(int t)
    {
        var segX2 = U16(t + 6);
        var ends = t + 14;
        // Two padding bytes follow the end codes. For 4 segments segX2 is 8, so ends lie at t +
        // 14, starts at t + 24, deltas at t + 32 and ranges at t + 40.
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var s = 0; s < segX2 / 2; s++)
        {
            int end = U16(ends + s * 2), start = U16(starts + s * 2), delta = I16(deltas + s * 2), rangeOff = U16(ranges + s * 2);
            // The closing segment starts at 0xFFFF and maps no real character.
            if (start == 0xFFFF) break;
            for (var c = start; c <= end; c++)
            {
                int gid;
                // Glyph arithmetic wraps at 65536: code 65 with delta -29 gives glyph 36.
                if (rangeOff == 0) gid = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own slot in the ranges array, not from the
                    // table start.
                    var at = ranges + s * 2 + rangeOff + (c - start) * 2;
                    if (at + 2 > data.Length) continue;
                    gid = U16(at);
                    if (gid != 0) gid = (gid + delta) & 0xFFFF;
                }
                // Glyph 0 means "missing", so leaving it out makes Has return false.
                if (gid != 0) glyphOf[c] = gid;
            }
        }
    }

    private void ReadFormat12(int t)
    {
        var groups = (int)U32(t + 12);
        for (var g = 0; g < groups; g++)
        {
            var rec = t + 16 + g * 12;
            if (rec + 12 > data.Length) break;
            var start = (int)U32(rec);
            var end = (int)U32(rec + 4);
            var gid = (int)U32(rec + 8);
            // Glyphs run in step with the codes: a group starting at 0x4E00 with glyph 500 gives
            // 0x4E02 glyph 502. The cap stops a bad end value from running past Unicode's last
            // code point.
            for (var c = start; c <= end && c <= 0x10FFFF; c++) glyphOf[c] = gid + (c - start);
        }
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Span.Slice(at));
    private int I16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.Span.Slice(at));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Span.Slice(at));
}
