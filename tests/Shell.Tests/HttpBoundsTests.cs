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
        HttpUtil.HttpGet(Server.BaseUrl + path, 10_000, null, (c, t) => result = (c, t));
        Net.StepUntil(() => result != null);
        return result!.Value;
    }

    [Fact]
    public void ADrippingAnswerFailsAtTheDeadlineThoughEveryReadIsInTime()
    {
        Server.PutFile("/drip.txt", new byte[4000]);
        Server.Faults.SlowBody("/drip.txt", 1, TimeSpan.FromMilliseconds(20));
        (int code, string text) = WithSettings(300, 1 << 20, () => Get("/drip.txt"));
        Assert.Equal(-1, code);
        Assert.Contains("timed out", text);

        int rc = 0;
        string rs = "";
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
            string? error = "pending";
            VFileUtil.DownloadFile(Server.BaseUrl + "/drip.bin", dest, (_, _) => { }, e => error = e);
            Net.StepUntil(() => error != "pending");
            Assert.Contains("did not finish within", error);
            Assert.False(File.Exists(dest));
        }
        finally
        {
            VFileUtil.DownloadDeadlineMs = deadline;
        }
    }
}
