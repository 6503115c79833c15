using System.Globalization;
using Platform.Android;

/// <summary>The Android side of the device information: static methods of the makers' Java class.</summary>
public class NativeInfoAndroid
{
    public const string ClassName = JavaBridge.NativeInfoClass;

    // Fetched on the first vibration or clipboard call and kept for the process (main thread only).
    private static JavaObject? s_playerClass;
    private static JavaObject? s_activity;

    public static string ID => callStatic<string>("getUUID") ?? string.Empty;

    public static int OperateSystemVer => callStatic<int>("GetOperateSystemVer");

    public static void ShakePhone(long time, int amplitude)
    {
        JavaObject? activity = CachedActivity();
        if (activity == null) return;
        JavaBridge.Current.CallStatic(ClassName, "ShakePhoneFunc", activity, time, amplitude);
    }

    public static void SetClipText(string text)
    {
        JavaObject? activity = CachedActivity();
        if (activity == null) return;
        JavaBridge.Current.CallStatic(ClassName, "SetClipText", activity, text);
    }

    public static bool JoinQQGroup(string key) => callActivityStatic<bool>("joinQQGroup", key);

    public static bool IsTraditionalChinese() => callStatic<bool>("IsTraditionChinese");

    /// <summary>A static method of the Java class with these arguments, its answer as T.</summary>
    public static T? callStatic<T>(string method, params object?[] args) =>
        Convert<T>(JavaBridge.Current.CallStatic(ClassName, method, args));

    /// <summary>Calls the static method with two arguments: the current activity and the whole argument array.</summary>
    public static T? callActivityStatic<T>(string method, params object?[] args)
    {
        JavaObject? playerClass = null, activity = null;
        try
        {
            playerClass = JavaBridge.Current.GetClass(DesktopAndroidBridge.PlayerClass);
            activity = JavaBridge.Current.GetStatic(playerClass, "currentActivity") as JavaObject;
            return callStatic<T>(method, activity, args);
        }
        finally
        {
            activity?.Dispose();
            playerClass?.Dispose();
        }
    }

    /// <summary>The current activity through a fresh player-class handle; the caller releases both.</summary>
    internal static JavaObject? Activity(out JavaObject playerClass)
    {
        playerClass = JavaBridge.Current.GetClass(DesktopAndroidBridge.PlayerClass);
        return JavaBridge.Current.GetStatic(playerClass, "currentActivity") as JavaObject;
    }

    /// <summary>Drops the kept handles (a new bridge was installed).</summary>
    internal static void ForgetHandles()
    {
        s_activity?.Dispose();
        s_playerClass?.Dispose();
        s_activity = null;
        s_playerClass = null;
    }

    private static JavaObject? CachedActivity()
    {
        s_playerClass ??= JavaBridge.Current.GetClass(DesktopAndroidBridge.PlayerClass);
        s_activity ??= JavaBridge.Current.GetStatic(s_playerClass, "currentActivity") as JavaObject;
        return s_activity;
    }

    private static T? Convert<T>(object? answer) => answer switch
    {
        null => default,
        T t => t,
        _ => (T)System.Convert.ChangeType(answer, typeof(T), CultureInfo.InvariantCulture),
    };
}
