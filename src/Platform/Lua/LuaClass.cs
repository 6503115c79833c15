using System.Reflection;
using System.Runtime.CompilerServices;

namespace Platform.Lua;

/// <summary>
/// One entry of the declared list of classes that the scripts see: a C# type under a global name and
/// the members that are visible. Nothing outside the list reaches a script.
/// </summary>
public sealed class LuaClass
{
    private readonly HashSet<string>? _only;
    private readonly HashSet<string>? _except;

    private LuaClass(Type type, string? name, HashSet<string>? only, HashSet<string>? except, bool extensions)
    {
        Type = type;
        Name = name ?? (type.IsNested ? type.DeclaringType!.Name + "." + type.Name : type.Name);
        _only = only;
        _except = except;
        IsExtensions = extensions;
    }

    public Type Type { get; }

    /// <summary>The global name in the scripts.</summary>
    public string Name { get; }

    /// <summary>A static class whose extension methods become methods of the kinds they extend.</summary>
    public bool IsExtensions { get; }

    /// <summary>Only the named members (with all their overloads).</summary>
    public static LuaClass Of(Type type, params string[] members) => new(type, null, new HashSet<string>(members, StringComparer.Ordinal), null, false);

    /// <summary>Every public member of the type (and of its unregistered bases), less the named ones.</summary>
    public static LuaClass All(Type type, params string[] except) => new(type, null, null, new HashSet<string>(except, StringComparer.Ordinal), false);

    /// <summary>As <see cref="All"/>, under another global name.</summary>
    public static LuaClass Named(Type type, string name, params string[] except) => new(type, name, null, new HashSet<string>(except, StringComparer.Ordinal), false);

    /// <summary>The extension methods of a static class (all, or the named ones).</summary>
    public static LuaClass Extensions(Type staticClass, params string[] members) =>
        new(staticClass, null, members.Length == 0 ? null : new HashSet<string>(members, StringComparer.Ordinal), null, true);

    /// <summary>Names of an <see cref="Of"/> entry that the type does not have (a typo or a renamed member).</summary>
    public IEnumerable<string> Unmatched()
    {
        if (_only == null) return [];
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (Type? t = Type; t != null; t = t.BaseType)
            foreach (MemberInfo m in t.GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
                names.Add(m.Name);
        if (!Type.IsAbstract) names.Add("New");
        if (IsExtensions) return _only.Where(n => !names.Contains(n));
        return _only.Where(n => !names.Contains(n)).Select(n => $"{Name}.{n}");
    }

    private readonly Dictionary<string, Type[]> _preferred = new(StringComparer.Ordinal);

    /// <summary>
    /// Tries the overload of <paramref name="method"/> with these parameter types first, ahead of the
    /// declaration order (for a class whose overloads taking a script function need another rule).
    /// </summary>
    public LuaClass Prefer(string method, params Type[] parameters)
    {
        _preferred[method] = parameters;
        return this;
    }

    internal Type[]? PreferredOf(string method) => _preferred.GetValueOrDefault(method);

    internal bool Shows(string member)
    {
        if (_only != null) return _only.Contains(member);
        return _except == null || !_except.Contains(member);
    }

    internal static bool IsExtensionMethod(MethodInfo m) =>
        m.IsStatic && m.IsDefined(typeof(ExtensionAttribute), false) && m.GetParameters().Length > 0;
}
