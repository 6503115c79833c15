using System.Buffers.Binary;

namespace Platform;

/// <summary>Bounds on pictures before they are decoded.</summary>
public static class ImageLimits
{
    /// <summary>Widest or tallest picture decoded, in pixels.</summary>
    public static int MaxSide { get; set; } = 16384;

    /// <summary>Most bytes one decoded picture may take (four per pixel).</summary>
    public static long MaxDecodedBytes { get; set; } = 256L << 20;

    /// <summary>Reads the size from the file's header; false, with the reason, when it is unreadable or over a bound.</summary>
    internal static bool Check(string type, byte[] d, out string? refusal)
    {
        (long w, long h)? size = type switch
        {
            ".png" => PngSize(d),
            ".bmp" => BmpSize(d),
            _ => JpegSize(d),
        };
        refusal = null;
        if (size is not { } s || s.w <= 0 || s.h <= 0)
        {
            refusal = $"no readable {type.TrimStart('.')} header";
            return false;
        }
        if (s.w > MaxSide || s.h > MaxSide || s.w * s.h * 4 > MaxDecodedBytes)
        {
            refusal = $"{s.w}×{s.h} pixels is over the bound ({MaxSide} a side, {MaxDecodedBytes >> 20} MiB decoded)";
            return false;
        }
        // the decoder sizes its buffer from each chunk's declared length before reading it
        if (type == ".png" && !PngChunksFit(d))
        {
            refusal = "a png chunk runs past the end of the file";
            return false;
        }
        return true;
    }

    private static bool PngChunksFit(byte[] d)
    {
        for (long p = 8; p + 8 <= d.Length;)
        {
            long length = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan((int)p));
            // length, type, data and CRC
            if (length > d.Length - p - 12) return false;
            if (d[(int)p + 4] == 'I' && d[(int)p + 5] == 'E' && d[(int)p + 6] == 'N' && d[(int)p + 7] == 'D') return true;
            p += 12 + length;
        }
        return true;
    }

    private static (long, long)? PngSize(byte[] d)
    {
        // signature, then the IHDR chunk first
        if (d.Length < 24 || d[12] != 'I' || d[13] != 'H' || d[14] != 'D' || d[15] != 'R') return null;
        return (BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(16)), BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(20)));
    }

    private static (long, long)? BmpSize(byte[] d)
    {
        if (d.Length < 26) return null;
        int headerSize = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(14));
        if (headerSize == 12) return (BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(18)), BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(20)));
        // a negative height means rows run top-down
        return (BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(18)), Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(22))));
    }

    private static (long, long)? JpegSize(byte[] d)
    {
        int p = 2;
        while (p + 4 <= d.Length)
        {
            if (d[p] != 0xFF) return null;
            byte marker = d[p + 1];
            if (marker == 0xFF) { p++; continue; }
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { p += 2; continue; }
            int len = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(p + 2));
            if (len < 2) return null;
            // start-of-frame markers carry the size; C4, C8 and CC are other segments
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                return p + 9 <= d.Length ? (BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(p + 7)), BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(p + 5))) : null;
            if (marker is 0xD9 or 0xDA) return null;
            p += 2 + len;
        }
        return null;
    }
}
