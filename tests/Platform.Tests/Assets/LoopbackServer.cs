/*
 * Serves the files of one folder over HTTP on a loopback port, with switches that break or slow
 * the answers. The constructor finds a port, starts the listener and leaves Loop running in the
 * background. Loop gives each request its own task in Serve, so requests can overlap. Serve reads
 * the switches anew each time, so they can be changed while the server runs. Dispose stops the
 * listener, and that ends Loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Platform.Tests.AssetLayer;

/// <summary>
/// A small object-storage stand-in on 127.0.0.1 serving a folder, with fault switches and counters:
/// requests per path, transfers in flight at once.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _root;
    private int _inFlight;
    private int _maxInFlight;

    public LoopbackServer(string root)
    {
        _root = root;
        int port;
        // Port 0 makes the system choose a free port. HttpListener needs a definite number in its
        // prefix, so the probe learns one and lets go of it before the listener starts.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public string BaseUrl { get; }

    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    /// <summary>Paths (relative to the root, without query) that answer 500.</summary>
    public ConcurrentDictionary<string, bool> Failing { get; } = new();

    /// <summary>Paths whose body is served with one byte flipped.</summary>
    public ConcurrentDictionary<string, bool> Corrupt { get; } = new();

    /// <summary>Every request's path, in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Held for a moment per content transfer so that parallel transfers overlap.</summary>
    public int HoldMilliseconds { get; set; }

    public bool Down { get; set; }

    public int Count(string path) => Requests.Count(r => r == path);

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(ctx));
        }
    }

    private async Task Serve(HttpListenerContext ctx)
    {
        // Unescaped and without the leading slash, this is the form that Failing, Corrupt and
        // Count expect as a key.
        string path = Uri.UnescapeDataString(ctx.Request.Url!.AbsolutePath).TrimStart('/');
        Requests.Enqueue(path);
        int now = Interlocked.Increment(ref _inFlight);
        int seen;
        // Raises the maximum without a lock. With now = 3 and seen = 2 the swap returns 2 and the
        // loop ends. If another task stored 4 in between, the swap returns 4, the value is read
        // again, and 3 > 4 ends the loop.
        while (now > (seen = Volatile.Read(ref _maxInFlight)) && Interlocked.CompareExchange(ref _maxInFlight, now, seen) != seen) { }
        try
        {
            string file = Path.GetFullPath(Path.Combine(_root, path));
            // Tested before the file is looked up, so a missing file also answers 500 while its
            // path is failing.
            if (Down || Failing.ContainsKey(path)) ctx.Response.StatusCode = 500;
            else if (!file.StartsWith(Path.GetFullPath(_root), StringComparison.Ordinal) || !File.Exists(file)) ctx.Response.StatusCode = 404;
            else
            {
                byte[] body = await File.ReadAllBytesAsync(file);
                // Flips a byte in the copy in memory; the length and the file on disk stay as they
                // were.
                if (Corrupt.ContainsKey(path) && body.Length > 0) body[body.Length / 2] ^= 0xFF;
                if (HoldMilliseconds > 0 && path.EndsWith(".bundle", StringComparison.Ordinal)) await Task.Delay(HoldMilliseconds);
                ctx.Response.ContentLength64 = body.Length;
                await ctx.Response.OutputStream.WriteAsync(body);
            }
        }
        catch (Exception) { }
        finally
        {
            // Runs on every outcome, so a failed answer does not leave the count too high. Close
            // may throw once the client has gone, hence its own try.
            Interlocked.Decrement(ref _inFlight);
            try { ctx.Response.Close(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}
