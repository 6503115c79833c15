/*
 * Checks the VUtil helpers for scene objects, clearing and destruction, signed angles, UI corners,
 * pictures, screenshots and dates, together with the digests of MD5Hash. The constructor registers
 * two root objects with UIManager, and createGameObjects builds its chains under one or the other.
 * Dispose takes the static references away again, along with the graphics device that the
 * screenshot test installs. Dates and digests are compared with the system's date and md5sum
 * tools, started through Run, so those programs must be present.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Platform;

namespace Shell.Tests;

/// <summary>
/// Keeps the argument of OnClear, which shows which object the clearing started from and not merely
/// that it happened.
/// </summary>
public class ClearProbe : ScriptComponent, IClear
{
    public readonly List<SceneObject> Cleared = new();

    public void OnClear(SceneObject obj) => Cleared.Add(obj);
}

public class VUtilTests : ShellTestBase
{
    private readonly SceneObject _ui;
    private readonly SceneObject _scene;

    public VUtilTests()
    {
        // Made here, after the base has reset the engine.
        _ui = new SceneObject("UICanvas");
        _scene = new SceneObject("Canvas");
        // createGameObjects finds its parent through these statics, with false choosing the first
        // and true the second. Without them it throws.
        UIManager.uiRoot = _ui;
        UIManager.sceneRoot = _scene;
    }

    /// <summary>
    /// Static references would otherwise keep this test's objects and device reachable for the next
    /// one.
    /// </summary>
    public override void Dispose()
    {
        UIManager.uiRoot = null;
        UIManager.sceneRoot = null;
        Graphics.Device = null;
        base.Dispose();
    }

    /// <summary>
    /// Climbs from the transform to the top and inserts each name in front, so the result reads
    /// from the root down.
    /// </summary>
    private static string[] PathOf(Transform t)
    {
        var names = new List<string>();
        for (Transform? p = t; p != null; p = p.Parent) names.Insert(0, p.SceneObject.Name);
        return names.ToArray();
    }

    [Fact]
    public void CreateGameObjectsBuildsAChainOnceAndSetsItsLayer()
    {
        // The transform returned is the last one of the chain; its parents are reached through
        // Parent.
        Transform c = VUtil.createGameObjects("A/B/C", false);
        Assert.Equal(new[] { "UICanvas", "A", "B", "C" }, PathOf(c));
        Assert.IsType<RectTransform>(c);
        Assert.IsType<RectTransform>(c.Parent);
        Assert.Equal(Vector3.One, c.LocalScale);
        Assert.Equal(Vector3.Zero, c.LocalPosition);
        Assert.Equal(Layers.NameToLayer("UI"), c.SceneObject.Layer);
        Assert.Equal(0, _ui.Layer); // the root is not part of the chain

        // An existing chain is reused: the same transform comes back and the number of objects in
        // the engine does not change.
        int count = Engine.AllSceneObjects().Count;
        Assert.Same(c, VUtil.createGameObjects("A/B/C", false));
        Assert.Equal(count, Engine.AllSceneObjects().Count);

        // An empty segment is not skipped but becomes a level with an empty name, so a doubled
        // slash changes the depth.
        Transform gap = VUtil.createGameObjects("A//C", false);
        Assert.Equal(new[] { "UICanvas", "A", "", "C" }, PathOf(gap));
    }

    [Fact]
    public void SceneUiChainsGoUnderTheSceneRootAndLayerRulesHold()
    {
        // One child carries a high layer and the other is inactive. Both must keep their layers
        // when the chain above them is extended and its layer is set again.
        var high = new SceneObject("high") { Layer = 21 };
        var hidden = new SceneObject("hidden") { Layer = 3 };
        Transform a = VUtil.createGameObjects("A", true);
        high.Transform.SetParent(a, false);
        hidden.Transform.SetParent(a, false);
        hidden.SetActive(false);

        VUtil.createGameObjects("A/B", true);
        int sceneUi = Layers.NameToLayer("SceneUI");
        Assert.Equal(_scene.Transform, a.Parent);
        Assert.Equal(sceneUi, a.Find("B")!.SceneObject.Layer);
        Assert.Equal(21, high.Layer);
        Assert.Equal(3, hidden.Layer);

        UIManager.SetLayerMask(null, true); // nothing, no failure
    }

    [Fact]
    public void AnInactiveChainHeadIsNotVisitedNorAnythingBelowIt()
    {
        Transform a = VUtil.createGameObjects("A", false);
        // Resetting the layer makes a later visit visible, since creating A has already given it
        // the UI layer.
        a.SceneObject.Layer = 0;
        a.SceneObject.SetActive(false);
        Transform b = VUtil.createGameObjects("A/B", false);
        Assert.Equal((0, 0), (a.SceneObject.Layer, b.SceneObject.Layer)); // not half moved
        // Starting directly at B changes nothing either: B is active itself, but its parent is
        // not.
        UIManager.SetLayerMask(b, true);
        Assert.Equal(0, b.SceneObject.Layer); // inactive through its parent
    }

    [Fact]
    public void CreateGameObjectsNeedsItsRoot()
    {
        UIManager.uiRoot = null;
        Assert.Throws<InvalidOperationException>(() => VUtil.createGameObjects("A", false));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // destroying a transform destroys its object: the same clearing comes first
    public void DestroyingAnObjectClearsItsTreeFirstIncludingInactiveParts(bool byTransform)
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        // An inactive object must still be cleared, as its components may hold resources too.
        child.SetActive(false);
        var probe = child.AddComponent<ClearProbe>();

        VUtil.Destroy(byTransform ? root.Transform : root);
        // The probe sits on the child but is handed the root, the object whose destruction was
        // asked for.
        Assert.Equal(new[] { root }, probe.Cleared);
        // An engine object converts to true while it is alive. Clearing happens at once, but the
        // removal itself waits for the end of the frame, hence the step before the next checks.
        Assert.True(root); // destroyed at the end of the frame
        Engine.Step(0.1f);
        Assert.False(root);
        Assert.False(child);
    }

    [Fact]
    public void DestroyingAComponentClearsNothingAndImmediateIsAtOnce()
    {
        var obj = new SceneObject("o");
        var probe = obj.AddComponent<ClearProbe>();
        var other = obj.AddComponent<ClearProbe>();
        // Destroying a single component leaves its object alive and triggers no clearing, even
        // though the component implements IClear.
        VUtil.DestroyImmediate(probe);
        Assert.False(probe);
        Assert.True(obj);
        Assert.Empty(probe.Cleared);

        VUtil.DestroyImmediate(obj);
        Assert.False(obj);
        // The list is ordinary memory, so it can still be read after the component holding it has
        // been destroyed.
        Assert.Equal(new[] { obj }, other.Cleared);

        // Null, a value that is no engine object and an object already destroyed are all accepted
        // without an exception.
        VUtil.Destroy(null);
        VUtil.Destroy("not an engine object");
        VUtil.DestroyImmediate(obj); // already none
        VUtil.ClearGameObject(null);
    }

    [Fact]
    public void ClearingTheAudioManagerResetsTheSoundSpeed()
    {
        var audio = new SceneObject("audio").AddComponent<AudioManager>();
        // Clearing sets this static value back to 1 but does not destroy the manager, which
        // remains the current instance.
        AudioManager.soundSpeed = 2f;
        VUtil.ClearGameObject(audio.SceneObject);
        Assert.Equal(1f, AudioManager.soundSpeed);
        Assert.Same(audio, AudioManager.Instance);
    }

    [Fact]
    public void AllObjectsIncludeInactiveOnesAndLeaveOutHiddenKinds()
    {
        var inactive = new SceneObject("inactive");
        inactive.SetActive(false);
        // Shares its name with a listed object, so the lookup below also proves that left-out
        // objects are not found by name.
        var notEditable = new SceneObject("same") { HideFlags = HideFlags.NotEditable };
        var hidden = new SceneObject("hidden") { HideFlags = HideFlags.HideAndDontSave };
        var hiddenInHierarchy = new SceneObject("same") { HideFlags = HideFlags.HideInHierarchy };

        List<SceneObject> all = VUtil.GetAllObjectsInScene();
        Assert.Contains(inactive, all);
        Assert.Contains(hiddenInHierarchy, all);
        Assert.DoesNotContain(notEditable, all);
        Assert.DoesNotContain(hidden, all);
        Assert.Same(hiddenInHierarchy, VUtil.GetGameObjectWithName("same"));
        Assert.Same(inactive, VUtil.GetGameObjectWithName("inactive"));
        // Names are compared with regard to case.
        Assert.Null(VUtil.GetGameObjectWithName("INACTIVE"));
    }

    /// <summary>
    /// Seen along the default axis, turning from X to Y is +90 degrees and from Y to X is -90. The
    /// last case shows that the vectors need not have unit length.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 90)]
    [InlineData(0, 1, 0, 1, 0, 0, -90)]
    [InlineData(1, 0, 0, -1, 0, 0, 180)]
    [InlineData(1, 0, 0, 1, 1, 0, 45)]
    public void AngleSignedAboutZ(float x1, float y1, float z1, float x2, float y2, float z2, float expected)
    {
        Assert.Equal(expected, VUtil.AngleSigned(new(x1, y1, z1), new(x2, y2, z2)), 3);
        // Opposite vectors are left out because their cross product is zero, so the axis has
        // nothing to give a sign by.
        if (MathF.Abs(expected) < 180) // the other side of the axis flips the sign
            Assert.Equal(-expected, VUtil.AngleSigned(new(x1, y1, z1), new(x2, y2, z2), new(0, 0, -1)), 3);
    }

    [Fact]
    public void IsEnglishLooksAtTheFirstCharacter()
    {
        Assert.True(VUtil.IsEnglish("a中"));
        Assert.False(VUtil.IsEnglish("中a"));
        // The first character is read without a length check, so callers must not pass an empty
        // string.
        Assert.Throws<IndexOutOfRangeException>(() => VUtil.IsEnglish(""));
    }

    [Fact]
    public void TopLeftCornerOfAnElementOnAnOverlayCanvas()
    {
        var canvasObj = new SceneObject("c");
        canvasObj.AddComponent<Canvas>();
        var rt = new SceneObject("e").AddComponent<RectTransform>();
        rt.SetParent(canvasObj.Transform, false);
        rt.SizeDelta = new Vector2(40, 20);
        // With the pivot in the bottom left corner the element starts at (100, 50). Its height of
        // 20 puts the top left corner at (100, 70), with y counted upwards.
        rt.Pivot = new Vector2(0, 0);
        rt.AnchoredPosition = new Vector2(100, 50);
        Assert.Equal(new Vector2(100, 70), VUtil.GetUITopLeftCorner(rt));

        var loose = new SceneObject("loose").AddComponent<RectTransform>();
        // Without a canvas the result is zero plus a logged error, so the value alone cannot be
        // told from a real corner at the origin.
        Assert.Equal(Vector2.Zero, VUtil.GetUITopLeftCorner(loose));
        Assert.Contains(("UI element is not under a canvas.", LogKind.Error), Logged);
    }

    [Fact]
    public void TopLeftCornerThroughTheCanvasCamera()
    {
        var camObj = new SceneObject("cam");
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        // The orthographic size is half the visible height, so the view spans as many world units
        // as the screen has pixels.
        cam.OrthographicSize = Player.ScreenHeight / 2f;
        var canvasObj = new SceneObject("c");
        canvasObj.AddComponent<Canvas>().WorldCamera = cam;
        var rt = new SceneObject("e").AddComponent<RectTransform>();
        rt.SetParent(canvasObj.Transform, false);
        rt.Position = new Vector3(0, 0, 10);
        rt.SizeDelta = new Vector2(40, 20);
        // One world unit is one pixel; the element is centred on the screen.
        Vector2 corner = VUtil.GetUITopLeftCorner(rt);
        // From the screen's centre the corner lies half the width, 20, to the left and half the
        // height, 10, up.
        Assert.Equal(Player.ScreenWidth / 2f - 20, corner.X, 2);
        Assert.Equal(Player.ScreenHeight / 2f + 10, corner.Y, 2);
    }

    [Fact]
    public void PicturesFromBytesAndFilesTakeTheImagesSize()
    {
        var src = new Texture2D(3, 2);
        src.SetPixel(2, 1, Color.Red);
        byte[] png = src.EncodeToPNG();

        // The size passed in, 8 by 8, gives way to the size stored in the image, 3 by 2.
        Texture2D tex = VUtil.ByteToTex2d(png, 8, 8);
        Assert.Equal((3, 2), (tex.Width, tex.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(2, 1));

        string dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            string path = Path.Combine(dir, "p.png");
            File.WriteAllBytes(path, png);
            Assert.Equal(3, VUtil.GetFileTex(path, 1, 1)!.Width);
            string missing = Path.Combine(dir, "none.png");
            // A missing picture gives null and an informational line rather than an exception, so
            // callers must check the result.
            Assert.Null(VUtil.GetFileTex(missing, 1, 1));
            Assert.Contains(("Host 临时图片地址不存在:" + missing, LogKind.Info), Logged);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Returns pixels whose red value follows their index, so a picture that was blank or shifted
    /// would be noticed.
    /// </summary>
    private sealed class PatternDevice : IGraphicsDevice
    {
        public void RenderCamera(Camera camera) { }

        public Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height)
        {
            var px = new Color32[width * height];
            // The remainder keeps the value within a byte: index 7 gives red 7, and index 251
            // starts again at 0.
            for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i % 251), 0, 0, 255);
            return px;
        }

        public void Release(Texture texture) { }
    }

    [Fact]
    public void ScreenshotHandsTheWindowOverAtOnce()
    {
        Assert.Throws<InvalidOperationException>(() => VUtil.TakeScreenshot(_ => { })); // no window
        Graphics.Device = new PatternDevice();
        Texture2D? shot = null;
        // The callback runs before TakeScreenshot returns, so the variable can be checked without
        // stepping a frame.
        VUtil.TakeScreenshot(t => shot = t);
        Assert.NotNull(shot);
        Assert.Equal((Player.ScreenWidth, Player.ScreenHeight), (shot!.Width, shot.Height));
        Assert.Equal(new Color32(7, 0, 0, 255), shot.GetPixel32(7, 0));
    }

    [Fact]
    public void Rfc822DateMatchesTheSystemClockTool()
    {
        const string format = "ddd, dd MMM yyyy HH:mm:ss \\G\\M\\T";
        // The tool's time is taken between two calls of the method. A second that ticks over in
        // between therefore cannot fail the test, as the range check includes both ends.
        string before = VUtil.FormatRfc822Date();
        string tool = Run("date", "-u", "+%a, %d %b %Y %H:%M:%S GMT").Trim();
        string after = VUtil.FormatRfc822Date();
        DateTime Parse(string s) => DateTime.ParseExact(s, format, CultureInfo.InvariantCulture);
        Assert.InRange(Parse(tool), Parse(before), Parse(after));
        // Parsing alone would not pin the exact text, so the pattern fixes the English names, the
        // two-digit fields and the ending.
        Assert.Matches(@"^(Mon|Tue|Wed|Thu|Fri|Sat|Sun), \d\d (Jan|Feb|Mar|Apr|May|Jun|Jul|Aug|Sep|Oct|Nov|Dec) \d{4} \d\d:\d\d:\d\d GMT$", before);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    public void Md5FollowsTheStandard(string input, string digest)
    {
        Assert.Equal(digest, MD5Hash.Get(input));
        // Verify accepts the digest in upper case although Get returns it in lower case.
        Assert.True(MD5Hash.Verify(input, digest.ToUpperInvariant()));
        Assert.False(MD5Hash.Verify(input + "x", digest));
    }

    [Fact]
    public void Md5OfTextAndFilesAgreesWithMd5sum()
    {
        string dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            string text = "android-id|设备";
            string textFile = Path.Combine(dir, "t.txt");
            // Written without a byte-order mark, since md5sum would count those three bytes. Equal
            // digests then show that Get hashes the UTF-8 form of the text.
            File.WriteAllText(textFile, text, new UTF8Encoding(false));
            Assert.Equal(Md5sum(textFile), MD5Hash.Get(text));

            // Three mebibytes and 17 bytes, 3,145,745 in all, so reading in larger power-of-two
            // blocks ends with a partial one.
            var data = new byte[3 * 1024 * 1024 + 17];
            new Random(5).NextBytes(data);
            string big = Path.Combine(dir, "big.bin");
            File.WriteAllBytes(big, data);
            Assert.Equal(Md5sum(big), MD5Hash.GetFileHash(big));
            Assert.Equal(MD5Hash.Get(data), MD5Hash.GetFileHash(big));
            // A missing file raises an exception here, whereas VFileUtil.GetFileHash answers null.
            // ThrowsAny also accepts derived types such as FileNotFoundException.
            Assert.ThrowsAny<IOException>(() => MD5Hash.GetFileHash(Path.Combine(dir, "none")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static string Md5sum(string path) => Run("md5sum", path).Split(' ')[0];

    /// <summary>
    /// Starts a program directly with separate arguments, so no shell interprets them and paths
    /// need no quoting. A non-zero exit code fails the calling test.
    /// </summary>
    private static string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, UseShellExecute = false };
        // The C locale keeps the day and month names of the date tool in English, whatever the
        // machine's settings.
        psi.Environment["LC_ALL"] = "C";
        using Process p = Process.Start(psi)!;
        // The output is read to its end before waiting. In the other order, a program that filled
        // the pipe would block and never exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return output;
    }
}
