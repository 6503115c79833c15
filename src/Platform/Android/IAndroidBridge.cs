namespace Platform.Android;

/// <summary>Calls into Java classes and the player activity by name.</summary>
public interface IAndroidBridge
{
    /// <summary>The player's current activity.</summary>
    JavaObject CurrentActivity();

    object? CallStatic(string className, string method, params object?[] args);

    /// <summary>Calls a method of an object; on a class handle, a static method of that class.</summary>
    object? Call(JavaObject target, string method, params object?[] args);

    /// <summary>A handle on a Java class, to be released by the caller.</summary>
    JavaObject GetClass(string className) => JavaObject.Handle(className, null, isClass: true, static () => { });

    /// <summary>A static field of a class; the player class's "currentActivity" is the activity.</summary>
    object? GetStatic(string className, string field) =>
        className == DesktopAndroidBridge.PlayerClass && field == "currentActivity"
            ? CurrentActivity()
            : throw new JavaException($"java.lang.NoSuchFieldError: no static field {field} in {className}");

    object? GetStatic(JavaObject classHandle, string field) => GetStatic(classHandle.ClassName, field);
}
