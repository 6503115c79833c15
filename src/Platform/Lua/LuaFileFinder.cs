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

    /// <summary>The persistent-data folder: rooted names may lie there too, and the scripts' io works only there.</summary>
    public string? DataRoot { get; set; }

    /// <summary>
    /// Whether a loader may read the name: never with a ".." segment; a rooted name only under a search
    /// path or the data folder (as given and, for the packed kinds, lower-cased as the finder will read it).
    /// </summary>
    public bool Admits(string name) => Admits(name, this, DataRoot);

    /// <summary>As <see cref="Admits(string)"/> for a reader that may have no finder yet.</summary>
    public static bool Admits(string name, LuaFileFinder? finder, string? dataRoot)
    {
        if (HasParentSegment(name)) return false;
        if (!Path.IsPathRooted(name)) return true;
        return RootedAdmitted(name, finder, dataRoot)
            && (finder is not { LowerCaseNames: true } || RootedAdmitted(name.ToLowerInvariant(), finder, dataRoot));
    }

    /// <summary>The full path of a file name when it lies inside the data folder, else null.</summary>
    public string? InDataRoot(string name)
    {
        if (DataRoot == null || name.Length == 0 || name.Contains('\0')) return null;
        string full;
        try
        {
            full = Path.GetFullPath(name);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        return Under(full, Path.GetFullPath(DataRoot)) ? full : null;
    }

    private static bool HasParentSegment(string name) => name.Split('/', '\\').Contains("..");

    private static bool RootedAdmitted(string name, LuaFileFinder? finder, string? dataRoot)
    {
        if (dataRoot != null && Under(name, dataRoot)) return true;
        if (finder == null) return false;
        foreach (string p in finder._patterns)
        {
            int q = p.IndexOf('?');
            int slash = q < 0 ? -1 : p.LastIndexOf('/', q);
            if (slash >= 0 && Under(name, p[..(slash + 1)])) return true;
        }
        return false;
    }

    private static bool Under(string path, string root)
    {
        string r = root.Replace('\\', '/');
        if (!r.EndsWith('/')) r += "/";
        return path.Replace('\\', '/').StartsWith(r, StringComparison.Ordinal);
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
