using System.Globalization;

namespace Platform.Android;

/// <summary>The bridge the system calls: the desktop stand-in unless a test sets another.</summary>
public static class JavaBridge
{
    public const string NativeInfoClass = "com.velmo.nativeinfo.NativeInfo";

    public static IAndroidBridge Current { get; set; } = CreateDesktop();

    /// <summary>A desktop bridge answering for the device where the desktop can.</summary>
    public static DesktopAndroidBridge CreateDesktop()
    {
        var bridge = new DesktopAndroidBridge();
        bridge.RegisterStatic(NativeInfoClass, "IsTraditionChinese",
            _ => Player.IsTraditionalChinese(CultureInfo.CurrentUICulture));
        return bridge;
    }
}
