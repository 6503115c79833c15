/*
 * Drives WebRequest against a live loopback StorageServer and checks the result, error text,
 * headers and bytes it reports. OpenStorage starts one server on a temporary folder for the whole
 * class, and the test constructor resets it, so a test first sets up its files and faults, then
 * sends. Requests run on a worker, so most tests only wait for IsDone through WaitDone; the
 * routine test alone steps the engine, because resuming a routine needs frames.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using DevServer;

namespace Platform.Tests;

public sealed class OpenStorage : IAsyncLifetime
{
    public string Root { get; } = Directory.CreateTempSubdirectory("webreq").FullName;
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before it builds a test class that
    /// takes this fixture.
    /// </summary>
    public StorageServer Server { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Server = await StorageServer.StartAsync(new StorageServerOptions { Root = Root, RequireSignature = false });

    public async Task DisposeAsync()
    {
        // The server stops first, so that nothing is still serving from the folder when it is
        // deleted.
        await Server.DisposeAsync();
        Directory.Delete(Root, true);
    }
}

public class WebRequestTests : EngineTestBase, IClassFixture<OpenStorage>
{
    private readonly StorageServer _server;

    public WebRequestTests(OpenStorage storage)
    {
        _server = storage.Server;
        // The server outlives each test, so leftovers must go first: the PUT test, for one,
        // expects exactly one recorded request.
        _server.Reset();
    }

    private string Url(string path) => _server.BaseUrl + path;

    /// <summary>
    /// Polls without stepping a frame, so a request that needed the main thread to finish would
    /// fail here after 20 seconds.
    /// </summary>
    private static void WaitDone(WebRequest r) =>
        Assert.True(SpinWait.SpinUntil(() => r.IsDone, TimeSpan.FromSeconds(20)), "request never completed");

    /// <summary>
    /// Notes whether a block arrives after Dispose. The flags are volatile because the test thread
    /// reads what another thread may have written.
    /// </summary>
    private sealed class WatchingHandler : DownloadHandler
    {
        public volatile bool Disposed, UsedAfterDispose;
        public readonly ManualResetEventSlim FirstBlock = new();

        protected internal override void Begin(long? length) { }

        protected internal override void Receive(ReadOnlySpan<byte> block)
        {
            if (Disposed) UsedAfterDispose = true;
            FirstBlock.Set();
        }

        public override void Dispose() => Disposed = true;
    }

    [Fact]
    public void DisposingARunningRequestReleasesItsHandlerOnlyAfterTheWorkerLetGo()
    {
        _server.PutFile("/slow.bin", new byte[4096]);
        _server.Faults.SlowBody("/slow.bin", 64, TimeSpan.FromMilliseconds(2));
        var handler = new WatchingHandler();
        var r = new WebRequest(Url("/slow.bin"), "GET", handler);
        r.SendWebRequest();
        // Waiting for the first block makes sure that Dispose below hits a transfer in progress,
        // not one that has yet to start.
        Assert.True(handler.FirstBlock.Wait(TimeSpan.FromSeconds(20)));
        r.Dispose();
        // IsDone must stay readable after Dispose, as it marks the point from which the worker no
        // longer touches the handler.
        WaitDone(r);
        Assert.True(handler.Disposed);
        Assert.False(handler.UsedAfterDispose);
    }

    [Fact]
    public void GetCompletesWithoutTheMainThreadAndKeepsTheBody()
    {
        _server.PutFile("/d/a.txt", "héllo"u8.ToArray());
        _server.Faults.AnswerHeader("/d/a.txt", "X-Extra", "1");
        using WebRequest r = WebRequest.Get(Url("/d/a.txt"));
        r.SendWebRequest();
        WaitDone(r); // no frame is stepped
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(200, r.ResponseCode);
        Assert.Null(r.Error);
        Assert.Equal("héllo", r.DownloadHandler!.Text);
        // The header was set as X-Extra and is asked for in lower case, so the lookup has to
        // ignore case.
        Assert.Equal("1", r.GetResponseHeader("x-extra"));
        Assert.Equal(1f, r.DownloadProgress);
    }

    [Fact]
    public void ARoutineYieldingTheOperationResumesOnceItIsDone()
    {
        _server.PutFile("/r.bin", [1, 2, 3]);
        var host = new SceneObject("host").AddComponent<Host>();
        WebRequest? seen = null;
        bool completedOnMain = false;
        IEnumerator Body()
        {
            var r = WebRequest.Get(Url("/r.bin"));
            WebRequestOperation op = r.SendWebRequest();
            // Records the thread on which Completed is raised; the worker finishes the request,
            // yet the callback must arrive on the main thread.
            op.Completed += _ => completedOnMain = Engine.IsMainThread;
            yield return op;
            seen = r;
        }
        host.StartRoutine(Body());
        // Waits for both the resumed routine and the callback, so their order does not matter. The
        // sleep gives the worker real time, and 2000 rounds bound the wait.
        for (int i = 0; i < 2000 && (seen == null || !completedOnMain); i++)
        {
            Engine.Step(0.01f);
            Thread.Sleep(1);
        }
        Assert.NotNull(seen);
        Assert.True(completedOnMain);
        Assert.Equal(new byte[] { 1, 2, 3 }, seen!.DownloadHandler!.Data);
    }

    [Fact]
    public void PutSendsBodyHeadersAndContentType()
    {
        using WebRequest r = WebRequest.Put(Url("/up/x.bin"), [9, 8, 7], "application/x-www-form-urlencoded");
        r.SetRequestHeader("authorization", "token");
        r.SendWebRequest();
        WaitDone(r);
        Assert.Equal(WebRequestResult.Success, r.Result);
        RecordedRequest seen = Assert.Single(_server.Requests);
        Assert.Equal("PUT", seen.Method);
        Assert.Equal(new byte[] { 9, 8, 7 }, seen.Body);
        // The body is three raw bytes despite the form content type, so it must go out unchanged
        // and not be form-encoded.
        Assert.Equal("application/x-www-form-urlencoded", seen.Headers["Content-Type"]);
        Assert.Equal("token", seen.Headers["authorization"]);
        Assert.Equal(new byte[] { 9, 8, 7 }, File.ReadAllBytes(_server.MapPath("/up/x.bin")!));
    }

    [Fact]
    public void ErrorStatusIsAProtocolErrorThatKeepsTheAnswer()
    {
        _server.Faults.FailFirst("/f", 1, 503);
        using WebRequest r = WebRequest.Get(Url("/f"));
        r.SendWebRequest();
        WaitDone(r);
        Assert.Equal(WebRequestResult.ProtocolError, r.Result);
        Assert.Equal(503, r.ResponseCode);
        // For a protocol error, Error holds the whole status line, while the body of the failed
        // answer stays readable through the handler.
        Assert.Equal("HTTP/1.1 503 Service Unavailable", r.Error);
        Assert.Equal("injected failure", r.DownloadHandler!.Text);
    }

    [Fact]
    public void RefusedPortIsAConnectionError()
    {
        using WebRequest r = WebRequest.Get($"http://127.0.0.1:{FreePort()}/x");
        r.SendWebRequest();
        WaitDone(r);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        // No answer ever arrived, so there is no status and the code stays 0.
        Assert.Equal(0, r.ResponseCode);
        Assert.Equal("Cannot connect to destination host", r.Error);
    }

    [Fact]
    public void BodyCutShortIsAConnectionError()
    {
        _server.PutFile("/big.bin", new byte[100_000]);
        _server.Faults.CutShort("/big.bin", 1000);
        using WebRequest r = WebRequest.Get(Url("/big.bin"));
        r.SendWebRequest();
        WaitDone(r);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.True(r.ResponseCode is 0 or 200, $"code {r.ResponseCode}"); // the cut can reach the client before or after the headers
    }

    [Fact]
    public void TimeOutAndAbortEndWaitingRequests()
    {
        // The delay is longer than the 20 seconds WaitDone allows, so neither request can finish
        // by getting its answer; only the timeout or the abort can end it in time.
        _server.Faults.Delay("/slow", TimeSpan.FromSeconds(30));
        using WebRequest timed = WebRequest.Get(Url("/slow"));
        timed.Timeout = 1;
        using WebRequest aborted = WebRequest.Get(Url("/slow"));
        timed.SendWebRequest();
        aborted.SendWebRequest();
        aborted.Abort();
        WaitDone(aborted);
        WaitDone(timed);
        Assert.Equal(("Request aborted", WebRequestResult.ConnectionError), (aborted.Error, aborted.Result));
        Assert.Equal(("Request timeout", WebRequestResult.ConnectionError), (timed.Error, timed.Result));
    }

    [Fact]
    public void FileDownloadWritesTheWholeSlowBody()
    {
        // The cast wraps at 256, so byte 256 is 0 again. As 1000 is no multiple of 256,
        // neighbouring 1000-byte stretches differ, and a lost or swapped one would show.
        byte[] content = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        _server.PutFile("/slowbody.bin", content);
        _server.Faults.SlowBody("/slowbody.bin", 1000, TimeSpan.FromMilliseconds(5));
        // Neither the unique folder nor "sub" exists yet, so the handler has to create both; the
        // clean-up therefore goes two levels up from the file.
        string dest = Path.Combine(Path.GetTempPath(), $"dl-{Guid.NewGuid():N}", "sub", "out.bin");
        using var r = new WebRequest(Url("/slowbody.bin"), "GET", new DownloadHandlerFile(dest));
        r.SendWebRequest();
        WaitDone(r);
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(5000UL, r.DownloadedBytes);
        Assert.Equal(content, File.ReadAllBytes(dest));
        Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(dest))!, true);
    }

    [Fact]
    public void AFailingDownloadHandlerIsADataProcessingError()
    {
        _server.PutFile("/p.bin", [1]);
        string blocker = Path.GetTempFileName(); // a file where the directory should be
        using var r = new WebRequest(Url("/p.bin"), "GET", new DownloadHandlerFile(Path.Combine(blocker, "x.bin")));
        r.SendWebRequest();
        WaitDone(r);
        // Deleted before the assertion, so a wrong result does not leave the file behind.
        File.Delete(blocker);
        Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
    }

    /// <summary>
    /// Covers line breaks and NUL in the value, and a line break, a space and nothing at all in the
    /// name. The refusal comes from SetRequestHeader itself, before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("X-A", "v\r\nInjected: 1")]
    [InlineData("X-A", "v\n")]
    [InlineData("X-A", "v\0")]
    [InlineData("X\r\nB", "v")]
    [InlineData("Bad Name", "v")]
    [InlineData("", "v")]
    public void HeaderBreaksAreRefused(string name, string value)
    {
        using WebRequest r = WebRequest.Get(Url("/x"));
        Assert.Throws<ArgumentException>(() => r.SetRequestHeader(name, value));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    [InlineData("/relative")]
    public void OnlyAbsoluteHttpUrlsAreAccepted(string url) =>
        Assert.Throws<ArgumentException>(() => new WebRequest(url));

    /// <summary>
    /// Port 0 lets the system pick an unused port. It is read while the listener is open, and after
    /// Stop nothing listens there, so a connection is refused.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Adds nothing of its own; it only gives the routine test a component to start its routine on.
    /// </summary>
    private sealed class Host : ScriptComponent;
}
