/*
 * Pins down how HttpUtil turns answers and failures into a code and a text, and which headers and
 * bytes it really sends. The callback forms return at once and deliver while the engine is
 * stepped, so the Get and Post helpers step until the result is there; Commit instead blocks and
 * fills ref arguments. As the cases show, an HTTP error status is passed on with an empty text, a
 * time-out gives 404, and a request that is refused before sending gives -1. Requests go to the
 * shared storage server, which is reset for each test and records what arrived.
 */
using System.IO.Compression;
using System.Text;
using DevServer;
using Platform.Lua;
using Platform;

namespace Shell.Tests;

public class HttpUtilTests : ShellTestBase, IClassFixture<SignedStorage>
{
    private readonly SignedStorage _storage;
    private StorageServer Server => _storage.Server;

    public HttpUtilTests(SignedStorage storage)
    {
        _storage = storage;
        Server.Reset();
        // Signing is off by default here; tests that depend on signed headers turn it on again.
        Server.RequireSignature = false;
    }

    private string Url(string path) => Server.BaseUrl + path;

    private static (int Code, string Text) Get(string url, int timeout = 10_000, Dictionary<string, string>? headers = null)
    {
        (int, string)? result = null;
        HttpUtil.HttpGet(url, timeout, headers, (c, t) => result = (c, t));
        Net.StepUntil(() => result != null);
        return result!.Value;
    }

    private static (int Code, string Text) Post(string url, string? body, LuaTable? headers)
    {
        (int, string)? result = null;
        // Takes its headers as a Lua table, while HttpGet takes a dictionary. The two routes check
        // headers differently, which the reserved-header test relies on.
        HttpUtil.HttpRequest(url, body, 10_000, headers, (c, t) => result = (c, t));
        Net.StepUntil(() => result != null);
        return result!.Value;
    }

    /// <summary>
    /// In the interpolated string the doubled braces are literal, so the items 'A', '1' become the
    /// chunk return {'A', '1'}: a flat list of names and values in turn.
    /// </summary>
    private static LuaTable Table(LuaState lua, string items) => (LuaTable)lua.DoString($"return {{{items}}}")[0]!;

    [Fact]
    public void ASignedGetReturnsTheBodyOnTheMainThread()
    {
        Server.RequireSignature = true;
        Server.PutFile("/cfg/version.json", "{\"version\":3}"u8.ToArray());
        int thread = -1;
        (int, string)? result = null;
        HttpUtil.HttpGet(Url("/cfg/version.json"), 10_000, _storage.Auth("/cfg/version.json", "get"), (c, t) =>
        {
            result = (c, t);
            thread = Environment.CurrentManagedThreadId;
        });
        // Still null, because the callback waits for an engine step and is not run inside HttpGet.
        Assert.Null(result); // returns at once
        Net.StepUntil(() => result != null);
        Assert.Equal((200, "{\"version\":3}"), result);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    /// <summary>
    /// Each kind names a path and the fault set up for it in the switch; "missing" needs no set-up.
    /// A time-out has no status of its own and is reported as 404.
    /// </summary>
    public static TheoryData<string, int> Failures => new()
    {
        { "missing", 404 },
        { "error", 500 },
        { "unsigned", 403 },
        { "timeout", 404 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void WebFailuresGiveTheStatusOr404AndAnEmptyText(string kind, int code)
    {
        // The query stands for something that must not reach the log; the checks below look for it
        // there.
        string url = Url("/f/" + kind) + "?token=hidden-query";
        switch (kind)
        {
            case "error": Server.Faults.FailFirst("/f/error", 1, 500); break;
            case "unsigned": Server.RequireSignature = true; break;
            case "timeout": Server.Faults.Delay("/f/timeout", TimeSpan.FromSeconds(30)); break;
        }
        Assert.Equal((code, ""), Get(url, kind == "timeout" ? 300 : 10_000));
        // The logged address has to be a leading part of the URL without a question mark, that is,
        // cut off before the query.
        Assert.Contains(Logged, l => l.Kind == LogKind.Info && url.StartsWith(l.Message) && !l.Message.Contains('?'));
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception);
        Assert.DoesNotContain(Logged, l => l.Message.Contains("hidden-query"));
    }

    [Fact]
    public void ACompressedAnswerIsDecodedBeforeTheText()
    {
        using var packed = new MemoryStream();
        // The inner using closes the gzip stream before ToArray, because the end of the compressed
        // data is written on closing. Without it the server would store a truncated body.
        using (var gz = new GZipStream(packed, CompressionLevel.Optimal)) gz.Write(Encoding.UTF8.GetBytes("压缩的回答"));
        Server.PutFile("/gz.txt", packed.ToArray());
        Server.Faults.AnswerHeader("/gz.txt", "Content-Encoding", "gzip");
        Assert.Equal((200, "压缩的回答"), Get(Url("/gz.txt")));
    }

    [Fact]
    public void AnUnknownContentEncodingNameFails()
    {
        Server.PutFile("/odd.txt", "x"u8.ToArray());
        // A name that no decoder knows must fail with -1 and a message, not hand over the
        // undecoded bytes as text.
        Server.Faults.AnswerHeader("/odd.txt", "Content-Encoding", "x-no-such-encoding");
        var (code, text) = Get(Url("/odd.txt"));
        Assert.Equal(-1, code);
        Assert.NotEmpty(text);
    }

    [Fact]
    public void TheContentTypeCharsetIsHonoured()
    {
        // gb2312 is not among the encodings .NET offers by default. Asking the provider directly
        // gets it without registering it for the whole process, so HttpUtil has to find the
        // charset by itself.
        Encoding gbk = CodePagesEncodingProvider.Instance.GetEncoding("gb2312")!;
        Server.PutFile("/gbk.txt", gbk.GetBytes("简体中文"));
        Server.Faults.AnswerHeader("/gbk.txt", "Content-Type", "text/plain; charset=gb2312");
        Assert.Equal((200, "简体中文"), Get(Url("/gbk.txt")));
    }

    [Fact]
    public void CjkBodiesDeclareTheirUtf8Length()
    {
        using var lua = new LuaState(new LuaClassList([]));
        // FailFirst with status 200 serves as a canned answer to POST, with the body "injected
        // failure". The count is 2 because both Post and Commit use one.
        Server.Faults.FailFirst("/post", 2, 200); // a canned 200 answer for POST
        Assert.Equal((200, "injected failure"), Post(Url("/post"), "你好吗", Table(lua, "")));
        int code = 0;
        string text = "";
        HttpUtil.Commit(Url("/post"), "你好吗", 10_000, Table(lua, "'X-Seq', '2'"), ref code, ref text);
        Assert.Equal((200, "injected failure"), (code, text));
        Assert.All(Server.Requests, r =>
        {
            Assert.Equal("POST", r.Method);
            // Three characters of three UTF-8 bytes each make 9; a length counted in characters
            // would say 3 and cut the body short.
            Assert.Equal("9", r.Headers["Content-Length"]);
            Assert.Equal("application/x-www-form-urlencoded", r.Headers["Content-Type"]);
            Assert.Equal("你好吗", Encoding.UTF8.GetString(r.Body));
        });
        Assert.Equal("2", Server.Requests[1].Headers["X-Seq"]);
    }

    [Fact]
    public void CommitReportsWebFailuresInItsCodeAndRaisesTheRest()
    {
        int code = 0;
        string text = "x";
        HttpUtil.Commit(Url("/nothing"), "a=1", 10_000, null, ref code, ref text); // the server refuses POST
        Assert.Equal((405, ""), (code, text));
        // Nothing listens on this port. Commit gives 404 and an empty text here, whereas HttpGet
        // answers a refused port with -1 and a message.
        HttpUtil.Commit($"http://127.0.0.1:{Net.FreePort()}/", "a=1", 10_000, null, ref code, ref text);
        Assert.Equal((404, ""), (code, text));
        // A null body is an error of the caller and is thrown, not turned into a code.
        Assert.Throws<ArgumentNullException>(() => HttpUtil.Commit(Url("/x"), null!, 10_000, null, ref code, ref text));
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Exception or LogKind.Error);
    }

    [Fact]
    public void CommitSendsTheScriptsContentTypeOverTheFormType()
    {
        using var lua = new LuaState(new LuaClassList([]));
        Server.Faults.FailFirst("/post", 1, 200);
        int code = 0;
        string text = "";
        // The table's Content-Type has to replace the form type that is sent when the caller names
        // none.
        HttpUtil.Commit(Url("/post"), "{}", 10_000, Table(lua, "'Content-Type', 'application/json'"), ref code, ref text);
        Assert.Equal(200, code);
        Assert.Equal("application/json", Assert.Single(Server.Requests).Headers["Content-Type"]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void ATimeOutOfZeroOrBelowMeansTheDefaultNotForEver(int timeout)
    {
        int before = HttpUtil.DefaultTimeOut;
        // The default is static, so the finally block restores it for later tests.
        HttpUtil.DefaultTimeOut = 300; // the real default is long; the rule is the same
        try
        {
            // The server stays silent for ten minutes, so the call can end in time just by falling
            // back to the lowered default.
            Server.Faults.Delay("/silent", TimeSpan.FromMinutes(10));
            int code = 0;
            string text = "x";
            HttpUtil.Commit(Url("/silent"), "a=1", timeout, null, ref code, ref text);
            Assert.Equal((404, ""), (code, text));
            Assert.Equal((404, ""), Get(Url("/silent"), timeout));
        }
        finally
        {
            HttpUtil.DefaultTimeOut = before;
        }
    }

    [Fact]
    public void AReservedHeaderFailsTheValidatedGetButThePostSendsIt()
    {
        Server.PutFile("/h.txt", "ok"u8.ToArray());
        // The dictionary route rejects Content-Type as a request header on a GET, and the request
        // fails before it is sent.
        var (code, _) = Get(Url("/h.txt"), headers: new() { ["Content-Type"] = "text/weird" });
        Assert.Equal(-1, code);
        Assert.Empty(Server.Requests);

        using var lua = new LuaState(new LuaClassList([]));
        Server.Faults.FailFirst("/h.txt", 1, 200);
        // The empty body is valid and is sent with a length of 0; a null body fails instead.
        Assert.Equal(200, Post(Url("/h.txt"), "", Table(lua, "'Content-Type', 'text/weird', 'X-Trace', 'abc'")).Code);
        RecordedRequest r = Assert.Single(Server.Requests);
        Assert.Equal("text/weird", r.Headers["Content-Type"]);
        Assert.Equal("abc", r.Headers["X-Trace"]);
        Assert.Equal("0", r.Headers["Content-Length"]);
    }

    /// <summary>
    /// The doubled backslashes leave the escapes for Lua to read, so the table holds real line
    /// breaks and a zero character, in a name as well as in a value.
    /// </summary>
    [Theory]
    [InlineData("'X-A', 'v\\r\\nInjected: 1'")]
    [InlineData("'X-A\\r\\nInjected', 'v'")]
    [InlineData("'X-A', 'v\\0'")]
    public void LineBreaksInUnvalidatedHeadersAreStillRefused(string items)
    {
        using var lua = new LuaState(new LuaClassList([]));
        Assert.Equal(-1, Post(Url("/p"), "a", Table(lua, items)).Code);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void ANullPostBodyFails()
    {
        using var lua = new LuaState(new LuaClassList([]));
        Assert.Equal(-1, Post(Url("/p"), null, Table(lua, "")).Code);
        Assert.Empty(Server.Requests);
    }

    /// <summary>
    /// Entries are read in pairs: a last name without a value is dropped, a repeated name keeps its
    /// later value, and a value that is not a string becomes empty.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("'A'", "")]
    [InlineData("'A', '1', 'B'", "A=1")]
    [InlineData("'A', '1', 'B', '2'", "A=1;B=2")]
    [InlineData("'A', '1', 'A', '2'", "A=2")]
    [InlineData("'A', 5", "A=")]
    public void HeaderTablesPairUp(string items, string expected)
    {
        using var lua = new LuaState(new LuaClassList([]));
        Dictionary<string, string> map = HttpUtil.ToHeaderMap(Table(lua, items));
        Assert.Equal(expected, string.Join(";", map.Select(kv => $"{kv.Key}={kv.Value}")));
    }

    [Fact]
    public void AHeaderTableWithANonStringNameFails()
    {
        using var lua = new LuaState(new LuaClassList([]));
        // A number in the place of a name raises, while a number in the place of a value is let
        // through as empty text.
        Assert.Throws<ArgumentNullException>(() => HttpUtil.ToHeaderMap(Table(lua, "1, 'v'")));
    }

    [Fact]
    public void TheByteFormKeepsBytesAndIsSilent()
    {
        // Since 7 is odd, i * 7 cut to a byte runs through all 256 values, so any detour through
        // text would damage the content.
        byte[] content = Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray();
        Server.PutFile("/b.bin", content);
        var results = new List<(int, byte[]?)>();
        HttpUtil.HttpGetBytes(Url("/b.bin"), 10_000, null, (c, b) => results.Add((c, b)));
        HttpUtil.HttpGetBytes(Url("/none.bin"), 10_000, null, (c, b) => results.Add((c, b)));
        // The scheme is not HTTP, so this fails with -1 and null bytes, unlike the 404 of a
        // missing file.
        HttpUtil.HttpGetBytes("ftp://127.0.0.1/x", 10_000, null, (c, b) => results.Add((c, b)));
        Net.StepUntil(() => results.Count == 3);
        // The three answers may arrive in any order, so they are looked up by content and not by
        // position.
        Assert.Contains(results, r => r.Item1 == 200 && r.Item2!.SequenceEqual(content));
        Assert.Contains(results, r => r.Item1 == 404 && r.Item2 == null);
        Assert.Contains(results, r => r.Item1 == -1 && r.Item2 == null);
        Assert.Empty(Logged);
    }

    [Fact]
    public void APutSendsTheTextAsAForm()
    {
        Server.RequireSignature = true;
        (int, string)? result = null;
        // With signing on, a 200 also shows that the given headers were sent along.
        HttpUtil.HttpPut(Url("/put.txt"), "a=é", 10_000, _storage.Auth("/put.txt", "put"), (c, t) => result = (c, t));
        Net.StepUntil(() => result != null);
        Assert.Equal(200, result!.Value.Item1);
        Assert.Equal("a=é", File.ReadAllText(Server.MapPath("/put.txt")!));
        Assert.Equal("application/x-www-form-urlencoded", Server.Requests[0].Headers["Content-Type"]);
    }

    [Fact]
    public void PutBytesGoesThroughTheUploaderWhateverTheTimeOut()
    {
        Server.RequireSignature = true;
        Server.Faults.Delay("/log.gz", TimeSpan.FromMilliseconds(200));
        (int, string)? result = null;
        // The time-out of 1 ms is far below the 200 ms delay, yet the upload succeeds, so the
        // argument does not limit it.
        HttpUtil.HttpPutBytes(Url("/log.gz"), [1, 2], 1, _storage.Auth("/log.gz", "put"), (c, t) => result = (c, t));
        Net.StepUntil(() => result != null);
        Assert.Equal((200, "上传成功"), result);
        Assert.Equal("application/x-www-form-urlencoded", Server.Requests[0].Headers["Content-Type"]);

        result = null;
        // Five failures use up the five attempts of the uploader, so no sixth request can turn
        // this into a success.
        Server.Faults.FailFirst("/log2.gz", 5, 500);
        HttpUtil.HttpPutBytes(Url("/log2.gz"), [1], 1, _storage.Auth("/log2.gz", "put"), (c, t) => result = (c, t));
        // The waits of 1, 2, 4 and 8 seconds add up to 15 seconds of game time, about 30 steps of
        // this size.
        Net.StepUntil(() => result != null, dt: 0.5f);
        Assert.Equal(404, result!.Value.Item1);
        Assert.StartsWith("上传失败: 错误: ", result.Value.Item2);
    }

    [Fact]
    public void ASelfSignedCertificateFailsValidation()
    {
        using var tls = new SelfSignedServer();
        // A failed TLS check looks like any web failure to the caller; the cause is found just in
        // the log. WebRequest, used below, names it in its Error.
        Assert.Equal((404, ""), Get(tls.Url("/")));
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("SSL"));

        using WebRequest r = WebRequest.Get(tls.Url("/"));
        r.SendWebRequest();
        Net.StepUntil(() => r.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.StartsWith("Unable to complete SSL connection", r.Error);
    }

    [Fact]
    public void DomainAliveTellsAListeningPortFromAClosedOne()
    {
        Assert.True(HttpUtil.IsDomainAlive("127.0.0.1", Server.Port, 5));
        // The port was free a moment ago, so nothing accepts the connection and the answer is
        // false.
        Assert.False(HttpUtil.IsDomainAlive("127.0.0.1", Net.FreePort(), 5));
    }
}
