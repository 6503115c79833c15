/*
 * Tests the passportRobot load tester against an account service that runs inside the test
 * process. The fixture starts one server for the class, and the constructor resets it before each
 * test because the tests assert exact request counts. A robot is driven by frames: StartTest lets
 * it send, EndTest stops new requests, and once the last ones are in, the report goes to the log
 * as information lines and the task list empties. Other tests call a single step directly, such as
 * signing, one request, reading an answer, the report arithmetic or the settings. Server faults
 * stand for bad statuses, delays and dropped connections.
 */
using System.Numerics;
using System.Security.Cryptography;
using AccountService;
using Platform;

namespace Shell.Tests;

/// <summary>A local account service with credentials made for this run, shared by a test class.</summary>
public sealed class LocalAccountService : IAsyncLifetime
{
    /// <summary>
    /// The credentials differ on each run, so a test must take them from this fixture; a literal
    /// value in a test would be refused.
    /// </summary>
    public string KeyId { get; } = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", 18);
    public string Key { get; } = RandomNumberGenerator.GetString("0123456789abcdef", 34);
    public string Password { get; } = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz", 8);
    /// <summary>
    /// Null until InitializeAsync has finished. xUnit awaits that before it creates the first test
    /// of the class, so tests never see the null.
    /// </summary>
    public AccountServer Server { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Server = await AccountServer.StartAsync(new AccountServiceOptions { KeyId = KeyId, SigningKey = Key, Password = Password });

    public async Task DisposeAsync() => await Server.DisposeAsync();

    /// <summary>
    /// Builds a new object on each call, so a test can spoil one setting without touching the
    /// others. The url and timeout arguments serve the tests that need a closed port or a quick
    /// timeout.
    /// </summary>
    public PassportSettings Settings(string? url = null, int timeoutMs = 10_000) => new()
    {
        Url = url ?? Server.BaseUrl,
        Key = Key,
        KeyId = KeyId,
        Password = Password,
        TimeoutMs = timeoutMs,
    };
}

/// <summary>
/// xUnit creates this class anew for each test but shares the one fixture, and runs the tests of a
/// class one after another, so the state of the server can be reset in the constructor.
/// </summary>
public class PassportRobotTests : ShellTestBase, IClassFixture<LocalAccountService>
{
    private readonly LocalAccountService _service;
    private AccountServer Server => _service.Server;

    public PassportRobotTests(LocalAccountService service)
    {
        _service = service;
        service.Server.Reset();
        // The test of request dates leaves a fixed clock on the shared server. Against that clock,
        // requests dated with the real time would be refused, so the real clock is put back here.
        service.Server.Clock = static () => DateTimeOffset.UtcNow;
    }

    /// <summary>
    /// The settings are assigned before the first frame runs, so the robot does not send anything
    /// with other settings.
    /// </summary>
    private passportRobot Robot(PassportSettings? settings = null)
    {
        passportRobot robot = new SceneObject("passportRobot").AddComponent<passportRobot>();
        robot.settings = settings ?? _service.Settings();
        return robot;
    }

    /// <summary>
    /// Error lines are left out, so a test that expects an error has to look at Logged itself.
    /// </summary>
    private List<string> Report() => Logged.Where(l => l.Kind == LogKind.Info).Select(l => l.Message).ToList();

    /// <summary>Runs exactly <paramref name="count"/> requests, one at a time, and waits for the report.</summary>
    private List<string> RunOneAtATime(passportRobot robot, int count)
    {
        // With one request in flight, each answer is in before the next request is chosen, which
        // makes the order of requests predictable.
        robot.maxThreadNum = 1;
        Frames(1);
        robot.StartTest();
        // The tester attempts before the completions of the same frame: with the frame over and nothing in
        // flight, ending here starts no further request.
        Net.StepUntil(() => robot.task.Count == count && robot.threadNum == 0);
        robot.EndTest();
        // The tasks are cleared once the run has been reported, so an empty list means that the
        // report lines are already in the log.
        Net.StepUntil(() => robot.task.Count == 0);
        return Report();
    }

    /// <summary>
    /// Each answer feeds the next request: registering yields an account to log in with, and
    /// logging in yields a token to check. Three requests therefore cover one full round, and both
    /// waiting lists are empty at the end.
    /// </summary>
    [Fact]
    public void TheFirstAccountIsRegisteredThenLoggedInThenItsTokenChecked()
    {
        passportRobot robot = Robot();
        List<string> report = RunOneAtATime(robot, 3);

        AccountRequest[] seen = Server.Requests.ToArray();
        Assert.Equal([passportRobot.RegisterPath, passportRobot.LoginPath, passportRobot.CheckPath], seen.Select(r => r.Path));
        Assert.All(seen, r => Assert.Equal("POST", r.Method));
        string account = "{ \"userName\": \"test0\", \"password\":\"" + _service.Password + "\" }";
        // The bodies are compared character by character, uneven spacing included, so a change to
        // how they are formatted fails here even if the JSON means the same.
        Assert.Equal(account, seen[0].BodyText);
        Assert.Equal(account, seen[1].BodyText);
        Assert.Matches("^\\{ \"token\": \"[0-9a-f]{32}\"\\}$", seen[2].BodyText);
        Assert.Contains("注册成功百分比: 100%", report);
        Assert.Contains("登录成功百分比: 100%", report);
        Assert.Contains("验证成功百分比: 100%", report);
        Assert.Equal(3, Server.SignedCount);
        // The next run numbers on and keeps what is left over.
        Assert.Equal(1, robot.accountIndex);
        Assert.Empty(robot.registedAccount);
        Assert.Empty(robot.loginToken);
    }

    [Fact]
    public void ATokenWithAQuoteIsEscapedInItsBody()
    {
        passportRobot robot = Robot();
        // A waiting token is used before anything is registered, so the single request of this run
        // is a token check.
        robot.loginToken.Add("a\"b\\c");
        List<string> report = RunOneAtATime(robot, 1);

        // The token a"b\c must travel as a\"b\\c; unescaped, the quote would end the JSON string
        // early.
        Assert.Equal("{ \"token\": \"a\\\"b\\\\c\"}", Assert.Single(Server.Requests).BodyText);
        // The service read the body (200) and did not know the token.
        Assert.Contains("验证成功返回百分比: 100%", report);
        Assert.Contains("验证成功百分比: 0%", report);
    }

    [Fact]
    public void AtTheLimitInFlightTheAttemptsOfAFrameStartNothing()
    {
        // The delay keeps all requests in flight while the frames run, yet stays under the 10
        // second timeout, so the answers still count as returned.
        Server.Faults.Delay("*", TimeSpan.FromSeconds(3));
        passportRobot robot = Robot();
        Frames(1);
        robot.StartTest();
        Frames(20);
        Assert.Equal(200, robot.threadNum);
        Assert.Equal(200, robot.task.Count);
        // One more frame at the limit must leave both counts at 200; a task added without a free
        // slot would show up in the list.
        Frames(1);
        Assert.Equal(200, robot.task.Count);
        robot.EndTest();
        Assert.Equal(new Rect(10, 80, 300, 30), Gui.Boxes[1].Rect);
        Assert.Equal("threadNum : 200", Gui.Boxes[1].Text);
        // Ending the run does not abandon what is in flight: the report waits for the 200 late
        // answers, hence 0 not returned.
        Net.StepUntil(() => robot.task.Count == 0);
        Assert.Contains("总发送数: 200", Report());
        Assert.Contains("未返回数: 0", Report());
    }

    /// <summary>
    /// The robot and the service each compute the signature. Checking both against a fixed value
    /// catches a change made in the same way on both sides, which the tests that send real requests
    /// would let through.
    /// </summary>
    [Fact]
    public void TheSignatureMatchesTheIndependentVector()
    {
        const string key = "0123456789abcdef0123456789abcdef01";
        const string date = "Fri, 18 Dec 2026 01:02:03 GMT";
        Assert.Equal("Xw7Iphdu3zbvGANTVfOvqDYxI2k=", passportRobot.Sign(key, date, "/1/create/user/@self"));
        Assert.Equal("QVN id:Xw7Iphdu3zbvGANTVfOvqDYxI2k=", Signature.Authorization("id", key, "POST", date, "/1/create/user/@self"));
    }

    [Fact]
    public void ARequestIsDatedByTheInjectedClockAndAcceptedByTheService()
    {
        var fixedNow = new DateTime(2026, 12, 18, 1, 2, 3, DateTimeKind.Utc);
        // The service accepts a request dated 14 minutes before its own clock and, further down,
        // refuses one 16 minutes old, so its limit lies between the two.
        Server.Clock = () => new DateTimeOffset(fixedNow).AddMinutes(14);
        passportRobot robot = Robot();
        robot.clock = () => fixedNow;
        (bool ok, string text, double time) = robot.httpRequestResponse(passportRobot.RegisterPath,
            passportRobot.AccountBody("someone", _service.Password));

        Assert.True(ok, text);
        // Success has two levels: ok says that the HTTP status was 200, and an empty error in the
        // answer says that the service carried out the request.
        Assert.Equal("", passportRobot.ReadAnswer(text).error);
        // The third value is the arrival time in seconds since the Unix epoch. It is taken from
        // the robot's clock, so the fixed clock makes it exact.
        Assert.Equal((fixedNow - DateTime.UnixEpoch).TotalSeconds, time);
        Assert.Equal("Fri, 18 Dec 2026 01:02:03 GMT", Assert.Single(Server.Requests).Date);

        Server.Clock = () => new DateTimeOffset(fixedNow).AddMinutes(16);
        Assert.Equal((false, "Error Unauthorized"), Drop3(robot.httpRequestResponse(passportRobot.RegisterPath, "{}")));
        Assert.Equal((2, 1, 1), (Server.RequestCount, Server.SignedCount, Server.RefusedCount));
    }

    [Theory]
    [InlineData("key id", 401)]
    [InlineData("key", 401)]
    [InlineData("none", 200)]
    public void TheServiceRefusesARequestSignedWithOtherCredentials(string wrong, int status)
    {
        PassportSettings settings = _service.Settings();
        // A character put in front makes the value differ from the real one whatever was drawn at
        // random. The "none" case changes nothing and shows that the refusals come from the
        // altered credential.
        if (wrong == "key id") settings.KeyId = "x" + settings.KeyId;
        if (wrong == "key") settings.Key = "0" + settings.Key;
        (bool ok, string text, _) = Robot(settings).httpRequestResponse(passportRobot.RegisterPath,
            passportRobot.AccountBody("test0", _service.Password));
        Assert.Equal(status == 200, ok);
        if (status != 200) Assert.Equal("Error Unauthorized", text);
        Assert.Equal(status == 200 ? 0 : 1, Server.RefusedCount);
    }

    [Theory]
    [InlineData("status 404", false, "Error NotFound", true)]
    [InlineData("status 500", false, "Error InternalServerError", true)]
    [InlineData("status 299", false, "Error 299", true)]
    [InlineData("status 200", true, "injected answer", true)]
    [InlineData("timeout", false, "Error Timeout", false)]
    [InlineData("refused", false, "Error ConnectionRefused", false)]
    public void EveryOutcomeOfARequestGivesItsTriple(string fault, bool success, string text, bool answered)
    {
        // A failed request gives "Error " and a name: that of the status, of the socket error, or
        // Timeout. Status 299 has no name in .NET, so its number appears. Only 200 counts as
        // success, so 299 fails too.
        string? url = null;
        int timeoutMs = 10_000;
        if (fault.StartsWith("status ")) Server.Faults.Status(passportRobot.LoginPath, 1, int.Parse(fault[7..]));
        if (fault == "timeout")
        {
            // The answer would come after 5 seconds and the robot waits 200 ms, so the timeout is
            // certain to come first.
            Server.Faults.Delay(passportRobot.LoginPath, TimeSpan.FromSeconds(5));
            timeoutMs = 200;
        }
        if (fault == "refused") url = $"http://127.0.0.1:{Net.FreePort()}";
        passportRobot robot = Robot(_service.Settings(url, timeoutMs));
        double before = robot.getTimeStamp();

        var got = robot.httpRequestResponse(passportRobot.LoginPath, passportRobot.AccountBody("test0", _service.Password));
        Assert.Equal((success, text), Drop3(got));
        // A response with a bad status still counts as answered and carries its arrival time.
        // Without a response the time is 0, the mark by which the report later finds requests that
        // were not returned.
        Assert.Equal(answered, got.time >= before);
        if (!answered) Assert.Equal(0, got.time);
    }

    [Fact]
    public void ADroppedConnectionGivesAnErrorAndNoTime()
    {
        Server.Faults.Drop(passportRobot.LoginPath);
        var got = Robot().httpRequestResponse(passportRobot.LoginPath, "{}");
        Assert.False(got.success);
        // Depending on when the client notices the closed connection, it sees a reset or a
        // response that ended early, so both texts are accepted.
        Assert.Contains(got.text, new[] { "Error ConnectionReset", "Error ResponseEnded" });
        Assert.Equal(0, got.time);
    }

    [Theory]
    [InlineData("drop")]
    [InlineData("refused")]
    public void RequestsWithoutAnAnswerCountAsNotReturnedAndTheRunStillReports(string fault)
    {
        string? url = null;
        if (fault == "drop") Server.Faults.Drop("*");
        else url = $"http://127.0.0.1:{Net.FreePort()}";
        passportRobot robot = Robot(_service.Settings(url));
        // The first registration gets no answer and so leaves no account to log in with, which
        // makes the second request a registration too. Both are counted as not returned.
        List<string> report = RunOneAtATime(robot, 2);

        Assert.Contains("未返回数: 2", report);
        Assert.Contains("返回百分比: 0%", report);
        Assert.Contains("注册消息返回百分比: 0%", report);
        // A failed request must also give its slot back; otherwise a run against a dead server
        // would reach the limit and stop sending.
        Assert.Equal(0, robot.threadNum);
        Assert.Empty(robot.registedAccount);
    }

    /// <summary>
    /// The report separates three levels: answered at all, answered with code 200, and accepted by
    /// the service. A 404 reaches only the first, so it reads 100%, 0%, 0%.
    /// </summary>
    [Fact]
    public void A404RegistrationCountsAsReturnedAndNotSuccessful()
    {
        Server.Faults.Status(passportRobot.RegisterPath, 1, 404);
        List<string> report = RunOneAtATime(Robot(), 1);
        Assert.Contains("未返回数: 0", report);
        Assert.Contains("注册消息返回百分比: 100%", report);
        Assert.Contains("注册消息成功返回百分比（code 200）: 0%", report);
        Assert.Contains("注册成功百分比: 0%", report);
    }

    [Theory]
    [InlineData("injected answer", "", 0f, "")]
    [InlineData("Error NotFound", "", 0f, "")]
    [InlineData("[1]", "", 0f, "")]
    [InlineData("null", "", 0f, "")]
    [InlineData("{\"error\":null,\"time\":0.5}", "", 0.5f, "")]
    [InlineData("{\"time\":\"soon\"}", "", 0f, "")]
    [InlineData("{\"error\":\"exists\",\"time\":0.25,\"other\":[1]}", "exists", 0.25f, "")]
    [InlineData("{\"error\":\"\",\"time\":1,\"token\":\"t\",\"uuid\":\"u\"}", "", 1f, "t")]
    public void AnAnswerThatIsNotAJsonObjectReadsAsAnEmptyOne(string text, string error, float time, string token)
    {
        // Text that is not a JSON object, a null or a value of the wrong type falls back to "" or
        // 0 and does not throw, so the robot can hand over error texts such as "Error NotFound"
        // too. The strings in the result are never null.
        passportRobot.responseMsg answer = passportRobot.ReadAnswer(text);
        Assert.Equal((error, time, token), (answer.error, answer.time, answer.token));
        Assert.NotNull(answer.uuid);
    }

    [Fact]
    public void TheReportOfOneGoodRegistration()
    {
        passportRobot robot = Robot();
        // The run lasts 102 - 100 = 2 seconds, so one request gives 0.5 per second. The local time
        // is 101 - 100.5 = 0.5, and the server time is the 0.25 that the answer reported.
        robot.startTime = 100;
        robot.endTime = 102;
        robot.task.Add(new passportRobot.taskData
        {
            type = passportRobot.taskType.Register, start = 100.5, end = 101, result = true, error = "", serverCostTime = 0.25f,
        });
        robot.statistics();
        // Logins and token checks had no requests, so only their count and rate appear; a
        // percentage or an average would have to divide by zero.
        Assert.Equal(
        [
            "总时间: 2",
            "总发送数: 1",
            "每秒发送: 0.5/秒",
            "未返回数: 0",
            "返回百分比: 100%",
            "总注册数: 1",
            "每秒注册: 0.5/秒",
            "注册消息返回百分比: 100%",
            "注册消息成功返回百分比（code 200）: 100%",
            "注册成功百分比: 100%",
            "注册返回平均时间（本地）: 0.5",
            "注册平均消耗时间（服务器）: 0.25",
            "总登录数: 0",
            "每秒登录: 0/秒",
            "总验证数: 0",
            "每秒验证: 0/秒",
        ], Report());
    }

    [Fact]
    public void ReportPercentagesAreTruncatedAndCountOnlyReturnedRequests()
    {
        passportRobot robot = Robot();
        robot.endTime = 4;
        passportRobot.taskData Login(double end, bool result, string error = "") =>
            new() { type = passportRobot.taskType.Login, start = 1, end = end, result = result, error = error };
        // Of four logins, three returned (75%), two had code 200 (50%) and one of those also had
        // no error (25%). The login with end 0 is the one without an answer. The average covers
        // the returned ones only: (1 + 2 + 0.5) / 3 = 1.1666...
        robot.task.AddRange([Login(2, true), Login(3, false), Login(0, false), Login(1.5, true, "password")]);
        List<string> lines = robot.ReportLines();
        Assert.Equal(
        [
            "总登录数: 4",
            "每秒登录: 1/秒",
            "登录返回百分比: 75%",
            "登录成功返回百分比: 50%",
            "登录成功百分比: 25%",
            "登录返回平均时间（本地）: 1.1666666666666667",
            "登录平均消耗时间（服务器）: 0",
        ], lines.SkipWhile(l => !l.StartsWith("总登录数")).TakeWhile(l => !l.StartsWith("总验证数")));
        Assert.Contains("未返回数: 1", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("注册消息"));
    }

    [Theory]
    [InlineData(PassportSettings.UrlName)]
    [InlineData(PassportSettings.KeyName)]
    [InlineData(PassportSettings.KeyIdName)]
    [InlineData(PassportSettings.PasswordName)]
    public void AMissingSettingIsNamedAndStartsNothing(string name)
    {
        PassportSettings settings = _service.Settings();
        // Null and an empty string both count as missing, so the cases use either.
        if (name == PassportSettings.UrlName) settings.Url = null;
        if (name == PassportSettings.KeyName) settings.Key = "";
        if (name == PassportSettings.KeyIdName) settings.KeyId = null;
        if (name == PassportSettings.PasswordName) settings.Password = null;
        passportRobot robot = Robot(settings);
        Frames(1);
        robot.StartTest();
        Frames(3);

        (string message, LogKind kind) = Assert.Single(Logged);
        Assert.Equal(LogKind.Error, kind);
        Assert.Contains(name, message);
        Assert.DoesNotContain(_service.Key, message);
        Assert.DoesNotContain(_service.Password, message);
        Assert.False(robot.bStart);
        Assert.Empty(robot.task);
        Assert.Equal(0, Server.RequestCount);
    }

    [Fact]
    public void SettingsComeFromTheEnvironmentBeforeTheFile()
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("passport").FullName, "passport.json");
        File.WriteAllText(file, """{ "PASSPORT_URL": "http://127.0.0.1:1/", "PASSPORT_KEY": "k-file", "PASSPORT_KEY_ID": "id-file", "PASSPORT_TIMEOUT_MS": 2500 }""");
        // The key is in both sources and the environment wins; the key id is only in the file and
        // the password only in the environment, so the two are merged setting by setting. The path
        // of the file is itself read from the environment.
        var env = new Dictionary<string, string>
        {
            [PassportSettings.FileName] = file,
            [PassportSettings.KeyName] = "k-env",
            [PassportSettings.PasswordName] = "pw-env",
        };
        PassportSettings s = PassportSettings.Read(n => env.GetValueOrDefault(n));
        // The slash at the end of the address is removed, because the request paths start with
        // one.
        Assert.Equal(("http://127.0.0.1:1", "k-env", "id-file", "pw-env", 2500), (s.Url, s.Key, s.KeyId, s.Password, s.TimeoutMs));
        Assert.Null(s.Check());

        PassportSettings none = PassportSettings.Read(_ => null);
        Assert.Equal(10_000, none.TimeoutMs);
        // Check lists all missing settings in one message, so they can be filled in together; a
        // null result means that the settings can be used.
        Assert.Equal("missing setting PASSPORT_URL, PASSPORT_KEY, PASSPORT_KEY_ID, PASSPORT_PASSWORD", none.Check());
        Directory.Delete(Path.GetDirectoryName(file)!, true);
    }

    [Theory]
    [InlineData(PassportSettings.TimeoutName, "0")]
    [InlineData(PassportSettings.TimeoutName, "ten")]
    [InlineData(PassportSettings.UrlName, "ftp://127.0.0.1:1")]
    [InlineData(PassportSettings.UrlName, "127.0.0.1:1")]
    [InlineData(PassportSettings.FileName, "/nonexistent/passport.json")]
    public void ABadSettingIsNamed(string name, string value)
    {
        // The entry for name comes last and replaces the good value set above it, so exactly one
        // setting is wrong in each case.
        var env = new Dictionary<string, string>
        {
            [PassportSettings.UrlName] = "http://127.0.0.1:1",
            [PassportSettings.KeyName] = "k",
            [PassportSettings.KeyIdName] = "id",
            [PassportSettings.PasswordName] = "pw",
            [name] = value,
        };
        // Read does not throw on a bad value or an absent file; the problem is kept and reported
        // by Check, which must name the setting at fault.
        string? problem = PassportSettings.Read(n => env.GetValueOrDefault(n)).Check();
        Assert.NotNull(problem);
        Assert.Contains(name, problem);
    }

    [Fact]
    public void TheButtonFollowsTheRunStateAndAPressStartsAndEndsARun()
    {
        passportRobot robot = Robot();
        Frames(1);
        // The order of the boxes is part of the test: the button is drawn first and the count
        // second, and other checks pick them by index.
        Assert.Equal([("开始", GuiBoxKind.Button), ("threadNum : 0", GuiBoxKind.Label)], Gui.Boxes.Select(b => (b.Text, b.Kind)));

        // The point is worked out from the robot's own rectangle, so moving or resizing the button
        // does not break this test.
        Vector2 centre = passportRobot.ButtonRect.Position + passportRobot.ButtonRect.Size / 2;
        Press(centre);
        Assert.True(robot.bStart);
        Assert.Equal("结束", Gui.Boxes[0].Text);

        Press(centre);
        Assert.False(robot.bStart);
        Assert.True(robot.endTime >= robot.startTime);
        Assert.Equal("开始", Gui.Boxes[0].Text);
        // Requests sent between the two presses may still be in flight, and the report appears
        // only after they have finished.
        Net.StepUntil(() => robot.task.Count == 0);
        Assert.Contains(Report(), l => l.StartsWith("总发送数: "));
    }

    [Fact]
    public void TheBoundedRunLoadsItsOwnServiceAndReportsItsCounts()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The error output becomes the failure message below, since a bare exit code would not say
        // what went wrong.
        int code = LoadTest.Run(0.25, null, output, errors);

        Assert.True(code == 0, errors.ToString());
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.StartsWith("account service on 127.0.0.1:", lines[0]);
        // The count is cut from the robot's report and looked for in the service's own tally.
        // Equal numbers on both sides show that each request sent was received and signed
        // correctly.
        string sent = lines.Single(l => l.StartsWith("总发送数: "))["总发送数: ".Length..];
        Assert.Equal($"account service: {sent} requests, {sent} signed correctly, 0 refused", lines[^1]);
        Assert.Contains("未返回数: 0", lines);
    }

    /// <summary>
    /// The events are only queued by the two posts; the frame afterwards lets the robot handle the
    /// click and redraw, so callers can check the new state at once.
    /// </summary>
    private void Press(Vector2 at)
    {
        Gui.PostMouseEvent(GuiEventType.MouseDown, at);
        Gui.PostMouseEvent(GuiEventType.MouseUp, at);
        Frames(1);
    }

    /// <summary>
    /// Leaves out the time, which varies between runs, so that the other two values can be compared
    /// as a pair.
    /// </summary>
    private static (bool, string) Drop3((bool success, string text, double time) t) => (t.success, t.text);
}
