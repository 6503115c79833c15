/*
 * Checks the graphics objects through their public results: textures, fonts and their glyph atlas,
 * text and image meshes, sprites, fades, cameras and sorting layers. The tests are independent of
 * one another and mostly build one object, change it and compare numbers worked out by hand. The
 * atlas tests share a pattern: fetch a glyph, force the atlas to grow, then check that its metrics
 * and its pixels are still there.
 */
using System.Numerics;

namespace Platform.Tests;

public class GraphicsModelTests : EngineTestBase
{
    [Fact]
    public void PngDecodesWithRowsBottomUp()
    {
        // a 2×2 file whose first (top) row is red and second (bottom) row is blue
        Color32 r = new(255, 0, 0), b = new(0, 0, 255);
        byte[] png = ImageCodec.EncodePngTopDown(2, 2, [r, r, b, b]);
        Texture2D t = Texture2D.FromPng(png)!;
        Assert.Equal((2, 2), (t.Width, t.Height));
        // Row 0 is the bottom one, so the blue row, written last to the file, is read first.
        Assert.Equal(b, t.GetPixel32(0, 0));
        Assert.Equal(r, t.GetPixel32(1, 1));

        Texture2D back = Texture2D.FromPng(t.EncodeToPNG())!;
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
    }

    /// <summary>
    /// The second array starts with the first four bytes of the PNG signature but not the rest. A
    /// failed LoadImage returns false and must leave the 1×1 black texture as it was.
    /// </summary>
    [Fact]
    public void BadImageBytesAreRefusedAndLeaveTheTexture()
    {
        var t = Texture2D.FromColor(Color.Black);
        Assert.False(t.LoadImage([1, 2, 3, 4, 5, 6, 7, 8, 9]));
        Assert.False(t.LoadImage([0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0, 0, 0, 0]));
        Assert.Equal((1, 1), (t.Width, t.Height));
        Assert.Equal(new Color32(0, 0, 0, 255), t.GetPixel32(0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(1, 0));
    }

    [Fact]
    public void FontFilesAreCheckedAndSystemFontsFoundByFamily()
    {
        Assert.Throws<InvalidDataException>(() => Font.FromBytes([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13], "junk"));
        Font dejavu = Font.CreateDynamicFontFromOSFont("DejaVu Sans", 14);
        Assert.Equal("DejaVu Sans", dejavu.Name);
        Assert.True(dejavu.HasCharacter('中'), "falls back to the default font's Chinese face");
        // An unknown family gives back the very same default font object, with a warning that
        // names the family.
        Assert.Same(Font.Default, Font.CreateDynamicFontFromOSFont("No Such Family 42", 14));
        Assert.Contains(Logged, l => l.Kind == LogKind.Warning && l.Message.Contains("No Such Family 42"));
    }

    [Fact]
    public void AGlyphLargerThanTheAtlasIsSkippedWithAWarningInsteadOfThrowing()
    {
        Font font = Font.FromFile(Font.DefaultFontFiles[0]);
        font.AtlasLimit = 256; // the atlas grows to 2048 each way, past the raster cap: bound it here
        GlyphMetrics big = font.GetGlyph('W', 480, bold: true);
        Assert.True(big.Empty);
        // The skipped glyph keeps its advance, so text around it still leaves room for it.
        Assert.True(big.Advance > 0);
        Assert.Contains(Logged, l => l.Kind == LogKind.Warning && l.Message.Contains("too large"));
        // A refused glyph must not spoil the atlas: a smaller one is still drawn afterwards.
        Assert.False(font.GetGlyph('W', 40, bold: true).Empty);
    }

    [Fact]
    public void TwoThousandChineseGlyphsAndFiveHundredLargerOnesFitOneAtlasWithoutAReset()
    {
        Font font = Font.FromFile(Font.DefaultFontFiles[1]);
        var seen = new List<(int Cp, int Size, GlyphMetrics G)>();
        int widthBefore = font.Atlas.Width;
        for (int i = 0; i < 2500; i++)
        {
            // The first 2000 characters are drawn at 24 and the last 500 at 36. Every 250th is
            // kept, which gives eight samples at the small size and two at the large.
            int cp = 0x4E00 + i, size = i < 2000 ? 24 : 36;
            GlyphMetrics g = font.GetGlyph(cp, size, false);
            Assert.False(g.Empty);
            if (i % 250 == 0) seen.Add((cp, size, g));
        }
        Assert.Equal(0, font.AtlasResets);
        Assert.True(font.Atlas.Width > widthBefore && font.Atlas.Width <= Font.MaxAtlasSize && font.Atlas.Height <= Font.MaxAtlasSize);
        foreach (var (cp, size, g) in seen) Assert.Equal(g, font.GetGlyph(cp, size, false)); // every glyph kept its place
        var first = seen[0].G;
        // Equal metrics alone would not show that the pixels were copied when the atlas grew, so
        // the glyph's rectangle is searched for its strongest alpha.
        int alpha = 0;
        for (int y = first.AtlasY; y < first.AtlasY + first.Height; y++)
            for (int x = first.AtlasX; x < first.AtlasX + first.Width; x++)
                alpha = Math.Max(alpha, font.Atlas.GetPixel32(x, y).A);
        Assert.True(alpha >= 200, "the first glyph's ink survived every growth");
    }

    [Fact]
    public void MeasuringAWarmTextDrawsNoGlyphAndBuildsNoVertices()
    {
        Font font = Font.FromFile(Font.DefaultFontFiles[1]);
        var text = new SceneObject("t").AddComponent<Text>();
        text.Font = font;
        text.Content = "中文 and Latin";
        float w = text.PreferredWidth;
        // Read after PreferredWidth has already drawn the glyphs, so a later change of version
        // would mean that measuring drew something again.
        int version = font.Atlas.Version;
        var gen = new TextGenerator();
        // Overflow keeps the text on one line; wrapping to the default size could give a different
        // width.
        TextGenerationSettings s = text.GetGenerationSettings(default) with { HorizontalOverflow = HorizontalWrapMode.Overflow };
        Assert.Equal(w, gen.GetPreferredWidth("中文 and Latin", s));
        Assert.Empty(gen.Vertices);
        Assert.Equal(version, font.Atlas.Version);
        gen.Populate("中文 and Latin", s);
        Assert.Equal(w, gen.Extents.X);
        Assert.NotEmpty(gen.Vertices);
    }

    [Fact]
    public void GlyphAtlasGrowsAndKeepsEarlierGlyphs()
    {
        Font font = Font.FromFile(Font.DefaultFontFiles[1]);
        GlyphMetrics first = font.GetGlyph('中', 48, false);
        int generation = font.AtlasGeneration;
        // Two hundred glyphs at size 48 force the atlas past its 256 rows, which must also raise
        // AtlasGeneration.
        for (int cp = 0x4E00; cp < 0x4E00 + 200; cp++) font.GetGlyph(cp, 48, false);

        Assert.True(font.Atlas.Height > 256 && font.AtlasGeneration > generation);
        Assert.Equal(first, font.GetGlyph('中', 48, false));
        int alpha = 0;
        for (int y = first.AtlasY; y < first.AtlasY + first.Height; y++)
            for (int x = first.AtlasX; x < first.AtlasX + first.Width; x++)
                alpha = Math.Max(alpha, font.Atlas.GetPixel32(x, y).A);
        Assert.True(alpha >= 200, "the first glyph's ink survived the growth");

        var text = new SceneObject("t").AddComponent<Text>();
        text.Font = font;
        text.FontSize = 48;
        text.Content = "中";
        // The mesh is built after the growth, so its texture coordinate must divide by the new
        // atlas height. Glyph places stay the same in pixels but not as fractions.
        Vector2 uv = text.GetMesh().GetUIVertex(0).Uv0;
        Assert.Equal((first.AtlasY + first.Height) / (float)font.Atlas.Height, uv.Y, 5);
    }

    /// <summary>
    /// The image is 100 wide and centred on 0, so it spans -50 to 50. A quarter from the left is
    /// -50 to -25; from the right it is 25 to 50, where the texture coordinate starts at (25 + 50)
    /// / 100 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(0, 0.25f, -50, -25)]  // from the left: left quarter
    [InlineData(1, 0.25f, 25, 50)]    // from the right
    public void FilledImageCutsPositionsAndTextureCoordinates(int origin, float amount, float x0, float x1)
    {
        var img = new SceneObject("i").AddComponent<Image>();
        img.RectTransform.SizeDelta = new Vector2(100, 20);
        img.Type = Image.ImageType.Filled;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        VertexHelper m = img.GetMesh();
        Assert.Equal(4, m.CurrentVertCount);
        Assert.Equal(x0, m.GetUIVertex(0).Position.X);
        Assert.Equal(x1, m.GetUIVertex(2).Position.X);
        Assert.Equal((x0 + 50) / 100, m.GetUIVertex(0).Uv0.X, 5);
        // An amount of zero gives no vertices at all, not a quad of no width.
        img.FillAmount = 0;
        Assert.Equal(0, img.GetMesh().CurrentVertCount);
    }

    [Fact]
    public void NativeSizeFollowsSpritePixelsPerUnitAgainstTheCanvas()
    {
        var canvas = new SceneObject("c").AddComponent<Canvas>();
        canvas.ReferencePixelsPerUnit = 100;
        var img = new SceneObject("i").AddComponent<Image>();
        img.Transform.SetParent(canvas.Transform, false);
        // 40 pixels at 200 per unit, on a canvas of 100 per unit, give 40 / 200 * 100 = 20; the
        // height of 30 gives 15.
        img.Sprite = Sprite.Create(new Texture2D(64, 32), new Rect(0, 0, 40, 30), new Vector2(0.5f, 0.5f), 200);
        img.SetNativeSize();
        Assert.Equal(new Vector2(20, 15), img.RectTransform.Rect.Size);
        // The rectangle starts at 4 and is 8 long, so it ends at 12 on a texture 8 wide.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(new Texture2D(8, 8), new Rect(4, 4, 8, 8), Vector2.Zero));
    }

    [Fact]
    public void RendererAlphaCrossFadesOverGameTimeOrRealTime()
    {
        var img = new SceneObject("i").AddComponent<Image>();
        new SceneObject("c").AddComponent<Canvas>();
        img.CrossFadeAlpha(0, 1f, ignoreTimeScale: false);
        // Half of the one-second fade has passed, so alpha is 0.5. The fade works on RendererAlpha
        // and leaves Color alone.
        Frames(5, 0.1f);
        Assert.Equal(0.5f, img.RendererAlpha, 3);
        Assert.Equal(1f, img.Color.A);

        // With game time stopped, only a fade that ignores the time scale can finish. Ten frames
        // cover a full second, twice its length.
        GameTime.TimeScale = 0;
        img.CrossFadeAlpha(1, 0.5f, ignoreTimeScale: true);
        Frames(10, 0.1f);
        Assert.Equal(1f, img.RendererAlpha, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CameraScreenAndWorldPointsRoundTrip(bool orthographic)
    {
        using var size = new RectTransformTests.ScreenSize(800, 600);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.Transform.Position = new Vector3(5, -2, 1);
        cam.Transform.EulerAngles = new Vector3(0, 30, 0);
        // The third coordinate is the distance in front of the camera, and it must come back too.
        // A point straight ahead lands on the screen centre, 400, 300 of 800 by 600.
        Vector3 world = cam.ScreenToWorldPoint(new Vector3(200, 450, 4));
        RectTransformTests.AssertNear(new Vector3(200, 450, 4), cam.WorldToScreenPoint(world), 0.01f);
        RectTransformTests.AssertNear(new Vector3(400, 300, 10), cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 10), 0.01f);
    }

    /// <summary>
    /// The disabled camera is made first and has the tag too, so creation order or the tag alone
    /// would pick the wrong one. FindByName also passes over it.
    /// </summary>
    [Fact]
    public void MainCameraIsTheFirstEnabledTaggedOne()
    {
        var a = new SceneObject("a").AddComponent<Camera>();
        a.SceneObject.Tag = "MainCamera";
        a.Enabled = false;
        var b = new SceneObject("b").AddComponent<Camera>();
        b.SceneObject.Tag = "MainCamera";
        Assert.Same(b, Camera.Main);
        Assert.Null(Camera.FindByName("a"));
        Assert.Same(b, Camera.FindByName("b"));
    }

    [Fact]
    public void SortingLayerUiSharesTheRankOfDefault()
    {
        Assert.Equal(SortingLayer.GetLayerValueFromName("Default"), SortingLayer.GetLayerValueFromName("UI"));
        Assert.Equal(SortingLayer.GetLayerValueFromID(0), SortingLayer.GetLayerValueFromID(SortingLayer.NameToID("UI")));
        var c = new SceneObject("c").AddComponent<Canvas>();
        // An unknown name is not kept: the canvas goes on reporting "Default".
        c.SortingLayerName = "NoSuchLayer";
        Assert.Equal("Default", c.SortingLayerName);
    }
}
