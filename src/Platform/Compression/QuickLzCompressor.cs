using System.Buffers.Binary;

namespace Platform.Compression;

/// <summary>
/// Our QuickLZ 1.5.0 compressor at level 1, without a streaming buffer: the format the log-collection
/// service reads. A stream that would not be smaller than its input is written stored.
/// </summary>
public static class QuickLzCompressor
{
    private const int TableSize = 4096;
    private const int ShortHeader = 3;
    private const int LongHeader = 9;
    private const byte Level1 = 1 << 2;
    private const byte AlwaysSet = 1 << 6;

    // Matches start no later than this many bytes before the end, and the last bytes are always
    // literals: a reader copies the tail as literals without looking at its control bits.
    private const int MatchStartMargin = 11;
    private const int LiteralTail = 4;
    private const int MaxMatch = 255;

    /// <summary>The stream for <paramref name="input"/>: compressed when that is smaller, else stored.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> input)
    {
        byte[]? body = input.Length == 0 ? null : CompressBody(input);
        return body == null ? Stored(input) : Frame(body, input.Length);
    }

    /// <summary>
    /// As <see cref="Compress"/>, then read back with our own decoder; a stream that does not give the
    /// input back is replaced by the stored form, which every reader of the format takes.
    /// </summary>
    public static byte[] CompressChecked(ReadOnlySpan<byte> input)
    {
        byte[] stream = Compress(input);
        if ((stream[0] & 1) == 0) return stream;
        try
        {
            if (QuickLzDecoder.Decompress(stream, input.Length).AsSpan().SequenceEqual(input)) return stream;
        }
        catch (InvalidDataException)
        {
        }
        Log.Warning("QuickLZ: the compressed stream did not read back; sending it stored");
        return Stored(input);
    }

    /// <summary>The stored form: the header, then the bytes as they are.</summary>
    public static byte[] Stored(ReadOnlySpan<byte> input)
    {
        bool small = input.Length + ShortHeader <= byte.MaxValue;
        int header = small ? ShortHeader : LongHeader;
        var stream = new byte[header + input.Length];
        WriteHeader(stream, compressed: false, input.Length);
        input.CopyTo(stream.AsSpan(header));
        return stream;
    }

    private static byte[] Frame(byte[] body, int size)
    {
        bool small = body.Length + ShortHeader <= byte.MaxValue && size <= byte.MaxValue;
        int header = small ? ShortHeader : LongHeader;
        var stream = new byte[header + body.Length];
        WriteHeader(stream, compressed: true, size);
        body.CopyTo(stream.AsSpan(header));
        return stream;
    }

    private static void WriteHeader(byte[] stream, bool compressed, int size)
    {
        bool small = stream.Length <= byte.MaxValue && size <= byte.MaxValue;
        stream[0] = (byte)((compressed ? 1 : 0) | (small ? 0 : 2) | Level1 | AlwaysSet);
        if (small)
        {
            stream[1] = (byte)stream.Length;
            stream[2] = (byte)size;
        }
        else
        {
            BinaryPrimitives.WriteUInt32LittleEndian(stream.AsSpan(1, 4), (uint)stream.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(stream.AsSpan(5, 4), (uint)size);
        }
    }

    /// <summary>The level-1 body, or null as soon as it cannot end up smaller than the input.</summary>
    private static byte[]? CompressBody(ReadOnlySpan<byte> input)
    {
        int n = input.Length;
        // Beyond n bytes the stored form wins; the slack holds the last item and its control word.
        var output = new byte[n + 16];
        Span<int> table = stackalloc int[TableSize];
        table.Fill(-1);
        int dst = 4, controlAt = 0;
        uint control = 0x80000000u; // the marker bit walks down as items go in; at bit 0 the word is full
        int p = 0, literals = 0;
        int lastMatchStart = n - MatchStartMargin;
        while (p <= lastMatchStart)
        {
            if ((control & 1) != 0)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(controlAt, 4), (control >> 1) | 0x80000000u);
                controlAt = dst;
                dst += 4;
                control = 0x80000000u;
            }
            if (dst > n) return null;
            int v = input[p] | input[p + 1] << 8 | input[p + 2] << 16;
            int hash = ((v >> 12) ^ v) & 0xFFF;
            int o = table[hash];
            table[hash] = p;
            if (o >= 0 && input[o] == input[p] && input[o + 1] == input[p + 1] && input[o + 2] == input[p + 2]
                && (p - o > 2 || (p - o == 1 && literals >= 3 && p > 3 && IsRun(input, p - 3))))
            {
                int max = Math.Min(MaxMatch, n - LiteralTail - p);
                int length = 3;
                while (length < max && input[o + length] == input[p + length]) length++;
                if (length < 18)
                {
                    BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(dst, 2), (ushort)(hash << 4 | (length - 2)));
                    dst += 2;
                }
                else
                {
                    BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(dst, 2), (ushort)(hash << 4));
                    output[dst + 2] = (byte)length;
                    dst += 3;
                }
                control = (control >> 1) | 0x80000000u;
                p += length;
                literals = 0;
            }
            else
            {
                output[dst++] = input[p++];
                control >>= 1;
                literals++;
            }
        }
        while (p < n)
        {
            if ((control & 1) != 0)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(controlAt, 4), (control >> 1) | 0x80000000u);
                controlAt = dst;
                dst += 4;
                control = 0x80000000u;
            }
            if (dst > n) return null;
            output[dst++] = input[p++];
            control >>= 1;
        }
        while ((control & 1) == 0) control >>= 1;
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(controlAt, 4), (control >> 1) | 0x80000000u);
        if (dst >= n) return null;
        return output.AsSpan(0, dst).ToArray();
    }

    // Six equal bytes from the start: a match one byte back then reads the same from three back, the
    // nearest position a reader has entered by then.
    private static bool IsRun(ReadOnlySpan<byte> input, int at)
    {
        byte b = input[at];
        for (int i = 1; i < 6; i++)
            if (input[at + i] != b) return false;
        return true;
    }
}
