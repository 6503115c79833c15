/*
 * Exercises asset bundles from end to end: packing them in memory, opening them from bytes or from
 * a file, looking assets up, resolving references between open bundles, and unloading. Well-formed
 * bundles come from BundleWriter, while damaged ones are zipped by hand so that their index can
 * disagree with their content. Open bundles are static state shared by the whole process, so each
 * test's clean-up unloads them. Asynchronous requests are driven by stepping the engine in a loop
 * until they report done.
 */
using System.Text;
using ContentBuilder;
using ICSharpCode.SharpZipLib.Zip;

namespace Platform.Tests.AssetLayer;

/// <summary>
/// The test framework builds a new instance for each test case, so every case, theory rows
/// included, gets its own temporary directory and its own clean-up.
/// </summary>
public class AssetBundleTests : EngineTestBase
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bundles").FullName;

    /// <summary>
    /// Unloads with true so that loaded assets are destroyed along with their bundles. A bundle
    /// left open would still be listed by GetAllLoadedAssetBundles, which one test expects to be
    /// empty, and could satisfy another test's references.
    /// </summary>
    public override void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.Delete(_dir, true);
        base.Dispose();
    }

    /// <summary>
    /// Builds a 16-bit PCM file of silence at 22050 Hz, with the 44-byte header written by hand.
    /// The sample bytes are frames * channels * 2, so 441 stereo frames give 1764 bytes, a RIFF
    /// size of 1800 and a file of 1808.
    /// </summary>
    internal static byte[] Wav(int frames, int channels = 2)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int data = frames * channels * 2;
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + data); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        // The casts to short matter: these header fields are two bytes wide, and writing an int
        // would shift everything after them.
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)channels);
        w.Write(22050); w.Write(22050 * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(data); w.Write(new byte[data]);
        return ms.ToArray();
    }

    /// <summary>
    /// The shared fixture: a text, a sound and a mesh that carries one text sub-asset. The first
    /// name is in mixed case on purpose, since the tests expect the bundle to list it in lower
    /// case. The mesh is a unit square of four vertices and two triangles.
    /// </summary>
    private static byte[] Sample() => BundleWriter.Write(new[]
    {
        new BundleAsset("Assets/RawResources/Lua/Main.lua", typeof(TextAsset), Encoding.UTF8.GetBytes("return 1")),
        new BundleAsset("assets/rawresources/sound/click.wav", typeof(AudioClip), Wav(441)),
        new BundleAsset("assets/rawresources/mesh/quad.mesh", typeof(Mesh), Encoding.UTF8.GetBytes("{\"vertices\":[0,0,0,1,0,0,1,1,0,0,1,0],\"triangles\":[0,1,2,0,2,3]}"),
            new[] { new BundleAsset("quad_notes", typeof(TextAsset), Encoding.UTF8.GetBytes("notes")) }),
    });

    /// <summary>
    /// One asset answers to its full path, its file name and its stem. The rows vary the case as
    /// well, and none of them matches the spelling given to the writer.
    /// </summary>
    [Theory]
    [InlineData("assets/rawresources/lua/main.lua")]
    [InlineData("ASSETS/RAWRESOURCES/LUA/MAIN.LUA")]
    [InlineData("main.lua")]
    [InlineData("Main")]
    public void Finds_an_asset_by_full_path_file_name_or_stem_ignoring_case(string name)
    {
        AssetBundle b = AssetBundle.LoadFromMemory(Sample())!;
        Assert.Equal("return 1", b.LoadAsset<TextAsset>(name)!.Text);
    }

    [Fact]
    public void Lists_names_in_stored_order_and_reads_each_type()
    {
        AssetBundle b = AssetBundle.LoadFromMemory(Sample())!;
        Assert.Equal(new[] { "assets/rawresources/lua/main.lua", "assets/rawresources/sound/click.wav", "assets/rawresources/mesh/quad.mesh" }, b.GetAllAssetNames());
        Assert.False(b.IsStreamedSceneAssetBundle);
        AudioClip clip = b.LoadAsset<AudioClip>("click.wav")!;
        // These values come back from the header that Wav wrote: 441 frames, not 882 samples,
        // because Samples counts per channel.
        Assert.Equal((441, 2, 22050), (clip.Samples, clip.Channels, clip.Frequency));
        Assert.Equal(4, b.LoadAsset<Mesh>("quad.mesh")!.VertexCount);
        // Asking for the base type Asset lets both the mesh and its text through, and the
        // sub-asset comes second.
        EngineObject[] all = b.LoadAssetWithSubAssets("quad.mesh", typeof(Asset));
        Assert.Equal(2, all.Length);
        Assert.Equal("notes", ((TextAsset)all[1]).Text);
    }

    /// <summary>
    /// Two ways to miss: a name that is not there, and a name that is there under another type.
    /// Both give null, and nothing above Info level may be logged.
    /// </summary>
    [Fact]
    public void Absent_or_wrongly_typed_asset_is_none_without_error()
    {
        AssetBundle b = AssetBundle.LoadFromMemory(Sample())!;
        Assert.Null(b.LoadAsset<TextAsset>("nothing.lua"));
        Assert.Null(b.LoadAsset<AudioClip>("main.lua"));
        Assert.DoesNotContain(Logged, l => l.Kind != LogKind.Info);
    }

    /// <summary>
    /// The kinds of bad input, each also used as the file name. "missing" has no case in the switch
    /// below, so no file is written and the open meets an absent path.
    /// </summary>
    public static TheoryData<string> Foreign => new() { "missing", "text", "zip-without-index", "unknown-type", "bomb", "null-entries" };

    [Theory]
    [MemberData(nameof(Foreign))]
    public void Missing_file_or_foreign_bytes_give_none(string kind)
    {
        string path = Path.Combine(_dir, kind);
        switch (kind)
        {
            case "text": File.WriteAllText(path, "hello"); break;
            case "zip-without-index": File.WriteAllBytes(path, Zip(("a.txt", new byte[3]))); break;
            case "unknown-type":
                // The index is well formed and its size matches the one-byte entry, so the type
                // name is what makes this bundle unacceptable.
                File.WriteAllBytes(path, Zip(("index.json", Encoding.UTF8.GetBytes("{\"format\":1,\"assets\":[{\"name\":\"x\",\"type\":\"Platform.Shader\",\"data\":\"0\",\"size\":1}]}")), ("0", new byte[1])));
                break;
            case "null-entries":
                File.WriteAllBytes(path, Zip(("index.json", Encoding.UTF8.GetBytes("{\"format\":1,\"assets\":[null]}"))));
                break;
            case "bomb":
                // The index promises 10 bytes; the entry inflates to a megabyte.
                File.WriteAllBytes(path, Zip(("index.json", Encoding.UTF8.GetBytes("{\"format\":1,\"assets\":[{\"name\":\"x\",\"type\":\"Platform.TextAsset\",\"data\":\"0\",\"size\":10}]}")), ("0", new byte[1 << 20])));
                break;
        }
        // The same file goes through both ways of opening. The asynchronous request must still
        // finish, with a null bundle, or Pump would fail on its time limit.
        Assert.Null(AssetBundle.LoadFromFile(path));
        AssetBundleCreateRequest req = AssetBundle.LoadFromFileAsync(path);
        Pump(() => req.IsDone);
        Assert.Null(req.AssetBundle);
    }

    [Fact]
    public void Payloads_that_pass_the_bundle_bound_together_are_refused_at_open()
    {
        // Four payloads of 3000 bytes make 12000 in total. The bundle is refused with a bound of
        // 11,999 and opens with 12,000, so the bound is inclusive.
        byte[] bundle = BundleWriter.Write(Enumerable.Range(0, 4)
            .Select(i => new BundleAsset($"p{i}.txt", typeof(TextAsset), new byte[3000])).ToArray());
        // The bound is static, so the finally block restores it even when an assertion fails.
        // Otherwise later tests would run under the small limit.
        long bound = AssetBundle.MaxBundlePayloadBytes;
        try
        {
            AssetBundle.MaxBundlePayloadBytes = 11_999; // each payload alone is well below it
            Assert.Null(AssetBundle.LoadFromMemory(bundle));
            Assert.Contains(Logged, l => l.Message.Contains("together"));
            AssetBundle.MaxBundlePayloadBytes = 12_000;
            Assert.Equal(4, AssetBundle.LoadFromMemory(bundle)!.GetAllAssetNames().Length);
        }
        finally
        {
            AssetBundle.MaxBundlePayloadBytes = bound;
        }
    }

    [Fact]
    public void Payload_inflating_beyond_its_index_size_is_refused_on_read()
    {
        // The zip's own header agrees with the index; only the inflated stream is longer.
        byte[] zip = Zip(("index.json", Encoding.UTF8.GetBytes("{\"format\":1,\"assets\":[{\"name\":\"x\",\"type\":\"Platform.TextAsset\",\"data\":\"0\",\"size\":4}]}")), ("0", new byte[4096]));
        // The entry really inflates to 4096 bytes, but its headers are rewritten to claim 4, the
        // size the index gives. Comparing the two declared sizes therefore finds nothing, and the
        // excess shows up when the data is inflated.
        AssetBundle? b = AssetBundle.LoadFromMemory(PatchSize(zip, "0", 4));
        if (b == null) return; // refused at open: as good
        Assert.ThrowsAny<Exception>(() => b.LoadAsset<TextAsset>("x")!.Bytes);
    }

    [Fact]
    public void Async_open_and_load_are_yieldable()
    {
        string path = Path.Combine(_dir, "b.bundle");
        File.WriteAllBytes(path, Sample());
        AssetBundleCreateRequest open = AssetBundle.LoadFromFileAsync(path);
        Pump(() => open.IsDone);
        // A bundle opened from a file takes its name from the file name, extension included.
        Assert.Equal("b.bundle", open.AssetBundle!.Name);
        AssetBundleRequest load = open.AssetBundle.LoadAssetAsync<TextAsset>("main.lua");
        // "quad" is found by its stem, as in the synchronous lookup, and the two results are the
        // mesh and its notes.
        AssetBundleRequest subs = open.AssetBundle.LoadAssetWithSubAssetsAsync("quad", typeof(Asset));
        Pump(() => load.IsDone && subs.IsDone);
        Assert.Equal("return 1", ((TextAsset)load.Asset!).Text);
        Assert.Equal(2, subs.AllAssets.Length);
    }

    [Fact]
    public void Unload_without_assets_keeps_them_and_with_assets_destroys_them()
    {
        AssetBundle keep = AssetBundle.LoadFromMemory(Sample())!;
        TextAsset kept = keep.LoadAsset<TextAsset>("main.lua")!;
        keep.Unload(false);
        // The variable still refers to an object here. Engine objects compare equal to null once
        // destroyed, so the test uses == rather than Assert.Null, which looks at the reference
        // itself.
        Assert.True(keep == null);
        Assert.True(kept != null);
        BuiltinResources.UnloadAsset(kept);
        // The text was dropped by UnloadAsset after its bundle had closed, so reading it shows
        // that a kept asset can reload without an open bundle.
        Assert.Equal("return 1", kept.Text);

        AssetBundle drop = AssetBundle.LoadFromMemory(Sample())!;
        TextAsset gone = drop.LoadAsset<TextAsset>("main.lua")!;
        drop.Unload(true);
        Assert.True(gone == null);
        // Calling a method on the destroyed object works because the reference is real; its text
        // form is "null".
        Assert.Equal("null", gone!.ToString());
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// Unloading an asset differs from destroying it: the object stays equal to itself and not
    /// null, loses its data, and fetches it again when Text is read. Loading it by name afterwards
    /// returns the same instance, so references held elsewhere stay valid.
    /// </summary>
    [Fact]
    public void Unloading_one_asset_drops_its_data_and_the_next_use_reloads_it()
    {
        AssetBundle b = AssetBundle.LoadFromMemory(Sample())!;
        TextAsset t = b.LoadAsset<TextAsset>("main.lua")!;
        Assert.Equal("return 1", t.Text);
        BuiltinResources.UnloadAsset(t);
        Assert.False(t.IsLoaded);
        Assert.True(t != null);
        Assert.Equal("return 1", t.Text);
        Assert.Same(t, b.LoadAsset<TextAsset>("main.lua"));
    }

    /// <summary>
    /// Encodes a texture nobody has painted; the tests here that use it look at sizes and identity,
    /// not at colours.
    /// </summary>
    internal static byte[] Png(int w, int h) => new Texture2D(w, h).EncodeToPNG();

    [Fact]
    public void Unloading_a_texture_drops_its_pixels_and_the_next_use_decodes_them_again()
    {
        var made = new Texture2D(3, 2);
        // Marks the far corner of the 3 by 2 image, so a decode with swapped or wrong dimensions
        // would not find red at this position.
        made.SetPixel(2, 1, new Color(1, 0, 0, 1));
        byte[] png = made.EncodeToPNG();
        AssetBundle b = AssetBundle.LoadFromMemory(BundleWriter.Write(new[] { new BundleAsset("assets/ui/dot.png", typeof(Texture2D), png) }))!;
        Texture2D t = b.LoadAsset<Texture2D>("dot.png")!;
        // Taken before the unload, as the number to compare with after the pixels are decoded
        // again.
        int version = t.Version;
        BuiltinResources.UnloadAsset(t);
        Assert.False(t.IsLoaded);
        Assert.True(t != null);
        Assert.Equal((3, 2), (t.Width, t.Height));                 // the size stays known
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(2, 1));
        Assert.True(t.IsLoaded);
        Assert.True(t.Version > version);                            // the renderer uploads it again

        b.Unload(false);                                             // kept textures still reload after the bundle closed
        BuiltinResources.UnloadAsset(t);
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(2, 1));

        BuiltinResources.UnloadAsset(made);                          // made in code: nothing to reload from
        Assert.True(made.IsLoaded);
        Assert.Equal(new Color32(255, 0, 0, 255), made.GetPixel32(2, 1));
    }


    /// <summary>
    /// The "ui" bundle holds a material and an atlas that both point at a texture in "common". The
    /// material names it by full path and the atlas by file name, yet both must end up with the
    /// same texture object.
    /// </summary>
    [Fact]
    public void References_resolve_into_an_open_dependency()
    {
        var (built, manifestBytes) = BundleWriter.WriteSet(new[]
        {
            new BundleWriter.Source("common", new[] { new BundleAsset("assets/common/skin.png", typeof(Texture2D), Png(8, 4)) }, Array.Empty<string>()),
            new BundleWriter.Source("ui", new[]
            {
                new BundleAsset("assets/ui/panel.mat", typeof(Material), Encoding.UTF8.GetBytes("{\"shader\":\"UI/Gray\",\"texture\":{\"asset\":\"assets/common/skin.png\"}}")),
                new BundleAsset("assets/ui/icons.spriteatlasv2", typeof(SpriteAtlas), Encoding.UTF8.GetBytes(
                    "{\"texture\":{\"asset\":\"skin.png\"},\"sprites\":[{\"name\":\"a\",\"rect\":[0,0,4,4]},{\"name\":\"b\",\"rect\":[4,0,4,4],\"pivot\":[0,0]}]}")),
            }, new[] { "common" }),
        });
        AssetBundleManifest manifest = AssetBundle.LoadFromMemory(manifestBytes)!.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        string ui = built[1].FileName;
        string[] deps = manifest.GetAllDependencies(ui);
        Assert.Equal(new[] { built[0].FileName }, deps);
        // Dependencies are opened before the bundle that needs them, because its references are
        // looked up among open bundles. File names come from the build result since they end in a
        // content hash.
        foreach (string d in deps) AssetBundle.LoadFromMemory(built.Single(b => b.FileName == d).Bytes);
        AssetBundle uiBundle = AssetBundle.LoadFromMemory(built[1].Bytes)!;
        Material m = uiBundle.LoadAsset<Material>("panel.mat")!;
        Assert.Equal("UI/Gray", m.Shader.Name);
        Assert.Equal((8, 4), (m.MainTexture!.Width, m.MainTexture.Height));
        SpriteAtlas atlas = uiBundle.LoadAsset<SpriteAtlas>("assets/ui/icons.spriteatlasv2")!;
        Assert.Equal(2, atlas.SpriteCount);
        Assert.Same(m.MainTexture, atlas.GetSprite("b")!.Texture);
        Assert.Null(atlas.GetSprite("c"));
        Assert.Equal("icons (SpriteAtlas)", atlas.ToString());
    }

    /// <summary>
    /// Holder is registered first so that the type name in the template's JSON can be turned into a
    /// component. No manifest takes part: the reference resolves because the "common" bundle is
    /// already open when the template is loaded and instantiated.
    /// </summary>
    [Fact]
    public void A_template_refers_to_an_asset_of_its_dependency_and_instantiates()
    {
        TypeRegistry.RegisterComponent<Holder>();
        byte[] common = BundleWriter.Write(new[] { new BundleAsset("assets/common/note.txt", typeof(TextAsset), Encoding.UTF8.GetBytes("note")) });
        const string json = "{\"version\":1,\"roots\":[{\"name\":\"Panel\",\"components\":[{\"type\":\"Platform.Tests.Holder\",\"fields\":{\"Note\":{\"asset\":\"assets/common/note.txt\",\"type\":\"Platform.TextAsset\"}}}]}]}";
        byte[] ui = BundleWriter.Write(new[] { new BundleAsset("assets/ui/panel.prefab", typeof(ObjectTemplate), Encoding.UTF8.GetBytes(json)) });
        AssetBundle.LoadFromMemory(common);
        ObjectTemplate t = AssetBundle.LoadFromMemory(ui)!.LoadAsset<ObjectTemplate>("panel.prefab")!;
        SceneObject o = Templates.Instantiate(t);
        Assert.Equal("note", o.GetComponent<Holder>()!.Note!.Text);
    }

    /// <summary>
    /// The same name gives different objects by requested type: the texture itself for Texture2D,
    /// and its sub-asset for Sprite. The sprite refers back to its own parent, and its width of 2
    /// comes from its rect, not from the 4-pixel texture.
    /// </summary>
    [Fact]
    public void A_texture_gives_its_sprite_sub_asset_when_a_sprite_is_asked_for()
    {
        byte[] bundle = BundleWriter.Write(new[]
        {
            new BundleAsset("assets/ui/icon.png", typeof(Texture2D), Png(4, 4), new[]
            {
                new BundleAsset("icon", typeof(Sprite), Encoding.UTF8.GetBytes("{\"texture\":{\"asset\":\"assets/ui/icon.png\"},\"rect\":[0,0,2,2]}")),
            }),
        });
        AssetBundle b = AssetBundle.LoadFromMemory(bundle)!;
        Sprite s = b.LoadAsset<Sprite>("icon.png")!;
        Assert.Same(b.LoadAsset<Texture2D>("icon.png"), s.Texture);
        Assert.Equal(2, s.Rect.Width);
    }

    /// <summary>
    /// Each source states its direct dependency alone: c needs b, and b needs a. The manifest must
    /// answer a, then b, for c, which is the order in which they can be opened. An unknown bundle
    /// name gives an invalid hash and an empty list instead of an error.
    /// </summary>
    [Fact]
    public void Manifest_gives_names_in_order_hashes_and_full_dependency_lists()
    {
        BundleAsset One(string n) => new(n + ".txt", typeof(TextAsset), Encoding.UTF8.GetBytes(n));
        var (built, manifestBytes) = BundleWriter.WriteSet(new[]
        {
            new BundleWriter.Source("a", new[] { One("a") }, Array.Empty<string>()),
            new BundleWriter.Source("b", new[] { One("b") }, new[] { "a" }),
            new BundleWriter.Source("c", new[] { One("c") }, new[] { "b" }),
        });
        var m = AssetBundle.LoadFromMemory(manifestBytes)!.LoadAsset<AssetBundleManifest>("assetbundlemanifest")!;
        Assert.Equal(built.Select(b => b.FileName), m.GetAllAssetBundles());
        Assert.Equal(new[] { built[0].FileName, built[1].FileName }, m.GetAllDependencies(built[2].FileName));
        Assert.Equal(Hash128.Compute(built[2].Bytes), m.GetAssetBundleHash(built[2].FileName));
        Assert.EndsWith("_" + m.GetAssetBundleHash(built[2].FileName), built[2].FileName);
        Assert.False(m.GetAssetBundleHash("nope").IsValid);
        Assert.Empty(m.GetAllDependencies("nope"));
    }

    /// <summary>
    /// Each of the four numbers becomes eight hex digits, in order and zero-padded, so 1 is written
    /// as 00000001. The hash with all parts zero counts as invalid. Parsing accepts upper case, and
    /// malformed text gives an invalid hash rather than an exception.
    /// </summary>
    [Theory]
    [InlineData(0u, 0u, 0u, 5u, "00000000000000000000000000000005", true)]
    [InlineData(0u, 0u, 0u, 0u, "00000000000000000000000000000000", false)]
    [InlineData(0xDEADBEEFu, 1u, 2u, 3u, "deadbeef000000010000000200000003", true)]
    public void Hash_text_form_round_trips(uint a, uint b, uint c, uint d, string text, bool valid)
    {
        var h = new Hash128(a, b, c, d);
        Assert.Equal(text, h.ToString());
        Assert.Equal(valid, h.IsValid);
        Assert.Equal(h, Hash128.Parse(text.ToUpperInvariant()));
        Assert.False(Hash128.Parse("xyz").IsValid);
    }

    /// <summary>
    /// Steps the engine until the condition holds, for at most ten seconds of real time. The last
    /// assertion turns a request that never finishes into a failed test instead of a hang.
    /// </summary>
    private static void Pump(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < until)
        {
            Engine.Step(0.02f);
            Thread.Sleep(1);
        }
        Assert.True(done());
    }

    /// <summary>
    /// Writes a plain zip without BundleWriter, so a test can supply an index that is absent,
    /// malformed or untrue.
    /// </summary>
    private static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        var ms = new MemoryStream();
        using (var z = new ZipOutputStream(ms) { IsStreamOwner = false })
        {
            foreach (var (name, data) in entries)
            {
                z.PutNextEntry(new ZipEntry(name));
                z.Write(data, 0, data.Length);
                z.CloseEntry();
            }
        }
        // Read after the using block has ended, because disposing the zip stream is what writes
        // the central directory; without it the archive is incomplete.
        return ms.ToArray();
    }

    // Rewrites the uncompressed size the zip headers claim for an entry.
    private static byte[] PatchSize(byte[] zip, string entry, int size)
    {
        byte[] name = Encoding.ASCII.GetBytes(entry);
        // Scans for header signatures byte by byte and changes the array in place. Stopping 46
        // bytes short of the end, the length of a central header's fixed part, keeps the fixed
        // fields within the array.
        for (int i = 0; i + 46 < zip.Length; i++)
        {
            // A local file header starts with PK 3 4 and holds the uncompressed size at offset 22,
            // the name length at 26 and the name at 30. Checking the length too stops an entry
            // that merely begins with the wanted name from matching.
            if (zip[i] == 0x50 && zip[i + 1] == 0x4b && zip[i + 2] == 3 && zip[i + 3] == 4 && zip.AsSpan(i + 30, name.Length).SequenceEqual(name) && BitConverter.ToUInt16(zip, i + 26) == name.Length)
                BitConverter.GetBytes(size).CopyTo(zip, i + 22);
            // The central directory repeats the size, at offset 24, with the name length at 28 and
            // the name at 46. Both copies are changed so that they agree. The Math.Min keeps the
            // slice inside the array when a match is tried near its end.
            if (zip[i] == 0x50 && zip[i + 1] == 0x4b && zip[i + 2] == 1 && zip[i + 3] == 2 && zip.AsSpan(i + 46, Math.Min(name.Length, zip.Length - i - 46)).SequenceEqual(name) && BitConverter.ToUInt16(zip, i + 28) == name.Length)
                BitConverter.GetBytes(size).CopyTo(zip, i + 24);
        }
        return zip;
    }
}
