/*
 * Answers the shell's Java calls on the desktop by registering a body for each class and method on
 * a DesktopAndroidBridge. Create finds the id file and loads or makes the ids, the constructor
 * fills the bridge, and Install makes that bridge the current one and publishes the device id;
 * until Install runs, calls go to whichever bridge was set before. The bodies read Settings at
 * each call, so later changes show, except for IdFile, which is read once in Create. The clipboard
 * history and the payment listeners are shared between threads under one lock.
 */
using System.Globalization;
using System.Security.Cryptography;

namespace Platform.Android;

/// <summary>
/// The device behind the Android bridge on the desktop: every Java class and method the shell calls,
/// answered from settings, the desktop's own services and ids made once per installation. The UUID,
/// the Android id and the unique identifier are random and kept in a small file, so they are stable
/// across runs and no machine id leaves the machine.
/// </summary>
public sealed class DeviceStandIn
{
    /// <summary>
    /// These names are the registry's keys and are matched exactly, so a changed letter here makes
    /// the calls fail with a JavaException.
    /// </summary>
    public const string NativeInfoClass = JavaBridge.NativeInfoClass;
    public const string OaidClass = "com.velmorax.oaidlib.Oaidutil";
    public const string OaidObjectClass = "com.velmorax.oaidlib.OaidObject";
    public const string InstallAppClass = "com.velmo.nativeinfo.InstallApp";
    public const string CopyAssetClass = "com.qv.deviceinfo.CopyAsset";
    public const string SecureSettingsClass = "android.provider.Settings$Secure";
    public const string FileClass = "java.io.File";
    public const string ContentResolverClass = "android.content.ContentResolver";
    public const string PackageManagerClass = "android.content.pm.PackageManager";
    public const string IntentClass = "android.content.Intent";
    public const string AliPayClass = "com.velmora.alipay.VelmoraAliPay";
    public const string WXPayClass = "com.velmora.wxpay.VelmoraWXPay";
    /// <summary>
    /// The listener names are compared with a proxy's InterfaceName in setPayListener; they are not
    /// registered as classes.
    /// </summary>
    public const string AliPayListener = "com.velmora.alipay.MyAndroidPayListener";
    public const string WXPayListener = "com.velmora.wxpay.WXAndroidPayListener";

    /// <summary>The publisher SDK's methods on the activity, recorded until their answers are built.</summary>
    public static readonly string[] SdkActivityMethods =
    [
        "DoLogin", "DoLogout", "ShowBallMenu", "HideBallMenu", "Pay", "CreateRole", "LoginRole", "UpgradeRole",
        "DoChangeAccount", "DoAfterDeleteAccount", "DoExit",
    ];

    /// <summary>
    /// Guards the two collections below. The bridge runs the registered bodies outside its own
    /// lock, so they need this one.
    /// </summary>
    private readonly object _sync = new();
    /// <summary>
    /// Keyed by payment bridge class; a later setPayListener replaces the earlier proxy.
    /// </summary>
    private readonly Dictionary<string, JavaProxy> _payListeners = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds at most 100 texts; SetClipText drops the oldest to make room.
    /// </summary>
    private readonly List<string> _clipboard = new();

    /// <summary>
    /// Private, so each instance comes through Create with ids that were read or made there. Bridge
    /// must be assigned before it is passed to Fill; the bodies read the other properties when they
    /// are called.
    /// </summary>
    private DeviceStandIn(DeviceSettings settings, Ids ids)
    {
        Settings = settings;
        Uuid = ids.Uuid;
        AndroidId = ids.AndroidId;
        DeviceUniqueId = ids.DeviceId;
        Bridge = new DesktopAndroidBridge();
        Fill(Bridge);
    }

    public DeviceSettings Settings { get; }

    public DesktopAndroidBridge Bridge { get; }

    /// <summary>
    /// Hyphenated "D" form, 36 characters.
    /// </summary>
    public string Uuid { get; }

    /// <summary>16 lower-case hexadecimal digits.</summary>
    public string AndroidId { get; }

    /// <summary>The player's unique identifier for this installation (32 hexadecimal digits).</summary>
    public string DeviceUniqueId { get; }

    /// <summary>Texts put on the clipboard, latest last.</summary>
    public IReadOnlyList<string> ClipboardTexts
    {
        // Returns a copy, so a caller can enumerate it while another thread sets the clipboard.
        get { lock (_sync) return _clipboard.ToArray(); }
    }

    /// <summary>Makes the stand-in for the current persistent-data directory, reading or making its ids.</summary>
    public static DeviceStandIn Create(DeviceSettings? settings = null)
    {
        settings ??= new DeviceSettings();
        // The path is settled here, so the persistent-data directory must be chosen before Create;
        // changing IdFile afterwards has no effect.
        string file = settings.IdFile ?? Path.Combine(Player.PersistentDataPath, "device-ids");
        return new DeviceStandIn(settings, Ids.LoadOrMake(file));
    }

    /// <summary>Makes this stand-in the bridge the system calls; sets the player's unique identifier.</summary>
    public DeviceStandIn Install()
    {
        JavaBridge.Current = Bridge;
        Player.DeviceId = DeviceUniqueId;
        return this;
    }

    /// <summary>The listener proxy a payment bridge keeps ("setPayListener"), if one was set.</summary>
    public JavaProxy? PayListener(string bridgeClass)
    {
        // Null until setPayListener has been called on that bridge class.
        lock (_sync) return _payListeners.GetValueOrDefault(bridgeClass);
    }

    /// <summary>
    /// The Java side calling a public method of a shell object by name (the older SDK's account events):
    /// from a thread of the stand-in, never the main thread.
    /// </summary>
    public Task<object?> CallFromJava(object receiver, string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        // Matches public methods by name and argument count, not by type, and takes the first
        // match among overloads. A missing method throws here, to the caller, not through the
        // task.
        System.Reflection.MethodInfo mi = receiver.GetType().GetMethods()
            .FirstOrDefault(m => m.Name == method && m.GetParameters().Length == args.Length)
            ?? throw new JavaException($"java.lang.NoSuchMethodError: {receiver.GetType().Name} has no method {method}");
        // Wrong argument types fail inside Invoke and end the task with that error; an exception
        // from the method itself arrives wrapped in a TargetInvocationException.
        return DesktopAndroidBridge.OnJavaThread(() => mi.Invoke(receiver, args));
    }

    // ---- the registry ---------------------------------------------------------------------------

    private void Fill(DesktopAndroidBridge b)
    {
        string activity = DesktopAndroidBridge.ActivityClass;

        b.RegisterInstance(activity, "getDir", (_, a) => GetDir(a));
        // The payload is the path that GetDir stored when it made the object.
        b.RegisterInstance(FileClass, "getAbsolutePath", (f, _) => f.Payload as string);
        // The object returned by a body is a pattern: the bridge copies its class name and payload
        // into a new counted handle, which the caller has to release.
        b.RegisterInstance(activity, "getContentResolver", (_, _) => new JavaObject(ContentResolverClass));
        b.RegisterStatic(SecureSettingsClass, "getString", a =>
        {
            Expect(a, 2, "getString");
            if (a[0] is not JavaObject { ClassName: ContentResolverClass })
                throw new JavaException("java.lang.NullPointerException: getString needs the content resolver");
            // Any setting name other than "android_id" gives null rather than an error.
            return a[1] as string == "android_id" ? AndroidId : null;
        });
        b.RegisterInstance(activity, "getPackageManager", (_, _) => new JavaObject(PackageManagerClass));
        b.RegisterInstance(PackageManagerClass, "getLaunchIntentForPackage", (_, a) =>
        {
            Expect(a, 1, "getLaunchIntentForPackage");
            // Null tells the caller that the package is not installed; otherwise the intent
            // carries the package name as its payload.
            return a[0] is string p && Settings.InstalledPackages.Contains(p) ? new JavaObject(IntentClass, p) : null;
        });

        // device facts and phone functions
        b.RegisterStatic(NativeInfoClass, "getUUID", _ => Uuid);
        b.RegisterStatic(NativeInfoClass, "GetOperateSystemVer", _ => Settings.OperateSystemVersion);
        b.RegisterStatic(NativeInfoClass, "ShakePhoneFunc", a =>
        {
            Expect(a, 3, "ShakePhoneFunc");
            // Boxed values match their exact type, so 500 passed as an int is refused where 500L
            // is accepted. This keeps a call with the wrong signature from passing on the desktop.
            if (a[0] is not JavaObject || a[1] is not long || a[2] is not int)
                throw new JavaException("java.lang.NoSuchMethodError: ShakePhoneFunc(Activity, long, int)");
            return null;
        });
        b.RegisterStatic(NativeInfoClass, "SetClipText", a =>
        {
            Expect(a, 2, "SetClipText");
            // A null or non-string text becomes the empty string, which is still recorded and sent
            // to the clipboard.
            string text = a[1] as string ?? string.Empty;
            lock (_sync)
            {
                if (_clipboard.Count >= 100) _clipboard.RemoveAt(0);
                _clipboard.Add(text);
            }
            // Called after the lock is released, so readers of the history do not wait for the
            // window system.
            WindowEvents.SetClipboardText(text);
            return null;
        });
        b.RegisterStatic(NativeInfoClass, "joinQQGroup", a =>
        {
            Expect(a, 2, "joinQQGroup");
            // False reports that no group was opened; the argument count is checked all the same.
            return false;
        });
        b.RegisterStatic(NativeInfoClass, "IsTraditionChinese",
            _ => Settings.TraditionalChinese ?? Player.IsTraditionalChinese(CultureInfo.CurrentUICulture));

        // advertising id
        b.RegisterStatic(OaidClass, "instance", a =>
        {
            Expect(a, 1, "instance");
            // The handle's class name is what leads later calls to the three OaidObjectClass
            // bodies below; they do not read the payload.
            return new JavaObject(OaidObjectClass, new object());
        });
        b.RegisterInstance(OaidObjectClass, "InitParams", (_, _) => null);
        b.RegisterInstance(OaidObjectClass, "getIsSupported", (_, _) => Settings.OaidSupported);
        // Does not look at OaidSupported: an id set in the settings is returned even when
        // getIsSupported answers false.
        b.RegisterInstance(OaidObjectClass, "getOAID", (_, _) => Settings.Oaid);

        // installation and store
        b.RegisterStatic(InstallAppClass, "ShowToast", a =>
        {
            // Arg turns a missing argument into empty text, so these calls do not fail on a wrong
            // count.
            Log.Info($"toast: {Arg(a, 0)}");
            return null;
        });
        b.RegisterStatic(InstallAppClass, "InstallApk", a =>
        {
            string path = Arg(a, 0);
            // The size is for the log line; testing existence first keeps FileInfo.Length from
            // throwing on a missing file.
            string size = File.Exists(path) ? $"{new FileInfo(path).Length} bytes" : "no such file";
            Log.Info($"would install the application package {path} ({size}); the desktop installs nothing");
            return null;
        });
        b.RegisterStatic(InstallAppClass, "OpenBrowser", a =>
        {
            Application.OpenURL(Arg(a, 0));
            return null;
        });
        b.RegisterStatic(InstallAppClass, "ChangeApkFileMode", _ => null);
        b.RegisterStatic(InstallAppClass, "GoMarket", a =>
        {
            Log.Info($"would open the store page of {Arg(a, 0)}");
            return null;
        });
        b.RegisterStatic(InstallAppClass, "isMarketAvailable", _ => false);

        b.RegisterStatic(CopyAssetClass, "CopyAssetPath", a =>
        {
            // The first argument is counted but not used; the second is the source and the third
            // the destination.
            Expect(a, 3, "CopyAssetPath");
            return CopyAsset(Arg(a, 1), Arg(a, 2));
        });

        // payment bridges: calls are recorded; their answers come through the kept listener
        RegisterPayBridge(b, AliPayClass, AliPayListener, "AliPay", 1);
        // The two bridges differ in their names and in the argument count of the pay call: 1 for
        // AliPay, 7 for WXPay.
        RegisterPayBridge(b, WXPayClass, WXPayListener, "WXPay", 7);

        // The bodies do nothing. The bridge journals a call before it looks up the body, and that
        // entry is the record.
        foreach (string method in SdkActivityMethods) b.RegisterInstance(activity, method, (_, _) => null);
    }

    /// <summary>
    /// Registers one payment bridge: a static Instance, then Init, setPayListener and the method
    /// named by pay, which must get exactly payArgs arguments.
    /// </summary>
    private void RegisterPayBridge(DesktopAndroidBridge b, string bridgeClass, string listener, string pay, int payArgs)
    {
        // Answers with an object of the same class name, so calls on it find the instance methods
        // registered below.
        b.RegisterStatic(bridgeClass, "Instance", _ => new JavaObject(bridgeClass));
        b.RegisterInstance(bridgeClass, "Init", (_, a) =>
        {
            Expect(a, 2, "Init");
            return null;
        });
        b.RegisterInstance(bridgeClass, "setPayListener", (_, a) =>
        {
            Expect(a, 1, "setPayListener");
            // A proxy for the other bridge's listener interface is refused, as is null.
            if (a[0] is not JavaProxy proxy || proxy.InterfaceName != listener)
                throw new JavaException($"java.lang.IllegalArgumentException: setPayListener needs a {listener}");
            lock (_sync) _payListeners[bridgeClass] = proxy;
            return null;
        });
        b.RegisterInstance(bridgeClass, pay, (_, a) =>
        {
            Expect(a, payArgs, pay);
            return null;
        });
    }

    /// <summary>
    /// Makes the directory if needed and answers a File object for it: "cache" becomes "app_cache"
    /// in the persistent-data directory.
    /// </summary>
    private static object GetDir(object?[] a)
    {
        // the emulated Android player only; on the desktop kind the bridge has no such directory
        if (Player.Platform != PlatformCode.AndroidPlayer)
            throw new JavaException("java.lang.UnsupportedOperationException: getDir needs the Android player");
        Expect(a, 2, "getDir");
        // Separators and dot names are refused so that the result stays a direct child of the
        // persistent-data directory.
        if (a[0] is not string name || name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0 || name is "." or "..")
            throw new JavaException("java.lang.IllegalArgumentException: getDir needs a plain directory name");
        string dir = Path.Combine(Player.PersistentDataPath, "app_" + name);
        Directory.CreateDirectory(dir);
        // The payload is what getAbsolutePath later returns: an absolute path with forward slashes
        // on any system.
        return new JavaObject(FileClass, Path.GetFullPath(dir).Replace('\\', '/'));
    }

    // Assets live inside the application: a source naming anything outside the streaming assets is missing.
    private static string CopyAsset(string source, string destination)
    {
        // Failures come back as text instead of an exception: "0" means copied, and anything else
        // is a Java-style error message.
        try
        {
            string root = Path.GetFullPath(Player.StreamingAssetsPath);
            // Combine returns an absolute source unchanged and GetFullPath resolves "..", so the
            // result can lie outside root and has to be checked next.
            string full = Path.GetFullPath(Path.Combine(root, source));
            // The separator belongs to the test: without it, root "/x/assets" would also match
            // "/x/assets2/f".
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
                return $"java.io.FileNotFoundException: {source}";
            string? folder = Path.GetDirectoryName(Path.GetFullPath(destination));
            // File.Copy does not create folders, so the destination's folder is made first.
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.Copy(full, destination, overwrite: true);
            return "0";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"java.io.IOException: {e.Message}";
        }
    }

    /// <summary>
    /// Demands the exact count and reports a mismatch as a missing method, since Java finds methods
    /// by signature.
    /// </summary>
    private static void Expect(object?[] a, int count, string method)
    {
        if (a.Length != count)
            throw new JavaException($"java.lang.NoSuchMethodError: {method} takes {count} arguments, not {a.Length}");
    }

    /// <summary>
    /// A missing or null argument becomes the empty string; numbers are written the same way under
    /// any culture.
    /// </summary>
    private static string Arg(object?[] a, int i) =>
        i < a.Length ? Convert.ToString(a[i], CultureInfo.InvariantCulture) ?? string.Empty : string.Empty;

    // ---- the kept ids -----------------------------------------------------------------------------

    private sealed record Ids(string Uuid, string AndroidId, string DeviceId)
    {
        /// <summary>
        /// The three ids are kept or replaced together: one bad value in the file renews them all.
        /// When writing fails, the new ids are still returned.
        /// </summary>
        public static Ids LoadOrMake(string file)
        {
            Ids? kept = Read(file);
            if (kept != null) return kept;
            // 8 random bytes give 16 hexadecimal digits and 16 bytes give 32, the lengths Read
            // demands. If the two disagreed, the file would be rejected and the ids renewed at
            // each start.
            var made = new Ids(
                Guid.NewGuid().ToString("D"),
                Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)),
                Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
            Write(file, made);
            return made;
        }

        private static Ids? Read(string file)
        {
            try
            {
                // A missing file is the normal first run, so no warning is logged; a file over
                // 4096 bytes is passed over in the same way, without being read.
                if (!File.Exists(file) || new FileInfo(file).Length > 4096) return null;
                var values = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (string line in File.ReadAllLines(file))
                {
                    // Splits at the first "=" and skips lines with no key before it. Spaces around
                    // both halves are trimmed, and the last of several equal keys wins.
                    int eq = line.IndexOf('=');
                    if (eq > 0) values[line[..eq].Trim()] = line[(eq + 1)..].Trim();
                }
                if (values.TryGetValue("uuid", out string? uuid) && Guid.TryParseExact(uuid, "D", out _)
                    && values.TryGetValue("android_id", out string? android) && IsHex(android, 16)
                    && values.TryGetValue("device_id", out string? device) && IsHex(device, 32))
                    return new Ids(uuid, android, device);
                // Reached when one of the three values is missing or malformed.
                Log.Warning($"device ids in {file} are unreadable; new ones are made");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"device ids in {file} cannot be read: {e.Message}; new ones are made");
            }
            return null;
        }

        private static void Write(string file, Ids ids)
        {
            // The text goes to a temporary file that then replaces the real one, so an interrupted
            // write does not leave half a set of ids under the real name.
            string temp = file + ".tmp";
            try
            {
                string? folder = Path.GetDirectoryName(Path.GetFullPath(file));
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                File.WriteAllText(temp, $"uuid={ids.Uuid}\nandroid_id={ids.AndroidId}\ndevice_id={ids.DeviceId}\n");
                File.Move(temp, file, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not fatal: the caller keeps the ids in memory, and the next start tries again.
                Log.Warning($"device ids not kept in {file}: {e.Message}; they last for this run only");
                TryDelete(temp);
            }
        }

        private static void TryDelete(string path)
        {
            try
            {
                // A missing file is no error for File.Delete, so this also works when the write
                // failed before making one.
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a left-over temp file is overwritten next time
            }
        }

        /// <summary>
        /// Accepts lower-case digits only, as ToHexStringLower writes them; an id edited to upper
        /// case counts as malformed.
        /// </summary>
        private static bool IsHex(string s, int length) =>
            s.Length == length && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
    }
}
