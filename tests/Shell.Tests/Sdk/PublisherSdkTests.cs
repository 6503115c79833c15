using Platform;
using Platform.Android;

namespace Shell.Tests.Sdk;

public class PublisherSdkTests : SdkTestBase
{
    /// <summary>
    /// Lua text that declares r and is put in front of a row's own script, so each of those rows
    /// can pass a filled role.
    /// </summary>
    private const string Role = "local r = ParvoRoleInfo.New(); r.serverId = 's1'; r.serverName = 'North'; r.roleId = 'r9'; " +
        "r.roleName = 'Ann'; r.roleLevel = '12'; r.vipLevel = '3'; r.remainder = 'rest'; ";

    private ParvoSdkHandler StartHandler(string name = "ParvoSdkHandler")
    {
        var handler = new SceneObject(name).AddComponent<ParvoSdkHandler>();
        // The frame lets the component start and become the SDK's listener; messages raised before
        // that would not reach its callbacks.
        Frames(1);
        return handler;
    }

    [Theory]
    [InlineData("VParvoSdk.Instance:Login()", "DoLogin")]
    [InlineData("VParvoSdk.Instance:Logout()", "DoLogout")]
    [InlineData("VParvoSdk.Instance:ShowBallMenu()", "ShowBallMenu")]
    [InlineData("VParvoSdk.Instance:HideBallMenu()", "HideBallMenu")]
    [InlineData(Role + "local o = OrderInfo.New(); o.productId = 'gem60'; o.amount = '6'; o.callback = 'cb'; o.notifyUrl = 'https://pay.test/n'; " +
        "o.productDesc = 'sixty gems'; VParvoSdk.Instance:Pay(o, r)", "Pay gem60|6|cb|https://pay.test/n|rest||sixty gems")]
    [InlineData(Role + "VParvoSdk.Instance:CreateRole(r)", "CreateRole s1|North|r9|Ann|12|3|rest")]
    [InlineData(Role + "VParvoSdk.Instance:LoginRole(r)", "LoginRole s1|North|r9|Ann|12|3|rest")]
    [InlineData(Role + "VParvoSdk.Instance:UpgradeRole(r)", "UpgradeRole s1|North|r9|Ann|12|3|rest")]
    [InlineData("VParvoSdk.Instance:DeleteAccount(); VParvoSdk.Instance:GuideEnd(); " +
        "VParvoSdk.Instance:BatchQueryProductDetails('a,b', 1); assert(VParvoSdk.Instance:CanLargePay() == 1)", null)]
    public void ScriptCallsReachTheActivityMethodWithTheirArgumentsInOrder(string script, string? expected)
    {
        Lua.DoString(script);
        Assert.Equal(expected == null ? [] : [expected], ActivityCalls());
        Assert.Equal(0, Bridge.LiveHandles);
    }

    [Theory]
    [InlineData("OnAgreePrivacy", "", "onAgreePrivacy")]
    [InlineData("OnLogin", "{\"sign\":\"s\",\"openid\":\"o\",\"timestamp\":\"t\",\"extra\":1}", "onLoginSuccess o t s")]
    [InlineData("OnLogin", "{\"openid\":\"o\"}", "onLoginSuccess o  ")]
    [InlineData("OnLogout", "", "onLogout")]
    [InlineData("OnChangeAccount", "", "onChangeAccount")]
    [InlineData("OnDeleteAccount", "true", "onDeleteAccount True")]
    [InlineData("OnExit", "", "onExit")]
    [InlineData("OnPaySuccess", "gem60", "onPaySuccess gem60")]
    [InlineData("OnPayFailure", "cancelled", "onPayFailure cancelled")]
    [InlineData("OnBatchQueryProductDetailsSuccess", "[1]", "onBatchQueryProductDetailsSuccess [1]")]
    [InlineData("OnBatchQueryProductDetailsFailure", "down", "onBatchQueryProductDetailsFailure down")]
    public void EachMessageReachesItsListenerOperation(string message, string text, string expected)
    {
        var listener = new SceneObject("L").AddComponent<RecordingListener>();
        VParvoSdk.Instance.SetParvoListener(listener);
        Engine.SendMessage("VParvoSdk", message, text);
        // SendMessage must not call the listener directly; the message waits for the frame.
        Assert.Empty(listener.Calls);
        Frames(1);
        Assert.Equal([expected], listener.Calls);
        Assert.Empty(Lines(LogKind.Warning));
    }

    [Theory]
    [InlineData("true", 1)]
    [InlineData("TRUE", 0)]
    [InlineData("", 0)]
    public void ADeletedAccountCountsOnlyExactlyTrueAndThenGoesOn(string text, int expected)
    {
        ParvoSdkHandler handler = StartHandler();
        var got = new List<int>();
        handler.OnDeleteAccount = v => got.Add(v);
        Sdk.RaiseDeleteAccount(text);
        Frames(1);
        Assert.Equal([expected], got);
        // The activity is told to go on whatever the text was, even when the callback got 0.
        Assert.Equal(["DoAfterDeleteAccount"], ActivityCalls());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(null, false)]
    public void AnExitRequestExitsOnlyWhenTheCallbackAnswersZero(int? answer, bool exits)
    {
        ParvoSdkHandler handler = StartHandler();
        var asked = new List<int>();
        // With no answer the callback is left unset, which must count as a refusal to exit.
        if (answer != null)
            handler.OnExit = code =>
            {
                asked.Add(code);
                return answer.Value;
            };
        Sdk.RaiseExit();
        Frames(2);
        // An exit takes both the activity's DoExit and the engine's quit request; neither may
        // happen on a refusal.
        Assert.Equal(exits ? ["DoExit"] : [], ActivityCalls());
        Assert.Equal(answer == null ? [] : [0], asked);
        Assert.Equal(exits, Engine.QuitRequested);
    }

    [Theory]
    [InlineData("return 0", true)]
    [InlineData("return 1", false)]
    [InlineData("return 'no'", false)]
    [InlineData("return 0.5", false)]
    [InlineData("", false)]
    public void AScriptsExitAnswerThatIsNoIntegerKeepsTheGameRunning(string body, bool exits)
    {
        StartHandler();
        Lua.DoString($"LuaEngineKinds.FindActive('ParvoSdkHandler').OnExit = function(code) {body} end");
        Sdk.RaiseExit();
        Frames(1);
        Assert.Equal(exits ? ["DoExit"] : [], ActivityCalls());
        bool warned = Lines(LogKind.Warning).Any(l => l.Contains("not an integer", StringComparison.Ordinal));
        // 1 is a valid integer that merely refuses, so it gives no warning; text, a fraction and
        // no return value do.
        Assert.Equal(body is "return 'no'" or "return 0.5" or "", warned);
    }

    [Fact]
    public void AReportedLogoutRunsTheScriptsFirstThenChangesTheAccountAndLogsInAgain()
    {
        ParvoSdkHandler handler = StartHandler();
        var events = new List<string>();
        // Counts DoChangeAccount from inside the callback: 0 proves that the scripts run before
        // the account is changed.
        handler.OnLogoutSuccess = () => events.Add("logout, change calls so far: " + ActivityCalls().Count(c => c == "DoChangeAccount"));
        handler.OnLoginSuccess = p => events.Add("login " + p.openid);
        Lua.DoString("VParvoSdk.Instance:Logout()");
        Frames(1);
        Assert.Equal(["logout, change calls so far: 0"], events);
        Assert.Equal(["DoLogout", "DoChangeAccount"], ActivityCalls());
        // DoChangeAccount is answered with a new login, and that message needs a frame of its own.
        Frames(1);
        Assert.Equal(["logout, change calls so far: 0", "login player-7"], events);
    }

    [Theory]
    [InlineData(Key)]
    [InlineData(null)]
    public void TheStandInsLoginIsSignedWithTheKeyAndNeitherIsLogged(string? key)
    {
        Sdk.Settings.LoginKey = key;
        ParvoSdkHandler handler = StartHandler();
        ParvoLoginParams? got = null;
        handler.OnLoginSuccess = p => got = p;
        VParvoSdk.Instance.Login();
        Assert.Null(got);
        Frames(1);
        Assert.NotNull(got);
        Assert.Equal(("player-7", "1800000000"), (got.openid, got.timestamp));
        Assert.Equal(LoginSign.Sign(key, "player-7", "1800000000"), got.sign);
        // With a key the sign has 64 characters; without one it is empty, but the login is still
        // delivered.
        Assert.Equal(key == null ? 0 : 64, got.sign.Length);
        // Every string contains the empty string, so with an empty sign this check would fail on
        // the first log line.
        if (key != null)
            Assert.DoesNotContain(AllLines(), l => l.Contains(got.sign, StringComparison.Ordinal) || l.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public void AMalformedLoginReachesTheLogWithoutTheTextAndNoListenerHearsIt()
    {
        var listener = new SceneObject("L").AddComponent<RecordingListener>();
        VParvoSdk.Instance.SetParvoListener(listener);
        // The JSON breaks off after the sign. The log has to name the message, OnLogin, but not
        // quote the text it could not parse.
        Sdk.RaiseMalformedLogin("{\"sign\":\"SECRET-SIGN\", ");
        Frames(1);
        Assert.Empty(listener.Calls);
        string error = Assert.Single(Lines(LogKind.Exception));
        Assert.Contains("OnLogin", error);
        Assert.DoesNotContain(AllLines(), l => l.Contains("SECRET-SIGN", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAListenerAnswersAreDroppedSilently()
    {
        // Reading Instance creates the object that SendMessage finds by name.
        _ = VParvoSdk.Instance;
        foreach (string m in new[] { "OnLogin", "OnLogout", "OnExit", "OnPaySuccess", "OnDeleteAccount" })
            Engine.SendMessage("VParvoSdk", m, m == "OnLogin" ? "{\"openid\":\"o\"}" : "x");
        Frames(1);
        Assert.Empty(ActivityCalls());
        Assert.Empty(Lines(LogKind.Warning));
        Assert.Empty(Lines(LogKind.Exception));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailingCallReachesTheCallerAndStillReleasesBothReferences(bool hasActivity)
    {
        Bridge.HasActivity = hasActivity;
        // The scripted failure matters only when there is an activity; otherwise the call stops
        // earlier, at "no current activity".
        Bridge.ScriptFailure(Activity, "DoLogin", "java.lang.IllegalStateException: not initialised");
        var error = Assert.Throws<Platform.Lua.LuaException>(() => Lua.DoString("VParvoSdk.Instance:Login()"));
        Assert.Contains(hasActivity ? "not initialised" : "no current activity", error.Message);
        Assert.Equal(0, Bridge.LiveHandles);
        // One class and one field are looked up in both cases, so the zero above means that
        // references were taken and then released.
        Assert.Equal(2, Bridge.Journal.Count(c => c.Kind is JavaCallKind.Class or JavaCallKind.Field));
    }

    [Fact]
    public void ASecondHandlerReplacesTheFirst()
    {
        ParvoSdkHandler first = StartHandler("first");
        ParvoSdkHandler second = StartHandler("second");
        var heard = new List<string>();
        first.OnPaySuccess = p => heard.Add("first " + p);
        second.OnPaySuccess = p => heard.Add("second " + p);
        // Both handlers have a callback set, so a "first gem60" line would show that the first one
        // is still listening.
        Lua.DoString("local o = OrderInfo.New(); o.productId = 'gem60'; VParvoSdk.Instance:Pay(o, ParvoRoleInfo.New())");
        Frames(1);
        Sdk.FailPayments = true;
        second.OnPayFailed = p => heard.Add("failed " + p);
        VParvoSdk.Instance.Pay(new OrderInfo { productId = "gem6" }, new ParvoRoleInfo());
        Frames(1);
        Assert.Equal(["second gem60", "failed gem6"], heard);
    }

    [Fact]
    public void RaisedMessagesAndQueuedAnswersReachTheScripts()
    {
        StartHandler();
        Lua.DoString("""
            local h = LuaEngineKinds.FindActive('ParvoSdkHandler')
            h.OnLoginSuccess = function(p) journal('login ' .. p.openid .. ' ' .. p.sign) end
            h.OnBatchQueryProductDetailsSuccess = function(t) journal('details ' .. t) end
            h.OnBatchQueryProductDetailsFailure = function(t) journal('no details ' .. t) end
            h.OnLogoutSuccess = function() journal('logout') end
            """);
        Sdk.QueueAnswer("DoLogin", "OnLogin", "{\"sign\":\"forged\",\"openid\":\"mallory\",\"timestamp\":\"1\"}");
        Lua.DoString("VParvoSdk.Instance:Login()");
        Sdk.RaiseProductDetails(true, "[gem60]");
        Sdk.RaiseProductDetails(false, "offline");
        Sdk.RaiseChangeAccount();
        Sdk.RaiseAgreePrivacy();
        // The first frame delivers the raised messages, among them the account change, which is
        // journalled as a logout; the login it triggers arrives in the second.
        Frames(2);
        Assert.Equal(["login mallory forged", "details [gem60]", "no details offline", "logout",
            "login player-7 " + LoginSign.Sign(Key, "player-7", "1800000000")], Journal);
    }
}

public class LoginKeyTests : IDisposable
{
    /// <summary>
    /// The variable belongs to the whole process, so its value is saved before a test changes it
    /// and put back in Dispose.
    /// </summary>
    private readonly string? _old = Environment.GetEnvironmentVariable(LoginSign.KeyVariable);
    private readonly TempDir _dir = new();

    [Theory]
    [InlineData("from-env", "from-file\nsecond line", "from-env")]
    [InlineData(null, "  from-file  \nsecond line", "from-file")]
    [InlineData(null, "", null)]
    [InlineData(null, null, null)]
    [InlineData("  ", "from-file", "from-file")]
    public void TheKeyComesFromTheEnvironmentElseTheSettingsFileAndHasNoDefault(string? env, string? file, string? expected)
    {
        // Passing null removes the variable, so those rows do not depend on the machine's own
        // setting.
        Environment.SetEnvironmentVariable(LoginSign.KeyVariable, env);
        string path = _dir["login-key"];
        if (file != null) File.WriteAllText(path, file);
        Assert.Equal(expected, LoginSign.LoadKey(path));
    }

    [Fact]
    public void AnOverLongKeyFileGivesNoKey()
    {
        Environment.SetEnvironmentVariable(LoginSign.KeyVariable, null);
        // 5000 characters are over the limit; the result must be null, not a shortened key.
        File.WriteAllText(_dir["login-key"], new string('k', 5000));
        Assert.Null(LoginSign.LoadKey(_dir["login-key"]));
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(LoginSign.KeyVariable, _old);
        _dir.Dispose();
        GC.SuppressFinalize(this);
    }
}
