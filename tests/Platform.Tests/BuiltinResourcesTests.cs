/*
 * Checks how assets load by path from a folder that the tests fill, and what stays in memory. A
 * path and type lead to one shared object: other spellings, references in templates and later
 * loads give that same object. Unloading drops its data and not the object, so references stay
 * good and the next use reads the file again.
 */
namespace Platform.Tests;

public class BuiltinResourcesTests : TemplateTestBase
{
    [Theory]
    [InlineData("Origin/DownLoad")]
    [InlineData("origin/download")]
    [InlineData("ORIGIN\\DownLoad")]
    [InlineData("/Origin/DownLoad/")]
    public void PathsMatchIgnoringCaseWithoutTheExtension(string path)
    {
        Put("Origin/DownLoad.prefab", OneObject("DownLoad"));
        var first = BuiltinResources.Load<ObjectTemplate>("Origin/DownLoad");
        Assert.NotNull(first);
        // Case, slash direction and outer slashes must not matter to the lookup, so each spelling
        // finds the object already loaded and not a second copy.
        Assert.Same(first, BuiltinResources.Load<ObjectTemplate>(path));
        Assert.Same(first, BuiltinResources.Load(path));
        Assert.Equal("DownLoad", first!.Name);
        Assert.Equal("Origin/DownLoad", first.AssetPath);
    }

    [Fact]
    public void TheTypePicksAmongFilesOfOnePath()
    {
        Put("Origin/Box.prefab", OneObject("Box"));
        Put("Origin/Box.txt", "text");
        // Without a type the template wins over the text file of the same path.
        Assert.IsType<ObjectTemplate>(BuiltinResources.Load("Origin/Box"));
        Assert.Equal("text", BuiltinResources.Load<TextAsset>("Origin/Box")!.Text);
        Assert.Null(BuiltinResources.Load<TextAsset>("Origin/Nothing"));
        // The extension is not part of a path, so naming it finds nothing.
        Assert.Null(BuiltinResources.Load("Origin/Box.txt"));
    }

    [Fact]
    public void SpriteFilesLoadAsSpritesOfTheTextureBesideThem()
    {
        string file = Path.Combine(Folder, "Ui", "Face.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, new Texture2D(6, 4).EncodeToPNG());
        // Image and sprite share the path Ui/Face, and the requested type picks one. The rect
        // takes 6 by 2 pixels of the 6 by 4 image.
        Put("Ui/Face.sprite", """{"texture":{"asset":"Ui/Face"},"rect":[0,0,6,2]}""");
        Sprite sprite = BuiltinResources.Load<Sprite>("ui/face")!;
        Assert.Equal((6f, 2f), (sprite.Rect.Width, sprite.Rect.Height));
        Assert.Same(BuiltinResources.Load<Texture2D>("Ui/Face"), sprite.Texture);
    }

    [Fact]
    public void ImagesLoadAsTexturesThatTemplatesReferTo()
    {
        var image = new Texture2D(2, 1);
        image.SetPixel(1, 0, new Color(1f, 0f, 0f, 1f));
        string file = Path.Combine(Folder, "Ui", "Dot.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, image.EncodeToPNG());
        Put("Ui/Holder.prefab", """{"version":1,"roots":[{"name":"Holder","components":[{"type":"Platform.RawImage","fields":{"texture":{"asset":"Ui/Dot","type":"Platform.Texture2D"}}}]}]}""");
        // Three bytes that are no PNG: the load at the end gives null and does not throw.
        File.WriteAllBytes(Path.Combine(Folder, "Ui", "Broken.png"), [1, 2, 3]);
        var dot = BuiltinResources.Load<Texture2D>("ui/dot")!;
        Assert.Equal((2, 1), (dot.Width, dot.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), dot.GetPixel32(1, 0));
        Assert.Same(dot, BuiltinResources.Load<Texture2D>("Ui/Dot"));
        SceneObject holder = Templates.Instantiate(BuiltinResources.Load<ObjectTemplate>("Ui/Holder")!);
        Assert.Same(dot, holder.GetComponent<RawImage>()!.Texture);
        Assert.Null(BuiltinResources.Load<Texture2D>("Ui/Broken"));
    }

    [Fact]
    public void PathsCannotLeaveTheFolder()
    {
        // The file exists just outside the folder, so a null below means that the path was
        // refused, not that nothing was there.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(Folder)!, "outside-secret.txt"), "secret");
        Put("a.txt", "a");
        Assert.Null(BuiltinResources.Load<TextAsset>("../outside-secret"));
        Assert.Null(BuiltinResources.Load<TextAsset>(Path.Combine(Path.GetDirectoryName(Folder)!, "outside-secret")));
    }

    [Fact]
    public void TextAssetsGiveBytesAndTextWithoutTheByteOrderMark()
    {
        string path = Path.Combine(Folder, "Origin", "ErrorMsg.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The first three bytes are the UTF-8 byte order mark. Text leaves it out, while Bytes
        // equals the file and so keeps it.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "简体,繁體"u8.ToArray()]);
        Put("Lua/main.lua.bytes", "print(1)");
        var t = BuiltinResources.Load<TextAsset>("Origin/ErrorMsg")!;
        Assert.Equal("简体,繁體", t.Text);
        Assert.Equal(File.ReadAllBytes(path), t.Bytes);
        t.Bytes[0] = 0; // callers get a copy
        Assert.Equal(0xEF, t.Bytes[0]);
        // Just the last extension is dropped: main.lua.bytes is found as main.lua.
        Assert.Equal("print(1)", BuiltinResources.Load<TextAsset>("Lua/main.lua")!.Text);
    }

    [Fact]
    public void LoadAllTakesThePathThenEverythingBelowIt()
    {
        Put("Ui/Icons.txt", "at");
        Put("Ui/Icons/b.txt", "b");
        Put("Ui/Icons/a.txt", "a");
        Put("Ui/Icons/Deep/c.txt", "c");
        Put("Ui/Icons/t.prefab", OneObject("T"));
        Put("Ui/IconsOther/x.txt", "x");
        // The asset at the path itself comes first, then its folder by name, though b was written
        // before a, then the folder below. IconsOther begins with the same letters but does not
        // lie below Icons.
        Assert.Equal(["at", "a", "b", "c"], BuiltinResources.LoadAll<TextAsset>("ui/icons").Select(t => t.Text));
        // Four texts and the template make 5; the empty path below adds IconsOther for 6.
        Assert.Equal(5, BuiltinResources.LoadAll("Ui/Icons", typeof(EngineObject)).Count);
        Assert.Equal(6, BuiltinResources.LoadAll("", typeof(Asset)).Count);
    }

    [Fact]
    public void UnloadingAnAssetDropsItsDataAndReadsItAgainOnUse()
    {
        string file = Put("Origin/config.txt", "one");
        var t = BuiltinResources.Load<TextAsset>("Origin/config")!;
        Assert.Equal("one", t.Text);
        File.WriteAllText(file, "two");
        Assert.Equal("one", t.Text); // held in memory
        // From here the new file content counts: reading Text loads it again, into the same
        // object.
        BuiltinResources.UnloadAsset(t);
        Assert.False(t.IsLoaded);
        Assert.True(t); // the object stays valid
        Assert.Equal("two", t.Text);
        Assert.True(t.IsLoaded);
        Assert.Same(t, BuiltinResources.Load<TextAsset>("Origin/config"));

        var made = new TextAsset("in code");
        BuiltinResources.UnloadAsset(made); // nothing to read it back from: kept
        Assert.Equal("in code", made.Text);
    }

    [Fact]
    public void UnloadUnusedAssetsKeepsWhatLiveComponentsAndTheirTemplatesHold()
    {
        Put("held.txt", "held");
        Put("free.txt", "free");
        Put("inner.txt", "inner");
        Put("spawn.prefab", OneObject("S", """{"type":"Platform.Tests.Holder","fields":{"Note":{"asset":"inner","type":"Platform.TextAsset"}}}"""));
        var held = BuiltinResources.Load<TextAsset>("held")!;
        var free = BuiltinResources.Load<TextAsset>("free")!;
        var spawn = BuiltinResources.Load<ObjectTemplate>("spawn")!;
        var inner = BuiltinResources.Load<TextAsset>("inner")!;
        var o = new SceneObject("user");
        // An inactive object still counts as live, so what its components hold must stay loaded.
        o.SetActive(false);
        var h = o.AddComponent<Holder>();
        h.Note = held;
        h.Spawn = spawn;

        AsyncOperation op = BuiltinResources.UnloadUnusedAssets();
        StepUntil(() => op.IsDone);

        Assert.True(held.IsLoaded);
        Assert.True(spawn.IsLoaded);
        // No component holds inner directly; it is reached through the template in Spawn.
        Assert.True(inner.IsLoaded);
        // The local variable does not keep the data in memory, but using the asset brings it back.
        Assert.False(free.IsLoaded);
        Assert.Equal("free", free.Text);
    }

    [Fact]
    public void AsynchronousLoadsCompleteInALaterFrame()
    {
        Put("Origin/DownLoad.prefab", OneObject("DownLoad"));
        AssetLoadOperation op = BuiltinResources.LoadAsync<ObjectTemplate>("origin/download");
        // There is a prefab at this path but no text, so the operation finishes with a null asset.
        AssetLoadOperation missing = BuiltinResources.LoadAsync<TextAsset>("origin/download");
        Assert.False(op.IsDone);
        Engine.Step(0.02f);
        Assert.True(op.IsDone);
        Assert.Same(BuiltinResources.Load<ObjectTemplate>("Origin/DownLoad"), op.Asset);
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
    }

    [Fact]
    public void TemplatesThatReferToEachOtherLoad()
    {
        // Each template names the other, so loading has to end although neither can be complete
        // before its partner. Both references must lead to the same objects that Load returns.
        Put("a.prefab", OneObject("A", """{"type":"Platform.Tests.Holder","fields":{"Spawn":{"asset":"b","type":"Platform.ObjectTemplate"}}}"""));
        Put("b.prefab", OneObject("B", """{"type":"Platform.Tests.Holder","fields":{"Spawn":{"asset":"a","type":"Platform.ObjectTemplate"}}}"""));
        var a = BuiltinResources.Load<ObjectTemplate>("a")!;
        var b = BuiltinResources.Load<ObjectTemplate>("b")!;
        Assert.Same(b, Templates.Instantiate(a).GetComponent<Holder>()!.Spawn);
        Assert.Same(a, Templates.Instantiate(b).GetComponent<Holder>()!.Spawn);
    }
}
