/*
 * Builds rich texts from markup with the inherited Make and inspects the scene objects made for
 * their runs. RichProbe leads from a rich text to its drawn objects and their text components, on
 * which the tests compare components, sizes, colours and fonts. The link test also plays pointer
 * input over each drawn piece and collects the callbacks. The last test calls the path check
 * directly, without a scene.
 */
using System.Globalization;
using System.Numerics;
using MyRichText;
using Platform;
using Shell.Tests.UI;
using UIText = Platform.Text;

namespace Shell.Tests.RichText;

/// <summary>The display objects of runs: their components, effects, sizes, fonts, underline and link clicks.</summary>
public class RichDisplayTests : RichTextTestBase
{
    /// <summary>
    /// The font cache is static and outlives a test. One test expects exactly one entry in it, so
    /// fonts cached by another test must not remain.
    /// </summary>
    public override void Dispose()
    {
        FontResMgr.fontDict.Clear();
        base.Dispose();
    }

    [Fact]
    public void A_run_object_carries_its_text_a_fitter_and_its_effects_in_the_order_outline_shadow_gradient()
    {
        // The attributes stand in nearly the reverse of the expected component order, which shows
        // that the order on the object does not come from the markup.
        MyRichText.RichText rt = Make(300, "<richText gradientBottomColor=\"0,0,255\" shadowColor=\"0,0,0,128\" outlineColor=\"255,255,255\" "
            + "outlineDistanceX=\"2\" gradientTopColor=\"255,128,0\" size=\"20.7\" style=\"Bold\" color=\"10,20,30\">fx</richText>");
        SceneObject o = RichProbe.Objects(rt).Single().rectTranfrom!.SceneObject;
        Assert.Equal(new[] { "RectTransform", "Text", "ContentSizeFitter", "Outline", "Shadow", "MyGradient" }, o.Components.Select(c => c.GetType().Name));
        UIText text = o.GetComponent<UIText>()!;
        Assert.Equal((20, FontStyle.Bold, "fx"), (text.FontSize, text.FontStyle, text.Content));
        Assert.Equal(new Color(10 / 255f, 20 / 255f, 30 / 255f, 1), text.Color);
        Assert.Equal(HorizontalWrapMode.Overflow, text.HorizontalOverflow);
        Outline outline = o.GetComponent<Outline>()!;
        // Only the X distance is in the markup, so Y shows its default of -1. A colour given with
        // three numbers gets full alpha.
        Assert.Equal((new Vector2(2, -1), true, new Color(1, 1, 1, 1)), (outline.EffectDistance, outline.UseGraphicAlpha, outline.EffectColor));
        // Outline is itself a Shadow, so it has to be filtered out to find the plain shadow.
        Shadow shadow = o.Components.OfType<Shadow>().Single(s => s is not Outline);
        Assert.Equal(new Vector2(1, -1), shadow.EffectDistance);
        MyGradient g = o.GetComponent<MyGradient>()!;
        Assert.Equal((new Color32(255, 128, 0, 255), new Color32(0, 0, 255, 255), true), (g.topColor, g.bottomColor, g.MultiLine));
        RectTransform r = o.GetComponent<RectTransform>()!;
        Assert.Equal((Vector2.Zero, Vector2.Zero, Vector2.Zero), (r.Pivot, r.AnchorMin, r.AnchorMax));
        // the fitter sizes the object to the text once the layout pass ran
        Assert.Equal(new Vector2(text.PreferredWidth, text.PreferredHeight), r.Rect.Size);
    }

    /// <summary>
    /// The drawn size is cut to a whole number and kept within 1 to 200: 20.7 draws at 20, 1000 at
    /// 200 and -5 at 1. The item and the markup keep the number as given, so writing the text back
    /// loses nothing.
    /// </summary>
    [Theory]
    [InlineData("20.7", 20)]
    [InlineData("1000", 200)]
    [InlineData("200.5", 200)]
    [InlineData("-5", 1)]
    public void Sizes_are_drawn_truncated_and_held_to_200_while_the_markup_keeps_the_value(string size, int drawn)
    {
        MyRichText.RichText rt = Make(3000, $"<richText size=\"{size}\">big</richText>");
        var obj = RichProbe.Objects(rt).Single();
        Assert.Equal(drawn, RichProbe.TextOf(obj).FontSize);
        Assert.Equal(float.Parse(size, CultureInfo.InvariantCulture), ((RichItemText)obj.item).FontSize);
        Assert.Contains($"size=\"{size}\"", rt.Text);
    }

    [Fact]
    public void A_run_font_name_with_a_path_only_triggers_the_fallback_of_the_component_font_name()
    {
        // The first name has a path and the second has none. Only the first run gets the cached
        // font, stored under name and size as "Arial_20"; the second run's Font stays null and the
        // engine's default draws it.
        MyRichText.RichText rt = Make(300, "<richText fontName=\"fonts/other.ttf\">a</richText><richText fontName=\"Other\">b</richText>");
        var objs = RichProbe.Objects(rt).ToList();
        // the fallback is the cache's font for the component's name at 20, not the run's font
        Assert.True(FontResMgr.fontDict.ContainsKey("Arial_20"));
        Assert.Single(FontResMgr.fontDict);
        Assert.NotNull(FontResMgr.fontDict["Arial_20"]);
        Assert.Same(FontResMgr.fontDict["Arial_20"], RichProbe.TextOf(objs[0]).Font);
        Assert.Null(RichProbe.TextOf(objs[1]).Font);
        // without a font the engine's default font draws, Chinese included
        Assert.NotNull(RichProbe.TextOf(objs[1]).EffectiveFont);
        // The runs' font names must not start a load of the component's own font.
        Assert.Null(rt._font);
        Assert.False(rt.isLoadingFont);
    }

    [Fact]
    public void The_underline_is_one_unit_high_as_wide_as_the_text_along_its_bottom()
    {
        // on the layer of the component, where its camera draws and hits it
        MyRichText.RichText rt = Make(300, "<richText underLineColor=\"0,255,0\">under</richText>", r => r.SceneObject.Layer = 5);
        UIText text = RichProbe.TextOf(RichProbe.Objects(rt).Single());
        var line = (RectTransform)text.Transform.Find("UnderLine")!;
        Assert.Equal((5, 5), (text.SceneObject.Layer, line.SceneObject.Layer));
        // The width follows the text's preferred width, not the 300 of the component.
        Assert.Equal(new Vector2(text.PreferredWidth, 1), line.Rect.Size);
        Assert.Equal(Vector2.Zero, line.AnchoredPosition);
        Assert.Equal(new Color(0, 1, 0, 1), line.SceneObject.GetComponent<Image>()!.Color);
        Assert.Equal("under", text.Content);
    }

    [Fact]
    public void Every_piece_of_a_split_link_run_answers_a_click_with_the_same_id_and_context()
    {
        var clicks = new List<string>();
        // At a width of 120 the run wraps into two or more objects, and each needs its own click
        // handler with the shared id and context.
        MyRichText.RichText rt = Make(120, "<richText linkId=\"7\" linkContext=\"item:42\">a link long enough to wrap twice</richText>",
            r => r.OnLinkClick = (id, ctx) => clicks.Add(id + " " + ctx));
        var pieces = RichProbe.Objects(rt).Where(o => o.rectTranfrom != null).ToList();
        Assert.True(pieces.Count >= 2);
        foreach (var p in pieces)
        {
            Vector3[] c = p.rectTranfrom!.GetWorldCorners();
            // Corners 0 and 2 lie diagonally opposite, so their average is the centre of the
            // piece.
            var mid = (c[0] + c[2]) / 2;
            // The pointer goes to the centre, presses, releases and then leaves before the next
            // piece. The invariant culture keeps a decimal point in the coordinates whatever the
            // machine's locale.
            Run(string.Create(CultureInfo.InvariantCulture, $"m {mid.X} {mid.Y} | d | u | m 399 299"));
            Assert.Single(p.rectTranfrom.SceneObject.GetComponent<EventTrigger>()!.Entries);
        }
        Assert.Equal(Enumerable.Repeat("7 item:42", pieces.Count), clicks);
    }

    [Fact]
    public void Paths_that_are_no_asset_names_are_refused_before_any_look_up()
    {
        // Refused are a leading slash, a ".." segment anywhere, a colon as in a scheme or drive, a
        // backslash and the empty name. Dots inside a longer segment, as in "a..b", are allowed.
        foreach (string bad in new[] { "/etc/passwd", "../ui/a.sprite", "ui/../../a.sprite", "http://host/a.png", "file:x", "ui\\a.sprite", "C:/a.sprite", "" })
            Assert.False(MyRichText.RichText.IsAssetName(bad), bad);
        foreach (string good in new[] { "ui/emoji/a.sprite", "Origin/x.sprite", "a..b/c.sprite" })
            Assert.True(MyRichText.RichText.IsAssetName(good), good);
    }
}
