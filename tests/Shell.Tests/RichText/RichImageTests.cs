/*
 * Tests how rich text waits for images and fonts that load over several frames, and how it returns
 * the loader references it took. The constructor writes sprites and a font as package sources,
 * publishes them and updates, so each test starts with loadable content. Tests then set markup,
 * step the engine until a load has answered, and compare layout, pending items and reference
 * counts. A count of 1 means the component holds the asset once, 0 that it has given it back.
 */
using System.Numerics;
using MyRichText;
using Platform;
using Shell.Tests.AssetFramework;

namespace Shell.Tests.RichText;

/// <summary>
/// Images, animated images and the component font of a rich text, loaded through the load facade from
/// packages made by the content builder; loads answer in later frames.
/// </summary>
public class RichImageTests : FacadeTestBase
{
    private const string Raw = "assets/rawresources/";

    public RichImageTests()
    {
        // The sizes matter: the layout tests compute widths from the 8 by 4 of "red". All sources
        // must be written before Publish, which packs them.
        Sprite("red", 8, 4);
        Sprite("a", 6, 6);
        Sprite("b", 6, 6);
        Sprite("c", 6, 6);
        // The font is copied from the machine running the tests; without one the setup stops here
        // with a clear message.
        string ttf = Font.DefaultFontFiles.FirstOrDefault(File.Exists) ?? throw new InvalidOperationException("no font file on this machine");
        Source("packages/packageRes/fonts/" + Raw + "fonts/body.ttf", File.ReadAllBytes(ttf));
        Publish();
        Update();
    }

    /// <summary>
    /// Writes two sources per sprite: the PNG, and a small JSON asset that names the PNG by its
    /// full asset path.
    /// </summary>
    private void Sprite(string name, int w, int h)
    {
        Source($"packages/packageRes/ui/{Raw}ui/{name}.png", new Texture2D(w, h).EncodeToPNG());
        Source($"packages/packageRes/ui/{Raw}ui/{name}.sprite", "{\"texture\":{\"asset\":\"" + Raw + "ui/" + name + ".png\"}}");
    }

    private static MyRichText.RichText Make(float width = 300)
    {
        var o = new SceneObject("rich");
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(width, 50);
        MyRichText.RichText r = o.AddComponent<MyRichText.RichText>();
        // One frame runs before the test sets any content.
        Engine.Step(0.1f);
        return r;
    }

    /// <summary>
    /// Tells whether the loader has an item for the path. This lets a test wait for an answer that
    /// the component itself drops and so never shows.
    /// </summary>
    private bool Answered(string path) => Loader.GetResourceItem(Raw + path, "packageRes") != null;

    [Fact]
    public void A_pending_image_defers_the_items_after_it_and_takes_its_place_when_it_arrives()
    {
        MyRichText.RichText rt = Make();
        rt.setText("a<richImage scale=\"2\">ui/red.sprite</richImage>b");
        string? during = null;
        // Only the first update is recorded. It expects a loading image, one line with "a", and
        // one pending item: "b", as the image has already left the queue.
        rt.OnUpdate = () => during ??= $"{rt.isLoadingImg} {RichProbe.Lines(rt)} {rt.PendingItems.Count}";
        Engine.Step(0.1f);
        // the frame's layout stopped at the image; what follows waits in the queue
        Assert.Equal("True 1:[a] 1", during);
        StepUntil(() => !rt.isLoadingImg);
        // The arriving image takes its place at once, while "b" is laid out only in the next
        // frame.
        Assert.Equal("b", Assert.IsType<RichItemText>(Assert.Single(rt.PendingItems)).Text);
        Assert.Equal("1:[a|img]", RichProbe.Lines(rt));
        Engine.Step(0.1f);
        Assert.Empty(rt.PendingItems);
        Assert.Equal("1:[a|img|b]", RichProbe.Lines(rt));
        var objs = RichProbe.Objects(rt).ToList();
        RectTransform img = objs[1].rectTranfrom!;
        Assert.Equal("1_1", img.SceneObject.Name);
        Assert.Equal(new Vector3(2, 2, 2), img.LocalScale);
        // The 8 by 4 sprite at scale 2 takes 16 by 8, so "b" starts 16 to the right of the end of
        // "a".
        Assert.Equal((16f, 8f), (objs[1].width, objs[1].height));
        Assert.Equal(objs[0].width, img.AnchoredPosition.X);
        Assert.Equal(objs[0].width + 16, objs[2].rectTranfrom!.AnchoredPosition.X);
        Assert.Equal(1, Refs(Raw + "ui/red.sprite"));
    }

    /// <summary>
    /// The flag says whether the path should reach the loader. A missing asset does and logs an
    /// error there; the other paths are refused by their form and log none.
    /// </summary>
    [Theory]
    [InlineData("ui/none.sprite", true)]
    [InlineData("../ui/red.sprite", false)]
    [InlineData("/ui/red.sprite", false)]
    [InlineData("ui\\red.sprite", false)]
    [InlineData("file:///ui/red.sprite", false)]
    public void A_missing_or_refused_image_takes_width_0_and_keeps_its_markup(string path, bool looked)
    {
        MyRichText.RichText rt = Make();
        int errors = Logged.Count(l => l.Kind == LogKind.Error);
        rt.setText($"<richImage>{path}</richImage>x");
        StepUntil(() => rt.PendingItems.Count == 0 && !rt.isLoadingImg);
        Engine.Step(0.1f);
        Assert.Equal("1:[none|x]", RichProbe.Lines(rt));
        Assert.Equal(0f, RichProbe.Objects(rt).First().width);
        Assert.Equal(0f, RichProbe.Objects(rt).Last().rectTranfrom!.AnchoredPosition.X);
        // Only "x" has a scene object; the failed image stays in the line as an entry without one.
        Assert.Single(rt.Transform.Children);
        Assert.StartsWith($"<richImage One=\"True\" scale=\"1\">{path}</richImage>", rt.Text);
        // a refused name never reaches the loader
        Assert.Equal(looked, Logged.Count(l => l.Kind == LogKind.Error) > errors);
    }

    [Theory]
    [InlineData("50", 10f)]
    [InlineData("-3", 0f)]
    [InlineData("0.5", 0.5f)]
    public void Image_scales_are_held_to_0_to_10_when_drawn_while_the_item_keeps_its_value(string scale, float drawn)
    {
        MyRichText.RichText rt = Make(2000);
        rt.setText($"<richImage scale=\"{scale}\">ui/red.sprite</richImage>");
        StepUntil(() => !rt.isLoadingImg && rt.PendingItems.Count == 0);
        Engine.Step(0.1f);
        var obj = RichProbe.Objects(rt).Single();
        Assert.Equal(new Vector3(drawn, drawn, drawn), obj.rectTranfrom!.LocalScale);
        // The width uses the clamped scale: 50 is held to 10 and gives 80, -3 is held to 0 and
        // gives 0, and 0.5 gives 4.
        Assert.Equal(8 * drawn, obj.width);
        Assert.Contains($"scale=\"{scale}\"", rt.Text);
    }

    [Fact]
    public void An_image_answering_after_clearAll_is_dropped_and_its_reference_given_back()
    {
        MyRichText.RichText rt = Make();
        rt.setText("<richImage>ui/red.sprite</richImage>");
        bool? loading = null;
        // new content arrives while the image is still out
        rt.OnUpdate = () =>
        {
            // Updates go on after the first one, so the guard makes the swap happen once.
            if (loading != null) return;
            loading = rt.isLoadingImg;
            rt.setText("after");
            // Stays true only if the image was loading before setText and no longer counts as
            // loading after it.
            loading &= !rt.isLoadingImg;
        };
        Engine.Step(0.1f);
        Assert.True(loading);
        // Without this wait, a reference count of 0 could merely mean that the load had not
        // answered yet.
        StepUntil(() => Answered("ui/red.sprite"));
        Engine.Step(0.1f);
        Assert.Equal("1:[after]", RichProbe.Lines(rt));
        Assert.Single(rt.Transform.Children);
        Assert.Equal(0, Refs(Raw + "ui/red.sprite"));
    }

    [Fact]
    public void The_component_font_loads_for_ttf_names_and_an_answer_for_an_older_name_is_dropped()
    {
        // a component asks and changes its mind before the answer
        MyRichText.RichText other = Make();
        other.FontName = "fonts/body.ttf";
        Assert.True(other.isLoadingFont);
        other.FontName = "Arial";
        // Going back to a name that needs no load ends the waiting state at once, though the first
        // load is still under way.
        Assert.False(other.isLoadingFont);
        StepUntil(() => Answered("fonts/body.ttf"));
        Assert.Null(other._font);
        Assert.Equal(0, Refs(Raw + "fonts/body.ttf"));

        MyRichText.RichText rt = Make();
        rt.FontName = "fonts/body.ttf";
        rt.addText("waits");
        // the layout waits for the font
        int updates = 0;
        // An update without the font would add 100, so a total of 1 proves a single update that
        // already had the font.
        rt.OnUpdate = () => updates += rt._font == null ? 100 : 1;
        StepUntil(() => !rt.isLoadingFont);
        Assert.NotNull(rt._font);
        Engine.Step(0.1f);
        Assert.Equal(1, updates);
        Assert.Same(rt._font, RichProbe.TextOf(RichProbe.Objects(rt).Single()).Font);
        Assert.Equal(1, Refs(Raw + "fonts/body.ttf"));
    }

    [Fact]
    public void An_animated_image_loads_each_frame_once_shows_each_for_its_time_and_gives_the_references_back()
    {
        MyRichText.RichText rt = Make();
        rt.setText("<richImage deltaTime=\"0.2\">ui/a.sprite,ui/b.sprite,ui/c.sprite</richImage>");
        StepUntil(() => rt._dynamicRenders.Count == 1);
        MyRichText.RichText.RichDynamicObj d = rt._dynamicRenders[0];
        var shown = new List<string>();
        int lastIndex = d.index;
        // The 60 steps of 0.1 cover 6 seconds, time for up to 30 changes at 0.2 each. Loading may
        // slow this down, so only 7 changes are required, which is more than two full rounds.
        for (int i = 0; i < 60; i++)
        {
            Engine.Step(0.1f);
            Thread.Sleep(1);
            // the frame moves on only after the previous frame's load answered: never more than one step at a time
            Assert.True(d.index == lastIndex || d.index == (lastIndex + 1) % 3, $"{lastIndex} -> {d.index}");
            lastIndex = d.index;
            string name = d.img!.Sprite!.Name;
            // A name is added only when it differs from the last one, so frames in which the
            // picture stays do not count.
            if (shown.Count == 0 || shown[^1] != name) shown.Add(name);
        }
        Assert.True(shown.Count >= 7, string.Join(",", shown));
        for (int i = 0; i < shown.Count; i++) Assert.Equal(new[] { "a", "b", "c" }[i % 3], shown[i]);
        // Several rounds have passed, yet each count is 1: a frame shown again must not take
        // another reference.
        Assert.Equal((1, 1, 1), (Refs(Raw + "ui/a.sprite"), Refs(Raw + "ui/b.sprite"), Refs(Raw + "ui/c.sprite")));

        rt.clearAll();
        Assert.Equal((0, 0), (Refs(Raw + "ui/b.sprite"), Refs(Raw + "ui/c.sprite")));
        Assert.Empty(rt._dynamicRenders);
    }

    [Fact]
    public void Destroying_the_component_gives_back_what_its_animations_took()
    {
        MyRichText.RichText rt = Make();
        rt.setText("<richImage deltaTime=\"0.1\">ui/a.sprite,ui/b.sprite</richImage>");
        // Waits until the animation has recorded one taken reference, which the next line shows to
        // be that of "b".
        StepUntil(() => rt._dynamicRenders.Count == 1 && rt._dynamicRenders[0].taken.Count == 1);
        Assert.Equal(1, Refs(Raw + "ui/b.sprite"));
        // DestroyImmediate works within the call, so the reference has to be back without another
        // engine step.
        EngineObject.DestroyImmediate(rt.SceneObject);
        Assert.Equal(0, Refs(Raw + "ui/b.sprite"));
    }
}
