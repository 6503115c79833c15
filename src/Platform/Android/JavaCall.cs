using System.Globalization;

namespace Platform.Android;

/// <summary>A Java call that failed: no such class or method, or the method threw.</summary>
public sealed class JavaException(string message) : Exception(message);

/// <summary>What one journal entry records.</summary>
public enum JavaCallKind
{
    /// <summary>A class handle was made.</summary>
    Class,
    /// <summary>A static field was read.</summary>
    Field,
    Static,
    Instance,
    /// <summary>The Java side called a method of a shell proxy.</summary>
    Proxy,
}

/// <summary>One call through the bridge, as the journal keeps it.</summary>
public sealed record JavaCall(JavaCallKind Kind, string ClassName, string Method, object?[] Args)
{
    public override string ToString() =>
        $"{Kind} {ClassName}.{Method}({string.Join(", ", Args.Select(a => a switch
        {
            null => "null",
            JavaObject j => j.ClassName,
            object?[] inner => "[" + string.Join(", ", inner) + "]",
            _ => Convert.ToString(a, CultureInfo.InvariantCulture),
        }))})";
}
