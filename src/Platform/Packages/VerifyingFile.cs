using System.Security.Cryptography;

namespace Platform.Packages;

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
