using System.Text;

namespace Platform;

/// <summary>Receives the body of a web request's answer, on the request's own thread.</summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>Called once the answer's headers are in; <paramref name="length"/> is the announced length, if any.</summary>
    protected internal abstract void Begin(long? length);

    protected internal abstract void Receive(ReadOnlySpan<byte> block);

    /// <summary>Called after the last block (not after a failure).</summary>
    protected internal virtual void Complete() { }

    /// <summary>The body as bytes, when this handler keeps it.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The body as UTF-8 text, when this handler keeps it.</summary>
    public virtual string? Text => Data is { } d ? Encoding.UTF8.GetString(d) : null;

    /// <summary>Whether the body is held in memory, so that its size must stay within <see cref="WebRequest.MaxInMemoryBytes"/>.</summary>
    protected internal virtual bool HoldsInMemory => false;

    public virtual void Dispose() { }
}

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

/// <summary>Writes the body to a file, created anew (with its directory) when the answer starts.</summary>
public sealed class DownloadHandlerFile(string path) : DownloadHandler
{
    private FileStream? _file;

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    protected internal override void Begin(long? length)
    {
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    protected internal override void Receive(ReadOnlySpan<byte> block) => _file!.Write(block);

    protected internal override void Complete() => Close();

    public override void Dispose() => Close();

    private void Close()
    {
        FileStream? f = Interlocked.Exchange(ref _file, null);
        f?.Dispose();
    }
}

/// <summary>The raw body of a request.</summary>
public sealed class UploadHandlerRaw(byte[] data, string? contentType = null)
{
    public byte[] Data { get; } = data ?? throw new ArgumentNullException(nameof(data));

    public string? ContentType { get; set; } = contentType;
}
