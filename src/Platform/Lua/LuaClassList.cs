namespace Platform.Lua;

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
