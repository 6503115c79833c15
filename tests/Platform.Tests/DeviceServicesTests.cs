/*
 * Checks the desktop side of device services: a bridge that answers Java calls from registered
 * handlers, device ids and settings, messages sent to objects by name, web addresses, window
 * events and host probes. Proxies are called off the main thread, while messages and queued
 * actions wait for the next frame, so tests step the engine before they look at results. Player
 * and Application hold static settings, and tests that change them put the old values back.
 */
using System.Net;
using System.Net.Sockets;
using Platform.Android;
using Platform.Net;

namespace Platform.Tests;

public class AndroidBridgeTests : EngineTestBase
{
    /// <summary>
    /// Records on which thread each call came in. The base class gets the Java interface name, and
    /// the bridge finds the methods below by name and arguments.
    /// </summary>
    private sealed class PayListener() : JavaProxy("com.example.PayListener")
    {
        public readonly List<(string, string, bool, int)> Calls = new();

        public void payResult(string status, string result)
        {
            // Calls arrive on other threads, so the list is locked while it grows.
            lock (Calls) Calls.Add((status, result, Engine.IsMainThread, Environment.CurrentManagedThreadId));
        }

        public void fails(string why) => throw new InvalidOperationException(why);
    }

    [Fact]
    public void ProxiesAreCalledByNameOffTheMainThread()
    {
        var bridge = new DesktopAndroidBridge();
        var proxy = new PayListener();
        // The first call is waited for before the second starts, so the order of the two results
        // is fixed.
        Settle(bridge.CallProxy(proxy, "payResult", "9000", "ok"));
        Settle(bridge.CallProxy(proxy, "payResult", "6001", "cancel"));

        Assert.Equal([("9000", "ok"), ("6001", "cancel")], proxy.Calls.Select(c => (c.Item1, c.Item2)));
        Assert.All(proxy.Calls, c => Assert.False(c.Item3));
        Assert.All(proxy.Calls, c => Assert.NotEqual(Environment.CurrentManagedThreadId, c.Item4));
        Assert.Equal(2, bridge.CallsOf("com.example.PayListener", "payResult").Count);

        // a method the interface lacks, and one that throws, fail the Java side's call
        Assert.IsType<JavaException>(Settle(bridge.CallProxy(proxy, "payResult", "only one")).Exception?.InnerException);
        // Task.Exception wraps the cause in an AggregateException; the proxy's own exception is
        // the inner one, unchanged in type.
        Assert.IsType<InvalidOperationException>(Settle(bridge.CallProxy(proxy, "fails", "no")).Exception?.InnerException);
    }

    [Fact]
    public void ClassHandlesFieldsAndScriptedAnswersAreCountedAndJournaled()
    {
        var bridge = new DesktopAndroidBridge();
        bridge.RegisterStatic("com.example.Util", "twice", a => (int)a[0]! * 2);
        bridge.RegisterStaticField("com.example.Util", "VERSION", () => 7);
        bridge.RegisterInstance(DesktopAndroidBridge.ActivityClass, "getThing", (_, _) => new JavaObject("com.example.Thing", "payload"));

        JavaObject util = bridge.GetClass("com.example.Util");
        Assert.True(util.IsClass);
        Assert.Equal(42, bridge.Call(util, "twice", 21));
        Assert.Equal(7, bridge.GetStatic(util, "VERSION"));
        var activity = (JavaObject)bridge.GetStatic(DesktopAndroidBridge.PlayerClass, "currentActivity")!;
        var thing = (JavaObject)bridge.Call(activity, "getThing")!;
        Assert.Equal("payload", thing.Payload);
        // One each for util, activity and thing. The numbers 42 and 7 are plain values and take no
        // handle.
        Assert.Equal(3, bridge.LiveHandles);

        // A class or field that was not registered fails as a Java exception and does not answer
        // null.
        Assert.Throws<JavaException>(() => bridge.GetClass("com.example.Missing"));
        Assert.Throws<JavaException>(() => bridge.GetStatic(util, "NOPE"));

        // A scripted answer goes before the registered one until Unscript, after which twice(21)
        // is 42 again.
        bridge.Script("com.example.Util", "twice", _ => -1);
        Assert.Equal(-1, bridge.Call(util, "twice", 21));
        bridge.ScriptFailure(DesktopAndroidBridge.ActivityClass, "getThing", "java.lang.SecurityException: denied");
        Assert.Equal("java.lang.SecurityException: denied", Assert.Throws<JavaException>(() => bridge.Call(activity, "getThing")).Message);
        bridge.Unscript("com.example.Util", "twice");
        Assert.Equal(42, bridge.Call(util, "twice", 21));

        foreach (JavaObject h in new[] { util, activity, thing, thing }) h.Dispose(); // a second release counts once
        Assert.Equal(0, bridge.LiveHandles);
        Assert.Throws<JavaException>(() => bridge.Call(util, "twice", 1));

        // The journal keeps calls in the order made, with their arguments; fetching a class is an
        // entry of its own.
        Assert.Equal(
            ["Class com.example.Util.<class>()", "Static com.example.Util.twice(21)", "Field com.example.Util.VERSION()"],
            bridge.Journal.Take(3).Select(c => c.ToString()));
        HashSet<JavaCallKind> kinds = bridge.Journal.Select(c => c.Kind).ToHashSet();
        Assert.Contains(JavaCallKind.Instance, kinds);
    }

    /// <summary>Waits for a task of the Java side without blocking on its result.</summary>
    private static Task Settle(Task task)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(30);    // guards against a hang only
        while (!task.IsCompleted && DateTime.UtcNow < deadline) Thread.Sleep(1);
        Assert.True(task.IsCompleted);
        // A failed task is returned like any other, so that the caller can look at its exception.
        return task;
    }

    [Fact]
    public void TheJournalKeepsOnlyTheLatestCalls()
    {
        var bridge = new DesktopAndroidBridge();
        bridge.RegisterStatic("c", "m", a => a[0]);
        // Arguments run from 0 to capacity + 4. The oldest five, 0 to 4, fall out, so the first
        // entry left has the argument 5.
        for (int i = 0; i < DesktopAndroidBridge.JournalCapacity + 5; i++) bridge.CallStatic("c", "m", i);
        Assert.Equal(DesktopAndroidBridge.JournalCapacity, bridge.Journal.Count);
        Assert.Equal(5, bridge.Journal[0].Args[0]);
    }
}

public class DeviceStandInTests : EngineTestBase
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has a directory of its own, and the two
    /// fields below catch the settings before the test changes them.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("stand-in").FullName;
    private readonly string _persistent = Player.PersistentDataPath;
    private readonly PlatformCode _platform = Player.Platform;

    public override void Dispose()
    {
        // The static settings go back before the directory they may point to is deleted.
        Player.PersistentDataPath = _persistent;
        Player.Platform = _platform;
        base.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void IdsAreRandomPerInstallationAndKeptAcrossRuns()
    {
        Player.PersistentDataPath = _dir;
        // The first call makes the ids and stores them below PersistentDataPath, which therefore
        // has to be set before; the second reads them back.
        DeviceStandIn first = DeviceStandIn.Create();
        DeviceStandIn again = DeviceStandIn.Create();
        Assert.Equal((first.Uuid, first.AndroidId, first.DeviceUniqueId), (again.Uuid, again.AndroidId, again.DeviceUniqueId));
        Assert.Matches("^[0-9a-f]{16}$", first.AndroidId);
        Assert.Matches("^[0-9a-f]{32}$", first.DeviceUniqueId);
        Assert.True(Guid.TryParse(first.Uuid, out _));

        // Another id file counts as another installation, so the ids must differ.
        DeviceStandIn elsewhere = DeviceStandIn.Create(new DeviceSettings { IdFile = Path.Combine(_dir, "other", "ids") });
        Assert.NotEqual(first.Uuid, elsewhere.Uuid);
        Assert.NotEqual(first.AndroidId, elsewhere.AndroidId);

        // Unreadable ids are replaced and cause no exception: a warning is logged, new ids are
        // made and saved, and the last Create finds the same ones.
        File.WriteAllText(Path.Combine(_dir, "device-ids"), "uuid=garbage\n");
        DeviceStandIn remade = DeviceStandIn.Create();
        Assert.NotEqual(first.Uuid, remade.Uuid);
        Assert.Contains(Logged, l => l.Kind == LogKind.Warning && l.Message.Contains("unreadable"));
        Assert.Equal(remade.Uuid, DeviceStandIn.Create().Uuid);
    }

    [Theory]
    [InlineData(PlatformCode.AndroidPlayer, true)]
    [InlineData(PlatformCode.LinuxPlayer, false)]
    public void OnlyTheEmulatedAndroidPlayerHasThePrivateDirectory(PlatformCode kind, bool answers)
    {
        Player.PersistentDataPath = _dir;
        Player.Platform = kind;
        DesktopAndroidBridge bridge = DeviceStandIn.Create().Bridge;
        using JavaObject activity = bridge.CurrentActivity();
        if (!answers)
        {
            // On another platform the call fails and must leave no directory behind.
            Assert.Throws<JavaException>(() => bridge.Call(activity, "getDir", "pFiles", 0));
            Assert.False(Directory.Exists(Path.Combine(_dir, "app_pFiles")));
            return;
        }
        using var dir = (JavaObject)bridge.Call(activity, "getDir", "pFiles", 0)!;
        // Android puts app_ before the name given to getDir, so pFiles becomes app_pFiles below
        // the data directory.
        Assert.Equal(Path.Combine(_dir, "app_pFiles"), bridge.Call(dir, "getAbsolutePath"));
        Assert.True(Directory.Exists(Path.Combine(_dir, "app_pFiles")));
        // The name must be a plain one; a path that leads out of the data directory makes the call
        // fail.
        Assert.Throws<JavaException>(() => bridge.Call(activity, "getDir", "../escape", 0));
    }

    [Fact]
    public void AnswersComeFromTheSettingsAndUnlistedCallsFail()
    {
        Player.PersistentDataPath = _dir;
        var settings = new DeviceSettings { OperateSystemVersion = 31, TraditionalChinese = true };
        settings.InstalledPackages.Add("com.example.installed");
        DeviceStandIn standIn = DeviceStandIn.Create(settings);
        DesktopAndroidBridge bridge = standIn.Bridge;
        using JavaObject activity = bridge.CurrentActivity();

        Assert.Equal(31, bridge.CallStatic(JavaBridge.NativeInfoClass, "GetOperateSystemVer"));
        Assert.Equal(true, bridge.CallStatic(JavaBridge.NativeInfoClass, "IsTraditionChinese"));
        Assert.Equal(standIn.Uuid, bridge.CallStatic(JavaBridge.NativeInfoClass, "getUUID"));
        using var pm = (JavaObject)bridge.Call(activity, "getPackageManager")!;
        // A package that is not in the list gives null and no exception, unlike an unknown class
        // or method further down.
        using var intent = (JavaObject?)bridge.Call(pm, "getLaunchIntentForPackage", "com.example.installed");
        Assert.NotNull(intent);
        Assert.Null(bridge.Call(pm, "getLaunchIntentForPackage", "com.example.absent"));
        // a wrongly typed vibration fails as a missing Java signature would
        Assert.Throws<JavaException>(() => bridge.CallStatic(JavaBridge.NativeInfoClass, "ShakePhoneFunc", activity, 100, 5));
        Assert.Null(bridge.CallStatic(JavaBridge.NativeInfoClass, "ShakePhoneFunc", activity, 100L, 5));
        Assert.Throws<JavaException>(() => bridge.CallStatic("com.example.Nope", "any"));
        Assert.Throws<JavaException>(() => bridge.Call(activity, "noSuchMethod"));
        foreach (string m in DeviceStandIn.SdkActivityMethods) Assert.Null(bridge.Call(activity, m));
        // The journal is narrowed to the SDK methods, since it holds other instance calls too.
        // Equal lists mean one entry for each, in the order called.
        Assert.Equal(DeviceStandIn.SdkActivityMethods, bridge.Journal.Where(c => c.Kind == JavaCallKind.Instance && DeviceStandIn.SdkActivityMethods.Contains(c.Method)).Select(c => c.Method));
    }

    [Fact]
    public void AssetCopiesStayInsideTheStreamingAssets()
    {
        string saved = Player.StreamingAssetsPath;
        try
        {
            Player.StreamingAssetsPath = Directory.CreateDirectory(Path.Combine(_dir, "sa")).FullName;
            File.WriteAllText(Path.Combine(_dir, "sa", "pack.zip"), "zip");
            // This file really exists, so the failure for ../secret.txt comes from leaving the
            // asset folder.
            File.WriteAllText(Path.Combine(_dir, "secret.txt"), "no");
            Player.PersistentDataPath = _dir;
            DesktopAndroidBridge bridge = DeviceStandIn.Create().Bridge;
            using JavaObject activity = bridge.CurrentActivity();
            string target = Path.Combine(_dir, "out", "pack.zip");
            // The Java side reports by text: "0" for success, otherwise the exception as a string
            // and no throw. The folder out does not exist yet, so the copy has to make it.
            Assert.Equal("0", bridge.CallStatic(DeviceStandIn.CopyAssetClass, "CopyAssetPath", activity, "pack.zip", target));
            Assert.Equal("zip", File.ReadAllText(target));
            Assert.StartsWith("java.io.FileNotFoundException", (string)bridge.CallStatic(DeviceStandIn.CopyAssetClass, "CopyAssetPath", activity, "../secret.txt", target)!);
            Assert.StartsWith("java.io.FileNotFoundException", (string)bridge.CallStatic(DeviceStandIn.CopyAssetClass, "CopyAssetPath", activity, "missing.zip", target)!);
        }
        finally
        {
            Player.StreamingAssetsPath = saved;
        }
    }
}

public class EngineMessageTests : EngineTestBase
{
    /// <summary>
    /// Offers methods that a message can call by name. Text and thread are kept to show that
    /// delivery happens on the main thread.
    /// </summary>
    public class Receiver : ScriptComponent
    {
        public readonly List<(string? Text, bool Main)> Got = new();

        public void OnLogin(string? text) => Got.Add((text, Engine.IsMainThread));

        public void Explode(string text) => throw new InvalidOperationException(text);

        public void Count(int n) { }
    }

    [Fact]
    public void AMessageFromAWorkerReachesTheFirstActiveObjectOfTheNameInALaterFrame()
    {
        // Three objects end up with one name: one inactive, one renamed and one made last, so the
        // choice of the first active one has rivals.
        var inactive = new SceneObject("VParvoSdk");
        inactive.AddComponent<Receiver>();
        inactive.SetActive(false);
        var plain = new SceneObject("Other");
        plain.AddComponent<Receiver>();
        plain.Name = "VParvoSdk";                 // renamed after creation: created earlier, so first
        var later = new SceneObject("VParvoSdk");
        later.AddComponent<Receiver>();

        var worker = new Thread(() => Engine.SendMessage("VParvoSdk", "OnLogin", "{\"sign\":\"s\"}"));
        worker.Start();
        // After Join the message has been sent, so an empty list shows that it waits for a frame
        // and not that the worker was slow.
        worker.Join();
        Assert.Empty(plain.GetComponent<Receiver>()!.Got);
        Frames(1);
        Assert.Equal([("{\"sign\":\"s\"}", true)], plain.GetComponent<Receiver>()!.Got);
        Assert.Empty(later.GetComponent<Receiver>()!.Got);
        Assert.Empty(inactive.GetComponent<Receiver>()!.Got);

        EngineObject.Destroy(plain);
        // The destroyed object gets a frame to go away before the next message looks for the name;
        // the null text then arrives as null.
        Frames(1);
        Engine.SendMessage("VParvoSdk", "OnLogin", null);
        Frames(1);
        Assert.Equal([(null, true)], later.GetComponent<Receiver>()!.Got);
    }

    [Theory]
    [InlineData("Nobody", "OnLogin", "no active object")]
    [InlineData("Host", "Missing", "has no component")]
    [InlineData("Host", "Count", "has no component")]   // a method that takes no text is no receiver
    [InlineData("Host", "Find", "has no component")]    // engine components are no receivers (Transform.Find)
    public void AMessageWithoutReceiverIsDroppedWithAWarning(string name, string method, string warning)
    {
        new SceneObject("Host").AddComponent<Receiver>();
        Engine.SendMessage(name, method, "x");
        Frames(1);
        Assert.Single(Logged, l => l.Kind == LogKind.Warning && l.Message.Contains(warning));
    }

    [Fact]
    public void AReceiverThatThrowsIsLoggedAndLaterMessagesArrive()
    {
        var host = new SceneObject("Host").AddComponent<Receiver>();
        Engine.SendMessage("Host", "Explode", "boom");
        // Both are sent before the frame and handled in it: the exception of the first ends as a
        // log entry and must not stop the second.
        Engine.SendMessage("Host", "OnLogin", "after");
        Frames(1);
        Assert.Single(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("boom"));
        Assert.Equal(["after"], host.Got.Select(g => g.Text));
    }

    [Fact]
    public void TheDispatcherKeepsEachThreadsOrderAndSurvivesAThrowingAction()
    {
        // The list has no lock because the actions that add to it run in Frames on one thread,
        // after the writers have ended.
        var seen = new List<(int Thread, int Seq)>();
        Thread[] writers = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                // The loop has one variable i for all its rounds, so a lambda using it directly
                // would read 500 by the time it runs.
                int seq = i;
                MainThreadDispatcher.Enqueue(() => seen.Add((t, seq)));
                if (t == 0 && i == 250) MainThreadDispatcher.Enqueue(() => throw new InvalidOperationException("one bad action"));
            }
        })).ToArray();
        foreach (Thread w in writers) w.Start();
        foreach (Thread w in writers) w.Join();
        Assert.Empty(seen);                       // nothing runs outside a frame
        Frames(1);
        Assert.Equal(2000, seen.Count);
        // The threads may interleave in any way, so the order is checked for each thread alone: 4
        // × 500 numbers, each run from 0 to 499. The action that throws adds none.
        for (int t = 0; t < 4; t++) Assert.Equal(Enumerable.Range(0, 500), seen.Where(s => s.Thread == t).Select(s => s.Seq));
        Assert.Single(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("one bad action"));
    }
}

public class ApplicationServicesTests : EngineTestBase
{
    private readonly Func<string, bool> _opener = Application.Opener;

    public override void Dispose()
    {
        Application.Opener = _opener;
        base.Dispose();
    }

    /// <summary>
    /// Accepted are http and https addresses without blanks. Other schemes, text that is no address
    /// and the empty string are refused before the opener sees them.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/download?a=1&b=2", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesReachTheOpenerAsTheyAre(string url, bool opened)
    {
        var got = new List<string>();
        // Takes the place of the real opener, so no browser starts, and notes the address to show
        // that it arrives unaltered.
        Application.Opener = u => { got.Add(u); return true; };
        Assert.Equal(opened, Application.OpenURL(url));
        Assert.Equal(opened ? new[] { url } : [], got);
        Assert.Equal(opened ? 0 : 1, Logged.Count(l => l.Kind == LogKind.Warning && l.Message.Contains("refused")));
    }

    public class Lifecycle : ScriptComponent
    {
        public readonly List<string> Events = new();

        public override void OnApplicationFocus(bool hasFocus) => Events.Add($"focus {hasFocus}");

        public override void OnApplicationPause(bool paused) => Events.Add($"pause {paused}");
    }

    [Fact]
    public void WindowChangesBecomeFocusAndPauseEvents()
    {
        var app = new SceneObject("Main").AddComponent<Lifecycle>();
        WindowEvents.Observe(focused: true, minimised: false);     // the start: nothing changed
        // Events come from differences to the last observation: this one loses focus, the next one
        // minimises, and the third repeats it and adds nothing.
        WindowEvents.Observe(focused: false, minimised: false);
        WindowEvents.Observe(focused: false, minimised: true);
        WindowEvents.Observe(focused: false, minimised: true);
        // Both values change at once; the focus event is expected before the end of the pause.
        WindowEvents.Observe(focused: true, minimised: false);
        Assert.Equal(["focus False", "pause True", "focus True", "pause False"], app.Events);
    }

    [Fact]
    public async Task ARealEchoOfTheLoopbackIsAnsweredAndAnUnknownNameFailsToResolve()
    {
        // The echo goes to the machine itself, so no outside host is needed. A Time below zero
        // counts as no answer.
        var probe = new SystemHostProbe();
        EchoProbe echo = probe.StartEcho(IPAddress.Loopback);
        DateTime deadline = DateTime.UtcNow.AddSeconds(30);      // guards against a hang only
        while (!echo.IsDone && DateTime.UtcNow < deadline) await Task.Delay(10);
        Assert.True(echo.IsDone);
        Assert.True(echo.Time >= 0, "the loopback answered no echo");

        // The top-level name invalid is reserved and does not resolve. ThrowsAny also takes types
        // derived from SocketException.
        await Assert.ThrowsAnyAsync<SocketException>(() => probe.LookupAsync("no-such-host.invalid"));
    }

    [Fact]
    public async Task TheScriptedProbeAnswersFromItsTables()
    {
        // EchoCompletes = false holds echoes open, and Resolve lists the addresses in the order in
        // which LookupAsync gives them. A name not listed fails like a real lookup.
        var probe = new ScriptedHostProbe { EchoCompletes = false }.Resolve("a.example", "::1", "10.0.0.1");
        Assert.Equal([IPAddress.IPv6Loopback, IPAddress.Parse("10.0.0.1")], await probe.LookupAsync("a.example"));
        await Assert.ThrowsAsync<SocketException>(() => probe.LookupAsync("b.example"));
        EchoProbe echo = probe.StartEcho(IPAddress.Parse("10.0.0.1"));
        Assert.False(echo.IsDone);
        // The echo started earlier follows this switch, so it is done now without a new one. The
        // journal of lookups below holds the failed name too.
        probe.EchoCompletes = true;
        Assert.True(echo.IsDone);
        Assert.Equal(["a.example", "b.example"], probe.Lookups);
    }
}

[Collection("Window")]
public class WindowDeviceTests : EngineTestBase
{
    /// <summary>
    /// The window object is not kept; the services asked below are static and report on the open
    /// window.
    /// </summary>
    public WindowDeviceTests(WindowFixture fixture) => _ = fixture.Window;

    [Fact]
    public void TheGraphicsDeviceAndTheClipboardComeFromTheOpenWindow()
    {
        Assert.Equal("OpenGLCore", SystemInfo.GraphicsDeviceType);
        Assert.NotEqual("Null Device", SystemInfo.GraphicsDeviceName);
        Assert.StartsWith("OpenGL ", SystemInfo.GraphicsDeviceVersion);
        // A name set by hand goes before the driver's. It is static, so ClearSettings takes it
        // away again for later tests.
        SystemInfo.GraphicsDeviceNameSetting = "Set GPU";
        Assert.Equal("Set GPU", SystemInfo.GraphicsDeviceName);
        SystemInfo.ClearSettings();

        Assert.True(WindowEvents.SetClipboardText("from the shell"));
        // Read through Raylib and not through WindowEvents, so the text must have reached the
        // window's clipboard.
        Assert.Equal("from the shell", Raylib_cs.Raylib.GetClipboardText_());
    }
}
