using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform;

namespace ContentBuilder;

/// <summary>
/// Writes the next version of the content to the object storage for the hot update's older road: the
/// channel list, the remote configuration, the version answer, the two list archives and the files.
///
/// The storage layout (the update template leaves it to us), below the storage root and the
/// configuration's "dir" (D, "/dev"), with channel C, platform P and the version folder V:
///   loginUrl                                     the channel list (no D: it is read before the configuration)
///   D + cfgUrl(C, P)                             the remote configuration, a commonCfg with this host and key pair
///   D + resUrl(C, P), also with "channelC_new"   the version answer
///   D + "/update/channelC/V/P/" + list archive   "UpdateFile_Res.zip" (Check_Bundle.txt), "UpdateFile_Script.zip"
///                                                (Check_Script.txt), V being the version and resVer2 joined by "."
///   D + "/update/channelC/V/P/" + "Bundle/" or "Script/" + name
///                                                every file of the new lists, V being the version folder of its unit:
///                                                the next version for what the overlay changed, the base version for the rest
/// </summary>
public static class UpdatePublisher
{
    public const string UpdateTemplate = "/update/channel{0}/{1}/{2}/";
    public const string ResPath = "Bundle/";
    public const string ScriptPath = "Script/";
    public const string ResListZip = "UpdateFile_Res.zip";
    public const string ScriptListZip = "UpdateFile_Script.zip";
    public const string ResList = "Check_Bundle.txt";
    public const string ScriptList = "Check_Script.txt";

    /// <summary>Where the storage keeps one channel's update: the configuration's paths, the channel and the platform.</summary>
    public sealed record Layout(string Dir, string LoginUrl, string CfgUrl, string ResUrl, int Channel, string Platform)
    {
        /// <summary>The storage path of a version folder, below the storage root.</summary>
        public string Head(string version) => Dir + string.Format(CultureInfo.InvariantCulture, UpdateTemplate, Channel, version, Platform);

        /// <summary>The storage path of one file of the new lists.</summary>
        public string FilePath(PublishedFile file) => Head(file.Version) + (file.Script ? ScriptPath : ResPath) + file.Name;

        public string ConfigPath => Dir + string.Format(CultureInfo.InvariantCulture, CfgUrl, Channel, Platform);

        /// <summary>The version answer's two paths: the older road's and the package road's.</summary>
        public (string Older, string Package) VersionPaths => (
            Dir + string.Format(CultureInfo.InvariantCulture, UpdateGame.VersionPath(ResUrl, false), Channel, Platform),
            Dir + string.Format(CultureInfo.InvariantCulture, UpdateGame.VersionPath(ResUrl, true), Channel, Platform));
    }

    /// <summary>One unit of the new lists: its installed name and bytes, which list, and its version folder.</summary>
    public sealed record PublishedFile(string Name, byte[] Bytes, bool Script, string Version, bool Delete = false);

    /// <summary>
    /// Publishes <paramref name="src"/> with its overlay "update/" as <paramref name="nextVersion"/> (five parts:
    /// three main numbers, the resource version, the channel) and <paramref name="resVer2"/>. What the overlay
    /// leaves as it was keeps the bytes of the packs in <paramref name="built"/> (the builder's output; scripts are
    /// enciphered afresh at every build, so only the packed bytes match the installed lists) and the folder of
    /// <paramref name="baseVersion"/>, the packs' version.
    /// </summary>
    /// <remarks>
    /// A file that the storage's current publication already holds with the same content (deciphered with
    /// <paramref name="decipher"/> for scripts) keeps those bytes and its version folder, so a player that took
    /// that publication downloads only what changed since.
    /// </remarks>
    public static Published Publish(string src, string built, string storageRoot, string baseVersion, string nextVersion, int resVer2,
        string platform, Func<byte[], byte[]> encipher, StorageAccess storage, PackageRoadOptions? packageRoad = null,
        Func<byte[], byte[]>? decipher = null)
    {
        string[] parts = nextVersion.Split('.');
        if (parts.Length != 5 || parts.Any(p => !int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
            throw new ArgumentException($"the next version takes five numbers: {nextVersion}");
        JsonObject config = ReadConfig(src);
        var layout = new Layout((string?)config["dir"] ?? string.Empty,
            (string?)config["loginUrl"] ?? throw new InvalidDataException("Origin/config has no loginUrl"),
            (string?)config["cfgUrl"] ?? throw new InvalidDataException("Origin/config has no cfgUrl"),
            (string?)config["resUrl"] ?? throw new InvalidDataException("Origin/config has no resUrl"),
            int.Parse(parts[4], CultureInfo.InvariantCulture), platform);
        string listVersion = ListVersion(nextVersion, resVer2);
        string overlay = Path.Combine(src, "update");
        var files = new List<PublishedFile>();
        Dictionary<(bool, string), PublishedFile> current = CurrentFiles(storageRoot, layout);
        var fresh = new List<PublishedFile>();
        PublishedFile Fresh(PublishedFile file)
        {
            fresh.Add(file);
            return file;
        }
        PublishedFile? Kept(bool script, string name, byte[] content)
        {
            if (!current.TryGetValue((script, name), out PublishedFile? had)) return null;
            if (!script) return had.Bytes.AsSpan().SequenceEqual(content) ? had : null;
            if (decipher == null) return null;
            try
            {
                return decipher(had.Bytes).AsSpan().SequenceEqual(content) ? had : null;
            }
            catch (ArgumentException)
            {
                return null; // enciphered under another key: published afresh
            }
        }

        Dictionary<string, byte[]> packed = PackedScripts(Path.Combine(built, "StreamingAssets", $"ScriptPack_{platform}.zip"));
        string lua = Path.Combine(src, "lua"), nextLua = Path.Combine(overlay, "lua");
        var names = new SortedDictionary<string, (byte[]? Old, byte[] New)>(StringComparer.Ordinal);
        foreach (string f in Sources(lua)) names[Rel(lua, f)] = (File.ReadAllBytes(f), File.ReadAllBytes(f));
        foreach (string f in Sources(nextLua))
            names[Rel(nextLua, f)] = (names.TryGetValue(Rel(nextLua, f), out var had) ? had.Old : null, File.ReadAllBytes(f));
        foreach (var (rel, (old, next)) in names)
        {
            string name = rel.ToLowerInvariant();
            bool same = old != null && old.AsSpan().SequenceEqual(next) && packed.ContainsKey(name);
            files.Add(same ? new PublishedFile(name, packed[name], true, baseVersion)
                : Kept(true, name, next) ?? Fresh(new PublishedFile(name, encipher(next), true, listVersion)));
        }

        using var work = new TempFolder();
        string tree = work.Sub("bundles");
        CopyTree(Path.Combine(src, "bundles"), tree);
        CopyTree(Path.Combine(overlay, "bundles"), tree);
        if (Directory.Exists(tree))
        {
            string nextBuilt = work.Sub("built");
            Program.BuildBundles(tree, nextBuilt, platform);
            string packedBundles = Path.Combine(built, "bundles", platform);
            foreach (string f in Directory.GetFiles(nextBuilt).Order(StringComparer.Ordinal))
            {
                string name = Path.GetFileName(f);
                byte[] bytes = File.ReadAllBytes(f);
                string before = Path.Combine(packedBundles, name);
                bool same = File.Exists(before) && File.ReadAllBytes(before).AsSpan().SequenceEqual(bytes);
                files.Add(same ? new PublishedFile(name, bytes, false, baseVersion) : Kept(false, name, bytes) ?? Fresh(new PublishedFile(name, bytes, false, listVersion)));
            }
        }
        AnswerExtras? extras = null;
        if (packageRoad != null)
        {
            extras = new AnswerExtras(packageRoad.On, DownText(ReadDown(src)), packageRoad.UploadUrl, packageRoad.GameServer);
            if (packageRoad.On) PublishPackages(src, storageRoot, layout, ListVersion(nextVersion, resVer2), platform, encipher, packageRoad.Key);
        }
        Write(storageRoot, layout, nextVersion, resVer2, files, storage, extras);
        return new Published(layout, files.Count, fresh.Count, fresh.Sum(f => (long)f.Bytes.Length));
    }

    /// <summary>What a publication wrote: its layout, how many files its lists hold and how many of them (and bytes) are new in it.</summary>
    public sealed record Published(Layout Layout, int Files, int Changed, long ChangedBytes)
    {
        public static implicit operator Layout(Published p) => p.Layout;
    }

    /// <summary>The files of the storage's current publication by list and name; none when there is none or it cannot be read.</summary>
    private static Dictionary<(bool, string), PublishedFile> CurrentFiles(string storageRoot, Layout layout)
    {
        var found = new Dictionary<(bool, string), PublishedFile>();
        string Full(string path) => Path.Combine(storageRoot, path.TrimStart('/'));
        try
        {
            if (!Inside(storageRoot, layout.VersionPaths.Older) || !File.Exists(Full(layout.VersionPaths.Older))) return found;
            if (JsonNode.Parse(File.ReadAllBytes(Full(layout.VersionPaths.Older))) is not JsonObject answer) return found;
            string? version = (string?)answer["version"], resVer2 = (string?)answer["resVer2"];
            if (version == null || resVer2 == null) return found;
            foreach (var (script, zip, entry) in new[] { (true, ScriptListZip, ScriptList), (false, ResListZip, ResList) })
            {
                string archive = layout.Head(version + "." + resVer2) + zip;
                if (!Inside(storageRoot, archive) || !File.Exists(Full(archive))) continue;
                using ZipArchive read = ZipFile.OpenRead(Full(archive));
                using var text = new StreamReader(read.GetEntry(entry)?.Open() ?? Stream.Null, Encoding.UTF8);
                foreach (UpdateManager.UpdateFileUnit unit in UpdateManager.UpdateFileList.Create(text.ReadToEnd())?.UpdateList ?? [])
                {
                    if (unit.name == null || unit.version == null || unit.delete) continue;
                    var probe = new PublishedFile(unit.name, [], script, unit.version);
                    string path = layout.FilePath(probe);
                    if (Inside(storageRoot, path) && File.Exists(Full(path))) found[(script, unit.name)] = probe with { Bytes = File.ReadAllBytes(Full(path)) };
                }
            }
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or UnauthorizedAccessException)
        {
            found.Clear(); // an unreadable publication is replaced whole
        }
        return found;
    }

    /// <summary>
    /// The package road of a publication: <see cref="On"/> turns it on in the remote configuration (the
    /// packages are then written, signed with <see cref="Key"/>); <see cref="UploadUrl"/>, when set, asks for
    /// the scripts' logs on either road; <see cref="GameServer"/>, when set, is the game server announced to
    /// the scripts on either road.
    /// </summary>
    public sealed record PackageRoadOptions(bool On, ECDsa Key, string? UploadUrl, string? GameServer = null);

    /// <summary>
    /// Builds the next version's packages and copies them to the package road: the scripts (base and overlay)
    /// in "packageScript" under their bare lower-cased names, enciphered, as the script reader asks for them, with the 26
    /// pre-load files "a_load.lua" to "z_load.lua"; the bundle sources (base and overlay) in "packageRes" under
    /// "assets/rawresources/..."; the version file saying <paramref name="listVersion"/> (six parts).
    /// </summary>
    public static void PublishPackages(string src, string storageRoot, Layout layout, string listVersion, string platform,
        Func<byte[], byte[]> encipher, ECDsa key)
    {
        using var work = new TempFolder();
        string stage = work.Sub("src"), output = work.Sub("out");
        string scripts = Path.Combine(stage, "packages", "packageScript");
        string luaStem = Path.Combine(scripts, "lua");
        Directory.CreateDirectory(luaStem);
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string dir in new[] { Path.Combine(src, "lua"), Path.Combine(src, "update", "lua") })
        {
            foreach (string f in Sources(dir))
            {
                string name = Path.GetFileName(f).ToLowerInvariant();
                string rel = Rel(dir, f);
                if (names.TryGetValue(name, out string? other) && other != rel)
                    throw new InvalidDataException($"two scripts share the name {name} ({other}, {rel}): the package road finds scripts by name");
                names[name] = rel;
                // Scripts are read through the cipher in every store, text assets of the package included.
                File.WriteAllBytes(Path.Combine(luaStem, name), encipher(File.ReadAllBytes(f)));
            }
        }
        for (char c = 'a'; c <= 'z'; c++)
            File.WriteAllText(Path.Combine(scripts, c + "_load.lua"), "-- pre-load check of the script package\nreturn true\n");
        string res = Path.Combine(stage, "packages", "packageRes");
        Directory.CreateDirectory(res);
        foreach (string dir in new[] { Path.Combine(src, "bundles"), Path.Combine(src, "update", "bundles") })
        {
            if (!Directory.Exists(dir)) continue;
            foreach (string bundle in Directory.GetDirectories(dir).Order(StringComparer.Ordinal))
            {
                string stem = Path.GetFileName(bundle);
                CopyTree(bundle, Path.Combine(res, stem, "assets", "rawresources", stem));
            }
        }
        Program.Build(stage, output, listVersion, key, null, platform, encipher);
        WritePackages(storageRoot, layout, listVersion, Path.Combine(output, "packages"));
    }

    private static IEnumerable<string> Sources(string dir) =>
        Directory.Exists(dir) ? Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal) : [];

    private static string Rel(string dir, string file) => Path.GetRelativePath(dir, file).Replace('\\', '/');

    internal static Dictionary<string, byte[]> PackedScripts(string pack)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (!File.Exists(pack)) return files;
        using ZipArchive zip = ZipFile.OpenRead(pack);
        foreach (ZipArchiveEntry entry in zip.Entries)
        {
            using var copy = new MemoryStream();
            using (Stream s = entry.Open()) s.CopyTo(copy);
            files[entry.FullName] = copy.ToArray();
        }
        return files;
    }

    /// <summary>The version folder of the lists: the version and resVer2 joined by ".".</summary>
    public static string ListVersion(string version, int resVer2) => version + "." + resVer2.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes the channel list, the configuration naming <paramref name="storage"/>, the version answer, the
    /// two list archives (complete lists of <paramref name="files"/>) and every file, under <paramref name="storageRoot"/>.
    /// </summary>
    public static void Write(string storageRoot, Layout layout, string nextVersion, int resVer2, IEnumerable<PublishedFile> files,
        StorageAccess storage, AnswerExtras? extras = null)
    {
        extras ??= new AnswerExtras();
        var lists = new Dictionary<bool, UpdateManager.UpdateFileList> { [true] = new(), [false] = new() };
        foreach (PublishedFile file in files)
        {
            lists[file.Script].UpdateList.Add(new UpdateManager.UpdateFileUnit
            {
                name = file.Name, hash = Convert.ToHexStringLower(MD5.HashData(file.Bytes)), size = file.Bytes.Length, version = file.Version,
                delete = file.Delete,
            });
            // A name that would lead out of the storage is listed but never written (the client must refuse it).
            if (!file.Delete && Inside(storageRoot, layout.FilePath(file))) Write(storageRoot, layout.FilePath(file), file.Bytes);
        }
        string listVersion = ListVersion(nextVersion, resVer2);
        byte[] resZip = Zip(ResList, lists[false].ToString());
        byte[] scriptZip = Zip(ScriptList, lists[true].ToString());
        Write(storageRoot, layout.Head(listVersion) + ResListZip, resZip);
        Write(storageRoot, layout.Head(listVersion) + ScriptListZip, scriptZip);

        Write(storageRoot, layout.LoginUrl, Encoding.UTF8.GetBytes("{}"));
        var common = new UpdateManager.ConfigSrcData { resHost = storage.Host, secretId = storage.SecretId, secretKey = storage.SecretKey, dir = layout.Dir };
        Write(storageRoot, layout.ConfigPath, Encoding.UTF8.GetBytes(UpdateManager.ConfigSrcUtil.ToString(common, null, extras.NewResource, false, true, -1)));

        string HashMap(byte[] zip) => EngineJson.ToJson(new UpdateManager.Serialization<string, string>(
            new Dictionary<string, string> { [layout.Platform] = Convert.ToHexStringLower(MD5.HashData(zip)) }));
        var answer = new JsonObject
        {
            ["version"] = nextVersion,
            ["resVer2"] = resVer2.ToString(CultureInfo.InvariantCulture),
            ["update"] = UpdateTemplate,
            ["down"] = extras.Down,
            ["scriptHash"] = HashMap(scriptZip),
            ["resHash"] = HashMap(resZip),
            ["resPath"] = ResPath,
            ["scriptPath"] = ScriptPath,
            ["resListPath"] = ResList,
            ["resListPathZip"] = ResListZip,
            ["scriptListPath"] = ScriptList,
            ["scriptListPathZip"] = ScriptListZip,
        };
        if (!string.IsNullOrEmpty(extras.UploadUrl))
        {
            answer["uploadLog"] = "1";
            answer["uploadUrl"] = extras.UploadUrl;
        }
        if (!string.IsNullOrEmpty(extras.Server)) answer["server"] = extras.Server;
        byte[] answerBytes = JsonSerializer.SerializeToUtf8Bytes(answer, new JsonSerializerOptions { WriteIndented = true });
        Write(storageRoot, layout.VersionPaths.Older, answerBytes);
        Write(storageRoot, layout.VersionPaths.Package, answerBytes);
    }

    /// <summary>
    /// What the version answer carries beside the older road's keys: whether the configuration turns the
    /// package road on, the "down" text of new-package entries, where the scripts' logs go, and the game
    /// server the scripts are to reach ("server", as host:port).
    /// </summary>
    public sealed record AnswerExtras(bool NewResource = false, string Down = "", string? UploadUrl = null, string? Server = null);

    /// <summary>The package road's folder of one package type: D + "/res/channelC_new/" + V + "/" + P + "/" + type.</summary>
    public static string PackageFolder(Layout layout, string listVersion, string type) =>
        layout.Dir + string.Format(CultureInfo.InvariantCulture, PackageRoad, layout.Channel) + "/" + listVersion + "/" + layout.Platform + "/" + type;

    public const string PackageRoad = "/res/channel{0}_new";

    /// <summary>Copies the built packages (the builder's "packages/" folder) to the package road of <paramref name="listVersion"/>.</summary>
    public static void WritePackages(string storageRoot, Layout layout, string listVersion, string builtPackages)
    {
        foreach (var (package, type) in new[] { ("packageScript", "Script"), ("packageRes", "Bundle"), ("packageVersion", "Version") })
        {
            string from = Path.Combine(builtPackages, package);
            if (!Directory.Exists(from)) continue;
            foreach (string f in Directory.GetFiles(from).Order(StringComparer.Ordinal))
                Write(storageRoot, PackageFolder(layout, listVersion, type) + "/" + Path.GetFileName(f), File.ReadAllBytes(f));
        }
    }

    /// <summary>One entry of content/update/down.json: what to offer a channel when the main version changes.</summary>
    public sealed record DownEntry(int? Channel, string Type, string Url, string? Package);

    /// <summary>
    /// The answer's "down" text: entries joined by "|", fields "key=value" joined by ",", the url as the
    /// percent-encoded Base64 of its UTF-8 text (so that "=", "," and "|" inside it survive).
    /// </summary>
    public static string DownText(IEnumerable<DownEntry> entries) => string.Join("|", entries.Select(e =>
    {
        var fields = new List<string>();
        if (e.Channel is int c) fields.Add("channel=" + c.ToString(CultureInfo.InvariantCulture));
        fields.Add("type=" + e.Type);
        fields.Add("url=" + Uri.EscapeDataString(Convert.ToBase64String(Encoding.UTF8.GetBytes(e.Url))));
        if (!string.IsNullOrEmpty(e.Package)) fields.Add("package=" + e.Package);
        return string.Join(",", fields);
    }));

    /// <summary>Reads content/update/down.json: an array of {"channel", "type", "url", "package"}; none when the file is missing.</summary>
    public static List<DownEntry> ReadDown(string src)
    {
        string path = Path.Combine(src, "update", "down.json");
        if (!File.Exists(path)) return new List<DownEntry>();
        var entries = new List<DownEntry>();
        if (JsonNode.Parse(File.ReadAllText(path)) is not JsonArray array) throw new InvalidDataException($"{path} is not a JSON array");
        foreach (JsonNode? n in array)
        {
            if (n is not JsonObject o) throw new InvalidDataException($"{path}: every entry is an object");
            string type = (string?)o["type"] ?? throw new InvalidDataException($"{path}: an entry without \"type\"");
            string url = (string?)o["url"] ?? string.Empty;
            entries.Add(new DownEntry((int?)o["channel"], type, url, (string?)o["package"]));
        }
        return entries;
    }

    private static JsonObject ReadConfig(string src)
    {
        string path = Path.Combine(src, "builtin", "Origin", "config.json");
        return JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new InvalidDataException($"{path} is not a JSON object");
    }

    private static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        foreach (string f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, overwrite: true);
        }
    }

    private static byte[] Zip(string entry, string text)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using Stream s = zip.CreateEntry(entry, CompressionLevel.Optimal).Open();
            s.Write(Encoding.UTF8.GetBytes(text));
        }
        return memory.ToArray();
    }

    private static bool Inside(string storageRoot, string path)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(storageRoot)) + Path.DirectorySeparatorChar;
        return !path.Contains('\\') && !path.Split('/').Contains("..") && Path.GetFullPath(Path.Combine(root, path.TrimStart('/'))).StartsWith(root, StringComparison.Ordinal);
    }

    private static void Write(string storageRoot, string path, byte[] bytes)
    {
        string full = Path.GetFullPath(Path.Combine(storageRoot, path.TrimStart('/')));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    private sealed class TempFolder : IDisposable
    {
        private readonly string _path = Directory.CreateTempSubdirectory("publish").FullName;

        public string Sub(string name) => Path.Combine(_path, name);

        public void Dispose()
        {
            try
            {
                Directory.Delete(_path, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
