namespace AccountService;

/// <summary>
/// Faults injected per request path ("*" matches every path): a status for the next N requests, a
/// delay before answering, and a dropped connection with no answer. Each holds until cleared, except
/// the status, which counts down.
/// </summary>
public sealed class FaultSwitches
{
    private readonly object _sync = new();
    private readonly Dictionary<string, (int Left, int Status)> _status = new();
    private readonly Dictionary<string, TimeSpan> _delay = new();
    private readonly HashSet<string> _drop = new();

    internal readonly record struct Plan(int? Status, TimeSpan Delay, bool Drop);

    /// <summary>The next <paramref name="count"/> requests of the path answer <paramref name="status"/> with a plain text.</summary>
    public FaultSwitches Status(string path, int count, int status)
    {
        lock (_sync) _status[path] = (count, status);
        return this;
    }

    /// <summary>Holds each request of the path this long before answering.</summary>
    public FaultSwitches Delay(string path, TimeSpan delay)
    {
        lock (_sync) _delay[path] = delay;
        return this;
    }

    /// <summary>Drops the connection of each request of the path without an answer.</summary>
    public FaultSwitches Drop(string path)
    {
        lock (_sync) _drop.Add(path);
        return this;
    }

    public void Clear()
    {
        lock (_sync)
        {
            _status.Clear();
            _delay.Clear();
            _drop.Clear();
        }
    }

    internal Plan Take(string path)
    {
        lock (_sync)
        {
            int? status = null;
            string? key = _status.ContainsKey(path) ? path : _status.ContainsKey("*") ? "*" : null;
            if (key != null && _status[key] is { Left: > 0 } s)
            {
                _status[key] = (s.Left - 1, s.Status);
                status = s.Status;
            }
            TimeSpan delay = _delay.TryGetValue(path, out TimeSpan d) || _delay.TryGetValue("*", out d) ? d : TimeSpan.Zero;
            return new Plan(status, delay, _drop.Contains(path) || _drop.Contains("*"));
        }
    }
}
