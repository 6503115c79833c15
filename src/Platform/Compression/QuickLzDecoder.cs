using System.Buffers.Binary;

namespace Platform.Compression;

/// <summary>
/// Reads QuickLZ 1.5.0 level-1 streams (stored or compressed, short or long header, no streaming
/// buffer). Written apart from our compressor, from the format alone, so that the two cannot agree on a
/// mistake; it also accepts streams the compressor never makes (matches up to the end). Every size the
/// stream declares is checked before anything is allocated from it.
/// </summary>
public static class QuickLzDecoder
{
    private const int TableSize = 4096;

    /// <summary>The decompressed size the header declares, after checking the header; throws <see cref="InvalidDataException"/>.</summary>
    public static int DeclaredSize(ReadOnlySpan<byte> stream) => ReadHeader(stream).Decompressed;

    /// <summary>The original bytes; <see cref="InvalidDataException"/> with the reason when the stream is not one we can read.</summary>
    public static byte[] Decompress(ReadOnlySpan<byte> stream, int maxSize = 256 << 20)
    {
        Header h = ReadHeader(stream);
        if (h.Decompressed > maxSize)
            throw new InvalidDataException($"the stream declares {h.Decompressed} bytes, more than the bound of {maxSize}");
        ReadOnlySpan<byte> body = stream[h.Length..];
        if (!h.Compressed)
        {
            if (body.Length != h.Decompressed)
                throw new InvalidDataException($"a stored stream of {h.Decompressed} bytes carries {body.Length}");
            return body.ToArray();
        }
        // Each item of the body yields at most 255 bytes from 2 bits of control and 2 bytes of code.
        if ((long)h.Decompressed > (long)body.Length * 128 + 64)
            throw new InvalidDataException($"{body.Length} bytes cannot decode to the declared {h.Decompressed}");
        var output = new byte[h.Decompressed];
        Inflate(body, output);
        return output;
    }

    private readonly record struct Header(bool Compressed, int Length, int Decompressed);

    private static Header ReadHeader(ReadOnlySpan<byte> stream)
    {
        if (stream.Length < 3) throw new InvalidDataException("the stream is shorter than its header");
        byte flags = stream[0];
        if ((flags & 0x40) == 0) throw new InvalidDataException("not a QuickLZ stream (bit 6 of the first byte is clear)");
        int level = (flags >> 2) & 3;
        if (level != 1) throw new InvalidDataException($"level {level} streams are not read, only level 1");
        if (((flags >> 4) & 3) != 0) throw new InvalidDataException("streams that use a streaming buffer are not read");
        bool longHeader = (flags & 2) != 0;
        int headerLength = longHeader ? 9 : 3;
        if (stream.Length < headerLength) throw new InvalidDataException("the stream is shorter than its header");
        long compressedSize, decompressedSize;
        if (longHeader)
        {
            compressedSize = BinaryPrimitives.ReadUInt32LittleEndian(stream.Slice(1, 4));
            decompressedSize = BinaryPrimitives.ReadUInt32LittleEndian(stream.Slice(5, 4));
        }
        else
        {
            compressedSize = stream[1];
            decompressedSize = stream[2];
        }
        if (compressedSize != stream.Length)
            throw new InvalidDataException($"the header declares a stream of {compressedSize} bytes, but it has {stream.Length}");
        if (decompressedSize > int.MaxValue) throw new InvalidDataException($"the declared size {decompressedSize} is too large");
        return new Header((flags & 1) != 0, headerLength, (int)decompressedSize);
    }

    private static void Inflate(ReadOnlySpan<byte> body, byte[] output)
    {
        // Positions of earlier output by the hash of their three bytes, rebuilt as the output grows: each
        // literal position and each match's first position is entered, the inside of a match is not.
        Span<int> table = stackalloc int[TableSize];
        table.Fill(-1);
        int hashedUpTo = -1; // the last output position entered (or skipped)
        int src = 0, dst = 0;
        uint control = 1;
        while (dst < output.Length)
        {
            if (control == 1)
            {
                if (src + 4 > body.Length) throw new InvalidDataException($"the stream ends inside a control word at output byte {dst}");
                control = (uint)(body[src] | body[src + 1] << 8 | body[src + 2] << 16 | body[src + 3] << 24);
                src += 4;
                if ((control & 0x80000000u) == 0) throw new InvalidDataException($"a control word without its end bit at stream byte {src - 4}");
            }
            bool match = (control & 1) != 0;
            control >>= 1;
            if (!match)
            {
                if (src >= body.Length) throw new InvalidDataException($"the stream ends before output byte {dst}");
                output[dst++] = body[src++];
                continue;
            }
            if (src + 2 > body.Length) throw new InvalidDataException($"the stream ends inside a match at output byte {dst}");
            int code = body[src] | body[src + 1] << 8;
            int length;
            if ((code & 0xF) != 0)
            {
                length = (code & 0xF) + 2;
                src += 2;
            }
            else
            {
                if (src + 3 > body.Length) throw new InvalidDataException($"the stream ends inside a match at output byte {dst}");
                length = body[src + 2];
                src += 3;
                if (length < 3) throw new InvalidDataException($"a match of {length} bytes at output byte {dst}");
            }
            // Everything whose three bytes are complete goes in before the look-up.
            for (; hashedUpTo + 1 <= dst - 3; hashedUpTo++) Enter(table, output, hashedUpTo + 1);
            int from = table[code >> 4];
            if (from < 0 || from >= dst) throw new InvalidDataException($"a match at output byte {dst} refers to no earlier position");
            if (length > output.Length - dst) throw new InvalidDataException($"a match at output byte {dst} runs past the declared size");
            for (int i = 0; i < length; i++) output[dst + i] = output[from + i]; // may overlap itself
            for (; hashedUpTo + 1 <= dst; hashedUpTo++) Enter(table, output, hashedUpTo + 1);
            dst += length;
            hashedUpTo = dst - 1;
        }
    }

    private static void Enter(Span<int> table, byte[] output, int at)
    {
        int v = output[at] | output[at + 1] << 8 | output[at + 2] << 16;
        table[((v >> 12) ^ v) & 0xFFF] = at;
    }
}
