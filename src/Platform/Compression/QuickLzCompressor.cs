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
    private static unsafe byte[]? CompressBody(ReadOnlySpan<byte> input)
    {
        int n = input.Length;
        // Beyond n bytes the stored form wins; the slack holds the last item and its control word.
        var output = new byte[n + 16];
        int* table = stackalloc int[TableSize];
        new Span<int>(table, TableSize).Fill(-1);
        int dst;
        fixed (byte* src = input)
        fixed (byte* o8 = output)
        {
            dst = 4;
            int controlAt = 0;
            uint control = 0x80000000u; // the marker bit walks down as items go in; at bit 0 the word is full
            int p = 0, literals = 0;
            int lastMatchStart = n - MatchStartMargin;
            while (p <= lastMatchStart)
            {
                if ((control & 1) != 0)
                {
                    WriteUInt32(o8 + controlAt, (control >> 1) | 0x80000000u);
                    controlAt = dst;
                    dst += 4;
                    control = 0x80000000u;
                }
                if (dst > n) return null;
                // Four bytes can be read here: a match never starts within the last eleven.
                uint v = ReadUInt32(src + p) & 0xFFFFFF;
                int hash = (int)(((v >> 12) ^ v) & 0xFFF);
                int o = table[hash];
                table[hash] = p;
                if (o >= 0 && ((ReadUInt32(src + o) ^ v) & 0xFFFFFF) == 0
                    && (p - o > 2 || (p - o == 1 && literals >= 3 && p > 3 && IsRun(input, p - 3))))
                {
                    int max = Math.Min(MaxMatch, n - LiteralTail - p);
                    int length = 3;
                    while (length + 8 <= max)
                    {
                        ulong diff = ReadUInt64(src + o + length) ^ ReadUInt64(src + p + length);
                        if (diff != 0)
                        {
                            length += System.Numerics.BitOperations.TrailingZeroCount(diff) >> 3;
                            goto counted;
                        }
                        length += 8;
                    }
                    while (length < max && src[o + length] == src[p + length]) length++;
                counted:
                    if (length < 18)
                    {
                        WriteUInt16(o8 + dst, (ushort)(hash << 4 | (length - 2)));
                        dst += 2;
                    }
                    else
                    {
                        WriteUInt16(o8 + dst, (ushort)(hash << 4));
                        o8[dst + 2] = (byte)length;
                        dst += 3;
                    }
                    control = (control >> 1) | 0x80000000u;
                    p += length;
                    literals = 0;
                }
                else
                {
                    o8[dst++] = src[p++];
                    control >>= 1;
                    literals++;
                }
            }
            while (p < n)
            {
                if ((control & 1) != 0)
                {
                    WriteUInt32(o8 + controlAt, (control >> 1) | 0x80000000u);
                    controlAt = dst;
                    dst += 4;
                    control = 0x80000000u;
                }
                if (dst > n) return null;
                o8[dst++] = src[p++];
                control >>= 1;
            }
            while ((control & 1) == 0) control >>= 1;
            WriteUInt32(o8 + controlAt, (control >> 1) | 0x80000000u);
        }
        if (dst >= n) return null;
        return output.AsSpan(0, dst).ToArray();
    }

    // Unaligned little-endian access; the format is little-endian on every machine.
    private static unsafe uint ReadUInt32(byte* at) =>
        BitConverter.IsLittleEndian ? System.Runtime.CompilerServices.Unsafe.ReadUnaligned<uint>(at) : BinaryPrimitives.ReverseEndianness(System.Runtime.CompilerServices.Unsafe.ReadUnaligned<uint>(at));

    private static unsafe ulong ReadUInt64(byte* at) =>
        BitConverter.IsLittleEndian ? System.Runtime.CompilerServices.Unsafe.ReadUnaligned<ulong>(at) : BinaryPrimitives.ReverseEndianness(System.Runtime.CompilerServices.Unsafe.ReadUnaligned<ulong>(at));

    private static unsafe void WriteUInt32(byte* at, uint value) =>
        System.Runtime.CompilerServices.Unsafe.WriteUnaligned(at, BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));

    private static unsafe void WriteUInt16(byte* at, ushort value) =>
        System.Runtime.CompilerServices.Unsafe.WriteUnaligned(at, BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));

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
