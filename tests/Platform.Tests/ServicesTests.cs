using System.Globalization;
using Platform.Android;

namespace Platform.Tests;

public class PrefsTests : EngineTestBase, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void ValuesSurviveAReloadOfTheStore()
    {
        // The "sub" folder does not exist yet, so saving has to create it.
        string file = Path.Combine(_dir, "sub", "prefs.json");
        Prefs.UseFile(file);
        Prefs.SetInt("__IsAgreeUserProtocol__", 1);
        Prefs.SetFloat("volume", 0.25f);
        Prefs.SetString("__ResCode__", "1.2.3");
        Engine.Step(0.1f);                      // changed values are saved at the end of the frame
        Assert.False(File.Exists(file + ".tmp"));

        // Memory mode drops the values in use, which proves that the ones read further down come
        // from the file and not from what was still loaded.
        Prefs.UseMemory();
        Assert.False(Prefs.HasKey("__ResCode__"));
        Prefs.UseFile(file);                    // what a new process does at start
        Assert.Equal(1, Prefs.GetInt("__IsAgreeUserProtocol__"));
        Assert.Equal(0.25f, Prefs.GetFloat("volume"));
        Assert.Equal("1.2.3", Prefs.GetString("__ResCode__"));
    }

    [Fact]
    public void QuitSavesAndTypesDoNotMix()
    {
        string file = Path.Combine(_dir, "prefs.json");
        Prefs.UseFile(file);
        Prefs.SetString("n", "7");
        // The key holds a string, so GetInt gives the default -1 and does not convert "7" to 7.
        Assert.Equal(-1, Prefs.GetInt("n", -1));
        Assert.Equal(-1, Prefs.GetInt("missing", -1));
        Assert.Equal("x", Prefs.GetString("missing", "x"));
        Prefs.SetInt("Key", 3);
        Assert.False(Prefs.HasKey("key"));      // keys are case-sensitive
        // No frame has been stepped since the values were set, so the save at the end of a frame
        // has not run and quitting is what must write the file.
        Engine.Quit();
        Prefs.UseFile(file);
        Assert.Equal(3, Prefs.GetInt("Key"));
        Prefs.DeleteKey("Key");
        Assert.False(Prefs.HasKey("Key"));
        Prefs.DeleteAll();
        // "n" was still stored after Key was deleted, so DeleteAll had something to remove.
        Assert.False(Prefs.HasKey("n"));
    }

    [Fact]
    public void ACorruptFileStartsEmptyWithAWarning()
    {
        string file = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(file, "{not json");
        // Opening unreadable JSON must not throw: the store starts with no keys and the problem is
        // logged as a warning.
        Prefs.UseFile(file);
        Assert.False(Prefs.HasKey("a"));
        Assert.Contains(Logged, l => l.Kind == LogKind.Warning);
    }
}

public class LogTests : EngineTestBase
{
    [Fact]
    public void MainSubscriptionSeesMainThreadOnlyAndThreadedSeesAll()
    {
        var main = new List<string>();
        var threaded = new List<(string, int)>();
        LogHandler m = (msg, _, _) => main.Add(msg);
        // This handler also runs on the worker, so the list is locked; the list called main is
        // filled from the main thread alone and needs no lock.
        LogHandler t = (msg, _, _) => { lock (threaded) threaded.Add((msg, Environment.CurrentManagedThreadId)); };
        Log.MessageReceived += m;
        Log.MessageReceivedThreaded += t;
        try
        {
            Log.Info("on main");
            var worker = new Thread(() => Log.Error("on worker"));
            worker.Start();
            // Joining makes sure the worker's log call has returned before the lists are checked.
            worker.Join();
            Assert.Equal(["on main"], main);
            // The recorded thread id shows that the handler runs on the thread that logged, not
            // handed over to the main one.
            Assert.Contains(threaded, x => x.Item1 == "on worker" && x.Item2 == worker.ManagedThreadId);
        }
        finally
        {
            Log.MessageReceived -= m;
            Log.MessageReceivedThreaded -= t;
        }
    }

    private sealed class ErrorKeeper
    {
        public readonly List<(string, LogKind)> Kept = [];

        /// <summary>
        /// Take has no check of its own on kind; the attribute on the method is what makes Log pass
        /// it errors and exceptions only. That is why this is a named method and not a lambda like
        /// the other handlers.
        /// </summary>
        [ErrorsOnlyLogHandler]
        public void Take(string message, string stack, LogKind kind)
        {
            lock (Kept) Kept.Add((message, kind));
        }
    }

    [Fact]
    public void AnErrorsOnlyHandlerGetsErrorsAndExceptionsWhileTheOthersGetEverything()
    {
        var keeper = new ErrorKeeper();
        var all = new List<string>();
        LogHandler every = (msg, _, _) => all.Add(msg);
        Log.MessageReceivedThreaded += keeper.Take;
        try
        {
            Log.Info("a", "b", "c");
            Log.Info("info");
            Log.Warning("warning");
            Log.Assert(false, "assert");
            Log.Error("error");
            Log.Exception(new InvalidOperationException("exception"));
            // The failed Log.Assert is missing from the list: it does not count as an error for
            // such a handler.
            Assert.Equal([("error", LogKind.Error), ("System.InvalidOperationException: exception", LogKind.Exception)], keeper.Kept);
            // A second handler without the attribute joins, to show that it gets every kind while
            // the first one's count stays at 2. The three arguments of Info arrive as the single
            // message "abc".
            Log.MessageReceivedThreaded += every;
            Log.Info("a", "b", "c");
            Log.Warning("warning");
            Assert.Equal(["abc", "warning"], all.Where(m => m is "abc" or "warning"));
            Assert.Equal(2, keeper.Kept.Count);
        }
        finally
        {
            // This creates a new delegate, yet removal works because delegates with the same
            // target and method are equal.
            Log.MessageReceivedThreaded -= keeper.Take;
            Log.MessageReceivedThreaded -= every;
        }
        Log.Error("after");
        Assert.Equal(2, keeper.Kept.Count);
    }

    [Fact]
    public void HandlersThatLogOrThrowDoNotRecurseOrStopOthers()
    {
        int calls = 0;
        // Logging from inside a handler must neither call the handlers again, so calls stays at 1,
        // nor reach the Logged list.
        LogHandler loud = (_, _, _) => { calls++; Log.Error("from handler"); };
        LogHandler broken = (_, _, _) => throw new InvalidOperationException();
        Log.MessageReceivedThreaded += loud;
        // Its exception must not escape from Log.Warning or keep the message from Logged.
        Log.MessageReceivedThreaded += broken;
        try
        {
            Log.Warning("once");
            Assert.Equal(1, calls);
            Assert.Contains(Logged, l => l.Message == "once");
            Assert.DoesNotContain(Logged, l => l.Message == "from handler");
        }
        finally
        {
            Log.MessageReceivedThreaded -= loud;
            Log.MessageReceivedThreaded -= broken;
        }
    }

    [Fact]
    public void ExceptionsCarryTheirTypeAndStack()
    {
        string? stack = null;
        LogHandler h = (_, s, k) => { if (k == LogKind.Exception) stack = s; };
        Log.MessageReceivedThreaded += h;
        try
        {
            // An exception has a stack trace only after it has been thrown, so it is thrown and
            // caught here; that puts this method's name into the stack.
            try { throw new IOException("disk"); }
            catch (IOException e) { Log.Exception(e); }
            Assert.Contains(Logged, l => l.Message == "System.IO.IOException: disk" && l.Kind == LogKind.Exception);
            Assert.Contains(nameof(ExceptionsCarryTheirTypeAndStack), stack);
        }
        finally
        {
            Log.MessageReceivedThreaded -= h;
        }
    }
}

public class PlayerTests
{
    /// <summary>
    /// The Chinese rows tell the script either by region (CN and SG against TW, HK and MO) or by
    /// script tag (Hans against Hant). German stands for a language without a mapping and must give
    /// Unknown, not fall back to English.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-MO", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("de-DE", SystemLanguage.Unknown)]
    public void CulturesMapToTheEngineLanguages(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, Player.LanguageOf(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void DesktopBridgeFailsClearlyForUnregisteredCalls()
    {
        DesktopAndroidBridge bridge = JavaBridge.CreateDesktop();
        var e = Assert.Throws<JavaException>(() => bridge.CallStatic("com.example.Nope", "Call"));
        Assert.Contains("com.example.Nope", e.Message);
        // Calls on this class are answered without any registration, unlike the made-up class
        // above.
        Assert.IsType<bool>(bridge.CallStatic(JavaBridge.NativeInfoClass, "IsTraditionChinese"));
        JavaObject activity = bridge.CurrentActivity();
        Assert.Throws<JavaException>(() => bridge.Call(activity, "getDir", "pFiles", 0));
        // The same getDir call that just threw now reaches this handler, found by class and method
        // name. Its args[0] is "pFiles", which comes back as the payload.
        bridge.RegisterInstance(activity.ClassName, "getDir", (_, args) => new JavaObject("java.io.File", args[0]));
        Assert.Equal("pFiles", ((JavaObject)bridge.Call(activity, "getDir", "pFiles", 0)!).Payload);
    }
}
