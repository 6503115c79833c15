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

/// <summary>The declared list: global names and types, looked up when a script first uses a class.</summary>
public sealed class LuaClassList
{
    private readonly Dictionary<string, LuaClass> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, LuaClass> _byType = new();
    private readonly List<LuaClass> _extensions = new();
    private readonly Dictionary<Type, LuaTypeModel?> _models = new();
    private readonly object _gate = new();

    public LuaClassList(IEnumerable<LuaClass> classes)
    {
        foreach (LuaClass c in classes) Add(c);
    }

    public IEnumerable<LuaClass> Classes => _byName.Values;

    /// <summary>Builds every class's model and reports declared members that do not exist.</summary>
    public List<string> Verify()
    {
        var missing = new List<string>();
        foreach (LuaClass c in _byName.Values.Concat(_extensions))
        {
            missing.AddRange(c.Unmatched());
            if (!c.IsExtensions) ModelFor(c.Type);
        }
        return missing;
    }

    private void Add(LuaClass c)
    {
        if (c.IsExtensions)
        {
            _extensions.Add(c);
            return;
        }
        if (!_byName.TryAdd(c.Name, c)) throw new ArgumentException($"class name registered twice: {c.Name}");
        if (!_byType.TryAdd(c.Type, c)) throw new ArgumentException($"type registered twice: {c.Type.Name}");
    }

    public LuaClass? Find(string name) => _byName.GetValueOrDefault(name);

    public bool IsRegistered(Type t) => _byType.ContainsKey(t);

    /// <summary>Registered classes nested in a type; they sit in its class table under their own name.</summary>
    public IEnumerable<LuaClass> NestedIn(Type outer) => _byType.Values.Where(c => c.Type.DeclaringType == outer);

    /// <summary>The registered type of a script-visible kind name (for adding and getting components).</summary>
    public Type? FindType(string name) => _byName.TryGetValue(name, out LuaClass? c) ? c.Type : null;

    /// <summary>The model of the type itself or of its nearest registered base; null when none is registered.</summary>
    internal LuaTypeModel? ModelFor(Type t)
    {
        lock (_gate)
        {
            if (_models.TryGetValue(t, out LuaTypeModel? m)) return m;
            m = Build(t);
            _models[t] = m;
            return m;
        }
    }

    private LuaTypeModel? Build(Type t)
    {
        for (Type? b = t; b != null; b = b.BaseType)
        {
            if (!_byType.TryGetValue(b, out LuaClass? c)) continue;
            if (b != t) return ModelForLocked(b);
            LuaTypeModel? baseModel = null;
            for (Type? p = b.BaseType; p != null && baseModel == null; p = p.BaseType)
                if (_byType.ContainsKey(p)) baseModel = ModelForLocked(p);
            return new LuaTypeModel(c, baseModel, this, _extensions);
        }
        return null;
    }

    private LuaTypeModel? ModelForLocked(Type t)
    {
        if (_models.TryGetValue(t, out LuaTypeModel? m)) return m;
        m = Build(t);
        _models[t] = m;
        return m;
    }
}
