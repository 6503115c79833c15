namespace Platform;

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
