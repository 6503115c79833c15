using Platform;
using Platform.Android;
using Shell.Tests.LuaBridge;

namespace Shell.Tests.Sdk;

/// <summary>
/// A started Lua bridge on a device stand-in with the publisher SDK's and the payment bridges' answers;
/// the bridge and the device values come back after.
/// </summary>
public abstract class SdkTestBase : LuaTestBase
{
    public const string Key = "test-login-key";
    /// <summary>
    /// A fixed clock makes the login's timestamp, and so its sign, the same in each run.
    /// </summary>
    public const long Time = 1_800_000_000;

    private readonly IAndroidBridge _bridge = JavaBridge.Current;
    private readonly string _persistent = Player.PersistentDataPath;
    private readonly string _deviceId = Player.DeviceId;
    private readonly TempDir _data = new();
    protected readonly DeviceStandIn Device;
    protected readonly ParvoSdkStandIn Sdk;
    protected readonly PayBridgeStandIn Pay;

    protected SdkTestBase()
    {
        Player.PersistentDataPath = _data.Path;
        Device = DeviceStandIn.Create().Install();
        Sdk = ParvoSdkStandIn.Install(Bridge, new ParvoSdkSettings { OpenId = "player-7", LoginKey = Key, Clock = () => Time });
        Pay = PayBridgeStandIn.Install(Bridge);
    }

    protected DesktopAndroidBridge Bridge => Device.Bridge;

    protected static string Activity => DesktopAndroidBridge.ActivityClass;

    /// <summary>Activity methods called so far, with their arguments joined by "|", oldest first.</summary>
    protected List<string> ActivityCalls() =>
        Bridge.Journal.Where(c => c.Kind == JavaCallKind.Instance && c.ClassName == Activity)
            .Select(c => c.Args.Length == 0 ? c.Method : c.Method + " " + string.Join("|", c.Args))
            .ToList();

    protected List<string> Lines(LogKind kind)
    {
        // Returns a copy made under the lock, so a test can go through it while logging goes on.
        lock (Logged) return Logged.Where(l => l.Kind == kind).Select(l => l.Message).ToList();
    }

    protected List<string> AllLines()
    {
        lock (Logged) return Logged.Select(l => l.Message).ToList();
    }

    public override void Dispose()
    {
        JavaBridge.Current = _bridge;
        Player.PersistentDataPath = _persistent;
        Player.DeviceId = _deviceId;
        base.Dispose();
        // The directory goes last, once the base has finished its own teardown.
        _data.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes each listener operation as a line: its name and arguments.</summary>
public sealed class RecordingListener : VParvoSDKListener
{
    public readonly List<string> Calls = new();

    public override void onAgreePrivacy() => Calls.Add("onAgreePrivacy");

    public override void onLoginSuccess(ParvoLoginParams p) => Calls.Add($"onLoginSuccess {p.openid} {p.timestamp} {p.sign}");

    public override void onLogout(Action callback) => Calls.Add("onLogout");

    public override void onChangeAccount(Action callback) => Calls.Add("onChangeAccount");

    public override void onDeleteAccount(bool success, Action? callback) => Calls.Add($"onDeleteAccount {success}");

    public override void onExit(Action<int> callback) => Calls.Add("onExit");

    public override void onPaySuccess(string param) => Calls.Add($"onPaySuccess {param}");

    public override void onPayFailure(string param) => Calls.Add($"onPayFailure {param}");

    public override void onBatchQueryProductDetailsSuccess(string param) => Calls.Add($"onBatchQueryProductDetailsSuccess {param}");

    public override void onBatchQueryProductDetailsFailure(string param) => Calls.Add($"onBatchQueryProductDetailsFailure {param}");
}
