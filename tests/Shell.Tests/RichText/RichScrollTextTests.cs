/*
 * Checks the scroll wrapper on a UI stage, without reading pixels. Make builds a 300 by 200 view,
 * a content child and optionally a rich text under that, and only then adds the RichScrollText and
 * runs a frame, so the wrapper finds its children in place. The tests then drive the wrapper's
 * methods and read back the sizes, settings and callbacks that reach the text and the content
 * rectangle.
 */
using System.Numerics;
using MyRichText;
using Platform;
using Shell.Tests.UI;

namespace Shell.Tests.RichText;

/// <summary>The scroll wrapper: a view with a content object holding the rich text.</summary>
public class RichScrollTextTests : UiTestBase
{
    private (RichScrollText Scroll, MyRichText.RichText Text, RectTransform Content) Make(Action<RichScrollText>? setup = null, bool withText = true)
    {
        SceneObject view = Box("view", Root.Transform, 0, 0, 300, 200, image: false);
        SceneObject content = Box("content", view.Transform, 0, 0, 300, 200, image: false);
        MyRichText.RichText? text = null;
        if (withText) text = Box("text", content.Transform, 0, 0, 100, 30, image: false).AddComponent<MyRichText.RichText>();
        RichScrollText scroll = view.AddComponent<RichScrollText>();
        // Settings go in before the first frame, so the frame's start-up work already sees them
        // and the tests need no second pass.
        setup?.Invoke(scroll);
        Frames(1);
        // With withText false the text in the tuple is really null; such callers must discard it.
        return (scroll, text!, (RectTransform)content.Transform);
    }

    [Fact]
    public void The_text_takes_the_view_width_less_the_paddings_and_the_font_settings()
    {
        var (scroll, text, content) = Make(s =>
        {
            s.LeftPadding = 10;
            s.RightPadding = 20;
            s.BottomPadding = 4;
            s.TopPadding = 6;
            s.MaxLines = 7;
            s.FontSize = 24;
            s.FontColor = new Color(1, 0, 0, 1);
            s.FontStyle = FontStyle.Italic;
        });
        Assert.Equal(new Vector2(300, 200), scroll.ViewSize);
        // 300 of view width less 10 left and 20 right leaves 270.
        Assert.Equal((270f, 7), (text.MaxWidth, text.Maxline));
        Assert.Equal(new Vector2(10, 4), ((RectTransform)text.Transform).AnchoredPosition);
        Assert.Equal((24f, FontStyle.Italic, new Color(1, 0, 0, 1), "Arial"), (text.FontSize, text.FontStyle, text.FontColor, text.FontName));
        Assert.Same(content, scroll.content);

        // short content leaves the scroll content the size of the view
        scroll.addText("short");
        Frames(1);
        Assert.Equal(new Vector2(300, 200), content.Rect.Size);
        Assert.Equal(24f, ((RichItemText)RichProbe.Objects(text).Single().item).FontSize);

        // long content grows it by the content height and the top and bottom paddings only
        scroll.addText(string.Join("\n", Enumerable.Range(0, 12).Select(i => "line " + i)));
        Frames(1);
        Assert.True(text.ContentHeight > 200);
        // The extra 10 is BottomPadding 4 plus TopPadding 6; the width stays that of the view.
        Assert.Equal(new Vector2(300, text.ContentHeight + 10), content.Rect.Size);
        Assert.Equal(7, text._elementRenders.Count);

        scroll.clear();
        Frames(1);
        Assert.Equal("", text.Content);
        Assert.Equal(new Vector2(300, 200), content.Rect.Size);
    }

    [Fact]
    public void Link_clicks_are_forwarded_with_their_id_and_context()
    {
        var (scroll, text, _) = Make();
        var got = new List<string>();
        scroll.OnLinkClick = (id, ctx) => got.Add(id + ctx);
        text.OnLinkClick!(5, "ctx");
        Assert.Equal(new[] { "5ctx" }, got);
    }

    [Fact]
    public void Without_a_rich_text_below_it_only_the_view_size_is_taken()
    {
        // The setup writes a wrong size on purpose: reading 300 by 200 afterwards proves that
        // start-up overwrote it from the view.
        var (scroll, _, _) = Make(s => s.ViewSize = new Vector2(1, 1), withText: false);
        Assert.Equal(new Vector2(300, 200), scroll.ViewSize);
        // These three calls pass by not throwing while richText is null.
        scroll.addText("x");
        scroll.clear();
        scroll.resetText();
        Assert.Null(scroll.richText);
    }
}
