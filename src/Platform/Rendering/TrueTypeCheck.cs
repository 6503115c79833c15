/*
 * Walks a font's table directory, header fields, chosen character map and glyph outlines, checking
 * counts and offsets against the bytes that hold them. Run is the way in: it calls Tables first,
 * because Glyphs depends on the table ranges, glyph count and index format that Tables stores. A
 * failed check throws and no instance is handed out. TrueTypeInfo keeps the returned instance,
 * takes table offsets from it while parsing, and later asks it for the native map, advances, boxes
 * and unsupported glyphs to decide whether a code point may be rasterised.
 */
using System.Buffers.Binary;

namespace Platform;

/// <summary>
/// Checks, in managed code and with bounds, every table the native rasteriser reads, the way it reads
/// them: fonts come with downloaded content, and the native loader trusts every offset it finds.
/// Throws <see cref="InvalidDataException"/> with the reason for anything it could not read safely.
/// </summary>
internal sealed class TrueTypeCheck
{
    /// <summary>Deepest nesting of composite glyphs accepted (real fonts use two or three levels).</summary>
    public const int MaxComponentDepth = 8;

    /// <summary>Most outline points one glyph may expand to, composites included.</summary>
    public const int MaxGlyphPoints = 65535;

    /// <summary>
    /// The caller's array is kept, not copied. Box and Advance read it again after Run, so changing
    /// the bytes later would void what was checked.
    /// </summary>
    private readonly byte[] _d;

    private TrueTypeCheck(byte[] d) => _d = d;

    public int NumGlyphs { get; private set; }

    /// <summary>
    /// 0 or 1 once Tables has run: 0 means two-byte index entries holding half the offset, 1 means
    /// four-byte entries holding the offset itself.
    /// </summary>
    public int IndexToLocFormat { get; private set; }

    /// <summary>
    /// Between 1 and NumGlyphs once Tables has run; glyphs past this count share the last entry's
    /// advance.
    /// </summary>
    public int NumHMetrics { get; private set; }

    /// <summary>
    /// Offsets count from the start of the file, not from another table. All seven are set
    /// together, after each was found and shown to end within the file.
    /// </summary>
    public (int Offset, int Length) Cmap, Head, Hhea, Hmtx, Maxp, Loca, Glyf;

    /// <summary>The character map the native loader picks (the last Microsoft Unicode or Unicode-platform record).</summary>
    public CharMap NativeMap { get; private set; } = null!;

    /// <summary>Glyphs the native loader cannot draw safely though the font is sound (point-matched composites).</summary>
    private HashSet<int>? _unsupported;

    /// <summary>
    /// The set stays null until a glyph is recorded in it, so a null set means that every glyph is
    /// supported.
    /// </summary>
    public bool Supported(int glyph) => _unsupported == null || !_unsupported.Contains(glyph);

    public static TrueTypeCheck Run(byte[] d)
    {
        var c = new TrueTypeCheck(d);
        c.Tables();
        c.Glyphs();
        return c;
    }

    private static InvalidDataException Bad(string why) => new("damaged font: " + why);

    private void Tables()
    {
        if (_d.Length < 12) throw new InvalidDataException("not a font file");
        int numTables = U16(4);
        // The header takes 12 bytes and each record 16, so 10 tables need 172 bytes.
        if (12L + numTables * 16L > _d.Length) throw Bad("table directory runs past the end of the file");
        (int, int)? cmap = null, head = null, hhea = null, hmtx = null, maxp = null, loca = null, glyf = null;
        bool cff = false;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            uint tag = U32(rec);
            long off = U32(rec + 8), len = U32(rec + 12);
            // the native loader takes the first table of a tag
            ref (int, int)? slot = ref Slot(tag, ref cmap, ref head, ref hhea, ref hmtx, ref maxp, ref loca, ref glyf, out bool known);
            if (tag == 0x43464620) cff = true; // "CFF "
            // Only the first record of a known tag is taken. Later duplicates and unknown tables
            // are skipped before their range is looked at, so a bad range there does not reject
            // the font.
            if (!known || slot != null) continue;
            // Both values are unsigned 32-bit numbers widened to long, so the sum cannot wrap;
            // once it fits the array length, the casts to int below lose nothing.
            if (off + len > _d.Length) throw Bad($"table '{TagText(tag)}' lies outside the file");
            slot = ((int)off, (int)len);
        }
        if (cmap == null || head == null || hhea == null || hmtx == null)
            throw Bad("the character map, head, horizontal header or horizontal metrics table is missing");
        // The CFF tag does not fail a font by itself; it only selects the clearer message when the
        // outline tables are absent.
        if (glyf == null || loca == null)
            throw new InvalidDataException(cff ? "fonts with CFF outlines are not supported; use a font with TrueType outlines" : "damaged font: glyph outlines or their index are missing");
        if (maxp == null) throw Bad("the maximum profile is missing");
        (Cmap, Head, Hhea, Hmtx, Maxp, Loca, Glyf) = (cmap.Value, head.Value, hhea.Value, hmtx.Value, maxp.Value, loca.Value, glyf.Value);

        if (Head.Length < 54) throw Bad("head table too short");
        IndexToLocFormat = U16(Head.Offset + 50);
        if (IndexToLocFormat > 1) throw Bad("unknown glyph index format");
        int upem = U16(Head.Offset + 18);
        if (upem is < 16 or > 16384) throw Bad($"units per em {upem} outside 16..16384");
        if (Hhea.Length < 36) throw Bad("horizontal header too short");
        // TrueTypeInfo.CanRasterise divides by this difference to get its scale, so it must be
        // positive.
        if (S16(Hhea.Offset + 4) - S16(Hhea.Offset + 6) <= 0) throw Bad("ascent is not above descent");
        if (Maxp.Length < 6) throw Bad("maximum profile too short");
        NumGlyphs = U16(Maxp.Offset + 4);
        if (NumGlyphs == 0) throw Bad("no glyphs");
        NumHMetrics = U16(Hhea.Offset + 34);
        // Advance falls back to entry NumHMetrics - 1, which would lie before the table if the
        // count were zero.
        if (NumHMetrics == 0 || NumHMetrics > NumGlyphs) throw Bad("horizontal metrics count does not fit the glyph count");
        if (Hmtx.Length < 4L * NumHMetrics) throw Bad("horizontal metrics table too short");
        // The index holds one entry more than there are glyphs, because a glyph ends where the
        // next entry begins: 100 glyphs need 202 bytes in format 0 and 404 in format 1.
        if (Loca.Length < (NumGlyphs + 1L) * (IndexToLocFormat == 0 ? 2 : 4)) throw Bad("glyph index table too short for the glyph count");

        NativeMap = CmapChoice();
    }

    /// <summary>
    /// Returns a reference to one of the caller's locals, so assigning through it stores the table
    /// range. An unknown tag still has to return some reference and gets cmap, so the caller must
    /// test known before using the result.
    /// </summary>
    private static ref (int, int)? Slot(uint tag, ref (int, int)? cmap, ref (int, int)? head, ref (int, int)? hhea, ref (int, int)? hmtx,
        ref (int, int)? maxp, ref (int, int)? loca, ref (int, int)? glyf, out bool known)
    {
        known = true;
        switch (tag)
        {
            case 0x636D6170: return ref cmap;
            case 0x68656164: return ref head;
            case 0x68686561: return ref hhea;
            case 0x686D7478: return ref hmtx;
            case 0x6D617870: return ref maxp;
            case 0x6C6F6361: return ref loca;
            case 0x676C7966: return ref glyf;
        }
        known = false;
        return ref cmap;
    }

    private static string TagText(uint tag) =>
        new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);

    /// <summary>Every encoding record is read; the one the native loader will use is checked whole.</summary>
    private CharMap CmapChoice()
    {
        int end = Cmap.Offset + Cmap.Length;
        if (Cmap.Length < 4) throw Bad("character map too short");
        int n = U16(Cmap.Offset + 2);
        if (4L + n * 8L > Cmap.Length) throw Bad("character map records run past the table");
        int chosen = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = Cmap.Offset + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            // There is no break, so the last matching record wins. TrueTypeInfo.PickCmap ranks
            // records by format instead, so the two maps may differ for one font.
            if (platform == 0 || (platform == 3 && encoding is 1 or 10)) chosen = rec;
        }
        if (chosen < 0) throw Bad("no Unicode character map");
        long sub = Cmap.Offset + (long)U32(chosen + 4);
        if (sub + 2 > end) throw Bad("character map subtable lies outside its table");
        return CharMap.Read(_d, (int)sub, end);
    }

    private void Glyphs()
    {
        // expanded point count per glyph: -1 not yet known, -2 being expanded (a cycle)
        var points = new int[NumGlyphs];
        Array.Fill(points, -1);
        for (int g = 0; g < NumGlyphs; g++) Expand(g, 0, points);
    }

    /// <summary>
    /// Equal start and end mean an empty glyph. In format 0 a stored 50 stands for byte 100 of the
    /// glyph table.
    /// </summary>
    private (int Start, int End) GlyphSpan(int g)
    {
        long a, b;
        if (IndexToLocFormat == 0)
        {
            a = U16(Loca.Offset + g * 2) * 2L;
            b = U16(Loca.Offset + g * 2 + 2) * 2L;
        }
        else
        {
            a = U32(Loca.Offset + g * 4);
            b = U32(Loca.Offset + g * 4 + 4);
        }
        if (a > b || b > Glyf.Length) throw Bad($"glyph {g} lies outside the glyph table");
        return ((int)(Glyf.Offset + a), (int)(Glyf.Offset + b));
    }

    /// <summary>
    /// Returns the glyph's point count with components included, and remembers it so that a shared
    /// component is measured once. The -2 mark stays while components are followed: if glyph 5 uses
    /// 7 and 7 uses 5, the second visit to 5 finds -2 and throws.
    /// </summary>
    private int Expand(int g, int depth, int[] points)
    {
        if (points[g] >= 0) return points[g];
        if (points[g] == -2 || depth > MaxComponentDepth) throw Bad($"composite glyph {g} names itself or nests too deep");
        points[g] = -2;
        (int s, int e) = GlyphSpan(g);
        int count = 0;
        if (s != e)
        {
            // Ten bytes hold the contour count and the four box values read below. A contour count
            // of zero leaves the point count at 0.
            if (e - s < 10) throw Bad($"glyph {g} too short");
            int contours = S16(s);
            if (S16(s + 2) > S16(s + 6) || S16(s + 4) > S16(s + 8)) throw Bad($"glyph {g} has an inverted bounding box");
            if (contours > 0) count = SimplePoints(g, s, e, contours);
            else if (contours < 0) count = CompositePoints(g, s, e, depth, points);
        }
        return points[g] = count;
    }

    private int SimplePoints(int g, int s, int e, int contours)
    {
        int p = s + 10;
        if (p + contours * 2L + 2 > e) throw Bad($"glyph {g} contour ends run past the glyph");
        int last = -1;
        for (int i = 0; i < contours; i++)
        {
            int end = U16(p + i * 2);
            // Ends must rise strictly, so the last one fixes the point count: ends 3 and 7 give 8
            // points.
            if (end <= last) throw Bad($"glyph {g} contour ends are not increasing");
            last = end;
        }
        int n = last + 1;
        p += contours * 2;
        int ins = U16(p);
        p += 2 + ins;
        if (p > e) throw Bad($"glyph {g} instructions run past the glyph");
        // flags with repeats, then the x and y coordinate sizes they imply
        Span<byte> flags = n <= 4096 ? stackalloc byte[n] : new byte[n];
        int fc = 0;
        byte f = 0;
        for (int i = 0; i < n; i++)
        {
            if (fc == 0)
            {
                if (p >= e) throw Bad($"glyph {g} flags run past the glyph");
                f = _d[p++];
                if ((f & 8) != 0)
                {
                    if (p >= e) throw Bad($"glyph {g} flags run past the glyph");
                    // The repeat count covers further points with the same flag, so a count of 3
                    // serves four points. Any repeats left over after the last point are ignored.
                    fc = _d[p++];
                }
            }
            else fc--;
            flags[i] = f;
        }
        long need = 0;
        foreach (byte fl in flags)
        {
            // A set bit 2 means one byte for x; otherwise bit 16 means none and its absence two.
            // Bits 4 and 32 do the same for y, so a flag of 2 needs 1 + 2 = 3 bytes.
            need += (fl & 2) != 0 ? 1 : (fl & 16) != 0 ? 0 : 2;
            need += (fl & 4) != 0 ? 1 : (fl & 32) != 0 ? 0 : 2;
        }
        if (p + need > e) throw Bad($"glyph {g} coordinates run past the glyph");
        return n;
    }

    private int CompositePoints(int g, int s, int e, int depth, int[] points)
    {
        int p = s + 10;
        long total = 0;
        bool more = true;
        while (more)
        {
            if (p + 4 > e) throw Bad($"composite glyph {g} runs past the glyph");
            int flags = U16(p);
            int child = U16(p + 2);
            p += 4;
            // Bit 1 selects two 16-bit arguments over two single bytes. The scale that follows
            // takes 2, 4, 8 or no bytes, and the end is checked only after both are skipped.
            p += (flags & 1) != 0 ? 4 : 2;
            if ((flags & 8) != 0) p += 2;
            else if ((flags & 0x40) != 0) p += 4;
            else if ((flags & 0x80) != 0) p += 8;
            if (p > e) throw Bad($"composite glyph {g} runs past the glyph");
            if (child >= NumGlyphs) throw Bad($"composite glyph {g} names glyph {child}, which does not exist");
            // The glyph is recorded rather than rejected, so the font still loads and CanRasterise
            // refuses this glyph alone.
            if ((flags & 2) == 0) (_unsupported ??= new()).Add(g);
            total += Expand(child, depth + 1, points);
            // Testing after each component keeps the total small enough for the cast to int on
            // return.
            if (total > MaxGlyphPoints) throw Bad($"composite glyph {g} expands to too many points");
            more = (flags & 0x20) != 0;
        }
        return (int)total;
    }

    /// <summary>Header box of a glyph in font units, or none for an empty glyph.</summary>
    public (int XMin, int YMin, int XMax, int YMax)? Box(int g)
    {
        if (g <= 0 || g >= NumGlyphs) return null;
        (int s, int e) = GlyphSpan(g);
        if (s == e) return null;
        return (S16(s + 2), S16(s + 4), S16(s + 6), S16(s + 8));
    }

    /// <summary>The advance the native loader reads for a glyph (signed, as it reads it).</summary>
    public int Advance(int g) => S16(Hmtx.Offset + 4 * (g < NumHMetrics ? g : NumHMetrics - 1));

    /// <summary>
    /// A position outside the array makes AsSpan throw ArgumentOutOfRangeException, which
    /// TrueTypeInfo.Parse turns into InvalidDataException.
    /// </summary>
    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_d.AsSpan(at, 2));

    private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_d.AsSpan(at, 2));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_d.AsSpan(at, 4));
}
