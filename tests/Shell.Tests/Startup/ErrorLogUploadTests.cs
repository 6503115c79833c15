/*
 * Covers what happens at start to the error log left by the previous run. A test stores the
 * agreement, writes the old log with PreviousRun and calls Start, then waits for the upload to end
 * or lets some frames pass. It then checks the requests the storage received and what the log file
 * holds, logging a further error to see whether the file is open for writing.
 */
using System.IO.Compression;
using System.Text;
using Platform;

namespace Shell.Tests;

public class ErrorLogUploadTests : StartupTestBase, IClassFixture<SignedStorage>
{
    private readonly SignedStorage _storage;
    /// <summary>
    /// The storage is shared between tests and its request list is not cleared here, so NewRequests
    /// skips the requests made before this test.
    /// </summary>
    private readonly int _before;

    public ErrorLogUploadTests(SignedStorage storage)
    {
        _storage = storage;
        _storage.Server.Faults.Clear();
        _before = _storage.Server.Requests.Count;
        // With two dollar signs a single brace is plain JSON and a double one inserts a value.
        PutBuiltin("Origin/config.json", $$"""
            {"channel":0,"version1":1,"dir":"/dev","resHost":"{{storage.Server.Host}}","secretId":"{{SignedStorage.Id}}","secretKey":"{{SignedStorage.Key}}"}
            """);
    }

    private string LogFile => Path.Combine(VFileUtil.GetPersistentDataPath(), "V", GameMain.ErrorLogFileName);

    private IReadOnlyList<RecordedRequestView> NewRequests =>
        _storage.Server.Requests.Skip(_before).Select(r => new RecordedRequestView(r.Method, r.Path, r.Body)).ToList();

    private sealed record RecordedRequestView(string Method, string Path, byte[] Body);

    private void PreviousRun(string? text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LogFile)!);
        if (text != null) File.WriteAllBytes(LogFile, Encoding.UTF8.GetBytes(text));
    }

    private void Start()
    {
        MakeManagers().GameStart();
        Engine.Step(0.1f);
    }

    /// <summary>
    /// The prefix matches both the success and the failure line, so the wait ends either way and
    /// the test then checks which it was.
    /// </summary>
    private void UntilUploadEnds() => Net.StepUntil(() => Logged.Any(l => l.Message.StartsWith("Up error log", StringComparison.Ordinal)), 0.5f);

    /// <summary>
    /// Null stands for a value never stored. Neither that nor 0 nor 2 counts as agreement; the
    /// tests that expect a log store 1.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(2)]
    public void WithoutTheAgreementNoLogIsOpened(int? agreement)
    {
        if (agreement != null) Prefs.SetInt(GameMain.AgreeUserProtocolKey, agreement.Value);
        Start();
        Log.Error("an error of this run");
        Assert.False(File.Exists(LogFile));
        Assert.Empty(NewRequests);
    }

    [Fact]
    public void AnEmptyLogIsOpenedForAppendingAndNotSent()
    {
        Prefs.SetInt(GameMain.AgreeUserProtocolKey, 1);
        PreviousRun("");
        Start();
        // Gives an unwanted upload time to reach the storage before the check that nothing was
        // sent.
        Frames(20);
        Log.Error("an error of this run");
        Assert.Empty(NewRequests);
        Assert.Contains("an error of this run", File.ReadAllText(LogFile));
    }

    [Fact]
    public void ThePreviousLogGoesOutOnceGzippedAndSignedThenAFreshFileStarts()
    {
        Prefs.SetInt(GameMain.AgreeUserProtocolKey, 1);
        PreviousRun("first error\nsecond error\n");
        // The object path contains the UTC day, so it is taken just before the start. What follows
        // the last underscore is left open apart from the ending.
        DateTime before = DateTime.UtcNow;
        Start();
        UntilUploadEnds();

        RecordedRequestView put = Assert.Single(NewRequests);
        Assert.Equal("PUT", put.Method);
        string prefix = $"/dev/log_battle/aerror_log3/{before:yyyy-MM-dd}/{NativeInfo.GetNewDeviceID()}-{before:yyyy-MM-dd}_";
        Assert.StartsWith(prefix, put.Path);
        Assert.EndsWith(".txt.gz", put.Path);
        using (var gz = new GZipStream(new MemoryStream(put.Body), CompressionMode.Decompress))
        using (var reader = new StreamReader(gz, Encoding.UTF8))
            Assert.Equal("first error\nsecond error\n", reader.ReadToEnd());
        Assert.Contains(Logged, l => l.Message == "Up error log success");
        Assert.Equal("", File.ReadAllText(LogFile));
        Log.Error("an error after the upload");
        Assert.Contains("an error after the upload", File.ReadAllText(LogFile));
    }

    [Fact]
    public void AFailedUploadKeepsTheLogForTheNextStart()
    {
        Prefs.SetInt(GameMain.AgreeUserProtocolKey, 1);
        PreviousRun("kept error\n");
        // Far more failures than one, so that repeated attempts would fail as well.
        _storage.Server.Faults.FailFirst("*", 100);
        Start();
        UntilUploadEnds();

        Assert.Contains(Logged, l => l.Kind == LogKind.Error && l.Message.StartsWith("Up error log failed code:", StringComparison.Ordinal));
        Log.Error("an error after the failure");
        // The old text must still come first: the new error is appended to the kept log.
        string text = File.ReadAllText(LogFile);
        Assert.StartsWith("kept error\n", text);
        Assert.Contains("an error after the failure", text);
    }

    [Fact]
    public void AFailedUploadAboveTheLimitStartsAfreshWithAWarning()
    {
        GameMain.ErrorLogKeepLimit = 64;
        Prefs.SetInt(GameMain.AgreeUserProtocolKey, 1);
        // 65 characters and a line break make 66 bytes, just over the limit of 64 set above.
        PreviousRun(new string('x', 65) + "\n");
        _storage.Server.Faults.FailFirst("*", 100);
        Start();
        UntilUploadEnds();

        Assert.Contains(Logged, l => l.Kind == LogKind.Warning && l.Message.Contains("starts afresh"));
        Assert.Equal("", File.ReadAllText(LogFile));
    }

    [Fact]
    public void ALogOfOnlyAByteOrderMarkIsNotSent()
    {
        Prefs.SetInt(GameMain.AgreeUserProtocolKey, 1);
        // GetBytes adds no mark of its own, so the file is exactly the three bytes EF BB BF: not
        // empty by length, yet with no text to send.
        PreviousRun("\uFEFF");                                   // what closing an empty log leaves: the mark alone
        Start();
        Frames(20);
        Assert.Empty(NewRequests);
        Log.Error("an error of this run");
        Assert.Contains("an error of this run", File.ReadAllText(LogFile));
    }
}
