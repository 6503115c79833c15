/*
 * Runs the uploader singleton against a storage server that records requests and can be told to
 * fail or stall. Two clocks matter: the network runs in real time, while retry waits and the
 * watchdog count game time, which moves just when a test steps the engine. A test starts an
 * upload, steps until the callback has filled _result or its own local, then checks the outcome,
 * the recorded requests and the log. Some tests start the coroutines directly to see one attempt
 * or an upload in parts without the retrying UploadData around it.
 */
using DevServer;
using Platform;

namespace Shell.Tests;

public class FileUploaderTests : ShellTestBase, IClassFixture<SignedStorage>
{
    private readonly SignedStorage _storage;
    private StorageServer Server => _storage.Server;

    public FileUploaderTests(SignedStorage storage)
    {
        _storage = storage;
        // The fixture and its server are shared by the tests of this class, so without the reset,
        // request counts and injected faults would carry over.
        Server.Reset();
    }

    /// <summary>
    /// Stays null until Done runs. The stepping loops wait on that, and the destroyed-uploader test
    /// relies on it to show that no callback came.
    /// </summary>
    private (bool Ok, string Message)? _result;
    private void Done(bool ok, string message) => _result = (ok, message);

    private string Url(string path) => Server.BaseUrl + path;

    private bool Said(string text) => Logged.Any(l => l.Message == text);

    [Fact]
    public void FirstSuccessReportsTheFixedTextAfterOneAttempt()
    {
        const string path = "/dir/log.txt.gz";
        FileUploader.Instance.UploadData(Url(path), [1, 2, 3], "application/x-www-form-urlencoded", Done,
            _storage.Auth(path, "put"), "POST");
        Net.StepUntil(() => _result != null);
        Assert.Equal((true, "上传成功"), _result);
        Assert.True(Said("上传成功，共尝试 1 次"));
        RecordedRequest r = Assert.Single(Server.Requests);
        Assert.Equal("PUT", r.Method); // the method argument is not consulted
        Assert.Equal("application/x-www-form-urlencoded", r.Headers["Content-Type"]);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Server.MapPath(path)!));
        Assert.Equal("FileUploader", FileUploader.Instance.Name);
        Assert.DoesNotContain(Logged, l => l.Message.Contains("q-signature"));
    }

    [Fact]
    public void AStorageThatAlwaysFailsGetsFiveAttemptsWithDoublingWaits()
    {
        const string path = "/dir/fail.bin";
        // The first 100 requests get status 500, far more than the uploader sends, so no attempt
        // can succeed.
        Server.Faults.FailFirst(path, 100, 500);
        // Game time at which each request was first seen on the server; index 0 is the first
        // attempt, index 1 the first retry.
        var firstSeen = new List<float>();
        FileUploader.Instance.UploadData(Url(path), [1], "application/x-www-form-urlencoded", Done, _storage.Auth(path, "put"));
        // Game time runs only while the uploader waits between attempts: an attempt on the wire takes no game
        // time however slow the machine is, so the gaps seen are the waits alone.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int retries = 0;
        float waitEnds = 0;
        while (_result == null)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the uploader never ended");
            int n = Server.Requests.Count;
            while (firstSeen.Count < n) firstSeen.Add(GameTime.Time);
            // The uploader logs a retry line before it waits, so the number of these lines tells
            // which wait has begun.
            int logged = Logged.Count(l => l.Message.StartsWith("第 ", StringComparison.Ordinal) && l.Message.Contains("次重试上传"));
            if (logged > retries)
            {
                retries = logged;
                // Retry k waits 1 << (k - 1) seconds. For the third line that is 1 << 2 = 4, and
                // the extra 0.25 is one more step, so that the wait surely runs out.
                waitEnds = GameTime.Time + (1 << (logged - 1)) + 0.25f;
            }
            // After retry line k the server has seen k requests until the next one arrives. Time
            // moves only in that gap; otherwise the step is zero and just the network makes
            // progress.
            bool waiting = retries > 0 && firstSeen.Count == retries && GameTime.Time < waitEnds;
            Engine.Step(waiting ? 0.25f : 0f);
            Thread.Sleep(1);
        }

        Assert.Equal(5, Server.Requests.Count);
        // game-time gaps between attempts follow the waits 1, 2, 4, 8 (give or take the polling frames)
        float[] waits = [1, 2, 4, 8];
        // For i = 3 the wait is 4, so a gap from 3.74 to 5.5 seconds passes.
        for (int i = 1; i < 5; i++)
            Assert.InRange(firstSeen[i] - firstSeen[i - 1], waits[i - 1] - 0.26f, waits[i - 1] + 1.5f);
        for (int k = 1; k <= 4; k++) Assert.True(Said($"第 {k} 次重试上传，延迟 {1 << (k - 1)} 秒..."), $"retry line {k}");
        Assert.False(Said("第 5 次重试上传，延迟 16 秒..."));
        // Four failures are followed by a retry and the fifth is final, yet all five are logged as
        // warnings.
        Assert.Equal(4 + 1, Logged.Count(l => l.Kind == LogKind.Warning && l.Message.StartsWith("上传失败: ")));
        const string detail = "错误: HTTP/1.1 500 Internal Server Error, 响应: injected failure, 响应码: 500, 方法: PUT";
        Assert.Equal((false, "上传失败: " + detail), _result);
        Assert.True(Said($"上传失败，共尝试 5 次，最终错误: {detail}"));
    }

    [Fact]
    public void ASignatureForAnotherPathIsRefusedByTheStorage()
    {
        FileUploader.Instance.UploadData(Url("/a.bin"), [1], "application/x-www-form-urlencoded", Done, _storage.Auth("/b.bin", "put"));
        Net.StepUntil(() => _result != null, dt: 0.5f);
        Assert.False(_result!.Value.Ok);
        Assert.Contains("响应码: 403", _result.Value.Message);
        Assert.False(File.Exists(Server.MapPath("/a.bin")));
    }

    [Fact]
    public void TheWatchdogAbortsAnAttemptAfterSixtySecondsOfGameTime()
    {
        const string path = "/hang.bin";
        // The stall is ten minutes of real time, so the game-time limit is reached long before any
        // answer.
        Server.Faults.Delay(path, TimeSpan.FromMinutes(10));
        (bool, string)? outcome = null;
        float endedAt = 0;
        // Started directly, the coroutine makes one attempt, so its message comes back without the
        // prefix that UploadData adds after its last try.
        FileUploader.Instance.StartRoutine(FileUploader.Instance.UploadToCOSCoroutine(Url(path), [1], "text/plain", "PUT",
            (ok, m) => { outcome = (ok, m); endedAt = GameTime.Time; }, _storage.Auth(path, "put")));
        // Steps of a third of a second reach the 60 seconds in about 180 frames.
        Net.StepUntil(() => outcome != null, dt: 1f / 3f);
        Assert.Equal((false, "请求超时"), outcome);
        Assert.InRange(endedAt, 60f, 61f);
    }

    [Fact]
    public void ADestroyedUploaderNeverCallsBack()
    {
        const string path = "/hang2.bin";
        Server.Faults.Delay(path, TimeSpan.FromMinutes(10));
        FileUploader first = FileUploader.Instance;
        first.UploadData(Url(path), [1], "text/plain", Done, _storage.Auth(path, "put"));
        Frames(2);
        EngineObject.Destroy(first.SceneObject);
        // 700 steps of a third of a second are about 233 seconds of game time, well past the limit
        // for one attempt.
        Frames(700, 1f / 3f);
        Assert.Null(_result);
        Assert.NotSame(first, FileUploader.Instance);
    }

    [Fact]
    public void ALargeFileGoesUpInPartsAndEndsWithTheCompletionText()
    {
        Server.RequireSignature = false; // parts are sent without headers
        byte[] data = Enumerable.Range(0, 10).Select(i => (byte)i).ToArray();
        // The last argument is the part size: 10 bytes in parts of 4 give 4, 4 and 2.
        FileUploader.Instance.StartRoutine(FileUploader.Instance.UploadLargeFileToCOS(Url("/big.bin"), data, "big.bin", Done, 4));
        Net.StepUntil(() => _result != null);
        Assert.Equal((true, "文件上传完成"), _result);
        Assert.Equal(["/big.bin.part0", "/big.bin.part1", "/big.bin.part2"], Server.Requests.Select(r => r.Path));
        Assert.Equal([4, 4, 2], Server.Requests.Select(r => r.Body.Length));
        Assert.All(Server.Requests, r => Assert.Equal("PUT", r.Method));
        Assert.True(Said("所有分块上传完成，共 3 个分块"));
    }

    [Fact]
    public void AFailedPartRemovesThePartsBeforeIt()
    {
        Server.RequireSignature = false;
        Server.Faults.FailFirst("/big2.bin.part1", 1, 500);
        FileUploader.Instance.StartRoutine(FileUploader.Instance.UploadLargeFileToCOS(Url("/big2.bin"), new byte[10], "big2.bin", Done, 4));
        Net.StepUntil(() => _result != null);
        Assert.Equal((false, "分块 1 上传失败"), _result);
        // The order shows three rules: a failed part is not tried again, part 2 is never sent, and
        // the part already stored is deleted.
        Assert.Equal([("PUT", "/big2.bin.part0"), ("PUT", "/big2.bin.part1"), ("DELETE", "/big2.bin.part0")],
            Server.Requests.Select(r => (r.Method, r.Path)));
        Assert.False(File.Exists(Server.MapPath("/big2.bin.part0")));
    }

    [Fact]
    public void ARefusedHeaderFailsTheAttemptInsteadOfStoppingSilently()
    {
        // The line break would let the value smuggle in a second header. The refusal happens
        // before anything is sent, and the callback must still report it.
        var headers = new Dictionary<string, string> { ["X-Bad"] = "a\r\nInjected: 1" };
        FileUploader.Instance.UploadData(Url("/x.bin"), [1], "text/plain", Done, headers);
        Net.StepUntil(() => _result != null, dt: 0.5f);
        Assert.False(_result!.Value.Ok);
        Assert.Empty(Server.Requests);
    }
}
