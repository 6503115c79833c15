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
