/*
 * Starts a storage server on a fresh temporary folder for each test case and posts battle logs to
 * its upload path over real HTTP. Post sends a raw JSON string and returns the status with the
 * answer's text, and Body builds a well-formed upload from a name and bytes. One test checks the
 * files written, the other checks that refused bodies leave nothing behind.
 */
using System.Net;
using System.Text;
using DevServer;
using Platform.Compression;

namespace Platform.Tests;

public class LogCollectTests : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("collect").FullName;
    private StorageServer _server = null!;
    private readonly HttpClient _client = new();

    public async Task InitializeAsync() =>
        _server = await StorageServer.StartAsync(new StorageServerOptions { Root = _root, SecretId = "id", SecretKey = "key" });

    public async Task DisposeAsync()
    {
        // The server is stopped before its root is deleted, so it no longer works in the folder
        // while the folder goes away.
        _client.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    private async Task<(HttpStatusCode, string)> Post(string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using HttpResponseMessage answer = await _client.PostAsync(_server.BaseUrl + StorageServerOptions.DefaultLogUploadPath, content);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The name goes into the JSON unescaped, so pass only names without quotes or backslashes.
    /// </summary>
    private static string Body(string name, byte[] log) =>
        $"{{\"file_name\":\"{name}\",\"client_battle_log\":\"{Convert.ToBase64String(QuickLzCompressor.Compress(log))}\"}}";

    [Fact]
    public async Task A_posted_log_is_stored_decompressed_under_collected_without_a_signature()
    {
        byte[] log = QuickLzTests.LogText(200_000);
        var (status, _) = await Post(Body("battle_1.log", log));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(log, File.ReadAllBytes(Path.Combine(_server.CollectedFolder, "battle_1.log")));

        (status, _) = await Post(Body("empty.log", []));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Empty(File.ReadAllBytes(Path.Combine(_server.CollectedFolder, "empty.log")));
    }

    /// <summary>
    /// Each row breaks one rule and pairs the body with a fragment of the expected reason. The two
    /// file name rows carry well-formed Base64, so the name is what gets refused.
    /// </summary>
    public static TheoryData<string, string> BadBodies() => new()
    {
        { "not json", "not JSON" },
        { "[1,2]", "not a JSON object" },
        { "{\"file_name\":\"a.log\"}", "needs the strings" },
        { "{\"file_name\":\"../a.log\",\"client_battle_log\":\"RAMA\"}", "not a plain file name" },
        { "{\"file_name\":\"..\",\"client_battle_log\":\"RAMA\"}", "not a plain file name" },
        { "{\"file_name\":\"a.log\",\"client_battle_log\":\"***\"}", "not Base64" },
        { "{\"file_name\":\"a.log\",\"client_battle_log\":\"RQME\"}", "not a QuickLZ stream" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task An_unreadable_body_is_refused_with_the_reason(string body, string reason)
    {
        var (status, text) = await Post(body);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains(reason, text);
        // The collected folder may be missing or empty; enumerating a missing one would throw,
        // hence the Exists check first.
        Assert.False(Directory.Exists(_server.CollectedFolder) && Directory.EnumerateFileSystemEntries(_server.CollectedFolder).Any());
        // A name such as ../a.log would land outside the collected folder, where the check above
        // can't see it.
        Assert.False(File.Exists(Path.Combine(_root, "a.log")));
    }
}
