using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>
/// The engine's versioned bundle cache under the persistent data: one folder per key (the URL's last path
/// segment without query, so a URL and a bare name meet), named by the SHA-256 of the key, holding one
/// "{hash32}.bin" and a small "index.json". Remote names never become paths. Writes go through a temporary
/// file and a rename; storing a new hash for a key drops the older ones.
/// </summary>
public static class VersionedBundleCache
{
    public const string FolderName = "BundleCache";
    private const string IndexName = "index.json";

    private static readonly object s_gate = new();
    private static string? s_root;
    private static Task? s_scan;

    /// <summary>The cache's folder for the current persistent-data path.</summary>
    public static string Root => Path.Combine(Player.PersistentDataPath, FolderName);

    /// <summary>True once the start-up scan of the cache folder has finished; polled once per frame.</summary>
    public static bool Ready => EnsureScan().IsCompleted;

    /// <summary>The key of a URL or name: its last path segment without query or fragment.</summary>
    public static string KeyOf(string urlOrName)
    {
        ArgumentNullException.ThrowIfNull(urlOrName);
        string s = urlOrName;
        int cut = s.IndexOfAny(new[] { '?', '#' });
        if (cut >= 0) s = s[..cut];
        s = s.TrimEnd('/');
        int slash = s.LastIndexOfAny(new[] { '/', '\\' });
        return slash >= 0 ? s[(slash + 1)..] : s;
    }

    /// <summary>Whether a sound copy is stored at that hash; a copy damaged on disk is dropped and reads as absent.</summary>
    public static bool IsVersionCached(string urlOrName, Hash128 hash) => TryLoad(urlOrName, hash) != null;

    /// <summary>The cached bytes at that hash, or null; a copy that no longer matches what was stored is dropped.</summary>
    public static byte[]? TryLoad(string urlOrName, Hash128 hash)
    {
        if (!hash.IsValid) return null;
        WaitReady();
        string key = KeyOf(urlOrName);
        lock (s_gate)
        {
            string f = Path.Combine(DirOf(key), hash + ".bin");
            try
            {
                if (!File.Exists(f)) return null;
                byte[] bytes = File.ReadAllBytes(f);
                if (Sound(key, hash, bytes)) return bytes;
                Log.Warning($"bundle cache: the stored copy of {key} is damaged; it is dropped and fetched again");
                File.Delete(f);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    // A body is sound when it hashes to its hash, or to the digest written beside it when it was stored
    // (hashes given by a manifest need not be content hashes).
    private static bool Sound(string key, Hash128 hash, byte[] bytes)
    {
        byte[] digest = SHA256.HashData(bytes);
        if (Hash128.FromBytes(digest) == hash) return true;
        try
        {
            using JsonDocument index = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(DirOf(key), IndexName)));
            JsonElement root = index.RootElement;
            return root.ValueKind == JsonValueKind.Object
                   && root.TryGetProperty("hash", out JsonElement h) && h.ValueKind == JsonValueKind.String && h.GetString() == hash.ToString()
                   && root.TryGetProperty("sha256", out JsonElement d) && d.ValueKind == JsonValueKind.String
                   && string.Equals(d.GetString(), Convert.ToHexStringLower(digest), StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return false;
        }
    }

    /// <summary>Stores the bytes at that hash and drops every other hash of the key; false when the disk refuses.</summary>
    public static bool Store(string urlOrName, Hash128 hash, byte[] bytes)
    {
        if (!hash.IsValid) return false;
        ArgumentNullException.ThrowIfNull(bytes);
        WaitReady();
        string key = KeyOf(urlOrName);
        lock (s_gate)
        {
            string dir = DirOf(key);
            string final = Path.Combine(dir, hash + ".bin");
            string temp = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".tmp");
            try
            {
                Directory.CreateDirectory(dir);
                File.WriteAllBytes(temp, bytes);
                File.Move(temp, final, overwrite: true);
                foreach (string other in Directory.GetFiles(dir, "*.bin"))
                    if (!string.Equals(other, final, StringComparison.Ordinal)) File.Delete(other);
                string index = JsonSerializer.Serialize(new Dictionary<string, string>
                {
                    ["key"] = key,
                    ["hash"] = hash.ToString(),
                    ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(bytes)),
                    ["time"] = DateTime.UtcNow.ToString("O"),
                });
                File.WriteAllText(Path.Combine(dir, IndexName), index);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("bundle cache: cannot store " + key + ": " + e.Message);
                try { File.Delete(temp); } catch (IOException) { }
                return false;
            }
        }
    }

    /// <summary>Deletes the whole cache; true when it is gone.</summary>
    public static bool ClearCache()
    {
        WaitReady();
        lock (s_gate)
        {
            try
            {
                if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("bundle cache: cannot clear: " + e.Message);
                return false;
            }
        }
    }

    private static string DirOf(string key) =>
        Path.Combine(Root, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key))));

    private static string FileOf(string urlOrName, Hash128 hash) => Path.Combine(DirOf(KeyOf(urlOrName)), hash + ".bin");

    #pragma warning disable RS0030 // a synchronous load needs the once-per-root leftover scan finished
    private static void WaitReady() => EnsureScan().Wait();
    #pragma warning restore RS0030

    // Scans once per persistent-data root: drops leftovers of interrupted writes.
    private static Task EnsureScan()
    {
        lock (s_gate)
        {
            string root = Root;
            if (s_scan != null && s_root == root) return s_scan;
            s_root = root;
            return s_scan = Task.Run(() =>
            {
                try
                {
                    if (!Directory.Exists(root)) return;
                    foreach (string t in Directory.EnumerateFiles(root, "*.tmp", SearchOption.AllDirectories)) File.Delete(t);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("bundle cache: scan failed: " + e.Message);
                }
            });
        }
    }
}
