namespace Platform.Android;

/// <summary>A reference to a Java object, or to a Java class, held through the bridge.</summary>
public sealed class JavaObject : IDisposable
{
    private Action? _onRelease;
    private int _released;

    public JavaObject(string className, object? payload = null)
    {
        ClassName = className;
        Payload = payload;
    }

    private JavaObject(string className, object? payload, bool isClass, Action? onRelease) : this(className, payload)
    {
        IsClass = isClass;
        _onRelease = onRelease;
    }

    public string ClassName { get; }

    /// <summary>What the stand-in keeps for the object (a path for a file, ...).</summary>
    public object? Payload { get; }

    /// <summary>A handle on the class itself: calls on it are static calls.</summary>
    public bool IsClass { get; }

    public bool Released => Volatile.Read(ref _released) != 0;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) != 0) return;
        Interlocked.Exchange(ref _onRelease, null)?.Invoke();
    }

    /// <summary>A handle the bridge hands out; it tells the bridge once when it is released.</summary>
    internal static JavaObject Handle(string className, object? payload, bool isClass, Action onRelease) =>
        new(className, payload, isClass, onRelease);
}
