using System.Buffers.Binary;

namespace Platform;

/// <summary>The few tables of a TrueType/OpenType file that layout needs: the character map and vertical metrics.</summary>
internal sealed class TrueTypeInfo
{
    private readonly Dictionary<int, int> _cmap = new();

    private TrueTypeInfo() { }

    public int Ascent { get; private set; }

    /// <summary>Below the baseline, negative.</summary>
    public int Descent { get; private set; }

    public int LineGap { get; private set; }

    public int UnitsPerEm { get; private set; } = 1000;

    public bool HasGlyph(int codepoint) => _cmap.TryGetValue(codepoint, out int g) && g != 0;

    /// <summary>Reads a single-font file; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static TrueTypeInfo Parse(byte[] data)
    {
        try
        {
            return ParseUnchecked(data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or ArgumentException)
        {
            throw new InvalidDataException("font file is truncated or malformed", e);
        }
    }

    private static TrueTypeInfo ParseUnchecked(byte[] d)
    {
        if (d.Length < 12) throw new InvalidDataException("not a font file");
        uint tag = U32(d, 0);
        if (tag == 0x74746366) throw new InvalidDataException("font collections (.ttc) are not supported; use a single .ttf or .otf");
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) throw new InvalidDataException("not a TrueType or OpenType font");
        int numTables = U16(d, 4);
        int cmap = -1, hhea = -1, head = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            uint t = U32(d, rec);
            int offset = (int)U32(d, rec + 8);
            if (t == 0x636D6170) cmap = offset;
            else if (t == 0x68686561) hhea = offset;
            else if (t == 0x68656164) head = offset;
        }
        if (cmap < 0 || hhea < 0) throw new InvalidDataException("font lacks its character map or horizontal header");
        var info = new TrueTypeInfo
        {
            Ascent = S16(d, hhea + 4),
            Descent = S16(d, hhea + 6),
            LineGap = S16(d, hhea + 8),
        };
        if (head >= 0 && U16(d, head + 18) is > 0 and var upem) info.UnitsPerEm = upem;
        info.ReadCmap(d, cmap);
        return info;
    }

    private void ReadCmap(byte[] d, int cmap)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)U32(d, rec + 4);
            int format = U16(d, sub);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) or (0, _, 4) => 2,
                _ => -1,
            };
            if (rank > bestRank)
            {
                best = sub;
                bestRank = rank;
            }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map");
        if (U16(d, best) == 12) ReadFormat12(d, best);
        else ReadFormat4(d, best);
    }

    private const uint MaxCodePoint = 0x10FFFF;
    private const int MaxMapped = 0x110000;

    private void ReadFormat4(byte[] d, int s)
    {
        int segX2 = U16(d, s + 6);
        int ends = s + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int i = 0; i < segX2 / 2; i++)
        {
            int end = U16(d, ends + i * 2), start = U16(d, starts + i * 2);
            int delta = S16(d, deltas + i * 2), rangeAt = ranges + i * 2, range = U16(d, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF && _cmap.Count < MaxMapped; c++)
            {
                int g;
                if (range == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    int at = rangeAt + range + (c - start) * 2;
                    g = U16(d, at);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0) _cmap[c] = g;
            }
        }
    }

    private void ReadFormat12(byte[] d, int s)
    {
        int groups = (int)U32(d, s + 12);
        for (int i = 0; i < groups; i++)
        {
            int g0 = s + 16 + i * 12;
            uint start = U32(d, g0), end = U32(d, g0 + 4), glyph = U32(d, g0 + 8);
            // Fonts can come from downloaded content: only real code points, and never a loop that wraps.
            if (end < start || start > MaxCodePoint) continue;
            end = Math.Min(end, MaxCodePoint);
            for (long c = start; c <= end && _cmap.Count < MaxMapped; c++) _cmap[(int)c] = (int)(glyph + (uint)(c - start));
        }
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    private static short S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));

    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
