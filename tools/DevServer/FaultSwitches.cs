namespace DevServer;

/// <summary>
/// Faults injected per request path (exact, after percent-decoding; "*" matches every path). Each
/// switch holds until cleared; <see cref="FailFirst"/> counts down.
/// </summary>
public sealed class FaultSwitches
{
    private readonly object _sync = new();
    private readonly Dictionary<string, int> _failLeft = new();
    private readonly Dictionary<string, int> _failStatus = new();
    private readonly Dictionary<string, TimeSpan> _delay = new();
    private readonly Dictionary<string, int> _cut = new();
    private readonly Dictionary<string, (int Chunk, TimeSpan Pause)> _slow = new();
    private readonly Dictionary<string, List<(string, string)>> _headers = new();
    private readonly Dictionary<string, int> _wrongLeft = new();
    private readonly List<(string Prefix, int Chunk, TimeSpan Pause)> _slowUnder = new();

    internal readonly record struct Plan(int? FailStatus, TimeSpan Delay, int? CutAfter, int SlowChunk, TimeSpan SlowPause,
        IReadOnlyList<(string Name, string Value)> Headers);

    /// <summary>The next <paramref name="count"/> requests of the path answer <paramref name="status"/>.</summary>
    public FaultSwitches FailFirst(string path, int count, int status = 500)
    {
        lock (_sync)
        {
            _failLeft[path] = count;
            _failStatus[path] = status;
        }
        return this;
    }

    /// <summary>Holds each request of the path this long before answering.</summary>
    public FaultSwitches Delay(string path, TimeSpan delay)
    {
        lock (_sync) _delay[path] = delay;
        return this;
    }

    /// <summary>Announces the full length but sends only the first bytes, then drops the connection.</summary>
    public FaultSwitches CutShort(string path, int bytes)
    {
        lock (_sync) _cut[path] = bytes;
        return this;
    }

    /// <summary>Sends the body in chunks with a pause after each.</summary>
    public FaultSwitches SlowBody(string path, int chunkBytes, TimeSpan pause)
    {
        lock (_sync) _slow[path] = (Math.Max(1, chunkBytes), pause);
        return this;
    }

    /// <summary>
    /// The next <paramref name="count"/> successful answers of the path carry other bytes of the same
    /// length (a download whose hash does not match).
    /// </summary>
    public FaultSwitches WrongBytesFirst(string path, int count)
    {
        lock (_sync) _wrongLeft[path] = count;
        return this;
    }

    /// <summary>Sends the body of every path that starts with <paramref name="prefix"/> slowly, as <see cref="SlowBody"/>.</summary>
    public FaultSwitches SlowBodyUnder(string prefix, int chunkBytes, TimeSpan pause)
    {
        lock (_sync) _slowUnder.Add((prefix, Math.Max(1, chunkBytes), pause));
        return this;
    }

    /// <summary>Adds an answer header to the path's successful answers (encodings, charsets).</summary>
    public FaultSwitches AnswerHeader(string path, string name, string value)
    {
        lock (_sync)
        {
            if (!_headers.TryGetValue(path, out var list)) _headers[path] = list = new();
            list.Add((name, value));
        }
        return this;
    }

    public void Clear()
    {
        lock (_sync)
        {
            _failLeft.Clear();
            _failStatus.Clear();
            _delay.Clear();
            _cut.Clear();
            _slow.Clear();
            _headers.Clear();
            _wrongLeft.Clear();
            _slowUnder.Clear();
        }
    }

    internal Plan Take(string path)
    {
        lock (_sync)
        {
            string? failKey = Key(_failLeft, path);
            int? fail = null;
            if (failKey != null && _failLeft[failKey] > 0)
            {
                _failLeft[failKey]--;
                fail = _failStatus[failKey];
            }
            string? slowKey = Key(_slow, path);
            (int chunk, TimeSpan pause) = slowKey != null ? _slow[slowKey] : (0, TimeSpan.Zero);
            if (slowKey == null)
                foreach (var (prefix, c, p) in _slowUnder)
                    if (path.StartsWith(prefix, StringComparison.Ordinal)) (chunk, pause) = (c, p);
            string? delayKey = Key(_delay, path);
            string? cutKey = Key(_cut, path);
            var headers = new List<(string, string)>();
            if (_headers.TryGetValue("*", out var any)) headers.AddRange(any);
            if (path != "*" && _headers.TryGetValue(path, out var own)) headers.AddRange(own);
            return new Plan(fail, delayKey != null ? _delay[delayKey] : TimeSpan.Zero, cutKey != null ? _cut[cutKey] : null,
                chunk, pause, headers);
        }
    }

    /// <summary>Whether this successful answer of the path is one of those that carry other bytes; counts it down.</summary>
    internal bool TakeWrongBytes(string path)
    {
        lock (_sync)
        {
            string? key = Key(_wrongLeft, path);
            if (key == null || _wrongLeft[key] <= 0) return false;
            _wrongLeft[key]--;
            return true;
        }
    }

    private static string? Key<T>(Dictionary<string, T> table, string path) =>
        table.ContainsKey(path) ? path : table.ContainsKey("*") ? "*" : null;
}
