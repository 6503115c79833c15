/*
 * Turns a source tree into the files a player installs or downloads, driven by the command line.
 * Run reads and cross-checks the options, has every Lua script compiled, finds the keys, calls
 * Build, and with --publish hands the built folder on to UpdatePublisher. Build works in a fixed
 * order: built-in resources, script folder, public key, bundles, first-install packs and last the
 * signed packages; the packs read the bundles back from the output folder, so they cannot come
 * earlier. The helpers walk folders in ordinal name order and type each asset through TypeOf.
 * Failures travel up as exceptions, which Run turns into a message and an exit code.
 */
using System.CommandLine;
using System.Globalization;
using System.Security.Cryptography;
using CommandLines;
using Platform;
using Platform.Packages;

namespace ContentBuilder;

/// <summary>
/// Builds every packaged file from a source tree:
/// "builtin/…" becomes the built-in resources folder "BuiltinResources/" (the configuration and scripts enciphered),
/// and the manifests' public key is written as "manifest-public.key" for the streaming assets;
/// "bundles/{bundle}/…" become engine bundles (direct dependencies listed in "bundles/{bundle}.deps", one a line)
/// with the manifest bundle and "assetlist"; "packages/{P}/{stem}/…" become asset-bundle content files and
/// loose files "packages/{P}/{file}" raw content files of package P (enciphered for "packageScript"), signed; a version package holding
/// "Assets/Pack_Version/versionInfo.json" is written beside them; "lua/…" becomes the desktop players' script folder
/// "StreamingAssets/Content/Lua/…", enciphered. The configuration "builtin/Origin/config.json" holds no host and no key:
/// they come from the options (or the environment) and are packaged only inside the enciphered file.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Returns 0 after a build or the help, 1 when a script does not compile or the build fails,
    /// and 2 when the command line is refused. Each option's parser returns null for bad text,
    /// which ProgramOptions.Parsed turns into an error naming the option.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var src = ProgramOptions.Parsed("--src", "DIR", "the source tree: builtin/, lua/, bundles/, packages/ (and update/ for --publish)",
            t => t.Length > 0 && Directory.Exists(t) ? t : null, "takes an existing folder");
        src.Required = true;
        var output_ = ProgramOptions.Text("--out", "DIR", "where the packaged files are written");
        output_.Required = true;
        // One to six numbers are accepted, but only a version of exactly five also sets the codes
        // in the packaged configuration; see BuildBuiltin.
        var version = ProgramOptions.Parsed("--version", "A.B.C.R.S", "the packs' version (numbers separated by dots); with five numbers the"
            + " packaged configuration takes them as its codes version1 to version4 and resVer2", t => Numbers(t, 1, 6) ? t : null,
            "takes one to six numbers separated by dots");
        version.Required = true;
        var keyPath = ProgramOptions.Text("--key", "FILE", $"the manifests' signing key (default VELM_MANIFEST_KEY, else {SigningKey.DefaultPath}; made when missing)");
        var previous = ProgramOptions.Parsed("--previous", "FILE", "the versionInfo.json of the previous build, whose entries the new one keeps",
            t => t.Length > 0 && File.Exists(t) ? t : null, "takes an existing file");
        // The name becomes a folder, the manifest bundle's file name and a part of the pack names,
        // so only letters and digits pass.
        var platform = ProgramOptions.Parsed("--platform", "NAME", "the platform folder of the bundles and packs (default Android)",
            t => t.Length > 0 && t.All(char.IsAsciiLetterOrDigit) ? t : null, "takes a name of letters and digits");
        // The text is tried as the host part of an address. The listed characters are refused
        // first because the address parser would accept them with another meaning: in "a@b" the
        // host would be b, and in "a/b" the rest would become a path.
        var resHost = ProgramOptions.Parsed("--res-host", "HOST:PORT", "the storage host written into the packaged configuration (needs the key pair)",
            t => t.Length > 0 && !t.Any(c => c is '/' or '@' or '?' or '#' || char.IsWhiteSpace(c))
                && Uri.TryCreate("http://" + t + "/", UriKind.Absolute, out Uri? u) && u.Host.Length > 0 ? t : null,
            "takes a host, or host:port");
        var storageKeys = ProgramOptions.Text("--storage-keys", "FILE",
            $"the storage key pair (else {StorageAccess.IdVariable} and {StorageAccess.KeyVariable}, else {StorageAccess.DefaultKeysPath})");
        // The type is long? and not long, so that the parser can answer null for bad text and a
        // missing option reads as null, which Run replaces with the default. NumberStyles.None
        // also refuses signs, spaces and separators.
        var packSize = ProgramOptions.Parsed<long?>("--pack-size", "BYTES", $"the largest bundle pack of a first install (default {FirstInstallPacks.DefaultPackSize})",
            t => long.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n > 0 ? n : null, "takes a positive number of bytes");
        var publish = ProgramOptions.Text("--publish", "STORAGE_ROOT", "also publishes the next version (the source with update/ laid over it) into this storage folder");
        var nextVersion = ProgramOptions.Parsed("--next-version", "A.B.C.R.CH", "the published version: three main numbers, the resource version, the channel",
            t => Numbers(t, 5, 5) ? t : null, "takes five numbers separated by dots");
        // Nullable so that a missing option differs from a given 0: the check below refuses the
        // option without --publish, and the default of 1 is filled in only at publishing.
        var nextResVer2 = ProgramOptions.Parsed<int?>("--next-resver2", "N", "the published resVer2 (default 1)",
            t => int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null, "takes a number");
        // No default is set here: null means the option was not given, which matters both to the
        // --publish check and to the choice of package road options.
        var road = ProgramOptions.OneOf("--road", "the road the published version is taken by: the update files (default) or packages", "files", "package");
        // The scheme is tested as well because other absolute addresses, such as file: ones, also
        // parse.
        var uploadUrl = ProgramOptions.Parsed("--upload-url", "URL", "asks for the scripts' logs, posted to this address",
            t => Uri.TryCreate(t, UriKind.Absolute, out Uri? u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) ? t : null,
            "takes an http:// or https:// address");
        var gameServer = ProgramOptions.Parsed("--game-server", "HOST:PORT", "the game server the published version announces to the scripts (its \"server\")",
            t => GameServerAddress(t) ? t : null, "takes a host name or IPv4 address and a port from 1 to 65535, as host:port");
        Command root = ProgramOptions.Root("ContentBuilder", "Builds every packaged file from a source tree; with --publish also the next version for the hot update.",
            src, output_, version, keyPath, previous, platform, resHost, storageKeys, packSize, publish, nextVersion, nextResVer2, road, uploadUrl, gameServer);
        // A non-null result means that the help or the errors are already written, so Run only
        // passes the code on.
        int? exit = ProgramOptions.Parse(root, args, out ParseResult r, output, error);
        if (exit != null) return exit.Value;

        // The three required options cannot be null here, since a missing one is a parse error and
        // has already ended the run.
        string source = r.GetValue(src)!, outDir = r.GetValue(output_)!, packVersion = r.GetValue(version)!, platformName = r.GetValue(platform) ?? "Android";
        string? host = r.GetValue(resHost), storageRoot = r.GetValue(publish), next = r.GetValue(nextVersion), roadName = r.GetValue(road), upload = r.GetValue(uploadUrl);
        string? announced = r.GetValue(gameServer);
        // These two checks span several options, which no single option's parser can do. The first
        // also guarantees that next and storage are not null when Publish is called below.
        if (storageRoot != null && (next == null || host == null))
            return ProgramOptions.Refuse(root, "--publish needs --next-version and --res-host (the remote configuration names the host and key pair)", error);
        if (storageRoot == null && (next != null || r.GetValue(nextResVer2) != null || roadName != null || upload != null || announced != null))
            return ProgramOptions.Refuse(root, "--next-version, --next-resver2, --road, --upload-url and --game-server go with --publish", error);
        // One file at any depth under one of the four folders is enough. A tree with only update/
        // is refused, since that folder is not in SourceFolders.
        if (!SourceFolders.Any(f => Directory.Exists(Path.Combine(source, f)) && Directory.EnumerateFiles(Path.Combine(source, f), "*", SearchOption.AllDirectories).Any()))
            return ProgramOptions.Refuse(root, $"--src: {source} holds no files under {string.Join(", ", SourceFolders.Select(f => f + "/"))}", error);
        try
        {
            // Every script compiles before anything is written: a syntax error never reaches a package.
            List<string> syntax = LuaSyntax.Check(source);
            // The check walks the whole source tree, so scripts under update/ are compiled too,
            // even without --publish.
            if (syntax.Count > 0)
            {
                foreach (string e in syntax) error.WriteLine(e);
                error.WriteLine($"build refused: {syntax.Count} script(s) do not compile");
                return 1;
            }
            // Stays null without --res-host; the packaged configuration then keeps its host and
            // key fields as the source has them, and --storage-keys is not looked at.
            StorageAccess? storage = null;
            if (host != null)
            {
                (string Id, string Key)? pair = StorageAccess.FindKeys(r.GetValue(storageKeys));
                if (pair == null)
                    return ProgramOptions.Refuse(root, $"--res-host needs a key pair: --storage-keys FILE, {StorageAccess.IdVariable} and {StorageAccess.KeyVariable}, or {StorageAccess.DefaultKeysPath}", error);
                storage = new StorageAccess(host, pair.Value.Id, pair.Value.Key);
            }
            // The previous file is read in full before Build starts, so it may be the very
            // versionInfo.json in the output folder that Build overwrites at its end.
            string? previousFile = r.GetValue(previous);
            using ECDsa key = SigningKey.LoadOrCreate(r.GetValue(keyPath) ?? SigningKey.DefaultPath);
            Build(source, outDir, packVersion, key, previousFile == null ? null : File.ReadAllBytes(previousFile), platformName, VcmDLL.encryptFile, storage,
                r.GetValue(packSize) ?? FirstInstallPacks.DefaultPackSize, VcmDLL.decryptFile);
            (int files, long bytes) = Totals(outDir);
            string summary = $"built {files} files, {bytes} bytes into {outDir}, packs {packVersion}";
            if (storageRoot != null)
            {
                int resVer2 = r.GetValue(nextResVer2) ?? 1;
                // Null when none of the three options was given. Naming "--road files" still makes
                // an options object, with false as its first argument.
                UpdatePublisher.PackageRoadOptions? packageRoad = roadName != null || upload != null || announced != null
                    ? new UpdatePublisher.PackageRoadOptions(roadName == "package", key, upload, announced)
                    : null;
                // Runs after Build because it takes the finished output folder. The same signing
                // key, ciphers and storage serve both steps.
                UpdatePublisher.Published published = UpdatePublisher.Publish(source, outDir, storageRoot, packVersion, next!, resVer2, platformName,
                    VcmDLL.encryptFile, storage!, packageRoad, VcmDLL.decryptFile);
                summary += $"; published {next} (resVer2 {resVer2}) on the {(roadName == "package" ? "package" : "files")} road: "
                    + $"{published.Changed} of {published.Files} files new, {published.ChangedBytes} bytes";
            }
            output.WriteLine(summary);
            return 0;
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidDataException or CryptographicException or UnauthorizedAccessException)
        {
            // Only the listed kinds of failure, such as unreadable files, bad content or an
            // unusable key, become a one-line message. Other exceptions leave Run with their stack
            // trace.
            error.WriteLine("build failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// The folders Build reads. Run uses the list only to refuse an empty source and to name the
    /// folders in that message.
    /// </summary>
    private static readonly string[] SourceFolders = ["builtin", "lua", "bundles", "packages"];

    /// <summary>
    /// True for min to max dot-separated parts of one to nine ASCII digits, so each part fits an
    /// int (at most 999999999). "1.2.3" passes for 1 to 6 parts but not for exactly 5; "1..2" fails
    /// on its empty middle part.
    /// </summary>
    private static bool Numbers(string text, int min, int max)
    {
        string[] parts = text.Split('.');
        return parts.Length >= min && parts.Length <= max
            && parts.All(p => p.Length is > 0 and < 10 && p.All(char.IsAsciiDigit));
    }

    /// <summary>host:port as the scripts split it: a host name or IPv4 address, then a port from 1 to 65535.</summary>
    private static bool GameServerAddress(string text)
    {
        // The last colon splits host from port. No colon gives -1 and an empty host gives 0, and
        // both are refused.
        int colon = text.LastIndexOf(':');
        if (colon <= 0) return false;
        string host = text[..colon], port = text[(colon + 1)..];
        // An IPv6 address such as "::1" before the port is neither Dns nor IPv4 and fails. At most
        // five digits keep int.Parse from overflowing, and the range then refuses 0 and, for
        // example, 70000.
        return Uri.CheckHostName(host) is UriHostNameType.Dns or UriHostNameType.IPv4
            && port.Length is > 0 and < 6 && port.All(char.IsAsciiDigit) && int.Parse(port, CultureInfo.InvariantCulture) is > 0 and < 65536;
    }

    /// <summary>
    /// Counts what the folder holds at the moment of the call, at any depth, whichever run wrote
    /// it. The folder must exist, which Build sees to.
    /// </summary>
    private static (int Files, long Bytes) Totals(string dir)
    {
        var files = new DirectoryInfo(dir).EnumerateFiles("*", SearchOption.AllDirectories).ToList();
        return (files.Count, files.Sum(f => f.Length));
    }

    /// <summary>Scripts are read through the native cipher, so <paramref name="encipher"/> is applied to the script package's files.</summary>
    /// <remarks>
    /// With <paramref name="decipher"/>, a script whose text is what the packs in <paramref name="output"/> already
    /// hold keeps those bytes: a build of unchanged scripts packs what is installed from the last one.
    /// </remarks>
    public static void Build(string src, string output, string version, ECDsa key, byte[]? previousVersionInfo, string platform = "Android",
        Func<byte[], byte[]>? encipher = null, StorageAccess? storage = null, long packSize = FirstInstallPacks.DefaultPackSize,
        Func<byte[], byte[]>? decipher = null)
    {
        // Each of the source folders is optional, and its step is skipped when it is absent.
        string builtin = Path.Combine(src, "builtin");
        if (Directory.Exists(builtin)) BuildBuiltin(builtin, Path.Combine(output, "BuiltinResources"), version, encipher, storage);
        string lua = Path.Combine(src, "lua");
        if (Directory.Exists(lua)) BuildScripts(lua, Path.Combine(output, "StreamingAssets", "Content", "Lua"), encipher);
        // Needed even after the steps above: with neither builtin/ nor lua/ in the source nothing
        // has made the folder yet, and the key file goes straight into it.
        Directory.CreateDirectory(output);
        File.WriteAllText(Path.Combine(output, "manifest-public.key"), ManifestSignature.ExportPublicKey(key));
        // The player reads it from its streaming assets, where the package road's manifests are checked against it.
        Directory.CreateDirectory(Path.Combine(output, "StreamingAssets"));
        File.WriteAllText(Path.Combine(output, "StreamingAssets", PackageManager.PublicKeyFileName), ManifestSignature.ExportPublicKey(key));
        string bundles = Path.Combine(src, "bundles");
        // Must come before the packs, which FirstInstallPacks fills from the files this step
        // writes into the platform folder.
        if (Directory.Exists(bundles)) BuildBundles(bundles, Path.Combine(output, "bundles", platform), platform);
        // What a new install unpacks: the same scripts and bundles, in packs beside their check lists.
        if (Directory.Exists(lua) || Directory.Exists(bundles))
        {
            // Reads the scripts of the last build's pack while it is still there;
            // FirstInstallPacks.Write below replaces that zip. Without both ciphers nothing can be
            // compared, so the table stays empty.
            Dictionary<string, byte[]> packed = decipher != null && encipher != null
                ? UpdatePublisher.PackedScripts(Path.Combine(output, "StreamingAssets", $"ScriptPack_{platform}.zip"))
                : new Dictionary<string, byte[]>();
            // Gives the bytes to pack for one script: the plain text without a cipher, the old
            // enciphered bytes when they decipher to the same text, else newly enciphered ones.
            // The lookup key is formed as FirstInstallPacks forms entry names, so "Main\Init.lua"
            // is found as "main/init.lua".
            byte[] Packed(string rel, byte[] text)
            {
                if (encipher == null) return text;
                if (packed.TryGetValue(rel.Replace('\\', '/').ToLowerInvariant(), out byte[]? had))
                {
                    try
                    {
                        // The decipher function is not null here, since the table has entries only
                        // when it was given.
                        if (decipher!(had).AsSpan().SequenceEqual(text)) return had;
                    }
                    catch (ArgumentException)
                    {
                        // enciphered under another key: packed afresh
                    }
                }
                return encipher(text);
            }
            // The list is completed before Write is called, so a script that cannot be read or
            // enciphered stops the build while the old packs are still in place.
            var scripts = Directory.Exists(lua)
                ? Directory.GetFiles(lua, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
                    .Select(f => (Path.GetRelativePath(lua, f), Packed(Path.GetRelativePath(lua, f), File.ReadAllBytes(f)))).ToList()
                : new List<(string, byte[])>();
            FirstInstallPacks.Write(Path.Combine(output, "StreamingAssets"), platform, version, scripts, Path.Combine(output, "bundles", platform), packSize);
        }
        string packages = Path.Combine(src, "packages");
        // Without a packages folder there is no version package and no versionInfo.json either.
        if (!Directory.Exists(packages)) return;
        var built = new List<(BuiltPackage, string)>();
        foreach (string dir in Directory.GetDirectories(packages).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(dir);
            // Only this package's loose files are enciphered. Those of other packages, and asset
            // bundles in all packages, are stored as they are.
            Func<byte[], byte[]>? transform = name == "packageScript" ? encipher : null;
            BuiltPackage p = PackageWriter.Write(Path.Combine(output, "packages", name), name, version, ReadPackage(dir, transform), key);
            // Packages of other names are written and signed like these two but get no entries in
            // versionInfo.json.
            if (name == "packageScript") built.Add((p, "Script"));
            else if (name == "packageRes") built.Add((p, "Bundle"));
        }
        // Comes after the loop because the entries list the hashed content names that
        // PackageWriter.Write gave out. Files already named in the previous list keep their older
        // version there.
        byte[] info = PackageWriter.VersionInfo(version, built, previousVersionInfo);
        var versionBundle = BundleWriter.Write(new[] { new BundleAsset("Assets/Pack_Version/versionInfo.json", typeof(TextAsset), info) });
        PackageWriter.Write(Path.Combine(output, "packages", "packageVersion"), "packageVersion", version,
            new[] { new PackageContent("versioninfo", PackageManifest.KindAssets, versionBundle, new[] { new PackageLocation("Assets/Pack_Version/versionInfo.json", AssetTypes.NameOf(typeof(TextAsset))) }) }, key);
        // A plain copy of what the version package wraps, in the form --previous takes at the next
        // build.
        File.WriteAllBytes(Path.Combine(output, "packages", "versionInfo.json"), info);
    }

    /// <summary>
    /// The built-in resources folder: files copied as they are, except what the shell reads through the
    /// native cipher ("Origin/config" and the scripts under "Lua/"), which is enciphered.
    /// </summary>
    private static void BuildBuiltin(string dir, string output, string version, Func<byte[], byte[]>? encipher, StorageAccess? storage)
    {
        foreach (string f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(dir, f).Replace('\\', '/');
            Type type = TypeOf(f); // a file the folder's index would skip is an error here
            byte[] bytes = File.ReadAllBytes(f);
            Check(rel, type, bytes);
            // Cutting the extension turns "Origin/config.json" into "Origin/config", so the
            // configuration is recognised whatever its extension and letter case.
            string stem = rel[..^Path.GetExtension(rel).Length];
            bool config = string.Equals(stem, "Origin/config", StringComparison.OrdinalIgnoreCase);
            bool secret = config || rel.StartsWith("Lua/", StringComparison.OrdinalIgnoreCase);
            // The codes and the storage settings are filled in before enciphering, because both
            // edits need the readable text. With a version such as "1.2.3" the codes in the source
            // stay as they are.
            if (config && Numbers(version, 5, 5)) bytes = StorageAccess.SetCodes(bytes, version);
            if (config && storage != null) bytes = storage.FillConfig(bytes);
            // The key pair must never sit in a readable file.
            if (config && storage != null && encipher == null) throw new ArgumentException("a configuration with a key pair is packaged enciphered only");
            if (secret && encipher != null) bytes = encipher(bytes);
            string target = Path.Combine(output, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
    }

    /// <summary>Script files as they are read from a folder, enciphered; the folder is emptied first so no stale script stays.</summary>
    private static void BuildScripts(string dir, string output, Func<byte[], byte[]>? encipher)
    {
        if (Directory.Exists(output)) Directory.Delete(output, true);
        foreach (string f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Relative paths keep their letter case here, unlike the names in the script pack,
            // which are lower-cased.
            string rel = Path.GetRelativePath(dir, f);
            byte[] bytes = File.ReadAllBytes(f);
            if (encipher != null) bytes = encipher(bytes);
            string target = Path.Combine(output, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
    }

    /// <summary>
    /// Builds all bundles in memory, then writes them, so an unknown dependency or a bad asset is
    /// reported before a file of this step is written.
    /// </summary>
    internal static void BuildBundles(string dir, string output, string platform)
    {
        var sources = new List<BundleWriter.Source>();
        foreach (string b in Directory.GetDirectories(dir).Order(StringComparer.Ordinal))
        {
            // Bundle names and dependency lines are both lower-cased because WriteSet matches them
            // exactly. Two folders that differ only in case therefore clash there and fail the
            // build.
            string name = Path.GetFileName(b).ToLowerInvariant();
            // The list lies beside the folder, not in it: "bundles/ui" has "bundles/ui.deps".
            // Blank lines are dropped, and indirect dependencies need not be listed because
            // WriteSet follows them.
            string depsFile = b + ".deps";
            string[] deps = File.Exists(depsFile)
                ? File.ReadAllLines(depsFile).Select(l => l.Trim().ToLowerInvariant()).Where(l => l.Length > 0).ToArray()
                : Array.Empty<string>();
            sources.Add(new BundleWriter.Source(name, ReadAssets(b), deps));
        }
        var (built, manifest) = BundleWriter.WriteSet(sources);
        Directory.CreateDirectory(output);
        foreach (BundleWriter.Built b in built) File.WriteAllBytes(Path.Combine(output, b.FileName), b.Bytes);
        // The manifest bundle is named after the platform alone, with no hash, so its name can be
        // known without reading anything else.
        File.WriteAllBytes(Path.Combine(output, platform), manifest);
        // The list is keyed by hashed file name, while the asset paths are held by the source of
        // the same plain name, hence the lookup.
        File.WriteAllBytes(Path.Combine(output, "assetlist"),
            BundleWriter.WriteAssetList(built.Select(b => (b.FileName, sources.First(s => s.Name == b.Name).Assets.Select(a => a.Name)))));
    }

    /// <summary>
    /// Loose files come first, then folders, each in ordinal order. The position in this list
    /// becomes the file number in the manifest, so a stable order keeps the numbers the same for an
    /// unchanged tree.
    /// </summary>
    private static List<PackageContent> ReadPackage(string dir, Func<byte[], byte[]>? transform)
    {
        var contents = new List<PackageContent>();
        foreach (string f in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
        {
            string file = Path.GetFileName(f);
            // Dependency lists describe a folder beside them and are not content themselves.
            if (file.EndsWith(".deps", StringComparison.Ordinal)) continue;
            byte[] bytes = File.ReadAllBytes(f);
            if (transform != null) bytes = transform(bytes);
            contents.Add(new PackageContent(file, PackageManifest.KindRaw, bytes, new[] { new PackageLocation(file.ToLowerInvariant(), "raw") }));
        }
        foreach (string b in Directory.GetDirectories(dir).Order(StringComparer.Ordinal))
        {
            // Stems and dependency lines keep their letter case here, unlike in BuildBundles, and
            // PackageWriter matches them exactly. A loose file's stem includes its extension, so a
            // folder depending on it must list the full file name.
            string stem = Path.GetFileName(b);
            List<BundleAsset> assets = ReadAssets(b);
            string depsFile = b + ".deps";
            string[] deps = File.Exists(depsFile) ? File.ReadAllLines(depsFile).Select(l => l.Trim()).Where(l => l.Length > 0).ToArray() : Array.Empty<string>();
            contents.Add(new PackageContent(stem, PackageManifest.KindAssets, BundleWriter.Write(assets),
                assets.Select(a => new PackageLocation(a.Name, AssetTypes.NameOf(a.Type))).ToArray(), deps));
        }
        return contents;
    }

    /// <summary>
    /// Names are relative to the given folder, lower-cased and with forward slashes: "Icons/A.png"
    /// becomes "icons/a.png". BundleWriter numbers its entries in list order, so the sorting keeps
    /// them stable. A file with an unknown extension makes TypeOf throw and stops the build.
    /// </summary>
    private static List<BundleAsset> ReadAssets(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(f =>
            {
                var a = new BundleAsset(Path.GetRelativePath(dir, f).Replace('\\', '/').ToLowerInvariant(), TypeOf(f), File.ReadAllBytes(f));
                Check(f, a.Type, a.Data);
                return a;
            })
            .ToList();

    /// <summary>
    /// Returned for every texture request while Check binds a material, so that binding does not
    /// depend on textures being loaded.
    /// </summary>
    private static readonly Texture2D s_anyTexture = new(1, 1, "check");

    /// <summary>
    /// Refuses, at build time, what would fail its load on the device: a material with an unknown shader or a
    /// malformed value (the textures it names are checked when the asset layer resolves them).
    /// </summary>
    private static void Check(string path, Type type, byte[] bytes)
    {
        if (type != typeof(Material)) return;
        try
        {
            // Binding is done only for the exceptions it may throw; the material itself is
            // dropped.
            new Material().Bind(new BytesSource(bytes, (_, _) => s_anyTexture), path);
        }
        catch (InvalidDataException e)
        {
            // Adds the file's path to the message and keeps the exception type, which Run reports
            // as a failed build.
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>The stored type of a source file, by extension: the registry's asset extensions, then the drawing layer's.</summary>
    public static Type TypeOf(string path)
    {
        // Lower-casing makes "A.PNG" count as ".png". The registry is asked first, so the table
        // below decides only for extensions it does not know.
        string ext = Path.GetExtension(path).ToLowerInvariant();
        return TypeRegistry.AssetTypeOfExtension(ext) ?? ext switch
        {
            ".png" => typeof(Texture2D),
            ".ttf" or ".otf" => typeof(Font),
            ".mat" => typeof(Material),
            ".sprite" => typeof(Sprite),
            // Descriptor sets the scripts load beside their sources.
            ".pb" => typeof(TextAsset),
            _ => throw new InvalidDataException($"{path}: no asset type for {ext} files"),
        };
    }
}
