namespace Platform.Lua;

/// <summary>
/// Finds script files through an ordered list of patterns ("dir/?.lua"); the first pattern that names an
/// existing file wins.
/// </summary>
public sealed class LuaFileFinder
{
    private readonly List<string> _patterns = new();

    /// <summary>Requested names are lower-cased first (the packed content's names are lower case).</summary>
    public bool LowerCaseNames { get; set; }

    /// <summary>The existence test; a test may journal the paths it is asked about.</summary>
    public Func<string, bool> Exists { get; set; } = File.Exists;

    public IReadOnlyList<string> Patterns => _patterns;

    /// <summary>Adds a rooted directory as the pattern "dir/?.lua".</summary>
    public void AddSearchPath(string path)
    {
        if (string.IsNullOrEmpty(path) || !Path.IsPathRooted(path)) throw new ArgumentException($"search path must be rooted: {path}", nameof(path));
        string dir = path.Replace('\\', '/');
        if (!dir.EndsWith('/')) dir += "/";
        AddPattern(dir + "?.lua");
    }

    /// <summary>Appends a rooted pattern holding "?"; a pattern that is there already is not added again.</summary>
    public void AddPattern(string pattern)
    {
        if (string.IsNullOrEmpty(pattern) || !Path.IsPathRooted(pattern)) throw new ArgumentException($"search pattern must be rooted: {pattern}", nameof(pattern));
        if (!_patterns.Contains(pattern)) _patterns.Add(pattern);
    }

    public void Clear() => _patterns.Clear();

    /// <summary>The path of the file, null when none; the empty name gives the empty text.</summary>
    public string? FindFile(string name)
    {
        if (LowerCaseNames) name = name.ToLowerInvariant();
        if (name.Length == 0) return string.Empty;
        if (Path.IsPathRooted(name)) return name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";
        if (name.EndsWith(".lua", StringComparison.Ordinal)) name = name[..^4];
        foreach (string p in _patterns)
        {
            string path = p.Replace("?", name);
            if (Exists(path)) return path;
        }
        return null;
    }

    /// <summary>The loader's report of a module that is nowhere: every path tried.</summary>
    public string DescribeMissing(string name)
    {
        string n = LowerCaseNames ? name.ToLowerInvariant() : name;
        if (n.EndsWith(".lua", StringComparison.Ordinal)) n = n[..^4];
        if (_patterns.Count == 0) return $"no script file '{n}'";
        return string.Join("\n\t", _patterns.Select(p => $"no file '{p.Replace("?", n)}'"));
    }
}
