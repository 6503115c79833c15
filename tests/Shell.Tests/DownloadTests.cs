/*
 * Runs VFileUtil.DownloadFile against a loopback server and checks the file, the progress reports
 * and the final callback. Run starts a download and pumps the loop until Finish has stored the
 * outcome, where null means success. Since _done stays set, a test that downloads twice has to
 * clear it in between. The failure tests share one rule: the old target stays untouched and no
 * temporary file is left beside it.
 */
using Platform;

namespace Shell.Tests;

/// <summary>Downloads against a real HTTP server of the tests on the loopback address.</summary>
public class DownloadTests : ShellTestBase
{
    private readonly TempDir _dir = new();
    private readonly LoopbackHttpServer _server = new();
    /// <summary>
    /// CacheSize is static, and several tests shrink it to force small blocks, so Dispose puts this
    /// value back.
    /// </summary>
    private readonly int _cacheSize = VFileUtil.CacheSize;
    private readonly List<(int Received, int Total)> _progress = new();
    private string? _finished;
    private bool _done;

    public override void Dispose()
    {
        VFileUtil.CacheSize = _cacheSize;
        _server.Dispose();
        _dir.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Without headers the shorter overload is used, since the two treat Content-Type differently.
    /// If _done were already set, the wait would end at once and the checks would read an old
    /// outcome.
    /// </summary>
    private void Run(string path, string dest, Dictionary<string, string>? head = null)
    {
        if (head == null) VFileUtil.DownloadFile(_server.Url(path), dest, (r, t) => _progress.Add((r, t)), Finish);
        else VFileUtil.DownloadFile(_server.Url(path), head, dest, (r, t) => _progress.Add((r, t)), Finish);
        Loop.Until(() => _done);
    }

    private void Finish(string? failure)
    {
        // Fails on a second call, so a download may report its end only once.
        Assert.False(_done);
        _done = true;
        _finished = failure;
    }

    private string[] Leftovers() => Directory.GetFiles(_dir.Path).Select(Path.GetFileName).ToArray()!;

    /// <summary>
    /// An unusable path must come back through the finish callback; an exception thrown out of
    /// DownloadFile would fail the test.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("bad\0name")]
    public void ATargetPathThatCannotBeUsedIsReportedAsAFailure(string dest)
    {
        _server.Map("/f", new LoopbackHttpServer.Reply(200, GeneratedLength: 10, WithLength: true));
        Run("/f", dest);
        Assert.NotNull(_finished);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADownloadReportsEachBlockAndReplacesTheTarget(bool withLength)
    {
        // 4500 bytes in blocks of at most 1000 need at least five reads, so there are several
        // progress reports to check.
        VFileUtil.CacheSize = 1000;
        _server.Map("/f", new LoopbackHttpServer.Reply(200, GeneratedLength: 4500, WithLength: withLength));
        string dest = _dir.Write("f.bin", "an old version");
        Run("/f", dest);
        Assert.Null(_finished);
        byte[] got = File.ReadAllBytes(dest);
        Assert.Equal(4500, got.Length);
        Assert.All(Enumerable.Range(0, 4500), i => Assert.Equal(LoopbackHttpServer.Generated(i), got[i]));
        Assert.Equal(4500, _progress[^1].Received);
        // When the server states no length, the total repeats the bytes received so far, as in
        // (1000, 1000) instead of (1000, 4500).
        Assert.All(_progress, p => Assert.Equal(withLength ? 4500 : p.Received, p.Total));
        // Equal to its own sorted copy, so the received count does not go backwards.
        Assert.Equal(_progress.Select(p => p.Received).Order(), _progress.Select(p => p.Received));
        Assert.Equal(["f.bin"], Leftovers());
        Assert.Equal("application/x-www-form-urlencoded", _server.Requests.Single()["Content-Type"]);
        Assert.Equal("GET", _server.Requests.Single()[":method"]);
    }

    [Fact]
    public void AnErrorStatusKeepsTheOldFileAndReportsNoProgress()
    {
        _server.Map("/gone", new LoopbackHttpServer.Reply(404, "not here"u8.ToArray()));
        string dest = _dir.Write("keep.txt", "old");
        Run("/gone", dest);
        // The status must appear in the failure text, while the error body must not reach the
        // target file.
        Assert.Contains("404", _finished);
        Assert.Empty(_progress);
        Assert.Equal("old", File.ReadAllText(dest));
        Assert.Equal(["keep.txt"], Leftovers());
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailedTransferKeepsTheOldFileAndLeavesNoTemporaryFile(bool cutBody)
    {
        // The body stops after 1000 of its 5000 bytes, so with blocks of 100 the transfer fails
        // partway through, when a partial file may already exist.
        VFileUtil.CacheSize = 100;
        _server.Map("/cut", new LoopbackHttpServer.Reply(200, GeneratedLength: 5000, CutAfter: 1000));
        string dest = _dir.Write("keep.txt", "old");
        // a body that ends early, or nobody listening
        string url = cutBody ? _server.Url("/cut") : "http://127.0.0.1:1/refused";
        VFileUtil.DownloadFile(url, dest, (r, t) => _progress.Add((r, t)), Finish);
        Loop.Until(() => _done);
        Assert.NotNull(_finished);
        Assert.Equal("old", File.ReadAllText(dest));
        Assert.Equal(["keep.txt"], Leftovers());
    }

    [Fact]
    public void HeadersGoOutAsGivenAndABrokenOneFails()
    {
        _server.Map("/h", new LoopbackHttpServer.Reply(200, "ok"u8.ToArray()));
        const string signed = "q-sign-algorithm=sha1&q-ak=AKID&q-signature=abc";
        Run("/h", _dir["h.txt"], new Dictionary<string, string> { ["authorization"] = signed, ["X-Extra"] = "1" });
        Assert.Null(_finished);
        Dictionary<string, string> seen = _server.Requests.Single();
        Assert.Equal(signed, seen["authorization"]);
        Assert.Equal("1", seen["X-Extra"]);
        // The form content type sent by the overload without headers is not added when the caller
        // supplies headers.
        Assert.False(seen.ContainsKey("Content-Type"));

        // Cleared so that the second Run really waits for its own finish.
        _done = false;
        Run("/h", _dir["i.txt"], new Dictionary<string, string> { ["X-Bad"] = "a\r\nInjected: yes" });
        Assert.NotNull(_finished);
        // Still just the first request: the line break in the value makes the download fail before
        // a request reaches the server.
        Assert.Single(_server.Requests);
        Assert.False(File.Exists(_dir["i.txt"]));
    }

    [Fact]
    public void ALargeDownloadStreamsInFlatMemory()
    {
        const long size = 64L << 20;
        _server.Map("/big", new LoopbackHttpServer.Reply(200, GeneratedLength: size));
        string dest = _dir["big.bin"];
        // Counts allocations of the whole process, including the test server's. The limit is an
        // eighth of 67,108,864 bytes, about 8.4 million, so holding the body in memory would
        // exceed it.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        Run("/big", dest);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.Null(_finished);
        Assert.Equal(size, new FileInfo(dest).Length);
        Assert.True(allocated < size / 8, $"allocated {allocated} bytes for a {size}-byte download");
        Assert.Equal(((int)size, (int)size), _progress[^1]);
    }
}
