using System.Globalization;
using System.Text;
using Platform.Android;

/// <summary>
/// Device facts and phone functions for start-up, the settings block and the scripts. Every build asks
/// the Android side; the engine's system information gives the rest.
/// </summary>
public class NativeInfo
{
    public const string ClassName = JavaBridge.NativeInfoClass;
    public const string OaidClass = "com.velmorax.oaidlib.Oaidutil";
    public const string SecureSettingsClass = "android.provider.Settings$Secure";

    /// <summary>The advertising-id object; none until <see cref="Init"/> has succeeded.</summary>
    private static JavaObject? _javaObject;

    /// <summary>Obtains the advertising-id object and starts its lookup; failures are logged.</summary>
    public static void Init()
    {
        JavaObject? playerClass = null, activity = null;
        try
        {
            activity = NativeInfoAndroid.Activity(out playerClass);
            var fresh = JavaBridge.Current.CallStatic(OaidClass, "instance", activity) as JavaObject;
            JavaObject? old = _javaObject;
            _javaObject = fresh;
            if (!ReferenceEquals(old, fresh)) old?.Dispose();
            if (fresh != null) JavaBridge.Current.Call(fresh, "InitParams");
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
        finally
        {
            activity?.Dispose();
            playerClass?.Dispose();
        }
    }

    public static string GetDeviceModel() => SystemInfo.DeviceModel;

    public static string GetDeviceID() => NativeInfoAndroid.ID;

    /// <summary>MD5 of the device UUID, "|" and the engine's unique identifier: stable for the installation.</summary>
    public static string GetNewDeviceID() => MD5Hash.Get(NativeInfoAndroid.ID + "|" + SystemInfo.DeviceUniqueIdentifier);

    public static string GetOperateSystemVer() => NativeInfoAndroid.OperateSystemVer.ToString(CultureInfo.InvariantCulture);

    public static void Vibrate(long time, int amplitude) => NativeInfoAndroid.ShakePhone(time, amplitude);

    public static void SetClipText(string text) => NativeInfoAndroid.SetClipText(text);

    public static string GetBundleIdentifier() => Application.Identifier;

    /// <summary>The hardware summary: eleven members, every value a JSON string, no white space.</summary>
    public static string GetDeviceDetail()
    {
        var json = new StringBuilder(512).Append('{');
        void Member(string key, string value, bool first = false)
        {
            if (!first) json.Append(',');
            json.Append('"').Append(key).Append("\":");
            AppendJsonString(json, value);
        }
        static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
        Member("operatingSystem", Int(NativeInfoAndroid.OperateSystemVer), first: true);
        Member("processorType", SystemInfo.ProcessorType);
        Member("processorCount", Int(SystemInfo.ProcessorCount));
        Member("systemMemorySize", Int(SystemInfo.SystemMemorySize));
        Member("deviceUniqueIdentifier", SystemInfo.DeviceUniqueIdentifier);
        Member("deviceName", SystemInfo.DeviceName);
        Member("deviceModel", SystemInfo.DeviceModel);
        Member("graphicsMemorySize", Int(SystemInfo.GraphicsMemorySize));
        Member("graphicsDeviceName", SystemInfo.GraphicsDeviceName);
        Member("graphicsDeviceType", SystemInfo.GraphicsDeviceType);
        Member("graphicsDeviceVersion", SystemInfo.GraphicsDeviceVersion);
        return json.Append('}').ToString();
    }

    /// <summary>The Android id from the secure settings; the empty text after a logged failure.</summary>
    public static string GetAndroidID()
    {
        JavaObject? playerClass = null, activity = null, resolver = null, secure = null;
        try
        {
            activity = NativeInfoAndroid.Activity(out playerClass)
                ?? throw new JavaException("java.lang.NullPointerException: no current activity");
            resolver = JavaBridge.Current.Call(activity, "getContentResolver") as JavaObject;
            secure = JavaBridge.Current.GetClass(SecureSettingsClass);
            return JavaBridge.Current.Call(secure, "getString", resolver, "android_id") as string ?? string.Empty;
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            return string.Empty;
        }
        finally
        {
            secure?.Dispose();
            resolver?.Dispose();
            activity?.Dispose();
            playerClass?.Dispose();
        }
    }

    /// <summary>The advertising id, or the empty text when unsupported or after a logged failure.</summary>
    public static string GetOaid()
    {
        try
        {
            JavaObject oaid = _javaObject ?? throw new InvalidOperationException("the advertising-id object is not initialised (Init has not run)");
            if (JavaBridge.Current.Call(oaid, "getIsSupported") is not true) return string.Empty;
            return JavaBridge.Current.Call(oaid, "getOAID") as string ?? string.Empty;
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            return string.Empty;
        }
    }

    public static bool JoinQQGroup(string key) => NativeInfoAndroid.JoinQQGroup(key);

    /// <summary>The device's answer; a failed Java call raises its error to the caller.</summary>
    public static bool IsTraditionChinese() => NativeInfoAndroid.IsTraditionalChinese();

    /// <summary>Forgets the advertising-id object and the kept handles (a new bridge was installed).</summary>
    internal static void ForgetHandles()
    {
        _javaObject?.Dispose();
        _javaObject = null;
        NativeInfoAndroid.ForgetHandles();
    }

    private static void AppendJsonString(StringBuilder json, string? value)
    {
        json.Append('"');
        string text = value ?? string.Empty;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // an unpaired surrogate has no UTF-8 form: it goes out escaped
            bool lone = char.IsHighSurrogate(c) ? i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])
                : char.IsLowSurrogate(c) && (i == 0 || !char.IsHighSurrogate(text[i - 1]));
            if (lone)
            {
                json.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                continue;
            }
            switch (c)
            {
                case '"': json.Append("\\\""); break;
                case '\\': json.Append("\\\\"); break;
                case '\n': json.Append("\\n"); break;
                case '\r': json.Append("\\r"); break;
                case '\t': json.Append("\\t"); break;
                case '\b': json.Append("\\b"); break;
                case '\f': json.Append("\\f"); break;
                default:
                    if (c < 0x20) json.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else json.Append(c);
                    break;
            }
        }
        json.Append('"');
    }
}
