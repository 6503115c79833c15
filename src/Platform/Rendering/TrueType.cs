using System.Buffers.Binary;

namespace Platform;

/// <summary>The few tables of a TrueType/OpenType file that layout needs: the character map and vertical metrics.</summary>
internal sealed class TrueTypeInfo
{
    private CharMap _cmap = null!;
    private TrueTypeCheck _check = null!;

    private TrueTypeInfo() { }

    public int Ascent { get; private set; }

    /// <summary>Below the baseline, negative.</summary>
    public int Descent { get; private set; }

    public int LineGap { get; private set; }

    public int UnitsPerEm { get; private set; } = 1000;

    public bool HasGlyph(int codepoint) => _cmap.Lookup(codepoint) is var g && g != 0 && g < _check.NumGlyphs;

    /// <summary>Glyphs drawn larger than this, in pixels a side, are not handed to the native rasteriser.</summary>
    public const int MaxGlyphPixels = 4096;

    /// <summary>
    /// Whether the native rasteriser may be asked for a code point at a size: the glyph it will pick is
    /// known to be sound, and its bitmap and advance stay within bounds.
    /// </summary>
    public bool CanRasterise(int codepoint, int rasterSize)
    {
        if (rasterSize > MaxGlyphPixels) return false;
        int g = _check.NativeMap.Lookup(codepoint);
        if (g <= 0) return true; // the native loader draws nothing for it
        if (g < _check.NumGlyphs && !_check.Supported(g)) return false;
        double scale = rasterSize / (double)(Ascent - Descent);
        if (Math.Abs(_check.Advance(g)) * scale > MaxGlyphPixels) return false;
        if (_check.Box(g) is not { } b) return true;
        return (b.XMax - b.XMin) * scale + 2 <= MaxGlyphPixels && (b.YMax - b.YMin) * scale + 2 <= MaxGlyphPixels;
    }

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
        TrueTypeCheck check = TrueTypeCheck.Run(d);
        int hhea = check.Hhea.Offset, head = check.Head.Offset;
        var info = new TrueTypeInfo
        {
            _check = check,
            Ascent = S16(d, hhea + 4),
            Descent = S16(d, hhea + 6),
            LineGap = S16(d, hhea + 8),
            UnitsPerEm = U16(d, head + 18),
        };
        info._cmap = PickCmap(d, check);
        return info;
    }

    /// <summary>Layout prefers the full-range map; the native loader's own pick is checked separately.</summary>
    private static CharMap PickCmap(byte[] d, TrueTypeCheck check)
    {
        int cmap = check.Cmap.Offset, end = cmap + check.Cmap.Length;
        int n = U16(d, cmap + 2);
        long best = -1;
        int bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            long sub = cmap + (long)U32(d, rec + 4);
            if (sub + 2 > end) continue;
            int format = U16(d, (int)sub);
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
        return CharMap.Read(d, (int)best, end);
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    private static short S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));

    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
