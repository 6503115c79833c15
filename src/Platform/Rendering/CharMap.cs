/*
 * Maps code points to glyph indices straight from the big-endian bytes of a font's character-map
 * subtable, in formats 0, 4, 6, 12 and 13. Read is the way in: it builds the map, checks the
 * chosen format's sizes and ordering against the table's end, and throws InvalidDataException when
 * they don't hold. Lookup repeats none of those checks, so its offsets and binary searches rely on
 * what Read proved. The byte array is kept, not copied, and must not change afterwards.
 */
using System.Buffers.Binary;

namespace Platform;

/// <summary>
/// A checked character-map subtable, looked up by binary search as the native loader does: no map
/// is expanded, so the work stays linear in the file's size whatever the ranges claim.
/// </summary>
internal sealed class CharMap
{
    private readonly byte[] _d;
    private readonly int _s, _format;
    /// <summary>
    /// Glyph entries in format 6, segments in format 4, groups in 12 and 13; format 0 leaves it at
    /// zero.
    /// </summary>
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
                // The long operand keeps this sum from overflowing int when the offset is large;
                // the other bounds checks do the same.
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
        // Adds up the farthest segment index the halving steps can reach. With 3 segments and
        // header fields 4, 1 and 2, the range is 2 and the shift 1, so reach is 1 + 1 = 2, the
        // last valid index.
        long reach = rangeShift;
        for (int k = 0, r = searchRange; k < selector && r > 0; k++)
        {
            r >>= 1;
            reach += r;
        }
        if (reach > segs - 1) throw Bad("format 4 search fields do not match its segment count");
        if (_s + 16L + segs * 8L > end) throw Bad("format 4 segments run past its table");
        // Must be set before the loop, since Start and RangeAt find their arrays by the segment
        // count.
        _count = segs;
        int prev = -1;
        for (int i = 0; i < segs; i++)
        {
            int e = End(i), st = Start(i), range = U16(RangeAt(i));
            // Strictly rising end codes are what the binary search in Lookup depends on.
            if (e <= prev) throw Bad("format 4 segments are not in order");
            prev = e;
            // A nonzero range is a byte offset counted from its own position in the table. This
            // tests the two bytes of the segment's last glyph, the highest address Lookup can form
            // for it; inverted segments are skipped because they never match.
            if (range != 0 && st <= e && RangeAt(i) + (long)range + (e - st) * 2L + 2 > end)
                throw Bad("format 4 glyph indices run past its table");
        }
    }

    private void CheckFormat12(int end)
    {
        if (_s + 16L > end) throw Bad($"format {_format} header runs past its table");
        long groups = U32(_s + 12);
        if (_s + 16L + groups * 12L > end) throw Bad($"format {_format} groups run past its table");
        // The cast can't lose anything: the check above bounds the groups by an int end.
        _count = (int)groups;
        // Starting at -1 lets the first group begin at code point 0.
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
                // Finds the first segment whose end is at or after the code point. If there is
                // none, it stops on the last one and the range test below returns 0.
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
                // The mask makes the sum wrap modulo 65536: code point 65 with delta -29 gives
                // glyph 36.
                if (range == 0) return (cp + delta) & 0xFFFF;
                int g = U16(rangeAt + range + (cp - start) * 2);
                // A stored 0 means no glyph, so the delta is not applied to it.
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
                        // Format 12 counts up through the group, format 13 gives all of it one
                        // glyph: for a group from 65 with glyph 36, code point 67 gives 38 or 36.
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
