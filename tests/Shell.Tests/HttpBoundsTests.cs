/*
 * Checks that an answer which stalls, drips or grows too large is ended by a limit and reported as
 * a failure. Three limits are told apart: the time-out passed with a call, a deadline for the
 * whole request, and a bound on bytes held in memory. The last two are static settings, so tests
 * lower them for one run and put them back in a finally block; otherwise later tests would inherit
 * them. Most peers are the shared storage server with injected faults, while ServeOnce is a raw
 * socket peer for a POST whose answer must misbehave in an exact way.
 */
using System.Net.Sockets;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Text;
using Platform;

namespace Shell.Tests;

/// <summary>Answers that drip or grow without end: the request deadline and the in-memory bound end them.</summary>
public class HttpBoundsTests : ShellTestBase, IClassFixture<SignedStorage>
{
    private readonly SignedStorage _storage;
    private DevServer.StorageServer Server => _storage.Server;

    public HttpBoundsTests(SignedStorage storage)
    {
        _storage = storage;
        Server.Reset();
        Server.RequireSignature = false;
    }

    /// <summary>
    /// Swaps both static settings for the time of run and restores them even if an assertion inside
    /// throws. The delegate has to finish its request before it returns, as Get does by stepping to
    /// the end; a request still in flight would outlive the lowered limits.
    /// </summary>
    private static T WithSettings<T>(int deadlineMs, long maxBytes, Func<T> run)
    {
        (int d, long m) = (HttpUtil.RequestDeadlineMs, HttpUtil.MaxAnswerBytes);
        (HttpUtil.RequestDeadlineMs, HttpUtil.MaxAnswerBytes) = (deadlineMs, maxBytes);
        try
        {
            return run();
        }
        finally
        {
            (HttpUtil.RequestDeadlineMs, HttpUtil.MaxAnswerBytes) = (d, m);
        }
    }

    private (int, string) Get(string path)
    {
        (int, string)? result = null;
        // The 10-second time-out is deliberately longer than the short deadline used by the drip
        // test, so the deadline is what ends that request.
        HttpUtil.HttpGet(Server.BaseUrl + path, 10_000, null, (c, t) => result = (c, t));
        Net.StepUntil(() => result != null);
        return result!.Value;
    }

    [Fact]
    public void ADrippingAnswerFailsAtTheDeadlineThoughEveryReadIsInTime()
    {
        Server.PutFile("/drip.txt", new byte[4000]);
        // One byte every 20 ms makes 4000 bytes last at least 80 seconds. No single read comes
        // near the time-out, so the total deadline alone can stop it.
        Server.Faults.SlowBody("/drip.txt", 1, TimeSpan.FromMilliseconds(20));
        (int code, string text) = WithSettings(300, 1 << 20, () => Get("/drip.txt"));
        Assert.Equal(-1, code);
        Assert.Contains("timed out", text);

        int rc = 0;
        string rs = "";
        // Commit blocks and hands its result back through the ref arguments; the 0 returned here
        // just satisfies the delegate type.
        WithSettings(300, 1 << 20, () =>
        {
            HttpUtil.Commit(Server.BaseUrl + "/drip.txt", "a=1", 10_000, null, ref rc, ref rs);
            return 0;
        });
        Assert.NotEqual(200, rc);
    }

    [Fact]
    public void AnAnswerOverTheMemoryBoundFailsAsADataError()
    {
        Server.PutFile("/big.bin", new byte[300_000]);
        (int code, string text) = WithSettings(60_000, 100_000, () => Get("/big.bin"));
        Assert.Equal(-1, code);
        Assert.Contains("larger than the bound", text);
        // The same 300,000 bytes pass when the bound is exactly 300,000, so the bound is
        // inclusive.
        Assert.Equal(200, WithSettings(60_000, 300_000, () => Get("/big.bin")).Item1);
    }

    [Fact]
    public void EngineRequestsKeptInMemoryAreBoundedAndHaveADeadline()
    {
        Server.PutFile("/big.bin", new byte[300_000]);
        Server.PutFile("/drip.txt", new byte[4000]);
        Server.Faults.SlowBody("/drip.txt", 1, TimeSpan.FromMilliseconds(20));
        (int d, long m) = (WebRequest.DefaultDeadlineSeconds, WebRequest.MaxInMemoryBytes);
        try
        {
            WebRequest.MaxInMemoryBytes = 100_000;
            WebRequest.DefaultDeadlineSeconds = 1;
            using WebRequest big = WebRequest.Get(Server.BaseUrl + "/big.bin");
            using WebRequest drip = WebRequest.Get(Server.BaseUrl + "/drip.txt");
            big.SendWebRequest();
            drip.SendWebRequest();
            Net.StepUntil(() => big.IsDone && drip.IsDone);
            // The two limits report differently: too many bytes is a data processing error, while
            // a missed deadline is a connection error.
            Assert.Equal(WebRequestResult.DataProcessingError, big.Result);
            Assert.Contains("larger than the bound", big.Error);
            Assert.Equal(WebRequestResult.ConnectionError, drip.Result);
            Assert.Equal("Request timeout", drip.Error);
        }
        finally
        {
            (WebRequest.DefaultDeadlineSeconds, WebRequest.MaxInMemoryBytes) = (d, m);
        }
    }

    [Fact]
    public void ADrippingDownloadFailsAtItsDeadlineAndLeavesNoFile()
    {
        Server.PutFile("/drip.bin", new byte[4000]);
        Server.Faults.SlowBody("/drip.bin", 1, TimeSpan.FromMilliseconds(20));
        string dest = Path.Combine(Path.GetTempPath(), $"drip{Guid.NewGuid():N}.bin");
        int deadline = VFileUtil.DownloadDeadlineMs;
        VFileUtil.DownloadDeadlineMs = 300;
        try
        {
            // The starting text differs from null, so a callback that passed null would also end
            // the wait and then fail the assertion.
            string? error = "pending";
            VFileUtil.DownloadFile(Server.BaseUrl + "/drip.bin", dest, (_, _) => { }, e => error = e);
            Net.StepUntil(() => error != "pending");
            Assert.Contains("did not finish within", error);
            // Bytes had already arrived when the deadline struck, so this shows that no partial
            // file stays at the destination.
            Assert.False(File.Exists(dest));
        }
        finally
        {
            VFileUtil.DownloadDeadlineMs = deadline;
        }
    }

    // A raw HTTP peer on 127.0.0.1: headers of a 200 answer announcing the given length, then the body
    // as the kind says: nothing ("silent"), a byte every 20 ms ("drip") or all of it ("whole").
    private static async Task<int> ServeOnce(TcpListener listener, string kind, int length)
    {
        using Socket s = await listener.AcceptSocketAsync();
        var buffer = new byte[8192];
        var seen = new StringBuilder();
        // Headers may come in several pieces, so reading goes on until the blank line that ends
        // them. Zero bytes means the client closed first, and the result is then 0.
        while (!seen.ToString().Contains("\r\n\r\n"))
        {
            int n = await s.ReceiveAsync(buffer);
            if (n == 0) return 0;
            seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        await s.SendAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: {length}\r\n\r\n"));
        try
        {
            switch (kind)
            {
                // Five seconds of silence outlasts the 300 ms time-out of this case.
                case "silent": await Task.Delay(5000); break;
                case "drip":
                    for (int i = 0; i < length; i++)
                    {
                        await s.SendAsync(new byte[] { (byte)'x' });
                        await Task.Delay(20);
                    }
                    break;
                case "whole": await s.SendAsync(new byte[length]); break;
            }
        }
        catch (SocketException)
        {
            // the client gave up, as it should
        }
        return 1;
    }

    /// <summary>
    /// Each row makes one limit tight and leaves the others loose: a 300 ms time-out, a 300 ms
    /// deadline, then a bound of 100,000 bytes.
    /// </summary>
    [Theory]
    [InlineData("silent", 300, 60_000, 1 << 20, "timed out")]
    [InlineData("drip", 10_000, 300, 1 << 20, "timed out")]
    [InlineData("whole", 10_000, 60_000, 100_000, "larger than the bound")]
    public async Task CommitAnswersAStalledDrippingOrOversizedAnswerWithACode(string kind, int timeout, int deadline, long bound, string text)
    {
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint below.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            // Started without awaiting, because Commit holds this thread until it has an answer
            // and the peer must already be accepting. For "drip", 200 bytes at 20 ms take about 4
            // seconds: over the deadline but under the time-out.
            Task<int> served = ServeOnce(listener, kind, kind == "whole" ? 300_000 : 200);
            int rc = 0;
            string rs = "";
            WithSettings(deadline, bound, () =>
            {
                HttpUtil.Commit($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/post", "a=1", timeout, null, ref rc, ref rs);
                return 0;
            });
            Assert.Equal(-1, rc);
            Assert.Contains(text, rs);
            // Waiting for the peer brings out any failure on its side, and the limit keeps a stuck
            // peer from hanging the test.
            await served.WaitAsync(TimeSpan.FromSeconds(20));
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void AGetToARefusedPortAnswersMinusOneAndTheFailure()
    {
        (int code, string text)? result = null;
        HttpUtil.HttpGet($"http://127.0.0.1:{Net.FreePort()}/cfg", 10_000, null, (c, t) => result = (c, t));
        Net.StepUntil(() => result != null);
        Assert.Equal(-1, result!.Value.code);
        Assert.False(string.IsNullOrEmpty(result.Value.text));
    }
}
