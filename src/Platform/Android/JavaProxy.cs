using System.Reflection;

namespace Platform.Android;

/// <summary>
/// A shell object standing for a named Java interface. The Java side calls its methods by name on
/// threads of its own, so a proxy must touch nothing of the shell there but the main-thread dispatcher.
/// </summary>
public class JavaProxy
{
    public JavaProxy(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        InterfaceName = interfaceName;
    }

    /// <summary>The Java interface this object implements.</summary>
    public string InterfaceName { get; }

    /// <summary>Calls the public method of that name that takes as many arguments; none fails as Java would.</summary>
    public virtual object? Invoke(string methodName, object?[] args)
    {
        MethodInfo? method = GetType()
            .GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == methodName && m.GetParameters().Length == args.Length
                && m.DeclaringType != typeof(object) && m.DeclaringType != typeof(JavaProxy));
        if (method == null)
            throw new JavaException($"java.lang.NoSuchMethodError: {InterfaceName} has no method {methodName} for {args.Length} arguments");
        try
        {
            return method.Invoke(this, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    public override string ToString() => $"<proxy of {InterfaceName}>";
}
