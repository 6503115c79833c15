namespace Platform;

/// <summary>
/// The built-in resources folder shipped with the program. Assets are addressed by their path below the
/// folder without the file extension, matched ignoring case ("Origin/DownLoad" finds
/// "Origin/DownLoad.prefab"); the extension picks the asset type (see <see cref="TypeRegistry"/>; ".png" images are
/// <see cref="Texture2D"/>s).
/// One asset object per file, kept while it lives. Lookups go through an index of the folder, so a path
/// can never reach outside it. Main thread only.
/// </summary>
public static class BuiltinResources
{
    private sealed record Entry(string Stem, string RelativePath, string FullPath, Type Type);

    private sealed class FileSource(string fullPath) : IAssetSource
    {
        public byte[] Read() => File.ReadAllBytes(fullPath);

        public EngineObject? Resolve(string path, Type type) => BuiltinResources.Resolve(path, type);
    }

    private static string s_root = Path.Combine(AppContext.BaseDirectory, "BuiltinResources");
    private static Dictionary<string, List<Entry>>? s_index;
    private static List<Entry> s_all = new();
    private static readonly Dictionary<string, EngineObject> s_loaded = new(StringComparer.Ordinal);

    /// <summary>The folder; setting it forgets the index and the loaded assets.</summary>
    public static string Root
    {
        get => s_root;
        set
        {
            s_root = Path.GetFullPath(value);
            s_index = null;
            s_all = new List<Entry>();
            s_loaded.Clear();
        }
    }

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>The first asset at the path that is a <paramref name="type"/>, or null.</summary>
    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        if (!Index().TryGetValue(Key(path), out List<Entry>? entries)) return null;
        foreach (Entry e in entries)
        {
            if (!type.IsAssignableFrom(e.Type)) continue;
            EngineObject? a = Get(e);
            if (a != null) return a;
        }
        return null;
    }

    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    /// <summary>Loads in a later frame; the operation completes with the asset or none.</summary>
    public static AssetLoadOperation LoadAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        var op = new AssetLoadOperation();
        int generation = Engine.Generation;
        Engine.Post(() =>
        {
            if (generation == Engine.Generation) op.Complete(Load(path, type));
        });
        return op;
    }

    public static AssetLoadOperation LoadAsync<T>(string path) where T : EngineObject => LoadAsync(path, typeof(T));

    /// <summary>Every asset of the type at the path, then every one below it (in path order, ignoring case); "" is the whole folder.</summary>
    public static List<EngineObject> LoadAll(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        string key = Key(path);
        var found = new List<EngineObject>();
        Index();
        IEnumerable<Entry> at = s_index!.TryGetValue(key, out List<Entry>? here) ? here : [];
        IEnumerable<Entry> below = key.Length == 0 ? s_all : s_all.Where(e => e.Stem.StartsWith(key + "/", StringComparison.Ordinal));
        foreach (Entry e in at.Concat(below.Where(e => e.Stem != key)))
        {
            if (!type.IsAssignableFrom(e.Type)) continue;
            EngineObject? a = Get(e);
            if (a != null) found.Add(a);
        }
        return found;
    }

    public static List<T> LoadAll<T>(string path) where T : EngineObject => LoadAll(path, typeof(T)).Cast<T>().ToList();

    /// <summary>Drops one asset's data; it is read again on next use.</summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        if (EngineObject.IsNone(asset)) return;
        if (asset is IUnloadableAsset a) a.Unload();
        else Log.Error($"only assets can be unloaded, not {asset}");
    }

    /// <summary>Drops the data of every asset that no live component refers to, in the next frame.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new AssetLoadOperation();
        int generation = Engine.Generation;
        Engine.Post(() =>
        {
            if (generation != Engine.Generation) return;
            Asset.UnloadUnused();
            op.Complete(null);
        });
        return op;
    }

    /// <summary>Asset references inside built-in templates.</summary>
    internal static EngineObject? Resolve(string path, Type type) => Load(path, type);

    /// <summary>The built-in scene template of that name (file name) or path, or null.</summary>
    internal static ObjectTemplate? FindScene(string nameOrPath)
    {
        string key = Key(nameOrPath);
        Index();
        foreach (Entry e in s_all)
        {
            if (!e.RelativePath.EndsWith(".scene", StringComparison.OrdinalIgnoreCase)) continue;
            string file = e.Stem[(e.Stem.LastIndexOf('/') + 1)..];
            if (e.Stem == key || file == key) return Get(e) as ObjectTemplate;
        }
        return null;
    }

    private static EngineObject? Get(Entry e)
    {
        if (s_loaded.TryGetValue(e.RelativePath, out EngineObject? o) && !o.IsDestroyed) return o;
        string stem = e.RelativePath[..^Path.GetExtension(e.RelativePath).Length];
        try
        {
            if (!typeof(Asset).IsAssignableFrom(e.Type))
            {
                // images are decoded at once, like those of bundles
                o = AssetTypes.Decode(AssetTypes.NameOf(e.Type), new AssetPayload(stem, new FileSource(e.FullPath)));
                s_loaded[e.RelativePath] = o;
                return o;
            }
            var a = (Asset)Activator.CreateInstance(e.Type)!;
            int slash = e.RelativePath.LastIndexOf('/');
            a.Name = Path.GetFileNameWithoutExtension(e.RelativePath[(slash + 1)..]);
            // Listed before its data is read, so templates that refer to each other resolve.
            s_loaded[e.RelativePath] = a;
            a.Bind(new FileSource(e.FullPath), stem);
            return a;
        }
        catch (Exception ex)
        {
            s_loaded.Remove(e.RelativePath);
            Log.Error($"built-in resource {e.RelativePath} could not be loaded: {ex.Message}");
            return null;
        }
    }

    private static string Key(string path)
    {
        string p = path.Replace('\\', '/').Trim().Trim('/');
        return p.ToLowerInvariant();
    }

    private static Dictionary<string, List<Entry>> Index()
    {
        if (s_index != null) return s_index;
        var index = new Dictionary<string, List<Entry>>(StringComparer.Ordinal);
        var all = new List<Entry>();
        if (Directory.Exists(s_root))
        {
            var files = Directory.EnumerateFiles(s_root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden })
                .Select(f => (Full: f, Rel: Path.GetRelativePath(s_root, f).Replace('\\', '/')))
                .OrderBy(f => f.Rel.ToLowerInvariant(), StringComparer.Ordinal)
                .ThenBy(f => f.Rel, StringComparer.Ordinal);
            foreach ((string full, string rel) in files)
            {
                string ext = Path.GetExtension(rel);
                Type? type = ext.Length == 0 ? null
                    : TypeRegistry.AssetTypeOfExtension(ext) ?? ext.ToLowerInvariant() switch
                    {
                        ".png" => typeof(Texture2D),
                        // a sprite file names its texture, which sits beside it in the folder
                        ".sprite" => typeof(Sprite),
                        _ => null,
                    };
                if (type == null) continue;
                var e = new Entry(rel[..^ext.Length].ToLowerInvariant(), rel, full, type);
                all.Add(e);
                if (!index.TryGetValue(e.Stem, out List<Entry>? list)) index[e.Stem] = list = new List<Entry>();
                list.Add(e);
            }
        }
        s_all = all;
        return s_index = index;
    }
}
