/*
 * Checks the loading facade end to end: small source files are published, loaded through Facade
 * calls and followed by callbacks, reference counts and log lines. EngineGlobal.useNewResource
 * chooses between the package route and the older bundle route, and LoadManager.UseResourceOnly
 * turns requests to the built-in resources. Sources have to be published before they can be
 * loaded, and on the older route BundlePath is set before Initialise, which reads the asset list
 * found there. Asynchronous results arrive while StepUntil or Frames advances the engine.
 */
using System.Text;
using Platform;

namespace Shell.Tests.AssetFramework;

public class LoadManagerTests : FacadeTestBase
{
    /// <summary>
    /// Full lower-case package paths, under which Refs reads the counts. The tests load the same
    /// assets by a short form such as "ui/note.txt".
    /// </summary>
    private const string Note = "assets/rawresources/ui/note.txt";
    private const string DownLoad = "assets/resources/origin/download.prefab";

    private sealed class Owner : ScriptComponent;

    /// <summary>
    /// The returned id is what loads are counted under until ReleaseRes gives them back.
    /// </summary>
    private int NewOwner() => Owners.RegisterLuaComponent(new SceneObject("owner").AddComponent<Owner>());

    /// <summary>
    /// The part after the package folder is the path that the rewriting yields, already in lower
    /// case, so a request for "Origin/DownLoad.prefab" finds the prefab. Publish precedes Update,
    /// as the loads run against published content.
    /// </summary>
    private void PublishPackages()
    {
        Source("packages/packageRes/ui/" + Note, "note");
        Source("packages/packageRes/origin/" + DownLoad, """{"version":1,"roots":[{"name":"DownLoad"}]}""");
        Source("packages/packageScript/lua/main.lua", "print('main')");
        Publish();
        Update();
    }

    /// <summary>
    /// Normally the name is lower-cased and put under assets/resources when it begins with Origin/,
    /// otherwise under assets/rawresources; "origin" further inside, as in the second case, does
    /// not count. With the switch on, the case stays and the extension goes, but the dot in the
    /// folder "dir.v2" is not taken for one.
    /// </summary>
    [Theory]
    [InlineData("Origin/DownLoad.prefab", false, "assets/resources/origin/download.prefab")]
    [InlineData("ui/origin/x.prefab", false, "assets/rawresources/ui/origin/x.prefab")]
    [InlineData("spriteAtlas/main.spriteatlasv2", false, "assets/rawresources/spriteatlas/main.spriteatlasv2")]
    [InlineData("Origin/DownLoad.prefab", true, "Origin/DownLoad")]
    [InlineData("Origin/DownLoad", true, "Origin/DownLoad")]
    [InlineData("dir.v2/Name", true, "dir.v2/Name")]
    public void New_path_rewriting(string name, bool resourceOnly, string expected)
    {
        LoadManager.UseResourceOnly = resourceOnly;
        string given = name;
        // The result is both returned and written back through the ref argument, so both are
        // checked.
        Assert.Equal(expected, Facade.fixBundleNewResource(ref given));
        Assert.Equal(expected, given);
    }

    /// <summary>
    /// A name found in the asset list, whatever its case, gives a bundle and a full asset path. One
    /// that is not listed gets the prefix with its case kept and an empty asset, and with the
    /// switch on it passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("ui/panel.prefab", false, "ui", "assets/rawresources/ui/panel.prefab")]
    [InlineData("UI/Panel.prefab", false, "ui", "assets/rawresources/ui/panel.prefab")]
    [InlineData("Ui/Other.prefab", false, "assets/RawResources/Ui/Other.prefab", "")]
    [InlineData("Origin/DownLoad.prefab", false, "assets/Resources/Origin/DownLoad.prefab", "")]
    [InlineData("ui/panel.prefab", true, "ui/panel.prefab", "")]
    public void Older_path_rewriting_through_the_built_asset_list(string name, bool resourceOnly, string bundle, string asset)
    {
        Source("bundles/ui/assets/rawresources/ui/panel.prefab", """{"version":1,"roots":[{"name":"Panel"}]}""");
        Publish();
        // The trailing slash is needed because file names are appended to BundlePath directly, as
        // in the address checked below.
        UpdateManager.BundlePath = Path.Combine(Output, "bundles", "Android") + "/";
        Facade.Initialise();
        Assert.Contains(Logged, l => l.Message == "AssetLoader.PresetManifestUrl:file://" + UpdateManager.BundlePath + "Android");

        LoadManager.UseResourceOnly = resourceOnly;
        string b = name, a = "";
        Facade.fixBundleAndAsset(ref b, ref a);
        Assert.Equal(asset, a);
        // "ui" in the case data is a marker, not the expected value: the built file's name carries
        // more after "ui_", so its prefix and its existence are tested instead.
        if (bundle == "ui") Assert.True(b.StartsWith("ui_", StringComparison.Ordinal) && File.Exists(UpdateManager.BundlePath + b), b); // the built bundle's file
        else Assert.Equal(bundle, b);
    }

    [Fact]
    public void The_older_path_loads_mapped_bundles_through_the_support_library_loader()
    {
        Source("bundles/ui/assets/rawresources/ui/note.txt", "note");
        Source("bundles/ui/assets/rawresources/ui/panel.prefab", """{"version":1,"roots":[{"name":"Panel"}]}""");
        Source("bundles/lua/assets/rawresources/main.lua.txt", "print('old')");
        Publish();
        // From here the facade takes the bundle route, which accepts owner id 0 because it counts
        // no owners.
        EngineGlobal.useNewResource = false;
        UpdateManager.BundlePath = Path.Combine(Output, "bundles", "Android") + "/";
        Facade.Initialise();
        bool manifest = false;
        // Loading waits for the manifest callback, since it is the manifest that the bundle loads
        // below build on.
        Facade.LoadManifest(() => manifest = true);
        StepUntil(() => manifest);

        EngineObject? got = null;
        Facade.LoadAsync("ui/note.txt", 0, a => got = a);
        // The callback does not come within the call, so frames are stepped until it has filled
        // the variable.
        StepUntil(() => got != null);
        Assert.Equal("note", ((TextAsset)got!).Text);
        Assert.Equal("note", Facade.LoadSync<TextAsset>("ui/note.txt", 0, false)!.Text);
        Assert.Equal("note", ((TextAsset)Facade.LoadSync("ui/note.txt", 0, typeof(Sprite))!).Text); // the type is not passed on
        Assert.Equal("print('old')", Facade.LoadLuaScript("main.lua.txt")!.Text);

        SceneObject? instance = null;
        Facade.LoadAsyncInstantiate("ui/panel.prefab", o => instance = o, 0, false);
        StepUntil(() => instance != null);
        Assert.Equal("Panel", instance!.Name);

        var multi = new List<TextAsset?>();
        Facade.LoadMultiAsync<TextAsset>("ui/note.txt", multi.Add);
        StepUntil(() => multi.Count > 0);
        Assert.Equal("note", multi[0]!.Text);
    }

    [Fact]
    public void An_asset_list_naming_one_path_under_two_bundles_keeps_the_later()
    {
        // The list is written by hand here, because the case needs one asset path under two bundle
        // names.
        string dir = Path.Combine(Root, "bundle-dir") + "/";
        Directory.CreateDirectory(dir);
        File.WriteAllText(dir + "assetlist",
            """{"list":[{"bundleName":"first","assetsPath":["assets/rawresources/a.txt"]},{"bundleName":"second","assetsPath":["assets/rawresources/a.txt","assets/rawresources/b.txt"]}]}""");
        UpdateManager.BundlePath = dir;
        Facade.Initialise();
        // Entries are taken in list order and a repeated path overwrites the earlier one: a.txt
        // goes from "first" to "second" instead of failing as a duplicate key.
        Assert.Equal(new Dictionary<string, string> { ["assets/rawresources/a.txt"] = "second", ["assets/rawresources/b.txt"] = "second" }, Facade.assetBundleMap);
    }

    [Fact]
    public void A_missing_asset_list_fails_after_the_manifest_address_is_set()
    {
        UpdateManager.BundlePath = Path.Combine(Root, "nothing") + "/";
        // The address is logged before the list is read, so the line is there although the call
        // throws, and the map stays empty. ThrowsAny also accepts subclasses of IOException, such
        // as the one for a missing directory.
        Assert.ThrowsAny<IOException>(() => Facade.Initialise());
        Assert.Contains(Logged, l => l.Message.StartsWith("AssetLoader.PresetManifestUrl:file:///", StringComparison.Ordinal));
        Assert.Empty(Facade.assetBundleMap);
    }

    /// <summary>
    /// Follows one count: three loads for the owner bring it to 3, a single release to 2, and
    /// releasing the owner gives back the remaining 2 at once.
    /// </summary>
    [Fact]
    public void Loads_count_per_owner_and_each_release_gives_back_one_delivery()
    {
        PublishPackages();
        int owner = NewOwner();

        EngineObject? got = null;
        Facade.LoadAsync("ui/note.txt", owner, a => got = a); // the script's three-argument form
        StepUntil(() => got != null);
        Assert.Equal("note", ((TextAsset)got!).Text);
        Assert.Equal(1, Refs(Note));

        Assert.Equal("note", Facade.LoadSync<TextAsset>("ui/note.txt", owner, true)!.Text);
        Assert.NotNull(Facade.LoadSync("ui/note.txt", owner));
        Assert.Equal(3, Refs(Note));

        // Id 0 is no registered owner, so with the check asked for the load yields null, logs the
        // id and leaves the count alone.
        Assert.Null(Facade.LoadSync("ui/note.txt", 0, null, true));
        Assert.Contains(Logged, l => l.Message == "RequestId 0 not found!");
        // Starts as a real object, so that null at the end can come only from the callback. A
        // refused asynchronous load must still answer, or its caller would wait for ever.
        TextAsset? refused = new("x");
        bool heard = false;
        Facade.LoadAsync<TextAsset>("ui/note.txt", a => { heard = true; refused = a; }, 12345, true);
        StepUntil(() => heard);
        Assert.Null(refused);
        Assert.Equal(3, Refs(Note));

        // Takes the same short name as the load and gives back one delivery, not all three.
        Facade.ReleaseAssetReference("ui/note.txt", owner);
        Assert.Equal(2, Refs(Note));
        Facade.UnloadBundle("ui/note.txt"); // the loading form is not a package path: nothing happens
        Assert.Equal(2, Refs(Note));
        Owners.ReleaseRes(owner);
        Assert.Equal(0, Refs(Note));

        EngineGlobal.useNewResource = false;
        Facade.ReleaseAssetReference("ui/note.txt", owner); // the older path counts no owners
        EngineGlobal.useNewResource = true;
        Assert.Equal(0, Refs(Note));
    }

    [Fact]
    public void Instances_are_counted_under_the_template_path()
    {
        // The instance is not destroyed in this test: the count falls from 1 to 0 because the
        // owner is released.
        PublishPackages();
        int owner = NewOwner();
        SceneObject? instance = null;
        Facade.LoadAsyncInstantiate("Origin/DownLoad.prefab", o => instance = o, owner, true);
        StepUntil(() => instance != null);
        Assert.Equal("DownLoad", instance!.Name);
        Assert.Equal(1, Refs(DownLoad));
        Owners.ReleaseRes(owner);
        Assert.Equal(0, Refs(DownLoad));
    }

    [Fact]
    public void Scripts_come_from_the_script_package_by_their_unchanged_name()
    {
        PublishPackages();
        // "main.lua" is looked up as it stands, without the assets/ prefix that other names get.
        // With the built-in switch on, the same name yields null.
        Assert.Equal("print('main')", Facade.LoadLuaScript("main.lua")!.Text);
        LoadManager.UseResourceOnly = true;
        Assert.Null(Facade.LoadLuaScript("main.lua"));
    }

    [Fact]
    public void New_path_no_ops_never_call_back()
    {
        // An older path that would answer both calls at once: only the new-path guard keeps them silent.
        Source("bundles/ui/assets/rawresources/ui/note.txt", "note");
        Publish();
        EngineGlobal.useNewResource = false;
        UpdateManager.BundlePath = Path.Combine(Output, "bundles", "Android") + "/";
        Facade.Initialise();
        bool ready = false;
        Facade.LoadManifest(() => ready = true);
        StepUntil(() => ready);
        // Serves as the control: this request is answered on the older route, so the silence
        // checked later is due to the switch and not to a broken setup.
        var older = new List<EngineObject?>();
        Facade.LoadMultiAsync("ui/note.txt", older.Add, typeof(TextAsset));
        StepUntil(() => older.Count > 0);

        EngineGlobal.useNewResource = true;
        bool manifest = false, multi = false;
        Facade.LoadManifest(() => manifest = true);
        Facade.LoadMultiAsync("ui/note.txt", _ => multi = true, typeof(TextAsset));
        // Gives a late callback ten frames to show itself before its absence is taken as the
        // result.
        Frames(10);
        Assert.False(manifest);
        Assert.False(multi);
    }

    [Fact]
    public void While_the_built_in_switch_is_on_loads_go_uncounted_to_the_built_in_package()
    {
        var builtin = new TestProvider();
        // Registered without the extension, because with the switch on "Origin/DownLoad.prefab" is
        // rewritten to "Origin/DownLoad" before it reaches the provider.
        builtin.Add("Origin/DownLoad");
        Loader.AddProvider("packageResource", builtin, false);
        LoadManager.UseResourceOnly = true;
        EngineObject? got = null;
        Facade.LoadAsync("Origin/DownLoad.prefab", 0, a => got = a, null, true); // no refusal test on this package
        Frames(1);
        Assert.NotNull(got);
        Assert.NotNull(Facade.LoadSync("Origin/DownLoad.prefab", 0, null, true));
        // The provider does count both loads, but no owner is charged with them, so the facade's
        // release below has nothing to give back and the 2 stays.
        Assert.Equal(2, builtin.Cache["Origin/DownLoad"].refCount);
        Facade.ReleaseAssetReference("Origin/DownLoad.prefab", 0);
        Assert.Equal(2, builtin.Cache["Origin/DownLoad"].refCount);
    }

    [Fact]
    public void Packaged_texts_are_read_from_the_built_in_folder_and_deciphered_on_request()
    {
        Source("builtin/Origin/config.json", """{"channel":7,"secretKey":"k"}""");
        // Text outside ASCII shows that the bytes are decoded as UTF-8 on the way back.
        Source("builtin/Origin/ErrorMsg.txt", "消息");
        Publish();
        // Built-in files are asked for without their extension, .json and .txt alike. The second
        // argument asks for deciphering.
        Assert.Equal("""{"channel":7,"secretKey":"k"}""", Facade.ResourceLoadText("Origin/config", true));
        Assert.Equal("消息", Facade.ResourceLoadText("Origin/ErrorMsg", false));
        Assert.Equal(Encoding.UTF8.GetBytes("""{"channel":7,"secretKey":"k"}"""), Facade.ResourceLoadBytes("Origin/config", true));
        // A missing file gives null rather than an exception, for text and bytes and with either
        // flag.
        Assert.Null(Facade.ResourceLoadText("Origin/none", true));
        Assert.Null(Facade.ResourceLoadBytes("Origin/none", false));
        // The content just read must not turn up in the log, even in part.
        Assert.DoesNotContain(Logged, l => l.Message.Contains("secretKey", StringComparison.Ordinal));
    }

    /// <summary>
    /// An empty destination means the source's own relative path; otherwise the given path is used.
    /// The test itself does not create the folder "copies".
    /// </summary>
    [Theory]
    [InlineData("data/a.txt", "", "data/a.txt")]
    [InlineData("data/a.txt", "copies/b.txt", "copies/b.txt")]
    public void A_streaming_asset_is_copied_under_the_persistent_directory(string src, string dst, string expected)
    {
        string source = Path.Combine(Player.StreamingAssetsPath, "data", "a.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(source)!);
        File.WriteAllText(source, "payload");
        Facade.CopyFileFromSteamingAssetToPersistentPath(src, dst);
        Assert.Equal("payload", File.ReadAllText(Path.Combine(Player.PersistentDataPath, expected)));
    }

    /// <summary>
    /// The first case climbs out through the destination, the second through the source, and the
    /// third names a file that is not there. All three end in a logged error, not in an exception
    /// for the caller.
    /// </summary>
    [Theory]
    [InlineData("data/a.txt", "../outside.txt")]
    [InlineData("../secret.txt", "in.txt")]
    [InlineData("missing.txt", "")]
    public void Copies_that_leave_their_directory_or_find_nothing_write_nothing(string src, string dst)
    {
        File.WriteAllText(Path.Combine(Root, "secret.txt"), "secret");
        Directory.CreateDirectory(Path.Combine(Player.StreamingAssetsPath, "data"));
        File.WriteAllText(Path.Combine(Player.StreamingAssetsPath, "data", "a.txt"), "payload");
        Facade.CopyFileFromSteamingAssetToPersistentPath(src, dst);
        Assert.False(File.Exists(Path.Combine(Root, "outside.txt")));
        // GetFiles throws on a missing directory, so the persistent directory has to exist even
        // when nothing was copied into it.
        Assert.Empty(Directory.GetFiles(Player.PersistentDataPath, "*", SearchOption.AllDirectories));
        Assert.Contains(Logged, l => l.Message.StartsWith("CopyFileFromSteamingAssetToPersistentPath error:", StringComparison.Ordinal) && l.Kind == LogKind.Error);
    }
}
