using System.Diagnostics.CodeAnalysis;
using System.Runtime.ExceptionServices;

public static partial class GlobalExtensionMethods
{
    /// <summary>Throws the exception again, keeping the stack trace of its first throw.</summary>
    [DoesNotReturn]
    public static void Throw(this Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        ExceptionDispatchInfo.Capture(exception).Throw();
    }

    /// <summary>As <see cref="Throw(Exception)"/>, usable where an expression of type T stands.</summary>
    [DoesNotReturn]
    public static T Throw<T>(this Exception exception)
    {
        exception.Throw();
        return default;
    }
}
