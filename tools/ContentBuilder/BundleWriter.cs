using System.Text.Json;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;
using Platform;

namespace ContentBuilder;

/// <summary>One asset to store: its path (stored lower-case), its type name and its payload.</summary>
public sealed record BundleAsset(string Name, Type Type, byte[] Data, IReadOnlyList<BundleAsset>? SubAssets = null);

/// <summary>Writes engine asset bundles: a zip with "index.json" and one payload entry per asset.</summary>
public static class BundleWriter
{
    // Fixed entry times keep the bytes, and so the hashes, stable across builds.
    private static readonly DateTime s_stamp = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // Already compressed formats are stored as they are.
    private static readonly HashSet<Type> s_binaryTypes = new() { typeof(Texture2D), typeof(AudioClip), typeof(Font) };

    public static byte[] Write(IEnumerable<BundleAsset> assets)
    {
        var entries = new List<BundleIndex.Entry>();
        var payloads = new List<(string Entry, byte[] Data, bool Store)>();
        int n = 0;
        foreach (BundleAsset a in assets)
        {
            BundleIndex.Entry e = Add(a, (n++).ToString(System.Globalization.CultureInfo.InvariantCulture), payloads);
            var subs = new List<BundleIndex.Entry>();
            int k = 0;
            foreach (BundleAsset s in a.SubAssets ?? Array.Empty<BundleAsset>()) subs.Add(Add(s, $"{n - 1}_{k++}", payloads));
            if (subs.Count > 0) e.SubAssets = subs.ToArray();
            entries.Add(e);
        }
        byte[] index = JsonSerializer.SerializeToUtf8Bytes(new BundleIndex { Format = AssetBundle.Format, Assets = entries.ToArray() });

        var output = new MemoryStream();
        using (var zip = new ZipOutputStream(output) { IsStreamOwner = false })
        {
            zip.UseZip64 = UseZip64.Off;
            Put(zip, AssetBundle.IndexEntryName, index, store: false);
            foreach (var (entry, data, store) in payloads) Put(zip, entry, data, store);
        }
        return output.ToArray();
    }

    private static BundleIndex.Entry Add(BundleAsset a, string id, List<(string, byte[], bool)> payloads)
    {
        string typeName = AssetTypes.NameOf(a.Type);
        if (!AssetTypes.IsKnown(typeName)) throw new ArgumentException($"{a.Name}: bundles cannot hold {typeName}");
        string ext = a.Type == typeof(Texture2D) ? ".png"
            : a.Type == typeof(Font) ? ".ttf"
            : a.Type == typeof(AudioClip) ? (IsOgg(a.Data) ? ".ogg" : ".wav")
            : a.Type == typeof(TextAsset) ? ".bytes"
            : ".json";
        string entry = id + ext;
        payloads.Add((entry, a.Data, s_binaryTypes.Contains(a.Type)));
        return new BundleIndex.Entry { Name = a.Name.Replace('\\', '/').ToLowerInvariant(), Type = typeName, Data = entry, Size = a.Data.Length };
    }

    private static bool IsOgg(byte[] d) => d.Length >= 4 && d[0] == 'O' && d[1] == 'g' && d[2] == 'g' && d[3] == 'S';

    private static void Put(ZipOutputStream zip, string name, byte[] data, bool store)
    {
        var e = new ZipEntry(name) { DateTime = s_stamp, Size = data.Length };
        if (store)
        {
            var crc = new Crc32();
            crc.Update(data);
            e.CompressionMethod = CompressionMethod.Stored;
            e.CompressedSize = data.Length;
            e.Crc = crc.Value;
        }
        else
        {
            e.CompressionMethod = CompressionMethod.Deflated;
        }
        zip.PutNextEntry(e);
        zip.Write(data, 0, data.Length);
        zip.CloseEntry();
    }

    /// <summary>A built bundle before it is named: its assets and the names of the bundles it needs directly.</summary>
    public sealed record Source(string Name, IReadOnlyList<BundleAsset> Assets, IReadOnlyList<string> DirectDeps);

    /// <summary>A written bundle: its final file name (name + "_" + hash), bytes, hash and every bundle it needs.</summary>
    public sealed record Built(string Name, string FileName, byte[] Bytes, Hash128 Hash, string[] AllDeps);

    /// <summary>
    /// Writes a set of bundles with hash-suffixed names and the manifest bundle holding "AssetBundleManifest"
    /// (names in the given order, hashes, full dependency lists in manifest order).
    /// </summary>
    public static (IReadOnlyList<Built> Bundles, byte[] ManifestBundle) WriteSet(IReadOnlyList<Source> sources)
    {
        var byName = sources.ToDictionary(s => s.Name, StringComparer.Ordinal);
        var order = sources.Select((s, i) => (s.Name, i)).ToDictionary(x => x.Name, x => x.i, StringComparer.Ordinal);
        var built = new Dictionary<string, (byte[] Bytes, Hash128 Hash)>(StringComparer.Ordinal);
        foreach (Source s in sources)
        {
            byte[] bytes = Write(s.Assets);
            built[s.Name] = (bytes, Hash128.Compute(bytes));
        }
        string FileName(string n) => $"{n}_{built[n].Hash}";
        var result = new List<Built>();
        foreach (Source s in sources)
        {
            var all = new HashSet<string>(StringComparer.Ordinal);
            var stack = new Stack<string>(s.DirectDeps);
            while (stack.Count > 0)
            {
                string d = stack.Pop();
                if (!byName.ContainsKey(d)) throw new ArgumentException($"{s.Name} needs unknown bundle {d}");
                if (d == s.Name || !all.Add(d)) continue;
                foreach (string dd in byName[d].DirectDeps) stack.Push(dd);
            }
            string[] deps = all.OrderBy(d => order[d]).Select(FileName).ToArray();
            result.Add(new Built(s.Name, FileName(s.Name), built[s.Name].Bytes, built[s.Name].Hash, deps));
        }
        var manifest = new
        {
            bundles = result.Select(b => new { name = b.FileName, hash = b.Hash.ToString(), allDeps = b.AllDeps }).ToArray(),
        };
        byte[] manifestBundle = Write(new[] { new BundleAsset("AssetBundleManifest", typeof(AssetBundleManifest), JsonSerializer.SerializeToUtf8Bytes(manifest)) });
        return (result, manifestBundle);
    }

    /// <summary>The asset list "assetlist": which bundle holds which asset paths.</summary>
    public static byte[] WriteAssetList(IEnumerable<(string BundleName, IEnumerable<string> AssetPaths)> bundles) =>
        JsonSerializer.SerializeToUtf8Bytes(new
        {
            list = bundles.Select(b => new { bundleName = b.BundleName, assetsPath = b.AssetPaths.Select(p => p.ToLowerInvariant()).ToArray() }).ToArray(),
        });
}
