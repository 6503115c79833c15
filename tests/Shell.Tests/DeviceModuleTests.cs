using System.Text.Json;
using Platform;
using Platform.Android;

namespace Shell.Tests;

/// <summary>A device stand-in on a data root of its own; the bridge and the device values come back after.</summary>
public abstract class DeviceTestBase : ShellTestBase
{
    /// <summary>
    /// Field initialisers run before the base constructor and this one, so these three hold the
    /// values from before the test changed anything.
    /// </summary>
    private readonly IAndroidBridge _bridge = JavaBridge.Current;
    private readonly string _persistent = Player.PersistentDataPath;
    private readonly string _deviceId = Player.DeviceId;
    protected readonly TempDir Dir = new();
    /// <summary>
    /// One settings object serves each Install of a test, so a value set here carries over a
    /// simulated restart. Tests also change it after Install and expect the next call to see it.
    /// </summary>
    protected readonly DeviceSettings Settings = new();
    protected DeviceStandIn StandIn;

    protected DeviceTestBase()
    {
        Player.PersistentDataPath = Dir.Path;
        StandIn = Install();
    }

    protected DesktopAndroidBridge Bridge => StandIn.Bridge;

    /// <summary>A fresh stand-in on the same data root, as at the next start of the program.</summary>
    protected DeviceStandIn Install()
    {
        // NativeInfo and InstallAppAndroid keep Java handles in statics. A handle belongs to the
        // bridge that gave it, so both are dropped before a new bridge is installed; a leftover
        // would also upset the counts of live handles and class lookups.
        NativeInfo.ForgetHandles();
        InstallAppAndroid.ForgetHandle();
        StandIn = DeviceStandIn.Create(Settings).Install();
        return StandIn;
    }

    /// <summary>
    /// Keeps the order of logging, so tests can compare whole sequences as well as single messages.
    /// </summary>
    protected List<string> Lines(LogKind kind) => Logged.Where(l => l.Kind == kind).Select(l => l.Message).ToList();

    /// <summary>
    /// The kept handles go before the earlier bridge returns, so the next user of the statics
    /// fetches its own. The data path is put back before the temporary directory is deleted, so it
    /// does not point at a removed directory.
    /// </summary>
    public override void Dispose()
    {
        NativeInfo.ForgetHandles();
        InstallAppAndroid.ForgetHandle();
        JavaBridge.Current = _bridge;
        Player.PersistentDataPath = _persistent;
        Player.DeviceId = _deviceId;
        SystemInfo.ClearSettings();
        Dir.Dispose();
        base.Dispose();
    }
}

public class NativeInfoTests : DeviceTestBase
{
    [Fact]
    public void TheAdvertisingIdBeforeAndAfterInit()
    {
        // Asked before Init, the getter answers an empty string and logs one error instead of
        // throwing.
        Assert.Equal("", NativeInfo.GetOaid());
        Assert.Single(Lines(LogKind.Error));
        Assert.Contains("not initialised", Lines(LogKind.Error)[0]);
        // Emptied so that the check after Init sees only what Init and the next query log.
        Logged.Clear();

        NativeInfo.Init();                                        // the stand-in's device has no OAID
        Assert.Equal("", NativeInfo.GetOaid());
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Error or LogKind.Exception or LogKind.Warning);

        // There is no second Init between this change and the query, so the id has to be read from
        // the device when asked for, not copied during Init.
        Settings.OaidSupported = true;
        Settings.Oaid = "oaid-123";
        Assert.Equal("oaid-123", NativeInfo.GetOaid());

        NativeInfo.Init();                                        // a fresh object from "instance" each time
        // Two Init calls give two "instance" and two "InitParams" calls; the early query adds
        // none. Of the two objects fetched, the replaced one must be released, which leaves one
        // live handle.
        Assert.Equal(2, Bridge.CallsOf(DeviceStandIn.OaidClass, "instance").Count);
        Assert.Equal(2, Bridge.CallsOf(DeviceStandIn.OaidObjectClass, "InitParams").Count);
        Assert.Equal(1, Bridge.LiveHandles);                      // only the kept object is held
    }

    [Fact]
    public void AFailedInitIsLoggedAndKeepsWhatWasStored()
    {
        Settings.OaidSupported = true;
        Settings.Oaid = "kept";
        NativeInfo.Init();
        // Scripted only after a good Init, so that there is a stored object which the failing one
        // could wrongly discard.
        Bridge.ScriptFailure(DeviceStandIn.OaidClass, "instance", "java.lang.RuntimeException: no service");
        NativeInfo.Init();
        // Assert.Single returns the only element, so this pins both that there is one error and
        // what it says.
        Assert.Contains("no service", Assert.Single(Lines(LogKind.Error)));
        Assert.Equal("kept", NativeInfo.GetOaid());
        // The failed attempt must neither release the kept object nor leave a handle of its own
        // behind.
        Assert.Equal(1, Bridge.LiveHandles);
    }

    [Fact]
    public void TheNewDeviceIdIsTheDigestOfUuidAndIdentifierAndSurvivesARestart()
    {
        // With both parts fixed, the digest input is known exactly: the UUID, a bar and the device
        // id, here "abc|xyz".
        Bridge.Script(NativeInfoAndroid.ClassName, "getUUID", _ => "abc");
        Player.DeviceId = "xyz";
        Assert.Equal(MD5Hash.Get("abc|xyz"), NativeInfo.GetNewDeviceID());
        Assert.Matches("^[0-9a-f]{32}$", NativeInfo.GetNewDeviceID());

        Install();                                                 // the installation's own ids
        string first = NativeInfo.GetNewDeviceID();
        Assert.Equal(MD5Hash.Get(StandIn.Uuid + "|" + StandIn.DeviceUniqueId), first);
        Install();                                                 // the next run on the same data root
        Assert.Equal(first, NativeInfo.GetNewDeviceID());
        Assert.Equal(StandIn.AndroidId, NativeInfo.GetAndroidID());
        Assert.Equal(0, Bridge.LiveHandles);
    }

    [Fact]
    public void TheDeviceDetailIsJsonWithElevenStringMembersInOrder()
    {
        // The name holds a double quote, a backslash, a newline and a control character, so each
        // kind of JSON escaping is exercised. Parsing must give back the identical string.
        SystemInfo.DeviceNameSetting = "Jo's \"Phone\"\\\n\u0001";
        SystemInfo.ProcessorCountSetting = 8;
        SystemInfo.SystemMemorySizeSetting = 16000;
        Player.DeviceId = "dev";
        Settings.OperateSystemVersion = 29;

        string text = NativeInfo.GetDeviceDetail();
        // A space straight before a quote would mean padding after a colon or comma, so this
        // checks that the JSON is compact. The start of the device name is cut out first so that
        // its own space and quote cannot count.
        Assert.DoesNotContain(" \"", text.Replace("Jo's \\\"Phone", ""));
        using JsonDocument doc = JsonDocument.Parse(text);
        string[] keys =
        [
            "operatingSystem", "processorType", "processorCount", "systemMemorySize", "deviceUniqueIdentifier",
            "deviceName", "deviceModel", "graphicsMemorySize", "graphicsDeviceName", "graphicsDeviceType",
            "graphicsDeviceVersion",
        ];
        // EnumerateObject yields members in document order and the comparison is by sequence, so a
        // reordered, missing or extra member fails.
        Assert.Equal(keys, doc.RootElement.EnumerateObject().Select(p => p.Name));
        // Numbers are written as strings too: a processor count of 8 must appear as "8", not as a
        // bare 8.
        Assert.All(doc.RootElement.EnumerateObject(), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));
        Assert.Equal("Jo's \"Phone\"\\\n\u0001", doc.RootElement.GetProperty("deviceName").GetString());
        Assert.Equal("29", doc.RootElement.GetProperty("operatingSystem").GetString());
        Assert.Equal("8", doc.RootElement.GetProperty("processorCount").GetString());
        Assert.Equal("16000", doc.RootElement.GetProperty("systemMemorySize").GetString());
        Assert.Equal("dev", doc.RootElement.GetProperty("deviceUniqueIdentifier").GetString());
        // Checked on the raw text, because a parser would accept leading or trailing white space
        // that these two lines rule out.
        Assert.StartsWith("{\"operatingSystem\":\"29\",", text);
        Assert.EndsWith("\"}", text);
    }

    /// <summary>
    /// Zero and negative versions are passed on as text like any other and are not treated as
    /// missing.
    /// </summary>
    [Theory]
    [InlineData(29, "29")]
    [InlineData(0, "0")]
    [InlineData(-1, "-1")]
    public void TheSystemVersionIsTheIntegersDecimalText(int version, string expected)
    {
        Settings.OperateSystemVersion = version;
        Assert.Equal(expected, NativeInfo.GetOperateSystemVer());
    }

    [Fact]
    public void PhoneFunctionsReachTheJavaSideWithTheirArgumentsAsGiven()
    {
        // 5,000,000,000 is above the int limit of 2,147,483,647, so a duration narrowed to 32 bits
        // on the way would show up as a different value.
        NativeInfo.Vibrate(5_000_000_000L, 128);
        NativeInfo.SetClipText("copied text");
        NativeInfo.SetClipText("again");
        Assert.False(NativeInfo.JoinQQGroup("group-key"));

        JavaCall shake = Assert.Single(Bridge.CallsOf(NativeInfoAndroid.ClassName, "ShakePhoneFunc"));
        Assert.Equal(DesktopAndroidBridge.ActivityClass, Assert.IsType<JavaObject>(shake.Args[0]).ClassName);
        // Unboxing needs the exact type, so the casts also prove that the duration travels as a
        // long and the second number as an int.
        Assert.Equal((5_000_000_000L, 128), ((long)shake.Args[1]!, (int)shake.Args[2]!));
        Assert.Equal(["copied text", "again"], StandIn.ClipboardTexts);

        JavaCall join = Assert.Single(Bridge.CallsOf(NativeInfoAndroid.ClassName, "joinQQGroup"));
        // The key arrives inside an object array that is itself the second argument, after the
        // activity; it is not spread into the argument list.
        Assert.Equal(2, join.Args.Length);
        Assert.IsType<JavaObject>(join.Args[0]);
        Assert.Equal(new object?[] { "group-key" }, Assert.IsType<object?[]>(join.Args[1]));

        // vibration and clipboard fetched the activity once and keep it; the group join fetched and released its own
        Assert.Equal(2, Bridge.Journal.Count(c => c.Kind == JavaCallKind.Field && c.Method == "currentActivity"));
        Assert.Equal(2, Bridge.LiveHandles);
    }

    [Fact]
    public void WithoutAnActivityVibrationAndClipboardWaitQuietlyForOne()
    {
        // Without an activity both calls are dropped, not queued: "lost" must not turn up once an
        // activity exists. The missing activity must not be remembered either, or the later
        // SetClipText would not get through.
        Bridge.HasActivity = false;
        NativeInfo.Vibrate(10, 1);
        NativeInfo.SetClipText("lost");
        Assert.Empty(Bridge.CallsOf(NativeInfoAndroid.ClassName, "ShakePhoneFunc"));
        Assert.DoesNotContain(Logged, l => l.Kind != LogKind.Info);
        Bridge.HasActivity = true;
        NativeInfo.SetClipText("now");
        Assert.Equal(["now"], StandIn.ClipboardTexts);
    }

    [Fact]
    public void FailuresOfOtherCallsReachTheCaller()
    {
        // The first two methods let the JavaException through to the caller.
        Bridge.ScriptFailure(NativeInfoAndroid.ClassName, "GetOperateSystemVer", "java.lang.NoSuchMethodError: gone");
        Assert.Throws<JavaException>(() => NativeInfo.GetOperateSystemVer());
        Bridge.ScriptFailure(NativeInfoAndroid.ClassName, "IsTraditionChinese", "java.lang.NoSuchMethodError: gone");
        Assert.Throws<JavaException>(() => NativeInfo.IsTraditionChinese());
        Bridge.ScriptFailure(DesktopAndroidBridge.ActivityClass, "getContentResolver", "java.lang.SecurityException: no");
        // GetAndroidID differs: it catches the failure, logs one error and answers an empty
        // string. The failing call is made on the activity, so that handle was already fetched and
        // must still be released.
        Assert.Equal("", NativeInfo.GetAndroidID());
        Assert.Contains("SecurityException", Assert.Single(Lines(LogKind.Error)));
        Assert.Equal(0, Bridge.LiveHandles);
    }

    /// <summary>
    /// NativeInfo and EngineGlobal are asked in turn and must both give the device's answer.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TraditionalChineseComesFromTheDevice(bool traditional)
    {
        Settings.TraditionalChinese = traditional;
        Assert.Equal(traditional, NativeInfo.IsTraditionChinese());
        Assert.Equal(traditional, EngineGlobal.isTraditionalChinese());
    }

    [Fact]
    public void TheShareUtilityCanBeMade() => Assert.NotNull(new VShareUtil());
}

public class InstallAppTests : DeviceTestBase
{
    /// <summary>
    /// The opener is process-wide, so the value in place before the test is kept here and put back
    /// by Dispose.
    /// </summary>
    private readonly Func<string, bool> _opener = Application.Opener;

    public override void Dispose()
    {
        Application.Opener = _opener;
        base.Dispose();
    }

    [Fact]
    public void OneClassHandleServesEveryOperationAndArgumentsPassUnchanged()
    {
        var opened = new List<string>();
        // Records the address instead of starting a browser, and returns true as if the page had
        // opened.
        Application.Opener = u => { opened.Add(u); return true; };
        // The text is ten characters long, which is where the "10 bytes" expected in the log comes
        // from.
        string apk = Dir.Write("down.apk", "0123456789");
        // The indexer only builds a path and creates nothing, as the File.Exists check near the
        // end relies on.
        string missing = Dir["never/there.apk"];

        InstallApp.ShowToast("hello");
        InstallApp.InstallApk(apk);
        InstallApp.InstallApk(missing);
        InstallApp.OpenBrowser("https://example.com/new");
        InstallApp.ChangeApkFileMode(apk);
        InstallApp.GoMarket("com.example.game");
        Assert.False(InstallApp.isMarketAvailable("com.example.game"));

        // The operations above share one handle, so the journal may hold just one class lookup for
        // InstallAppAndroid.
        Assert.Single(Bridge.Journal, c => c.Kind == JavaCallKind.Class && c.ClassName == InstallAppAndroid.ClassName);
        // The missing path reaches Java as well: the absent file is noted in the log but does not
        // stop the call.
        Assert.Equal([apk, missing], Bridge.CallsOf(InstallAppAndroid.ClassName, "InstallApk").Select(c => (string)c.Args[0]!));
        Assert.Equal(["https://example.com/new"], opened);
        List<string> info = Lines(LogKind.Info);
        Assert.Contains(info, l => l.Contains(apk) && l.Contains("10 bytes"));
        Assert.Contains(info, l => l.Contains(missing) && l.Contains("no such file"));
        Assert.Contains(info, l => l.Contains("com.example.game"));
        Assert.False(File.Exists(Dir["never/there.apk"]));
        Assert.Equal(1, Bridge.LiveHandles);                      // the kept class handle
    }

    [Fact]
    public void AFailedJavaCallReachesTheCaller()
    {
        // InstallApp does not catch Java failures, so its callers have to expect a JavaException.
        Bridge.ScriptFailure(InstallAppAndroid.ClassName, "InstallApk", "java.lang.SecurityException: no install permission");
        Assert.Throws<JavaException>(() => InstallApp.InstallApk("/x.apk"));
        Bridge.ScriptFailure(InstallAppAndroid.ClassName, "OpenBrowser", "android.content.ActivityNotFoundException");
        Assert.Throws<JavaException>(() => InstallApp.OpenBrowser("https://example.com"));
    }

    /// <summary>
    /// Addresses with a file or javascript scheme must not reach the opener. The rule is checked
    /// through both the Android and the iOS entry point, and each refusal logs one warning.
    /// </summary>
    [Fact]
    public void TheBrowserOpensOnlyWebAddresses()
    {
        var opened = new List<string>();
        Application.Opener = u => { opened.Add(u); return true; };
        InstallApp.OpenBrowser("file:///etc/passwd");
        InstallAppIOS.OpenBrowser("javascript:alert(1)");
        Assert.Empty(opened);
        Assert.Equal(2, Lines(LogKind.Warning).Count(l => l.Contains("refused")));
    }
}

public class SDKManagerTests : DeviceTestBase
{
    /// <summary>
    /// MyChannel is static and outlives the test, so the earlier value is kept for Dispose.
    /// </summary>
    private readonly int _channel = EngineGlobal.MyChannel;

    public override void Dispose()
    {
        EngineGlobal.MyChannel = _channel;
        base.Dispose();
    }

    /// <summary>
    /// Gives each call a scene object of its own. Tests that need queued events handled run one
    /// frame afterwards so that the component has started.
    /// </summary>
    private static SDKManager Make() => new SceneObject("SDKManager").AddComponent<SDKManager>();

    /// <summary>
    /// Channels of zero or below fall back to "10"; a positive channel is returned as its decimal
    /// text.
    /// </summary>
    [Theory]
    [InlineData(0, "10")]
    [InlineData(-3, "10")]
    [InlineData(25, "25")]
    public void TheChannelNumber(int channel, string expected)
    {
        EngineGlobal.MyChannel = channel;
        Assert.Equal(expected, Make().getChannelLoginNumber());
    }

    [Fact]
    public void EventsFromAJavaThreadAreHandledOnePerFrameInOrder()
    {
        SDKManager sdk = Make();
        Frames(1);                                                // started
        var got = new List<string>();
        // Each callback notes whether it runs on the main thread, since the events themselves are
        // raised from another one.
        sdk.loginSuccess = t => got.Add($"login {t} {Engine.IsMainThread}");
        sdk.registerSuccess = t => got.Add($"register {t} {Engine.IsMainThread}");
        sdk.swtichAccount = () => got.Add($"switch {Engine.IsMainThread}");

        Assert.Equal("qv_sdk_lan", sdk.getChannelLoginName());
        Assert.Equal("3", sdk.getHardwareSystemInfo());
        // Each call is waited for before the next, which fixes the queue order, and no frame runs
        // until all three are queued.
        Wait(StandIn.CallFromJava(sdk, "LoginSuccess", "t1"));
        Wait(StandIn.CallFromJava(sdk, "RegisterSuccess", "t2"));
        Wait(StandIn.CallFromJava(sdk, "SwitchUserAccount", "s"));
        // While events wait in the queue these getters answer an empty string; the name returns
        // once the queue has drained.
        Assert.Equal("", sdk.getChannelLoginName());
        Assert.Equal("", sdk.getHardwareSystemInfo());

        var perFrame = new List<int>();
        // Three events over four frames give the counts 1, 2, 3, 3: one event per frame, then an
        // idle frame that repeats nothing.
        for (int i = 0; i < 4; i++)
        {
            Frames(1);
            perFrame.Add(got.Count);
        }
        Assert.Equal([1, 2, 3, 3], perFrame);
        Assert.Equal(["login t1 True", "register t2 True", "switch True"], got);
        Assert.Equal("qv_sdk_lan", sdk.getChannelLoginName());
    }

    [Fact]
    public void ACallbackThatThrowsDoesNotHoldTheQueue()
    {
        SDKManager sdk = Make();
        Frames(1);
        var got = new List<string>();
        sdk.loginSuccess = t => { if (t == "bad") throw new InvalidOperationException("callback failed"); got.Add(t); };
        sdk.LoginSuccess("bad");
        sdk.LoginSuccess("good");
        // The throwing event must still leave the queue. If it stayed at the head, "good" would
        // not be delivered and the exception would be logged again on a later frame.
        Frames(3);
        Assert.Equal(["good"], got);
        Assert.Single(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("callback failed"));
    }

    [Fact]
    public void ClearAndDestructionEmptyTheQueueAndTheCallbacks()
    {
        SDKManager sdk = Make();
        Frames(1);
        var got = new List<string>();
        sdk.loginSuccess = got.Add;
        sdk.FastLoginSuccess("f");
        sdk.LoginSuccess("a");
        // No frame has run since the two events were queued, so clear must discard both along with
        // the callback. Neither "f" nor "a" may appear in the results later.
        sdk.clear();
        Assert.Null(sdk.loginSuccess);
        Assert.Equal("qv_sdk_lan", sdk.getChannelLoginName());
        // The callback empties the queue and adds a new event while its own event is still being
        // handled. Code that then blindly removed the head would lose the new event.
        sdk.loginSuccess = t => { got.Add(t); sdk.clear(); sdk.LoginSuccess("queued during the callback"); };
        sdk.LoginSuccess("b");
        Frames(1);
        Assert.Equal(["b"], got);
        Assert.Single(sdk.CBList);                                // the newer event was not taken for the handled one
        EngineObject.Destroy(sdk.SceneObject);
        Frames(1);
        Assert.Empty(sdk.CBList);
    }

    /// <summary>
    /// The numbers are the suffixes of the logged steps, as in "isAndroidAppInstalled1
    /// com.example.installed". Steps 1 to 3 are common to both cases; 5 ends the path of an
    /// installed package and 4 that of an absent one.
    /// </summary>
    [Theory]
    [InlineData("com.example.installed", true, new[] { 1, 2, 3, 5 })]
    [InlineData("com.example.absent", false, new[] { 1, 2, 3, 4 })]
    public void InstalledApplicationsAreThoseWithALaunchIntent(string package, bool installed, int[] lines)
    {
        Settings.InstalledPackages.Add("com.example.installed");
        Assert.Equal(installed, SDKManager.isAndroidAppInstalled(package));
        Assert.Equal(lines.Select(n => $"isAndroidAppInstalled{n} {package}"), Lines(LogKind.Info));
        Assert.Equal(0, Bridge.LiveHandles);
    }

    /// <summary>
    /// The steps show how far the call got: a failing getPackageManager stops after 1, while a
    /// failing launch intent query logs 1 to 4, like an absent package. Handles fetched before the
    /// failure must be released in both cases.
    /// </summary>
    [Theory]
    [InlineData(DesktopAndroidBridge.ActivityClass, "getPackageManager", new[] { 1 })]
    [InlineData(DeviceStandIn.PackageManagerClass, "getLaunchIntentForPackage", new[] { 1, 2, 3, 4 })]
    public void FailuresAnswerFalseAndReleaseEveryHandle(string failingClass, string failingMethod, int[] lines)
    {
        Settings.InstalledPackages.Add("com.example.installed");
        Bridge.ScriptFailure(failingClass, failingMethod, "java.lang.SecurityException: denied");
        Assert.False(SDKManager.isAndroidAppInstalled("com.example.installed"));
        Assert.Equal(lines.Select(n => $"isAndroidAppInstalled{n} com.example.installed"), Lines(LogKind.Info));
        Assert.Equal(0, Bridge.LiveHandles);
    }

    [Fact]
    public void TheFixedAnswers()
    {
        SDKManager sdk = Make();
        // Nullable, so that a callback which was never called (null) differs from one that
        // reported false. No frame runs in between, so SDKInit has to report before it returns.
        bool? reported = null;
        SDKManager.SDKInit(null, ok => reported = ok);
        Assert.True(reported);
        Assert.Equal(("", "", false), (sdk.getUserInfo(), sdk.getAppid(), sdk.isProductAvailable()));
        // Both payment calls leave just a log line here, which the last check pins in order.
        sdk.pay("a", "o", "g", "t", "1", "s");
        sdk.iosPay("a");
        Assert.Equal(["Host pay", "Host iosPay"], Lines(LogKind.Info));
    }

    private static void Wait(Task task)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(30);      // guards against a hang only
        while (!task.IsCompleted && DateTime.UtcNow < deadline) Thread.Sleep(1);
        // A task that failed or was cancelled ends the loop too but fails here, as does one still
        // running at the deadline.
        Assert.True(task.IsCompletedSuccessfully);
    }
}

public class PlayerKindTests : DeviceTestBase
{
    private readonly PlatformCode _platform = Player.Platform;

    public override void Dispose()
    {
        Player.Platform = _platform;
        // This static outlives a test, so it is zeroed here and again at the start of each case;
        // otherwise one case would begin with another's state.
        VFileUtil.s_fallbackWarned = 0;
        base.Dispose();
    }

    /// <summary>
    /// An empty second value means the data root itself. Android adds a subdirectory and uses
    /// PackMode, while the Linux player uses the root as it is and ContentMode.
    /// </summary>
    [Theory]
    [InlineData(PlatformCode.AndroidPlayer, "app_pFiles", EngineGlobal.LuaMode.PackMode)]
    [InlineData(PlatformCode.LinuxPlayer, "", EngineGlobal.LuaMode.ContentMode)]
    public void TheKindChoosesTheDataRootAndTheContentMode(PlatformCode kind, string below, EngineGlobal.LuaMode mode)
    {
        Player.Platform = kind;
        VFileUtil.s_fallbackWarned = 0;
        string expected = below == "" ? Dir.Path : Path.Combine(Dir.Path, below);
        Assert.Equal(expected, VFileUtil.GetPersistentDataPath());
        Assert.Equal(mode, EngineGlobal.luaMode);
        Assert.Equal(kind == PlatformCode.AndroidPlayer, EngineGlobal.BundleMode);
        // The name stays "Android" for the Linux player too, because it follows
        // EngineGlobal.platform and not Player.Platform, the only one changed here.
        Assert.Equal("Android", EngineGlobal.GetPlatformName());
        Assert.Equal(0, Bridge.LiveHandles);
        // the device classes answer on both kinds
        Assert.Equal(StandIn.AndroidId, NativeInfo.GetAndroidID());
    }
}
