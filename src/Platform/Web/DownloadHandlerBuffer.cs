namespace Platform;

/// <summary>Keeps the body in memory.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private readonly MemoryStream _buffer = new();
    private byte[]? _data;

    protected internal override bool HoldsInMemory => true;

    protected internal override void Begin(long? length)
    {
        _buffer.SetLength(0);
        _data = null;
    }

    protected internal override void Receive(ReadOnlySpan<byte> block)
    {
        lock (_buffer) _buffer.Write(block);
    }

    public override byte[] Data
    {
        get
        {
            lock (_buffer) return _data ??= _buffer.ToArray();
        }
    }
}
