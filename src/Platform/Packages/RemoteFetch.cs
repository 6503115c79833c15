using System.Security.Cryptography;

namespace Platform.Packages;

/// <summary>A GET of a small remote file through the engine's web requests: main URL first, then the fallback.</summary>
internal sealed class RemoteFetch
{
    private readonly string _fallback;
    private readonly int _timeoutSeconds;
    private readonly long _maxBytes;
    private WebRequest? _request;
    private bool _onFallback;

    public RemoteFetch(string main, string fallback, int timeoutSeconds, long maxBytes)
    {
        _fallback = fallback;
        _timeoutSeconds = timeoutSeconds;
        _maxBytes = maxBytes;
        Start(main);
        _onFallback = string.IsNullOrEmpty(fallback) || fallback == main;
    }

    public byte[]? Bytes { get; private set; }

    public string? Error { get; private set; }

    public bool IsDone => Bytes != null || Error != null;

    private void Start(string url)
    {
        try
        {
            _request = new WebRequest(url, "GET", new BoundedBuffer(_maxBytes)) { Timeout = _timeoutSeconds };
            _request.SendWebRequest();
        }
        catch (ArgumentException e)
        {
            _request = null;
            Error = e.Message;
        }
    }

    /// <summary>Advances on the main thread; true once there is an answer or a final failure.</summary>
    public bool Poll()
    {
        if (IsDone) return true;
        if (_request is not { IsDone: true } r) return false;
        _request = null;
        using (r)
        {
            if (r.Result == WebRequestResult.Success)
            {
                Bytes = r.DownloadHandler!.Data ?? Array.Empty<byte>();
                return true;
            }
            string error = $"{WebText.WithoutQuery(r.Url)}: {r.Error}";
            if (_onFallback)
            {
                Error = error;
                return true;
            }
            _onFallback = true;
            Start(_fallback);
            return IsDone;
        }
    }

    public void Abort() => _request?.Dispose();
}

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

/// <summary>
/// Writes a content file's body to a temporary file while hashing it; the body may not grow beyond the
/// size the manifest gives. Whether it matches is decided after the request, before any rename.
/// </summary>
internal sealed class VerifyingFile(string tempPath, long size) : DownloadHandler
{
    public string TempPath => tempPath;

    private FileStream? _file;
    private IncrementalHash? _sha;
    private long _received;

    public long Received => Interlocked.Read(ref _received);

    public string? Sha256 { get; private set; }

    protected internal override void Begin(long? length)
    {
        if (length > size) throw new InvalidDataException("larger than the manifest says");
        Close();
        _file = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None);
        _sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Interlocked.Exchange(ref _received, 0);
    }

    protected internal override void Receive(ReadOnlySpan<byte> block)
    {
        if (Received + block.Length > size) throw new InvalidDataException("larger than the manifest says");
        _sha!.AppendData(block);
        _file!.Write(block);
        Interlocked.Add(ref _received, block.Length);
    }

    protected internal override void Complete()
    {
        Sha256 = Convert.ToHexStringLower(_sha!.GetHashAndReset());
        Close();
    }

    private void Close()
    {
        _file?.Dispose();
        _file = null;
        _sha?.Dispose();
        _sha = null;
    }

    public override void Dispose()
    {
        Close();
        try { File.Delete(tempPath); } catch (IOException) { }
    }
}
