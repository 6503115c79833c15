/*
 * Runs the update with the installed version announced again, so that the run ends in the upload
 * of the scripts' logs, and checks the posts, the log folder and the endpoint's stored copies. A
 * test puts files in the log folder, Announce patches the version answer with the two log keys,
 * and Run steps the update to its end. Logs and answer must be in place before the run starts. The
 * post time limit is static state, so it is saved and put back around each test.
 */
using System.Text;
using System.Text.Json.Nodes;
using ContentBuilder;
using DevServer;
using Platform;
using Platform.Compression;
using File = System.IO.File;

namespace Shell.Tests;

/// <summary>
/// The scripts' logs go up at the end of an update run with nothing to update, to the storage
/// stand-in's log-collection endpoint: what is posted, what is kept, what the endpoint stores.
/// </summary>
public class LogUploadTests : HotUpdateTestBase
{
    /// <summary>
    /// Derived field initializers run before the base constructor, so this holds the limit from
    /// before the test's setup.
    /// </summary>
    private readonly int _postTimeOut = UpdateGame.LogPostTimeOut;

    public LogUploadTests(SignedStorage storage) : base(storage)
    {
        InstallVersion(("a.lua", "a"));
    }

    public override void Dispose()
    {
        UpdateGame.LogPostTimeOut = _postTimeOut;
        base.Dispose();
    }

    /// <summary>
    /// Joined without a separator, so the slash between the two has to come from one of the parts.
    /// </summary>
    private string LogUrl => Storage.Server.BaseUrl + StorageServerOptions.DefaultLogUploadPath;

    private static string LogDir => UpdateManager.LogDirPath!;

    /// <summary>The installed version announced again, with the answer's log keys as given (null: absent).</summary>
    private void Announce(string? uploadLog, string? uploadUrl)
    {
        // The answer is first written in the ordinary way for OldVersion with an empty list, then
        // reopened as JSON, so the run sees a normal answer that differs in the log keys alone.
        var access = new StorageAccess(Storage.Server.Host, SignedStorage.Id, SignedStorage.Key);
        UpdatePublisher.Write(Storage.Root, Layout, OldVersion, 1, [], access);
        // The leading slash must go: Path.Combine drops the root when its second part is rooted.
        string answerFile = Path.Combine(Storage.Root, Layout.VersionPaths.Older.TrimStart('/'));
        var answer = (JsonObject)JsonNode.Parse(File.ReadAllText(answerFile))!;
        // An empty string is still written, which keeps "empty" and "absent" apart as two cases.
        if (uploadLog != null) answer["uploadLog"] = uploadLog;
        if (uploadUrl != null) answer["uploadUrl"] = uploadUrl;
        File.WriteAllText(answerFile, answer.ToJsonString());
    }

    private static void PutLog(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(LogDir, name), bytes);

    /// <summary>
    /// The update's own requests share this journal, so the method filter separates the log posts
    /// from them.
    /// </summary>
    private List<RecordedRequest> Posts() => Storage.Server.Requests.Where(r => r.Method == "POST").ToList();

    private void Run()
    {
        StartUpdate();
        RunUntilDone();
        Assert.True(Finished, LogText());
    }

    /// <summary>
    /// Directory order is not guaranteed, so names are sorted ordinally before they are compared
    /// with a literal list.
    /// </summary>
    private static string[] Left() => Directory.GetFiles(LogDir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// Each row breaks one condition of the upload and keeps the others met. "URL" is a marker,
    /// because static data cannot know the running server's address; the test swaps in LogUrl.
    /// </summary>
    public static TheoryData<string, string?, string?, NetworkReachability> NothingGoesUp() => new()
    {
        { "uploadLog empty", "", "URL", NetworkReachability.ReachableViaLocalAreaNetwork },
        { "uploadLog absent", null, "URL", NetworkReachability.ReachableViaLocalAreaNetwork },
        { "no uploadUrl", "1", null, NetworkReachability.ReachableViaLocalAreaNetwork },
        { "mobile data", "1", "URL", NetworkReachability.ReachableViaCarrierDataNetwork },
    };

    [Theory]
    [MemberData(nameof(NothingGoesUp))]
    public void Nothing_is_posted_or_deleted_unless_asked_over_a_local_network(string name, string? uploadLog, string? uploadUrl, NetworkReachability network)
    {
        PutLog("battle.log", Bytes("round 1"));
        Announce(uploadLog, uploadUrl == "URL" ? LogUrl : uploadUrl);
        Application.InternetReachability = network;
        Run();
        // The row's name is the failure message, since the count alone would not tell which
        // condition let a post through.
        Assert.True(Posts().Count == 0, name);
        Assert.Equal(["battle.log"], Left());
    }

    [Fact]
    public void An_empty_folder_finishes_without_a_request()
    {
        Announce("1", LogUrl);
        Run();
        Assert.Empty(Posts());
        // The logged count shows that the upload step was reached and found nothing, so the
        // missing posts do not come from a skipped step.
        Assert.Contains($"Path {LogDir} FileCount 0", LogText());
    }

    [Fact]
    public void Each_file_goes_up_compressed_and_the_stored_copy_equals_it()
    {
        // Repetitive text that compresses well: i = 1234 gives "round 123 unit 2 damage 658", as
        // 1234 * 37 = 45658.
        byte[] big = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 20_000).Select(i => $"round {i / 10} unit {i % 7} damage {i * 37 % 1000}\n")));
        PutLog("big.log", big);
        PutLog("empty.log", []);
        // The quotes must survive the JSON body and come back as the stored file's name. Windows
        // does not allow them in file names.
        PutLog("say \"hi\".log", Bytes("quoted"));
        Announce("1", LogUrl);
        Run();

        Assert.Equal(3, Posts().Count);
        Assert.Empty(Left());
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(Storage.Server.CollectedFolder, "big.log")));
        Assert.Empty(File.ReadAllBytes(Path.Combine(Storage.Server.CollectedFolder, "empty.log")));
        Assert.Equal(Bytes("quoted"), File.ReadAllBytes(Path.Combine(Storage.Server.CollectedFolder, "say \"hi\".log")));

        // The dot is not in the Base64 alphabet, so "big.log" can match in the name field but not
        // inside another post's content.
        RecordedRequest post = Posts().Single(p => Encoding.UTF8.GetString(p.Body).Contains("big.log"));
        Assert.Equal("application/json;charset=UTF-8", post.Headers["Content-Type"].Replace(" ", ""));
        Assert.Null(post.Headers.GetValueOrDefault("authorization"));
        // The posted length includes the JSON text and Base64's growth by a third, so the
        // compressed bytes must stay below about three eighths of the file.
        Assert.True(post.Body.Length < big.Length / 2, $"{post.Body.Length} bytes posted for {big.Length}");
        // the empty file goes as the stored form of zero bytes
        Assert.Contains(Posts(), p => Encoding.UTF8.GetString(p.Body) == "{\"file_name\":\"empty.log\",\"client_battle_log\":\"RAMA\"}");
    }

    [Fact]
    public void The_body_keeps_the_bytes_of_ordinary_names_and_escapes_quotes()
    {
        byte[] log = Bytes("x");
        // Base64 has no quotes or backslashes, so the expected body can be put together by plain
        // concatenation.
        string b64 = Convert.ToBase64String(QuickLzCompressor.Compress(log));
        Assert.Equal("{\"file_name\":\"battle_2026-12-27.log\",\"client_battle_log\":\"" + b64 + "\"}",
            Encoding.UTF8.GetString(UpdateGame.LogBody("battle_2026-12-27.log", log)));
        Assert.Equal("{\"file_name\":\"a\\\"b\\\\c\\n\",\"client_battle_log\":\"" + b64 + "\"}",
            Encoding.UTF8.GetString(UpdateGame.LogBody("a\"b\\c\n", log)));
        Assert.Equal("战斗", JsonNode.Parse(UpdateGame.LogBody("战斗", log))!["file_name"]!.GetValue<string>());
    }

    public static TheoryData<string> Refusals() => new() { "500", "stall" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_file_the_endpoint_did_not_take_is_kept_and_the_next_follows(string fault)
    {
        PutLog("a.log", Bytes("first"));
        PutLog("b.log", Bytes("second"));
        Announce("1", LogUrl);
        // One failure is armed for two posts, so the first file is refused and the second is
        // taken.
        if (fault == "500") Storage.Server.Faults.FailFirst(StorageServerOptions.DefaultLogUploadPath, 1);
        else
        {
            // The limit of 400 ms runs out well before the 3 s delay, so both posts time out and
            // both files stay.
            UpdateGame.LogPostTimeOut = 400;
            Storage.Server.Faults.Delay(StorageServerOptions.DefaultLogUploadPath, TimeSpan.FromSeconds(3));
        }
        int frames = 0;
        StartUpdate();
        RunUntilDone(() => frames++);
        Assert.True(Finished, LogText());

        // Two posts for two files: a refused file is not tried again within the same run.
        Assert.Equal(2, Posts().Count);
        if (fault == "500")
        {
            // The first post fails, the second is taken.
            Assert.Single(Left());
            // Counts are checked instead of names, so the test does not depend on which file was
            // posted first.
            Assert.Single(Directory.GetFiles(Storage.Server.CollectedFolder));
        }
        else
        {
            Assert.Equal(["a.log", "b.log"], Left());
            Assert.Contains("no answer within 400 ms", LogText());
        }
        Assert.Contains(LoggedCopy(), l => l.Kind == LogKind.Warning && l.Message.Contains("kept for a later run"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_kept_and_the_next_goes_up()
    {
        PutLog("locked.log", Bytes("busy"));
        PutLog("ok.log", Bytes("fine"));
        Announce("1", LogUrl);
        // The handle shares nothing and stays open for the whole run, so the updater's own attempt
        // to open the file fails. It is released before the checks below.
        using (new FileStream(Path.Combine(LogDir, "locked.log"), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Run();
        }
        Assert.Equal(["locked.log"], Left());
        Assert.Single(Posts());
        Assert.Equal(Bytes("fine"), File.ReadAllBytes(Path.Combine(Storage.Server.CollectedFolder, "ok.log")));
        Assert.Contains(LoggedCopy(), l => l.Kind == LogKind.Warning && l.Message.Contains("locked.log cannot be read"));
    }
}
