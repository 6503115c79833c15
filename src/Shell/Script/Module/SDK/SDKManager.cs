/*
 * Queues account events from any thread and replays them to script callbacks from Update, at most
 * one per frame and in arrival order. The event methods wrap their text in an SDKCallBack and
 * append it under the lock on CBList; Update peeks at the head, runs its callback through Handle
 * and only then removes it. Some queries answer with an empty string while events wait. The launch
 * check is separate: it talks to Android directly through the Java bridge and shares no state with
 * the queue.
 */
using System.Globalization;
using Platform.Android;

/// <summary>
/// The account SDK of the older generation that start-up still asks: initialisation, the channel
/// number, installed applications, and a queue of account events worked off one per frame.
/// </summary>
public class SDKManager : ComponentSingleton<SDKManager>
{
    public enum SDKCBType
    {
        LoginSuccess = 1,
        FastLoginSucccess = 2,
        RegisterSuccess = 3,
        QuickRegisterSuccess = 4,
        BindAccount = 5,
        ModifyPassword = 6,
        SwtichAccount = 7,
        PayResult = 8,
        IosPayResult = 9,
    }

    public sealed class SDKCallBack
    {
        public SDKCBType type;
        /// <summary>
        /// Positional arguments: Handle reads index 0 as the text or code and, for PayResult, index
        /// 1 as the second argument; missing entries become empty strings.
        /// </summary>
        public List<string> param = new();
    }

    public Action<string>? loginSuccess;
    public Action<string>? fastLoginSuccess;
    public Action<string>? registerSuccess;
    public Action<string>? quickRegisterSuccess;
    public Action? bindAccount;
    public Action? modifyPassword;
    public Action? swtichAccount;
    public Action<int, string>? payResult;
    public Action<string>? iosPayResult;
    /// <summary>
    /// This list is also its own lock object, so code touching it must lock it first, and replacing
    /// the instance would let threads lock different objects.
    /// </summary>
    public Queue<SDKCallBack> CBList = new();

    // ---- account events, from any thread ------------------------------------------------------

    public void LoginSuccess(string token) => Add(SDKCBType.LoginSuccess, token);

    public void FastLoginSuccess(string token) => Add(SDKCBType.FastLoginSucccess, token);

    public void RegisterSuccess(string token) => Add(SDKCBType.RegisterSuccess, token);

    public void QuickRegisterSuccess(string token) => Add(SDKCBType.QuickRegisterSuccess, token);

    public void SwitchUserAccount(string s) => Add(SDKCBType.SwtichAccount, s);

    // ---- queries and commands -----------------------------------------------------------------

    /// <summary>Reports success at once; the object is not used.</summary>
    public static void SDKInit(object? obj, Action<bool> callBack) => callBack(true);

    /// <summary>
    /// A channel of 7 gives "7"; zero or a negative channel gives "10". The invariant culture keeps
    /// the text the same on every device.
    /// </summary>
    public string getChannelLoginNumber() =>
        EngineGlobal.MyChannel > 0 ? EngineGlobal.MyChannel.ToString(CultureInfo.InvariantCulture) : "10";

    /// <summary>Whether an application with that package name can be launched; false after any failure.</summary>
    public static bool isAndroidAppInstalled(string packageAndroidName)
    {
        Log.Info($"isAndroidAppInstalled1 {packageAndroidName}");
        IAndroidBridge bridge = JavaBridge.Current;
        // Declared outside the try and started at null so that the finally block can release
        // whichever handles were obtained before a failure.
        JavaObject? playerClass = null, activity = null, packageManager = null, intent = null;
        try
        {
            playerClass = bridge.GetClass(DesktopAndroidBridge.PlayerClass);
            activity = bridge.GetStatic(playerClass, "currentActivity") as JavaObject
                ?? throw new JavaException("java.lang.NullPointerException: no current activity");
            packageManager = bridge.Call(activity, "getPackageManager") as JavaObject
                ?? throw new JavaException("java.lang.NullPointerException: no package manager");
            Log.Info($"isAndroidAppInstalled2 {packageAndroidName}");
            try
            {
                // This inner catch turns a failed look-up into the ordinary "not installed"
                // answer, without the warning that the outer catch logs for a missing activity or
                // package manager.
                intent = bridge.Call(packageManager, "getLaunchIntentForPackage", packageAndroidName) as JavaObject;
            }
            catch (Exception)
            {
                intent = null; // a failed look-up means no launch intent
            }
            Log.Info($"isAndroidAppInstalled3 {packageAndroidName}");
            if (intent != null)
            {
                Log.Info($"isAndroidAppInstalled5 {packageAndroidName}");
                return true;
            }
            Log.Info($"isAndroidAppInstalled4 {packageAndroidName}");
            return false;
        }
        catch (Exception e)
        {
            Log.Warning($"isAndroidAppInstalled {packageAndroidName}: {e.Message}");
            return false;
        }
        finally
        {
            // Released in reverse order of acquisition, on the early returns as well as after an
            // exception.
            intent?.Dispose();
            packageManager?.Dispose();
            activity?.Dispose();
            playerClass?.Dispose();
        }
    }

    /// <summary>
    /// Empty while any event is queued. The event being handled still counts, so a callback that
    /// asks from inside Update also gets the empty string.
    /// </summary>
    public string getChannelLoginName() => Waiting() ? string.Empty : "qv_sdk_lan";

    public string getHardwareSystemInfo() => Waiting() ? string.Empty : "3";

    public string getUserInfo() => string.Empty;

    public string getAppid() => string.Empty;

    public bool isProductAvailable() => false;

    public void pay(string accountId, string orderId, string goodsId, string title, string price, string sign) =>
        Log.Info("Host pay");

    public void iosPay(string accountId) => Log.Info("Host iosPay");

    public void initSDK() { }

    public void login() { }

    public void openPersonalCenter() { }

    public void finishTransaction(string trans_id) { }

    /// <summary>Empties the queue and forgets every callback.</summary>
    public void clear()
    {
        // Only the queue needs the lock. When a callback calls this during Update, the event in
        // progress is already gone from the queue, which the identity check there allows for.
        lock (CBList) CBList.Clear();
        loginSuccess = fastLoginSuccess = registerSuccess = quickRegisterSuccess = iosPayResult = null;
        bindAccount = modifyPassword = swtichAccount = null;
        payResult = null;
    }

    // ---- engine callbacks ---------------------------------------------------------------------

    /// <summary>Handles one waiting event; its callback runs without the lock.</summary>
    public override void Update()
    {
        SDKCallBack? head;
        lock (CBList)
        {
            // Peeks instead of dequeuing, so the event stays visible to Waiting until its callback
            // has finished.
            if (!CBList.TryPeek(out head)) return;
        }
        try
        {
            Handle(head);
        }
        finally
        {
            // A callback that throws must not hold the queue, and one that cleared it must not lose a newer event.
            lock (CBList)
            {
                // For example, if the callback for A clears the queue and C then arrives, the head
                // is C, not A, and C stays for the next frame.
                if (CBList.TryPeek(out SDKCallBack? still) && ReferenceEquals(still, head)) CBList.Dequeue();
            }
        }
    }

    public override void OnDestroy() => clear();

    /// <summary>
    /// An event whose callback is unset is passed over silently, and Update still removes it, so
    /// scripts must set callbacks before events arrive.
    /// </summary>
    private void Handle(SDKCallBack cb)
    {
        string first = cb.param.Count > 0 ? cb.param[0] : string.Empty;
        switch (cb.type)
        {
            case SDKCBType.LoginSuccess: loginSuccess?.Invoke(first); break;
            case SDKCBType.FastLoginSucccess: fastLoginSuccess?.Invoke(first); break;
            case SDKCBType.RegisterSuccess: registerSuccess?.Invoke(first); break;
            case SDKCBType.QuickRegisterSuccess: quickRegisterSuccess?.Invoke(first); break;
            case SDKCBType.IosPayResult: iosPayResult?.Invoke(first); break;
            case SDKCBType.SwtichAccount: swtichAccount?.Invoke(); break;
            case SDKCBType.PayResult:
                // The code must be a plain integer with an optional sign: "-1" passes, while an
                // empty text or " 1" throws a FormatException out of Update, after the event has
                // been removed. With no callback set, nothing is parsed.
                if (payResult != null)
                    payResult(int.Parse(first, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture),
                        cb.param.Count > 1 ? cb.param[1] : string.Empty);
                break;
        }
    }

    /// <summary>
    /// The event is completely filled before it enters the queue, so Update cannot see one without
    /// its parameter.
    /// </summary>
    private void Add(SDKCBType type, string parameter)
    {
        var cb = new SDKCallBack { type = type };
        cb.param.Add(parameter);
        lock (CBList) CBList.Enqueue(cb);
    }

    private bool Waiting()
    {
        lock (CBList) return CBList.Count > 0;
    }
}
