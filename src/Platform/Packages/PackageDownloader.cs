namespace Platform.Packages;

/// <summary>
/// Downloads the content files a package lacks through the engine's web requests, advanced by the
/// manager's per-frame driver: a bounded number of transfers at once, each file tried again on failure,
/// alternating main and fallback URLs. Every file is checked against its size and SHA-256 before it is
/// renamed into the cache; a mismatch counts as a failed try. A transfer that ends starts the next
/// queued file at once from its own thread, so a slot does not wait for the next frame; results,
/// retries and progress are still settled at the tick.
/// </summary>
public sealed class PackageDownloader : PackageOperation
{
    internal sealed record Item(string Name, long Size, string Sha256, string MainUrl, string FallbackUrl);

    private sealed class Transfer(Item item, int attempt, WebRequest request, VerifyingFile file)
    {
        public Item Item { get; } = item;
        public int Attempt { get; } = attempt;
        public WebRequest Request { get; } = request;
        public VerifyingFile File { get; } = file;
        public long SeenBytes;
        public double LastProgressAt = GameTime.RealtimeSinceStartupAsDouble;
        public bool Stalled;
        public string? StallReason;
        public long WindowStartTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        public long WindowStartBytes;
    }

    /// <summary>
    /// Slowest transfer rate accepted, in bytes a second averaged over <see cref="RateWindowSeconds"/>: a body
    /// that drips a byte now and then never goes quiet for the stall limit, but must not hold the download for ever.
    /// </summary>
    public static double MinBytesPerSecond { get; set; } = 256;

    /// <summary>The window of the rate rule, in seconds of wall time; the stall limit by default.</summary>
    public static double RateWindowSeconds { get; set; } = StallSeconds;

    // A transfer fails when no byte has arrived for this long, so a dead connection cannot hang for ever,
    // while a slow but moving one may take as long as it needs. Callers with a stricter rule of their own
    // (the update service's 60 s) decide first.
    internal const double StallSeconds = 120;

    private readonly Item[] _items;
    private readonly string _filesDir;
    private readonly int _maxParallel;
    private readonly int _retries;
    private readonly string? _refusal;
    private readonly LinkedList<(Item Item, int Attempt)> _queue = new();
    private readonly List<Transfer> _running = new();
    private readonly List<string> _errors = new();
    private readonly object _sync = new(); // queue, running list and active count, shared with ending transfers
    private int _active; // transfers whose request has not ended
    private long _bytesFinished;
    private bool _begun;
    private string? _cancelled;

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
        if (_begun || _refusal != null) return;
        _begun = true;
        foreach (Item i in _items) _queue.AddLast((i, 0));
        try
        {
            Directory.CreateDirectory(_filesDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e.Message);
            return;
        }
        RunEachTick(Step);
    }

    private void Step()
    {
        lock (_sync) StepLocked();
    }

    private void StepLocked()
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            Transfer t = _running[i];
            if (!t.Request.IsDone)
            {
                WatchForStall(t);
                continue;
            }
            _running.RemoveAt(i);
            Settle(t);
        }
        if (_cancelled != null)
        {
            if (_running.Count == 0) Fail(_cancelled);
            return;
        }
        LaunchQueued();
        CurrentDownloadBytes = _bytesFinished + _running.Sum(t => t.File.Received);
        if (_running.Count > 0 || _queue.Count > 0) return;
        if (_errors.Count > 0) Fail(string.Join("; ", _errors));
        else Succeed();
    }

    private void LaunchQueued()
    {
        while (_active < _maxParallel && _queue.Count > 0)
        {
            var (item, attempt) = _queue.First!.Value;
            _queue.RemoveFirst();
            Launch(item, attempt);
        }
    }

    // On the ended request's thread.
    private void OnTransferEnded()
    {
        lock (_sync)
        {
            _active--;
            if (_cancelled == null && !IsDone) LaunchQueued();
        }
    }

    private void Launch(Item item, int attempt)
    {
        string url = attempt % 2 == 0 || string.IsNullOrEmpty(item.FallbackUrl) ? item.MainUrl : item.FallbackUrl;
        var file = new VerifyingFile(Path.Combine(_filesDir, Guid.NewGuid().ToString("N") + ".tmp"), item.Size);
        WebRequest request;
        try
        {
            request = new WebRequest(url, "GET", file);
        }
        catch (ArgumentException e)
        {
            file.Dispose();
            _errors.Add($"{item.Name}: {e.Message}");
            return;
        }
        // Counted before it is sent: it may end before this method returns.
        _running.Add(new Transfer(item, attempt, request, file));
        _active++;
        request.Ended = OnTransferEnded;
        try
        {
            request.SendWebRequest();
        }
        catch
        {
            _running.RemoveAt(_running.Count - 1);
            _active--;
            request.Dispose();
            throw;
        }
    }

    private static void WatchForStall(Transfer t)
    {
        long got = t.File.Received;
        double now = GameTime.RealtimeSinceStartupAsDouble;
        if (got != t.SeenBytes)
        {
            t.SeenBytes = got;
            t.LastProgressAt = now;
        }
        else if (now - t.LastProgressAt >= StallSeconds && !t.Stalled)
        {
            t.Stalled = true;
            t.StallReason = $"stalled: no data for {StallSeconds:0} seconds";
            t.Request.Abort();
            return;
        }
        double window = System.Diagnostics.Stopwatch.GetElapsedTime(t.WindowStartTicks).TotalSeconds;
        if (window < RateWindowSeconds || t.Stalled) return;
        if ((got - t.WindowStartBytes) / window < MinBytesPerSecond)
        {
            t.Stalled = true;
            t.StallReason = $"stalled: under {MinBytesPerSecond:0} bytes a second for {RateWindowSeconds:0.#} seconds";
            t.Request.Abort();
            return;
        }
        t.WindowStartTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        t.WindowStartBytes = got;
    }

    /// <summary>
    /// Stops for good (its package went away): queued files are dropped and running transfers aborted;
    /// the operation fails once they have ended, and nothing more is written to the cache.
    /// </summary>
    internal void Cancel(string why)
    {
        lock (_sync)
        {
            if (IsDone || _cancelled != null) return;
            _cancelled = why;
            _queue.Clear();
            foreach (Transfer t in _running) t.Request.Abort();
            if (!_begun || _running.Count == 0) Fail(why);
        }
    }

    private void Settle(Transfer t)
    {
        using (t.Request)
        {
            if (_cancelled != null) return; // the temporary file goes with the request
            string? error = null;
            if (t.Stalled) error = t.StallReason;
            else if (t.Request.Result != WebRequestResult.Success) error = t.Request.Error ?? "failed";
            else if (t.File.Received != t.Item.Size) error = "size differs from the manifest";
            else if (!string.Equals(t.File.Sha256, t.Item.Sha256, StringComparison.OrdinalIgnoreCase)) error = "SHA-256 mismatch";
            else
            {
                try
                {
                    File.Move(TempOf(t), Path.Combine(_filesDir, t.Item.Sha256 + ".bin"), overwrite: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error = e.Message;
                }
            }
            if (error == null)
            {
                _bytesFinished += t.Item.Size;
                CurrentDownloadCount++;
                return;
            }
            if (t.Attempt < _retries) _queue.AddFirst((t.Item, t.Attempt + 1));
            else _errors.Add($"{t.Item.Name}: {error}");
        }
    }

    private static string TempOf(Transfer t) => t.File.TempPath;
}
