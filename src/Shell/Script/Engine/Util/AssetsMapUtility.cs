using System.Text;
using System.Text.Json;

/// <summary>
/// The asset list of the older path ("assetlist" beside the manifest bundle): every bundle with the asset
/// paths inside it. Reading it is the game's part; writing it from built bundles is the build's.
/// </summary>
public static class AssetsMapUtility
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    [Serializable]
    public class Wrapper<T>
    {
        public T[]? list;
    }

    [Serializable]
    public class AssetsMap
    {
        public string? bundleName;
        public string[]? assetsPath;
    }

    /// <summary>The list in the directory of <paramref name="path"/>; a missing or unreadable file throws.</summary>
    public static Wrapper<AssetsMap>? loadAssetList(string path, string assetFileName)
    {
        string json = VFileUtil.ReadAllText(DirectoryOf(path) + assetFileName);
        return DeJsonSerializer<Wrapper<AssetsMap>>(json);
    }

    /// <summary>Build side: lists the assets of every bundle of the manifest at <paramref name="path"/> and writes the list beside it.</summary>
    public static void LoadManifest(string path, string assetFileName)
    {
        string dir = DirectoryOf(path);
        AssetBundle manifestBundle = AssetBundle.LoadFromFile(path) ?? throw new IOException("cannot open the manifest bundle " + path);
        var entries = new List<AssetsMap>();
        try
        {
            AssetBundleManifest manifest = manifestBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")
                ?? throw new InvalidDataException(path + " holds no AssetBundleManifest");
            foreach (string name in manifest.GetAllAssetBundles())
            {
                AssetBundle bundle = AssetBundle.LoadFromFile(dir + name) ?? throw new IOException("cannot open the bundle " + dir + name);
                entries.Add(new AssetsMap { bundleName = name, assetsPath = bundle.GetAllAssetNames() });
                bundle.Unload(true);
            }
        }
        finally
        {
            manifestBundle.Unload(true);
        }
        File.WriteAllText(dir + assetFileName, JsonStringSerializer(new Wrapper<AssetsMap> { list = entries.ToArray() }), Utf8NoBom);
    }

    public static T? DeJsonSerializer<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public static string JsonStringSerializer<T>(T t) => JsonSerializer.Serialize(t, Options);

    private static string DirectoryOf(string path)
    {
        int cut = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
        return cut < 0 ? string.Empty : path[..(cut + 1)];
    }
}
