using Platform.Android;

/// <summary>Native device information through the Java bridge.</summary>
public static class NativeInfo
{
    private const string ClassName = "com.velmo.nativeinfo.NativeInfo";

    /// <summary>The device's answer; a failed Java call raises its error to the caller.</summary>
    public static bool IsTraditionChinese() =>
        JavaBridge.Current.CallStatic(ClassName, "IsTraditionChinese") is true;
}
