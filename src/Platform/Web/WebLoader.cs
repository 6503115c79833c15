namespace Platform;

/// <summary>
/// The engine's web loader for local locations: a plain path or a "file://" URL, as the
/// streaming-assets locations are on this player. It reads off the main thread and can be awaited by
/// a routine or polled from any thread. Besides loading the bytes it can only ask whether a location
/// can be read (<see cref="Probe"/>) or copy it straight into a file (<see cref="LoadToFile"/>).
/// </summary>
public sealed class WebLoader : AsyncOperation
{
    private readonly Mode _mode;
    private readonly string? _file;

    private WebLoader(string url, Mode mode, string? file)
    {
        Url = url;
        _mode = mode;
        _file = file;
    }

    private enum Mode { Bytes, Probe, File }

    public string Url { get; }

    /// <summary>The loaded bytes once done without error; none otherwise, and none for a probe or a load into a file.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>How many bytes the location holds once done without error; -1 otherwise.</summary>
    public long Length { get; private set; } = -1;

    /// <summary>Empty on success, else why the location could not be read.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>For a load into a file: empty unless the location was read but the file could not be written, then why.</summary>
    public string FileError { get; private set; } = string.Empty;

    public static WebLoader Load(string url) => Start(url, Mode.Bytes, null);

    /// <summary>Whether the location can be read and how long it is, without reading its bytes.</summary>
    public static WebLoader Probe(string url) => Start(url, Mode.Probe, null);

    /// <summary>
    /// The location's bytes into <paramref name="path"/> (made or replaced, its folder made), without holding
    /// them in memory. The file is not forced to the disk, and a failed write leaves none behind.
    /// </summary>
    public static WebLoader LoadToFile(string url, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Start(url, Mode.File, path);
    }

    private static WebLoader Start(string url, Mode mode, string? file)
    {
        ArgumentNullException.ThrowIfNull(url);
        var loader = new WebLoader(url, mode, file);
        ThreadPool.UnsafeQueueUserWorkItem(static l => l.Run(), loader, preferLocal: false);
        return loader;
    }

    private void Run()
    {
        try
        {
            string source = LocalPath(Url);
            switch (_mode)
            {
                case Mode.Bytes:
                    Bytes = File.ReadAllBytes(source);
                    Length = Bytes.Length;
                    break;
                default:
                    // Opened first also for a copy, so that a location that cannot be read is told apart
                    // from a file that cannot be written.
                    using (var s = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1)) Length = s.Length;
                    if (_mode == Mode.File) CopyToFile(source, _file!);
                    break;
            }
        }
        catch (Exception e)
        {
            Bytes = null;
            Length = -1;
            Error = Message(e);
        }
        Finish();
    }

    private void CopyToFile(string source, string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Removed first: the copy takes the location's permissions, and a read-only copy left by an
            // earlier run could not be opened for writing.
            File.Delete(path);
            File.Copy(source, path);
        }
        catch (Exception e)
        {
            FileError = Message(e);
            if (!File.Exists(path)) return;
            try
            {
                File.Delete(path);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // what is left is replaced by the next copy
            }
        }
    }

    private static string Message(Exception e) => string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;

    private static string LocalPath(string url)
    {
        if (!url.Contains("://", StringComparison.Ordinal)) return url;
        if (Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.IsFile) return uri.LocalPath;
        throw new NotSupportedException($"unsupported location {url}");
    }
}
