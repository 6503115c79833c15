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

    private readonly byte[] _d;

    private TrueTypeCheck(byte[] d) => _d = d;

    public int NumGlyphs { get; private set; }

    public int IndexToLocFormat { get; private set; }

    public int NumHMetrics { get; private set; }

    public (int Offset, int Length) Cmap, Head, Hhea, Hmtx, Maxp, Loca, Glyf;

    /// <summary>The character map the native loader picks (the last Microsoft Unicode or Unicode-platform record).</summary>
    public CharMap NativeMap { get; private set; } = null!;

    /// <summary>Glyphs the native loader cannot draw safely though the font is sound (point-matched composites).</summary>
    private HashSet<int>? _unsupported;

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
            if (!known || slot != null) continue;
            if (off + len > _d.Length) throw Bad($"table '{TagText(tag)}' lies outside the file");
            slot = ((int)off, (int)len);
        }
        if (cmap == null || head == null || hhea == null || hmtx == null)
            throw Bad("the character map, head, horizontal header or horizontal metrics table is missing");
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
        if (S16(Hhea.Offset + 4) - S16(Hhea.Offset + 6) <= 0) throw Bad("ascent is not above descent");
        if (Maxp.Length < 6) throw Bad("maximum profile too short");
        NumGlyphs = U16(Maxp.Offset + 4);
        if (NumGlyphs == 0) throw Bad("no glyphs");
        NumHMetrics = U16(Hhea.Offset + 34);
        if (NumHMetrics == 0 || NumHMetrics > NumGlyphs) throw Bad("horizontal metrics count does not fit the glyph count");
        if (Hmtx.Length < 4L * NumHMetrics) throw Bad("horizontal metrics table too short");
        if (Loca.Length < (NumGlyphs + 1L) * (IndexToLocFormat == 0 ? 2 : 4)) throw Bad("glyph index table too short for the glyph count");

        NativeMap = CmapChoice();
    }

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

    private int Expand(int g, int depth, int[] points)
    {
        if (points[g] >= 0) return points[g];
        if (points[g] == -2 || depth > MaxComponentDepth) throw Bad($"composite glyph {g} names itself or nests too deep");
        points[g] = -2;
        (int s, int e) = GlyphSpan(g);
        int count = 0;
        if (s != e)
        {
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
                    fc = _d[p++];
                }
            }
            else fc--;
            flags[i] = f;
        }
        long need = 0;
        foreach (byte fl in flags)
        {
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
            p += (flags & 1) != 0 ? 4 : 2;
            if ((flags & 8) != 0) p += 2;
            else if ((flags & 0x40) != 0) p += 4;
            else if ((flags & 0x80) != 0) p += 8;
            if (p > e) throw Bad($"composite glyph {g} runs past the glyph");
            if (child >= NumGlyphs) throw Bad($"composite glyph {g} names glyph {child}, which does not exist");
            if ((flags & 2) == 0) (_unsupported ??= new()).Add(g);
            total += Expand(child, depth + 1, points);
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

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_d.AsSpan(at, 2));

    private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_d.AsSpan(at, 2));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_d.AsSpan(at, 4));
}

/// <summary>
/// A checked character-map subtable, looked up by binary search as the native loader does: no map
/// is expanded, so the work stays linear in the file's size whatever the ranges claim.
/// </summary>
internal sealed class CharMap
{
    private readonly byte[] _d;
    private readonly int _s, _format;
    private int _count;

    private CharMap(byte[] d, int s, int format)
    {
        _d = d;
        _s = s;
        _format = format;
    }

    public int Format => _format;

    private static InvalidDataException Bad(string why) => new("damaged font: character map " + why);

    /// <summary>Reads and checks the subtable at <paramref name="s"/>; nothing it may read lies at or past <paramref name="end"/>.</summary>
    public static CharMap Read(byte[] d, int s, int end)
    {
        int format = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(s, 2));
        var m = new CharMap(d, s, format);
        switch (format)
        {
            case 0:
                if (s + 6L + 256 > end) throw Bad("format 0 runs past its table");
                break;
            case 6:
                if (s + 10L > end) throw Bad("format 6 runs past its table");
                m._count = m.U16(s + 8);
                if (s + 10L + m._count * 2L > end) throw Bad("format 6 runs past its table");
                break;
            case 4:
                m.CheckFormat4(end);
                break;
            case 12:
            case 13:
                m.CheckFormat12(end);
                break;
            default:
                throw Bad($"format {format} is not supported");
        }
        return m;
    }

    private void CheckFormat4(int end)
    {
        if (_s + 14L > end) throw Bad("format 4 header runs past its table");
        int segX2 = U16(_s + 6);
        int segs = segX2 / 2;
        if (segs == 0) throw Bad("format 4 has no segments");
        // the native search starts from the header's search fields: every item it can reach must exist
        int searchRange = U16(_s + 8) >> 1, selector = U16(_s + 10), rangeShift = U16(_s + 12) >> 1;
        long reach = rangeShift;
        for (int k = 0, r = searchRange; k < selector && r > 0; k++)
        {
            r >>= 1;
            reach += r;
        }
        if (reach > segs - 1) throw Bad("format 4 search fields do not match its segment count");
        if (_s + 16L + segs * 8L > end) throw Bad("format 4 segments run past its table");
        _count = segs;
        int prev = -1;
        for (int i = 0; i < segs; i++)
        {
            int e = End(i), st = Start(i), range = U16(RangeAt(i));
            if (e <= prev) throw Bad("format 4 segments are not in order");
            prev = e;
            if (range != 0 && st <= e && RangeAt(i) + (long)range + (e - st) * 2L + 2 > end)
                throw Bad("format 4 glyph indices run past its table");
        }
    }

    private void CheckFormat12(int end)
    {
        if (_s + 16L > end) throw Bad($"format {_format} header runs past its table");
        long groups = U32(_s + 12);
        if (_s + 16L + groups * 12L > end) throw Bad($"format {_format} groups run past its table");
        _count = (int)groups;
        long prev = -1;
        for (int i = 0; i < _count; i++)
        {
            int g = _s + 16 + i * 12;
            long start = U32(g), stop = U32(g + 4);
            if (start > stop || stop > 0x10FFFF) throw Bad($"format {_format} has a group outside Unicode");
            if (start <= prev) throw Bad($"format {_format} groups overlap or are out of order");
            prev = stop;
        }
    }

    private int End(int i) => U16(_s + 14 + i * 2);

    private int Start(int i) => U16(_s + 16 + _count * 2 + i * 2);

    private int RangeAt(int i) => _s + 16 + _count * 6 + i * 2;

    /// <summary>The glyph index of a code point; 0 when the map has none.</summary>
    public int Lookup(int cp)
    {
        if (cp < 0) return 0;
        switch (_format)
        {
            case 0:
                return cp < 256 ? _d[_s + 6 + cp] : 0;
            case 6:
            {
                int first = U16(_s + 6);
                return cp >= first && cp < first + _count ? U16(_s + 10 + (cp - first) * 2) : 0;
            }
            case 4:
            {
                if (cp > 0xFFFF) return 0;
                int lo = 0, hi = _count - 1;
                while (lo < hi)
                {
                    int mid = (lo + hi) >> 1;
                    if (End(mid) < cp) lo = mid + 1;
                    else hi = mid;
                }
                int start = Start(lo);
                if (cp < start || cp > End(lo)) return 0;
                int delta = (short)U16(_s + 16 + _count * 4 + lo * 2);
                int rangeAt = RangeAt(lo), range = U16(rangeAt);
                if (range == 0) return (cp + delta) & 0xFFFF;
                int g = U16(rangeAt + range + (cp - start) * 2);
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            default:
            {
                int lo = 0, hi = _count;
                while (lo < hi)
                {
                    int mid = lo + ((hi - lo) >> 1);
                    int gr = _s + 16 + mid * 12;
                    uint start = U32(gr), stop = U32(gr + 4);
                    if ((uint)cp < start) hi = mid;
                    else if ((uint)cp > stop) lo = mid + 1;
                    else
                    {
                        uint glyph = U32(gr + 8);
                        long id = _format == 12 ? glyph + ((uint)cp - start) : glyph;
                        return id is > 0 and <= 0xFFFF ? (int)id : 0;
                    }
                }
                return 0;
            }
        }
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_d.AsSpan(at, 2));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_d.AsSpan(at, 4));
}
