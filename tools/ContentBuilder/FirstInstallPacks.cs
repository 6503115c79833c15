using System.IO.Compression;
using System.Security.Cryptography;

namespace ContentBuilder;

/// <summary>
/// The packs a new install unpacks: the enciphered scripts in one zip, the engine bundles (with their
/// manifest and asset list at the root) in zips of at most a given size, and a check list of each kind
/// naming every stored file with its MD5 and size.
/// </summary>
public static class FirstInstallPacks
{
    /// <summary>Largest bundle pack by default: a pack holds files until the next one would pass it.</summary>
    public const long DefaultPackSize = 64L * 1024 * 1024;

    /// <summary>
    /// Writes the packs into <paramref name="streamingAssets"/>. <paramref name="scripts"/> are the enciphered
    /// script files by relative name, <paramref name="bundleDir"/> the built bundle folder (may be absent).
    /// </summary>
    public static void Write(string streamingAssets, string platform, string version,
        IReadOnlyList<(string Name, byte[] Bytes)> scripts, string? bundleDir, long packSize = DefaultPackSize)
    {
        if (packSize <= 0) throw new ArgumentException("the largest pack size must be positive");
        Directory.CreateDirectory(streamingAssets);
        foreach (string old in Directory.GetFiles(streamingAssets, $"BundlePack_{platform}_*.zip")) File.Delete(old);

        var scriptFiles = scripts.Select(s => (Name: s.Name.Replace('\\', '/').ToLowerInvariant(), s.Bytes))
            .OrderBy(s => s.Name, StringComparer.Ordinal).ToList();
        var dupes = scriptFiles.GroupBy(s => s.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        if (dupes.Count > 0) throw new ArgumentException("script names clash once lower-cased: " + string.Join(", ", dupes));
        WriteZip(Path.Combine(streamingAssets, $"ScriptPack_{platform}.zip"), scriptFiles);
        WriteList(Path.Combine(streamingAssets, $"Check_Script_{platform}.txt"), version, scriptFiles);

        var bundles = bundleDir != null && Directory.Exists(bundleDir)
            ? Directory.GetFiles(bundleDir).Order(StringComparer.Ordinal).Select(f => (Name: Path.GetFileName(f), Bytes: File.ReadAllBytes(f))).ToList()
            : new List<(string Name, byte[] Bytes)>();
        string bundleList = Path.Combine(streamingAssets, $"Check_Bundle_{platform}.txt");
        if (bundles.Count == 0)
        {
            if (File.Exists(bundleList)) File.Delete(bundleList);
            return;
        }
        int pack = 1;
        var current = new List<(string Name, byte[] Bytes)>();
        long size = 0;
        foreach (var b in bundles)
        {
            if (current.Count > 0 && size + b.Bytes.Length > packSize)
            {
                WriteZip(Path.Combine(streamingAssets, $"BundlePack_{platform}_{pack++}.zip"), current);
                current = new List<(string Name, byte[] Bytes)>();
                size = 0;
            }
            current.Add(b);
            size += b.Bytes.Length;
        }
        WriteZip(Path.Combine(streamingAssets, $"BundlePack_{platform}_{pack}.zip"), current);
        WriteList(bundleList, version, bundles);
    }

    private static void WriteZip(string path, IEnumerable<(string Name, byte[] Bytes)> files)
    {
        string tmp = path + ".tmp";
        using (var zip = ZipFile.Open(tmp, ZipArchiveMode.Create))
        {
            foreach (var (name, bytes) in files)
            {
                using Stream s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                s.Write(bytes);
            }
        }
        File.Move(tmp, path, overwrite: true);
    }

    private static void WriteList(string path, string version, IEnumerable<(string Name, byte[] Bytes)> files)
    {
        var list = new UpdateManager.UpdateFileList();
        foreach (var (name, bytes) in files)
            list.UpdateList.Add(new UpdateManager.UpdateFileUnit
            {
                name = name, hash = Convert.ToHexStringLower(MD5.HashData(bytes)), size = bytes.Length, version = version,
            });
        File.WriteAllText(path, list.ToString());
    }
}
