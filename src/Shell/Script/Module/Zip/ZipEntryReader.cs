using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.BZip2;
using ICSharpCode.SharpZipLib.Zip;
using ZipFile = ICSharpCode.SharpZipLib.Zip.ZipFile;

/// <summary>
/// Reads entry bodies of an archive from outside: each body's place is checked against the file and
/// the other entries, its content is inflated with the runtime's inflater, and its declared size and
/// CRC-32 are checked as it is copied.
/// </summary>
internal sealed class ZipEntryReader : IDisposable
{
    public const int CopyBuffer = 256 * 1024;

    private readonly ZipFile _zip;
    private readonly Stream _raw;
    private readonly Dictionary<ZipEntry, long> _dataStart = new();
    private byte[]? _buffer;

    public ZipEntryReader(Stream archive)
    {
        _raw = archive;
        try
        {
            _zip = new ZipFile(archive, leaveOpen: true);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or OverflowException or NotSupportedException)
        {
            throw new InvalidDataException("zip archive is damaged: " + e.Message, e);
        }
        try
        {
            Entries = _zip.Cast<ZipEntry>().ToList();
            CheckPlaces();
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or OverflowException or NotSupportedException)
        {
            _zip.Close();
            throw new InvalidDataException("zip archive is damaged: " + e.Message, e);
        }
        catch
        {
            _zip.Close();
            throw;
        }
    }

    public IReadOnlyList<ZipEntry> Entries { get; }

    /// <summary>Sum of the declared sizes of the file entries.</summary>
    public long DeclaredTotal => Entries.Where(e => e.IsFile).Sum(e => Math.Max(0, e.Size));

    // Bodies lie inside the file, one after another: two entries sharing one body would let a small
    // archive write without end.
    private void CheckPlaces()
    {
        var local = new byte[30];
        long length = _raw.Length;
        var spans = new List<(long Start, long End, string Name)>();
        foreach (ZipEntry e in Entries)
        {
            if (e.Offset < 0 || e.Offset + 30 > length) throw new InvalidDataException($"zip entry {e.Name} lies outside the archive");
            _raw.Position = e.Offset;
            _raw.ReadExactly(local);
            if (BinaryPrimitives.ReadUInt32LittleEndian(local) != 0x04034b50) throw new InvalidDataException($"zip entry {e.Name} has no local header");
            long start = e.Offset + 30 + BinaryPrimitives.ReadUInt16LittleEndian(local.AsSpan(26)) + BinaryPrimitives.ReadUInt16LittleEndian(local.AsSpan(28));
            if (e.CompressedSize < 0 || start + e.CompressedSize > length) throw new InvalidDataException($"zip entry {e.Name} runs past the archive");
            _dataStart[e] = start;
            spans.Add((e.Offset, start + e.CompressedSize, e.Name));
        }
        spans.Sort((a, b) => a.Start.CompareTo(b.Start));
        for (int i = 1; i < spans.Count; i++)
            if (spans[i].Start < spans[i - 1].End)
                throw new InvalidDataException($"zip entries {spans[i - 1].Name} and {spans[i].Name} share or overlap one body");
    }

    /// <summary>Copies an entry's content to <paramref name="to"/>; throws when it does not match what the archive declares.</summary>
    public void CopyTo(ZipEntry e, Stream to) => CopyTo(e, to, _raw, _buffer ??= new byte[CopyBuffer]);

    /// <summary>
    /// The same through another stream over the same archive and a buffer of the caller's, so that
    /// entries can be copied on several threads at once.
    /// </summary>
    public void CopyTo(ZipEntry e, Stream to, Stream raw, byte[] buffer)
    {
        if (e.IsCrypted) throw new InvalidDataException($"zip entry {e.Name} is encrypted");
        if (e.CompressionMethod is not (CompressionMethod.Stored or CompressionMethod.Deflated or CompressionMethod.BZip2))
            throw new InvalidDataException($"zip entry {e.Name} uses an unsupported compression method");
        raw.Position = _dataStart[e];
        using var body = new Window(raw, e.CompressedSize);
        using Stream content = e.CompressionMethod switch
        {
            CompressionMethod.Deflated => new DeflateStream(body, CompressionMode.Decompress, leaveOpen: true),
            CompressionMethod.BZip2 => new BZip2InputStream(body) { IsStreamOwner = false },
            _ => body,
        };
        var crc = new Crc32();
        long written = 0, declared = e.Size;
        int n;
        try
        {
            // one byte past the declared size is enough to know it lies
            while ((n = content.Read(buffer, 0, (int)Math.Min(buffer.Length, declared - written + 1))) > 0)
            {
                written += n;
                if (written > declared) throw new InvalidDataException($"zip entry {e.Name} is longer than it declares");
                crc.Append(buffer.AsSpan(0, n));
                to.Write(buffer, 0, n);
            }
        }
        catch (InvalidDataException ex) when (!ex.Message.StartsWith("zip entry", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"zip entry {e.Name} is damaged: {ex.Message}", ex);
        }
        catch (Exception ex) when (ex is SharpZipBaseException or EndOfStreamException or IndexOutOfRangeException)
        {
            // the bzip2 reader's own failures on damaged input
            throw new InvalidDataException($"zip entry {e.Name} is damaged: {ex.Message}", ex);
        }
        if (written != declared) throw new InvalidDataException($"zip entry {e.Name} is shorter than it declares");
        if (crc.GetCurrentHashAsUInt32() != (uint)e.Crc) throw new InvalidDataException($"zip entry {e.Name} fails its CRC-32 check");
    }

    public void Dispose() => _zip.Close();

    /// <summary>A bounded view of the archive from its current position.</summary>
    private sealed class Window(Stream inner, long size) : Stream
    {
        private long _read;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            long left = size - _read;
            if (left <= 0) return 0;
            int n = inner.Read(buffer[..(int)Math.Min(buffer.Length, left)]);
            _read += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => size;

        public override long Position
        {
            get => _read;
            set => throw new NotSupportedException();
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
