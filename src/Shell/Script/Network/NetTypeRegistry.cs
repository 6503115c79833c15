/// <summary>
/// The enumeration and message types that a connection handler's <c>Start</c> may name. Names from
/// the scripts are looked up here only, never among the loaded assemblies; a type enters only by
/// registration, under its full name.
/// </summary>
public static class NetTypeRegistry
{
    private static readonly Dictionary<string, Type> s_enums = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> s_messages = new(StringComparer.Ordinal);
    private static readonly object s_gate = new();

    public static void RegisterEnum(Type enumType)
    {
        ArgumentNullException.ThrowIfNull(enumType);
        if (!enumType.IsEnum) throw new ArgumentException($"{enumType.FullName} is no enumeration", nameof(enumType));
        lock (s_gate) s_enums[Name(enumType)] = enumType;
    }

    public static void RegisterMessage(Type messageType)
    {
        ArgumentNullException.ThrowIfNull(messageType);
        lock (s_gate) s_messages[Name(messageType)] = messageType;
    }

    public static Type? FindEnum(string name)
    {
        lock (s_gate) return s_enums.GetValueOrDefault(name);
    }

    public static Type? FindMessage(string name)
    {
        lock (s_gate) return s_messages.GetValueOrDefault(name);
    }

    /// <summary>Forgets every registered type.</summary>
    public static void Clear()
    {
        lock (s_gate)
        {
            s_enums.Clear();
            s_messages.Clear();
        }
    }

    private static string Name(Type t) => t.FullName ?? t.Name;
}
