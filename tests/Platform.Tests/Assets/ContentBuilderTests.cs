/*
 * Checks the content build from file names and byte formats up to the whole output tree. The
 * format tests compare what Produce makes with committed fixtures. The build tests lay out a small
 * source tree with Write, run ContentBuilder.Program.Build into a temporary folder, and read the
 * result back, largely through the runtime's own loaders. BuiltinResources.Root is static, so each
 * test saves it and Dispose puts it back.
 */
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using ContentBuilder;
using Platform.Packages;

namespace Platform.Tests.AssetLayer;

public class ContentBuilderTests : EngineTestBase
{
    /// <summary>
    /// The stems cover a leading underscore, non-ASCII letters, a path that climbs, and a leading
    /// dash.
    /// </summary>
    [Theory]
    [InlineData("_common.lua")]
    [InlineData("配置.json")]
    [InlineData("a/../b.lua")]
    [InlineData("-x")]
    public void Content_names_from_awkward_stems_are_ones_players_accept(string stem)
    {
        string name = PackageWriter.ContentName(stem, new byte[] { 1, 2, 3 });
        Assert.True(PackageManifest.IsSafeName(name), name);
        // A stem of 300 characters must give an acceptable name as well.
        Assert.True(PackageManifest.IsSafeName(PackageWriter.ContentName(new string('x', 300), new byte[] { 1 })));
    }

    private readonly string _dir = Directory.CreateTempSubdirectory("cb").FullName;
    private readonly string _oldBuiltin = BuiltinResources.Root;

    public override void Dispose()
    {
        BuiltinResources.Root = _oldBuiltin;
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.Delete(_dir, true);
        base.Dispose();
    }

    /// <summary>
    /// The compiler fills in the path of this source file when the argument is left out, so
    /// fixtures are read and rewritten in the source tree and not in the build output.
    /// </summary>
    private static string FixtureDir([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "..", "Fixtures");

    // One tiny input per format; the committed bytes catch an accidental change of format.
    // Set VELM_WRITE_GOLDEN=1 to rewrite them after a deliberate change.
    public static TheoryData<string> Formats => new() { "golden.bundle", "golden-manifest.bundle", "golden-manifest.json" };

    /// <summary>
    /// The results are compared byte for byte, so the same input must give the same bytes on every
    /// run. Changing a name, a text or the order here calls for new fixtures.
    /// </summary>
    private static byte[] Produce(string fixture)
    {
        var text = new BundleAsset("Assets/RawResources/Hello.txt", typeof(TextAsset), Encoding.UTF8.GetBytes("hello"));
        switch (fixture)
        {
            case "golden.bundle":
                return BundleWriter.Write(new[] { text });
            case "golden-manifest.bundle":
                // Bundle b depends on a, so the fixture also pins how a dependency is written. The
                // bundles themselves are dropped and only the manifest bundle is kept.
                return BundleWriter.WriteSet(new[]
                {
                    new BundleWriter.Source("a", new[] { text }, Array.Empty<string>()),
                    new BundleWriter.Source("b", new[] { text with { Name = "b.txt" } }, new[] { "a" }),
                }).ManifestBundle;
            // Reached for "golden-manifest.json", and for any name not listed above.
            default:
                return new PackageManifest
                {
                    Package = "packageRes",
                    Version = "v1",
                    Files = new[] { new PackageManifest.FileEntry { Name = "a_12345678.bundle", Size = 5, Sha256 = new string('0', 64), Kind = "raw" } },
                    Assets = new[] { new PackageManifest.AssetEntry { Location = "a.lua", File = 0, Type = "raw" } },
                }.ToJson();
        }
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void Formats_match_their_golden_fixture(string fixture)
    {
        string path = Path.Combine(FixtureDir(), fixture);
        byte[] now = Produce(fixture);
        // The write comes before the comparison, so a rewriting run passes with the new bytes.
        if (Environment.GetEnvironmentVariable("VELM_WRITE_GOLDEN") == "1") File.WriteAllBytes(path, now);
        Assert.Equal(File.ReadAllBytes(path), now);
    }

    [Fact]
    public void Golden_bundle_still_reads()
    {
        // This reads the copy beside the test binaries, so the fixtures must be copied to the
        // output folder.
        AssetBundle b = AssetBundle.LoadFromFile(Path.Combine(AppContext.BaseDirectory, "Fixtures", "golden.bundle"))!;
        // The asset was written as "Assets/RawResources/Hello.txt"; the file name alone finds it,
        // whatever the case.
        Assert.Equal("hello", b.LoadAsset<TextAsset>("hello.txt")!.Text);
    }

    [Fact]
    public void Builds_bundles_packages_and_the_version_file_from_a_source_tree()
    {
        string src = Path.Combine(_dir, "src"), output = Path.Combine(_dir, "out");
        Write(src, "bundles/common/assets/rawresources/common/a.txt", "A");
        Write(src, "bundles/ui/assets/rawresources/ui/b.txt", "B");
        // A .deps file next to the bundle folders names the bundles that one needs; here ui needs
        // common.
        Write(src, "bundles/ui.deps", "common\n");
        Write(src, "packages/packageScript/LuaStarter.lua", "return 1");
        Write(src, "packages/packageRes/ui/assets/rawresources/ui/b.txt", "B");
        Write(src, "builtin/Origin/config.bytes", "{\"channel\":1}");
        Write(src, "builtin/Origin/ErrorMsg.txt", "a,b,c");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

        // The null stands where a later build passes the previous version file. Giving an encipher
        // function is what makes the decryptFile calls below necessary.
        ContentBuilder.Program.Build(src, output, "1.0.0.0.0.1", key, null, encipher: VcmDLL.encryptFile);

        BuiltinResources.Root = Path.Combine(output, "BuiltinResources");
        Assert.Equal("a,b,c", BuiltinResources.Load<TextAsset>("origin/errormsg")!.Text);
        // The config is stored enciphered, while the error text above reads back as plain text.
        Assert.Equal("{\"channel\":1}", Encoding.UTF8.GetString(VcmDLL.decryptFile(BuiltinResources.Load<TextAsset>("Origin/config")!.Bytes)));
        Assert.Equal(ManifestSignature.ExportPublicKey(key), File.ReadAllText(Path.Combine(output, "manifest-public.key")));

        string bundles = Path.Combine(output, "bundles", "Android");
        var manifest = AssetBundle.LoadFromFile(Path.Combine(bundles, "Android"))!.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        // Built bundles carry a suffix after their stem, so ui is looked up by the prefix "ui_".
        string ui = manifest.GetAllAssetBundles().Single(n => n.StartsWith("ui_", StringComparison.Ordinal));
        Assert.Single(manifest.GetAllDependencies(ui));
        // The manifest's hash is taken over the complete bundle file, so changing any byte after
        // the build breaks the match.
        Assert.Equal(manifest.GetAssetBundleHash(ui), Hash128.Compute(File.ReadAllBytes(Path.Combine(bundles, ui))));
        Assert.Contains("\"assetsPath\":[\"assets/rawresources/ui/b.txt\"]", File.ReadAllText(Path.Combine(bundles, "assetlist")));

        string script = Path.Combine(output, "packages", "packageScript");
        byte[] json = File.ReadAllBytes(Path.Combine(script, "packageScript_1.0.0.0.0.1.json"));
        // The signature covers the exact JSON bytes. They are verified as read from disk, because
        // parsing and writing them again could change them.
        Assert.True(ManifestSignature.Verify(json, File.ReadAllText(Path.Combine(script, "packageScript_1.0.0.0.0.1.sig")), key));
        PackageManifest m = PackageManifest.Parse(json, "packageScript", "1.0.0.0.0.1");
        // Locations are lowercased: LuaStarter.lua becomes luastarter.lua.
        Assert.Equal("luastarter.lua", m.Assets.Single().Location);
        Assert.Matches("^luastarter.lua_[0-9a-f]{8}\\.bundle$", m.Files.Single().Name);
        // Holds in both directions: each .bundle file starts with the stem, and no other file in
        // the folder does.
        Assert.All(Directory.GetFiles(script), f => Assert.True(f.EndsWith(".bundle") == Path.GetFileName(f).StartsWith("luastarter")));
        byte[] stored = File.ReadAllBytes(Path.Combine(script, m.Files.Single().Name));
        Assert.NotEqual("return 1", Encoding.UTF8.GetString(stored));
        Assert.Equal("return 1", Encoding.UTF8.GetString(VcmDLL.decryptFile(stored)));

        string info = File.ReadAllText(Path.Combine(output, "packages", "versionInfo.json"));
        Assert.Contains("\"PackageType\":\"Script\"", info);
        Assert.Contains("\"PackageType\":\"Bundle\"", info);
        Assert.True(File.Exists(Path.Combine(output, "packages", "packageVersion", "packageVersion_1.0.0.0.0.1.json")));
    }

    [Fact]
    public void Unchanged_files_keep_the_version_they_last_changed_in()
    {
        string src = Path.Combine(_dir, "src"), output = Path.Combine(_dir, "out");
        Write(src, "packages/packageScript/a.lua", "return 1");
        Write(src, "packages/packageScript/b.lua", "return 2");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        ContentBuilder.Program.Build(src, output, "v1", key, null);
        byte[] first = File.ReadAllBytes(Path.Combine(output, "packages", "versionInfo.json"));
        Write(src, "packages/packageScript/b.lua", "return 3");
        // The second build goes to its own folder, so the bytes in first are its only knowledge of
        // v1. They let it see that a.lua is unchanged and keep v1 for it, while b.lua moves to v2.
        ContentBuilder.Program.Build(src, Path.Combine(_dir, "out2"), "v2", key, first);
        string second = File.ReadAllText(Path.Combine(_dir, "out2", "packages", "versionInfo.json"));
        Assert.Matches("\"BundleName\":\"a.lua_[0-9a-f]{8}.bundle\",\"Version\":\"v1\"", second);
        Assert.Matches("\"BundleName\":\"b.lua_[0-9a-f]{8}.bundle\",\"Version\":\"v2\"", second);
    }

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, which is how a test changes
    /// a source between two builds.
    /// </summary>
    private static void Write(string root, string rel, string text)
    {
        string p = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }
}
