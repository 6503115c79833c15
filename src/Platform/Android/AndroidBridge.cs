using System.Globalization;

namespace Platform.Android;

/// <summary>A reference to a Java object held through the bridge.</summary>
public sealed class JavaObject : IDisposable
{
    public JavaObject(string className, object? payload = null)
    {
        ClassName = className;
        Payload = payload;
    }

    public string ClassName { get; }

    /// <summary>What the stand-in keeps for the object (a path for a file, ...).</summary>
    public object? Payload { get; }

    public bool Released { get; private set; }

    public void Dispose() => Released = true;
}

/// <summary>A Java call that failed: no such class or method, or the method threw.</summary>
public sealed class JavaException(string message) : Exception(message);

/// <summary>Calls into Java classes and the player activity by name.</summary>
public interface IAndroidBridge
{
    /// <summary>The player's current activity.</summary>
    JavaObject CurrentActivity();

    object? CallStatic(string className, string method, params object?[] args);

    object? Call(JavaObject target, string method, params object?[] args);
}

/// <summary>
/// The desktop stand-in: answers the calls registered for each class and method, and fails clearly
/// for any other, so callers take their own failure paths.
/// </summary>
public sealed class DesktopAndroidBridge : IAndroidBridge
{
    public const string ActivityClass = "com.player.GameActivity";
    private readonly Dictionary<(string, string), Func<object?[], object?>> _static = new();
    private readonly Dictionary<(string, string), Func<JavaObject, object?[], object?>> _instance = new();

    public bool HasActivity { get; set; } = true;

    public void RegisterStatic(string className, string method, Func<object?[], object?> body) =>
        _static[(className, method)] = body;

    public void RegisterInstance(string className, string method, Func<JavaObject, object?[], object?> body) =>
        _instance[(className, method)] = body;

    public JavaObject CurrentActivity() =>
        HasActivity ? new JavaObject(ActivityClass) : throw new JavaException("no current activity");

    public object? CallStatic(string className, string method, params object?[] args)
    {
        if (!_static.TryGetValue((className, method), out Func<object?[], object?>? body))
            throw new JavaException($"java.lang.NoSuchMethodError: no static method {method} in {className}");
        return body(args);
    }

    public object? Call(JavaObject target, string method, params object?[] args)
    {
        if (target.Released) throw new JavaException($"{target.ClassName} was released");
        if (!_instance.TryGetValue((target.ClassName, method), out Func<JavaObject, object?[], object?>? body))
            throw new JavaException($"java.lang.NoSuchMethodError: no method {method} in {target.ClassName}");
        return body(target, args);
    }
}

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
