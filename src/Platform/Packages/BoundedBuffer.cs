namespace Platform.Packages;

/// <summary>Keeps the body in memory up to a bound; a longer answer fails the request.</summary>
internal sealed class BoundedBuffer(long maxBytes) : DownloadHandler
{
    private readonly MemoryStream _buffer = new();

    protected internal override void Begin(long? length)
    {
        if (length > maxBytes) throw new InvalidDataException("answer larger than " + maxBytes + " bytes");
        _buffer.SetLength(0);
    }

    protected internal override void Receive(ReadOnlySpan<byte> block)
    {
        if (_buffer.Length + block.Length > maxBytes) throw new InvalidDataException("answer larger than " + maxBytes + " bytes");
        _buffer.Write(block);
    }

    public override byte[] Data => _buffer.ToArray();
}
