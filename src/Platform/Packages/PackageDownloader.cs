using System.Security.Cryptography;

namespace Platform.Packages;

/// <summary>
/// Downloads the content files a package lacks: a bounded number of transfers at once, each file tried
/// again on failure, alternating main and fallback URLs. Every file is checked against its SHA-256
/// before it is renamed into the cache; a mismatch counts as a failed try. Counters are published to the
/// main thread at each tick of the manager's driver.
/// </summary>
public sealed class PackageDownloader : PackageOperation
{
    internal sealed record Item(string Name, long Size, string Sha256, string MainUrl, string FallbackUrl);

    private readonly Item[] _items;
    private readonly string _filesDir;
    private readonly int _maxParallel;
    private readonly int _retries;
    private readonly string? _refusal;
    private long _bytesDone;
    private int _filesDone;
    private bool _begun;

    internal PackageDownloader(Item[] items, string filesDir, int maxParallel, int retries)
    {
        _items = items;
        _filesDir = filesDir;
        _maxParallel = maxParallel;
        _retries = retries;
        TotalDownloadCount = items.Length;
        TotalDownloadBytes = items.Sum(i => i.Size);
    }

    private PackageDownloader(string refusal) : this(Array.Empty<Item>(), "", 1, 0) => _refusal = refusal;

    internal static PackageDownloader FailedWith(string error)
    {
        var d = new PackageDownloader(error);
        d.Fail(error);
        return d;
    }

    public int TotalDownloadCount { get; }

    public long TotalDownloadBytes { get; }

    public int CurrentDownloadCount { get; private set; }

    public long CurrentDownloadBytes { get; private set; }

    /// <summary>The content file names this downloader fetches.</summary>
    public IReadOnlyList<string> FileNames => _items.Select(i => i.Name).ToArray();

    /// <summary>Starts the transfers; a second call changes nothing.</summary>
    public void Begin()
    {
        if (_begun) return;
        _begun = true;
        if (_refusal != null) return;
        RunOnWorker(DownloadAll, t =>
        {
            Publish();
            if (t.IsFaulted) Fail(PackageOperation.MessageOf(t));
            else Succeed();
        });
    }

    private void Publish()
    {
        CurrentDownloadCount = Volatile.Read(ref _filesDone);
        CurrentDownloadBytes = Interlocked.Read(ref _bytesDone);
    }

    // The counters move on worker threads; the main thread sees them change once per tick.
    internal override void EachTick() => Publish();

    private async Task DownloadAll()
    {
        Directory.CreateDirectory(_filesDir);
        using var gate = new SemaphoreSlim(_maxParallel);
        var errors = new List<string>();
        IEnumerable<Task> tasks = _items.Select(async item =>
        {
            await gate.WaitAsync().ConfigureAwait(false);
            try
            {
                string? error = await DownloadWithRetries(item).ConfigureAwait(false);
                if (error != null) lock (errors) errors.Add(error);
                else Interlocked.Increment(ref _filesDone);
            }
            finally
            {
                gate.Release();
            }
        });
        await Task.WhenAll(tasks.ToArray()).ConfigureAwait(false);
        if (errors.Count > 0) throw new IOException(string.Join("; ", errors));
    }

    private async Task<string?> DownloadWithRetries(Item item)
    {
        string last = "";
        for (int attempt = 0; attempt <= _retries; attempt++)
        {
            string url = attempt % 2 == 0 || string.IsNullOrEmpty(item.FallbackUrl) ? item.MainUrl : item.FallbackUrl;
            long counted = 0;
            try
            {
                await DownloadOnce(item, url, n =>
                {
                    counted += n;
                    Interlocked.Add(ref _bytesDone, n);
                }).ConfigureAwait(false);
                return null;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException or OperationCanceledException or TimeoutException)
            {
                Interlocked.Add(ref _bytesDone, -counted);
                last = e.Message;
            }
        }
        return $"{item.Name}: {last}";
    }

    private async Task DownloadOnce(Item item, string url, Action<long> progress)
    {
        string final = Path.Combine(_filesDir, item.Sha256 + ".bin");
        string temp = Path.Combine(_filesDir, Guid.NewGuid().ToString("N") + ".tmp");
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            using (HttpResponseMessage r = await PackageManager.Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false))
            {
                if (!r.IsSuccessStatusCode) throw new HttpRequestException($"{(int)r.StatusCode} for {url}", null, r.StatusCode);
                await using Stream body = await r.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 16384, useAsync: true))
                {
                    var chunk = new byte[16384];
                    long total = 0;
                    int n;
                    while ((n = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
                    {
                        total += n;
                        if (total > item.Size) throw new InvalidDataException("larger than the manifest says");
                        sha.AppendData(chunk, 0, n);
                        await file.WriteAsync(chunk.AsMemory(0, n), cts.Token).ConfigureAwait(false);
                        progress(n);
                    }
                    if (total != item.Size) throw new InvalidDataException("shorter than the manifest says");
                }
                string got = Convert.ToHexStringLower(sha.GetHashAndReset());
                if (!string.Equals(got, item.Sha256, StringComparison.OrdinalIgnoreCase)) throw new InvalidDataException("SHA-256 mismatch");
            }
            File.Move(temp, final, overwrite: true);
        }
        finally
        {
            try { File.Delete(temp); } catch (IOException) { }
        }
    }
}
