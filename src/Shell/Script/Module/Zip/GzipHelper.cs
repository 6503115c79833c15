using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using ICSharpCode.SharpZipLib.GZip;

/// <summary>
/// Single-member gzip of byte arrays on the runtime's deflate and CRC; failures are thrown as the zip
/// library's <see cref="GZipException"/>, which callers already catch.
/// </summary>
public static class GzipHelper
{
    private const int BufferSize = 4096;

    /// <summary>Most bytes one decompression may produce; gzip data arrives from outside.</summary>
    public static long MaxDecompressedBytes { get; set; } = 256L << 20;

    public static byte[] Compress(byte[] inputBytes)
    {
        ArgumentNullException.ThrowIfNull(inputBytes);
        // the runtime's writer writes nothing at all for no input: the empty member, as the gzip tool writes it
        if (inputBytes.Length == 0) return [0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 3, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        using var output = new MemoryStream();
        // the default level; disposing the writer ends the member
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(inputBytes);
        }
        return output.ToArray();
    }

    /// <summary>
    /// Throws on data that is not gzip (no bytes at all included), on a damaged or truncated member, on
    /// bytes after the member and on output beyond <see cref="MaxDecompressedBytes"/>.
    /// </summary>
    public static byte[] Decompress(byte[] compressedBytes)
    {
        ArgumentNullException.ThrowIfNull(compressedBytes);
        if (compressedBytes.Length == 0) throw new GZipException("no gzip data: the input is empty");
        int body = HeaderLength(compressedBytes);
        int bodyEnd = compressedBytes.Length - 8;
        if (bodyEnd < body) throw new GZipException("gzip member is truncated");
        var source = new TailStream(compressedBytes, body, bodyEnd);
        using var output = new MemoryStream();
        var crc = new Crc32();
        try
        {
            using var inflate = new DeflateStream(source, CompressionMode.Decompress);
            byte[] buffer = new byte[BufferSize * 16];
            int n;
            while ((n = inflate.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + n > MaxDecompressedBytes)
                    throw new GZipException($"gzip data expands beyond {MaxDecompressedBytes} bytes");
                output.Write(buffer, 0, n);
                crc.Append(buffer.AsSpan(0, n));
            }
        }
        catch (InvalidDataException e)
        {
            throw new GZipException("gzip data is damaged: " + e.Message, e);
        }
        if (source.Ended) throw new GZipException("gzip member is truncated");
        if (source.Position != bodyEnd) throw new GZipException("data follows the gzip member");
        uint wantCrc = BinaryPrimitives.ReadUInt32LittleEndian(compressedBytes.AsSpan(bodyEnd));
        uint wantSize = BinaryPrimitives.ReadUInt32LittleEndian(compressedBytes.AsSpan(bodyEnd + 4));
        if (crc.GetCurrentHashAsUInt32() != wantCrc || (uint)output.Length != wantSize)
            throw new GZipException("gzip member fails its CRC or size check");
        return output.ToArray();
    }

    // RFC 1952 member header: magic, method 8, flags, time, extra flags, system, then the optional fields.
    private static int HeaderLength(byte[] d)
    {
        if (d.Length < 18 || d[0] != 0x1F || d[1] != 0x8B) throw new GZipException("not gzip data");
        if (d[2] != 8) throw new GZipException("gzip data with an unknown compression method");
        int flags = d[3];
        if ((flags & 0xE0) != 0) throw new GZipException("gzip header with reserved flags");
        int p = 10;
        if ((flags & 4) != 0)
        {
            if (p + 2 > d.Length) throw new GZipException("gzip header is truncated");
            p += 2 + BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(p));
        }
        if ((flags & 8) != 0) p = SkipZeroTerminated(d, p);
        if ((flags & 16) != 0) p = SkipZeroTerminated(d, p);
        if ((flags & 2) != 0) p += 2;
        if (p > d.Length) throw new GZipException("gzip header is truncated");
        return p;
    }

    private static int SkipZeroTerminated(byte[] d, int p)
    {
        int end = p < d.Length ? Array.IndexOf(d, (byte)0, p) : -1;
        if (end < 0) throw new GZipException("gzip header is truncated");
        return end + 1;
    }

    /// <summary>
    /// The deflate body. Its last few kilobytes are served one byte a read, so that when the inflater
    /// stops, the position shows exactly where its data ended and anything left over is seen.
    /// </summary>
    private sealed class TailStream(byte[] data, int start, int end) : Stream
    {
        private const int ExactTail = 8192;
        private int _pos = -1;

        public bool Ended { get; private set; }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (_pos < 0) _pos = start;
            int left = end - _pos;
            if (left <= 0)
            {
                Ended = true;
                return 0;
            }
            int n = Math.Min(buffer.Length, left > ExactTail ? left - ExactTail : 1);
            data.AsSpan(_pos, n).CopyTo(buffer);
            _pos += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => end - start;

        public override long Position
        {
            get => _pos < 0 ? start : _pos;
            set => throw new NotSupportedException();
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
