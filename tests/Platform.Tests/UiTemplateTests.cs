/*
 * Checks that engine UI components keep their settings when a scene object is turned into a
 * template, written to JSON or copied live. Assets packs a sprite, texture, material and font into
 * an in-memory bundle, Load pulls them out, and BuildWindow sets them on a window tree. Settings
 * lists how to read each value back and what it must be, so BuildWindow and Settings have to
 * change together. The remaining tests cover readable JSON names, a round trip through a stored
 * fixture, and how materials are parsed, rejected and referred to by templates.
 */
using System.Numerics;
using System.Text;
using ContentBuilder;

namespace Platform.Tests;

/// <summary>Engine UI components in templates and copies: every setting survives JSON, template and live copies.</summary>
public class UiTemplateTests : TemplateTestBase
{
    /// <summary>
    /// Assets reads this file's bytes into the bundle, so the font must be installed at this path
    /// on the machine that runs the tests.
    /// </summary>
    private const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// Builds the bundle in memory from raw asset bytes. The sprite's JSON names its texture by
    /// bundle path, so the path of the PNG entry and the one inside the sprite must stay equal.
    /// </summary>
    private static AssetBundle Assets()
    {
        var png = new Texture2D(4, 4);
        // One red pixel is set before encoding, because the bundle takes the PNG bytes as they are
        // at that moment.
        png.SetPixel(1, 1, Color.Red);
        var assets = new List<BundleAsset>
        {
            new("assets/ui/dot.png", typeof(Texture2D), png.EncodeToPNG()),
            new("assets/ui/dot.sprite", typeof(Sprite), Encoding.UTF8.GetBytes("{\"texture\":{\"asset\":\"assets/ui/dot.png\"},\"rect\":[0,0,4,4],\"border\":[1,1,1,1]}")),
            new("assets/ui/grey.mat", typeof(Material), Encoding.UTF8.GetBytes("{\"shader\":\"UI/Gray\",\"floats\":{\"_ShowGray\":1,\"_Rate\":0.2}}")),
            new("assets/ui/sans.ttf", typeof(Font), File.ReadAllBytes(FontFile)),
        };
        return AssetBundle.LoadFromMemory(BundleWriter.Write(assets.ToArray()))!;
    }

    /// <summary>
    /// One set of asset instances, handed to both BuildWindow and Settings. The reference checks
    /// only mean something when both work from the same instances.
    /// </summary>
    private sealed record Loaded(Sprite Sprite, Texture2D Texture, Material Material, Font Font);

    /// <summary>
    /// The paths must match the entries written by Assets. A wrong one would pass a null on to
    /// BuildWindow, because the null warnings are suppressed here.
    /// </summary>
    private static Loaded Load(AssetBundle b) => new(
        b.LoadAsset<Sprite>("assets/ui/dot.sprite")!, b.LoadAsset<Texture2D>("assets/ui/dot.png")!,
        b.LoadAsset<Material>("assets/ui/grey.mat")!, b.LoadAsset<Font>("assets/ui/sans.ttf")!);

    /// <summary>
    /// Adds the RectTransform before parenting, so the object already has its UI transform when it
    /// joins the tree. A null parent leaves it as a root, and the false argument keeps its local
    /// values instead of its world placement.
    /// </summary>
    private static SceneObject Ui(string name, Transform? parent)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    /// <summary>A window with every engine UI component, each setting off its default.</summary>
    private static SceneObject BuildWindow(Loaded a)
    {
        SceneObject root = Ui("Window", null);
        // The camera is a child of the window, so the canvas's reference to it points inside the
        // tree being copied. That is what lets Settings check that a copy's canvas uses the copy's
        // own camera.
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.SetParent(root.Transform, false);
        cam.Orthographic = true;
        cam.OrthographicSize = 6.4f;
        cam.FieldOfView = 30;
        cam.Aspect = 1.5f;
        cam.Depth = 10;
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        // A mask with just bit 5 set, which is 32.
        cam.CullingMask = 1 << 5;
        cam.NearClipPlane = 1;
        cam.FarClipPlane = 500;

        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 10;
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = "UI";
        canvas.SortingOrder = 30000;
        // The canvas gets 50 here and the scaler 64 below, so a copy that mixed up the two equally
        // named settings would show.
        canvas.ReferencePixelsPerUnit = 50;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ScaleFactor = 2;
        scaler.ReferenceResolution = new Vector2(720, 1280);
        scaler.MatchWidthOrHeight = 0.5f;
        scaler.ReferencePixelsPerUnit = 64;
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        group.IgnoreParentGroups = true;

        SceneObject panel = Ui("Panel", root.Transform);
        var prt = (RectTransform)panel.Transform;
        // Anchors at opposite corners stretch the panel over its parent, so the negative size
        // delta makes it 20 units narrower and 30 lower than the window.
        prt.AnchorMin = Vector2.Zero;
        prt.AnchorMax = Vector2.One;
        prt.Pivot = new Vector2(0, 1);
        // Set through the 3D property because the z of 7 has to survive too; a two-part position
        // would lose it.
        prt.AnchoredPosition3D = new Vector3(5, 6, 7);
        prt.SizeDelta = new Vector2(-20, -30);
        var image = panel.AddComponent<Image>();
        image.Color = Color.Red;
        image.Sprite = a.Sprite;
        image.Type = Image.ImageType.Filled;
        image.FillMethod = Image.FillMethodKind.Vertical;
        image.FillOrigin = 1;
        image.FillAmount = 0.25f;
        image.FillCenter = false;
        image.RaycastTarget = false;
        image.RendererAlpha = 0.5f;
        // Sprite and material are assets and not part of the tree. A copy must point at the same
        // instances, unlike the camera reference, which must move to the copy.
        image.Material = a.Material;
        panel.AddComponent<Mask>().ShowMaskGraphic = false;

        SceneObject label = Ui("Label", panel.Transform);
        var text = label.AddComponent<Text>();
        text.Content = "hello";
        text.Font = a.Font;
        text.FontSize = 33;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.LineSpacing = 1.5f;
        text.SupportRichText = false;
        var shadow = label.AddComponent<Shadow>();
        shadow.EffectColor = Color.Blue;
        shadow.EffectDistance = new Vector2(2, -3);
        shadow.UseGraphicAlpha = false;
        // The outline's distance differs from the shadow's (2, -3) on the same object, so reading
        // or restoring one component in place of the other is caught.
        label.AddComponent<Outline>().EffectDistance = new Vector2(4, 4);

        SceneObject raw = Ui("Raw", panel.Transform);
        var ri = raw.AddComponent<RawImage>();
        ri.Texture = a.Texture;
        ri.UvRect = new Rect(0.25f, 0.5f, 0.5f, 0.5f);

        // A plain scene object without a RectTransform, so the tree also covers a renderer that is
        // not a canvas graphic.
        var world = new SceneObject("World").AddComponent<SpriteRenderer>();
        world.Transform.SetParent(root.Transform, false);
        world.Sprite = a.Sprite;
        world.Color = Color.Green;
        return root;
    }

    /// <summary>
    /// Finds a component by walking child names from the root. Empty parts are dropped, so "" means
    /// the root itself, while "Panel/Label" takes two steps. There is no check for a missing child
    /// or component: the caller then fails on a null instead of getting a readable mismatch.
    /// </summary>
    private static T On<T>(SceneObject root, string path) where T : class
    {
        Transform t = root.Transform;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries)) t = t.Find(part)!;
        return t.SceneObject.GetComponent<T>()!;
    }

    /// <summary>Every saved setting: where it is read and what it must be.</summary>
    private static IEnumerable<(string What, Func<SceneObject, object?> Read, object? Expected)> Settings(Loaded a)
    {
        // Expected values are boxed and compared with Equals, which demands the exact type: a
        // float setting needs 30f, since a boxed int 30 is not equal to a boxed float 30. Keep the
        // literal's type the same as the property's when adding a row.
        yield return ("camera orthographic", r => On<Camera>(r, "Cam").Orthographic, true);
        yield return ("camera size", r => On<Camera>(r, "Cam").OrthographicSize, 6.4f);
        yield return ("camera fov", r => On<Camera>(r, "Cam").FieldOfView, 30f);
        yield return ("camera aspect", r => On<Camera>(r, "Cam").Aspect, 1.5f);
        yield return ("camera depth", r => On<Camera>(r, "Cam").Depth, 10f);
        yield return ("camera clear", r => On<Camera>(r, "Cam").ClearFlags, CameraClearFlags.Depth);
        yield return ("camera background", r => On<Camera>(r, "Cam").BackgroundColor, new Color(0, 0, 0, 1));
        yield return ("camera mask", r => On<Camera>(r, "Cam").CullingMask, 1 << 5);
        yield return ("camera near", r => On<Camera>(r, "Cam").NearClipPlane, 1f);
        yield return ("camera far", r => On<Camera>(r, "Cam").FarClipPlane, 500f);
        yield return ("canvas mode", r => On<Canvas>(r, "").RenderMode, RenderMode.ScreenSpaceCamera);
        // Both sides are looked up in the copy, so this fails if the canvas still points at the
        // original's camera or lost its reference.
        yield return ("canvas camera is the copy's own", r => ReferenceEquals(On<Canvas>(r, "").WorldCamera, On<Camera>(r, "Cam")), true);
        yield return ("canvas plane", r => On<Canvas>(r, "").PlaneDistance, 10f);
        yield return ("canvas override", r => On<Canvas>(r, "").OverrideSorting, true);
        yield return ("canvas layer", r => On<Canvas>(r, "").SortingLayerName, "UI");
        yield return ("canvas order", r => On<Canvas>(r, "").SortingOrder, 30000);
        yield return ("canvas ppu", r => On<Canvas>(r, "").ReferencePixelsPerUnit, 50f);
        yield return ("scaler mode", r => On<CanvasScaler>(r, "").UiScaleMode, CanvasScaler.ScaleMode.ScaleWithScreenSize);
        yield return ("scaler factor", r => On<CanvasScaler>(r, "").ScaleFactor, 2f);
        yield return ("scaler reference", r => On<CanvasScaler>(r, "").ReferenceResolution, new Vector2(720, 1280));
        yield return ("scaler match", r => On<CanvasScaler>(r, "").MatchWidthOrHeight, 0.5f);
        yield return ("scaler ppu", r => On<CanvasScaler>(r, "").ReferencePixelsPerUnit, 64f);
        yield return ("group alpha", r => On<CanvasGroup>(r, "").Alpha, 0.5f);
        yield return ("group interactable", r => On<CanvasGroup>(r, "").Interactable, false);
        yield return ("group blocks", r => On<CanvasGroup>(r, "").BlocksRaycasts, false);
        yield return ("group ignores parents", r => On<CanvasGroup>(r, "").IgnoreParentGroups, true);
        // Vector2.Zero and the other rect values must match what BuildWindow gave the panel, as
        // nothing else links the two lists.
        yield return ("rect anchor min", r => On<RectTransform>(r, "Panel").AnchorMin, Vector2.Zero);
        yield return ("rect anchor max", r => On<RectTransform>(r, "Panel").AnchorMax, Vector2.One);
        yield return ("rect pivot", r => On<RectTransform>(r, "Panel").Pivot, new Vector2(0, 1));
        yield return ("rect position with z", r => On<RectTransform>(r, "Panel").AnchoredPosition3D, new Vector3(5, 6, 7));
        yield return ("rect size delta", r => On<RectTransform>(r, "Panel").SizeDelta, new Vector2(-20, -30));
        yield return ("image colour", r => On<Image>(r, "Panel").Color, Color.Red);
        // Compared by reference, because a cloned sprite with equal contents would still be wrong.
        // The material, font and texture rows work the same way.
        yield return ("image sprite stays the asset", r => ReferenceEquals(On<Image>(r, "Panel").Sprite, a.Sprite), true);
        yield return ("image type", r => On<Image>(r, "Panel").Type, Image.ImageType.Filled);
        yield return ("image fill method", r => On<Image>(r, "Panel").FillMethod, Image.FillMethodKind.Vertical);
        yield return ("image origin", r => On<Image>(r, "Panel").FillOrigin, 1);
        yield return ("image amount", r => On<Image>(r, "Panel").FillAmount, 0.25f);
        yield return ("image centre", r => On<Image>(r, "Panel").FillCenter, false);
        yield return ("graphic raycast", r => On<Image>(r, "Panel").RaycastTarget, false);
        yield return ("graphic renderer alpha", r => On<Image>(r, "Panel").RendererAlpha, 0.5f);
        yield return ("graphic material stays the asset", r => ReferenceEquals(On<Image>(r, "Panel").Material, a.Material), true);
        yield return ("mask graphic", r => On<Mask>(r, "Panel").ShowMaskGraphic, false);
        yield return ("text content", r => On<Text>(r, "Panel/Label").Content, "hello");
        yield return ("text font stays the asset", r => ReferenceEquals(On<Text>(r, "Panel/Label").Font, a.Font), true);
        yield return ("text size", r => On<Text>(r, "Panel/Label").FontSize, 33);
        yield return ("text style", r => On<Text>(r, "Panel/Label").FontStyle, FontStyle.Bold);
        yield return ("text alignment", r => On<Text>(r, "Panel/Label").Alignment, TextAnchor.MiddleCenter);
        yield return ("text h overflow", r => On<Text>(r, "Panel/Label").HorizontalOverflow, HorizontalWrapMode.Overflow);
        yield return ("text v overflow", r => On<Text>(r, "Panel/Label").VerticalOverflow, VerticalWrapMode.Overflow);
        yield return ("text line spacing", r => On<Text>(r, "Panel/Label").LineSpacing, 1.5f);
        yield return ("text rich", r => On<Text>(r, "Panel/Label").SupportRichText, false);
        // The shadow rows and the outline row read the same object. Their distances, (2, -3) and
        // (4, 4), tell which component was really found.
        yield return ("shadow colour", r => On<Shadow>(r, "Panel/Label").EffectColor, Color.Blue);
        yield return ("shadow distance", r => On<Shadow>(r, "Panel/Label").EffectDistance, new Vector2(2, -3));
        yield return ("shadow graphic alpha", r => On<Shadow>(r, "Panel/Label").UseGraphicAlpha, false);
        yield return ("outline distance", r => On<Outline>(r, "Panel/Label").EffectDistance, new Vector2(4, 4));
        yield return ("raw texture stays the asset", r => ReferenceEquals(On<RawImage>(r, "Panel/Raw").Texture, a.Texture), true);
        yield return ("raw uv", r => On<RawImage>(r, "Panel/Raw").UvRect, new Rect(0.25f, 0.5f, 0.5f, 0.5f));
        yield return ("sprite renderer sprite", r => ReferenceEquals(On<SpriteRenderer>(r, "World").Sprite, a.Sprite), true);
        yield return ("sprite renderer colour", r => On<SpriteRenderer>(r, "World").Color, Color.Green);
    }

    /// <summary>
    /// Runs the same check along three roads: through JSON text, through a template in memory, and
    /// straight from the live object.
    /// </summary>
    [Theory]
    [InlineData("json")]
    [InlineData("template")]
    [InlineData("live copy")]
    public void EverySettingOfEveryEngineUiComponentSurvivesACopy(string route)
    {
        // The bundle is kept in a local because the JSON road needs it again to resolve asset
        // paths.
        AssetBundle bundle = Assets();
        Loaded a = Load(bundle);
        SceneObject original = BuildWindow(a);
        // Only the JSON road turns asset references into text, so it needs a resolver from path
        // and type back to an asset. It must give the very instances that Load returned, or the
        // reference rows fail. The default arm serves "live copy".
        SceneObject copy = route switch
        {
            "json" => Templates.Instantiate(ObjectTemplate.Parse(ObjectTemplate.FromObject(original).ToJson(), (p, t) => bundle.LoadAsset(p, t))),
            "template" => Templates.Instantiate(ObjectTemplate.FromObject(original)),
            _ => Templates.Instantiate(original),
        };
        // The original goes before anything is read, so a copy that still leans on the original's
        // objects or components cannot pass unnoticed.
        EngineObject.DestroyImmediate(original);
        // Mismatches are gathered first and asserted once, so a single run names each lost setting
        // instead of stopping at the first.
        var wrong = new List<string>();
        foreach (var (what, read, expected) in Settings(a))
        {
            object? got = read(copy);
            if (!Equals(got, expected)) wrong.Add($"{what}: {got} instead of {expected}");
        }
        Assert.Empty(wrong);
    }

    /// <summary>
    /// Guards two things: the JSON uses names without a leading underscore, and text filled in from
    /// a template lays out as if its properties had been set by hand.
    /// </summary>
    [Fact]
    public void SavedNamesAreReadableAndAValueFromATemplateMarksTheMeshDirty()
    {
        SceneObject original = BuildWindow(Load(Assets()));
        string json = ObjectTemplate.FromObject(original).ToJson();
        // Looks for a quote followed by an underscore, so a key such as "_fillAmount" would fail.
        // The material's own "_ShowGray" must not turn up either, which holds while the template
        // stores a reference to the material and not its contents.
        Assert.DoesNotContain("\"_", json);
        foreach (string name in new[] { "\"anchoredPosition\"", "\"sizeDelta\"", "\"fillAmount\"", "\"worldCamera\"", "\"sortingLayerName\"", "\"content\"" })
            Assert.Contains(name, json);

        // The copy's text draws its own content at its own size: its mesh follows what the template set.
        SceneObject copy = Templates.Instantiate(original);
        Text text = On<Text>(copy, "Panel/Label");
        // The yardstick is a new text given the same font, size, style and content through its
        // setters. Equal preferred widths show that the copy measures its restored content and not
        // an empty default.
        Text fresh = new SceneObject("x").AddComponent<Text>();
        fresh.Font = text.Font;
        fresh.FontSize = 33;
        fresh.FontStyle = FontStyle.Bold;
        fresh.Content = "hello";
        Assert.Equal(fresh.PreferredWidth, text.PreferredWidth);
        // An empty mesh would mean that the restored values never triggered a rebuild.
        Assert.True(text.GetMesh().CurrentVertCount > 0);
    }

    /// <summary>
    /// Pins the saved format: a stored template must load with known values and be written back as
    /// the same text. A deliberate change to the JSON output needs the fixture updated with it.
    /// </summary>
    [Fact]
    public void GoldenTemplateReadsAndWritesTheSame()
    {
        // The fixture is read from the test output folder, so it has to be copied there by the
        // build. Line endings are made uniform so that a checkout with CRLF compares equal.
        string golden = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "golden-ui.prefab")).ReplaceLineEndings("\n");
        SceneObject copy = Templates.Instantiate(ObjectTemplate.Parse(golden));
        var rt = (RectTransform)copy.Transform.Find("Image")!;
        Assert.Equal(Color.Red, rt.SceneObject.GetComponent<Image>()!.Color);
        // Comparing tuples checks the three rect values in one assertion and shows them together
        // when it fails.
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(-20, -30)), (rt.AnchorMin, rt.AnchorMax, rt.SizeDelta));
        Text text = rt.Find("Text")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal(("hello", 33), (text.Content, text.FontSize));
        // Trailing white space is ignored on both sides, so a final newline in the fixture does
        // not matter; other differences in key order, spacing or number format do.
        Assert.Equal(golden.TrimEnd(), ObjectTemplate.FromObject(copy).ToJson().ReplaceLineEndings("\n").TrimEnd());
    }

    /// <summary>
    /// One case for each kind of mistake: a shader name that does not exist, a float that is a
    /// string, a key that is not known, and a root that is not an object.
    /// </summary>
    [Theory]
    [InlineData("{\"shader\":\"UI/Glow\"}", "unknown shader 'UI/Glow'")]
    [InlineData("{\"shader\":\"UI/Gray\",\"floats\":{\"_Rate\":\"x\"}}", "_Rate must be a number")]
    [InlineData("{\"shader\":\"UI/Gray\",\"tint\":1}", "unknown key")]
    [InlineData("[1]", "expected a JSON object")]
    public void ABadMaterialFailsItsLoadWithAClearError(string json, string message)
    {
        var m = new Material();
        // Assert.Throws accepts only this exact exception type, so a JSON parser's own exception
        // escaping from Bind would fail the test.
        var e = Assert.Throws<InvalidDataException>(() => m.Bind(new BytesSource(Encoding.UTF8.GetBytes(json)), "ui/bad"));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Binds a material with each kind of property filled in, then follows one through the built-in
    /// resources and a template.
    /// </summary>
    [Fact]
    public void AMaterialCarriesItsShaderFloatsColoursTexturesOffsetsAndQueue()
    {
        var tex = new Texture2D(2, 2);
        var m = new Material();
        // The resolver answers only for "ui/t.png" and gives null otherwise, so finding tex in the
        // material proves that the path was passed on unchanged.
        m.Bind(new BytesSource(Encoding.UTF8.GetBytes(
            "{\"shader\":\"UI/Gray\",\"renderQueue\":3100,\"floats\":{\"_ShowGray\":1,\"_Rate\":0.25},\"colors\":{\"_Color\":[1,0,0,1],\"_Glow\":[0,1,0,1]}," +
            "\"textures\":{\"_MainTex\":{\"asset\":\"ui/t.png\"}},\"offsets\":{\"_MainTex\":[0.5,0]}}"), (p, t) => p == "ui/t.png" ? tex : null), "ui/grey");
        Assert.Same(Shader.UIGray, m.Shader);
        Assert.Equal((1f, 0.25f, 3100), (m.GetFloat("_ShowGray"), m.GetFloat("_Rate"), m.RenderQueue));
        // The "_Color" entry is read back through the Color property, while "_Glow" is read by
        // name; "_MainTex" likewise comes back through MainTexture and its offset.
        Assert.Equal((Color.Red, Color.Green), (m.Color, m.GetColor("_Glow")));
        Assert.Same(tex, m.MainTexture);
        Assert.Equal(new Vector2(0.5f, 0), m.MainTextureOffset);

        // Built-in resources hold materials too, and templates refer to them by path.
        Put("Origin/Grey.mat", "{\"shader\":\"UI/Gray\",\"floats\":{\"_ShowGray\":1}}");
        // The template names the material without its .mat ending, the same form that
        // BuiltinResources.Load takes below.
        Put("Origin/Button.prefab", "{\"version\":1,\"roots\":[{\"name\":\"B\",\"transform\":{\"type\":\"Platform.RectTransform\"}," +
            "\"components\":[{\"type\":\"Platform.Image\",\"fields\":{\"material\":{\"asset\":\"Origin/Grey\",\"type\":\"Platform.Material\"}}}]}]}");
        SceneObject b = Templates.Instantiate(BuiltinResources.Load<ObjectTemplate>("Origin/Button")!);
        Material grey = b.GetComponent<Image>()!.Material;
        // The template and a direct load must give one shared instance, not two equal materials.
        Assert.Same(BuiltinResources.Load<Material>("Origin/Grey"), grey);
        Assert.Equal(1f, grey.GetFloat("_ShowGray"));
    }
}
