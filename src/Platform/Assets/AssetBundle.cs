using System.Text.Json;
using System.Text.Json.Serialization;
using ICSharpCode.SharpZipLib.Zip;

namespace Platform;

/// <summary>
/// An engine asset bundle: a zip archive read in memory with an "index.json" that lists its assets
/// (stored lower-case paths, in the bundle's stable order, each with a type from <see cref="AssetTypes"/>,
/// its payload entry and its size). Nothing is ever extracted to disk, and no payload may inflate beyond
/// the size its index gives.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    public const string IndexEntryName = "index.json";
    public const int Format = 1;

    /// <summary>Upper bound for the index itself and for any one payload.</summary>
    internal const long MaxIndexBytes = 4L << 20;
    internal const long MaxPayloadBytes = 512L << 20;

    /// <summary>Upper bound for all payloads of one bundle together.</summary>
    public static long MaxBundlePayloadBytes { get; set; } = 1L << 30;

    private static readonly List<AssetBundle> s_open = new();

    private readonly object _zipGate = new();
    private ZipFile? _zip;
    private readonly BundleIndex.Entry[] _entries;
    private readonly Dictionary<string, int> _lookup = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<int, LoadedSet> _loaded = new();
    private readonly HashSet<int> _decoding = new();

    private sealed class LoadedSet(EngineObject main, EngineObject[] subs)
    {
        public EngineObject Main { get; } = main;
        public EngineObject[] Subs { get; } = subs;
    }

    private AssetBundle(ZipFile zip, BundleIndex.Entry[] entries, string name) : base(name)
    {
        _zip = zip;
        _entries = entries;
        for (int i = 0; i < entries.Length; i++)
        {
            string full = entries[i].Name;
            string file = full.Split('/')[^1];
            _lookup.TryAdd(full, i);
            _lookup.TryAdd(file, i);
            _lookup.TryAdd(Path.GetFileNameWithoutExtension(file), i);
        }
    }

    /// <summary>Never true: scenes are not stored in bundles.</summary>
    public bool IsStreamedSceneAssetBundle => false;

    /// <summary>Bundles open now, in the order they were opened.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (s_open) return s_open.Where(b => !b.IsDestroyed).ToArray();
    }

    // ---- opening ----------------------------------------------------------------------------

    /// <summary>
    /// A bundle file that could not be opened, or whose payload turned out damaged when it was read; raised on
    /// the main thread with the file's path.
    /// </summary>
    public static event Action<string>? FileDamaged;

    internal static void ReportFileDamaged(string path)
    {
        // Tools that open bundles without a running engine listen to nothing: nothing is queued for them.
        if (FileDamaged != null) Engine.Post(() => FileDamaged?.Invoke(path));
    }

    /// <summary>The file the bundle was read from; none for a bundle from memory or from the network.</summary>
    internal string? SourcePath { get; set; }

    /// <summary>Opens a bundle file; none when the file is missing or is no bundle.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        byte[]? bytes = ReadFileOrNull(path);
        if (bytes == null) return null;
        AssetBundle? b = TryParse(bytes, Path.GetFileName(path));
        if (b == null) ReportFileDamaged(path);
        else b.SourcePath = path;
        return Register(b);
    }

    /// <summary>Opens a bundle from its bytes; none for foreign bytes.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes) => bytes == null ? null : Register(TryParse(bytes, string.Empty));

    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var req = new AssetBundleCreateRequest();
        Task.Run(() =>
        {
            AssetBundle? b = null;
            try
            {
                byte[]? bytes = ReadFileOrNull(path);
                b = bytes == null ? null : TryParse(bytes, Path.GetFileName(path));
            }
            finally
            {
                // the request completes whatever happened, or its waiters would wait for ever
                Engine.Post(() => req.Complete(Register(b)));
            }
        });
        return req;
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes)
    {
        var req = new AssetBundleCreateRequest();
        Task.Run(() =>
        {
            AssetBundle? b = null;
            try
            {
                b = bytes == null ? null : TryParse(bytes, string.Empty);
            }
            finally
            {
                Engine.Post(() => req.Complete(Register(b)));
            }
        });
        return req;
    }

    private static byte[]? ReadFileOrNull(string path)
    {
        try
        {
            return string.IsNullOrEmpty(path) || !File.Exists(path) ? null : File.ReadAllBytes(path);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    internal static AssetBundle? Register(AssetBundle? b)
    {
        if (b == null) return null;
        lock (s_open) s_open.Add(b);
        return b;
    }

    /// <summary>Parses without side effects; null for anything that is not a well-formed bundle.</summary>
    internal static AssetBundle? TryParse(byte[] bytes, string name)
    {
        ZipFile? zip = null;
        try
        {
            zip = new ZipFile(new MemoryStream(bytes, writable: false));
            ZipEntry? indexEntry = zip.GetEntry(IndexEntryName);
            if (indexEntry == null || !indexEntry.IsFile) throw new InvalidDataException("no index");
            byte[] indexBytes = ReadBounded(zip, indexEntry, MaxIndexBytes, exact: false);
            BundleIndex index = JsonSerializer.Deserialize(indexBytes, BundleIndexJson.Default.BundleIndex)
                                ?? throw new InvalidDataException("empty index");
            if (index.Format != Format) throw new InvalidDataException("unknown bundle format");
            if (index.Assets == null || index.Assets.Any(e => e == null || (e.SubAssets != null && e.SubAssets.Any(x => x == null))))
                throw new InvalidDataException("index with empty entries");
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            long total = 0, bound = MaxBundlePayloadBytes;
            foreach (BundleIndex.Entry e in index.Assets)
            {
                Validate(zip, e, names);
                total += e.Size;
                foreach (BundleIndex.Entry s in e.SubAssets ?? Array.Empty<BundleIndex.Entry>())
                {
                    Validate(zip, s, null);
                    total += s.Size;
                }
                // each entry is at most the payload bound, so the sum is checked before it could wrap
                if (total > bound) throw new InvalidDataException($"the payloads pass {bound} bytes together");
            }
            var bundle = new AssetBundle(zip, index.Assets, name);
            zip = null;
            return bundle;
        }
        catch (Exception e)
        {
            // bundles arrive with downloaded content: whatever a damaged one makes the readers throw, it opens as none
            Log.Error($"asset bundle {(name.Length > 0 ? name : "(from memory)")} could not be opened: {e.Message}");
            return null;
        }
        finally
        {
            zip?.Close();
        }
    }

    private static void Validate(ZipFile zip, BundleIndex.Entry e, HashSet<string>? names)
    {
        if (string.IsNullOrEmpty(e.Name) || string.IsNullOrEmpty(e.Data) || string.IsNullOrEmpty(e.Type)) throw new InvalidDataException("incomplete index entry");
        if (!AssetTypes.IsKnown(e.Type)) throw new InvalidDataException("unknown asset type " + e.Type);
        if (e.Size < 0 || e.Size > MaxPayloadBytes) throw new InvalidDataException("bad payload size");
        ZipEntry? data = zip.GetEntry(e.Data);
        if (data == null || !data.IsFile) throw new InvalidDataException("missing payload " + e.Data);
        if (data.Size >= 0 && data.Size != e.Size) throw new InvalidDataException("payload size differs from the index");
        CheckAgainstBody(data, e.Size);
        if (names != null && !names.Add(e.Name)) throw new InvalidDataException("asset listed twice: " + e.Name);
    }

    /// <summary>Deflate cannot expand more than about 1,032 to 1: a larger declared size is a lie.</summary>
    private const long MaxDeflateRatio = 1032;

    // A declared size is only believed as far as the stored body can hold it, before anything is allocated for it.
    private static void CheckAgainstBody(ZipEntry data, long size)
    {
        long body = data.CompressedSize;
        bool fits = data.CompressionMethod switch
        {
            CompressionMethod.Stored => body == size,
            CompressionMethod.Deflated => body >= 0 && size <= body * MaxDeflateRatio + 64,
            _ => false,
        };
        if (!fits) throw new InvalidDataException($"payload {data.Name} declares {size} bytes that its {body} stored bytes cannot hold");
    }

    // Inflates at most limit bytes: a payload that grows beyond what the index says is refused.
    private static byte[] ReadBounded(ZipFile zip, ZipEntry entry, long limit, bool exact)
    {
        CheckAgainstBody(entry, exact ? limit : Math.Min(limit, Math.Max(0, entry.Size)));
        using Stream s = zip.GetInputStream(entry);
        var buffer = new MemoryStream(exact ? (int)limit : 4096);
        var chunk = new byte[81920];
        long total = 0;
        int n;
        while ((n = s.Read(chunk, 0, chunk.Length)) > 0)
        {
            total += n;
            if (total > limit) throw new InvalidDataException("payload larger than its declared size");
            buffer.Write(chunk, 0, n);
        }
        if (exact && total != limit) throw new InvalidDataException("payload shorter than its declared size");
        // A stored payload is read as it lies: its CRC-32 is what tells a flipped byte.
        if (entry.HasCrc)
        {
            var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
            crc.Update(new ArraySegment<byte>(buffer.GetBuffer(), 0, (int)buffer.Length));
            if (crc.Value != entry.Crc) throw new InvalidDataException($"payload {entry.Name} does not match its CRC-32");
        }
        return buffer.ToArray();
    }

    private byte[] ReadPayload(BundleIndex.Entry e)
    {
        lock (_zipGate)
        {
            ZipFile zip = _zip ?? throw new ObjectDisposedException(nameof(AssetBundle), "the bundle was unloaded");
            ZipEntry entry = zip.GetEntry(e.Data) ?? throw new InvalidDataException("missing payload " + e.Data);
            try
            {
                return ReadBounded(zip, entry, e.Size, exact: true);
            }
            catch (Exception x) when (x is ICSharpCode.SharpZipLib.SharpZipBaseException or ArgumentException or IndexOutOfRangeException
                                          or OverflowException or NotSupportedException or EndOfStreamException or InvalidDataException)
            {
                if (SourcePath != null) ReportFileDamaged(SourcePath);
                throw new InvalidDataException($"payload {e.Data} is damaged: {x.Message}", x);
            }
        }
    }

    // ---- contents ---------------------------------------------------------------------------

    /// <summary>The stored asset names in the bundle's order.</summary>
    public string[] GetAllAssetNames() => IsDestroyed ? Array.Empty<string>() : _entries.Select(e => e.Name).ToArray();

    /// <summary>Whether the bundle holds an asset of that name (full path, file name, or file name without extension).</summary>
    public bool Contains(string name) => !IsDestroyed && name != null && _lookup.ContainsKey(name);

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset of that name and type (or its first sub-asset of the type); none when absent.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        LoadedSet? set = LoadSet(name);
        if (set == null) return null;
        if (type.IsInstanceOfType(set.Main)) return set.Main;
        return set.Subs.FirstOrDefault(type.IsInstanceOfType);
    }

    /// <summary>The asset with its sub-assets, those of the type only; empty when absent.</summary>
    public EngineObject[] LoadAssetWithSubAssets(string name, Type type)
    {
        LoadedSet? set = LoadSet(name);
        if (set == null) return Array.Empty<EngineObject>();
        return new[] { set.Main }.Concat(set.Subs).Where(a => type.IsInstanceOfType(a) && !IsNone(a)).ToArray();
    }

    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var req = new AssetBundleRequest();
        Engine.Post(() =>
        {
            EngineObject? a = SafeLoad(() => LoadAsset(name, type));
            req.Complete(a, EngineObject.IsNone(a) ? Array.Empty<EngineObject>() : new[] { a! });
        });
        return req;
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    public AssetBundleRequest LoadAssetWithSubAssetsAsync(string name, Type type)
    {
        var req = new AssetBundleRequest();
        Engine.Post(() =>
        {
            EngineObject[] all = SafeLoad(() => LoadAssetWithSubAssets(name, type)) ?? Array.Empty<EngineObject>();
            req.Complete(all.FirstOrDefault(), all);
        });
        return req;
    }

    private static T? SafeLoad<T>(Func<T?> f) where T : class
    {
        try { return f(); }
        catch (Exception e) { Log.Exception(e); return null; }
    }

    private LoadedSet? LoadSet(string name)
    {
        if (IsDestroyed || name == null || !_lookup.TryGetValue(name, out int i)) return null;
        if (_loaded.TryGetValue(i, out LoadedSet? set) && !IsNone(set.Main)) return set;
        // A reference cycle would decode forever: the inner look-up reads as absent.
        if (!_decoding.Add(i)) return null;
        try
        {
            BundleIndex.Entry e = _entries[i];
            EngineObject main = Decode(e);
            // Sub-assets (sprites of a texture) refer to their main asset while they decode.
            _loaded[i] = new LoadedSet(main, Array.Empty<EngineObject>());
            EngineObject[] subs = (e.SubAssets ?? Array.Empty<BundleIndex.Entry>()).Select(Decode).ToArray();
            set = new LoadedSet(main, subs);
            _loaded[i] = set;
            return set;
        }
        finally
        {
            _decoding.Remove(i);
        }
    }

    private EngineObject Decode(BundleIndex.Entry e) => AssetTypes.Decode(e.Type, new AssetPayload(e.Name, new PayloadSource(this, e)));

    /// <summary>An asset's way back to its payload; detached into memory when the bundle closes without it.</summary>
    private sealed class PayloadSource(AssetBundle bundle, BundleIndex.Entry entry) : IAssetSource
    {
        private byte[]? _detached;

        public byte[] Read() => _detached ?? bundle.ReadPayload(entry);

        public EngineObject? Resolve(string path, Type type) => bundle.Resolve(path, type);

        public void Detach() => _detached ??= bundle.ReadPayload(entry);
    }

    // References resolve in this bundle first, then in the other open bundles (dependencies open first).
    private EngineObject? Resolve(string name, Type type)
    {
        EngineObject? own = LoadAsset(name, type);
        if (!IsNone(own)) return own;
        foreach (AssetBundle b in GetAllLoadedAssetBundles())
        {
            if (ReferenceEquals(b, this) || !b.Contains(name)) continue;
            EngineObject? a = b.LoadAsset(name, type);
            if (!IsNone(a)) return a;
        }
        return null;
    }

    // ---- unloading --------------------------------------------------------------------------

    private static PayloadSource? ReloadSourceOf(EngineObject a) => a switch
    {
        Asset { Source: PayloadSource s } => s,
        Texture2D { ReloadSource: PayloadSource s } => s,
        _ => null,
    };

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are
    /// destroyed (they then read as none); without it they keep their data and stay valid.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        foreach (LoadedSet set in _loaded.Values)
        {
            foreach (EngineObject a in set.Subs.Prepend(set.Main))
            {
                if (IsNone(a)) continue;
                if (unloadAllLoadedObjects) DestroyImmediate(a);
                else if (ReloadSourceOf(a) is { } source)
                {
                    // Kept assets keep their bytes, so they still reload after an unload.
                    try { source.Detach(); }
                    catch (Exception e) { Log.Exception(e); }
                }
            }
        }
        _loaded.Clear();
        DestroyImmediate(this);
    }

    /// <summary>Closes every open bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (AssetBundle b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    /// <summary>Releases a parsed bundle nobody took.</summary>
    internal void CloseUnregistered()
    {
        lock (_zipGate)
        {
            _zip?.Close();
            _zip = null;
        }
    }

    internal override void OnEngineDestroy()
    {
        lock (s_open) s_open.Remove(this);
        lock (_zipGate)
        {
            _zip?.Close();
            _zip = null;
        }
    }
}
