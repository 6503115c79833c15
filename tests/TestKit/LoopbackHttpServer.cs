/*
 * Serves canned HTTP answers to tests over a raw TCP listener. The constructor takes a free
 * loopback port and starts an accept loop on the thread pool, which hands each connection to a
 * task of its own. That task reads the request line and headers, records them in Requests, looks
 * the path up among the mapped replies, writes the answer and closes the connection. The route
 * table and the request list are shared between the test and these tasks and are locked on
 * themselves, so a test that reads Requests while connections are open needs the same lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestKit;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for the tests: each path answers a fixed status and a body
/// (given, or generated of a length), with or without a content length; one request per connection.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Body wins over GeneratedLength when both are given, and CutAfter acts on generated bodies
    /// only, where a negative value means no cut. With GeneratedLength 1000 and CutAfter 300 the
    /// header announces 1000 bytes, but the connection closes after 300, which a client sees as a
    /// broken download.
    /// </summary>
    public sealed record Reply(int Status, byte[]? Body = null, long GeneratedLength = 0, bool WithLength = true, long CutAfter = -1);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Reply> _routes = new();
    private readonly CancellationTokenSource _stop = new();

    public LoopbackHttpServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public List<Dictionary<string, string>> Requests { get; } = new();

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public void Map(string path, Reply reply)
    {
        lock (_routes) _routes[path] = reply;
    }

    /// <summary>The byte a generated body holds at an offset.</summary>
    public static byte Generated(long offset) => (byte)(offset * 31 + (offset >> 11));

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private void Serve(TcpClient client)
    {
        using (client)
        using (NetworkStream stream = client.GetStream())
        {
            try
            {
                var head = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                string? line = ReadLine(stream);
                // A client that connects and closes without sending anything gives null here and
                // leaves no entry in Requests.
                if (line == null) return;
                string path = line.Split(' ')[1];
                head[":path"] = path;
                head[":method"] = line.Split(' ')[0];
                while (!string.IsNullOrEmpty(line = ReadLine(stream)))
                {
                    int colon = line.IndexOf(':');
                    head[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                }
                lock (Requests) Requests.Add(head);
                Reply reply;
                lock (_routes) reply = _routes.GetValueOrDefault(path) ?? new Reply(404, "missing"u8.ToArray());

                long length = reply.Body?.Length ?? reply.GeneratedLength;
                var sb = new StringBuilder($"HTTP/1.1 {reply.Status} {(reply.Status < 400 ? "OK" : "Error")}\r\nConnection: close\r\n");
                if (reply.WithLength) sb.Append($"Content-Length: {length}\r\n");
                sb.Append("\r\n");
                stream.Write(Encoding.ASCII.GetBytes(sb.ToString()));
                if (reply.Body != null)
                {
                    stream.Write(reply.Body);
                }
                else
                {
                    var buffer = new byte[64 * 1024];
                    long end = reply.CutAfter >= 0 ? reply.CutAfter : length;
                    // The body goes out in blocks of at most 64 KiB, so a long one never sits in
                    // memory whole: 100,000 bytes are written as 65,536 and then 34,464.
                    for (long at = 0; at < end;)
                    {
                        int n = (int)Math.Min(buffer.Length, end - at);
                        for (int i = 0; i < n; i++) buffer[i] = Generated(at + i);
                        stream.Write(buffer, 0, n);
                        at += n;
                    }
                }
            }
            catch (IOException)
            {
                // the client went away
            }
        }
    }

    private static string? ReadLine(Stream s)
    {
        var bytes = new List<byte>();
        int b;
        while ((b = s.ReadByte()) >= 0)
        {
            if (b == '\n') return Encoding.ASCII.GetString(bytes.ToArray()).TrimEnd('\r');
            bytes.Add((byte)b);
        }
        return bytes.Count > 0 ? Encoding.ASCII.GetString(bytes.ToArray()) : null;
    }

    public void Dispose()
    {
        // Cancelling makes the pending accept throw, which ends the accept loop; connections
        // already being served are not waited for.
        _stop.Cancel();
        _listener.Stop();
    }
}
